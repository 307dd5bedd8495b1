/*
 * Plays four letter rounds in a GameWorld whose recorder has been given a file-backed store,
 * tapping the asked item whenever the creature is ready, and sums the bytes the frame thread
 * allocates inside Step. The first two rounds only warm the code up; frames begun after the second
 * completion are measured. The store is flushed after the loop, so pending saves are written
 * before they are counted.
 */
using BubbleBay.Tests.Game;
using Engine;

namespace BubbleBay.Tests.Learning;

/// <summary>The record's work in the frame: asks, finds, seconds and the copy each save takes, once warm.</summary>
public sealed class RecordAllocationTests
{
    [Fact]
    public void Whole_rounds_saving_the_record_to_its_file_allocate_nothing_on_the_frame_thread_once_warm()
    {
        using var dir = new TempFolder();
        // The settings stay in memory: their own saves (the play time's) are not this test's to measure.
        using var w = new GameWorld(Ctrl_Game.eModo.letras);
        PlayRecorder.Instance!.UseStore(new PlayRecordStore(Path.Combine(dir.Path, PlayRecordFile.FileName)));
        w.Board.pfPez = null;
        w.Board.pfCaracol = null;
        var store = PlayRecorder.Instance!.Store!;
        w.OpenRound();

        long allocated = 0, frames = 0;
        var completions = 0;
        var wasComplete = false;
        var lastTap = w.Time;
        while (completions < 4)
        {
            if (w.Time > 600) throw new TimeoutException($"rounds did not end: {completions} completed; ready {w.Pulpo.ready}, paused {w.Runtime.Clock.Paused}; {string.Join(" | ", w.Log.Lines.TakeLast(8))}");
            var measured = completions >= 2;
            if (w.Pulpo.ready && w.Time - lastTap > 0.5 && w.Reachable(x => x.iColor == w.Pulpo.iColorSelec && x.activado) is { } b)
            {
                var p = w.Runtime.MainCamera!.WorldToScreen(b.Transform.Position);
                w.Runtime.Input.PointerPressed(p.X, p.Y);
                lastTap = w.Time;
            }
            // Read after the tap is queued, so the search for a bubble and its lambda stay out of
            // the sum.
            var before = GC.GetAllocatedBytesForCurrentThread();
            w.Step();
            if (measured)
            {
                allocated += GC.GetAllocatedBytesForCurrentThread() - before;
                frames++;
            }
            // Counts only the change from false to true, so a flag that stays up for several
            // frames is one round.
            if (w.Pulpo.completo && !wasComplete) completions++;
            wasComplete = w.Pulpo.completo;
        }

        Assert.True(store.Flush(TimeSpan.FromSeconds(10)));
        Assert.True(store.SavesWritten >= 3, $"{store.SavesWritten} saves written");
        Assert.Equal(0, allocated);
        // Zero bytes over no frames would pass too, so enough frames must have been measured.
        Assert.True(frames > 1000);
    }
}
