/*
 * Plays rounds in a GameWorld and compares what PlayRecorder holds with what the test did, then
 * checks how the practice switch affects the choice of targets. Asked, FinishRound and Targets all
 * read the creature's current selection, so they must run while the wanted ask is on. The practice
 * tests play the same seed twice and compare the lists of targets; the last test calls
 * PracticePicker directly, without a world. The recorder is reached through its static Instance,
 * so each record change is made after its world is built.
 */
using BubbleBay.Tests.Game;
using Engine;

namespace BubbleBay.Tests.Learning;

/// <summary>Rounds played on the virtual clock fill the record; the practice switch moves the creature's choice.</summary>
public sealed class RecordedPlayTests
{
    /// <summary>
    /// Reads the selection at the moment of the call; keep the returned item if its counts are
    /// wanted after the creature has moved on.
    /// </summary>
    private static ItemRecord Asked(GameWorld w) =>
        PlayRecorder.Instance!.Record.Find(w.Board.modoAct, w.Board.IdCandidato(w.Pulpo.iColorSelec)!)!;

    /// <summary>Only taps find the item: the creature eats nothing that drifts into it.</summary>
    private static void TapsOnly(GameWorld w) => w.Pulpo.GetComponent<CircleCollider2D>()!.Enabled = false;

    /// <summary>Taps the asked item until the round completes.</summary>
    private static void FinishRound(GameWorld w)
    {
        // The log keeps the lines of earlier rounds, so the end of this one is a count above the
        // starting count, not the mere presence of the line.
        var done = w.Count(">>>>COMPLETOOO");
        var end = w.Time + 60;
        while (w.Count(">>>>COMPLETOOO") == done)
        {
            if (w.Time > end) throw new TimeoutException("the round did not complete");
            if (w.Pulpo.ready && w.Reachable(b => b.iColor == w.Pulpo.iColorSelec) is { } b) w.TapWorld(b.Transform.Position);
            else w.Step();
        }
    }

    [Fact]
    public void A_round_with_a_wrong_tap_first_counts_asks_finds_and_the_median_time()
    {
        using var w = new GameWorld(Ctrl_Game.eModo.letras);
        w.OpenRound();
        TapsOnly(w);
        var askedAt = w.Time;
        var item = Asked(w);
        Assert.Equal(1, item.Asked);

        // A bubble with another letter first, then the asked one.
        var wrong = w.StepUntil(() => w.Reachable(b => b.iColor >= 0 && b.iColor != w.Pulpo.iColorSelec) is not null, 10, "a wrong bubble");
        // The wrong tap spoils only the ask in progress: of the five finds below, the first counts
        // as AfterWrong and the other four as FirstTry.
        w.TapWorld(w.Reachable(b => b.iColor >= 0 && b.iColor != w.Pulpo.iColorSelec)!.Transform.Position);
        var times = new List<int>();
        var delays = new[] { 0.5, 2.5, 1.0, 4.0, 1.5 };
        foreach (var delay in delays)
        {
            w.RunFor(delay);
            w.TapTarget();
            // The next ask starts with the find before it, so each time runs from tap to tap and
            // includes the delay; the first also includes the wrong tap.
            times.Add((int)Math.Round((w.Time - askedAt) * 1000));
            askedAt = w.Time;
        }

        Assert.Equal(delays.Length + 1, item.Asked); // the next ask has begun
        Assert.Equal((1, delays.Length - 1), (item.AfterWrong, item.FirstTry));
        Assert.Equal(times, Enumerable.Range(0, item.TimeCount).Select(item.TimeAt));
        // With five times the index is (5 - 1) / 2 = 2, the third smallest.
        Assert.Equal(times.Order().ElementAt((times.Count - 1) / 2), item.MedianMs());
        Assert.Equal(1, PlayRecorder.Instance!.Record.Day(PlayRecordFile.DayNumber(w.Runtime.Clock.LocalToday)).Sessions);
    }

    [Fact]
    public void A_completed_round_counts_eight_asks_and_is_saved_beside_the_settings()
    {
        using var dir = new TempFolder();
        var settings = new SettingsStore(Path.Combine(dir.Path, "settings.json"));
        using var w = new GameWorld(Ctrl_Game.eModo.colores, settings: settings);
        w.OpenRound();
        TapsOnly(w);
        // Fetched before the round is played; the same item object is then counted up, so its
        // totals can be read after the creature has moved on.
        var item = Asked(w);
        FinishRound(w);
        Assert.Equal((8, 8, 0), (item.Asked, item.FirstTry, item.AfterWrong));
        Assert.True(PlayRecorder.Instance!.Store!.Flush(TimeSpan.FromSeconds(10)));

        // A fresh store loads from the path, so these numbers come from the file and not from the
        // recorder's memory.
        var back = new PlayRecordStore(Path.Combine(dir.Path, PlayRecordFile.FileName)).Load(PlayRecordFile.DayNumber(w.Runtime.Clock.LocalToday), w.Runtime.Clock.UtcNow);
        Assert.Equal(8, back.Find(Ctrl_Game.eModo.colores, item.Id)!.FirstTry);
        Assert.InRange(back.Day(back.LatestDay).Seconds, 5, (int)w.Time);
    }

    /// <summary>The round targets of <paramref name="rounds"/> rounds, each played to its end.</summary>
    private static List<string> Targets(GameWorld w, int rounds)
    {
        var targets = new List<string>();
        w.OpenRound();
        while (targets.Count < rounds)
        {
            // Must be read before the round is finished, because the next round makes its own
            // choice.
            targets.Add(w.Board.IdCandidato(w.Pulpo.iColorSelec)!);
            FinishRound(w);
            w.StepUntil(() => w.Pulpo.ready, 15, "the next round");
        }
        return targets;
    }

    [Fact]
    public void With_practice_off_a_record_of_weak_items_leaves_the_choice_exactly_as_it_was()
    {
        List<string> plain;
        using (var w = new GameWorld(Ctrl_Game.eModo.colores, seed: 11)) plain = Targets(w, 4);

        using var weak = new GameWorld(Ctrl_Game.eModo.colores, seed: 11);
        // Goes between building the world, which supplies the recorder, and Targets, which opens
        // the first round and so makes the first choice.
        MakeWeak("red", "blue", "green");
        Assert.Equal(plain, Targets(weak, 4));
    }

    [Fact]
    public void The_practice_switch_reaches_the_creatures_choice()
    {
        List<string> plain;
        using (var w = new GameWorld(Ctrl_Game.eModo.colores, seed: 11)) plain = Targets(w, 4);
        var settings = SettingsStore.InMemory();
        // Stored before the world is built, so practice is on from the first choice.
        settings.SetInt(GrownUpSettings.KeyPractice, 1);
        using var practice = new GameWorld(Ctrl_Game.eModo.colores, seed: 11, settings: settings);
        MakeWeak("red", "blue", "green");
        Assert.NotEqual(plain, Targets(practice, 4));
    }

    private static void MakeWeak(params string[] ids)
    {
        foreach (var id in ids)
        {
            var item = PlayRecorder.Instance!.Record.Item(Ctrl_Game.eModo.colores, id)!;
            // Ten asks and no find make the item look unlearned.
            for (var i = 0; i < 10; i++) PlayRecord.Asked(item);
        }
    }

    [Fact]
    public void Over_200_rounds_practice_asks_weak_items_more_never_three_running_and_never_drops_one()
    {
        const int n = 6, rounds = 200;
        // Items 1 and 4 are the weak ones. An even draw gives them about 2 / 6, or 33 %, of the
        // rounds.
        bool[] learning = [false, true, false, false, true, false];
        var rng = new Rng(5);
        var off = new Rng(9);
        var offTwin = new Rng(9);
        // -1 matches no item, so the first two rounds cannot count as repeats.
        int last = -1, before = -1;
        var counts = new int[n];
        var plain = new int[n];
        var plainRng = new Rng(6);
        for (var r = 0; r < rounds; r++)
        {
            var pick = PracticePicker.Pick(rng, n, true, learning, last, before);
            Assert.False(pick == last && last == before, $"round {r}: {pick} a third time running");
            counts[pick]++;
            (before, last) = (last, pick);
            // Has its own generator, so the draws of the comparison do not shift those of the
            // practice run.
            plain[PracticePicker.Pick(plainRng, n, false, learning, -1, -1)]++;
            // Off, it is the plain draw itself, draw for draw.
            Assert.Equal(offTwin.Range(0, n), PracticePicker.Pick(off, n, false, learning, last, before));
        }
        Assert.All(counts, c => Assert.True(c > 0));
        var weakShare = (counts[1] + counts[4]) / (double)rounds;
        var plainShare = (plain[1] + plain[4]) / (double)rounds;
        // The share must beat both a fixed floor and the measured even draw, so a lucky plain run
        // cannot pass for practice.
        Assert.True(weakShare > 0.45 && weakShare > plainShare + 0.1, $"weak items {weakShare:P0} of rounds with practice, {plainShare:P0} without");
    }
}
