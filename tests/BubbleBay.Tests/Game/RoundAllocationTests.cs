using System.Numerics;
using Engine;
using Xunit.Abstractions;

namespace BubbleBay.Tests.Game;

/// <summary>Whole rounds of play in the game scene, update and draw, once the first round has warmed every pool.</summary>
public sealed class RoundAllocationTests(ITestOutputHelper output)
{
    private sealed record FrameCost(long Bytes, bool Tapped, int Round);

    /// <summary>Plays <paramref name="rounds"/> whole rounds: a right answer every half second, from round open to the next round's open.</summary>
    private static List<FrameCost> Play(GameWorld w, RecordingRenderer renderer, int rounds, Action? afterFrame = null)
    {
        var costs = new List<FrameCost>();
        var done = 0;
        var wasComplete = false;
        var lastTap = w.Time;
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
            var before = GC.GetAllocatedBytesForCurrentThread();
            w.Step();
            costs.Add(new FrameCost(GC.GetAllocatedBytesForCurrentThread() - before, tapped, done));
            afterFrame?.Invoke();
            if (w.Pulpo.completo && !wasComplete) done++;
            wasComplete = w.Pulpo.completo;
        }
        return costs;
    }

    /// <summary>
    /// Three whole rounds after two warm ones, drawn through the recording renderer: every bubble
    /// launched is a burst one from the pool, so no bubble is made (a bubble's burst effects are made
    /// at its first pop, and kept). The bytes the rounds still
    /// allocate (the creature's timed routines, a collider switched back on) go to the test output.
    /// </summary>
    [Fact]
    public void Whole_rounds_launch_bubbles_from_the_pool_and_make_no_new_ones()
    {
        using var w = new GameWorld(Ctrl_Game.eModo.letras);
        var renderer = new RecordingRenderer();
        w.AfterFrame = _ => renderer.Draw(w.Runtime);
        w.OpenRound();
        var known = new HashSet<Ctrl_Bubble>();
        Play(w, renderer, 2, () => known.UnionWith(w.Bubbles));

        var strangers = 0;
        var costs = Play(w, renderer, 3, () => strangers += w.Bubbles.Count(b => !known.Contains(b)));

        output.WriteLine($"{costs.Count} frames, {costs.Count(c => c.Bytes > 0)} allocating, {costs.Sum(c => c.Bytes)} bytes in all");
        Assert.Equal(0, strangers);
        Assert.True(renderer.Sprites > 0 && renderer.Texts > 0);
    }
}
