using BubbleBay.Tests.Game;
using Engine;

namespace BubbleBay.Tests.Parents;

/// <summary>The play-time limit: a gentle end, a count of play only, and the grown-up's way back.</summary>
public sealed class PlayTimeLimitTests
{
    private const int Fps = GameWorld.Fps;

    /// <summary>A clock the test moves: the settings' time stamps follow it.</summary>
    private sealed class MovableDates(DateTime start) : IDateSource
    {
        public DateTime Now = start;
        public DateTime UtcNow => Now;
        public DateTime LocalNow => Now;
    }

    private static GameWorld Game(int minutes, SettingsStore? settings = null, IDateSource? dates = null)
    {
        settings ??= SettingsStore.InMemory();
        settings.SetInt(GrownUpSettings.KeyPlayLimit, minutes);
        return new GameWorld(Ctrl_Game.eModo.colores, settings: settings, dates: dates, screen: new ScreenInfo { FullScreen = true });
    }

    private static void HoldEscape(GameWorld w)
    {
        w.Runtime.Input.KeyPressed(Key.Escape);
        w.Step((int)Math.Ceiling(ChildLock.HoldSeconds * Fps) + 1);
        w.Runtime.Input.KeyReleased(Key.Escape);
        w.Step();
    }

    [Fact]
    public void At_the_limit_play_winds_down_gently_and_only_the_gesture_brings_it_back()
    {
        using var w = Game(10);
        var limit = PlayTimeLimit.Instance!;
        w.RunFor(10 * 60 - 1);
        Assert.False(limit.Ending);
        Assert.True(w.Bubbles.Count > 0);

        w.RunFor(1.2);
        Assert.True(limit.Ending);
        Assert.False(w.Pulpo.ready);
        Assert.Equal("yawn", w.Pulpo.animComer!.CurrentState);
        Assert.False(w.Pulpo.goBurbuja!.ActiveSelf);
        var drifting = w.Runtime.FindAll<Ctrl_Bubble>().Where(b => !b.Reventada).ToList();
        Assert.NotEmpty(drifting);
        Assert.All(drifting, b => Assert.True(b.Alejandose));
        Assert.Empty(w.Bubbles);

        w.RunFor(PlayTimeLimit.WindDownSeconds);
        Assert.True(limit.AllDone);
        Assert.True(limit.allDone!.ActiveInHierarchy);
        Assert.True(w.Runtime.RequestClose() is false && !ChildLock.Instance!.HintShown, "the close is refused; the screen says the way back itself");
        var music = AudioManager.Instance!.musicSource_!;
        Assert.True(music.Pitch < 1 && music.Volume < 0.5f, $"music pitch {music.Pitch}, volume {music.Volume}");

        // Taps, keys and a minute of waiting change nothing; the board makes no new bubbles.
        w.Runtime.Input.PointerPressed(640, 360);
        for (var i = 0; i < 20; i++) { w.Runtime.Input.KeyPressed(Key.Other); w.Step(3); w.Runtime.Input.KeyReleased(Key.Other); }
        w.RunFor(60);
        Assert.True(limit.AllDone);
        Assert.Empty(w.Bubbles);
        Assert.Null(w.Runtime.ExitCode);

        // The grown-up's hold brings play back (not the way out), from the menu, with a fresh count.
        HoldEscape(w);
        w.Step(2);
        Assert.Null(w.Runtime.ExitCode);
        Assert.False(limit.Ending);
        Assert.False(limit.allDone.ActiveSelf);
        Assert.Equal(MenuScene.Name, w.Runtime.Scenes.ActiveScene.Name);
        Assert.InRange(limit.PlayedSeconds, 0, 0.05);
        Assert.Equal(1f, music.Pitch);

        // And after that the hold leaves as before.
        HoldEscape(w);
        Assert.Equal(0, w.Runtime.ExitCode);
    }

    [Fact]
    public void Only_play_counts_not_the_menu_nor_a_pause()
    {
        using var w = Game(10);
        var limit = PlayTimeLimit.Instance!;
        w.RunFor(60);
        Assert.InRange(limit.PlayedSeconds, 59.9, 60.1);

        w.Runtime.SetPaused(true);
        w.RunFor(20 * 60);
        w.Runtime.SetPaused(false);
        Assert.InRange(limit.PlayedSeconds, 59.9, 60.1);

        w.Runtime.Scenes.Load(MenuScene.Name);
        w.RunFor(20 * 60);
        Assert.InRange(limit.PlayedSeconds, 59.9, 60.1);
        Assert.False(limit.Ending);
    }

    [Fact]
    public void No_limit_is_the_default_and_a_stored_value_that_is_not_offered_counts_as_none()
    {
        foreach (var stored in new int?[] { null, 7, -10 })
        {
            var settings = SettingsStore.InMemory();
            if (stored is { } v) settings.SetInt(GrownUpSettings.KeyPlayLimit, v);
            using var w = new GameWorld(Ctrl_Game.eModo.colores, settings: settings);
            w.RunFor(40 * 60);
            Assert.False(PlayTimeLimit.Instance!.Ending, $"stored {stored}");
        }
    }

    public static TheoryData<double, bool> Restarts => new()
    {
        // minutes between the last play and the restart, count carried over
        { 5, true },
        { 59, true },
        { 61, false },
        // The clock went back since the save: the count still carries, or a clock set back would reset it.
        { -1, true },
        { -30, true },
    };

    [Theory]
    [MemberData(nameof(Restarts))]
    public void The_count_survives_a_restart_within_the_hour(double minutesLater, bool carried)
    {
        var settings = SettingsStore.InMemory();
        var dates = new MovableDates(new DateTime(2026, 12, 24, 9, 0, 0, DateTimeKind.Utc));
        using (var first = Game(10, settings, dates))
        {
            first.RunFor(4 * 60 + 30);
            first.Runtime.Scenes.Load(MenuScene.Name); // leaving the game saves what was played
            first.Step(2);
        }
        dates.Now = dates.Now.AddMinutes(minutesLater);
        using var second = Game(10, settings, dates);
        second.Step();
        var played = PlayTimeLimit.Instance!.PlayedSeconds;
        if (carried) Assert.InRange(played, 4 * 60 + 29, 4 * 60 + 31);
        else Assert.InRange(played, 0, 0.05);

        // Carried over, 5 minutes and a half more end play; a fresh count needs all 10.
        second.RunFor(5 * 60 + 40);
        Assert.Equal(carried, PlayTimeLimit.Instance.Ending);
    }
}
