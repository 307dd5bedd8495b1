using Engine;
using Texts;
using TextsParental;
using Xunit;
using GameLanguage = global::Texts.LanguageCode;
using ParentalLanguage = global::TextsParental.LanguageCode;

namespace BubbleBay.Tests.Texts;

/// <summary>
/// Game labels (<see cref="SetText"/>) and parents' labels (<see cref="SetTextParental"/>) on the
/// virtual clock, over two small tables of their own.
/// </summary>
public sealed class LabelTests : IDisposable
{
    private const string GameTable =
        "Code,EN,ES,FR,PT,RU,DE,IT,ID\n" +
        "hi,Hello,Hola,Salut,Olá,Привет,Hallo,Ciao,Halo\n";

    private const string ParentalTable =
        "Code,EN,ES,FR,PT,IT\n" +
        "title,For parents,Para padres,Espace parents,Para os pais,Per i genitori\n";

    private readonly TempFolder _resources = new();
    private readonly AppHarness _h;

    public LabelTests()
    {
        Directory.CreateDirectory(Path.Combine(_resources.Path, "texts"));
        File.WriteAllText(Path.Combine(_resources.Path, "texts", "Texts.csv"), GameTable);
        File.WriteAllText(Path.Combine(_resources.Path, "texts", "TextsParental.csv"), ParentalTable);
        _h = new AppHarness(resources: _resources.Path);
    }

    public void Dispose()
    {
        _h.Dispose();
        _resources.Dispose();
    }

    /// <summary>The manager's object as the app carries it: the text container beside the manager.</summary>
    private GameManager CreateManager(GameLanguage language)
    {
        _h.Runtime.Settings.SetString(GameManager.KeyLanguage, language.ToString());
        GameManager? gm = null;
        _h.Runtime.BuildScope(() =>
        {
            var root = new SceneObject(_h.Runtime, "Managers");
            var texts = root.AddComponent(new GameTextsContainer());
            gm = root.AddComponent(new GameManager { textsContainer_ = texts });
        });
        return gm!;
    }

    private Label GameLabel(string code)
    {
        var o = new SceneObject(_h.Runtime, "Label " + code);
        var label = o.AddComponent(new Label());
        o.AddComponent(new SetText { textCode = code });
        return label;
    }

    private Label ParentalLabel(string code)
    {
        var o = new SceneObject(_h.Runtime, "Parental " + code);
        var label = o.AddComponent(new Label());
        o.AddComponent(new SetTextParental { textCode = code });
        return label;
    }

    public static TheoryData<string, GameLanguage, string, string> FirstAndSecondFrames => new()
    {
        { "hi", GameLanguage.ES, "Hola", "Hola" },
        { "nope", GameLanguage.EN, "nope Key Not Found", "nope Key Not Found" },
        // An empty code shows "Missing" with its language left at EN: an EN game keeps it...
        { "", GameLanguage.EN, "Missing", "Missing" },
        // ...any other language fetches the empty code on the label's second frame.
        { "", GameLanguage.RU, "Missing", " Key Not Found" },
    };

    [Theory]
    [MemberData(nameof(FirstAndSecondFrames))]
    public void A_game_label_shows_its_code_in_the_game_language(string code, GameLanguage language, string first, string second)
    {
        CreateManager(language);
        _h.Step(); // the container loads its table
        var label = GameLabel(code);

        _h.Step();
        Assert.Equal(first, label.Text);
        _h.Step();
        Assert.Equal(second, label.Text);
        _h.Step(5);
        Assert.Equal(second, label.Text);
    }

    [Fact]
    public void A_label_made_before_the_game_manager_shows_nothing_until_the_manager_and_its_table_exist()
    {
        var label = GameLabel("hi");
        _h.Step(3);
        Assert.Equal("", label.Text);

        CreateManager(GameLanguage.FR);
        _h.Step();
        Assert.Equal("Salut", label.Text);
    }

    [Fact]
    public void A_container_whose_table_has_not_loaded_counts_as_missing()
    {
        // The label's first frame runs before the container's, so it finds the container with no table yet.
        var label = GameLabel("hi");
        CreateManager(GameLanguage.IT);

        _h.Step();
        Assert.Equal("", label.Text);
        Assert.DoesNotContain(_h.Log.Entries, e => e.Level == LogLevel.Error);
        _h.Step();
        Assert.Equal("Ciao", label.Text);
    }

    [Fact]
    public void A_label_follows_the_language_it_is_read_in()
    {
        var gm = CreateManager(GameLanguage.DE);
        var label = GameLabel("hi");
        _h.Step(2);
        Assert.Equal("Hallo", label.Text);

        gm.language_ = GameLanguage.ID;
        _h.Step();
        Assert.Equal("Halo", label.Text);
    }

    public static TheoryData<bool, bool, bool, string> Displays => new()
    {
        // plain UI, rich UI, world: which one is written
        { true, true, true, "plain" },
        { false, true, true, "rich" },
        { false, false, true, "world" },
    };

    [Theory]
    [MemberData(nameof(Displays))]
    public void Only_one_display_is_written_plain_first_then_rich_then_world(bool plain, bool rich, bool world, string written)
    {
        CreateManager(GameLanguage.ES);
        var o = new SceneObject(_h.Runtime, "Label");
        // The rich one comes first on the object: the order of the components does not decide.
        var richLabel = rich ? o.AddComponent(new Label { Rich = true, Text = "-" }) : null;
        var plainLabel = plain ? o.AddComponent(new Label { Text = "-" }) : null;
        var worldText = world ? o.AddComponent(new WorldText { Text = "-" }) : null;
        o.AddComponent(new SetText { textCode = "hi" });
        _h.Step(2);

        Assert.Equal(written == "plain" ? "Hola" : "-", plainLabel?.Text ?? "-");
        Assert.Equal(written == "rich" ? "Hola" : "-", richLabel?.Text ?? "-");
        Assert.Equal(written == "world" ? "Hola" : "-", worldText?.Text ?? "-");
    }

    // ------------------------------------------------------------------ the parents' area

    [Theory]
    [InlineData(null, "English", ParentalLanguage.EN)]
    [InlineData(null, "Portuguese", ParentalLanguage.PT)]
    [InlineData(null, "Russian", ParentalLanguage.EN)]      // the game may be in RU, the parents' area is not
    [InlineData("IT", "Spanish", ParentalLanguage.IT)]
    [InlineData("RU", "Spanish", ParentalLanguage.EN)]      // a stored game-only language: EN, not the device's
    [InlineData("ID", "French", ParentalLanguage.EN)]
    [InlineData("es", "French", ParentalLanguage.EN)]
    public void The_parents_area_reads_idioma_as_one_of_its_five_languages(string? stored, string device, ParentalLanguage expected)
    {
        if (stored is not null) _h.Runtime.Settings.SetString(GameTextsContainerParental.PP_language, stored);
        _h.Runtime.Device.SystemLanguage = device;

        var container = new SceneObject(_h.Runtime, "Parental").AddComponent(new GameTextsContainerParental());

        Assert.Equal(expected, container.language_);
        Assert.Equal(stored is not null, _h.Runtime.Settings.HasKey(GameTextsContainerParental.PP_language));
    }

    [Fact]
    public void Each_of_the_keys_1_to_5_switches_every_parents_label_on_the_next_frame()
    {
        var area = new SceneObject(_h.Runtime, "Parental");
        area.AddComponent(new GameTextsContainerParental());
        var labels = new[] { ParentalLabel("title"), ParentalLabel("title") };
        _h.Step(2);
        Assert.All(labels, l => Assert.Equal("For parents", l.Text));

        // Away from English first, so key 1's switch back shows too.
        foreach (var (key, title) in new[] { (Key.D2, "Para padres"), (Key.D4, "Per i genitori"), (Key.D5, "Para os pais"), (Key.D3, "Espace parents"), (Key.D1, "For parents") })
        {
            _h.Runtime.Input.KeyPressed(key);
            _h.Step(2);
            Assert.All(labels, l => Assert.Equal(title, l.Text));
            _h.Runtime.Input.KeyReleased(key);
        }
        // Every fetch of a parents' label writes its code.
        Assert.Equal(12, _h.CountContaining("title"));
    }

    [Fact]
    public void A_new_parents_area_takes_over_once_the_old_one_has_gone()
    {
        var first = new SceneObject(_h.Runtime, "Parental").AddComponent(new GameTextsContainerParental());
        var duplicate = new SceneObject(_h.Runtime, "Parental 2").AddComponent(new GameTextsContainerParental());
        Assert.Same(first, GameTextsContainerParental.Instance);
        Assert.Null(duplicate.texts_);

        // The menu is left and entered again: its new area must serve the labels.
        _h.Runtime.Destroy(first.SceneObject);
        _h.Runtime.Destroy(duplicate.SceneObject);
        _h.Step();
        var label = ParentalLabel("title");
        _h.Step();
        Assert.Equal("", label.Text);
        _h.Runtime.Settings.SetString(GameTextsContainerParental.PP_language, "FR");
        var again = new SceneObject(_h.Runtime, "Parental").AddComponent(new GameTextsContainerParental());
        _h.Step();
        Assert.Same(again, GameTextsContainerParental.Instance);
        Assert.Equal("Espace parents", label.Text);
    }
}
