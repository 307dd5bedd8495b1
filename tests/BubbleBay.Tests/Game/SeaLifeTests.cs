using System.Numerics;
using Engine;

namespace BubbleBay.Tests.Game;

/// <summary>The fish, the snail and the shells in the game scene, on the virtual clock.</summary>
public sealed class SeaLifeTests : IDisposable
{
    private readonly GameWorld _w = new(Ctrl_Game.eModo.colores);

    public void Dispose() => _w.Dispose();

    private (float L, float R) Edges()
    {
        var (l, r) = Ctrl_Game.Bordes(_w.Runtime);
        return (l.X, r.X);
    }

    /// <summary>A fish from the board's template, entering from the chosen side; its first frame has run.</summary>
    private Ctrl_Pez Fish(bool mirrored, float? speed = null)
    {
        var o = _w.Runtime.Instantiate(_w.Board.pfPez!);
        var fish = o.GetComponent<Ctrl_Pez>()!;
        fish.reves = mirrored;
        if (speed is { } v) fish.velMov = v;
        o.SetActive(true);
        _w.Step();
        return fish;
    }

    /// <summary>Off the screen: back in the board's pool (inactive), or destroyed.</summary>
    private static bool Gone(Component c) => c.IsDestroyed || !c.SceneObject.ActiveSelf;

    /// <summary>A point in the open sea where a tap reaches nothing but what is put there (no UI, no collider).</summary>
    private Vector2 ClearSpot()
    {
        var hits = new List<Collider2D>();
        for (var x = -4f; x <= 4f; x += 1f)
            for (var y = -2f; y <= 3f; y += 1f)
            {
                var p = new Vector2(x, y);
                var screen = _w.Runtime.MainCamera!.WorldToScreen(p);
                _w.Runtime.Physics.CollidersAt(p, hits);
                var clear = hits.Count == 0 && _w.Runtime.Ui.HitTest(screen.X, screen.Y) is null;
                // Room around it too: the fish's body and its bubble.
                foreach (var d in new[] { new Vector2(1.5f, 0), new Vector2(-1.5f, 0), new Vector2(0, 1.2f), new Vector2(0, -1.2f) })
                {
                    _w.Runtime.Physics.CollidersAt(p + d, hits);
                    clear &= hits.Count == 0;
                }
                if (clear) return p;
            }
        throw new InvalidOperationException("no clear spot in the sea");
    }

    // ------------------------------------------------------------------ fish

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_fish_enters_two_units_outside_one_edge_and_goes_two_units_past_the_other(bool mirrored)
    {
        var (l, r) = Edges();
        var fish = Fish(mirrored);
        var template = SeaLifeTemplates.PezVelocidad;
        var dt = (float)GameWorld.FrameTime;

        // The first frame placed it and it has swum one step since.
        var start = mirrored ? l - Ctrl_Pez.Margen : r + Ctrl_Pez.Margen;
        Assert.Equal(start + fish.velMov * dt, fish.Transform.Position.X, 3);
        Assert.Equal(mirrored ? -template : template, fish.velMov);
        Assert.Equal(mirrored ? new Vector2(-1, 1) : Vector2.One, fish.Transform.LocalScale);
        Assert.InRange(fish.Transform.Position.Y, SeaLifeTemplates.PezRangoY.X, SeaLifeTemplates.PezRangoY.Y);

        var far = mirrored ? r + Ctrl_Pez.Margen : l - Ctrl_Pez.Margen;
        var last = fish.Transform.Position.X;
        _w.StepUntil(() =>
        {
            if (!Gone(fish)) last = fish.Transform.Position.X;
            return Gone(fish);
        }, 20, "the fish to go");
        // It went on the step that carried it past the far edge, not before.
        Assert.True(mirrored ? last <= far : last >= far, $"gone at {last}, the edge is {far}");
        Assert.True(Math.Abs(last - far) <= Math.Abs(fish.velMov) * dt + 1e-4f);
    }

    [Theory]
    [InlineData(false, 2f)]   // from the right with the code's default speed: it would swim away for ever
    [InlineData(true, 2f)]    // mirrored, the same speed negated carries it off to the left
    public void A_fish_whose_speed_points_away_from_the_screen_goes_at_once(bool mirrored, float speed)
    {
        var fish = Fish(mirrored, speed);
        _w.Step();
        Assert.True(Gone(fish));
    }

    [Fact]
    public void Of_the_hundred_equally_likely_draws_49_send_the_fish_in_mirrored_from_the_left()
    {
        // A seed for each of the 100 values the fish's side draw can take (the template draws its kind of fish first).
        static int SideDraw(int seed)
        {
            var rng = new Rng(seed);
            rng.Range(0, GameArt.Fish.Length);
            return rng.Range(0, 100);
        }
        var seedOf = new Dictionary<int, int>();
        for (var seed = 0; seedOf.Count < 100; seed++) seedOf.TryAdd(SideDraw(seed), seed);

        var mirrored = new List<int>();
        foreach (var (draw, seed) in seedOf.OrderBy(p => p.Key))
        {
            _w.Runtime.Rng.Reseed(seed);
            var fish = _w.Runtime.Instantiate(_w.Board.pfPez!).GetComponent<Ctrl_Pez>()!;
            if (fish.reves) mirrored.Add(draw);
            _w.Runtime.Destroy(fish.SceneObject);
        }
        Assert.Equal(Enumerable.Range(51, 49), mirrored);
    }

    [Fact]
    public void A_tapped_fish_darts_at_six_times_its_speed_and_leaves_one_unpushed_bubble_and_a_second_tap_only_logs()
    {
        _w.OpenRound();
        _w.ClearBoard();
        var fish = Fish(mirrored: false);
        fish.Transform.Position = ClearSpot();
        _w.Step();
        var speed = fish.velMov;
        var before = _w.Runtime.FindAll<Ctrl_Bubble>().ToHashSet();
        var spawn = fish.goPuntoSpawn!.Transform.Position;

        var sounds = _w.SoundsDuring(() => _w.TapWorld(fish.Transform.Position));

        Assert.Equal(1, _w.Count("Click Pez!"));
        Assert.True(fish.clickado);
        Assert.Equal(6 * speed, fish.velMov);
        Assert.Equal("click", fish.anim!.CurrentState);
        Assert.Contains(GameArt.SfxFish, sounds);
        Assert.Contains(GameArt.SfxTouchBurst, sounds);
        var made = Assert.Single(_w.Runtime.FindAll<Ctrl_Bubble>(), b => !before.Contains(b));
        Assert.Equal(spawn.X, made.Transform.Position.X, 1);
        Assert.Equal(spawn.Y, made.Transform.Position.Y, 1);
        _w.Step();
        Assert.Contains(made, _w.Bubbles);
        // The fish's bubble draws a colour on its first frame and wears its body (a bubble that drew nothing keeps the template's).
        Assert.InRange(made.iColor, 0, _w.Board.NumCandidatos() - 1);
        Assert.Same(_w.Board.lSpriteBurbujasColores[made.iColor], made.srColor!.Sprite);
        Assert.Equal(Vector2.Zero, made.GetComponent<Rigidbody2D>()!.Velocity);

        var count = _w.Runtime.FindAll<Ctrl_Bubble>().Count;
        sounds = _w.SoundsDuring(() => _w.TapWorld(fish.Transform.Position));
        Assert.Equal(2, _w.Count("Click Pez!"));
        Assert.Equal(6 * speed, fish.velMov);
        Assert.Equal(count, _w.Runtime.FindAll<Ctrl_Bubble>().Count);
        Assert.Empty(sounds);
    }

    [Fact]
    public void The_board_sends_a_fish_every_5_to_9_seconds()
    {
        // A fish back from the board's pool counts again when it swims in.
        var times = new List<double>();
        var onScreen = new HashSet<Ctrl_Pez>();
        _w.AfterEveryFrame = t =>
        {
            foreach (var f in _w.Runtime.FindAll<Ctrl_Pez>())
            {
                if (!f.SceneObject.ActiveInHierarchy) onScreen.Remove(f);
                else if (onScreen.Add(f)) times.Add(t);
            }
        };
        _w.RunFor(60);

        Assert.True(times.Count >= 6, $"{times.Count} fish in a minute");
        var gaps = times.Zip(times.Skip(1), (a, b) => b - a).Prepend(times[0]);
        Assert.All(gaps, g => Assert.InRange(g, 5 - 1e-6, 9 + 2 * GameWorld.FrameTime));
    }

    // ------------------------------------------------------------------ snail

    /// <summary>The snail's sounds among all the round plays meanwhile: its stop and the touch effect.</summary>
    private static List<string> Ours(List<string> sounds) =>
        sounds.Where(s => s is GameArt.SfxSnail or GameArt.SfxTouchBurst).ToList();

    private Ctrl_Caracol WaitForSnail()
    {
        Ctrl_Caracol? snail = null;
        _w.StepUntil(() => (snail = _w.Runtime.FindFirst<Ctrl_Caracol>()) is { clickado: false }, 12, "a snail");
        _w.Step(); // its first frame places it
        return snail!;
    }

    [Fact]
    public void A_tapped_snail_stops_hides_says_go_after_6500_ms_goes_a_second_later_and_the_next_one_follows()
    {
        var snail = WaitForSnail();
        var (l, r) = Edges();
        Assert.Equal(snail.reves ? l : r, snail.Transform.Position.X, 4);
        Assert.Equal(snail.reves ? new Vector2(-1, 1) : Vector2.One, snail.Transform.LocalScale);
        _w.Step(30);
        Assert.True(snail.Transform.Position.Y > Ctrl_Caracol.AlturaInicio, "it climbs");
        Assert.Equal(1, _w.Board.numCaracoles);

        var sounds = _w.SoundsDuring(() => _w.TapWorld(snail.Transform.Position + new Vector2(snail.reves ? 0.72f : -0.72f, -0.12f)));
        var tapped = _w.Frame;
        Assert.Equal(1, _w.Count("Click Caracol!"));
        Assert.Equal([GameArt.SfxSnail], Ours(sounds));
        Assert.Equal(0, _w.Board.numCaracoles);
        Assert.Equal(0, snail.velMov);
        Assert.Equal("click", snail.anim!.CurrentState);
        var y = snail.Transform.Position.Y;

        // Taps during the exit write their line and nothing else.
        sounds = _w.SoundsDuring(() =>
        {
            _w.Step(60);
            _w.TapWorld(snail.Transform.Position + new Vector2(snail.reves ? 0.72f : -0.72f, -0.12f));
        });
        Assert.Equal(2, _w.Count("Click Caracol!"));
        Assert.Empty(Ours(sounds));
        Assert.Equal(0, _w.Board.numCaracoles);

        const int goFrames = Ctrl_Caracol.EsperaSalidaMs * GameWorld.Fps / 1000;
        _w.Step(tapped + goFrames - 1 - _w.Frame);
        Assert.NotEqual("go", snail.anim.CurrentState);
        sounds = _w.SoundsDuring(() => _w.Step());
        Assert.Equal("go", snail.anim.CurrentState);
        Assert.Equal([GameArt.SfxTouchBurst], Ours(sounds));
        Assert.Equal(y, snail.Transform.Position.Y);

        _w.Step(GameWorld.Fps - 1);
        Assert.False(Gone(snail));
        _w.Step();
        Assert.True(Gone(snail));

        // The board's snail timer started at "go": the next snail 3 to 5 s after it.
        var goAt = (tapped + goFrames) * GameWorld.FrameTime;
        var next = WaitForSnail();
        // The next one (the same snail back from the board's pool, or a new one) climbs afresh from the bottom, seen whole.
        Assert.InRange(next.Transform.Position.Y, Ctrl_Caracol.AlturaInicio, Ctrl_Caracol.AlturaInicio + 0.1f);
        Assert.Equal(1f, next.anim!.GetComponent<SpriteRenderer>()!.Color.A);
        Assert.Equal("subir", next.anim.CurrentState);
        Assert.InRange(_w.Time - goAt, 3 - 1e-6, 5 + 2 * GameWorld.FrameTime);
        Assert.Equal(1, _w.Board.numCaracoles);
    }

    [Fact]
    public void An_untapped_snail_leaves_at_3_7_as_if_tapped_and_there_is_never_more_than_one_on_the_board()
    {
        var snail = WaitForSnail();
        var sounds = _w.SoundsDuring(() => _w.StepUntil(() => snail.clickado, 30, "the snail at the top"));
        Assert.Equal([GameArt.SfxSnail], Ours(sounds));
        Assert.InRange(snail.Transform.Position.Y, Ctrl_Caracol.AlturaSalida, Ctrl_Caracol.AlturaSalida + 0.05f);
        Assert.Equal(0, snail.velMov);
        Assert.Equal(0, _w.Count("Click Caracol!"));

        // A snail back in the board's pool is inactive: only those on the screen count.
        var most = 0;
        var arrivals = 0;
        var before = 1;
        _w.AfterEveryFrame = _ =>
        {
            var live = _w.Runtime.FindAll<Ctrl_Caracol>().Count(c => c.SceneObject.ActiveInHierarchy);
            if (live > before) arrivals++;
            before = live;
            most = Math.Max(most, live);
            Assert.InRange(_w.Board.numCaracoles, 0, 1);
        };
        _w.RunFor(120);
        Assert.Equal(1, most);
        Assert.True(arrivals >= 3, $"{arrivals + 1} snails in two minutes");
    }

    // ------------------------------------------------------------------ shells

    private Ctrl_Botones Shells() => _w.Runtime.FindFirst<Ctrl_Botones>()!;

    [Fact]
    public void Two_shells_pressed_together_each_open_with_their_own_300_ms_force_and_a_second_press_does_not_extend_it()
    {
        var shells = Shells();
        _w.Step();
        var left = shells.lGoFuerzas[0];
        var right = shells.lGoFuerzas[1];

        // Taps on both shells in the same frame, as two fingers would.
        var sounds = _w.SoundsDuring(() =>
        {
            foreach (var shell in shells.lAnimConchas)
            {
                var p = _w.Runtime.MainCamera!.WorldToScreen(shell.Transform.Position);
                _w.Runtime.Input.PointerPressed(p.X, p.Y);
            }
            _w.Step();
        });
        Assert.Equal([GameArt.SfxClam, GameArt.SfxClam], sounds);
        Assert.True(left.ActiveSelf && right.ActiveSelf);
        Assert.All(shells.lAnimConchas, a => Assert.Equal("open", a.CurrentState));
        Assert.All(shells.lParticulas, p => Assert.True(p.IsPlaying));

        // A second press of the left shell 100 ms later: the first press's end still switches it off.
        _w.Step(6);
        shells.CLickIzquierda();
        _w.Step(11);
        Assert.True(left.ActiveSelf && right.ActiveSelf);
        _w.Step();
        Assert.False(left.ActiveSelf);
        Assert.False(right.ActiveSelf);
        // The second press's own end comes and goes without switching anything back on.
        _w.Step(8);
        Assert.False(left.ActiveSelf);
    }

    [Fact]
    public void A_shells_force_pushes_the_bubbles_near_it_away_and_leaves_the_far_ones_alone()
    {
        _w.OpenRound();
        _w.ClearBoard();
        var shells = Shells();
        var centre = shells.lGoFuerzas[0].Transform.Position;
        var near = _w.Runtime.Instantiate(_w.Board.pfBola!, centre + new Vector2(1.2f, 0.9f));
        // Out of the force's reach, and as far from the wandering dolphin as the sea allows.
        var dolphin = _w.Pulpo.Transform.Position;
        var farAt = new[] { new Vector2(0.5f, 2.5f), new Vector2(1.5f, -3.3f), new Vector2(5f, 2.5f), new Vector2(-5f, 3f) }
            .Where(p => Vector2.Distance(p, centre) > 4.5f)
            .MaxBy(p => Vector2.Distance(p, dolphin));
        var far = _w.Runtime.Instantiate(_w.Board.pfBola!, farAt);
        _w.Step(2);
        var nearFrom = near.Transform.Position;
        var farFrom = far.Transform.Position;

        shells.CLickIzquierda();
        _w.RunFor(0.8);

        var moved = near.Transform.Position - nearFrom;
        var away = Vector2.Normalize(nearFrom - centre);
        Assert.True(Vector2.Dot(moved, away) > 0.5f, $"the near bubble moved {moved}");
        Assert.True(moved.Length() < 4f, $"pushed gently, not flung: {moved}");
        Assert.True(Vector2.Distance(farFrom, far.Transform.Position) < 0.05f);
    }
}
