/*
 * Checks when routines, which are iterators that yield a Wait, resume and what ends them. Each
 * test builds a TestWorld, starts its routines while the scene is built or from a frame hook, runs
 * frames with Step, and then reads what the iterator bodies noted in captured locals. The expected
 * frame numbers rest on 60 frames a second, with the first stepped frame counted as 1, so one
 * second of waiting is 60 frames.
 */
namespace Engine.Tests;

public sealed class RoutineTests
{
    public enum W { NextFrame, Frames3, Frames0, Seconds2, Seconds0, Ms500, Ms0, RealSeconds1, UntilFrame5, UntilTrue, EndOfFrame }

    /// <summary>
    /// Turns the enum value into a real Wait, because attribute arguments must be constants and
    /// cannot hold a Wait. It is called inside the running iterator, so the wait is made in the
    /// frame that yields it, and the UntilFrame5 condition reads the clock of the same world.
    /// </summary>
    private static Wait Make(W w, Runtime rt) => w switch
    {
        W.NextFrame => Wait.NextFrame,
        W.Frames3 => Wait.Frames(3),
        W.Frames0 => Wait.Frames(0),
        W.Seconds2 => Wait.Seconds(2f),
        W.Seconds0 => Wait.Seconds(0f),
        W.Ms500 => Wait.Ms(500),
        W.Ms0 => Wait.Ms(0),
        W.RealSeconds1 => Wait.RealSeconds(1f),
        W.UntilFrame5 => Wait.Until(() => rt.Clock.FrameCount >= 5),
        W.UntilTrue => Wait.Until(() => true),
        W.EndOfFrame => Wait.EndOfFrame,
        _ => throw new ArgumentOutOfRangeException(nameof(w)),
    };

    /// <summary>
    /// Starts one routine in frame <paramref name="startFrame"/> (0: while the scene is built, else in
    /// that frame's every-frame hook) and checks the frame it resumes in, at 60 fps.
    /// </summary>
    [Theory]
    [InlineData(0, W.NextFrame, 1)]
    [InlineData(0, W.Frames3, 3)]
    [InlineData(0, W.Seconds2, 120)]
    [InlineData(0, W.Ms500, 30)]
    [InlineData(0, W.RealSeconds1, 60)]
    [InlineData(0, W.UntilFrame5, 5)]
    [InlineData(0, W.EndOfFrame, 1)]
    [InlineData(10, W.Seconds2, 130)]
    [InlineData(10, W.Frames3, 13)]
    // Never in the frame it yielded, however short the wait:
    [InlineData(10, W.Frames0, 11)]
    [InlineData(10, W.Seconds0, 11)]
    [InlineData(10, W.Ms0, 11)]
    [InlineData(10, W.UntilTrue, 11)]
    // ...except the end of the frame, which comes after the every-frame hooks of that frame.
    [InlineData(10, W.EndOfFrame, 10)]
    public void A_wait_resumes_in_its_frame(int startFrame, W wait, int expectedFrame)
    {
        // Stays at -1 until the routine gets past its wait, so "not resumed yet" cannot be
        // mistaken for a frame number.
        long resumedAt = -1;
        using var world = new TestWorld();
        IEnumerable<Wait> Routine()
        {
            yield return Make(wait, world.Runtime);
            resumedAt = world.Runtime.Clock.FrameCount;
        }
        world.Start(_ =>
        {
            var obj = world.Object("R");
            if (startFrame == 0) obj.AddComponent(new RoutineHost { Routine = _ => Routine() });
            else obj.AddComponent(new Driver { Frame = f => { if (f == startFrame) obj.GetComponent<Driver>()!.StartRoutine(Routine()); } });
        });

        // Stopping one frame short proves that the routine does not resume early, and the single
        // step after it proves that it is not late. With Seconds2 started in frame 10 the expected
        // frame is 10 + 2 * 60 = 130: after 129 frames the value is still -1, after one more it is
        // 130.
        world.Step(expectedFrame - 1);
        Assert.Equal(-1, resumedAt);
        world.Step();
        Assert.Equal(expectedFrame, resumedAt);
    }

    [Fact]
    public void End_of_frame_resumes_after_every_frame_hooks_and_again_only_next_frame()
    {
        var trail = new List<string>();
        using var world = new TestWorld();
        IEnumerable<Wait> Loop()
        {
            while (true)
            {
                // The loop yields the same wait again straight after resuming at the end of a
                // frame. If that new wait could still be met in the same frame, the trail would
                // show one frame number twice.
                yield return Wait.EndOfFrame;
                trail.Add($"eof {world.Runtime.Clock.FrameCount}");
            }
        }
        world.Start(_ =>
        {
            var a = world.Object("A").AddComponent(new Recorder { Trail = trail, Hooks = ["frame"] });
            // A starts the loop from its own hook in frame 1, before B's hook has run. "B:frame"
            // still comes ahead of "eof 1" in the trail, which shows that the routine waits for
            // the hooks of all components and not just for the one that started it.
            a.Then = (r, hook) => { if (hook == "frame" && r.Runtime.Clock.FrameCount == 1) r.StartRoutine(Loop()); };
            world.Object("B").AddComponent(new Recorder { Trail = trail, Hooks = ["frame"] });
        });
        world.Step(3);

        Assert.Equal(["A:frame", "B:frame", "eof 1", "A:frame", "B:frame", "eof 2", "A:frame", "B:frame", "eof 3"], trail);
    }

    [Fact]
    public void While_paused_engine_seconds_stand_still_and_real_waits_that_fell_due_resume_when_the_app_runs_again()
    {
        var resumed = new Dictionary<string, long>();
        using var world = new TestWorld();
        IEnumerable<Wait> Wait1(string name, Wait wait)
        {
            yield return wait;
            resumed[name] = world.Runtime.Clock.FrameCount;
        }
        world.Start(_ =>
        {
            var o = world.Object("R");
            o.AddComponent(new RoutineHost { Routine = _ => Wait1("seconds", Wait.Seconds(1f)) });
            o.AddComponent(new RoutineHost { Routine = _ => Wait1("ms", Wait.Ms(1000)) });
            o.AddComponent(new RoutineHost { Routine = _ => Wait1("real", Wait.RealSeconds(1f)) });
        });
        // Frames 11 to 70 run paused: 60 frames in which engine time stands still.
        world.BeforeFrame = f =>
        {
            // BeforeFrame gets the number of the frame about to run, so frame 11 is the first
            // paused one and frame 71 the first that runs again.
            if (f == 11) world.Runtime.SetPaused(true);
            if (f == 71) world.Runtime.SetPaused(false);
        };
        world.Step(200);

        // Due at frame 60, in the pause: they resume in the first frame that runs again.
        Assert.Equal(71, resumed["ms"]);
        // Real time goes on during the pause, so this wait falls due around frame 60 but has to
        // hold until 71.
        Assert.Equal(71, resumed["real"]);
        // Engine time had advanced 10 frames before the pause and needs 50 more after it: frames
        // 71 to 120 are those 50.
        Assert.Equal(120, resumed["seconds"]);
    }

    [Fact]
    public void Several_routines_wait_at_once_and_a_failing_one_ends_alone()
    {
        var trail = new List<string>();
        using var world = new TestWorld();
        IEnumerable<Wait> Counter(string name, int every, int times)
        {
            for (var i = 0; i < times; i++)
            {
                yield return Wait.Frames(every);
                trail.Add($"{name}@{world.Runtime.Clock.FrameCount}");
            }
        }
        IEnumerable<Wait> Faulty()
        {
            yield return Wait.Frames(2);
            trail.Add($"faulty@{world.Runtime.Clock.FrameCount}");
            // Thrown on resuming, after the trail entry, so the entry proves that the routine got
            // this far before it failed.
            throw new InvalidOperationException("boom");
        }
        world.Start(_ =>
        {
            var o = world.Object("R");
            o.AddComponent(new RoutineHost { Routine = _ => Counter("a", 1, 4) });
            o.AddComponent(new RoutineHost { Routine = _ => Faulty() });
            o.AddComponent(new RoutineHost { Routine = _ => Counter("b", 2, 2) });
        });
        world.Step(6);

        // Routines due in the same frame resume in the order they were started: in frame 2 that is
        // a, faulty, b. The later entries of a and b show that the exception did not disturb its
        // neighbours.
        Assert.Equal(["a@1", "a@2", "faulty@2", "b@2", "a@3", "a@4", "b@4"], trail);
        var error = Assert.Single(world.Errors);
        Assert.Contains("RoutineHost", error);
        Assert.Contains("boom", error);
        // Routines that ran to their end and the one that threw have both left the scheduler.
        Assert.Equal(0, world.Runtime.Routines.Count);
    }

    public enum End { Handle, HandleTwice, ObjectOff, ParentOff, ObjectDestroyed, ComponentDestroyed }

    [Theory]
    [InlineData(End.Handle)]
    [InlineData(End.HandleTwice)]
    [InlineData(End.ObjectOff)]
    [InlineData(End.ParentOff)]
    [InlineData(End.ObjectDestroyed)]
    [InlineData(End.ComponentDestroyed)]
    public void A_routine_stops_with_its_handle_or_its_object(End how)
    {
        var steps = 0;
        using var world = new TestWorld();
        IEnumerable<Wait> Forever()
        {
            while (true)
            {
                steps++;
                yield return Wait.NextFrame;
            }
        }
        SceneObject parent = null!, obj = null!;
        RoutineHost host = null!;
        world.Start(_ =>
        {
            parent = world.Object("Parent");
            obj = world.Object("R", parent);
            host = obj.AddComponent(new RoutineHost { Routine = _ => Forever() });
        });
        world.Step(3);
        Assert.Equal(4, steps); // the first step runs at once when started
        Assert.True(host.Handle.IsRunning);

        switch (how)
        {
            case End.Handle: host.Handle.Stop(); break;
            // Stops the routine through its component and then again through the handle; the
            // second stop must do nothing and log no error.
            case End.HandleTwice: host.StopRoutine(host.Handle); host.Handle.Stop(); break;
            case End.ObjectOff: obj.SetActive(false); break;
            case End.ParentOff: parent.SetActive(false); break;
            case End.ObjectDestroyed: world.Runtime.Destroy(obj); break;
            case End.ComponentDestroyed: world.Runtime.Destroy(host); break;
        }
        world.Step(5);

        // The count is the same as before the five extra frames, so the body was not entered once
        // more after the stop.
        Assert.Equal(4, steps);
        Assert.False(host.Handle.IsRunning);
        Assert.Equal(0, world.Runtime.Routines.Count);
        // Switching back on does not bring an ended routine back.
        if (how is End.ObjectOff or End.ParentOff)
        {
            // Both are switched on whichever of them was off, so one path serves both cases.
            obj.SetActive(true);
            parent.SetActive(true);
            world.Step(3);
            Assert.Equal(4, steps);
        }
        Assert.Empty(world.Errors);
    }
}
