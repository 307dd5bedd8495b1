using Engine.Tests.Assets;

namespace Engine.Tests;

/// <summary>
/// Scenes that name their pictures, with a host that decodes pictures ahead: a load starts the
/// decoding and the switch waits (the old scene goes on) until they are all drawable; leaving a
/// scene lets its own pictures go.
/// </summary>
public sealed class ScenePictureTests
{
    /// <summary>A loader that is ready only when told, and remembers what it was asked.</summary>
    private sealed class HeldLoader : IPictureLoader
    {
        public bool Ready;
        public readonly List<(string[] Names, string? Group)> Prepared = [];
        public readonly List<string> Released = [];

        public void Prepare(IReadOnlyList<Sprite> sprites, string? group) => Prepared.Add((sprites.Select(s => s.Name).ToArray(), group));
        public bool IsReady(IReadOnlyList<Sprite> sprites) => Ready;
        public void Release(string group) => Released.Add(group);
    }

    private static TestWorld World(HeldLoader loader)
    {
        var world = new TestWorld(files: root =>
        {
            foreach (var (folder, name) in new[] { ("sprites/next", "next_a"), ("sprites/next", "next_b"), ("sprites/other", "lone"), ("sprites/other", "unnamed"), ("sprites/shared", "bubble"), ("sprites/shared", "backdrop") })
            {
                Directory.CreateDirectory(Path.Combine(root, folder));
                File.WriteAllBytes(Path.Combine(root, folder, name + ".png"), AssetFiles.PngHeader(4, 4));
            }
        });
        var scenes = world.Runtime.Scenes;
        scenes.Register("Next", _ => world.Object("InNext"));
        scenes.AddPictures("Next", ["sprites/next", "lone", "backdrop"]);
        scenes.AddPictures("Next", ["sprites/shared"], keptWithText: true);
        world.Start(_ => world.Object("InFirst"));
        world.Runtime.Pictures = loader;
        return world;
    }

    [Fact]
    public void A_load_waits_for_its_pictures_and_starts_them_decoding()
    {
        var loader = new HeldLoader();
        using var world = World(loader);
        world.Step();
        world.Runtime.Scenes.Load("Next");
        world.Step(30);
        Assert.Equal(TestWorld.FirstScene, world.Runtime.Scenes.ActiveScene.Name);
        // By folder and by name; the pictures kept beside the text are asked for without a group,
        // but one the scene names as its own stays its own though the kept folder holds it too.
        Assert.Equal([(["backdrop", "lone", "next_a", "next_b"], "Next"), (["bubble"], null)], loader.Prepared.Select(p => (p.Names, p.Group)));

        loader.Ready = true;
        world.Step();
        Assert.Equal("Next", world.Runtime.Scenes.ActiveScene.Name);
        Assert.Equal([TestWorld.FirstScene], loader.Released);
    }

    [Fact]
    public void A_switch_waits_no_longer_than_its_limit_for_pictures_that_never_come()
    {
        using var world = World(new HeldLoader());
        world.Step();
        world.Runtime.Scenes.Load("Next");
        var limitFrames = (int)Math.Round(SceneManager.PictureWaitLimitSeconds * 60);
        world.Step(limitFrames - 1);
        Assert.Equal(TestWorld.FirstScene, world.Runtime.Scenes.ActiveScene.Name);
        world.Step(1);
        Assert.Equal("Next", world.Runtime.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void A_background_load_is_released_only_once_its_pictures_are_ready()
    {
        var loader = new HeldLoader();
        using var world = World(loader);
        world.Step();
        var op = world.Runtime.Scenes.LoadInBackground("Next");
        world.Step(10);
        Assert.True(op.IsReady);
        Assert.False(op.IsDone);
        loader.Ready = true;
        world.Step();
        Assert.True(op.IsDone);
        Assert.Equal("Next", world.Runtime.Scenes.ActiveScene.Name);
    }
}
