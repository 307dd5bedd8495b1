/*
 * Checks the child lock on simulated full-screen games: which holds leave the app, when a window
 * close is refused, when the hint shows, and that random keys neither leave nor open the parents'
 * area. Input goes in through the runtime, frames are stepped, and the outcome is read from
 * ExitCode, which stays null while the app runs. A hold takes effect only on release, so the tests
 * look once before letting go and again after. ChildLock is reached through its static Instance,
 * which belongs to the world built last.
 */
using System.Numerics;
using BubbleBay.Tests.Game;
using BubbleBay.Tests.Parents;
using Engine;

namespace BubbleBay.Tests.Parents;

/// <summary>The way out a toddler cannot take, the close the lock refuses, and a keyboard mashed for a minute.</summary>
public sealed class ChildLockTests
{
    private const int Fps = GameWorld.Fps;
    /// <summary>
    /// Rounded up and given one spare frame, so a full hold is never a frame short; 3 s at 60
    /// frames a second gives 181.
    /// </summary>
    private static readonly int HoldFrames = (int)Math.Ceiling(ChildLock.HoldSeconds * Fps) + 1;

    private static ScreenInfo FullScreen() => new() { Width = 1280, Height = 720, FullScreen = true };

    // Corners of a 1280×720 screen, and a point in the middle.
    private static readonly Vector2 TopLeft = new(40, 40), TopRight = new(1240, 40), BottomLeft = new(40, 680), BottomRight = new(1240, 680), Middle = new(640, 360);

    /// <summary>
    /// The wrong finger patterns are held for twice the needed time, so they are refused for where
    /// the fingers are and not for how long they stay.
    /// </summary>
    public static TheoryData<string, Vector2[], bool, int, bool> Holds => new()
    {
        // what, fingers, Escape held, frames held, leaves
        { "Escape held 3 s", [], true, HoldFrames, true },
        { "Escape let go at 2.9 s", [], true, (int)(2.9 * Fps), false },
        { "top left and bottom right held 3 s", [TopLeft, BottomRight], false, HoldFrames, true },
        { "top right and bottom left held 3 s", [TopRight, BottomLeft], false, HoldFrames, true },
        { "opposite corners let go at 2.9 s", [TopLeft, BottomRight], false, (int)(2.9 * Fps), false },
        { "two corners of one side", [TopLeft, TopRight], false, HoldFrames * 2, false },
        { "a corner and the middle", [TopLeft, Middle], false, HoldFrames * 2, false },
        { "opposite corners and a third finger", [TopLeft, BottomRight, Middle], false, HoldFrames * 2, false },
    };

    [Theory]
    [MemberData(nameof(Holds))]
    public void Only_the_whole_hold_leaves(string what, Vector2[] fingers, bool escape, int frames, bool leaves)
    {
        using var w = new GameWorld(Ctrl_Game.eModo.colores, screen: FullScreen());
        w.Step(2);
        if (escape) w.Runtime.Input.KeyPressed(Key.Escape);
        // Touch ids start at 1 and must match the ids ended below, or a finger would stay down.
        for (var i = 0; i < fingers.Length; i++) w.Runtime.Input.TouchBegan(i + 1, fingers[i].X, fingers[i].Y);
        w.Step(frames);
        // Never while the hold is still down: the key's auto-repeat would reach the window beneath.
        Assert.Null(w.Runtime.ExitCode);
        if (escape) w.Runtime.Input.KeyReleased(Key.Escape);
        for (var i = 0; i < fingers.Length; i++) w.Runtime.Input.TouchEnded(i + 1);
        w.Step(30);
        Assert.True(leaves == (w.Runtime.ExitCode == 0), $"{what}: exit code {w.Runtime.ExitCode?.ToString() ?? "none"}");
        // Catches an exit with another code: if a refused hold ended with code 1, the check above
        // would still pass, but this one expects 0 and fails.
        Assert.Equal(w.Runtime.ExitCode is null ? null : 0, w.Runtime.ExitCode);
    }

    [Fact]
    public void Escape_among_other_held_keys_never_counts_and_the_ring_shows_only_for_a_real_hold()
    {
        using var w = new GameWorld(Ctrl_Game.eModo.colores, screen: FullScreen());
        var ring = ChildLock.Instance!.ringRoot!;
        w.Step(2);
        var input = w.Runtime.Input;
        input.KeyPressed(Key.Escape);
        input.KeyPressed(Key.Other); // a palm on the keyboard
        // Twice the hold time, so only the second key can be what keeps the hold from counting.
        w.Step(HoldFrames * 2);
        Assert.Null(w.Runtime.ExitCode);
        Assert.False(ring.ActiveSelf);

        // The hand lifts and Escape alone stays down: the hold counts from then, and the ring shows.
        input.KeyReleased(Key.Other);
        w.Step((int)(ChildLock.RingDelaySeconds * Fps) + 2);
        Assert.True(ring.ActiveSelf);
        // The ring's frames have already counted towards the hold, so a full hold on top of them
        // is more than enough.
        w.Step(HoldFrames);
        input.KeyReleased(Key.Escape);
        w.Step();
        Assert.Equal(0, w.Runtime.ExitCode);
    }

    [Fact]
    public void A_short_Escape_stays_the_back_key_and_a_hold_over_the_parents_area_closes_it_then_leaves()
    {
        using var p = new ParentsWorld(screen: FullScreen());
        p.OpenArea();
        p.Step(5);
        Assert.True(p.Area.ActiveSelf);
        p.Rt.Input.KeyPressed(Key.Escape);
        // Pressed and released with no frame between, the shortest press there can be.
        p.Rt.Input.KeyReleased(Key.Escape);
        p.Step(ParentsWorld.CloseFrames + 2);
        Assert.False(p.Area.ActiveSelf);
        Assert.Null(p.Rt.ExitCode);
        Assert.False(ChildLock.Instance!.ringRoot!.ActiveSelf);

        p.OpenArea();
        p.Step(5);
        p.Rt.Input.KeyPressed(Key.Escape);
        p.Step(ParentsWorld.CloseFrames + 2);
        Assert.False(p.Area.ActiveSelf); // the press closed it at once
        Assert.Null(p.Rt.ExitCode);
        // Escape has been down since before the area closed; the press that closed it goes on as a
        // hold and leaves once released.
        p.Step(HoldFrames);
        p.Rt.Input.KeyReleased(Key.Escape);
        p.Step();
        Assert.Equal(0, p.Rt.ExitCode);
    }

    public static TheoryData<bool, bool, bool> Closes => new()
    {
        // lock switched on, full screen, the close goes through
        { true, true, false },
        { false, true, true },
        { true, false, true },
    };

    [Theory]
    [MemberData(nameof(Closes))]
    public void The_window_managers_close_is_refused_while_locked_and_the_hint_says_how_to_leave(bool lockOn, bool fullScreen, bool closes)
    {
        using var w = new GameWorld(Ctrl_Game.eModo.colores, screen: new ScreenInfo { FullScreen = fullScreen });
        GrownUpSettings.SetChildLock(w.Runtime, lockOn);
        // Lets the hint shown at the start run out, so a hint seen after RequestClose can only
        // come from the refusal.
        w.Step((int)(ChildLock.HintSeconds * Fps) + 10);
        Assert.False(ChildLock.Instance!.HintShown);
        Assert.Equal(closes, w.Runtime.RequestClose());
        Assert.Equal(closes ? 0 : null, w.Runtime.ExitCode);
        Assert.Equal(!closes, ChildLock.Instance.HintShown);
        // The lock holds only when it is switched on and the screen is full; either one missing
        // lets the close through.
        Assert.Equal(!closes, w.Runtime.Screen.ChildLock);
    }

    [Fact]
    public void The_hint_shows_at_start_only_while_locked_and_goes_after_a_few_seconds()
    {
        // The block disposes the first world before the second is built, as both are read through
        // the same static Instance.
        using (var locked = new GameWorld(Ctrl_Game.eModo.colores, screen: FullScreen()))
        {
            locked.Step();
            Assert.True(ChildLock.Instance!.HintShown);
            locked.Step((int)(ChildLock.HintSeconds * Fps) + 2);
            Assert.False(ChildLock.Instance.HintShown);
        }
        using var windowed = new GameWorld(Ctrl_Game.eModo.colores);
        windowed.Step();
        Assert.False(ChildLock.Instance!.HintShown);
    }

    /// <summary>
    /// Every key, 20 presses a second for a minute, with a random chord (Escape among them) every
    /// half second: the game answers playfully and stays where it is.
    /// </summary>
    [Theory]
    [InlineData(MenuScene.Name)]
    [InlineData(GameScene.Name)]
    public void A_minute_of_mashing_never_leaves_and_never_opens_the_parents_area(string scene)
    {
        // Exactly one of the two worlds is built, chosen by the scene; the other stays null, and
        // Step and rt go to the one that exists.
        using var p = scene == MenuScene.Name ? new ParentsWorld(screen: FullScreen()) : null;
        using var g = scene == GameScene.Name ? new GameWorld(Ctrl_Game.eModo.letras, screen: FullScreen()) : null;
        var rt = p?.Rt ?? g!.Runtime;
        void Step() { if (p is not null) p.Step(); else g!.Step(); }
        // Null in the game scene, where the check on the area below passes by default.
        var area = p?.Area;
        var keys = Enum.GetValues<Key>();
        // The fixed seed gives the same chords on each run, so a failing frame can be reproduced.
        var chords = new Random(16);
        var ripples = ChildLock.Instance!.ripples;
        var pops = 0;
        var sawRipple = false;
        var held = new List<Key>();
        for (var frame = 0; frame < 60 * Fps; frame++)
        {
            // Keys are let go at the start of the next frame, so even Escape is down for a single
            // frame at a time and cannot build up a hold.
            foreach (var k in held) rt.Input.KeyReleased(k);
            held.Clear();
            if (frame % 3 == 0)
            {
                // Walks through the keys in order and wraps round: frame 0 presses the first,
                // frame 3 the second.
                var k = keys[frame / 3 % keys.Length];
                rt.Input.KeyPressed(k);
                held.Add(k);
            }
            if (frame % 30 == 0)
                for (var n = chords.Next(2, 5); n > 0; n--)
                {
                    var k = keys[chords.Next(keys.Length)];
                    rt.Input.KeyPressed(k);
                    held.Add(k);
                }
            var before = AudioManager.Instance!.fxSources_.Count;
            Step();
            // Counts frames in which the list of sound sources grew, so two sounds begun in one
            // frame count once.
            if (AudioManager.Instance.fxSources_.Count > before) pops++;
            sawRipple |= ripples.Any(r => r.SceneObject.ActiveSelf);
            Assert.Null(rt.ExitCode);
            Assert.False(area?.ActiveSelf ?? false, $"the parents' area opened at frame {frame}");
            Assert.Equal(scene, rt.Scenes.ActiveScene.Name);
        }
        Assert.True(rt.Screen.ChildLock);
        Assert.True(sawRipple, "mashed keys show ripples");
        // At least one pop a second on average. The upper limit is the number of gaps that fit in
        // 60 s, with 60 more allowed.
        Assert.InRange(pops, 60, 60 / ChildLock.MashSoundGap + 60);
    }
}
