/*
 * Checks how touches become bubble pops in a running round: separate fingers pop separate bubbles,
 * while a wide contact or too many contacts at once pop none. The tests turn bubble positions into
 * screen points, feed touches straight into the input state and step the world so that the game
 * reacts. Distinct supplies the targets, spaced so that one finger cannot account for two pops.
 */
using System.Numerics;
using BubbleBay.Tests.Game;
using Engine;

namespace BubbleBay.Tests.Parents;

/// <summary>Each finger its own tap; a palm or a whole hand pops nothing.</summary>
public sealed class TouchTests
{
    public static TheoryData<string, int, float, int> Contacts => new()
    {
        // what, fingers on distinct bubbles, contact width (0: not reported), bubbles popped
        { "one finger", 1, 0, 1 },
        { "two fingers at once", 2, 0, 2 },
        { "four fingers at once", 4, 0, 4 },
        { "a hand: five contacts at once", InputState.PalmContactCount, 0, 0 },
        { "a fingertip-sized contact", 1, 30, 1 },
        { "a palm-sized contact", 1, 200, 0 },
    };

    [Theory]
    [MemberData(nameof(Contacts))]
    public void Touches_pop_bubbles_one_each_unless_they_are_a_palm(string what, int fingers, float width, int popped)
    {
        using var w = new GameWorld(Ctrl_Game.eModo.colores);
        w.OpenRound();
        // Bubbles may need time to spread out, so the world runs until enough of them qualify; the
        // list is then built again from that same frame.
        w.StepUntil(() => Distinct(w, fingers).Count == fingers, 20, "enough bubbles apart");
        var targets = Distinct(w, fingers);
        var cam = w.Runtime.MainCamera!;
        for (var i = 0; i < targets.Count; i++)
        {
            var s = cam.WorldToScreen(targets[i].Transform.Position);
            // Every contact begins before the single step below, so the game sees them together in
            // one frame, as it must to tell a hand from single fingers.
            w.Runtime.Input.TouchBegan(10 + i, s.X, s.Y, width);
        }
        w.Step();
        for (var i = 0; i < targets.Count; i++) w.Runtime.Input.TouchEnded(10 + i);
        w.Step();
        Assert.True(popped == targets.Count(b => b.Reventada), $"{what}: {targets.Count(b => b.Reventada)} popped");
    }

    [Fact]
    public void A_finger_that_lands_while_a_hand_rests_pops_nothing_and_one_after_it_lifts_does()
    {
        using var w = new GameWorld(Ctrl_Game.eModo.colores);
        w.OpenRound();
        var input = w.Runtime.Input;
        // The resting hand sits near the left edge at height 700, under ids 0 and up, apart from
        // the finger's ids 99 and 100.
        for (var i = 0; i < InputState.PalmContactCount; i++) input.TouchBegan(i, 5 + i, 700);
        w.Step();
        var b = w.StepUntil(() => w.Reachable(_ => true) is not null, 10, "a bubble") >= 0 ? w.Reachable(_ => true)! : null;
        var s = w.Runtime.MainCamera!.WorldToScreen(b!.Transform.Position);
        input.TouchBegan(99, s.X, s.Y);
        w.Step();
        Assert.False(b.Reventada);
        input.TouchEnded(99);
        for (var i = 0; i < InputState.PalmContactCount; i++) input.TouchEnded(i);
        w.Step();
        Assert.Equal(0, input.TouchCount);
        // Frames have passed since the first touch, so the bubble's screen position is worked out
        // again.
        s = w.Runtime.MainCamera.WorldToScreen(b.Transform.Position);
        input.TouchBegan(100, s.X, s.Y);
        w.Step();
        Assert.True(b.Reventada);
    }

    [Fact]
    public void A_touch_held_for_ten_minutes_taps_once_and_the_game_goes_on()
    {
        using var w = new GameWorld(Ctrl_Game.eModo.colores, screen: new ScreenInfo { FullScreen = true });
        w.OpenRound();
        w.Runtime.Input.TouchBegan(1, 640, 700);
        var taps = 0;
        for (var i = 0; i < 10 * 60 * GameWorld.Fps; i++)
        {
            w.Step();
            // TapCount covers one frame, so the sum over the whole hold shows whether the resting
            // finger ever taps again.
            taps += w.Runtime.Input.TapCount;
        }
        Assert.Equal(1, taps);
        Assert.Null(w.Runtime.ExitCode);
        Assert.Equal(1, w.Runtime.Input.TouchCount);
        Assert.Empty(w.Errors);
    }

    /// <summary>Reachable bubbles far enough apart that one finger cannot hit two.</summary>
    private static List<Ctrl_Bubble> Distinct(GameWorld w, int n)
    {
        var list = new List<Ctrl_Bubble>();
        foreach (var b in w.Bubbles)
        {
            if (list.Count == n) break;
            if (w.Reachable(x => x == b) is null) continue;
            // Greedy choice: a bubble is skipped when its centre is less than one diameter from
            // one already taken. With centres at 0, 0.8 and 1.5 diameters on a line, the first and
            // third are kept. The result can hold fewer than n.
            if (list.Any(o => Vector2.Distance(o.Transform.Position, b.Transform.Position) < BubbleTemplate.Diameter)) continue;
            list.Add(b);
        }
        return list;
    }
}
