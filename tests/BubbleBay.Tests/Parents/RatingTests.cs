/*
 * Checks the rating window and the store-review flow at three levels. The window tests start the
 * app repeatedly on one settings file, so what one start saves decides whether the next shows the
 * window. The flow tests drive a RateNativo component frame by frame against a scripted review
 * service, releasing its request and then its launch by hand, and read the outcome from the list
 * of opened addresses. The last class plays timed taps through a headless host to cover the same
 * fallback from the menu.
 */
using Engine;
using Engine.Hosting;

namespace BubbleBay.Tests.Parents;

public sealed class RatingWindowTests : IDisposable
{
    private readonly TempFolder _dir = new();
    private string SettingsFile => Path.Combine(_dir.Path, "settings.json");

    public void Dispose() => _dir.Dispose();

    /// <summary>One start of the app into the menu, on the settings file the previous start saved.</summary>
    private ParentsWorld Start() => new(new SettingsStore(SettingsFile));

    /// <summary>
    /// A hidden window still exists in the scene, so this reads its own active flag and does not
    /// treat absence as hidden.
    /// </summary>
    private static bool WindowShown(ParentsWorld w) => w.Named("RateWindow").ActiveSelf;

    [Fact]
    public void The_first_start_shows_nothing_and_every_later_start_shows_the_window()
    {
        using (var first = Start())
        {
            Assert.False(WindowShown(first));
            // Saved soon (off the frame's thread): once written, a fresh store on the same file reads it.
            Assert.True(first.Rt.Settings.Flush(TimeSpan.FromSeconds(5)));
            Assert.Equal(1, new SettingsStore(SettingsFile).GetInt(RateController.DefaultTriedShowKey));
        }
        for (var start = 2; start <= 3; start++)
        {
            using var later = Start();
            Assert.True(WindowShown(later), $"start {start}");
        }
    }

    [Fact]
    public void A_later_menu_load_in_the_same_run_shows_the_window_again()
    {
        // An empty first start leaves the tried-show mark in the file; without it the next start
        // would count as the first and show no window.
        using (Start()) { }
        using var w = Start();
        w.Tap("Btn_Later");
        Assert.False(WindowShown(w));
        w.Rt.Scenes.Load(MenuScene.Name);
        w.Step(2);
        Assert.True(WindowShown(w));
    }

    /// <summary>
    /// The last two values are the stored no-show mark and whether the next start shows the window.
    /// For example, Btn_Never passes the gate, stores 1 and keeps the window away, while Btn_Later
    /// needs no gate, leaves 0 and lets it return.
    /// </summary>
    [Theory]
    [InlineData("Btn_Later", 0, true)]
    [InlineData("Btn_Never", 1, false)]
    [InlineData("Btn_RateNow", 1, false)]
    public void Each_button_closes_the_window_and_only_rate_and_never_stop_it_for_good(string button, int noShow, bool shownNextStart)
    {
        using (Start()) { }
        using (var w = Start())
        {
            w.Tap(button);
            if (button != "Btn_Later")
            {
                // "Rate now" leads out of the app and "Don't ask again" answers for good: the window waits behind the grown-up gate.
                Assert.True(WindowShown(w));
                Assert.Empty(w.Links.OpenedUrls);
                w.PassGate();
            }
            w.Step();
            Assert.False(WindowShown(w));
            // A fresh store reads the file itself, so a 1 here proves the answer reached the disk
            // while the app was still running.
            Assert.Equal(noShow, new SettingsStore(SettingsFile).GetInt(RateController.DefaultNoShowKey));
            // Only rating asks the store: with no review card on the desktop, its page opens.
            Assert.Equal(button == "Btn_RateNow" ? 1 : 0, w.Links.OpenedUrls.Count);
        }
        using var next = Start();
        Assert.Equal(shownNextStart, WindowShown(next));
    }
}

public sealed class ReviewFlowTests : IDisposable
{
    private const string StorePage = "https://play.google.com/store/apps/details?id=com.bubblebay.game";
    /// <summary>
    /// With Hold set, a request or launch stays pending until ReleaseAll, which lets each test
    /// choose the frame in which it ends.
    /// </summary>
    private readonly ScriptedReviewService _service = new(ReviewScript.Card) { Hold = true };
    private readonly AppHarness _h = new();
    private RateNativo _rate = null!;

    public ReviewFlowTests()
    {
        // The factory is in place before the scene creates its RateNativo, so the flow never needs
        // a real review service.
        RateNativo.ServiceFactory = () => _service;
        _h.Runtime.Scenes.Register("Rate", scene => new SceneObject(scene.Runtime, "Rate").AddComponent(new RateNativo()));
        _h.Runtime.Start("Rate");
        _h.Step();
        _rate = RateNativo.Instance!;
    }

    public void Dispose() => _h.Dispose();

    private List<string> Opened => ((RecordingPlatformServices)_h.Runtime.Platform).OpenedUrls;

    /// <summary>
    /// A failed request needs one release and one frame to open the page. A failed launch needs two
    /// releases: the first ends the request, the launch follows two frames later, and the second
    /// release ends it with the error.
    /// </summary>
    [Theory]
    [InlineData(ReviewScript.RequestError)]
    [InlineData(ReviewScript.LaunchError)]
    public void A_failing_request_or_launch_opens_the_store_page_as_soon_as_it_fails(ReviewScript script)
    {
        _service.Script = script;
        _rate.Rate();
        _h.Step(3);
        Assert.Empty(Opened);

        _service.ReleaseAll(); // the request ends
        _h.Step();
        if (script == ReviewScript.LaunchError)
        {
            Assert.Empty(Opened);
            _h.Step(); // one frame between the request and the launch
            Assert.Equal(1, _service.Launches);
            _service.ReleaseAll();
            _h.Step();
        }
        Assert.Equal([StorePage], Opened);
        // A further second would reveal a delayed fallback opening the page a second time.
        _h.RunFor(1);
        Assert.Single(Opened);
    }

    [Fact]
    public void A_card_that_takes_the_focus_opens_no_store_page()
    {
        _rate.Rate();
        _service.ReleaseAll();
        _h.Step(2);
        _service.ReleaseAll();
        _h.Step();
        _h.Runtime.SetFocus(false); // the card covers the app
        // A full second without focus, then another with it, both outlast the quarter-second wait
        // after which a launch with no card falls back to the page.
        _h.RunFor(1);
        _h.Runtime.SetFocus(true);
        _h.RunFor(1);
        Assert.Empty(Opened);
    }

    [Fact]
    public void A_launch_that_never_took_the_focus_opens_the_store_page_a_quarter_second_later()
    {
        _rate.Rate();
        _service.ReleaseAll();
        _h.Step(2);
        _service.ReleaseAll();
        _h.Step(); // the launch is seen done in this frame
        // At 60 frames a second a quarter second is 15 frames: after 14 the page must still be
        // closed, and the next step opens it.
        _h.Step(14);
        Assert.Empty(Opened);
        _h.Step();
        Assert.Equal([StorePage], Opened);
    }

    [Fact]
    public void The_desktop_service_has_no_card_so_the_store_page_opens_at_once()
    {
        var desktop = new DesktopReviewService();
        _rate._reviewManager = desktop;
        _rate.Rate();
        // No frame is stepped after Rate, so the fallback has to run inside the call itself.
        Assert.Equal([StorePage], Opened);
    }

    [Fact]
    public void An_empty_store_address_opens_nothing()
    {
        _service.Script = ReviewScript.RequestError;
        // Without Hold the request fails on its own, which leads to the fallback. Both the
        // configured address and the package id are emptied, so there is nothing to build an
        // address from.
        _service.Hold = false;
        _rate.androidRateUrl = "";
        _h.Runtime.Device.PackageId = "";
        _rate.Rate();
        _h.Step();
        Assert.Empty(Opened);
        Assert.Empty(_h.Warnings);
    }

    [Fact]
    public void The_game_manager_runs_the_flow_on_the_rating_instance_and_a_second_instance_removes_itself()
    {
        _h.Runtime.RegisterTemplate(ManagersTemplate.Name, ManagersTemplate.Create);
        _h.Runtime.Instantiate(_h.Runtime.GetTemplate(ManagersTemplate.Name)!);
        _h.Step();
        var second = new SceneObject(_h.Runtime, "Rate2").AddComponent(new RateNativo());
        _h.Step();
        Assert.True(second.IsDestroyed);
        Assert.Same(_rate, RateNativo.Instance);

        _service.Script = ReviewScript.RequestError;
        GameManager.Instance!.Rate();
        _service.ReleaseAll();
        _h.Step();
        Assert.Equal([StorePage], Opened);

        // The flow belongs to the rating object: switching it off ends the flow before its fallback.
        GameManager.Instance.Rate();
        _rate.SceneObject.SetActive(false);
        _service.ReleaseAll();
        _h.Step(3);
        // The one entry is from the first Rate call; the second call, cut off with its object,
        // added none.
        Assert.Single(Opened);
    }
}

/// <summary>The card played by a headless run: the --review option and the input script's focus verb.</summary>
public sealed class ReviewScriptRunTests : IDisposable
{
    private readonly HostScope _scope = new();

    public void Dispose() => _scope.Dispose();

    [Theory]
    [InlineData("card", "focus lost", 0)]
    [InlineData("card", "", 1)]
    [InlineData("launch-error", "", 1)]
    [InlineData("none", "", 1)]
    public void A_scripted_card_opens_the_store_page_only_when_it_never_took_the_focus(string review, string focusLine, int pages)
    {
        // 1280×720: the parents' button at (67, 67); keys 1, 9, 8, 0; then the menu's rate row.
        var script = $"""
            0.5 tap 67 67
            0.7 tap 405 417
            0.8 tap 757 534
            0.9 tap 640 534
            1.0 tap 875 534
            1.5 tap 433 231
            {(focusLine.Length > 0 ? "1.6 " + focusLine : "")}
            """;
        // The rate row is tapped at 1.5 s and the focus goes at 1.6 s, within the quarter second
        // the flow waits, so that row opens no page. The new data folder makes this a first start,
        // so no rating window covers the menu under the taps.
        var host = new HeadlessHost(new HostOptions { Scene = MenuScene.Name, Review = review, DataDir = _scope.Dir.Path }, new BubbleBayApp(),
            script: InputScript.Parse(script));
        host.RunFor(3);

        var opened = ((RecordingPlatformServices)host.Runtime.Platform).OpenedUrls;
        Assert.Equal(pages, opened.Count);
        // Shows that the typed year passed the gate; otherwise the row expecting zero pages could
        // pass because the taps never reached the rate row.
        Assert.True(host.Runtime.FindAll<ParentalController>().Single().isAdult);
    }
}
