using Engine.Hosting;

namespace Engine.Tests.Diagnostics;

/// <summary>
/// The freeze watch on the virtual clock: the main loop's heartbeat standing still for 5 s of running
/// time is one report; paused time, a debugger, a sleeping machine and slow first frames are none.
/// </summary>
public sealed class FreezeWatchTests
{
    /// <summary>A runtime whose frames the test runs, and a watch it looks at by hand.</summary>
    public sealed class Rig : IDisposable
    {
        internal Rig()
        {
            World = new TestWorld(_ => { });
            Watch = new FreezeWatch(World.Runtime, r => Reports.Add(r));
        }

        internal TestWorld World { get; }
        public FreezeWatch Watch { get; }
        public List<FreezeReport> Reports { get; } = [];
        public double Now { get; private set; }

        public void Frames(int n)
        {
            for (var i = 0; i < n; i++)
            {
                World.Step();
                Now += 1 / 60.0;
                Watch.Look(Now, false);
            }
        }

        /// <summary>No frame runs; the watch looks every <paramref name="step"/> seconds for <paramref name="seconds"/>.</summary>
        public void Stand(double seconds, double step = 0.25, bool debugger = false)
        {
            for (var t = step; t <= seconds + 1e-9; t += step) Watch.Look(Now + t, debugger);
            Now += seconds;
        }

        public void Dispose() => World.Dispose();
    }

    public static TheoryData<string, Action<Rig>, int> Cases => new()
    {
        { "5 s without a frame", r => { r.Frames(10); r.Stand(5); }, 1 },
        { "4.75 s without a frame", r => { r.Frames(10); r.Stand(4.75); }, 0 },
        { "a long freeze is one report", r => { r.Frames(10); r.Stand(30); }, 1 },
        { "two freezes with frames between", r => { r.Frames(10); r.Stand(6); r.Frames(2); r.Stand(6); }, 2 },
        { "paused (minimised, covered)", r => { r.Frames(10); r.World.Runtime.SetPaused(true); r.Stand(10); }, 0 },
        { "a debugger attached", r => { r.Frames(10); r.Stand(10, debugger: true); }, 0 },
        { "the machine slept between two looks", r => { r.Frames(10); r.Stand(3); r.Stand(3600, step: 3600); r.Stand(1.9); }, 0 },
        { "before the loop has beaten three times", r => { r.Frames(2); r.Stand(10); }, 0 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Only_running_time_without_a_heartbeat_counts(string name, Action<Rig> play, int reports)
    {
        using var rig = new Rig();
        play(rig);
        Assert.True(reports == rig.Reports.Count, $"{name}: {rig.Reports.Count} reports");
        Assert.All(rig.Reports, r => Assert.True(r.StalledSeconds >= FreezeWatch.DefaultThresholdSeconds - 1e-9));
    }

    [Fact]
    public void A_scripted_freeze_stalls_the_headless_main_thread_and_the_watch_reports_before_it_runs_again()
    {
        using var world = new TestWorld(_ => { });
        var reportedAtFrame = new List<long>();
        var watch = new FreezeWatch(world.Runtime, _ => reportedAtFrame.Add(world.Runtime.Heartbeat));
        world.Runtime.FreezeWatchDriver.Attach(watch);
        world.Step(10);
        var script = InputScript.Parse("0 freeze 6");
        var before = world.Runtime.Clock.RealTime;
        script.FeedUntil(world.Runtime, 1);
        Assert.Equal([world.Runtime.Heartbeat], reportedAtFrame);
        world.Step();
        // Later frames come as much later as the main thread stood still.
        Assert.Equal(before + 6 + 1 / 60.0, world.Runtime.Clock.RealTime, 6);
    }

    [Theory]
    [InlineData("1 freeze 0")]
    [InlineData("1 freeze -2")]
    [InlineData("1 freeze 61")]
    [InlineData("1 freeze nan")]
    [InlineData("1 freeze")]
    public void A_freeze_line_needs_seconds_above_zero_and_at_most_a_minute(string line)
    {
        using var world = new TestWorld();
        Assert.Empty(InputScript.Parse(line).Events);
        Assert.Single(world.Errors);
    }
}
