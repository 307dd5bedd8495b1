/*
 * Drives the ad layer through a NetworkRig, which steps a headless runtime and the local network
 * together, and reads the resulting scene objects back. Shown builds a rig, loads and shows one
 * banner and runs past its latency, so a test starts from a strip already drawn. The tests then
 * look the strip up with StripOf and check its rectangle, labels and reaction to taps.
 * TestAdLayer.ShowDetails is static and so outlives a rig: it has to be set before the banner is
 * drawn, whatever an earlier test left in it.
 */
using Engine;
using BubbleBay.Ads;

namespace BubbleBay.Tests.Ads;

/// <summary>The test network's strip in the top layer: where it sits, when it shows, and its taps.</summary>
public sealed class TestAdLayerTests
{
    private static ScreenInfo Screen() => new() { Width = 1280, Height = 720, Dpi = 96 };

    /// <summary>
    /// Returns a rig whose banner has already loaded: both ends of the latency are 0.1 s and the
    /// rig runs for 0.5 s. The size comes as a function because the adaptive size is asked of the
    /// network, which exists only once the rig does. The caller owns the rig and must dispose it.
    /// </summary>
    private static (NetworkRig Rig, LocalBannerView View) Shown(AdPosition position, Func<LocalAdNetwork, BannerDimensions> size, bool details = false)
    {
        var config = new NetworkConfig();
        config.Loads.LatencyMin = config.Loads.LatencyMax = 0.1;
        var rig = new NetworkRig(config, Screen());
        TestAdLayer.ShowDetails = details;
        var view = (LocalBannerView)rig.Network.CreateBanner("unit-a", size(rig.Network), position);
        view.Load(rig.Network.NewQuery());
        view.Show();
        rig.RunFor(0.5);
        return (rig, view);
    }

    /// <summary>
    /// Expected pixels follow from the 0.6 scale: a standard strip is 192 wide, so centred it
    /// starts at (1280 - 192) / 2 = 544, and at the bottom its top edge is 720 - 30 = 690. The
    /// leaderboard is 436.8 wide, so its right-aligned left edge is 1280 - 436.8 = 843.2.
    /// </summary>
    public static TheoryData<AdPosition, string, float, float, float, float> Placements => new()
    {
        // At 96 dpi a unit is 0.6 pixels; the adaptive strip of a 720-pixel screen is 90 units high.
        { AdPosition.Bottom, "adaptive", 0, 666, 1280, 54 },
        { AdPosition.Top, "standard", 544, 0, 192, 30 },
        { AdPosition.TopRight, "leaderboard", 843.2f, 0, 436.8f, 54 },
        { AdPosition.BottomLeft, "standard", 0, 690, 192, 30 },
        { AdPosition.Center, "standard", 544, 345, 192, 30 },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void A_shown_banner_is_a_strip_of_its_size_at_its_position_above_every_scene(AdPosition position, string size, float x, float y, float w, float h)
    {
        var (rig, view) = Shown(position, n => size switch
        {
            "adaptive" => n.FullWidthAdaptiveBanner(),
            "leaderboard" => BannerDimensions.Leaderboard,
            _ => BannerDimensions.Standard,
        });
        using var _ = rig;

        var strip = rig.Layer.StripOf(view)!;
        Assert.True(strip.ActiveInHierarchy);
        var r = strip.GetComponent<UiRect>()!.ScreenRect;
        // Each edge may differ by less than 0.6 pixels, one unit at this dpi, so rounding in the
        // layout does not fail the test.
        Assert.Equal((x, y, w, h), (r.X, r.Y, r.Width, r.Height), (a, b) =>
            Math.Abs(a.Item1 - b.Item1) < 0.6f && Math.Abs(a.Item2 - b.Item2) < 0.6f && Math.Abs(a.Item3 - b.Item3) < 0.6f && Math.Abs(a.Item4 - b.Item4) < 0.6f);
        // A parent reads a plain test advert: no tier, no unit id.
        var labels = strip.GetComponentsInChildren<Label>().Select(l => l.Text).ToArray();
        Assert.Equal(["Test advert", "Banner"], labels);
        Assert.True(strip.GetComponentInParent<Canvas>()!.SortOrder > 500, "the strip must draw above the transition overlay");
        // The safe area still spans the whole screen, so a shown strip takes no room away from the
        // scenes' layout.
        Assert.Equal(new PixelRect(0, 0, 1280, 720), rig.Runtime.Screen.SafeArea);
    }

    [Fact]
    public void Testers_see_the_unit_on_the_strip()
    {
        var (rig, view) = Shown(AdPosition.Bottom, n => n.FullWidthAdaptiveBanner(), details: true);
        using var _ = rig;
        Assert.Contains(rig.Layer.StripOf(view)!.GetComponentsInChildren<Label>(), l => l.Text.Contains("unit-a", StringComparison.Ordinal));
    }

    [Fact]
    public void The_second_front_ends_banner_and_interstitial_are_drawn_by_the_same_layer_marked_LEVELPLAY_for_testers()
    {
        var config = new NetworkConfig { StartDelaySeconds = 0.1 };
        config.Loads.LatencyMin = config.Loads.LatencyMax = 0.1;
        using var rig = new NetworkRig(config, Screen());
        // Testers' details name the network.
        TestAdLayer.ShowDetails = true;
        var levelPlay = rig.Layer.LevelPlay!;
        levelPlay.Init("key42");
        // 0.3 s outlasts the 0.1 s start delay, so the front end has started before anything is
        // loaded through it.
        rig.RunFor(0.3);
        levelPlay.LoadBanner(LevelPlayBannerSize.BANNER, LevelPlayBannerPosition.TopCenter);
        levelPlay.LoadInterstitial();
        rig.RunFor(0.5);

        // No show call is made for this banner: loading it is enough for its strip to become
        // active.
        var strip = rig.Layer.StripOf(levelPlay.Banner!)!;
        Assert.True(strip.ActiveInHierarchy);
        var r = strip.GetComponent<UiRect>()!.ScreenRect;
        Assert.Equal((544f, 0f, 192f, 30f), (r.X, r.Y, r.Width, r.Height));
        var labels = strip.GetComponentsInChildren<Label>().Select(l => l.Text).ToArray();
        Assert.Contains("Test advert", labels);
        Assert.Contains(labels, l => l.Contains("LEVELPLAY", StringComparison.Ordinal));

        levelPlay.ShowInterstitial();
        // The frames let the layer pick up the shown interstitial; the screen and the pause are
        // read only after them.
        rig.Step(2);
        var screen = rig.Layer.SceneObject.GetComponent<TestFullScreenScreen>()!;
        Assert.Same(levelPlay.Interstitial, screen.Showing);
        Assert.True(rig.Runtime.IsPaused);
        var card = rig.Layer.SceneObject.GetComponentsInChildren<Label>().Select(l => l.Text).ToArray();
        Assert.Contains(card, l => l.Contains("a LEVELPLAY test advert", StringComparison.Ordinal));
    }

    [Fact]
    public void A_tap_on_the_strip_is_a_click_that_opens_nothing_and_a_hidden_strip_takes_no_tap()
    {
        var (rig, view) = Shown(AdPosition.Bottom, n => n.FullWidthAdaptiveBanner());
        using var _ = rig;
        var clicks = new List<int>();
        // The click arrives on the network's thread while the test owns the list, hence the lock.
        // Storing the thread id lets one assertion check both the number of clicks and their
        // thread.
        view.Clicked += () => { lock (clicks) clicks.Add(Environment.CurrentManagedThreadId); };

        // The adaptive strip covers y from 666 to 720, so this point lies inside it. The same
        // point is tapped again after hiding, so the strip's visibility is what differs between
        // the two taps.
        rig.Runtime.Input.PointerPressed(640, 700);
        rig.Step();
        view.Hide();
        rig.Step();
        // A hidden strip is kept and merely switched off: StripOf still finds it.
        Assert.False(rig.Layer.StripOf(view)!.ActiveSelf);
        rig.Runtime.Input.PointerPressed(640, 700);
        rig.Step();

        Assert.Equal([rig.Network.NetworkThreadId], clicks);
        Assert.Empty(((RecordingPlatformServices)rig.Runtime.Platform).OpenedUrls);
    }
}
