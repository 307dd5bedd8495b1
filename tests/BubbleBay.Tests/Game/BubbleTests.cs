/*
 * Drives bubbles through a GameWorld stepped frame by frame and checks the board after each
 * action. The tap tests send a pointer tap at a bubble's position and compare sounds, the
 * creature's bar and the burst effects, once in an open round and once during the introduction.
 * The others follow a burst bubble through hiding, pooling and relaunch, and compare a new
 * bubble's visible parts with the board's lists. Each test owns its world and disposes it at the
 * end.
 */
using System.Numerics;
using Engine;

namespace BubbleBay.Tests.Game;

/// <summary>What a tap on a bubble does, and what a burst leaves behind.</summary>
public sealed class BubbleTests
{
    public enum Kind { Wrong, Target, Transparent, ForcedTarget }

    /// <summary>
    /// The pop sound follows how the bubble was made and the count follows its item, so a forced
    /// target pops like a transparent one yet still counts.
    /// </summary>
    [Theory]
    [InlineData(Kind.Wrong, "sfx_pop_1", false)]
    [InlineData(Kind.Target, "sfx_pop_1", true)]
    [InlineData(Kind.Transparent, "sfx_pop_transparent", false)]
    [InlineData(Kind.ForcedTarget, "sfx_pop_transparent", true)]
    public void A_tap_in_an_open_round_bursts_the_bubble_and_counts_only_the_asked_item(Kind kind, string pop, bool counts)
    {
        using var w = new GameWorld(Ctrl_Game.eModo.letras);
        w.OpenRound();
        w.ClearBoard();
        var pulpo = w.Pulpo;
        var bubble = w.Runtime.Instantiate(w.Board.pfBola!, new Vector2(-4, 2)).GetComponent<Ctrl_Bubble>()!;
        switch (kind)
        {
            case Kind.Transparent: bubble.SetTransparente(); break;
            case Kind.ForcedTarget: bubble.ForzarPelotaValida(); break;
        }
        // The special kinds are set before the bubble's first frame. The plain ones are corrected
        // after it, once the bubble has an item to compare with the asked one.
        w.Step();
        if (kind == Kind.Target && bubble.iColor != pulpo.iColorSelec) bubble.MostrarItem(bubble.iColor = pulpo.iColorSelec);
        // The modulo keeps the wrong item within six slots: asked slot 5 gives 0, asked slot 2
        // gives 3.
        if (kind == Kind.Wrong && bubble.iColor == pulpo.iColorSelec) bubble.MostrarItem(bubble.iColor = (pulpo.iColorSelec + 1) % 6);
        // The asked slot indexes the round's selection, while voices follow the full alphabet, so
        // the letter is looked up in lLetras first.
        var voice = w.Board.VozDe(w.Board.lLetras.IndexOf(w.Board.lLetrasSelec[pulpo.iColorSelec]))!.Name;

        var sounds = w.SoundsDuring(() => w.TapWorld(bubble.Transform.Position));

        Assert.True(bubble.Reventada);
        Assert.DoesNotContain(bubble, w.Bubbles);
        Assert.Contains(pop, sounds);
        Assert.Equal(counts, sounds.Contains(voice));
        // One right answer fills an eighth of the bar; a wrong tap must leave it at zero.
        Assert.Equal(counts ? 1 / 8f : 0f, pulpo.imgBarra!.FillAmount, 5);
        // The right-answer effect is made at the first right answer, so a wrong one has none.
        Assert.Equal(counts, bubble.goPartOk?.ActiveSelf ?? false);
        Assert.True(bubble.goPart!.ActiveSelf);
    }

    [Fact]
    public void While_the_creature_is_not_ready_a_tap_does_nothing_at_all()
    {
        using var w = new GameWorld(Ctrl_Game.eModo.colores);
        // The introduction: bubbles are out from 4.0 s, answers only from 5.16 s.
        w.StepUntil(() => w.Bubbles.Count >= 2, 5, "the first pair");
        var bubble = w.Bubbles[0];
        var sounds = w.SoundsDuring(() => w.TapWorld(bubble.Transform.Position));
        // Confirms that answers were still closed after the tap, so the lack of effect comes from
        // that state.
        Assert.False(w.Pulpo.ready);
        Assert.False(bubble.Reventada);
        Assert.Contains(bubble, w.Bubbles);
        Assert.Empty(sounds);
    }

    [Fact]
    public void A_burst_bubble_stays_invisible_frozen_and_untouchable_for_two_seconds_then_is_launched_again_as_a_new_one()
    {
        using var w = new GameWorld(Ctrl_Game.eModo.numeros);
        w.OpenRound();
        var bubble = w.Bubbles[0];
        var at = bubble.Transform.Position;
        // Gravity would pull an unfrozen bubble down, which gives the unchanged position checked
        // below its meaning.
        w.Runtime.Physics.Gravity = new Vector2(0, -9.8f);
        // The board's bubbles carry their burst effects from the start (no pop makes an object), hidden until the pop.
        Assert.False(bubble.goPart!.ActiveSelf);
        Assert.False(bubble.goPartOk!.ActiveSelf);
        bubble.Destruir(false);
        Assert.True(bubble.goPart.ActiveSelf);

        // 1.9 s and then 0.15 s more put one check on each side of the two-second mark.
        w.RunFor(1.9);
        Assert.False(bubble.SceneObject.IsDestroyed);
        Assert.False(bubble.srColor!.Enabled);
        Assert.False(bubble.GetComponent<SpriteRenderer>()!.Enabled);
        Assert.False(bubble.GetComponent<CircleCollider2D>()!.Enabled);
        Assert.False(bubble.txtLetra!.SceneObject.ActiveSelf);
        Assert.Equal(at, bubble.Transform.Position);
        w.RunFor(0.15);
        // Its burst has played out: it waits in the board's pool, still unseen and untouchable.
        Assert.False(bubble.SceneObject.IsDestroyed);
        Assert.False(bubble.GetComponent<CircleCollider2D>()!.Enabled);
        Assert.DoesNotContain(bubble, w.Board.lBurbujas);

        // The pool holds just this bubble, so the launch must return the same scene object. The
        // burst flag and effect are reset at once; the rest is checked a frame later.
        var again = w.Board.NuevaBola(new Vector2(1, 0));
        Assert.Same(bubble.SceneObject, again);
        Assert.False(bubble.Reventada);
        Assert.False(bubble.goPart!.ActiveSelf);
        w.RunFor(1.0 / 60);
        Assert.Contains(bubble, w.Board.lBurbujas);
        Assert.True(bubble.srColor!.Enabled);
        Assert.True(bubble.GetComponent<CircleCollider2D>()!.Enabled);
        Assert.True(bubble.txtLetra!.SceneObject.ActiveSelf); // numbers: its face shows an item again
        // Activation starts over with the relaunch: off after one frame, on a second later.
        Assert.False(bubble.activado);
        w.RunFor(1.0);
        Assert.True(bubble.activado);
        // The board makes a new copy only when the pool is empty.
        var objects = w.Runtime.ObjectCount;
        Assert.NotSame(bubble.SceneObject, w.Board.NuevaBola(Vector2.Zero));
        Assert.True(w.Runtime.ObjectCount > objects);
    }

    [Fact]
    public void A_new_bubble_shows_an_item_in_play_with_its_body_face_and_voice_index()
    {
        using var w = new GameWorld(Ctrl_Game.eModo.formas);
        w.OpenRound();
        var g = w.Board;
        // Empty bubbles carry -1 as their item and have no slot to look up in these lists.
        foreach (var b in w.Bubbles.Where(b => b.iColor >= 0))
        {
            Assert.Same(g.lSpritesSelectColores[b.iColor], b.srColor!.Sprite);
            Assert.Same(g.lSpritesSelect[b.iColor], b.srForma!.Sprite);
            Assert.True(b.srForma.SceneObject.ActiveSelf);
            Assert.False(b.txtLetra!.SceneObject.ActiveSelf);
            // iTotal is the position in the full list of shapes, while iColor is the slot in the
            // round's selection.
            Assert.Equal(g.lSpritesFormas.IndexOf(g.lSpritesSelect[b.iColor]), b.iTotal);
        }
    }
}
