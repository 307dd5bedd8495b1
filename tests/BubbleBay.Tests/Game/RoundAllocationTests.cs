using System.Numerics;
using Engine;
using Xunit.Abstractions;

namespace BubbleBay.Tests.Game;

/// <summary>Whole rounds of play in the game scene, update and draw, once the first rounds have warmed every pool.</summary>
public sealed class RoundAllocationTests(ITestOutputHelper output)
{
    private sealed record FrameCost(long Update, long Draw, bool Tapped, int Round, double Time);

    /// <summary>Plays <paramref name="rounds"/> whole rounds: a right answer every half second, from round open to the next round's open.</summary>
    private static List<FrameCost> Play(GameWorld w, RecordingRenderer renderer, int rounds, Action? afterFrame = null)
    {
        var costs = new List<FrameCost>();
        var done = 0;
        var wasComplete = false;
        var lastTap = w.Time;
        long draw = 0;
        w.AfterEveryFrame = _ =>
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            renderer.Draw(w.Runtime);
            draw = GC.GetAllocatedBytesForCurrentThread() - before;
        };
        while (done < rounds)
        {
            if (w.Time > 600) throw new TimeoutException("rounds did not end");
            var tapped = false;
            if (w.Pulpo.ready && w.Time - lastTap > 0.5 && w.Reachable(x => x.iColor == w.Pulpo.iColorSelec && x.activado) is { } b)
            {
                var p = w.Runtime.MainCamera!.WorldToScreen(b.Transform.Position);
                w.Runtime.Input.PointerPressed(p.X, p.Y);
                tapped = true;
                lastTap = w.Time;
            }
            draw = 0;
            var before = GC.GetAllocatedBytesForCurrentThread();
            w.Step();
            var all = GC.GetAllocatedBytesForCurrentThread() - before;
            costs.Add(new FrameCost(all - draw, draw, tapped, done, w.Time));
            afterFrame?.Invoke();
            if (w.Pulpo.completo && !wasComplete) done++;
            wasComplete = w.Pulpo.completo;
        }
        return costs;
    }

    /// <summary>Two warm rounds, then three measured ones; counts bubbles the warm rounds never had.</summary>
    private (RecordingRenderer Renderer, List<FrameCost> Costs, int Strangers) WarmThenPlay(GameWorld w, bool seaLife)
    {
        var renderer = new RecordingRenderer();
        if (!seaLife)
        {
            w.Board.pfPez = null;
            w.Board.pfCaracol = null;
        }
        w.OpenRound();
        var known = new HashSet<Ctrl_Bubble>();
        Play(w, renderer, 2, () => known.UnionWith(w.Bubbles));

        var strangers = 0;
        var costs = Play(w, renderer, 3, () => strangers += w.Bubbles.Count(b => !known.Contains(b)));
        Report(costs);
        return (renderer, costs, strangers);
    }

    private void Report(List<FrameCost> costs)
    {
        output.WriteLine($"{costs.Count} frames, {costs.Count(c => c.Update + c.Draw > 0)} allocating, update {costs.Sum(c => c.Update)} B, draw {costs.Sum(c => c.Draw)} B in all");
        foreach (var c in costs.Where(c => c.Update + c.Draw > 0).Take(20))
            output.WriteLine($"  t={c.Time:0.000} round {c.Round}{(c.Tapped ? " tap" : "")}: update {c.Update} B, draw {c.Draw} B");
    }

    /// <summary>
    /// Three whole rounds after two warm ones, drawn through the recording renderer: right answers,
    /// completions, bubbles launched from the pool and burst back into it, the creature's routines
    /// and animations, sounds started and ended. Not one byte is allocated in any frame, in update
    /// or in draw. The sea life is left out here; it is measured below. With resting bodies too:
    /// bodies that begin and end a rest make and drop contacts as play goes.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Whole_rounds_allocate_nothing_in_update_or_draw_once_warm(bool resting)
    {
        using var w = new GameWorld(Ctrl_Game.eModo.letras);
        w.Runtime.Physics.RestingBodies = resting;
        var (renderer, costs, strangers) = WarmThenPlay(w, seaLife: false);
        Assert.Equal(0, strangers);
        Assert.True(renderer.Sprites > 0 && renderer.Texts > 0);
        Assert.Contains(costs, c => c.Tapped);
        Assert.All(costs, c => Assert.Equal((0L, 0L), (c.Update, c.Draw)));
    }

    /// <summary>
    /// The same rounds with the fish and snails: every bubble launched is a burst one from the pool
    /// (made with its burst effects), so no bubble is made, and the fish and snails that leave come
    /// back from the board's pools. What the rounds still allocate (a few hundred bytes in three
    /// rounds, from about 30 KB a fish before the pools) is reported in the test output.
    /// </summary>
    [Fact]
    public void Whole_rounds_launch_bubbles_from_the_pool_and_make_no_new_ones()
    {
        using var w = new GameWorld(Ctrl_Game.eModo.letras);
        var (renderer, _, strangers) = WarmThenPlay(w, seaLife: true);
        Assert.Equal(0, strangers);
        Assert.True(renderer.Sprites > 0 && renderer.Texts > 0);
    }
}
