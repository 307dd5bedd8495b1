/*
 * Exercises the cross-promotion button from end to end: parsing the remote list of games, drawing
 * one by weight, waiting for the remote values, showing the picture and handling a tap. The scene
 * tests put a list in the scripted remote service through MenuWithList, let RemoteReady report the
 * services and end the fetch, then advance frames and read the button, the log and the recorded
 * platform calls. The picture tests drive an ImageLoader directly, with a message handler in place
 * of the network. The tests share helpers but no state, since xUnit builds a new instance, and so
 * a new ServicesWorld, for each test case.
 */
using System.Net;
using BubbleBay.Services;
using Engine;

namespace BubbleBay.Tests.Services;

public sealed class CrossPromotionTests : IDisposable
{
    /// <summary>
    /// Member names differ in case and one entry has an extra member, so the list also checks
    /// tolerant parsing. The weights 1, 0 and 3 add up to 4: Farm Friends has one chance in four,
    /// Star Rockets three, and Dino Puzzles can't be drawn.
    /// </summary>
    private const string ThreeGames = """
        [ { "nombre": "Farm Friends", "link": "market://details?id=com.bubblebay.farmfriends", "img": "resource:promo_farm", "prob": 1 },
          { "NOMBRE": "Dino Puzzles", "Link": "market://details?id=com.bubblebay.dinopuzzles", "IMG": "resource:promo_dino", "Prob": 0, "extra": true },
          { "nombre": "Star Rockets", "link": "https://example.org/rockets", "img": "resource:promo_rocket", "prob": 3 } ]
        """;

    private readonly ServicesWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Entries are named after their position, g0, g1 and so on; only prob matters to the draw.
    /// </summary>
    private static List<AnuncioRemote> Weights(params int[] w) => w.Select((p, i) => new AnuncioRemote { nombre = "g" + i, prob = p }).ToList();

    /// <summary>
    /// With weights 1, 0, 3 the running sums are 1, 1, 4. For r = 0 the first sum already exceeds
    /// r, giving index 0; for r = 1 only the 4 does, giving index 2, so the zero weight is skipped;
    /// r = 4 exceeds nothing and gives -1. A negative weight adds nothing, hence index 1 for -7, 2.
    /// The last row needs a 64-bit sum: two int.MaxValue weights would overflow an int before the
    /// third entry is reached.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 0, 3 }, 0L, 0)]
    [InlineData(new[] { 1, 0, 3 }, 1L, 2)]
    [InlineData(new[] { 1, 0, 3 }, 2L, 2)]
    [InlineData(new[] { 1, 0, 3 }, 3L, 2)]
    [InlineData(new[] { 1, 0, 3 }, 4L, -1)]
    [InlineData(new[] { 5 }, 0L, 0)]
    [InlineData(new[] { 5 }, 4L, 0)]
    [InlineData(new[] { -7, 2 }, 0L, 1)]
    [InlineData(new[] { 0, 0 }, 0L, -1)]
    [InlineData(new int[0], 0L, -1)]
    [InlineData(new[] { int.MaxValue, int.MaxValue, 5 }, 2L * int.MaxValue + 4, 2)]
    public void The_draw_picks_the_first_entry_whose_running_weight_exceeds_r(int[] weights, long r, int expected) =>
        Assert.Equal(expected, Ctrl_BotonAnuncioRemote.IndiceElegido(Weights(weights), r));

    /// <summary>
    /// The two lists alternate so that both totals are checked in one run: total 1 can only give 0,
    /// and total 3 must give 0, 1 and 2 but never 3. With 100 draws from the second list, the
    /// chance that one of its three numbers is missing is around one in 10^17, so the test is
    /// random but doesn't flicker in practice.
    /// </summary>
    [Fact]
    public void The_drawn_number_is_below_the_total_weight_so_every_draw_chooses_an_entry()
    {
        const string oneGame = """[ { "nombre": "Only", "link": "https://example.org", "img": "resource:promo_dino", "prob": 1 } ]""";
        const string twoGames = """[ { "nombre": "A", "img": "resource:promo_dino", "prob": 1 }, { "nombre": "B", "img": "resource:promo_farm", "prob": 2 } ]""";
        // RemoteReady is not called here, so the button's own routine draws nothing and each numR
        // line in the log comes from a call to Iniciar below.
        var button = MenuWithList(oneGame);
        var drawn = new List<string>();
        for (var i = 0; i < 200; i++)
        {
            // The active value is set directly, without a fetch, so the next Iniciar reads this
            // list.
            _w.Remote.SetActiveValue("json_android", i % 2 == 0 ? oneGame : twoGames);
            // Clearing the earlier choice makes a draw that picks nothing show up as "none"
            // instead of repeating the previous name.
            button.anuncioSelec = null;
            button.Iniciar();
            drawn.Add(button.anuncioSelec?.nombre ?? "none");
        }
        // The prefix is 8 characters long, so l[8..] is the number itself. The numbers stand in
        // draw order, which lets the even and odd positions below be matched to the two lists.
        var numbers = _w.Log.Lines.Where(l => l.StartsWith("-->numR ", StringComparison.Ordinal)).Select(l => int.Parse(l[8..], System.Globalization.CultureInfo.InvariantCulture)).ToList();

        Assert.DoesNotContain("none", drawn);
        Assert.Equal([0], numbers.Where((_, i) => i % 2 == 0).Distinct());
        Assert.Equal([0, 1, 2], numbers.Where((_, i) => i % 2 == 1).Distinct().Order());
    }

    [Fact]
    public void The_list_matches_members_without_regard_to_case_and_leaves_absent_ones_empty()
    {
        var list = AnuncioRemote.ParseList(ThreeGames + "");
        Assert.Equal(["Farm Friends", "Dino Puzzles", "Star Rockets"], list.Select(a => a.nombre));
        Assert.Equal("resource:promo_dino", list[1].img);
        Assert.Equal([1, 0, 3], list.Select(a => a.prob));

        // An absent name stays null and an absent weight is 0, so such an entry is kept in the
        // list but can't be drawn.
        var sparse = AnuncioRemote.ParseList("""[ { "link": "https://example.org" } ]""");
        Assert.Null(Assert.Single(sparse).nombre);
        Assert.Equal(0, sparse[0].prob);
    }

    /// <summary>
    /// Names that differ only in case count as the same member. The last one wins even when it is
    /// unusable: in the third row "many" is no number, so prob ends as 0 and not as the earlier 3.
    /// </summary>
    [Theory]
    [InlineData("""{ "nombre": "First", "NOMBRE": "Last", "prob": 1, "Prob": 4 }""", "Last", 4)]
    [InlineData("""{ "img": "resource:a", "nombre": "x", "IMG": "resource:b", "prob": 2 }""", "x", 2)]
    [InlineData("""{ "nombre": "x", "prob": 3, "prob": "many" }""", "x", 0)]
    public void A_member_named_twice_keeps_its_last_value(string entry, string name, int prob)
    {
        var a = Assert.Single(AnuncioRemote.ParseList("[" + entry + "]"));
        Assert.Equal((name, prob), (a.nombre, a.prob));
        if (entry.Contains("resource:b", StringComparison.Ordinal)) Assert.Equal("resource:b", a.img);
    }

    /// <summary>
    /// Each row holds the text, the number of entries that survive and a piece of the warning. Text
    /// that is no list, or is too long, gives nothing: the 3000 entries of 34 characters make about
    /// 105,000 characters and are refused whole, not cut short. Inside a readable list only
    /// unusable entries drop out, while a bad weight costs the entry its weight but not its place.
    /// </summary>
    public static TheoryData<string, int, string> BadLists => new()
    {
        { "", 0, "is empty" },
        { "   ", 0, "is empty" },
        { "not json", 0, "not valid JSON" },
        { """{ "nombre": "x" }""", 0, "not a list" },
        { "42", 0, "not a list" },
        { "[" + string.Join(",", Enumerable.Repeat("""{"nombre":"xxxxxxxxxxxx","prob":1}""", 3000)) + "]", 0, "over the cap" },
        { """[ 1, "two", { "nombre": "ok", "prob": 2 } ]""", 1, "is not an object" },
        { """[ { "nombre": 5, "prob": "3" } ]""", 1, "is not a whole number" },
        { """[ { "nombre": "x", "prob": 2.5 } ]""", 1, "is not a whole number" },
        { """[ { "nombre": "x", "prob": 99999999999 } ]""", 1, "is not a whole number" },
        { """[ { "nombre": "x", "prob": -4 } ]""", 1, "counts as 0" },
        // Half a surrogate pair, in a value and in a name: valid JSON, but no text.
        { """[ { "nombre": "\ud800", "prob": 1 }, { "\udc00": 1 }, { "nombre": "ok", "prob": 2 } ]""", 1, "not valid text" },
    };

    [Theory]
    [MemberData(nameof(BadLists))]
    public void A_bad_list_gives_what_it_can_with_a_clear_line_and_never_throws(string json, int entries, string why)
    {
        Assert.Equal(entries, AnuncioRemote.ParseList(json).Count);
        // Only the presence of a matching warning is checked, because some rows have more than one
        // thing wrong with them.
        Assert.Contains(_w.Log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains(why, StringComparison.Ordinal));
    }

    [Fact]
    public void Half_a_surrogate_pair_in_the_text_itself_gives_no_entries_and_one_line()
    {
        // Built here: a theory's data would have the lone half replaced before the test saw it.
        var json = "[ { \"nombre\": \"" + '\ud800' + "\", \"prob\": 1 } ]";
        // Unlike the escaped form in BadLists, where the sound entry next to the bad ones is kept,
        // a lone half in the raw text spoils the whole list, and so there is just one warning.
        Assert.Empty(AnuncioRemote.ParseList(json));
        Assert.Single(_w.Log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("not valid text", StringComparison.Ordinal));
    }

    /// <summary>The menu with scripted services; the remote list is active from the start.</summary>
    private Ctrl_BotonAnuncioRemote MenuWithList(string json)
    {
        // The list is put on the server side only; the button can't read it until a fetch has
        // completed, which RemoteReady brings about.
        _w.Remote.SetServerValue("json_android", json);
        _w.StartApp(MenuScene.Name);
        _w.Step();
        return _w.Runtime.FindFirst<Ctrl_BotonAnuncioRemote>()!;
    }

    /// <summary>
    /// The order matters: the report of available services is what makes the app ask for the fetch,
    /// and only then is there a fetch to end.
    /// </summary>
    private void RemoteReady()
    {
        _w.ReportOnWorker(DependencyStatus.Available);
        _w.EndFetchOnWorker(RequestOutcome.Completed);
    }

    [Fact]
    public void The_button_waits_once_a_second_for_the_remote_values_then_draws_and_shows_the_picture()
    {
        var button = MenuWithList(ThreeGames);
        var waiting = button.imgJuego!.Sprite;
        Assert.Equal(PromoButton.WaitingSprite, waiting!.Name);
        // 5.5 seconds ends halfway between two looks, so the readiness reported next is noticed
        // half a second later and not at once.
        _w.RunFor(5.5);
        Assert.Null(button.anuncioSelec);

        RemoteReady();
        // The routine looks once a second, at 1/60 s past each whole second; the picture comes a frame later.
        _w.StepUntil(() => button.anuncioSelec is not null, 1.01, "a game chosen");
        // One frame in MenuWithList, 330 in the 5.5 seconds and 30 up to the next look make 361.
        Assert.Equal(6 * 60 + 1, _w.Frame);
        // Choosing the game and showing its picture happen in different frames; the old sprite
        // must stay until then.
        Assert.Same(waiting, button.imgJuego.Sprite);
        // A button authored hidden until its picture arrives: the picture's report switches it on.
        button.SceneObject.SetActive(false);
        _w.Step();

        Assert.NotEqual("Dino Puzzles", button.anuncioSelec!.nombre);
        Assert.Equal("promo_" + (button.anuncioSelec.nombre == "Farm Friends" ? "farm" : "rocket"), button.imgJuego.Sprite!.Name);
        Assert.True(button.SceneObject.ActiveInHierarchy);
        // From the JSON line on, the order is fixed: the raw list, the count, one line per game at
        // 2 to 4, the drawn number at 5 and the chosen index at 6.
        var lines = _w.Log.Lines.SkipWhile(l => !l.StartsWith("JSON: ", StringComparison.Ordinal)).ToList();
        Assert.Equal("-->Json parsed 3", lines[1]);
        Assert.Equal("url market://details?id=com.bubblebay.farmfriends img:resource:promo_farm prob:1", lines[2]);
        Assert.StartsWith("url market://details?id=com.bubblebay.dinopuzzles img:resource:promo_dino prob:0", lines[3]);
        Assert.StartsWith("-->numR ", lines[5]);
        Assert.Equal(">>>Set ANUNCIO " + button.lAnuncios.IndexOf(button.anuncioSelec), lines[6]);
    }

    [Fact]
    public void A_tap_before_analytics_is_ready_opens_the_link_and_its_event_goes_out_once_ready()
    {
        const string oneGame = """[ { "nombre": "Star Rockets", "link": "https://example.org/rockets", "img": "resource:promo_rocket", "prob": 5 } ]""";
        var button = MenuWithList("[]");
        // Remote values active from an earlier run and marked ready; analytics not ready yet.
        _w.Remote.SetActiveValue("json_android", oneGame);
        // Setting the flag by hand lets the button draw while analytics is still unreported; going
        // through RemoteReady would make both ready.
        _w.Firebase.isRemoteReady_ = true;
        _w.RunFor(1.1);
        Assert.Equal("Star Rockets", button.anuncioSelec!.nombre);

        Tap(button);
        var platform = (RecordingPlatformServices)_w.Runtime.Platform;
        // The tap alone opens nothing: the link goes out only after PassGate and one more frame.
        Assert.Empty(platform.OpenedUrls);
        _w.PassGate();
        _w.Step();

        Assert.Equal(["https://example.org/rockets"], platform.OpenedUrls);
        Assert.Equal(1, _w.CountContaining("->click Star Rockets"));
        Assert.Empty(_w.Analytics.Sent);
        // The tap's event was held back until now, and the report of availability releases it.
        _w.ReportOnWorker(DependencyStatus.Available);
        Assert.Equal(["more_games(game=Star Rockets)"], _w.SentText());
    }

    /// <summary>
    /// Analytics is ready but the fetch hasn't ended, so there is no game yet. Checking both Sent
    /// and eventList shows that the tap neither sent an event nor left one waiting to go out later.
    /// </summary>
    [Fact]
    public void A_tap_before_a_game_is_drawn_writes_one_line_and_does_nothing_else()
    {
        var button = MenuWithList(ThreeGames);
        _w.ReportOnWorker(DependencyStatus.Available);

        Tap(button);

        Assert.Equal(1, _w.CountContaining("->click before a game was drawn"));
        Assert.Empty(((RecordingPlatformServices)_w.Runtime.Platform).OpenedUrls);
        Assert.Empty(_w.Analytics.Sent);
        Assert.Empty(_w.Firebase.eventList);
    }

    /// <summary>
    /// The first four rows draw a game whose picture can't be had: a foreign scheme, a web address
    /// where web pictures are off, an unknown resource and no img at all. The last two have null
    /// because no game is drawn, so no picture is ever asked for.
    /// </summary>
    [Theory]
    [InlineData("""[ { "nombre": "x", "link": "https://example.org", "img": "ftp://example.org/a.png", "prob": 1 } ]""", "only http/https")]
    [InlineData("""[ { "nombre": "x", "link": "https://example.org", "img": "https://example.org/a.png", "prob": 1 } ]""", "web pictures are fetched only")]
    [InlineData("""[ { "nombre": "x", "link": "https://example.org", "img": "resource:no_such_picture", "prob": 1 } ]""", "no such picture")]
    [InlineData("""[ { "nombre": "x", "link": "https://example.org", "prob": 1 } ]""", "only http/https")]
    [InlineData("""[ { "nombre": "x", "prob": 0 } ]""", null)]
    [InlineData("nonsense", null)]
    public void When_no_picture_arrives_the_button_stays_as_it_was(string json, string? why)
    {
        var button = MenuWithList(json);
        RemoteReady();
        _w.RunFor(3);

        Assert.Equal(PromoButton.WaitingSprite, button.imgJuego!.Sprite!.Name);
        if (why is not null) Assert.Equal(1, _w.Log.Lines.Count(l => l.StartsWith("Picture ", StringComparison.Ordinal) && l.Contains(why, StringComparison.Ordinal)));
        else Assert.DoesNotContain(_w.Log.Lines, l => l.StartsWith(">>>Set ANUNCIO", StringComparison.Ordinal));
    }

    private void Tap(Ctrl_BotonAnuncioRemote button)
    {
        // The position is read from the laid-out rectangle at the moment of the tap, and its
        // centre is pressed. The press takes effect in the frame that Step runs.
        var r = button.SceneObject.GetComponent<UiRect>()!.ScreenRect;
        _w.Runtime.Input.PointerPressed(r.X + r.Width / 2, r.Y + r.Height / 2);
        _w.Step();
    }

    /// <summary>
    /// Takes a function and not a ready response, so that each request gets content of its own that
    /// nobody has read or disposed of.
    /// </summary>
    private sealed class FakeServer(Func<HttpResponseMessage> answer) : HttpMessageHandler
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken) => Task.FromResult(answer());
    }

    private static byte[] ShippedPng(string name) =>
        File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "resources", "sprites", "promo", name + ".png"));

    /// <summary>
    /// A null reason means the picture must be shown; otherwise it is the text expected in the
    /// warning.
    /// </summary>
    public static TheoryData<string, string?> Downloads => new()
    {
        { "picture", null },
        { "text", "not a PNG picture" },
        { "huge-claim", "not loaded" },
        { "too-big", "over the cap" },
    };

    [Theory]
    [MemberData(nameof(Downloads))]
    public async Task A_web_picture_is_checked_and_reported_on_the_main_thread(string kind, string? why)
    {
        var png = ShippedPng("promo_dino");
        // In a PNG, bytes 16 to 23 hold the width and height as two big-endian 32-bit numbers, and
        // 0xC350 is 50000. Replacing just those eight bytes keeps the signature, so the file
        // passes as a PNG and must be stopped by its claimed size. The last arm is one byte over
        // the download cap.
        var body = kind switch
        {
            "picture" => png,
            "text" => "<html>not a picture</html>"u8.ToArray(),
            // The header claims 50000 pixels a side.
            "huge-claim" => [.. png[..16], 0, 0, 0xC3, 0x50, 0, 0, 0xC3, 0x50, .. png[24..]],
            _ => new byte[ImageLoader.MaxDownloadBytes + 1],
        };
        var loader = new ImageLoader(allowWeb: true, new HttpClient(new FakeServer(() => new HttpResponseMessage(HttpStatusCode.OK) { Content = new ByteArrayContent(body) })));
        var host = new SceneObject(_w.Runtime, "Picture");
        var image = host.AddComponent(new Image());
        int? reportedOn = null;

        loader.Load("https://pictures.example.org/dino.png", image, () => reportedOn = Environment.CurrentManagedThreadId);
        Assert.Null(reportedOn);
        await loader.WhenSettled();
        // The download has settled, yet the callback must still wait for a frame.
        Assert.Null(reportedOn);
        // The frame loop's thread is the main thread: the report comes there, in the next frame.
        var mainThread = Environment.CurrentManagedThreadId;
        // The thread id is read after the await, since the test may resume on another thread than
        // it began on; Step runs the frame on the thread that calls it.
        _w.Step();

        if (why is null)
        {
            Assert.Equal(mainThread, reportedOn);
            Assert.Equal((180, 180), (image.Sprite!.PixelWidth, image.Sprite.PixelHeight));
            Assert.NotNull(image.Sprite.Pixels);
        }
        else
        {
            // On failure the callback isn't called at all, so a caller learns of it only by the
            // missing report and the log.
            Assert.Null(reportedOn);
            Assert.Null(image.Sprite);
            var line = Assert.Single(_w.Log.Lines, l => l.StartsWith("Picture https://pictures.example.org/dino.png not loaded", StringComparison.Ordinal));
            Assert.Contains(why, line);
        }
    }

    [Theory]
    [InlineData("reset")]
    [InlineData("file-redirect")]
    public async Task A_picture_whose_fetch_breaks_is_one_warning_and_is_tried_again_on_the_next_load(string kind)
    {
        var requests = 0;
        var png = ShippedPng("promo_dino");
        // The counter goes up before the comparison, so only the first request misbehaves. Two
        // requests at the end prove that a failed address isn't remembered as failed.
        var loader = new ImageLoader(allowWeb: true, new HttpClient(new AsyncServer(() =>
            ++requests == 1 ? LocalServicesTests.Misbehave(kind) : Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK) { Content = new ByteArrayContent(png) }))));
        var image = new SceneObject(_w.Runtime, "Picture").AddComponent(new Image());
        var loaded = 0;

        loader.Load("https://pictures.example.org/dino.png", image, () => loaded++);
        await loader.WhenSettled();
        _w.Step();
        Assert.Equal(0, loaded);
        Assert.Single(_w.Log.Lines, l => l.StartsWith("Picture https://pictures.example.org/dino.png not loaded", StringComparison.Ordinal));

        loader.Load("https://pictures.example.org/dino.png", image, () => loaded++);
        await loader.WhenSettled();
        _w.Step();
        Assert.Equal(2, requests);
        Assert.Equal(1, loaded);
    }

    /// <summary>
    /// Hands back the task itself, so an answer can fail while being made as well as later, while
    /// its body is read.
    /// </summary>
    private sealed class AsyncServer(Func<Task<HttpResponseMessage>> answer) : HttpMessageHandler
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken) => answer();
    }
}
