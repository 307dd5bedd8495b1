namespace Engine.Tests;

/// <summary>
/// The world is drawn by sort order, then object age, then the order components were added in.
/// The walk keeps last frame's order and brings it up to date, so it must stay right while sort
/// orders change, renderers come, go, are switched off and on again, and many join at once.
/// </summary>
public sealed class DrawOrderTests
{
    private sealed class Names : IDrawTarget
    {
        public readonly List<string> Drawn = [];
        public void Sprite(SpriteRenderer renderer, Camera camera) => Drawn.Add(renderer.SceneObject.Name);
        public void WorldText(WorldText text, Camera camera) => Drawn.Add(text.SceneObject.Name + "'");
        public void Particles(ParticleEffect effect, Camera camera) { }
        public void Image(Image image, PixelRect rect) { }
        public void Label(Label label, PixelRect rect, float uiScale) { }
        public void Failed(Component component, Exception error) { }
    }

    private static List<string> Walk(TestWorld world, DrawWalker walker)
    {
        var names = new Names();
        walker.Walk(world.Runtime, names);
        return names.Drawn;
    }

    [Fact]
    public void The_order_follows_sort_orders_ages_and_additions_from_frame_to_frame()
    {
        var sprites = new Dictionary<string, SpriteRenderer>();
        using var world = new TestWorld(scene =>
        {
            var rt = scene.Runtime;
            new SceneObject(rt, "Camera").AddComponent(new Camera());
            foreach (var (name, order) in new[] { ("a", 2), ("b", 0), ("c", 2), ("d", 1) })
                sprites[name] = new SceneObject(rt, name).AddComponent(new SpriteRenderer { SortOrder = order });
            // A second renderer on "b", added after its first: drawn right after it.
            sprites["b"].SceneObject.AddComponent(new WorldText { Text = "x" });
        });
        world.Step();
        var walker = new DrawWalker();
        Assert.Equal(["b", "b'", "d", "a", "c"], Walk(world, walker));

        sprites["c"].SortOrder = -1;
        sprites["b"].SortOrder = 3;
        // The text on "b" keeps its own sort order.
        Assert.Equal(["c", "b'", "d", "a", "b"], Walk(world, walker));

        sprites["d"].SceneObject.SetActive(false);
        world.Runtime.Destroy(sprites["a"].SceneObject);
        world.Object("e").AddComponent(new SpriteRenderer { SortOrder = -5 });
        world.Step();
        Assert.Equal(["e", "c", "b'", "b"], Walk(world, walker));

        // Back on, it takes its place again; a walker of its own sees the same order.
        sprites["d"].SceneObject.SetActive(true);
        Assert.Equal(["e", "c", "b'", "d", "b"], Walk(world, walker));
        Assert.Equal(["e", "c", "b'", "d", "b"], Walk(world, new DrawWalker()));

        // Many at once (a scene's first frame): sorted in with the rest.
        for (var i = 0; i < 100; i++) world.Object("n" + i).AddComponent(new SpriteRenderer { SortOrder = i % 2 == 0 ? -10 : 10 });
        var drawn = Walk(world, walker);
        Assert.Equal(105, drawn.Count);
        Assert.Equal(Enumerable.Range(0, 50).Select(i => "n" + 2 * i), drawn.Take(50));
        Assert.Equal(["e", "c", "b'", "d", "b"], drawn.Skip(50).Take(5));
        Assert.Equal(Enumerable.Range(0, 50).Select(i => "n" + (2 * i + 1)), drawn.Skip(55));
    }
}
