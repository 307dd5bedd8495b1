/*
 * Tests input from raw presses up to what game code sees. One group presses points in a fixed
 * scene and reads from a trail which object received the tap. Another parses text scripts, checks
 * which lines are accepted or reported, and feeds the events to a running world by time, with
 * frame f standing for f / 60 seconds. The rest covers several fingers at once. Input is handed
 * over between steps, so its effect is visible in the next world.Step.
 */
using System.Numerics;
using Engine.Hosting;

namespace Engine.Tests;

public sealed class InputTests
{
    /// <summary>
    /// Stands for a background that hears of taps nothing else took. It writes to the same trail as
    /// the recorders, so a test also sees when it is called by mistake.
    /// </summary>
    private sealed class MissedTaps : Component, IMissedTapReceiver
    {
        public List<string> Trail { get; init; } = [];
        public void OnMissedTap(Tap tap) => Trail.Add($"{Name}:missed");
    }

    /// <summary>
    /// A 1280×720 screen, a camera 10 units high (72 pixels a unit, world origin at the centre), a
    /// button in the middle of a canvas, a label (not a tap target) in the top left corner over a
    /// collider, overlapping colliders of different sort orders, two of equal order, and two
    /// background receivers.
    /// </summary>
    private static void TapScene(TestWorld world, List<string> trail)
    {
        world.Object("Camera").AddComponent<Camera>();
        var canvas = world.Object("Canvas");
        canvas.AddComponent<Canvas>();
        var button = world.Object("Button", canvas);
        // One pixel is 1.5 canvas units here, so 300 units make 200 pixels: the button covers x
        // 540 to 740 and y 260 to 460.
        button.AddComponent<UiRect>().At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 300)); // 200 px square
        button.AddComponent<Image>();
        button.AddComponent<Button>();
        button.AddComponent(new Recorder { Trail = trail, Hooks = ["tap"] });
        var caption = world.Object("Caption", canvas);
        caption.AddComponent<UiRect>().At(new Vector2(0, 1), Vector2.Zero, new Vector2(600, 300)); // 400×200 px
        caption.AddComponent(new Label { Text = "hello" });
        // The recorder would write "Caption:tap" if the label took the tap, so its absence from
        // the trail is what shows that the tap passed through.
        caption.AddComponent(new Recorder { Trail = trail, Hooks = ["tap"] });

        // Makes a circle one unit in radius. The sprite is there for its sort order, which the tap
        // uses to choose between overlapping colliders.
        void Collider(string name, float x, float y, int sort)
        {
            var o = world.Object(name);
            o.Transform.Position = new Vector2(x, y);
            o.AddComponent(new CircleCollider2D { Radius = 1 });
            o.AddComponent(new SpriteRenderer { SortOrder = sort });
            o.AddComponent(new Recorder { Trail = trail, Hooks = ["tap"] });
        }
        Collider("High", -3.5f, 0, 5); // made before Low: the sort order, not the age, decides
        // Low covers x -6 to -4 and High -4.5 to -2.5, so they overlap between -4.5 and -4. The
        // points tapped below, -5.8, -4.25 and -2.7, lie in Low, in both and in High.
        Collider("Low", -5, 0, 1);
        // Lands at about (200, 100) on screen, the middle of the caption: 640 - 6.11 * 72 = 200.08
        // and 360 - 3.61 * 72 = 100.08.
        Collider("UnderCaption", -6.11f, 3.61f, 0);
        // Has the highest sort order of the colliders and still loses to the button: the canvas
        // comes before the world.
        Collider("UnderButton", 0, 0, 9);
        Collider("Older", 5, -3, 2);
        Collider("Newer", 5, -3, 2);
        world.Object("Sea").AddComponent(new MissedTaps { Trail = trail });
        world.Object("Sand").AddComponent(new MissedTaps { Trail = trail });
    }

    /// <summary>
    /// World to pixels for this scene's camera. The y axis flips because screen y grows downwards:
    /// (5, 3) becomes (1000, 144).
    /// </summary>
    private static Vector2 Screen(float worldX, float worldY) => new(640 + worldX * 72, 360 - worldY * 72);

    /// <summary>
    /// The edge case lies half a pixel inside the button's right side and exactly on its top, y =
    /// 260, which counts as a hit. With equal sort orders the newer object wins, and a tap on
    /// nothing reaches both background receivers in the order they were made.
    /// </summary>
    public static TheoryData<string, Vector2, string[]> Taps => new()
    {
        { "button over a collider", new Vector2(640, 360), ["Button:tap"] },
        { "button edge", new Vector2(740 - 0.5f, 260), ["Button:tap"] },
        { "overlap of two colliders", Screen(-4.25f, 0), ["High:tap"] },
        { "lower collider alone", Screen(-5.8f, 0), ["Low:tap"] },
        { "higher collider alone", Screen(-2.7f, 0), ["High:tap"] },
        { "through a label", new Vector2(200, 100), ["UnderCaption:tap"] },
        { "equal sort orders", Screen(5, -3), ["Newer:tap"] },
        { "nothing there", Screen(5, 3), ["Sea:missed", "Sand:missed"] },
    };

    [Theory]
    [MemberData(nameof(Taps))]
    public void A_tap_goes_to_the_topmost_receiver(string where, Vector2 screen, string[] expected)
    {
        var trail = new List<string>();
        using var world = new TestWorld();
        world.Start(_ => TapScene(world, trail));
        world.Step();
        world.Runtime.Input.PointerPressed(screen.X, screen.Y);
        world.Step();

        Assert.True(expected.SequenceEqual(trail), $"{where}: got [{string.Join(", ", trail)}]");
        Assert.Equal(1, world.Runtime.Input.TapCount);
        // A tap lasts one frame: after another step the count is back to 0 and the trail has not
        // grown.
        world.Step();
        Assert.Equal(0, world.Runtime.Input.TapCount);
        Assert.Equal(expected.Length, trail.Count);
    }

    /// <summary>
    /// With multi-touch off the first press of the frame is the one kept, so the trail holds
    /// "Low:tap" alone.
    /// </summary>
    [Theory]
    [InlineData(true, 3)]
    [InlineData(false, 1)]
    public void Multi_touch_off_keeps_one_press_a_frame(bool multiTouch, int expected)
    {
        var trail = new List<string>();
        using var world = new TestWorld();
        world.Start(_ => TapScene(world, trail));
        world.Runtime.Input.MultiTouchEnabled = multiTouch;
        world.Step();
        var first = Screen(-5.8f, 0);
        var second = Screen(-2.7f, 0);
        // The three presses use different pointer ids and hit three different objects, so the
        // trail shows which were kept and in what order.
        world.Runtime.Input.PointerPressed(first.X, first.Y, 0);
        world.Runtime.Input.PointerPressed(second.X, second.Y, 1);
        world.Runtime.Input.PointerPressed(640, 360, 2);
        world.Step();

        Assert.Equal(expected, world.Runtime.Input.TapCount);
        Assert.Equal(new[] { "Low:tap", "High:tap", "Button:tap" }.Take(expected), trail);
    }

    private const string Script = """
        # a comment line
        0.5  tap 640 360        # screen pixels
        1.0  tapworld 0 2.5
        2.0  KEY Escape
        0.25 key space
        3.0  tilt 0.6 -0.8
        4.0  pause
        4.5  resume
        5    lowmemory
        5.5  focus lost
        6    focus Gained
        1.5  jump 1 2
        soon tap 1 2
        2.5  tap 1
        NaN  tap 1 2
        2.5  tilt 0 Infinity
        -1   pause
        6    key tab
        7    pause now
        8    focus
        8    focus away
        """;

    [Fact]
    public void The_input_script_reads_the_documented_format_and_skips_bad_lines()
    {
        using var world = new TestWorld();
        // The line ends are turned into CRLF to check that a trailing carriage return does not
        // spoil the last word of a line.
        var script = InputScript.Parse(Script.Replace("\n", "\r\n"), "test.script");

        Assert.Equal(
            [(0.25, InputScript.Kind.Key), (0.5, InputScript.Kind.Tap), (1.0, InputScript.Kind.TapWorld), (2.0, InputScript.Kind.Key),
             (3.0, InputScript.Kind.Tilt), (4.0, InputScript.Kind.Pause), (4.5, InputScript.Kind.Resume), (5.0, InputScript.Kind.LowMemory),
             (5.5, InputScript.Kind.Focus), (6.0, InputScript.Kind.Focus)],
            script.Events.Select(e => (e.Time, e.What)));
        var tap = script.Events[1];
        Assert.Equal((640f, 360f, 2), (tap.X, tap.Y, tap.Line));
        Assert.Equal([Key.Space, Key.Escape], script.Events.Where(e => e.What == InputScript.Kind.Key).Select(e => e.Key));

        var errors = world.Errors.ToList();
        int[] badLines = [12, 13, 14, 15, 16, 17, 18, 19, 20, 21];
        Assert.Equal(badLines.Length, errors.Count);
        foreach (var (line, error) in badLines.Zip(errors))
        {
            Assert.StartsWith($"test.script:{line}: ", error);
            Assert.EndsWith("(skipped)", error);
        }
    }

    [Fact]
    public void Bad_lines_are_shown_short_and_after_ten_only_counted()
    {
        using var world = new TestWorld();
        // Makes 25 bad lines. The first is over 500 characters long and ends in a terminal escape
        // sequence, to check that messages are cut and control characters kept out. The valid tap
        // inserted next must survive among them.
        var lines = Enumerable.Range(0, 25).Select(i => i == 0 ? "1 tap " + new string('9', 500) + "\u001b[2J" : $"{i} bogus").ToList();
        lines.Insert(3, "0.5 tap 1 2");

        var script = InputScript.Parse(string.Join("\n", lines), "s");

        Assert.Single(script.Events);
        var errors = world.Errors.ToList();
        // Ten lines are reported singly and one message counts the other 25 - 10 = 15.
        Assert.Equal(11, errors.Count);
        // The extra 100 characters leave room for the text around the quoted part of the line.
        Assert.All(errors.Take(10), e => Assert.True(e.Length < InputScript.ShownChars + 100, e));
        Assert.DoesNotContain(errors, e => e.Contains('\u001b'));
        Assert.Equal("s: 15 more lines did not parse (skipped, not shown)", errors[10]);
    }

    /// <summary>
    /// Each axis is limited to -4 to 4: 1e30 becomes 4 and -9 becomes -4, while 3.9 stays. Huge but
    /// finite numbers are accepted this way, whereas Infinity makes the line a bad one.
    /// </summary>
    [Theory]
    [InlineData("0 tilt 1e30 -1e30", 4f, -4f)]
    [InlineData("0 tilt 0.5 -0.25", 0.5f, -0.25f)]
    [InlineData("0 tilt -9 3.9", -4f, 3.9f)]
    public void Tilt_is_clamped_to_what_a_device_can_report(string line, float x, float y)
    {
        var e = Assert.Single(InputScript.Parse(line).Events);
        Assert.Equal((x, y), (e.X, e.Y));
    }

    [Fact]
    public void Script_events_reach_the_game_at_their_frames()
    {
        var keyDown = new List<long>();
        var keyHeld = new List<long>();
        var paused = new List<(long, bool)>();
        using var world = new TestWorld();
        world.Start(_ =>
        {
            world.Object("Camera").AddComponent<Camera>();
            world.Object("Keys").AddComponent(new Driver
            {
                Frame = f =>
                {
                    if (world.Runtime.Input.GetKeyDown(Key.Space)) keyDown.Add(f);
                    if (world.Runtime.Input.GetKey(Key.Space)) keyHeld.Add(f);
                },
            });
        });
        world.Runtime.AppPaused += p => paused.Add((world.Frame, p));
        var focus = new List<(long, bool)>();
        world.Runtime.AppFocused += f => focus.Add((world.Frame, f));
        var script = InputScript.Parse("""
            NaN   tap 1 2
            0.5   key space
            1     tilt 0.6 -0.8
            1.5   pause
            2     resume
            2.25  focus lost
            2.4   focus gained
            """);
        // An event is due in the first frame whose time reaches it: 0.5 s is frame 30, 1.5 s frame
        // 90 and 2.4 s frame 144. The 150 steps cover 2.5 s, past the last event.
        world.BeforeFrame = f => script.FeedUntil(world.Runtime, f / 60.0);
        world.Step(150);

        Assert.Equal([30], keyDown);
        // A scripted "key" is a press without a hold: GetKeyDown sees it for one frame and GetKey
        // not at all.
        Assert.Empty(keyHeld);
        Assert.Equal(new Vector3(0.6f, -0.8f, 0), world.Runtime.Input.Acceleration, new ToleranceComparer(1e-5f));
        Assert.Equal([(90, true), (120, false)], paused);
        Assert.Equal([(135, false), (144, true)], focus);
        // The one error is the NaN line.
        Assert.Single(world.Errors);
    }

    [Fact]
    public void Script_holds_keys_and_fingers_and_asks_for_the_close()
    {
        using var world = new TestWorld();
        var held = new List<long>();
        var touches = new List<(long, int)>();
        world.Start(_ => world.Object("Probe").AddComponent(new Driver
        {
            Frame = f =>
            {
                if (world.Runtime.Input.GetKey(Key.Escape)) held.Add(f);
                if (world.Runtime.Input.TouchCount > 0) touches.Add((f, world.Runtime.Input.TouchCount));
            },
        }));
        // The fourth number of "touch down" is optional, as the two fingers show. The last five
        // lines are malformed and are reported during parsing, so it does not matter that the run
        // ends before their time.
        var script = InputScript.Parse("""
            0.5   keydown escape
            0.55  keyup escape
            1     touch down 1 10 20 40
            1     touch down 2 30 20
            1.05  touch move 2 35 25
            1.1   touch up 1
            1.1   touch up 2
            2     close
            3     touch down x 1 2
            3     touch sideways 1
            3     touch down 1 2 3 -4
            3     touch up 1 2
            3     keydown tab
            """);
        var guardAsked = 0;
        // Refuses the first request and allows the second, so one test covers both answers.
        world.Runtime.CloseGuard = () => ++guardAsked > 1;
        world.BeforeFrame = f => script.FeedUntil(world.Runtime, f / 60.0);
        world.Step(150);

        // The key goes down at 0.5 * 60 = frame 30 and up at 0.55 * 60 = frame 33, where it no
        // longer counts as held.
        Assert.Equal([30, 31, 32], held);
        // Both fingers are down from frame 60 to 65; they lift in frame 66, before the probe
        // looks.
        Assert.Equal(Enumerable.Range(60, 6).Select(f => ((long)f, 2)), touches);
        Assert.Equal(1, guardAsked);
        Assert.Null(world.Runtime.ExitCode); // the guard refused the first close
        Assert.True(world.Runtime.RequestClose());
        Assert.Equal(0, world.Runtime.ExitCode);
        Assert.Equal(5, world.Errors.Count());
    }

    [Fact]
    public void A_hundred_contacts_at_once_tap_nothing_and_a_finger_after_them_taps()
    {
        using var world = new TestWorld();
        var taps = new List<int>();
        // Notes the tap count in every frame, so a tap wrongly made when the contacts land or lift
        // would show in its own entry.
        world.Start(_ => world.Object("Probe").AddComponent(new Driver { Frame = _ => taps.Add(world.Runtime.Input.TapCount) }));
        var input = world.Runtime.Input;
        for (var i = 0; i < 100; i++) input.TouchBegan(i, i * 12, 300);
        world.Step();
        Assert.Equal(100, input.TouchCount);
        // With this many contacts each one is marked as a palm, and neither landing nor lifting
        // them makes a tap.
        Assert.True(Enumerable.Range(0, 100).All(i => input.GetTouch(i).Palm));
        for (var i = 0; i < 100; i++) input.TouchEnded(i);
        world.Step();
        // The id differs from the hundred before it, so this is a new finger; it must not inherit
        // their palm mark.
        input.TouchBegan(500, 640, 360);
        input.TouchEnded(500); // down and up between two frames: still a tap
        world.Step();
        Assert.Equal([0, 0, 1], taps);
        Assert.Equal(0, input.TouchCount);
    }

    /// <summary>
    /// Compares by distance, because the script's numbers pass through parsing and float
    /// arithmetic.
    /// </summary>
    private sealed class ToleranceComparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Two vectors within the tolerance must have equal hashes, and a constant is the simple
        /// way to ensure it.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
