/*
 * Checks that a full-screen advert freezes the game and takes its input, and that closing it lets
 * play resume where it stopped. The test loads an interstitial from the local network, records
 * frame count, bubble positions and sound times once it covers the game, taps and waits, then
 * compares. Afterwards it presses the close button and checks that the same values move again.
 */
using BubbleBay.Ads;
using Engine;

namespace BubbleBay.Tests.Game;

/// <summary>The game under a full-screen test advert: it stands still as behind another activity on a phone, and goes on when the advert closes.</summary>
public sealed class AdvertPauseTests
{
    /// <summary>
    /// Counts the frames in which components are run, which makes a pause visible as a number that
    /// stops growing.
    /// </summary>
    private sealed class FrameProbe : Component
    {
        public int Frames;
        protected override void OnFrame() => Frames++;
    }

    [Fact]
    public void The_game_stands_still_under_an_interstitial_taps_reach_only_the_advert_and_it_goes_on_after_the_close()
    {
        using var w = new GameWorld(Ctrl_Game.eModo.colores);
        w.StepUntil(() => w.Pulpo.ready, 8, "round open");
        var network = (LocalAdNetwork)MobileAdNetwork.Current!;
        IFullScreenAd? ad = null;
        network.LoadFullScreen(FullScreenFormat.Interstitial, "unit", new AdQuery(), (a, _) => Volatile.Write(ref ad, a));
        // The load callback may arrive on another thread, hence the Volatile access. Each turn
        // steps the game and lets the network finish, for at most 120 frames.
        for (var i = 0; i < 120 && Volatile.Read(ref ad) is null; i++) { w.Step(); Assert.True(network.WaitIdle()); }
        var clicks = 0;
        ad!.Clicked += () => Interlocked.Increment(ref clicks);
        var probe = new SceneObject(w.Runtime, "Probe").AddComponent(new FrameProbe());
        w.Step();

        ad.Show();
        w.Step();
        Assert.True(w.Runtime.IsCovered);
        // The snapshot is taken after the step that covers the game, so the comparison starts from
        // the frozen state.
        var frames = probe.Frames;
        var positions = w.Bubbles.Select(b => b.Transform.Position).ToArray();
        var playing = w.Runtime.FindAll<AudioSource>().Where(s => s.IsPlaying).ToDictionary(s => s, s => s.Time);
        Assert.NotEmpty(playing);
        // The target is a bubble with the right answer, so a tap leaking through to the game would
        // pop it and be noticed.
        var target = w.Bubbles.First(b => !b.Reventada && b.iColor == w.Pulpo.iColorSelec);

        var sounds = w.SoundsDuring(() =>
        {
            w.TapWorld(target.Transform.Position);
            w.Step(120);
        });
        Assert.True(network.WaitIdle());

        Assert.Equal(frames, probe.Frames);
        Assert.Equal(positions, w.Bubbles.Select(b => b.Transform.Position).ToArray());
        Assert.All(playing, p => Assert.Equal(p.Value, p.Key.Time));
        Assert.Empty(sounds);
        Assert.False(target.Reventada);
        // The tap was the advert's: a click where it fell on the card, nothing on the backdrop.
        var at = w.Runtime.MainCamera!.WorldToScreen(target.Transform.Position);
        var card = w.Runtime.FindAll<UiRect>().Single(u => u.SceneObject.Name == "Card" && u.SceneObject.Parent?.Name == TestFullScreenScreen.RootName).ScreenRect;
        Assert.Equal(card.Contains(at.X, at.Y) ? 1 : 0, Volatile.Read(ref clicks));

        var screen = w.Runtime.FindFirst<TestFullScreenScreen>()!;
        Assert.True(screen.CloseButton!.ActiveInHierarchy); // there within 5 s
        var r = screen.CloseButton.GetComponent<UiRect>()!.ScreenRect;
        w.Runtime.Input.PointerPressed(r.X + r.Width / 2, r.Y + r.Height / 2);
        // Two frames after the press the probe must have gained exactly two: play resumes at once,
        // and the 120 covered frames are not made up for.
        w.Step(2);

        Assert.False(w.Runtime.IsPaused);
        Assert.Null(screen.Showing);
        Assert.Equal(frames + 2, probe.Frames);
        Assert.All(playing.Where(p => p.Key.IsPlaying), p => Assert.True(p.Key.Time > p.Value));
        w.Step(30);
        Assert.NotEqual(positions, w.Bubbles.Select(b => b.Transform.Position).ToArray());
        var popped = w.TapTarget();
        w.Step();
        Assert.True(popped.Reventada);
        Assert.Empty(w.Errors);
    }
}
