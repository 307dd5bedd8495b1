using FontStashSharp.Interfaces;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Engine.Desktop.Drawing;

/// <summary>
/// The glyph quads of each world text, kept from the frame that laid it out: a text whose letters,
/// font, size on screen, colours and alignment stand as they were is drawn again from its quads,
/// moved to where its object is now and turned with it, without parsing, measuring or looking up
/// a glyph (a round's letters sit on moving bubbles, but their words rarely change).
/// </summary>
internal sealed class GlyphRuns
{
    private readonly struct Quad(Texture2D texture, Vector2 at, Rectangle? source, Color colour, Vector2 scale)
    {
        public readonly Texture2D Texture = texture;
        // Relative to the text's anchor, unturned.
        public readonly Vector2 At = at;
        public readonly Rectangle? Source = source;
        public readonly Color Colour = colour;
        public readonly Vector2 Scale = scale;
    }

    /// <summary>
    /// What a text's quads depend on: its letters, font, size on screen, colours and alignment;
    /// not where its object stands or how it is turned, which the kept quads follow.
    /// </summary>
    internal readonly record struct Key(string Text, object Font, float UnitPx, float RasterScale, float Size, Rgba Colour, TextAlign Align, TextMaterial Material)
    {
        public static Key Of(WorldText t, object font, float unitPx) => new(t.Text, font, unitPx, t.RasterScale, t.Size, t.Color, t.Align, t.Material);
    }

    private sealed class Run
    {
        public Key Key;
        // Room for a short word with its outline: most texts never grow it.
        public readonly List<Quad> Quads = new(16);
    }

    /// <summary>Collects the quads FontStashSharp draws, instead of drawing them.</summary>
    private sealed class Capture(GraphicsDevice device) : IFontStashRenderer
    {
        public List<Quad>? Into;

        public GraphicsDevice GraphicsDevice { get; } = device;

        public void Draw(Texture2D texture, Vector2 pos, Rectangle? src, Color color, float rotation, Vector2 scale, float depth) =>
            Into?.Add(new Quad(texture, pos, src, color, scale));
    }

    private readonly Dictionary<WorldText, Run> _runs = new(2 * Reserve, ReferenceEqualityComparer.Instance);
    private readonly List<WorldText> _gone = new(Reserve);
    // Runs made ahead and runs of forgotten texts, for new texts: a frame that meets new texts (a
    // new round's bubbles) takes these rather than allocating, while there are enough.
    private readonly Stack<Run> _spare = new(Reserve);
    // More texts than a round and the scene it came from hold together.
    private const int Reserve = 256;

    public GlyphRuns()
    {
        for (var i = 0; i < Reserve; i++) _spare.Push(new Run());
    }
    private Capture? _capture;
    private int _framesToSweep = SweepEveryFrames;
    // Texts whose objects were destroyed are forgotten this often (frames), their runs kept for new ones.
    private const int SweepEveryFrames = 60;

    /// <summary>Draws the text from its kept quads and returns true, or false when it must be laid out afresh.</summary>
    public bool TryDraw(DrawBatch batch, WorldText text, object font, float unitPx, Vector2 anchor, float rotation)
    {
        if (!_runs.TryGetValue(text, out var run) || run.Key != Key.Of(text, font, unitPx)) return false;
        var (sin, cos) = rotation == 0 ? (0f, 1f) : MathF.SinCos(rotation);
        foreach (ref readonly var q in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(run.Quads))
        {
            var at = anchor + new Vector2(q.At.X * cos - q.At.Y * sin, q.At.X * sin + q.At.Y * cos);
            batch.Draw(q.Texture, at, q.Source, q.Colour, rotation, Vector2.Zero, q.Scale, SpriteEffects.None, 0);
        }
        return true;
    }

    /// <summary>
    /// Starts laying the text out afresh: what is drawn into the renderer returned (the text at the
    /// origin, unturned) is kept for it, until <see cref="EndLayout"/> draws it where it is.
    /// </summary>
    public IFontStashRenderer BeginLayout(GraphicsDevice device, WorldText text, object font, float unitPx)
    {
        if (!_runs.TryGetValue(text, out var run)) _runs[text] = run = _spare.Count > 0 ? _spare.Pop() : new Run();
        run.Quads.Clear();
        run.Key = Key.Of(text, font, unitPx);
        var capture = _capture ??= new Capture(device);
        capture.Into = run.Quads;
        return capture;
    }

    /// <summary>Ends the layout <see cref="BeginLayout"/> started and draws the text from its quads.</summary>
    public void EndLayout(DrawBatch batch, WorldText text, object font, float unitPx, Vector2 anchor, float rotation)
    {
        if (_capture is { } capture) capture.Into = null;
        TryDraw(batch, text, font, unitPx, anchor, rotation);
    }

    /// <summary>Once a frame: now and then, forgets the texts whose objects are gone.</summary>
    public void FrameEnded()
    {
        if (--_framesToSweep > 0) return;
        _framesToSweep = SweepEveryFrames;
        // The pairs, not .Keys: the key collection is an object of its own, made at its first use.
        foreach (var (t, _) in _runs)
            if (t.IsDestroyed) _gone.Add(t);
        foreach (var t in _gone)
            if (_runs.Remove(t, out var run)) _spare.Push(run);
        _gone.Clear();
    }
}
