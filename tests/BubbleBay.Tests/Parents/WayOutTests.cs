/*
 * Tries the ways out of the app, namely the rating window, the promotion card and the consent
 * question, as a child and as a grown-up would. Helpers start the app on a settings file in a
 * temporary folder, tap grids or named buttons, and answer the year gate. The outcome is read from
 * the recorded links, the stored consent choice, the no-show setting and the log. SecondStartMenu
 * has to set its mark before the app starts, because a first start shows no rating window.
 */
using BubbleBay.Services;
using BubbleBay.Ads;
using BubbleBay.Services.Consent;
using Engine;

namespace BubbleBay.Tests.Parents;

/// <summary>
/// A toddler's taps over every screen that leads out of the app: nothing opens, no grown-up's
/// answer is stored, and only a passed gate lets a grown-up through.
/// </summary>
public sealed class WayOutTests : IDisposable
{
    private const string RateNow = "Btn_RateNow";
    private readonly TempFolder _dir = new();
    private readonly AppHarness _h;

    public WayOutTests()
    {
        // A settings file: the app installs its local services (remote values, analytics) beside it.
        _h = new AppHarness(new SettingsStore(Path.Combine(_dir.Path, "settings.json")), screen: new ScreenInfo { Width = 1280, Height = 720, FullScreen = true });
    }

    public void Dispose()
    {
        // The harness goes first, since its settings file lives in the folder removed next.
        _h.Dispose();
        _dir.Dispose();
    }

    /// <summary>The app as a headless run configures it; the consent question as the window asks it.</summary>
    private void Start(bool consentRegime)
    {
        _h.StartApp(MenuScene.Name, new BubbleBayApp { ConsentOption = consentRegime ? "regime" : "no-regime" }, new Engine.Hosting.HostOptions { Headless = true });
        // Assigned after StartApp so that the start itself cannot replace it; being interactive,
        // this service puts the question on screen.
        if (consentRegime) ConsentServices.Current = new LocalConsentService(ConsentConfig.Default.With("regime"), interactive: true);
    }

    private Runtime Rt => _h.Runtime;
    private RecordingPlatformServices Links => (RecordingPlatformServices)Rt.Platform;

    /// <summary>The menu as from the second start on: the rating window up, the cross-promotion card drawn.</summary>
    private void SecondStartMenu()
    {
        Rt.Settings.SetInt(RateController.DefaultTriedShowKey, 1);
        Start(consentRegime: false);
        // A mode card leads back to this menu, uncovered as the board would: the storm goes on over the same screens.
        Rt.Scenes.Register(GameScene.Name, scene =>
        {
            // The menu is built again under the game scene's name, so a tap on a mode card in the
            // middle of a storm does not take the remaining taps away from the screens being
            // checked.
            MenuScene.Build(scene);
            GameManager.Instance?.SetTransicion(false);
        });
        _h.RunFor(3);
    }

    /// <summary>
    /// Finds only objects that are active and not destroyed, and throws when there is none, so a
    /// tap cannot go to a hidden button. Checks for a closed window look up RateFunctions instead.
    /// </summary>
    private SceneObject Named(string name) =>
        Rt.FindAll<UiRect>().Select(r => r.SceneObject).First(o => o.Name == name && o.ActiveInHierarchy && !o.IsDestroyed);

    /// <summary>One tap a frame at every point of a grid over an area of the screen.</summary>
    private int TapGrid(PixelRect area, float step)
    {
        var taps = 0;
        // Taps fall on cell centres. A step of 40 over 1280×720 gives x from 20 to 1260 and y from
        // 20 to 700, so 32 × 18 = 576 taps.
        for (var y = area.Y + step / 2; y < area.Y + area.Height; y += step)
            for (var x = area.X + step / 2; x < area.X + area.Width; x += step)
            {
                Rt.Input.PointerPressed(x, y);
                _h.Step();
                taps++;
            }
        return taps;
    }

    private static PixelRect Around(SceneObject o, float margin)
    {
        var r = o.GetComponent<UiRect>()!.ScreenRect;
        return new PixelRect(r.X - margin, r.Y - margin, r.Width + 2 * margin, r.Height + 2 * margin);
    }

    /// <summary>
    /// Failed links count as well, since an attempt that did not open would still mean a tap got
    /// past the gate.
    /// </summary>
    private void AssertNothingLeft()
    {
        Assert.Empty(Links.OpenedUrls);
        Assert.Empty(Links.FailedUrls);
        Assert.Equal(0, Rt.Settings.GetInt(RateController.DefaultNoShowKey, 0));
        Assert.Null(LocalConsentService.StoredChoice(Rt));
        Assert.DoesNotContain(_h.Log.Lines, l => l.Contains("more_games", StringComparison.Ordinal));
    }

    [Fact]
    public void A_storm_of_taps_over_the_menu_with_the_rating_window_and_the_promotion_card_opens_nothing()
    {
        SecondStartMenu();
        Assert.True(Named("RateWindow").ActiveSelf);
        var promo = Rt.FindFirst<Ctrl_BotonAnuncioRemote>()!;
        // Without a chosen advert the card would have no address to open, and the storm over it
        // would prove nothing.
        Assert.NotNull(promo.anuncioSelec);

        // The whole screen three times, on grids that fall differently on the buttons, then the promotion card alone.
        var taps = 0;
        foreach (var step in new[] { 40f, 33f, 27f }) taps += TapGrid(new PixelRect(0, 0, 1280, 720), step);
        _h.RunFor(2);
        // The storm may have rebuilt the menu, so the card is looked up afresh and destroyed ones
        // are passed over.
        promo = Rt.FindAll<Ctrl_BotonAnuncioRemote>().Single(p => !p.IsDestroyed);
        Assert.True(promo.SceneObject.ActiveInHierarchy);
        taps += TapGrid(Around(promo.SceneObject, 20), 8);
        // The three full-screen grids alone give 576 + 858 + 1269 = 2703 taps, so falling below
        // this limit means a grid was cut short.
        Assert.True(taps > 2500, $"{taps} taps");

        AssertNothingLeft();
    }

    [Fact]
    public void A_storm_of_taps_over_the_first_start_consent_question_stores_no_answer()
    {
        Start(consentRegime: true);
        _h.StepUntil(() => Rt.FindAll<UiRect>().Any(r => r.SceneObject.Name == ConsentDialog.Name), 15, "the consent question");
        foreach (var step in new[] { 40f, 31f }) TapGrid(new PixelRect(0, 0, 1280, 720), step);

        AssertNothingLeft();
        // The question must also still be standing: a storm that dismissed it without an answer
        // would pass the checks above.
        Assert.Contains(Rt.FindAll<UiRect>(), r => r.SceneObject.Name == ConsentDialog.Name && !r.SceneObject.IsDestroyed);
    }

    private bool DialogUp => Rt.FindAll<UiRect>().Any(r => r.SceneObject.Name == ConsentDialog.Name && !r.SceneObject.IsDestroyed);

    private void TapNamed(string name)
    {
        _h.PressMiddle(Named(name));
        _h.Step();
    }

    /// <summary>
    /// Under the regime the question is answered first with a child's year, then with a grown-up's,
    /// and later changed from the parents' menu. Without it no question is expected, and the run
    /// only checks that the menu hides the entry.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_consent_answer_is_a_grown_ups_and_the_parents_menu_offers_to_change_it(bool regime)
    {
        Start(consentRegime: regime);
        if (regime)
        {
            _h.StepUntil(() => DialogUp, 15, "the consent question");
            // A child's year at the gate: no answer, the question stays.
            TapNamed("Btn_Yes");
            _h.TypeOnGate(_h.Year(grownUp: false));
            _h.Step(2);
            Assert.Null(LocalConsentService.StoredChoice(Rt));
            Assert.True(DialogUp);
            TapNamed("Btn_Yes");
            _h.PassGate();
            _h.Step(2);
            Assert.Equal("accepted", LocalConsentService.StoredChoice(Rt));
            Assert.False(DialogUp);
        }
        else _h.RunFor(12);

        // The parents' menu, behind its own gate.
        TapNamed("Btn_Parental");
        // This gate is answered on its on-screen keys, one tap and one frame for each digit of the
        // year.
        foreach (var d in _h.Year(grownUp: true)) TapNamed("Key_" + d);
        _h.Step(2);
        var entry = Rt.FindAll<UiRect>().Single(r => r.SceneObject.Name == "Btn_PrivacyOptions").SceneObject;
        // The entry exists in both cases; only its visibility follows the regime.
        Assert.Equal(regime, entry.ActiveInHierarchy);
        if (!regime) return;

        TapNamed("Btn_PrivacyOptions");
        _h.Step();
        Assert.True(DialogUp);
        TapNamed("Btn_No");
        // The new answer waits behind the gate: the old choice stays stored until the year is
        // passed, and only then becomes "declined".
        Assert.Equal("accepted", LocalConsentService.StoredChoice(Rt));
        _h.PassGate();
        _h.Step(2);
        Assert.Equal("declined", LocalConsentService.StoredChoice(Rt));
    }

    public static TheoryData<string, string, bool> Gates => new()
    {
        // what leads out, what the grown-up does at the gate, whether the address opens
        { RateNow, "grown-up's year", true },
        { RateNow, "a child's year", false },
        { RateNow, "close button", false },
        { RateNow, "tap beside", false },
        { RateNow, "escape", false },
        { "promo", "grown-up's year", true },
        { "promo", "a child's year", false },
        { "promo", "tap beside", false },
        { "promo", "escape", false },
    };

    [Theory]
    [MemberData(nameof(Gates))]
    public void Rate_now_and_the_promotion_card_open_their_address_only_after_a_passed_gate(string source, string answer, bool opens)
    {
        SecondStartMenu();
        if (source == "promo")
        {
            // The rating window is up from the start, so it is closed first to leave the promotion
            // card free to be pressed.
            _h.PressMiddle(Named("Btn_Later"));
            _h.Step();
        }
        var from = source == RateNow ? Named(RateNow) : Rt.FindFirst<Ctrl_BotonAnuncioRemote>()!.SceneObject;
        _h.PressMiddle(from);
        _h.Step();
        // The press alone opens nothing; the address may follow only from the answer given to the
        // gate fetched next.
        Assert.Empty(Links.OpenedUrls);
        var gate = _h.Gate();

        switch (answer)
        {
            case "grown-up's year": _h.PassGate(); break;
            case "a child's year": _h.TypeOnGate(_h.Year(grownUp: false)); break;
            case "close button": _h.PressMiddle(gate.SceneObject.Find("Card/Btn_Close")!); _h.Step(); break;
            case "tap beside": Rt.Input.PointerPressed(20, 20); _h.Step(); break;
            case "escape": Rt.Input.KeyPressed(Key.Escape); _h.Step(); Rt.Input.KeyReleased(Key.Escape); break;
        }
        _h.Step(2);

        // Each of the five answers takes the gate down, whether or not it was passed.
        Assert.Null(GrownUpGate.Showing(Rt));
        if (!opens)
        {
            Assert.Empty(Links.OpenedUrls);
            // Back where the child was: the rating window still up, or the menu.
            Assert.Equal(source == RateNow, Rt.FindAll<RateFunctions>().Single().SceneObject.ActiveSelf);
            // Escape at the gate must close the gate only and not end the app.
            Assert.Null(Rt.ExitCode);
            return;
        }
        // The promotion address is the advert's name without spaces and in lower case: a nombre of
        // "Sea Farm" would end in com.bubblebay.seafarm.
        var expected = source == RateNow
            ? "https://play.google.com/store/apps/details?id=" + Rt.Device.PackageId
            : "https://play.google.com/store/apps/details?id=com.bubblebay." + Rt.FindFirst<Ctrl_BotonAnuncioRemote>()!.anuncioSelec!.nombre!.Replace(" ", "", StringComparison.Ordinal).ToLowerInvariant();
        Assert.Equal([expected], Links.OpenedUrls);
    }

    [Fact]
    public void Escape_and_a_tap_beside_the_rating_card_answer_not_now()
    {
        SecondStartMenu();
        Rt.Input.KeyPressed(Key.Escape);
        _h.Step();
        Rt.Input.KeyReleased(Key.Escape);
        Assert.False(Rt.FindAll<RateFunctions>().Single().SceneObject.ActiveSelf);
        // "Not now" lasts only until the next menu load, which brings the window back for the
        // second way of dismissing it.
        Rt.Scenes.Load(MenuScene.Name);
        _h.Step(3);
        Assert.True(Named("RateWindow").ActiveSelf);
        Rt.Input.PointerPressed(15, 700);
        _h.Step();
        Assert.False(Rt.FindAll<RateFunctions>().Single().SceneObject.ActiveSelf);
        Assert.Equal(0, Rt.Settings.GetInt(RateController.DefaultNoShowKey, 0));
        Assert.Null(Rt.ExitCode);
    }

    [Fact]
    public void A_link_the_system_cannot_open_is_reported_as_not_opened_with_a_line_on_screen()
    {
        SecondStartMenu();
        // Makes the platform refuse every address, so the attempt is recorded as failed although
        // the gate was passed.
        Links.Opens = _ => false;
        _h.PressMiddle(Named(RateNow));
        _h.Step();
        _h.PassGate();
        _h.Step(2);

        Assert.Empty(Links.OpenedUrls);
        Assert.Single(Links.FailedUrls);
        Assert.DoesNotContain(_h.Log.Lines, l => l.Contains("link opened", StringComparison.Ordinal));
        var notice = Rt.FindFirst<LinkNotice>()!;
        Assert.Equal("This link cannot be opened on this computer.", notice.SceneObject.GetComponentsInChildren<Label>().Single().Text);
        // Runs just past the notice's display time, after which it must have removed itself.
        _h.RunFor(LinkNotice.ShowSeconds + 0.1);
        Assert.True(notice.IsDestroyed);
    }
}
