/*
 * Pins when the splash hands over to the menu and what is heard and logged on the way. Most tests
 * start the app on a harness, swap the splash's jingle for a clip of known length before the first
 * frame, and step until the active scene changes. The advert test configures the app itself,
 * because it needs the app-open option switched on. Times are checked as exact frame numbers, so
 * the order of set-up and stepping matters.
 */
using Engine;

namespace BubbleBay.Tests.Core;

public sealed class SplashTests
{
    /// <summary>
    /// The later of jingle and load decides: 3 s and 1 s give 3 s, 3 s and 5 s give 5 s. With both
    /// at zero the switch still comes one frame after the first.
    /// </summary>
    [Theory]
    // jingle s, menu load s, display Hz, switch s after the splash's first frame
    [InlineData(3f, 1f, 60, 3.0)]
    [InlineData(3f, 5f, 120, 5.0)]
    [InlineData(2f, 2f, 90, 2.0)]
    [InlineData(0f, 0f, 120, 1.0 / 60)]
    public void The_menu_replaces_the_splash_when_both_the_jingle_and_the_load_are_done(float jingle, float load, int hz, double switchAt)
    {
        using var h = new AppHarness(screen: new ScreenInfo { RefreshRate = hz });
        h.StartApp();
        h.Runtime.Scenes.SetSimulatedLoadSeconds(MenuScene.Name, load);
        var splash = h.Runtime.FindFirst<Splash_Pimbly>()!;
        Assert.Equal(MenuScene.Name, splash.sceneToGo);
        splash.audioSource!.Clip = AppHarness.Clip("jingle", jingle);

        // The splash's first frame is frame 1.
        var switchFrame = 1 + (int)Math.Round(switchAt * AppHarness.Fps);
        // For a 3 s jingle switchFrame is 1 + 180 = 181, so 180 steps must leave the splash active
        // with the frame rate still at -1, and the next one brings the menu and the display's own
        // rate.
        h.Step(switchFrame - 1);
        Assert.Equal(SplashScene.Name, h.Runtime.Scenes.ActiveScene.Name);
        Assert.Equal(-1, h.Runtime.Screen.TargetFrameRate);

        h.Step();
        Assert.Equal(MenuScene.Name, h.Runtime.Scenes.ActiveScene.Name);
        Assert.Equal(hz, h.Runtime.Screen.TargetFrameRate);
        Assert.DoesNotContain(h.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void The_shipped_jingle_sets_the_splash_length_and_sounds_from_the_animation()
    {
        using var h = new AppHarness();
        Log.TraceEnabled = true;
        h.StartApp();
        var jingle = h.Runtime.FindFirst<Splash_Pimbly>()!.audioSource!.Clip!;
        Assert.InRange(jingle.Length, 0.5f, 6f);

        h.StepUntil(() => h.Runtime.Scenes.ActiveScene.Name == MenuScene.Name, 10, "the menu");

        // The small subtraction stops rounding noise from adding a frame: a length of 2.0000001 s
        // gives 120.000006 frames, which would round up to 121 rather than 120.
        Assert.Equal(1 + Math.Ceiling(jingle.Length * AppHarness.Fps - 1e-3), h.Frame);
        Assert.Equal(1, h.CountContaining("sound: sfx_jingle"));
    }

    [Theory]
    [InlineData("Nowhere")]
    [InlineData("")]
    [InlineData("menu")] // names are exact
    public void A_splash_told_to_open_a_missing_scene_says_so_once_and_opens_the_menu(string missing)
    {
        using var h = new AppHarness();
        h.StartApp();
        var splash = h.Runtime.FindFirst<Splash_Pimbly>()!;
        splash.sceneToGo = missing;
        splash.audioSource!.Clip = AppHarness.Clip("jingle", 1f);

        h.StepUntil(() => h.Runtime.Scenes.ActiveScene.Name == MenuScene.Name, 3, "the menu");
        // Two more seconds in the menu give a repeated error time to show up before the count.
        h.RunFor(2);

        var errors = h.Log.Entries.Where(e => e.Level == LogLevel.Error).ToList();
        Assert.Single(errors);
        Assert.Contains($"'{missing}'", errors[0].Text);
        Assert.Contains(MenuScene.Name, errors[0].Text);
    }

    [Fact]
    public void The_menu_music_is_not_heard_under_the_jingle_and_starts_with_the_menu()
    {
        using var h = new AppHarness();
        h.StartApp();
        var music = h.Audio.musicSource_!;
        var heard = new List<float>();
        while (h.Runtime.Scenes.ActiveScene.Name == SplashScene.Name)
        {
            h.Step();
            // The scene is asked again after the step, because that step may have been the one
            // that opened the menu, where music is allowed.
            if (h.Runtime.Scenes.ActiveScene.Name == SplashScene.Name && music.IsPlaying) heard.Add(music.Volume);
            Assert.True(h.Frame < 10 * AppHarness.Fps, "the splash never ended");
        }
        Assert.Empty(heard);

        h.Step(); // the menu's first frame
        Assert.True(music.IsPlaying);
        Assert.Same(GameManager.Instance!.audio_musicaFondo, music.Clip);
        Assert.Equal(1f, music.Volume);
        // At most 0.05 s, or three frames, have played, so the track began with the menu and was
        // not running silently before it.
        Assert.InRange(music.Time, 0, 0.05);
    }

    [Fact]
    public void With_app_open_adverts_on_the_loading_screen_holds_the_menu_back_for_its_time()
    {
        var store = SettingsStore.InMemory();
        using var h = new AppHarness(store);
        new BubbleBayApp { Services = new BubbleBay.Services.ServiceOptions { AppOpenAds = true } }.Configure(h.Runtime, new Engine.Hosting.HostOptions());
        h.Runtime.Start(SplashScene.Name);
        // A 0.5 s jingle is shorter than the loading screen's 2 s, so the screen alone sets the
        // switch at frame 1 + 120 = 121.
        h.Runtime.FindFirst<Splash_Pimbly>()!.audioSource!.Clip = AppHarness.Clip("jingle", 0.5f);
        var screen = h.Runtime.FindAll<Zorvani.AppOpenAdLoading>().Single().m_loadingObject!;

        // A fresh install's first start is not due: the screen shows its 2 s, then the menu comes.
        h.Step(2);
        Assert.True(screen.ActiveInHierarchy);
        h.StepUntil(() => h.Runtime.Scenes.ActiveScene.Name == MenuScene.Name, 5, "the menu");
        Assert.Equal(1 + 2 * AppHarness.Fps, h.Frame);
        Assert.Equal(1, store.GetInt(Zorvani.AppOpenAdLoading.PP_TIMES_OPENED));
    }
}
