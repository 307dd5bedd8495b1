/*
 * Checks scene loading through the scene manager: progress and activation of background loads,
 * unknown names, and which objects outlive a switch. Most tests start from WorldWithNext, which
 * gives a running first scene and a registered "Next". A load is only requested by the call; the
 * switch happens in a later Step, so each test steps before it looks at the active scene.
 */
namespace Engine.Tests;

public sealed class SceneTests
{
    /// <summary>
    /// Subscribes to SceneLoaded before the world starts, so the returned list also holds the first
    /// scene's name. The local is needed because a lambda cannot capture an out parameter.
    /// </summary>
    private static TestWorld WorldWithNext(out List<string> loaded, float loadSeconds = 0)
    {
        var names = new List<string>();
        loaded = names;
        var world = new TestWorld();
        world.Runtime.Scenes.Register("Next", _ => world.Object("InNext"), loadSeconds);
        world.Runtime.Scenes.SceneLoaded += s => names.Add(s.Name);
        world.Start(_ => world.Object("InFirst"));
        return world;
    }

    [Fact]
    public void A_held_background_load_waits_at_ninety_percent_until_released()
    {
        using var world = WorldWithNext(out var loaded);
        world.Step();
        var op = world.Runtime.Scenes.LoadInBackground("Next");
        // Must be set before the next step, since a load without a simulated duration could
        // otherwise switch scenes there.
        op.AllowActivation = false;

        world.Step(120);
        Assert.Equal(0.9f, op.Progress);
        Assert.True(op.IsReady);
        Assert.False(op.IsDone);
        Assert.Equal(TestWorld.FirstScene, world.Runtime.Scenes.ActiveScene.Name);
        Assert.Equal([TestWorld.FirstScene], loaded);

        op.AllowActivation = true;
        world.Step();
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal("Next", world.Runtime.Scenes.ActiveScene.Name);
        Assert.NotNull(world.Runtime.Scenes.ActiveScene.Find("InNext"));
        Assert.Equal([TestWorld.FirstScene, "Next"], loaded);
        // Only InNext is left: InFirst was destroyed with its scene.
        Assert.Equal(1, world.Runtime.ObjectCount);
    }

    [Fact]
    public void A_slow_load_stays_below_ninety_percent_until_its_time()
    {
        using var world = WorldWithNext(out var loaded);
        world.Runtime.Scenes.SetSimulatedLoadSeconds("Next", 2f);
        world.Step();
        var op = world.Runtime.Scenes.LoadInBackground("Next");

        var last = 0f;
        // Two seconds are 120 frames. The loop covers the first 119, in which progress may only
        // rise and must stay under 0.9; the step after the loop is the 120th and completes the
        // load.
        for (var i = 1; i < 120; i++)
        {
            world.Step();
            Assert.True(op.Progress < 0.9f, $"ready too early, {i} frames after the start");
            Assert.True(op.Progress >= last, "progress went backwards");
            last = op.Progress;
        }
        Assert.True(last > 0.5f);
        Assert.Equal(TestWorld.FirstScene, world.Runtime.Scenes.ActiveScene.Name);

        world.Step();
        Assert.True(op.IsDone);
        Assert.Equal("Next", world.Runtime.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void An_unknown_scene_name_is_an_error_line_and_nothing_else()
    {
        using var world = WorldWithNext(out var loaded);
        world.Step();

        world.Runtime.Scenes.Load("Nowhere");
        var op = world.Runtime.Scenes.LoadInBackground("Nowhere");
        world.Step(10);

        // The caller gets an operation object even for an unknown name, but one that does not
        // complete.
        Assert.False(op.IsDone);
        Assert.Equal(TestWorld.FirstScene, world.Runtime.Scenes.ActiveScene.Name);
        // One error comes from each of the two calls, and each names both the missing scene and
        // the registered one.
        Assert.Equal(2, world.Errors.Count(e => e.Contains("'Nowhere'") && e.Contains("Next")));
        using var fresh = new TestWorld();
        fresh.Runtime.Start("Nowhere");
        fresh.Step();
        Assert.Single(fresh.Errors);
    }

    private sealed class SpawnsWhenDestroyed : Component
    {
        /// <summary>
        /// Creates a new object with a component in the middle of the teardown, when the objects of
        /// the old scene are already being destroyed.
        /// </summary>
        protected override void OnDestroyed() => new SceneObject(Runtime, "Leftover").AddComponent<Driver>();
    }

    [Fact]
    public void Objects_made_while_a_scene_is_torn_down_go_with_it()
    {
        using var world = WorldWithNext(out _);
        world.Runtime.Scenes.ActiveScene.Find("InFirst")!.AddComponent<SpawnsWhenDestroyed>();
        world.Step();
        world.Runtime.Scenes.Load("Next");
        world.Step(2);

        // Checked in three ways, since a leftover could hide as a root of the new scene, in the
        // object count, or in the component lookup.
        Assert.Equal(["InNext"], world.Runtime.Scenes.ActiveScene.Roots.Select(r => r.Name));
        Assert.Equal(1, world.Runtime.ObjectCount);
        Assert.Empty(world.Runtime.FindAll<Driver>());
    }

    [Fact]
    public void Kept_objects_survive_loads_and_their_children_come_along()
    {
        using var world = WorldWithNext(out _);
        var kept = world.Object("Kept");
        var child = world.Object("Child", kept);
        world.Runtime.Scenes.KeepAcrossScenes(child); // keeping a child keeps its root
        world.Step();
        world.Runtime.Scenes.Load("Next");
        world.Step();

        Assert.False(kept.IsDestroyed);
        Assert.False(child.IsDestroyed);
        Assert.Same(world.Runtime.Scenes.Kept, child.Scene);
        // Kept, Child and InNext; InFirst went with its scene.
        Assert.Equal(3, world.Runtime.ObjectCount);
    }
}
