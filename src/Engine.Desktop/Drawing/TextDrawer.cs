using System.Runtime.CompilerServices;
using System.Text;
using FontStashSharp;
using FontStashSharp.Interfaces;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Lanes = System.Numerics.Vector<float>;
using Simd = System.Numerics.Vector;

namespace Engine.Desktop.Drawing;

/// <summary>
/// Lays out and draws labels and world texts with FontStashSharp: rich-text runs, alignment,
/// shrinking to fit, outlines and bold. Fonts are opened once per file; glyphs are rasterised at a
/// few fixed sizes and scaled to the exact one, so animated text does not fill the glyph atlas.
/// </summary>
internal sealed class TextDrawer : IDisposable
{
    private const string DefaultFontName = "Andika-Regular";
    private const string SystemFontFolder = "/usr/share/fonts";
    private const int AtlasSize = 1024;
    // Sizes are rasterised on a grid of eighth-octave steps up to this, and scaled above it.
    private const float LargestRasterPx = 320f;
    private const float SmallestPx = 1f;
    // A synthetic bold is the face drawn twice, this fraction of the size apart.
    private const float FakeBoldShift = 0.035f;

    // The widest outline, in raster pixels; wider ones are drawn this wide.
    private const int MaxGrowth = 24;

    private sealed class FontEntry(FontSystem regular, FontSystem? bold)
    {
        public FontSystem Regular { get; } = regular;
        public FontSystem? Bold { get; } = bold;
    }

    private struct Placed
    {
        public int Run;
        public int Line;
        public DynamicSpriteFont Font;
        public float Scale;
        public float X, Y, Width, Height;
        public bool FakeBold;
        public float BoldShift;
    }

    private readonly Resources _resources;
    private readonly Dictionary<FontAsset, FontEntry?> _byAsset = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<string, FontSystem?> _byPath = new(StringComparer.Ordinal);
    private readonly List<RichRun> _runs = [];
    private readonly List<RichRun> _parsed = [];
    private readonly List<Placed> _placed = [];
    private readonly List<(float Width, float Height)> _lines = [];
    private readonly StringBuilder _measure = new();
    private readonly GlyphRuns _glyphRuns = new();
    private FontEntry? _default;
    private byte[]? _fallbackGlyphs;
    private string? _fallbackPath;
    private bool _defaultResolved;
    private bool _warnedNoFont;

    // One font (the one drawn most between sprites, else the first opened) draws its glyphs below
    // the pictures of the shared page, so text and sprites share one texture and one batch. Every
    // other font draws its glyphs below the pictures of the text page (the buttons and panels drawn
    // over every scene), all of them in one band, so a screen's labels and buttons are one batch.
    private readonly AtlasPage? _sharedPage;
    private readonly string? _sharedFont;
    private readonly Func<AtlasPage?> _textPage;
    private FontAtlas? _sharedBand, _textBand;
    private bool _pageTaken;
    private List<string>? _fontsAhead;
    private bool _measuredAhead;
    private int _nextAhead;

    /// <param name="textPage">The page for the other fonts' glyphs, asked for as each font opens (null: each font gets a texture of its own).</param>
    public TextDrawer(Resources resources, AtlasPage? sharedPage = null, string? sharedFont = null, Func<AtlasPage?>? textPage = null)
    {
        _resources = resources;
        _sharedPage = sharedPage;
        _sharedFont = sharedFont;
        _textPage = textPage ?? (static () => null);
    }

    /// <summary>A screen-space label inside its laid-out rectangle.</summary>
    public void DrawLabel(DrawBatch batch, Label label, PixelRect rect, float uiScale)
    {
        if (label.Text.Length == 0 || uiScale <= 0) return;
        var font = EntryFor(label.Font);
        if (font is null) return;
        // A label scaled at rest is laid out in its rectangle's resting width, then scaled as a whole.
        var k = 1f;
        var fitWidth = rect.Width;
        if (label.ScalesAtRest)
        {
            var s = label.Transform.LocalScale;
            k = MathF.Min(MathF.Abs(s.X), MathF.Abs(s.Y));
            if (k <= 0) return;
            fitWidth = rect.Width / MathF.Abs(s.X);
        }
        var fit = label.AutoFit ? fitWidth : float.PositiveInfinity;
        if (!Layout(label.Text, label.Rich, font, label.FontSize, uiScale, fit, out var width, out var height, label.ColourRanges)) return;
        if (k != 1) ScalePlaced(k, ref width, ref height);
        var align = AlignFactor(label.Align);
        var origin = new Vector2(rect.X, rect.Y + (rect.Height - height) / 2);
        var material = label.Material;
        var outlinePx = material.OutlineWidth * uiScale * k;
        Paint(batch, label.Text, label.Color, material, outlinePx, origin, rect.Width, align, 0, Vector2.Zero);
    }

    /// <summary>
    /// The index in the label's text of the character drawn under a screen point, or -1: the label is
    /// laid out exactly as <see cref="DrawLabel"/> lays it out, then the run under the point is measured
    /// one character at a time.
    /// </summary>
    public int CharacterAt(Label label, PixelRect rect, float uiScale, float x, float y)
    {
        if (label.Text.Length == 0 || uiScale <= 0 || !rect.Contains(x, y)) return -1;
        var font = EntryFor(label.Font);
        if (font is null) return -1;
        float height;
        if (IsLaidOut(label, font, rect, uiScale)) height = _hitHeight;
        else
        {
            var fit = label.AutoFit ? rect.Width : float.PositiveInfinity;
            if (!Layout(label.Text, label.Rich, font, label.FontSize, uiScale, fit, out _, out height)) return -1;
            _hitLabel = label;
            _hitText = label.Text;
            _hitFont = font;
            _hitRect = rect;
            _hitScale = uiScale;
            _hitSize = label.FontSize;
            _hitFlags = (label.Rich, label.AutoFit);
            _hitHeight = height;
        }
        var align = AlignFactor(label.Align);
        var top = rect.Y + (rect.Height - height) / 2;
        for (var k = 0; k < _placed.Count; k++)
        {
            var p = _placed[k];
            var left = rect.X + (rect.Width - _lines[p.Line].Width) * align + p.X;
            var lineTop = top + p.Y + p.Height - _lines[p.Line].Height;
            if (x < left || x >= left + p.Width || y < lineTop || y >= top + p.Y + p.Height) continue;
            var run = _runs[p.Run];
            for (var n = 1; n <= run.Length; n++)
            {
                _measure.Clear();
                _measure.Append(label.Text, run.Start, n);
                if (left + p.Font.MeasureString(_measure).X * p.Scale > x) return run.Start + n - 1;
            }
            return run.Start + run.Length - 1;
        }
        return -1;
    }

    // A hit test asks about many points of one label in a row (a layout check samples a whole
    // rectangle): its layout is kept for the next question until anything else is laid out.
    private Label? _hitLabel;
    private string? _hitText;
    private FontEntry? _hitFont;
    private PixelRect _hitRect;
    private float _hitScale, _hitSize, _hitHeight;
    private (bool Rich, bool AutoFit) _hitFlags;

    private bool IsLaidOut(Label label, FontEntry font, PixelRect rect, float uiScale) =>
        ReferenceEquals(label, _hitLabel) && ReferenceEquals(label.Text, _hitText) && ReferenceEquals(font, _hitFont)
        && rect == _hitRect && uiScale == _hitScale && label.FontSize == _hitSize && (label.Rich, label.AutoFit) == _hitFlags;

    /// <summary>A text in the world, centred vertically on its object and turned with it.</summary>
    public void DrawWorldText(DrawBatch batch, WorldText text, Camera camera) => DrawWorldText(batch, text, text.Text, text.Material, camera, kept: true);

    /// <summary>Rasterises <paramref name="characters"/> as <paramref name="sample"/> draws them, through a batch that draws nothing (see <see cref="GlyphsAhead"/>).</summary>
    public void Rasterise(DrawBatch nowhere, WorldText sample, string characters, TextMaterial material, Camera camera) =>
        DrawWorldText(nowhere, sample, characters, material, camera, kept: false);

    /// <param name="kept">Whether the text's quads are kept and drawn again while it stands as it was (see <see cref="GlyphRuns"/>).</param>
    private void DrawWorldText(DrawBatch batch, WorldText text, string shown, TextMaterial material, Camera camera, bool kept)
    {
        if (shown.Length == 0) return;
        var font = EntryFor(text.Font);
        if (font is null) return;
        var t = text.Transform;
        var ppu = camera.PixelsPerUnit;
        // Ahead of its first draw, a text drawn from one raster size is rasterised at that size, with
        // the outline it has there: it may be hidden or small while it waits (a pop-in's start).
        var unitPx = !kept && text.RasterScale > 0 ? ppu * text.RasterScale : ppu * MathF.Abs(t.LossyScale.Y);
        if (unitPx <= 0) return;
        var at = camera.WorldToScreen(t.Position);
        var anchor = new Vector2(at.X, at.Y);
        var rotation = -t.Rotation * MathF.PI / 180f;
        if (kept && _glyphRuns.TryDraw(batch, text, font, unitPx, anchor, rotation)) return;
        // Laid out at the raster scale, then scaled as a whole to the size drawn.
        var rasterPx = text.RasterScale > 0 ? ppu * text.RasterScale : unitPx;
        if (!Layout(shown, true, font, text.Size, rasterPx, float.PositiveInfinity, out var width, out var height)) return;
        if (rasterPx != unitPx) ScalePlaced(unitPx / rasterPx, ref width, ref height);
        var align = AlignFactor(text.Align);
        // The block's top left relative to the anchor, before turning.
        var topLeft = new Vector2(-width * align, -height / 2);
        var outlinePx = material.OutlineWidth * unitPx;
        if (!kept)
        {
            // Opaque: a text that waits unseen (alpha 0) still has its outline rasterised.
            Paint(batch, shown, text.Color with { A = 1 }, material, outlinePx, anchor, width, align, rotation, topLeft);
            return;
        }
        // Laid out at the origin, unturned, and kept; then drawn where the text is.
        var capture = _glyphRuns.BeginLayout(batch.GraphicsDevice, text, font, unitPx);
        Paint(capture, shown, text.Color, material, outlinePx, Vector2.Zero, width, align, 0, topLeft);
        _glyphRuns.EndLayout(batch, text, font, unitPx, anchor, rotation);
    }

    /// <summary>Scales the laid-out runs and lines as a whole: the same glyphs, drawn larger or smaller.</summary>
    private void ScalePlaced(float k, ref float width, ref float height)
    {
        for (var i = 0; i < _placed.Count; i++)
        {
            var p = _placed[i];
            p.Scale *= k;
            p.X *= k;
            p.Y *= k;
            p.Width *= k;
            p.Height *= k;
            p.BoldShift *= k;
            _placed[i] = p;
        }
        for (var i = 0; i < _lines.Count; i++) _lines[i] = (_lines[i].Width * k, _lines[i].Height * k);
        width *= k;
        height *= k;
    }

    /// <summary>Once a frame, after drawing.</summary>
    public void FrameEnded() => _glyphRuns.FrameEnded();

    private static float AlignFactor(TextAlign align) => align switch
    {
        TextAlign.Left => 0f,
        TextAlign.Right => 1f,
        _ => 0.5f,
    };

    /// <summary>
    /// Measures the runs into lines. <paramref name="unitPx"/> turns the text's size units into pixels;
    /// with a finite <paramref name="maxWidth"/> everything shrinks until the widest line fits.
    /// </summary>
    private bool Layout(string text, bool rich, FontEntry font, float baseSize, float unitPx, float maxWidth, out float width, out float height,
        IReadOnlyList<TextColourRange>? colourRanges = null)
    {
        _hitLabel = null;
        if (colourRanges is { Count: > 0 })
        {
            RichText.Parse(text, baseSize, _parsed, rich);
            RichText.ApplyColourRanges(_parsed, colourRanges, _runs);
        }
        else RichText.Parse(text, baseSize, _runs, rich);
        Measure(text, font, unitPx, out width, out height);
        // Shrinking moves sizes onto other glyph sizes, so measure again; a second step closes any hair left over.
        for (var attempt = 0; attempt < 2 && width > maxWidth && maxWidth > 0 && width > 0; attempt++)
        {
            unitPx *= maxWidth / width;
            Measure(text, font, unitPx, out width, out height);
        }
        return _placed.Count > 0;
    }

    private void Measure(string text, FontEntry font, float unitPx, out float width, out float height)
    {
        _placed.Clear();
        _lines.Clear();
        float lineWidth = 0, lineHeight = 0, y = 0;
        width = 0;
        var lineStart = 0;
        for (var i = 0; i < _runs.Count; i++)
        {
            var run = _runs[i];
            var px = MathF.Max(SmallestPx, run.Size * unitPx);
            var (sprite, scale, fakeBold) = Pick(font, run.Bold, px);
            if (run.IsLineBreak)
            {
                // An empty line is as tall as the size at its break.
                if (lineHeight == 0) lineHeight = sprite.LineHeight * scale;
                EndLine(ref lineStart, ref lineWidth, ref lineHeight, ref y, ref width);
                continue;
            }
            _measure.Clear();
            _measure.Append(text, run.Start, run.Length);
            var shift = fakeBold ? MathF.Max(1f, px * FakeBoldShift) : 0f;
            var w = sprite.MeasureString(_measure).X * scale + shift;
            var h = sprite.LineHeight * scale;
            _placed.Add(new Placed { Run = i, Line = _lines.Count, Font = sprite, Scale = scale, X = lineWidth, Width = w, Height = h, FakeBold = fakeBold, BoldShift = shift });
            lineWidth += w;
            lineHeight = MathF.Max(lineHeight, h);
        }
        if (lineStart < _placed.Count) EndLine(ref lineStart, ref lineWidth, ref lineHeight, ref y, ref width);
        height = y;
    }

    private void EndLine(ref int lineStart, ref float lineWidth, ref float lineHeight, ref float y, ref float width)
    {
        // Runs of different sizes share the line's bottom, which puts one font's baselines together.
        for (var k = lineStart; k < _placed.Count; k++)
        {
            var p = _placed[k];
            p.Y = y + lineHeight - p.Height;
            _placed[k] = p;
        }
        _lines.Add((lineWidth, lineHeight));
        width = MathF.Max(width, lineWidth);
        y += lineHeight;
        lineStart = _placed.Count;
        lineWidth = 0;
        lineHeight = 0;
    }

    /// <summary>
    /// Draws the laid-out runs: the outline for all of them first, then the faces. <paramref name="topLeft"/>
    /// is the block's corner relative to <paramref name="anchor"/>; the block turns about the anchor.
    /// An outline is one draw per run: the glyphs' silhouettes grown by the outline's width
    /// (rasterised once into the atlas, see <see cref="GrowGlyph"/>), tinted with the outline colour.
    /// </summary>
    private void Paint(IFontStashRenderer batch, string text, Rgba colour, TextMaterial material, float outlinePx,
        Vector2 anchor, float alignWidth, float align, float rotation, Vector2 topLeft)
    {
        var face = Colours.Premultiply(material.Face * colour);
        var outlineColour = Colours.Premultiply(material.Outline with { A = material.Outline.A * colour.A });
        var outline = outlinePx >= 0.5f && material.Outline.A > 0 && colour.A > 0;
        for (var pass = outline ? 0 : 1; pass < 2; pass++)
        {
            for (var k = 0; k < _placed.Count; k++)
            {
                var p = _placed[k];
                var run = _runs[p.Run];
                var offsetX = (alignWidth - _lines[p.Line].Width) * align;
                var local = topLeft + new Vector2(offsetX + p.X, p.Y);
                var segment = new StringSegment(text, run.Start, run.Length);
                var scale = new Vector2(p.Scale);
                // FontStashSharp places the text's point "origin" (unscaled) on the position, then turns about it.
                var origin = -local / p.Scale;
                var boldShift = p.FakeBold ? Turn(new Vector2(p.BoldShift, 0), rotation) : Vector2.Zero;
                if (pass == 0)
                {
                    var grow = GrowthFor(outlinePx / p.Scale);
                    // A grown glyph's box is larger by the growth on every side: its corner moves up and left.
                    var grownOrigin = origin + new Vector2(grow, grow);
                    p.Font.DrawText(batch, segment, anchor, outlineColour, rotation, grownOrigin, scale, effect: FontSystemEffect.Stroked, effectAmount: grow);
                    if (p.FakeBold) p.Font.DrawText(batch, segment, anchor + boldShift, outlineColour, rotation, grownOrigin, scale, effect: FontSystemEffect.Stroked, effectAmount: grow);
                    continue;
                }
                var runColour = run.Color is { } c ? Colours.Premultiply(material.Face * (c with { A = c.A * colour.A })) : face;
                p.Font.DrawText(batch, segment, anchor, runColour, rotation, origin, scale);
                if (p.FakeBold) p.Font.DrawText(batch, segment, anchor + boldShift, runColour, rotation, origin, scale);
            }
        }
    }

    /// <summary>The outline's width in the glyphs' raster pixels, whole and within what the atlas holds well.</summary>
    internal static int GrowthFor(float rasterPx) => Math.Clamp((int)MathF.Round(rasterPx), 1, MaxGrowth);

    /// <summary>
    /// Rasterises glyphs for the atlas. A plain glyph is FontStashSharp's own; a "stroked" one is our
    /// outline: the glyph's coverage grown by <see cref="GlyphRenderOptions.EffectAmount"/> pixels in
    /// every direction (a round pen, with a soft rim), white, so the draw's colour tints all of it.
    /// The input holds the glyph centred in a box padded by the growth on each side.
    /// </summary>
    /// <remarks>
    /// Each output pixel is the largest of its neighbours' coverage times the pen's weight at their
    /// distance. It is gathered one pen offset at a time over whole rows, several pixels per
    /// instruction: the same products and the same maximum as a pixel-by-pixel walk, so the same
    /// bytes, in a fraction of the time (a scene's first labels are rasterised in its first frame).
    /// </remarks>
    // Optimised from its first call: a scene's first glyphs are drawn long before tiering would reach it.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static void GrowGlyph(byte[] input, byte[] output, GlyphRenderOptions options)
    {
        if (options.Effect != FontSystemEffect.Stroked || options.EffectAmount <= 0)
        {
            GlyphRenderers.Default(input, output, options);
            return;
        }
        var w = options.Size.X;
        var h = options.Size.Y;
        var r = options.EffectAmount;
        var reach = r + 1;
        var n = w * h;
        var coverage = Scratch(ref OutlineRows.Coverage, n);
        var best = Scratch(ref OutlineRows.Best, n);
        for (var i = 0; i < n; i++) coverage[i] = input[i];
        Array.Clear(best, 0, n);
        for (var dy = -reach; dy <= reach; dy++)
        {
            // Rows whose neighbour dy rows away is inside the box.
            var y0 = Math.Max(0, -dy);
            var y1 = Math.Min(h, h - dy);
            for (var dx = -reach; dx <= reach; dx++)
            {
                // Full strength inside the pen, fading over the last pixel.
                var weight = Math.Clamp(r + 0.5f - MathF.Sqrt(dx * dx + dy * dy), 0f, 1f);
                if (weight <= 0) continue;
                var x0 = Math.Max(0, -dx);
                var x1 = Math.Min(w, w - dx);
                if (x0 >= x1) continue;
                for (var y = y0; y < y1; y++)
                    MaxScaled(best.AsSpan(y * w + x0, x1 - x0), coverage.AsSpan((y + dy) * w + x0 + dx, x1 - x0), weight);
            }
        }
        for (var i = 0; i < n; i++)
        {
            var v = (byte)MathF.Round(best[i]);
            var o = i * 4;
            // Premultiplied white: every channel is the coverage.
            output[o] = output[o + 1] = output[o + 2] = v;
            output[o + 3] = v;
        }
    }

    // The outline's working rows, kept for the next glyph; one set per thread (glyphs are rasterised on the frame thread).
    private static class OutlineRows
    {
        [ThreadStatic] public static float[]? Coverage, Best;

        static OutlineRows() => Statics.Register(typeof(OutlineRows), keep: [nameof(Coverage), nameof(Best)]);
    }

    private static float[] Scratch(ref float[]? buffer, int length)
    {
        if (buffer is null || buffer.Length < length) buffer = new float[Math.Max(length, 64 * 64)];
        return buffer;
    }

    /// <summary>into[i] = max(into[i], from[i] × weight).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void MaxScaled(Span<float> into, ReadOnlySpan<float> from, float weight)
    {
        var i = 0;
        if (Simd.IsHardwareAccelerated)
        {
            var k = new Lanes(weight);
            for (; i <= into.Length - Lanes.Count; i += Lanes.Count)
                Simd.Max(new Lanes(into[i..]), new Lanes(from[i..]) * k).CopyTo(into[i..]);
        }
        for (; i < into.Length; i++) into[i] = MathF.Max(into[i], from[i] * weight);
    }

    private static Vector2 Turn(Vector2 v, float rotation)
    {
        if (rotation == 0) return v;
        var (sin, cos) = MathF.SinCos(rotation);
        return new Vector2(v.X * cos - v.Y * sin, v.X * sin + v.Y * cos);
    }

    /// <summary>The rasterised font for a size, the scale that brings it to the exact size, and whether bold must be faked.</summary>
    private static (DynamicSpriteFont Font, float Scale, bool FakeBold) Pick(FontEntry entry, bool bold, float px)
    {
        var system = bold && entry.Bold is not null ? entry.Bold : entry.Regular;
        var raster = RasterSize(px);
        return (system.GetFont(raster), px / raster, bold && entry.Bold is null);
    }

    /// <summary>The glyph size used for a wanted size: whole pixels when small, eighth-octave steps above, capped.</summary>
    internal static float RasterSize(float px)
    {
        if (px <= 24f) return MathF.Max(SmallestPx, MathF.Ceiling(px));
        var step = MathF.Ceiling(MathF.Log2(px) * 8f) / 8f;
        return MathF.Min(LargestRasterPx, MathF.Ceiling(MathF.Pow(2f, step) - 1e-3f));
    }

    // ------------------------------------------------------------------ fonts

    private FontEntry? EntryFor(FontAsset? asset)
    {
        // The default font opens first: every other font borrows its glyphs for letters it lacks.
        ResolveDefault();
        if (asset is null) return DefaultEntry();
        if (_byAsset.TryGetValue(asset, out var entry)) return entry ?? DefaultEntry();
        entry = Open(asset.Path, asset.Name);
        _byAsset[asset] = entry;
        return entry ?? DefaultEntry();
    }

    private FontEntry? DefaultEntry()
    {
        if (_default is null && !_warnedNoFont)
        {
            _warnedNoFont = true;
            Log.Warning($"No font to draw text with (neither the '{DefaultFontName}' resource nor a system font): texts are not drawn.");
        }
        return _default;
    }

    private void ResolveDefault()
    {
        if (_defaultResolved) return;
        _defaultResolved = true;
        var path = _resources.PathOf(ResourceKind.Font, DefaultFontName) ?? SystemFont();
        if (path is not null)
        {
            _fallbackPath = path;
            try { _fallbackGlyphs = FontFile.Read(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException) { _fallbackGlyphs = null; }
            _default = Open(path, Path.GetFileNameWithoutExtension(path));
        }
    }

    private static string? SystemFont()
    {
        if (!Directory.Exists(SystemFontFolder)) return null;
        try
        {
            var files = Directory.GetFiles(SystemFontFolder, "*.ttf", new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true });
            Array.Sort(files, StringComparer.Ordinal);
            foreach (var f in files)
                if (Path.GetFileName(f).Equals("DejaVuSans.ttf", StringComparison.OrdinalIgnoreCase)) return f;
            return files.Length > 0 ? files[0] : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private FontEntry? Open(string path, string name)
    {
        var regular = System(path);
        if (regular is null) return null;
        FontSystem? bold = null;
        // "X-Regular.ttf" draws <b> with "X-Bold.ttf" when that file is there.
        if (name.EndsWith("-Regular", StringComparison.Ordinal))
        {
            var boldPath = Path.Combine(Path.GetDirectoryName(path) ?? "", name[..^"-Regular".Length] + "-Bold" + Path.GetExtension(path));
            if (File.Exists(boldPath)) bold = System(boldPath);
        }
        return new FontEntry(regular, bold);
    }

    private FontSystem? System(string path)
    {
        if (_byPath.TryGetValue(path, out var system)) return system;
        try
        {
            // A font whose band fills up goes on in a texture of its own, this large.
            var settings = new FontSystemSettings { TextureWidth = AtlasSize, TextureHeight = AtlasSize, PremultiplyAlpha = true, GlyphRenderer = GrowGlyph };
            FontAtlas? band;
            if (_sharedPage is { } page && !_pageTaken
                && (_sharedFont is null || string.Equals(Path.GetFileNameWithoutExtension(path), _sharedFont, StringComparison.Ordinal)))
            {
                _pageTaken = true;
                band = _sharedBand ??= BandOf(page);
            }
            else band = _textPage() is { } textPage ? _textBand ??= BandOf(textPage) : null;
            system = new FontSystem(settings);
            system.AddFont(FontFile.Read(path));
            if (band is not null)
            {
                // Fonts on one band share its packer, so their glyphs never overlap.
                system.SetFontAtlas(band);
                var name = Path.GetFileName(path);
                system.CurrentAtlasFull += (_, _) => Log.Warning($"The glyph rows of a page are full: font {name} draws its next glyphs from a texture of its own (one more draw call).");
            }
            // Letters a font lacks come from the default font rather than as empty boxes.
            if (_fallbackGlyphs is not null && !string.Equals(path, _fallbackPath, StringComparison.Ordinal)) system.AddFont(_fallbackGlyphs);
        }
        catch (Exception e) // the TrueType reader reports a broken file in several ways
        {
            Log.Warning($"Font {path} cannot be used ({e.Message}); texts fall back to the default font.");
            system?.Dispose();
            system = null;
        }
        _byPath[path] = system;
        return system;
    }

    /// <summary>The glyph rows of a page: a packer that starts below its pictures, drawing into the page's texture.</summary>
    private static FontAtlas? BandOf(AtlasPage page)
    {
        if (!page.HasGlyphs) return null;
        var texture = page.Texture;
        var band = new FontAtlas(texture.Width, texture.Height, 256, texture);
        band.AddSkylineLevel(0, 0, 0, texture.Width, page.PictureRows);
        return band;
    }

    /// <summary>
    /// Opens the next of the app's font files not open yet, the default font first: the host calls
    /// it once a frame from the first frame on, so a scene's first label finds its font open instead
    /// of reading and parsing it in the frame that lays it out (15–20 ms for the menu's). Returns
    /// false once every font is open.
    /// </summary>
    public bool OpenNextFont(DrawBatch nowhere)
    {
        if (!_defaultResolved)
        {
            ResolveDefault();
            return true;
        }
        if (!_measuredAhead)
        {
            // The text engine's first measure and first outlined glyphs set up its tables, the
            // rasteriser's code and the atlas's first upload (several ms): here, through a batch that
            // draws nothing, not at a scene's first label.
            _measuredAhead = true;
            if (_default is { } entry && Layout(WarmText, false, entry, WarmPx, 1, float.PositiveInfinity, out var width, out _))
                Paint(nowhere, WarmText, Rgba.White, WarmMaterial, WarmOutlinePx, Vector2.Zero, width, 0, 0, Vector2.Zero);
            return true;
        }
        _fontsAhead ??= [.. _resources.Names(ResourceKind.Font).Select(n => _resources.PathOf(ResourceKind.Font, n)).OfType<string>()];
        while (_nextAhead < _fontsAhead.Count)
        {
            var path = _fontsAhead[_nextAhead++];
            if (_byPath.ContainsKey(path)) continue;
            // Its first glyphs too: a font's first rasterisation sets up its own tables.
            if (System(path) is { } system)
            {
                var font = system.GetFont(WarmPx);
                font.DrawText(nowhere, WarmText, Vector2.Zero, Color.White, 0, Vector2.Zero, Vector2.One, effect: FontSystemEffect.Stroked, effectAmount: GrowthFor(WarmOutlinePx));
                font.DrawText(nowhere, WarmText, Vector2.Zero, Color.White);
            }
            return true;
        }
        return false;
    }

    private const string WarmText = "Ag";
    private const float WarmPx = 32, WarmOutlinePx = 4;
    private static readonly TextMaterial WarmMaterial = new(Rgba.White, Rgba.Black, 1);

    public void Dispose()
    {
        foreach (var s in _byPath.Values) s?.Dispose();
        _byPath.Clear();
        _byAsset.Clear();
    }
}
