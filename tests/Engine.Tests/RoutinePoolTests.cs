namespace Engine.Tests;

/// <summary>Routine records and restartable iterators reused from one start to the next.</summary>
public sealed class RoutinePoolTests
{
    private sealed class Owner : Component;

    private static (TestWorld World, Owner Owner) Build()
    {
        var world = new TestWorld();
        Owner owner = null!;
        world.Start(_ => owner = world.Object("O").AddComponent(new Owner()));
        return (world, owner);
    }

    /// <summary>
    /// A handle kept from a routine that ended must not reach the routine that reuses its record:
    /// stopping it stops nothing, and it does not report the new one as its own.
    /// </summary>
    [Fact]
    public void A_stale_handle_neither_stops_nor_reports_the_routine_that_reused_its_record()
    {
        var (world, owner) = Build();
        using var _ = world;
        IEnumerable<Wait> Once() { yield return Wait.NextFrame; }
        var steps = 0;
        IEnumerable<Wait> Counting()
        {
            while (true) { steps++; yield return Wait.NextFrame; }
        }

        var old = owner.StartRoutine(Once());
        world.Step(2);
        Assert.False(old.IsRunning);

        var fresh = owner.StartRoutine(Counting());
        old.Stop();
        world.Step(3);
        Assert.False(old.IsRunning);
        Assert.True(fresh.IsRunning);
        Assert.Equal(4, steps);
        Assert.False(default(RoutineHandle).IsRunning);
    }

    /// <summary>
    /// Passes of one pooled routine: each start runs a whole pass with its own arguments; a start
    /// while a pass is still running runs beside it on another iterator; a pass stopped halfway is
    /// never resumed where it stopped.
    /// </summary>
    [Fact]
    public void Pooled_routines_run_whole_passes_with_their_own_arguments()
    {
        var (world, owner) = Build();
        using var _ = world;
        var log = new List<string>();
        var made = 0;
        var pool = new RoutinePool<int>(slot => Body(slot));
        IEnumerator<Wait> Body(RoutinePool<int>.Slot slot)
        {
            made++;
            while (true)
            {
                var n = slot.Args;
                log.Add($"{n} start");
                yield return Wait.Frames(2);
                log.Add($"{n} end");
                yield return Wait.Done;
            }
        }

        var first = pool.Start(owner, 1);
        world.Step(3);
        Assert.False(first.IsRunning);
        pool.Start(owner, 2);
        world.Step(1);
        pool.Start(owner, 3); // pass 2 is still running
        world.Step(3);
        Assert.Equal(["1 start", "1 end", "2 start", "3 start", "2 end", "3 end"], log);
        Assert.Equal(2, made);

        log.Clear();
        var stopped = pool.Start(owner, 4);
        stopped.Stop();
        world.Step(3);
        pool.Start(owner, 5);
        world.Step(3);
        Assert.Equal(["4 start", "5 start", "5 end"], log);
    }

    /// <summary>
    /// Iterators made ahead take the first overlapping passes: none is made when a pass starts while
    /// another still runs, and each pass still runs whole with its own arguments.
    /// </summary>
    [Fact]
    public void Iterators_made_ahead_take_overlapping_passes_without_making_more()
    {
        var (world, owner) = Build();
        using var _ = world;
        var made = 0;
        var ended = new List<int>();
        IEnumerator<Wait> Body(RoutinePool<int>.Slot slot)
        {
            while (true)
            {
                var n = slot.Args;
                yield return Wait.Frames(3);
                ended.Add(n);
                yield return Wait.Done;
            }
        }
        var pool = new RoutinePool<int>(slot => { made++; return Body(slot); }, ahead: 2);
        Assert.Equal(2, made);

        pool.Start(owner, 1);
        world.Step(1);
        pool.Start(owner, 2); // the first pass still runs
        world.Step(5);
        pool.Start(owner, 3);
        world.Step(5);
        Assert.Equal([1, 2, 3], ended);
        Assert.Equal(2, made);
    }

    /// <summary>
    /// The scheduler's busiest moment adds nothing: many routines started at once, more than ever
    /// before, and routines stopped while they wait for the end of a frame, over and over, take
    /// records and list room made ahead (a stopped one's record comes back for the next start).
    /// </summary>
    [Fact]
    public void Bursts_of_routines_and_routines_stopped_at_the_end_of_a_frame_allocate_nothing()
    {
        var (world, owner) = Build();
        using var _ = world;
        static IEnumerator<Wait> Waits(Wait w) { while (true) yield return w; }
        world.Step(2);

        var burst = Enumerable.Range(0, 100).Select(_ => Waits(Wait.Frames(2))).ToArray();
        var cycles = Enumerable.Range(0, 300).Select(_ => Waits(Wait.EndOfFrame)).ToArray();
        var handles = new RoutineHandle[burst.Length];
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < burst.Length; i++) handles[i] = owner.StartRoutine(burst[i]);
        world.Step(3);
        foreach (var h in handles) h.Stop();
        world.Step(1);
        var mid = GC.GetAllocatedBytesForCurrentThread();
        foreach (var steps in cycles)
        {
            owner.StartRoutine(steps).Stop();
            world.Step(1);
        }
        Assert.Equal((0L, 0L), (mid - before, GC.GetAllocatedBytesForCurrentThread() - mid));
    }
}
