using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using NVector2 = System.Numerics.Vector2;

namespace Engine.Desktop.Drawing;

/// <summary>
/// Draws what the engine holds: the world through the main camera (sprites, texts and particles
/// of every scene, by sort order), then the UI canvases back to front. Everything it needs per
/// frame is kept between frames, so drawing allocates nothing once textures and glyphs are made.
/// </summary>
internal sealed class Renderer : IDrawTarget, IDisposable, ITextLayout
{
    private readonly GraphicsDevice _device;
    private readonly SpriteBatch _batch;
    private readonly DrawBatch _draw;
    private readonly TextureCache _textures;
    private readonly TextDrawer _text;
    private readonly BasicEffect _fanEffect;
    private readonly VertexPositionColorTexture[] _fan = new VertexPositionColorTexture[(UiGeometry.MaxRadialPoints - 1) * 3];
    private readonly DrawWalker _walker = new();
    private readonly HashSet<(Type, Type)> _reported = [];
    private bool _batchOpen;

    /// <param name="textGroup">The group of pictures whose page the labels' glyphs share (the layer kept across scenes).</param>
    public Renderer(GraphicsDevice device, Resources resources, string? sharedFont = null, (int Width, int Height)? picturesMadeFor = null, string? textGroup = null)
    {
        _device = device;
        _batch = new SpriteBatch(device);
        _draw = new DrawBatch(_batch);
        _textures = new TextureCache(device, picturesMadeFor, textGroup);
        Pictures = new PictureLoader(_textures);
        _text = new TextDrawer(resources, _textures.SharedPage, sharedFont, () => _textures.TextPage);
        Glyphs = new GlyphsAhead(_text, _draw);
        _fanEffect = new BasicEffect(device) { TextureEnabled = true, VertexColorEnabled = true, LightingEnabled = false };
    }

    /// <summary>Pictures decoded from now on are stored at the size a screen this large draws them.</summary>
    public void StorePicturesFor(int width, int height) => _textures.StoreFor(width, height);

    /// <summary>Decodes and uploads pictures ahead of the frame that first draws them.</summary>
    public PictureLoader Pictures { get; }

    /// <summary>Rasterises glyphs ahead of the frame that first draws them.</summary>
    public GlyphsAhead Glyphs { get; }

    /// <summary>Pictures a frame had to decode at their first draw (none, once scenes name their pictures).</summary>
    public int DecodedInFrame => _textures.DecodedInFrame;

    /// <summary>While set, the frames drawn are also written to it (see <see cref="FrameRecorder"/>).</summary>
    public FrameRecorder? Recorder
    {
        get => _draw.Recorder;
        set => _draw.Recorder = value;
    }

    public void Draw(Runtime runtime)
    {
        Pictures.UploadSome();
        Glyphs.RasteriseSome(runtime);
        var camera = runtime.MainCamera;
        var clear = camera is null ? Color.Black : Colours.Opaque(camera.Background);
        _device.Clear(clear);
        _draw.Recorder?.Clear(clear);
        Begin();
        _walker.Walk(runtime, this);
        End();
        _text.FrameEnded();
    }

    /// <summary>Opens one more of the app's fonts ahead of its first text; false once all are open.</summary>
    public bool OpenNextFont() => _text.OpenNextFont(_nowhere ??= new DrawBatch(_draw.Batch) { Discarding = true });

    private DrawBatch? _nowhere;

    // The walker's calls, in drawing order.
    void IDrawTarget.Sprite(SpriteRenderer renderer, Camera camera) => DrawSprite(renderer, camera, camera.PixelsPerUnit);
    void IDrawTarget.WorldText(WorldText text, Camera camera) => _text.DrawWorldText(_draw, text, camera);
    void IDrawTarget.Particles(ParticleEffect effect, Camera camera) => DrawParticles(effect, camera, camera.PixelsPerUnit);
    void IDrawTarget.Image(Image image, PixelRect rect) => DrawImage(image, rect);
    void IDrawTarget.Label(Label label, PixelRect rect, float uiScale) => _text.DrawLabel(_draw, label, rect, uiScale);
    void IDrawTarget.Failed(Component component, Exception error) => Failed(component, error);

    // ------------------------------------------------------------------ world

    private void DrawSprite(SpriteRenderer renderer, Camera camera, float ppu)
    {
        if (renderer.Sprite is not { } sprite || renderer.Color.A <= 0) return;
        if (_textures.Get(sprite) is not { } region) return;
        var t = renderer.Transform;
        var size = renderer.DrawSize * t.LossyScale * ppu;
        if (size.X == 0 || size.Y == 0) return;
        // A negative scale mirrors the picture, as a flip does.
        var flipX = renderer.FlipX ^ (size.X < 0);
        var flipY = renderer.FlipY ^ (size.Y < 0);
        var origin = new Vector2(sprite.Pivot.X * region.Width, (1 - sprite.Pivot.Y) * region.Height);
        // The batch flips the picture inside its quad; mirroring the origin keeps the pivot on the object.
        if (flipX) origin.X = region.Width - origin.X;
        if (flipY) origin.Y = region.Height - origin.Y;
        var effects = (flipX ? SpriteEffects.FlipHorizontally : 0) | (flipY ? SpriteEffects.FlipVertically : 0);
        var at = camera.WorldToScreen(t.Position);
        var scale = new Vector2(MathF.Abs(size.X) / region.Width, MathF.Abs(size.Y) / region.Height);
        _draw.Draw(region.Texture, new Vector2(at.X, at.Y), region.Source, Colours.Premultiply(renderer.Color), -t.Rotation * MathF.PI / 180f, origin, scale, effects, 0);
    }

    private void DrawParticles(ParticleEffect effect, Camera camera, float ppu)
    {
        var region = effect.Sprite is { } s ? _textures.Get(s) ?? _textures.Dot : _textures.Dot;
        var origin = new Vector2(region.Width / 2f, region.Height / 2f);
        var largest = Math.Max(region.Width, region.Height);
        var tint = effect.Color;
        foreach (ref readonly var p in effect.Particles)
        {
            if (!p.Alive) continue;
            var (colour, size) = effect.Look(p);
            if (size <= 0) continue;
            colour *= tint;
            if (colour.A <= 0) continue;
            var at = camera.WorldToScreen(p.Position);
            var scale = size * ppu / largest;
            _draw.Draw(region.Texture, new Vector2(at.X, at.Y), region.Source, Colours.Premultiply(colour), -p.Rotation * MathF.PI / 180f, origin, scale, SpriteEffects.None, 0);
        }
    }

    // ------------------------------------------------------------------ UI

    /// <summary>Which character of a label is under a screen point, from the same layout the label is drawn with.</summary>
    public int CharacterAt(Label label, float x, float y) =>
        label.GetComponent<UiRect>() is { } rect ? _text.CharacterAt(label, rect.ScreenRect, rect.Scale, x, y) : -1;

    private void DrawImage(Image image, PixelRect rect)
    {
        if (image.Color.A <= 0 || rect.Width <= 0 || rect.Height <= 0) return;
        var sprite = image.Sprite;
        var plain = sprite is null;
        if ((plain ? _textures.White : _textures.Get(sprite!)) is not { } region) return;
        if (image.PreserveAspect && sprite is not null && sprite.PixelHeight > 0)
            rect = UiGeometry.FitAspect(rect, sprite.PixelWidth / (float)sprite.PixelHeight);
        var colour = Colours.Premultiply(image.Color);
        if (image.Fill == FillMethod.Radial360)
        {
            DrawRadial(region, rect, image.FillAmount, colour);
            return;
        }
        var amount = image.Fill == FillMethod.None ? 1f : image.FillAmount;
        if (amount <= 0) return;
        var (src, dst) = UiGeometry.LinearFill(image.Fill, amount, region.Width, region.Height, rect);
        // A plain colour needs no cropping; cropping its single texel to nothing would hide it.
        var source = plain || (region.Width == 1 && region.Height == 1)
            ? region.Source
            : new Rectangle(region.Source.X + (int)MathF.Round(src.X), region.Source.Y + (int)MathF.Round(src.Y), Math.Max(1, (int)MathF.Round(src.Width)), Math.Max(1, (int)MathF.Round(src.Height)));
        var scale = new Vector2(dst.Width / source.Width, dst.Height / source.Height);
        _draw.Draw(region.Texture, new Vector2(dst.X, dst.Y), source, colour, 0, Vector2.Zero, scale, SpriteEffects.None, 0);
    }

    /// <summary>A radial fill as a triangle fan from the rectangle's centre; the sprite batch is paused for it.</summary>
    private void DrawRadial(TextureRegion region, PixelRect rect, float amount, Color colour)
    {
        Span<NVector2> outline = stackalloc NVector2[UiGeometry.MaxRadialPoints];
        var n = UiGeometry.RadialOutline(rect, amount, outline);
        if (n < 2) return;
        var centre = new NVector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2);
        var v = 0;
        for (var i = 0; i < n - 1; i++)
        {
            _fan[v++] = Vertex(centre, rect, colour, region);
            _fan[v++] = Vertex(outline[i], rect, colour, region);
            _fan[v++] = Vertex(outline[i + 1], rect, colour, region);
        }
        End();
        var viewport = _device.Viewport;
        _fanEffect.World = Matrix.Identity;
        _fanEffect.View = Matrix.Identity;
        _fanEffect.Projection = Matrix.CreateOrthographicOffCenter(0, viewport.Width, viewport.Height, 0, 0, 1);
        _fanEffect.Texture = region.Texture;
        _device.BlendState = BlendState.AlphaBlend;
        _device.DepthStencilState = DepthStencilState.None;
        _device.RasterizerState = RasterizerState.CullNone;
        _device.SamplerStates[0] = SamplerState.LinearClamp;
        _fanEffect.CurrentTechnique.Passes[0].Apply();
        _device.DrawUserPrimitives(PrimitiveType.TriangleList, _fan, 0, n - 1);
        Begin();
    }

    /// <summary>A fan vertex; its texture coordinate falls inside the picture's rectangle of the page.</summary>
    private static VertexPositionColorTexture Vertex(NVector2 p, PixelRect rect, Color colour, TextureRegion region)
    {
        var s = region.Source;
        var u = (s.X + (p.X - rect.X) / rect.Width * s.Width) / region.Texture.Width;
        var v = (s.Y + (p.Y - rect.Y) / rect.Height * s.Height) / region.Texture.Height;
        return new(new Vector3(p.X, p.Y, 0), colour, new Vector2(u, v));
    }

    // ------------------------------------------------------------------ batch and errors

    private void Begin()
    {
        if (_batchOpen) return;
        _batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, RasterizerState.CullNone);
        _batchOpen = true;
    }

    private void End()
    {
        if (!_batchOpen) return;
        _batchOpen = false;
        _batch.End();
        _draw.Recorder?.Flush();
    }

    /// <summary>After a frame that failed part-way, the batch is closed so the next frame can begin.</summary>
    public void Recover()
    {
        if (!_batchOpen) return;
        _batchOpen = false;
        try { _batch.End(); }
        catch (InvalidOperationException) { /* it was never really begun */ }
    }

    private void Failed(Component c, Exception e)
    {
        // One line per kind of failure: a broken renderer must not flood the log sixty times a second.
        if (_reported.Add((c.GetType(), e.GetType())))
            Log.Error($"Drawing {c.GetType().Name} on '{c.SceneObjectOrNull?.Name}' failed: {e.GetType().Name}: {e.Message}");
    }

    public void Dispose()
    {
        _fanEffect.Dispose();
        _text.Dispose();
        _textures.Dispose();
        _batch.Dispose();
    }
}
