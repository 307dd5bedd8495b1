namespace Engine;

/// <summary>What a host draws with: one call per visible thing, in drawing order.</summary>
public interface IDrawTarget
{
    /// <summary>A world sprite; <paramref name="camera"/> is the main camera.</summary>
    void Sprite(SpriteRenderer renderer, Camera camera);
    void WorldText(WorldText text, Camera camera);
    void Particles(ParticleEffect effect, Camera camera);
    /// <summary>A UI image in its laid-out rectangle (screen pixels, origin top left).</summary>
    void Image(Image image, PixelRect rect);
    void Label(Label label, PixelRect rect, float uiScale);
    /// <summary>Drawing one thing threw: the walk goes on with the next.</summary>
    void Failed(Component component, Exception error);
}

/// <summary>
/// Walks what the engine holds in drawing order: the world through the main camera (sprites,
/// texts and particles of every scene by sort order, then object age, then creation order), then
/// the UI canvases back to front. Its lists are kept between frames, so a warm walk allocates
/// nothing, and the world's order is last frame's, brought up to date. Both the window's renderer and <see cref="RecordingRenderer"/> draw through it.
/// </summary>
public sealed class DrawWalker
{
    // Last frame's drawing order, kept: most frames only move things, so the order is sorted again
    // from where it was (a few steps) rather than from creation order.
    private readonly List<WorldRenderer> _world = [];
    // More newcomers than this in one frame (a scene's first frame) are sorted in with a full sort.
    private const int MostInsertedOneByOne = 64;

    /// <summary>Drawing order: sort order, then object age, then the order components were added in.</summary>
    private static bool DrawsBefore(WorldRenderer a, WorldRenderer b)
    {
        if (a.SortOrder != b.SortOrder) return a.SortOrder < b.SortOrder;
        var ida = a.SceneObject.Id;
        var idb = b.SceneObject.Id;
        return ida != idb ? ida < idb : a.Serial < b.Serial;
    }

    private static readonly Comparison<WorldRenderer> ByDrawOrder = static (a, b) => DrawsBefore(a, b) ? -1 : DrawsBefore(b, a) ? 1 : 0;

    public void Walk(Runtime runtime, IDrawTarget target)
    {
        if (runtime.MainCamera is { } camera) WalkWorld(runtime, camera, target);
        WalkUi(runtime, target);
    }

    private void WalkWorld(Runtime runtime, Camera camera, IDrawTarget target)
    {
        Order(runtime);
        foreach (var r in _world)
        {
            try
            {
                switch (r)
                {
                    case SpriteRenderer s: target.Sprite(s, camera); break;
                    case WorldText t: target.WorldText(t, camera); break;
                    case ParticleEffect p: target.Particles(p, camera); break;
                }
            }
            catch (Exception ex) { target.Failed(r, ex); }
        }
    }

    /// <summary>Brings last frame's order up to date: what left goes, what joined comes in, then the order is sorted again.</summary>
    private void Order(Runtime runtime)
    {
        var walk = runtime.NextDrawWalk();
        var kept = 0;
        for (var i = 0; i < _world.Count; i++)
        {
            var r = _world[i];
            if (!r.IsActiveAndEnabled) continue;
            r.DrawWalk = walk;
            _world[kept++] = r;
        }
        _world.RemoveRange(kept, _world.Count - kept);
        var all = runtime.WorldRenderers;
        for (var i = 0; i < all.Count; i++)
        {
            var r = all[i];
            if (r.DrawWalk == walk || !r.IsActiveAndEnabled) continue;
            r.DrawWalk = walk;
            _world.Add(r);
        }
        if (_world.Count - kept > MostInsertedOneByOne)
        {
            _world.Sort(ByDrawOrder);
            return;
        }
        // Insertion sort: linear for an order that is already almost right.
        for (var i = 1; i < _world.Count; i++)
        {
            var r = _world[i];
            var j = i - 1;
            if (!DrawsBefore(r, _world[j])) continue;
            while (j >= 0 && DrawsBefore(r, _world[j]))
            {
                _world[j + 1] = _world[j];
                j--;
            }
            _world[j + 1] = r;
        }
    }

    private static void WalkUi(Runtime runtime, IDrawTarget target)
    {
        var order = runtime.Ui.DrawOrder;
        for (var i = 0; i < order.Count; i++)
        {
            var obj = order[i];
            if (!obj.ActiveInHierarchy) continue;
            var rect = obj.GetComponent<UiRect>();
            if (rect is null) continue;
            var components = obj.Components;
            for (var c = 0; c < components.Count; c++)
            {
                if (components[c] is not Graphic g || !g.IsActiveAndEnabled) continue;
                try
                {
                    switch (g)
                    {
                        case Image image: target.Image(image, rect.ScreenRect); break;
                        case Label label: target.Label(label, rect.ScreenRect, rect.Scale); break;
                    }
                }
                catch (Exception ex) { target.Failed(g, ex); }
            }
        }
    }
}

/// <summary>
/// A renderer without a screen, for the headless host and tests: it walks the frame exactly as the
/// window does, does the per-frame work a real renderer does before it reaches the GPU (screen
/// positions through the camera, rich-text runs of every label, the look of every live particle)
/// and counts what it would have drawn.
/// </summary>
public sealed class RecordingRenderer : IDrawTarget
{
    private readonly DrawWalker _walker = new();
    private readonly List<RichRun> _runs = [];

    /// <summary>What the last frame drew.</summary>
    public int Sprites { get; private set; }
    public int Texts { get; private set; }
    public int ParticlesDrawn { get; private set; }
    public int Images { get; private set; }
    public int Labels { get; private set; }
    public int Failures { get; private set; }
    /// <summary>A sum of every drawn position and size, so the work cannot be skipped as unused.</summary>
    public float Checksum { get; private set; }

    public void Draw(Runtime runtime)
    {
        Sprites = Texts = ParticlesDrawn = Images = Labels = 0;
        Checksum = 0;
        _walker.Walk(runtime, this);
    }

    public void Sprite(SpriteRenderer renderer, Camera camera)
    {
        if (renderer.Sprite is null || renderer.Color.A <= 0) return;
        var t = renderer.Transform;
        var size = renderer.DrawSize * t.LossyScale * camera.PixelsPerUnit;
        if (size.X == 0 || size.Y == 0) return;
        var at = camera.WorldToScreen(t.Position);
        Checksum += at.X + at.Y + size.X;
        Sprites++;
    }

    public void WorldText(WorldText text, Camera camera)
    {
        if (text.Text.Length == 0) return;
        RichText.Parse(text.Text, text.Size, _runs, true);
        var at = camera.WorldToScreen(text.Transform.Position);
        Checksum += at.X + _runs.Count;
        Texts++;
    }

    public void Particles(ParticleEffect effect, Camera camera)
    {
        foreach (ref readonly var p in effect.Particles)
        {
            if (!p.Alive) continue;
            var (colour, size) = effect.Look(p);
            if (size <= 0 || colour.A <= 0) continue;
            Checksum += camera.WorldToScreen(p.Position).X + size;
            ParticlesDrawn++;
        }
    }

    public void Image(Image image, PixelRect rect)
    {
        if (image.Color.A <= 0 || rect.Width <= 0 || rect.Height <= 0) return;
        Checksum += rect.X + rect.Width * image.FillAmount;
        Images++;
    }

    public void Label(Label label, PixelRect rect, float uiScale)
    {
        if (label.Text.Length == 0 || uiScale <= 0) return;
        RichText.Parse(label.Text, label.FontSize, _runs, label.Rich);
        Checksum += rect.X + _runs.Count;
        Labels++;
    }

    private readonly HashSet<(Type, Type)> _reported = [];

    public void Failed(Component component, Exception error)
    {
        Failures++;
        if (_reported.Add((component.GetType(), error.GetType())))
            Log.Error($"Drawing {component.GetType().Name} on '{component.SceneObjectOrNull?.Name}' failed: {error.GetType().Name}: {error.Message}");
    }
}
