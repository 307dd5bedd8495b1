/*
 * Runs small scenes through a TestWorld and compares one shared list of strings, the trail, with
 * the exact sequence expected. A table maps each scenario's name to the code that builds its
 * scene, a number of frames and the expected trail, and one theory runs every entry. Recorders,
 * frame markers and some scenario callbacks append to the same list, so an entry's place shows
 * when it happened relative to the others. The whole list is compared, so an extra hook fails a
 * test just as a missing one does.
 */
using System.Numerics;

namespace Engine.Tests;

/// <summary>
/// Guards the frame order game code relies on: each scenario builds a scene of recorders, runs a
/// few frames ("#n" marks the start of frame n) and compares the hooks called, in order.
/// </summary>
public sealed class FrameOrderTests
{
    /// <summary>
    /// BeforeFrame runs right after the "#n" marker is added, so a scenario can feed input that
    /// frame n then handles.
    /// </summary>
    private sealed record Scenario(Action<Ctx> Build, int Frames, string[] Expected, Action<Ctx, long>? BeforeFrame = null);

    /// <summary>
    /// Holds what the build code and the hooks share during one run. Each theory case gets a fresh
    /// one, so scenarios can reuse names such as "A" and "C".
    /// </summary>
    private sealed class Ctx(List<string> trail, Runtime runtime)
    {
        public List<string> Trail { get; } = trail;
        public Runtime Runtime { get; } = runtime;
        public Dictionary<string, SceneObject> Objects { get; } = [];

        /// <summary>An object with a recorder; <paramref name="hooks"/> null records every hook.</summary>
        public Recorder Rec(string name, SceneObject? parent = null, string[]? hooks = null)
        {
            var obj = new SceneObject(Runtime, name, parent);
            // A second object of the same name replaces the first. A destroyed object keeps its
            // entry, which lets a scenario destroy it again.
            Objects[name] = obj;
            return obj.AddComponent(new Recorder { Trail = Trail, Hooks = hooks ?? Recorder.AllHooks });
        }

        /// <summary>
        /// Finds objects made through Rec. Other names throw KeyNotFoundException, including those
        /// of objects a scenario creates directly with new SceneObject.
        /// </summary>
        public SceneObject this[string name] => Objects[name];
    }

    private static readonly Dictionary<string, Scenario> Scenarios = new()
    {
        ["hooks over two frames"] = new(
            x => { x.Rec("A"); x.Rec("B"); },
            2,
            ["A:created", "A:enabled", "B:created", "B:enabled",
             "#1", "A:first", "B:first", "A:frame", "B:frame",
             "#2", "A:frame", "B:frame"]),

        ["made during a frame starts next frame"] = new(
            x => x.Rec("A").Then = (_, hook) =>
            {
                // Without the frame check a second C would be made in frame 2 and add its own
                // entries. C is created and enabled on the spot, but its "first" and "frame" wait
                // for frame 2.
                if (hook == "frame" && x.Runtime.Clock.FrameCount == 1) x.Rec("C");
            },
            2,
            ["A:created", "A:enabled",
             "#1", "A:first", "A:frame", "C:created", "C:enabled",
             "#2", "C:first", "A:frame", "C:frame"]),

        ["destroyed before its first frame never gets it"] = new(
            x => x.Rec("A", null, ["first"]).Then = (_, hook) =>
            {
                // Then is called for "frame" although this recorder lists "first" alone: Hooks
                // limits what is written to the trail, not what Then sees.
                if (hook != "frame" || x.Runtime.Clock.FrameCount != 1) return;
                x.Rec("C");
                // C has had "created" and "enabled" by now, so it gets the matching "disabled" and
                // "destroyed" in frame 1, and frame 2 stays empty.
                x.Runtime.Destroy(x["C"]);
            },
            2,
            ["#1", "A:first", "C:created", "C:enabled", "C:disabled", "C:destroyed",
             "#2"]),

        ["destroying twice is harmless"] = new(
            x =>
            {
                // C is made before D, so its "frame" is recorded in frame 1 before D destroys it.
                x.Rec("C");
                x.Rec("D", null, ["destroyed"]).Then = (_, hook) =>
                {
                    // There is no frame check here: frame 2 repeats all three calls on an object
                    // that went in frame 1, and the trail must still show one "disabled" and one
                    // "destroyed".
                    if (hook != "frame") return;
                    x.Runtime.Destroy(x["C"]);
                    x.Runtime.Destroy(x["C"]);
                    x.Runtime.Destroy(x["C"].GetComponent<Recorder>());
                };
            },
            2,
            ["C:created", "C:enabled",
             "#1", "C:first", "C:frame", "C:disabled", "C:destroyed",
             "#2"]),

        ["switching a parent off and on"] = new(
            x =>
            {
                // The driver is made first, so it runs before the recorders each frame.
                new SceneObject(x.Runtime, "K").AddComponent(new Driver
                {
                    Frame = f =>
                    {
                        // By now P and C1 have had their "first" in frame 1. Switching P off
                        // disables both before their "frame", so neither records one until frame
                        // 3.
                        if (f == 1) x["P"].SetActive(false);
                        if (f == 2) x["C2"].SetActive(true); // its parent is off: no hooks yet
                        // P, C1 and C2 are enabled together. P and C1 still get their "frame" in
                        // this frame, while C2, active for the first time, must wait for frame 4
                        // to get "first" and then "frame".
                        if (f == 3) x["P"].SetActive(true);
                    },
                });
                x.Rec("P");
                x.Rec("C1", x["P"]);
                x.Rec("C2", x["P"]).SceneObject.SetActive(false);
                x.Rec("C3", x["P"]).SceneObject.SetActive(false); // stays off throughout
            },
            4,
            ["P:created", "P:enabled", "C1:created", "C1:enabled", "C2:created", "C3:created",
             "#1", "P:first", "C1:first", "P:disabled", "C1:disabled",
             "#2",
             "#3", "P:enabled", "C1:enabled", "C2:enabled", "P:frame", "C1:frame",
             "#4", "C2:first", "P:frame", "C1:frame", "C2:frame"]),

        ["each frame point in its place"] = new(
            x =>
            {
                // The camera is needed to turn T's world position into the screen point that is
                // pressed before frame 1.
                new SceneObject(x.Runtime, "Camera").AddComponent<Camera>();
                var t = x.Rec("T", null, ["first", "tap"]);
                t.SceneObject.Transform.Position = new Vector2(-4, 3);
                t.SceneObject.AddComponent(new CircleCollider2D { Radius = 0.5f });
                x.Rec("Floor", null, ["contact"]).SceneObject.AddComponent(new BoxCollider2D { Size = new Vector2(4, 0.5f) });
                var ball = x.Rec("Ball", null, ["contact"]).SceneObject;
                // The ball overlaps the floor from the start, so the first frame already has a
                // contact: its lowest point is 0.4 - 0.5 = -0.1, below the floor's top at 0.5 / 2
                // = 0.25.
                ball.Transform.Position = new Vector2(0, 0.4f);
                ball.AddComponent<Rigidbody2D>();
                ball.AddComponent(new CircleCollider2D { Radius = 0.5f });
                x.Rec("X", null, ["frame"]);
                // D is destroyed by the routine and O by the scene load that follows. Both are
                // asked for at the same moment, so the trail shows that destroyed objects go
                // before the old scene does.
                x.Rec("D", null, ["disabled", "destroyed"]);
                x.Rec("O", null, ["destroyed"]);
                // The empty hook list keeps this recorder silent; the "R:" entries come from
                // Steps.
                x.Rec("R", null, []).SceneObject.AddComponent(new RoutineHost { Routine = _ => Steps(x) });
                x.Runtime.Scenes.Register("Next", _ => x.Rec("N", null, ["created"]));
                x.Runtime.Scenes.SceneLoaded += s => x.Trail.Add("loaded:" + s.Name);
            },
            1,
            ["loaded:Test",
             "#1", "T:first", "T:tap", "Floor:contact", "Ball:contact", "X:frame",
             "R:routine", "R:end-of-frame", "D:disabled", "D:destroyed",
             "O:destroyed", "N:created", "loaded:Next"],
            (x, frame) =>
            {
                if (frame != 1) return;
                // Asking the camera for the screen point keeps the press on T whatever the screen
                // size or the camera's height.
                var p = x.Runtime.MainCamera!.WorldToScreen(new Vector2(-4, 3));
                x.Runtime.Input.PointerPressed(p.X, p.Y);
            }),

        ["a scene load takes effect at the end of the frame"] = new(
            x =>
            {
                // K records "disabled" and "destroyed" so that losing it in the scene change would
                // show up as extra entries.
                var k = x.Rec("K", null, ["first", "frame", "disabled", "destroyed"]);
                x.Runtime.Scenes.KeepAcrossScenes(k.SceneObject);
                k.Then = (_, hook) =>
                {
                    // A1 still gets its "frame" after this call, which shows that the load waits
                    // for the end of the frame. The check on frame 1 stops K from loading "B"
                    // again in frame 2.
                    if (hook == "frame" && x.Runtime.Clock.FrameCount == 1) x.Runtime.Scenes.Load("B");
                };
                x.Rec("A1");
                x.Runtime.Scenes.Register("B", _ => x.Rec("B1"));
                // Subscribing while the first scene is being built is early enough to hear of that
                // scene too, hence "loaded:Test" before "#1".
                x.Runtime.Scenes.SceneLoaded += s => x.Trail.Add("loaded:" + s.Name);
            },
            2,
            ["A1:created", "A1:enabled", "loaded:Test",
             "#1", "K:first", "A1:first", "K:frame", "A1:frame",
             "A1:disabled", "A1:destroyed", "B1:created", "B1:enabled", "loaded:B",
             "#2", "B1:first", "K:frame", "B1:frame"]),

        ["a template's created hooks run once the tree is built"] = new(
            x =>
            {
                x.Runtime.RegisterTemplate("Pair", rt =>
                {
                    var root = new SceneObject(rt, "P");
                    var first = root.AddComponent(new Recorder { Trail = x.Trail, Hooks = ["created", "enabled"] });
                    // The hook looks for a Driver and a child that are added further down. It
                    // finds both only if "created" is held back until the factory has returned.
                    first.Then = (r, hook) =>
                    {
                        if (hook != "created") return;
                        var sibling = r.SceneObject.GetComponent<Driver>() is not null;
                        var child = r.SceneObject.Find("Q")?.GetComponent<Recorder>() is not null;
                        r.Note($"sees sibling {sibling}, child {child}");
                    };
                    root.AddComponent<Driver>();
                    new SceneObject(rt, "Q", root).AddComponent(new Recorder { Trail = x.Trail, Hooks = ["created", "enabled"] });
                    return root;
                });
                x.Rec("A", null, []).Then = (_, hook) =>
                {
                    if (hook == "frame" && x.Runtime.Clock.FrameCount == 1)
                    {
                        // The two markers enclose the call, so the trail proves that the new
                        // objects' hooks run inside Instantiate and not later in the frame.
                        x.Trail.Add("instantiate");
                        x.Runtime.Instantiate(x.Runtime.GetTemplate("Pair")!);
                        x.Trail.Add("instantiated");
                    }
                };
            },
            1,
            ["#1", "instantiate", "P:created", "P:sees sibling True, child True", "P:enabled", "Q:created", "Q:enabled", "instantiated"]),
    };

    /// <summary>
    /// Passes the names alone, since a scenario holds delegates; a new table entry becomes a test
    /// case by itself.
    /// </summary>
    public static TheoryData<string> Names => new(Scenarios.Keys);

    [Theory]
    [MemberData(nameof(Names))]
    public void Hooks_run_in_the_documented_order(string name)
    {
        var scenario = Scenarios[name];
        var trail = new List<string>();
        using var world = new TestWorld();
        var ctx = new Ctx(trail, world.Runtime);
        // Set before Start so that it covers frame 1. The marker is added first, so whatever the
        // scenario's own callback causes is listed under its frame.
        world.BeforeFrame = f => { trail.Add($"#{f}"); scenario.BeforeFrame?.Invoke(ctx, f); };
        world.Start(_ => scenario.Build(ctx));
        world.Step(scenario.Frames);

        Assert.Equal(scenario.Expected, trail);
        // A matching trail does not rule out an error reported along the way, so the error list is
        // checked as well.
        Assert.Empty(world.Errors);
    }

    /// <summary>
    /// The code between two yields runs when the wait before it is over. The expected trail puts
    /// the first part after X's "frame" and the second at the end of the same frame.
    /// </summary>
    private static IEnumerable<Wait> Steps(Ctx x)
    {
        yield return Wait.NextFrame;
        x.Trail.Add("R:routine");
        yield return Wait.EndOfFrame;
        x.Trail.Add("R:end-of-frame");
        x.Runtime.Destroy(x["D"]);
        x.Runtime.Scenes.Load("Next");
    }
}
