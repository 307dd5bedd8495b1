using System.Numerics;

namespace Engine.Tests;

/// <summary>
/// The app paused as a phone pauses it behind another activity: the game stands still, the top
/// layer (objects that run while paused) goes on and takes the taps, sound holds, and the game
/// picks up where it was when the pause ends.
/// </summary>
public sealed class PauseTests
{
    /// <summary>A game with a frame counter, a routine on a real wait, a falling ball, a sound and a tappable collider; a top layer with a button.</summary>
    private sealed class Fixture : IDisposable
    {
        public readonly TestWorld World = new();
        public int GameFrames, TopFrames, GameTaps, TopTaps, MissedTaps;
        public long RealWaitResumedAt = -1, FramesWaitResumedAt = -1;
        public Rigidbody2D Ball = null!;
        public AudioSource Sound = null!;
        public SceneObject Top = null!;
        public readonly List<(long Frame, bool Paused)> Notices = [];

        public Fixture()
        {
            World.Start(_ =>
            {
                World.Object("Camera").AddComponent<Camera>();
                var game = World.Object("Game");
                game.AddComponent(new Driver { Frame = _ => GameFrames++ });
                game.AddComponent(new RoutineHost { Routine = _ => RealWait() });
                var ball = World.Object("Ball");
                Ball = ball.AddComponent<Rigidbody2D>();
                ball.AddComponent(new CircleCollider2D { Radius = 0.5f });
                ball.AddComponent(new TapCounter { OnTapped = () => GameTaps++ });
                Sound = World.Object("Speaker").AddComponent(new AudioSource { Clip = new AudioClip("tone", null, 10), PlayOnAwake = true });
                World.Object("Background").AddComponent(new MissCounter { OnMissed = () => MissedTaps++ });

                Top = World.Object("Top");
                Top.RunsWhilePaused = true;
                Top.AddComponent(new Canvas { SortOrder = 10_000 });
                var button = World.Object("CloseButton", Top);
                button.AddComponent(new UiRect().At(new Vector2(1, 1), Vector2.Zero, new Vector2(200, 200)));
                button.AddComponent(new Image());
                button.AddComponent(new TapCounter { OnTapped = () => TopTaps++ });
                button.AddComponent(new Driver { Frame = _ => TopFrames++ });
            });
            World.Runtime.AppPaused += p => Notices.Add((World.Frame, p));
        }

        private IEnumerable<Wait> RealWait()
        {
            yield return Wait.Ms(1000);
            RealWaitResumedAt = World.Runtime.Clock.FrameCount;
            yield return Wait.Frames(30);
            FramesWaitResumedAt = World.Runtime.Clock.FrameCount;
        }

        /// <summary>A press on the ball (world origin) and one on the top layer's button (top right corner).</summary>
        public void TapBallAndButton()
        {
            var cam = World.Runtime.MainCamera!;
            var p = cam.WorldToScreen(Ball.Transform.Position);
            World.Runtime.Input.PointerPressed(p.X, p.Y);
            var s = World.Runtime.Screen;
            World.Runtime.Input.PointerPressed(s.Width - 5, 5);
        }

        public void Dispose() => World.Dispose();
    }

    private sealed class TapCounter : Component
    {
        public Action? OnTapped { get; set; }
        protected override void OnTap(Tap tap) => OnTapped?.Invoke();
    }

    private sealed class MissCounter : Component, IMissedTapReceiver
    {
        public Action? OnMissed { get; set; }
        public void OnMissedTap(Tap tap) => OnMissed?.Invoke();
    }

    public enum Cause { Covered, HostPaused }

    [Theory]
    [InlineData(Cause.Covered)]
    [InlineData(Cause.HostPaused)]
    public void A_paused_game_stands_still_while_the_top_layer_runs_and_takes_the_taps(Cause cause)
    {
        using var f = new Fixture();
        f.World.Step(30); // half a second of play
        var rt = f.World.Runtime;
        void Pause(bool on) { if (cause == Cause.Covered) rt.SetCovered(on); else rt.SetPaused(on); }

        Pause(true);
        var (frames, ballY, soundAt) = (f.GameFrames, f.Ball.Transform.Position.Y, f.Sound.Time);
        var top = f.TopFrames;
        f.TapBallAndButton();
        f.World.Step(60); // the real wait (due at frame 60) falls due in the pause

        Assert.Equal(frames, f.GameFrames);
        Assert.Equal(ballY, f.Ball.Transform.Position.Y);
        Assert.Equal(soundAt, f.Sound.Time);
        Assert.True(f.Sound.IsPlaying);
        Assert.Equal(-1, f.RealWaitResumedAt);
        Assert.Equal(60, f.TopFrames - top);
        Assert.Equal((0, 1, 0), (f.GameTaps, f.TopTaps, f.MissedTaps));
        Assert.Equal(0.5, rt.Clock.Time, 1e-6);

        Pause(false);
        f.TapBallAndButton();
        f.World.Step();

        Assert.Equal(91, f.RealWaitResumedAt); // at once, in the first frame that runs again
        Assert.Equal(frames + 1, f.GameFrames);
        Assert.True(f.Ball.Transform.Position.Y < ballY);
        Assert.True(f.Sound.Time > soundAt);
        Assert.Equal((1, 2), (f.GameTaps, f.TopTaps));
        Assert.Equal([(30, true), (90, false)], f.Notices);

        // The frame wait after it counts frames the game ran: 30 from frame 91.
        f.World.Step(40);
        Assert.Equal(121, f.FramesWaitResumedAt);
        Assert.Empty(f.World.Errors);
    }

    [Fact]
    public void A_host_pause_during_a_cover_keeps_the_app_paused_until_both_end_with_one_notice_each_way()
    {
        using var f = new Fixture();
        var rt = f.World.Runtime;
        f.World.Step(10);
        rt.SetCovered(true);
        f.World.Step(5);
        rt.SetPaused(true);   // minimised over the advert
        f.World.Step(5);
        rt.SetCovered(false); // the advert went; the window is still minimised
        f.World.Step(5);
        Assert.True(rt.IsPaused);
        var frames = f.GameFrames;
        rt.SetPaused(false);
        f.World.Step(5);

        Assert.Equal([(10, true), (25, false)], f.Notices);
        Assert.Equal(frames + 5, f.GameFrames);
        Assert.False(rt.Audio.Paused);
    }

    [Fact]
    public void Objects_made_in_a_pause_start_when_it_ends_while_the_top_layers_start_at_once()
    {
        using var f = new Fixture();
        var rt = f.World.Runtime;
        f.World.Step(5);
        var trail = new List<string>();
        rt.SetCovered(true);
        f.World.Object("Late").AddComponent(new Recorder { Trail = trail, Hooks = ["first"] });
        f.World.Object("TopLate", f.Top).AddComponent(new Recorder { Trail = trail, Hooks = ["first"] });
        f.World.Step(10);
        Assert.Equal(["TopLate:first"], trail);

        rt.SetCovered(false);
        f.World.Step();
        Assert.Equal(["TopLate:first", "Late:first"], trail);
    }

    [Fact]
    public void The_silent_device_holds_every_voice_while_paused_and_a_clip_ends_late_by_the_pause()
    {
        using var world = new TestWorld();
        AudioSource source = null!;
        world.Start(_ => source = world.Object("Speaker").AddComponent(new AudioSource { Clip = new AudioClip("tone", null, 1), PlayOnAwake = true }));
        world.Step(30);
        world.Runtime.SetPaused(true);
        world.Step(120);
        Assert.True(source.IsPlaying);
        world.Runtime.SetPaused(false);
        world.Step(29);
        Assert.True(source.IsPlaying);
        world.Step(1);
        Assert.False(source.IsPlaying);
    }
}
