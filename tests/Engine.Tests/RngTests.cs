/*
 * Checks the random numbers and the clock that a runtime hands to a game. The Rng tests use fixed
 * seeds, so a run gives the same draws again, and compare whole sequences to prove replay. The
 * clock tests drive a TestWorld frame by frame and compare engine time, which pauses and is
 * capped, with real time, which does neither.
 */
namespace Engine.Tests;

public sealed class RngTests
{
    /// <summary>
    /// Enough to leave about 100 draws in each thousandth of a range, which the checks near the
    /// bounds rely on.
    /// </summary>
    private const int Draws = 100_000;

    [Theory]
    [InlineData(0, 2)]
    [InlineData(-3, 3)]
    [InlineData(5, 6)]
    public void Whole_numbers_cover_min_to_max_excluded(int min, int max)
    {
        var rng = new Rng(42);
        var seen = new HashSet<int>();
        for (var i = 0; i < Draws; i++) seen.Add(rng.Range(min, max));
        // Equality with the full list proves two things at once: no value is missing and max never
        // appears. For -3 and 3 the list is -3 to 2.
        Assert.Equal(Enumerable.Range(min, max - min), seen.Order());
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-2.5f, 2.5f)]
    [InlineData(10f, 10.001f)]
    public void Floats_stay_within_both_bounds_and_reach_near_each(float min, float max)
    {
        var rng = new Rng(42);
        float lo = float.MaxValue, hi = float.MinValue;
        for (var i = 0; i < Draws; i++)
        {
            var v = rng.Range(min, max);
            // Both ends are allowed here, unlike for whole numbers.
            Assert.InRange(v, min, max);
            lo = Math.Min(lo, v);
            hi = Math.Max(hi, v);
        }
        // In the narrow case neighbouring floats near 10 lie about 9.5e-7 apart and the margin is
        // about 1e-6, so the extremes must be the bound itself or the float next to it.
        var span = max - min;
        Assert.True(lo - min < span * 1e-3f, $"lowest draw {lo}");
        Assert.True(max - hi < span * 1e-3f, $"highest draw {hi}");
    }

    [Fact]
    public void Empty_ranges_give_min()
    {
        var rng = new Rng(1);
        Assert.Equal(4, rng.Range(4, 4));
        // A max below min counts as empty too and does not throw.
        Assert.Equal(4, rng.Range(4, 2));
        Assert.Equal(1.5f, rng.Range(1.5f, 1.5f));
    }

    [Fact]
    public void The_same_seed_gives_the_same_sequence_and_reseeding_replays_it()
    {
        // Alternates whole and float draws, so both overloads have to advance the same sequence in
        // a repeatable way.
        static List<float> Draw(Rng rng) => Enumerable.Range(0, 50).Select(i => i % 2 == 0 ? rng.Range(0, 1000) : rng.Range(0f, 1f)).ToList();
        var a = new Rng(1234);
        var first = Draw(a);
        Assert.Equal(first, Draw(new Rng(1234)));
        Assert.NotEqual(first, Draw(new Rng(1235)));
        a.Reseed(1234);
        Assert.Equal(first, Draw(a));
    }

    [Fact]
    public void Draws_made_aside_leave_the_main_sequence_as_it_was_and_replay_from_the_seed()
    {
        static (List<int> Main, List<int> Aside) Draw(Rng rng, bool aside)
        {
            var main = new List<int>();
            var side = new List<int>();
            for (var i = 0; i < 30; i++)
            {
                main.Add(rng.Range(0, 1_000_000));
                // Goes aside in rounds 0, 3, up to 27: ten rounds with two draws each, the second
                // nested in the first, so 20 in all.
                if (!aside || i % 3 != 0) continue;
                using (rng.Aside())
                {
                    side.Add(rng.Range(0, 1_000_000));
                    using (rng.Aside()) side.Add(rng.Range(0, 1_000_000));
                }
            }
            return (main, side);
        }
        var plain = Draw(new Rng(77), aside: false);
        var withAside = Draw(new Rng(77), aside: true);
        Assert.Equal(plain.Main, withAside.Main);
        Assert.Equal(withAside.Aside, Draw(new Rng(77), aside: true).Aside);
        // Both lists hold 20 numbers, so they differ in content and not merely in length.
        Assert.NotEqual(withAside.Main.Take(20), withAside.Aside);
        // Begins with another seed, so this passes only if Reseed resets the draws made aside as
        // well as the main ones.
        var reseeded = new Rng(5);
        reseeded.Reseed(77);
        var again = Draw(reseeded, aside: true);
        Assert.Equal(withAside.Main, again.Main);
        Assert.Equal(withAside.Aside, again.Aside);
    }

    [Fact]
    public void A_runtime_draws_from_its_seed()
    {
        List<int> Run(int seed)
        {
            using var world = new TestWorld(seed: seed);
            return Enumerable.Range(0, 20).Select(_ => world.Runtime.Rng.Range(0, 1_000_000)).ToList();
        }
        Assert.Equal(Run(9), Run(9));
        Assert.NotEqual(Run(9), Run(10));
    }
}

/// <summary>
/// Frames are 1/60 s long unless a test calls RunFrame with its own length.
/// </summary>
public sealed class ClockTests
{
    [Fact]
    public void Engine_time_stands_still_while_paused_and_real_time_runs_on()
    {
        using var world = new TestWorld(_ => { });
        world.Step(60);
        var clock = world.Runtime.Clock;
        Assert.Equal(1.0, clock.Time, 1e-5);
        Assert.Equal(1.0, clock.RealTime, 1e-9);
        Assert.Equal(60, clock.FrameCount);

        world.Runtime.SetPaused(true);
        world.Step(30);
        Assert.Equal(0f, clock.DeltaTime);
        Assert.Equal(1f / 60, clock.RealDeltaTime, 1e-6f);
        // Of the 90 frames so far 30 were paused, so engine time stays at 1.0 while real time
        // reaches 1.5.
        Assert.Equal(1.0, clock.Time, 1e-5);
        Assert.Equal(1.5, clock.RealTime, 1e-9);

        world.Runtime.SetPaused(false);
        world.Step(30);
        Assert.Equal(1.5, clock.Time, 1e-5);
    }

    [Fact]
    public void A_long_stall_moves_engine_time_a_tenth_of_a_second_at_most()
    {
        using var world = new TestWorld(_ => { });
        world.Runtime.RunFrame(5.0);
        Assert.Equal(5.0, world.Runtime.Clock.RealTime);
        Assert.Equal(0.1, world.Runtime.Clock.Time, 1e-6);
    }

    [Fact]
    public void Dates_follow_the_virtual_clock()
    {
        using var world = new TestWorld(_ => { });
        var start = world.Runtime.Clock.UtcNow;
        // 120 frames are two virtual seconds. The machine's own clock would hardly ever give
        // exactly that difference.
        world.Step(120);
        Assert.Equal(TimeSpan.FromSeconds(2), world.Runtime.Clock.UtcNow - start);
    }
}
