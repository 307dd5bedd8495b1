/*
 * Checks the creature's round against exact times on a simulated clock. Most tests bring the world
 * to a known state, hang a probe on AfterEveryFrame that notes when something first happens, run
 * for a set time and compare the notes with the schedule. A round goes from introduction to open
 * answers, then eight right answers, a celebration and the next introduction. Tests shorten this
 * by setting iHambreAct, the number of right answers still needed, and calling Acierto directly.
 * Others cover eating, wandering and taps on the creature.
 */
using System.Numerics;
using Engine;

namespace BubbleBay.Tests.Game;

/// <summary>A round of the creature on the virtual clock: its schedule, its answers, its completion.</summary>
public sealed class RoundTests
{
    /// <summary>
    /// Absorbs rounding in summed frame times, so a step that lands on its due time is not judged
    /// early or a frame late.
    /// </summary>
    private const double Eps = 1e-6;
    // The board starts the first round in the scene's first frame.
    private const double T0 = GameWorld.FrameTime;

    /// <summary>A step is due at <paramref name="expected"/>; it runs in the first frame at or after it.</summary>
    private static void AssertAt(double expected, double? actual, string what)
    {
        Assert.True(actual.HasValue, $"{what}: never happened");
        Assert.True(actual >= expected - Eps && actual < expected + GameWorld.FrameTime - Eps,
            $"{what}: at {actual:0.0000} s, due at {expected:0.0000} s");
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.35f)]
    [InlineData(0.1234f)] // F is cut to 123 ms
    public void The_introduction_asks_at_2s_then_launches_four_pairs_and_opens_on_its_schedule(float retraso)
    {
        using var w = new GameWorld(Ctrl_Game.eModo.colores);
        w.Pulpo.fRetrasoSpawn = retraso;
        // Expected times use the creature's own delay in whole milliseconds: 0.1234 s counts as
        // 0.123 s here, since the raw value would add an error to each of four waits.
        var f = w.Pulpo.RetrasoMs / 1000.0;
        double? asked = null, open = null;
        var pairs = new List<double>();
        var made = 0;
        w.AfterEveryFrame = t =>
        {
            var n = w.Runtime.FindAll<Ctrl_Bubble>().Count;
            // Notes one time per two bubbles made. If two pairs appeared in one frame, the loop
            // would note that time twice.
            for (; made + 2 <= n; made += 2) pairs.Add(t);
            if (asked is null && w.Pulpo.goBurbuja!.ActiveSelf) asked = t;
            if (open is null && w.Pulpo.ready) open = t;
        };
        // Answers open 5.16 s plus four delays after the start, so this leaves about a third of a
        // second to spare.
        w.RunFor(5.5 + 4 * f);

        AssertAt(T0 + 2.0, asked, "target asked");
        Assert.Equal(4, pairs.Count);
        // Each pair comes 0.22 s plus one delay after the one before. With a delay of 0.35 s they
        // are due at 4.35, 4.92, 5.49 and 6.06 s, and answers open at 6.56 s.
        double[] due = [4.0 + f, 4.22 + 2 * f, 4.44 + 3 * f, 4.66 + 4 * f];
        for (var i = 0; i < 4; i++) AssertAt(T0 + due[i], pairs[i], $"pair {i + 1}");
        AssertAt(T0 + 5.16 + 4 * f, open, "answers accepted");
        Assert.Equal(1, w.Count(">>INICIAR RONDA"));
        Assert.False(w.Pulpo.completo);
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void Each_right_answer_fills_an_eighth_of_the_bar_and_the_eighth_completes_the_round()
    {
        using var w = new GameWorld(Ctrl_Game.eModo.letras);
        w.OpenRound();
        for (var k = 1; k <= 8; k++)
        {
            w.TapTarget();
            Assert.Equal(k / 8f, w.Pulpo.imgBarra!.FillAmount, 5);
            Assert.Equal(k == 8 ? 1 : 0, w.Count(">>>>COMPLETOOO"));
        }
        Assert.False(w.Pulpo.ready);
        // The completion has already put the count of needed answers back to its start value,
        // while the bar still shows full.
        Assert.Equal(w.Pulpo.iHambreIni, w.Pulpo.iHambreAct);
    }

    [Fact]
    public void A_pair_gets_a_target_when_the_board_has_none_and_an_empty_bubble_when_it_has_one()
    {
        using var w = new GameWorld(Ctrl_Game.eModo.numeros);
        // Up to just before the first launch: the board is empty.
        w.RunFor(4.0 - GameWorld.FrameTime);
        Assert.Empty(w.Runtime.FindAll<Ctrl_Bubble>());

        (Ctrl_Bubble A, Ctrl_Bubble B) Launch()
        {
            var spawn = w.Pulpo.goPuntoSpawn!.Transform.Position;
            // Comparing all bubbles before and after the call isolates the new pair, which is not
            // on the board's own list yet.
            var before = w.Runtime.FindAll<Ctrl_Bubble>();
            w.Pulpo.CrearNuevasBolas();
            var made = w.Runtime.FindAll<Ctrl_Bubble>().Except(before).ToList();
            Assert.Equal(2, made.Count);
            // The two bubbles are told apart by side, 0.4 units right and left of the spawn point.
            // Single also fails if both were on one side.
            var a = made.Single(b => b.Transform.Position.X > spawn.X);
            var b = made.Single(b => b.Transform.Position.X < spawn.X);
            Assert.Equal(spawn.X + 0.4f, a.Transform.Position.X, 4);
            Assert.Equal(spawn.X - 0.4f, b.Transform.Position.X, 4);
            return (a, b);
        }

        // No target on the board: the left bubble of the pair shows it. Two pairs in the same frame
        // do not see each other (they join the board on their first frame), so both get one.
        foreach (var (a, b) in new[] { Launch(), Launch() })
        {
            // A forced target is transparent in kind but wears the asked item's colour and text,
            // unlike the empty bubble checked further down.
            Assert.True(b.transparente);
            Assert.Equal(w.Pulpo.indexRondaAct, b.iColor);
            Assert.Same(w.Board.lSpriteBurbujasColores[b.iColor], b.srColor!.Sprite);
            Assert.Equal(w.Board.lNumerosSelec[b.iColor], b.txtLetra!.Text);
            Assert.False(a.transparente);
        }

        w.Step(); // the pairs join the board
        // Now the board holds targets, so the roles swap: the right bubble is the empty one, with
        // item -1 and no text, and the left is an ordinary one.
        var (a2, b2) = Launch();
        Assert.True(a2.transparente);
        Assert.Equal(-1, a2.iColor);
        Assert.Same(w.Board.spriteTransparente, a2.srColor!.Sprite);
        Assert.False(a2.txtLetra!.SceneObject.ActiveSelf);
        Assert.False(b2.transparente);
    }

    [Fact]
    public void The_burst_that_leaves_three_bubbles_brings_a_pair_and_the_one_that_leaves_four_does_not()
    {
        using var w = new GameWorld(Ctrl_Game.eModo.colores);
        w.OpenRound();
        Assert.Equal(8, w.Bubbles.Count);
        // Burst down, one at a time; a refill pair joins the board a frame later.
        int[] expected = [7, 6, 5, 4, 5, 4, 5];
        foreach (var count in expected)
        {
            w.Bubbles[^1].Destruir(false);
            w.Step();
            Assert.Equal(count, w.Bubbles.Count);
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(5)]
    public void A_completion_bursts_the_board_every_120ms_then_praises_and_starts_the_next_round(int left)
    {
        using var w = new GameWorld(Ctrl_Game.eModo.formas);
        w.OpenRound();
        // Surplus bubbles are destroyed outright instead of burst. The count after the next frame
        // shows that this brought no refill pair.
        foreach (var b in w.Bubbles.Skip(left).ToArray()) w.Runtime.Destroy(b.SceneObject);
        w.Step();
        Assert.Equal(left, w.Bubbles.Count);

        var praise = w.Board.pack_sonidos!.lAudiosBien.Select(c => c.Name).ToHashSet();
        var ads = Zorvani.AdsManager.Instance!;
        var adsBefore = ads.InterstitialRequests;
        double? praised = null, next = null, confetti = null, advert = null;
        var bursts = new List<double>();
        var audio = AudioManager.Instance!;
        var rounds = w.Count(">>INICIAR RONDA");
        w.AfterEveryFrame = t =>
        {
            while (bursts.Count < left - w.Bubbles.Count) bursts.Add(t);
            // Praise is recognised by a sound channel holding one of the pack's praise clips, as
            // it leaves no line in the log to count.
            if (praised is null && audio.fxSources_.Any(s => s.Clip is { } c && praise.Contains(c.Name))) praised = t;
            if (next is null && w.Count(">>INICIAR RONDA") > rounds) next = t;
            if (confetti is null && w.Pulpo.lGoSerpentinas.All(s => s.ActiveSelf)) confetti = t;
            if (advert is null && ads.InterstitialRequests > adsBefore) advert = t;
        };
        var start = w.Time;
        // With one answer left, the call below completes the round without playing the other
        // seven.
        w.Pulpo.iHambreAct = 1;
        w.Pulpo.Acierto(); // the last answer
        Assert.Equal(1, w.Count(">>>>COMPLETOOO"));
        Assert.False(w.Pulpo.ready);
        w.RunFor(4.2 + 0.12 * left);

        AssertAt(start + 0.5, confetti, "confetti");
        Assert.Equal(left, bursts.Count);
        // With five bubbles the bursts are due 0.50, 0.62, 0.74, 0.86 and 0.98 s after the answer,
        // praise at 1.10 s, and the advert request and next round at 4.60 s. With none left,
        // praise comes at 0.50 s.
        for (var k = 0; k < left; k++) AssertAt(start + 0.5 + 0.12 * k, bursts[k], $"burst {k + 1}");
        AssertAt(start + 0.5 + 0.12 * left, praised, "praise");
        AssertAt(start + 4.0 + 0.12 * left, advert, "interstitial request");
        AssertAt(start + 4.0 + 0.12 * left, next, "next round");
        Assert.Equal(1, ads.InterstitialRequests - adsBefore);
        // The next round has begun but launches its first pair only 4 s in, so the board must
        // still be empty.
        Assert.Empty(w.Bubbles);
    }

    [Fact]
    public void The_praise_card_shows_from_the_completion_until_the_next_round_asks_and_never_beside_the_question()
    {
        using var w = new GameWorld(Ctrl_Game.eModo.letras);
        w.OpenRound();
        var card = w.Runtime.FindAll<CartelPremio>().Single().cartel!;
        double? shown = null, hidden = null;
        var beside = false;
        w.AfterEveryFrame = t =>
        {
            if (shown is null && card.ActiveSelf) shown = t;
            if (shown is not null && hidden is null && !card.ActiveSelf) hidden = t;
            // Collects over all frames, so a single frame with card and question both visible
            // fails the test.
            beside |= card.ActiveSelf && w.Pulpo.goBurbuja!.ActiveSelf;
        };
        var start = w.Time;
        var left = w.Bubbles.Count;
        w.Pulpo.iHambreAct = 1;
        w.Pulpo.Acierto();
        // The card is due to go 6 s plus the bursts after the answer; this run ends half a second
        // later.
        w.RunFor(4.0 + 0.12 * left + 2.5);

        // The card follows the creature's state in the frame after it changes.
        Assert.NotNull(shown);
        // The allowance covers a step running up to a frame late, the card following a frame after
        // it, and half a frame for rounding.
        Assert.InRange(shown!.Value, start + 0.5, start + 0.5 + 2.5 * GameWorld.FrameTime);
        // The next round starts at 4 + 0.12 n s and asks 2 s later: the card goes then.
        Assert.NotNull(hidden);
        var asked = start + 6.0 + 0.12 * left;
        Assert.InRange(hidden!.Value, asked, asked + 2.5 * GameWorld.FrameTime);
        Assert.False(beside, "the card covered the speech bubble");
    }

    [Fact]
    public void A_right_answer_still_waiting_when_the_round_completes_launches_its_pair_but_answers_stay_closed_until_the_next_round_opens()
    {
        using var w = new GameWorld(Ctrl_Game.eModo.colores);
        // The long delay leaves room for the eighth answer to arrive while the seventh's pair is
        // still pending.
        w.Pulpo.fRetrasoSpawn = 0.3f;
        w.OpenRound();
        w.ClearBoard();
        w.Pulpo.iHambreAct = 2;

        var start = w.Time;
        w.Pulpo.Acierto();            // the seventh: its pair is due 300 ms later, its "ready" 1 s after that
        w.RunFor(0.1);
        w.Pulpo.Acierto();            // the eighth, 100 ms later: the completion starts
        Assert.False(w.Pulpo.ready);

        // Counts all bubbles in the scene, since a new pair joins the board's list only on its
        // first frame.
        var pairAt = w.StepUntil(() => w.Runtime.FindAll<Ctrl_Bubble>().Count == 2, 1, "the late pair");
        AssertAt(start + 0.3, pairAt, "the late pair");

        // Through the celebration and the next introduction no answer counts, and the bar stays full
        // until the next round empties it; a finger on a target bubble meanwhile changes nothing.
        var rounds = w.Count(">>INICIAR RONDA");
        var tapped = false;
        double? nextStart = null;
        while (true)
        {
            // Stops a loop that would otherwise never end. The expected opening is near 10.7 s:
            // 0.1 s to the last answer, 4.24 s of celebration with two bubbles, then 6.36 s of
            // introduction.
            Assert.True(w.Time - start < 12, "the next round never opened");
            if (nextStart is null && w.Count(">>INICIAR RONDA") > rounds) nextStart = w.Time;
            if (nextStart is null) Assert.Equal(1f, w.Pulpo.imgBarra!.FillAmount, 5);
            if (w.Pulpo.ready)
            {
                // Ready may turn true only after the next start line. The seventh answer's late
                // "ready" would otherwise open answers in mid-celebration.
                Assert.True(nextStart is not null, $"answers accepted during the celebration, at {w.Time - start:0.00} s");
                break;
            }
            // Taps one target, once, while answers are closed. The loop then returns to its checks
            // before stepping again, so any effect of the tap is seen at once.
            if (!tapped && w.Reachable(b => b.iColor == w.Pulpo.iColorSelec) is { } b)
            {
                tapped = true;
                w.TapWorld(b.Transform.Position);
                continue;
            }
            w.Step();
        }
        // Four delays of 0.3 s add 1.2 s to the 5.16 s, giving 6.36 s after the round's start.
        AssertAt(nextStart!.Value + 5.16 + 4 * 0.3, w.Time, "the next round opens");
        Assert.True(tapped, "no target bubble was reachable before the round opened");
        // The round that opens is the next one, on its own schedule: 5.16 s after it started.
        Assert.Equal(rounds + 1, w.Count(">>INICIAR RONDA"));
        Assert.Equal(w.Pulpo.iHambreIni, w.Pulpo.iHambreAct);
        Assert.Equal(0f, w.Pulpo.imgBarra!.FillAmount, 5);
        Assert.Equal(1, w.Count(">>>>COMPLETOOO"));
    }

    [Theory]
    [InlineData(true, true, true)]
    [InlineData(true, false, false)]   // within its first second
    [InlineData(false, true, false)]   // not the asked item
    public void The_creature_eats_only_an_activated_bubble_that_shows_the_target(bool target, bool activated, bool eaten)
    {
        using var w = new GameWorld(Ctrl_Game.eModo.colores);
        w.OpenRound();
        w.RunFor(0.5); // back to its swimming size
        w.ClearBoard();
        // Holds the creature still, so the bubble can be placed against its side and the distance
        // stays known.
        w.Pulpo.fVel = 0;
        var pulpo = w.Pulpo;
        var far = new Vector2(-6, 3);
        var bubble = w.Runtime.Instantiate(w.Board.pfBola!, far).GetComponent<Ctrl_Bubble>()!;
        bubble.ForzarPelotaValida();
        // Only the item is changed; the bubble stays a forced one. The modulo wraps the last
        // colour round to the first.
        if (!target) bubble.iColor = (pulpo.iColorSelec + 1) % w.Board.lSpriteBurbujasColores.Count;
        w.Step();
        // A bubble activates about a second after it appears. Without this wait it is one frame
        // old when it touches the creature.
        if (activated) w.RunFor(1.05);
        Assert.Equal(activated, bubble.activado);

        // Into the creature's side: the contact begins in the next physics step.
        bubble.Transform.Position = pulpo.Transform.Position + new Vector2(-1.3f, 0);
        // In the colours mode the asked slot is passed to the voice lookup directly, with no
        // detour through a list of letters.
        var voice = w.Board.VozDe(pulpo.iColorSelec)!.Name;
        var sounds = w.SoundsDuring(() => w.Step(3));

        // Bursting, filling the bar and speaking must go together: a refused bubble does none of
        // the three.
        Assert.Equal(eaten, bubble.Reventada);
        Assert.Equal(eaten ? 1 / 8f : 0f, pulpo.imgBarra!.FillAmount, 5);
        Assert.Equal(eaten, sounds.Contains(voice));
    }

    [Fact]
    public void The_creature_wanders_at_its_speed_towards_targets_drawn_within_its_ranges()
    {
        using var w = new GameWorld(Ctrl_Game.eModo.colores);
        w.Step();
        var p = w.Pulpo;
        var targets = new HashSet<Vector2>();
        var last = p.Transform.Position;
        var maxStep = 0f;
        w.AfterEveryFrame = _ =>
        {
            // The set keeps distinct targets, so its size tells how often a new one was drawn
            // during the minute.
            targets.Add(p.vPosObj);
            maxStep = MathF.Max(maxStep, Vector2.Distance(last, p.Transform.Position));
            last = p.Transform.Position;
        };
        w.RunFor(60);
        Assert.True(targets.Count > 3, $"only {targets.Count} wander targets in a minute");
        // The origin is left out of the range check, so only the other targets have to lie within
        // the ranges.
        foreach (var t in targets.Where(t => t != Vector2.Zero))
        {
            Assert.InRange(t.X, p.rangoPosX.X, p.rangoPosX.Y);
            Assert.InRange(t.Y, p.rangoPosY.X, p.rangoPosY.Y);
        }
        // In one frame the creature may cover at most its speed times the frame time; the small
        // extra absorbs float rounding.
        Assert.True(maxStep <= p.fVel * GameWorld.FrameTime + 1e-4f, $"moved {maxStep} in a frame");
    }

    [Fact]
    public void The_completion_carries_the_creature_to_the_middle_over_the_wandering_and_ends_exactly_on_target()
    {
        using var w = new GameWorld(Ctrl_Game.eModo.colores);
        w.OpenRound();
        w.RunFor(1);
        var p = w.Pulpo;
        var from = p.Transform.Position;
        var fromScale = p.Transform.LocalScale.X;
        // Progress is measured on the runtime's clock, read again in the probe, so both ends of
        // each interval share one source.
        var start = w.Runtime.Clock.Time;
        p.iHambreAct = 1;
        p.Acierto();
        var seen = new List<(double T, Vector2 Pos, float Scale)>();
        w.AfterEveryFrame = _ => seen.Add((w.Runtime.Clock.Time - start, p.Transform.Position, p.Transform.LocalScale.X));
        w.RunFor(0.6);

        // Until just before 0.5 s, position and scale must follow a straight line: at 0.25 s the
        // creature is halfway to the middle and halfway to its called size. Any wandering in
        // between would push it off that line.
        foreach (var (t, pos, scale) in seen.Where(s => s.T < 0.5 - 1e-4))
        {
            var u = (float)(t / 0.5);
            Assert.True(Vector2.Distance(Vector2.Lerp(from, Vector2.Zero, u), pos) < 1e-3f, $"at {t:0.000} s: {pos}");
            Assert.Equal(fromScale + (Ctrl_Pulpo.EscalaLlamada - fromScale) * u, scale, 3);
        }
        // It lands exactly on the middle, then drifts again towards its last wander target.
        var landed = seen.FindIndex(s => s.Pos == Vector2.Zero);
        // The index is tested first because it is -1 when no frame was exactly on the middle.
        // Landing may come up to two frames after 0.5 s.
        Assert.True(landed >= 0 && seen[landed].T >= 0.5 - 1e-4 && seen[landed].T < 0.5 + 2 * GameWorld.FrameTime, "never landed on the middle on time");
        // By the last frame it has left the middle again, but the called size remains.
        Assert.NotEqual(Vector2.Zero, seen[^1].Pos);
        Assert.Equal(Ctrl_Pulpo.EscalaLlamada, seen[^1].Scale);
        Assert.False(p.started);
    }

    [Fact]
    public void A_tap_on_the_creature_makes_it_react_at_any_time_and_changes_nothing_in_the_round()
    {
        using var w = new GameWorld(Ctrl_Game.eModo.colores);
        // One second in, the introduction is still running and answers are closed, which covers
        // the "at any time" case.
        w.RunFor(1);
        var pulpo = w.Pulpo;
        var sounds = w.SoundsDuring(() => w.TapWorld(pulpo.Transform.Position));
        Assert.Equal(1, w.Count("Click Pulpo!"));
        Assert.Contains(sounds, s => s.StartsWith("sfx_dolphin", StringComparison.Ordinal));
        Assert.False(pulpo.ready);
        // The tap must not count as an answer, so the number still needed stays at its start
        // value.
        Assert.Equal(pulpo.iHambreIni, pulpo.iHambreAct);
        Assert.Equal("click", pulpo.animComer!.CurrentState);
    }
}
