using FontStashSharp.Interfaces;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Engine.Desktop.Drawing;

/// <summary>
/// The sprite batch every sprite, image and glyph of a frame goes through: it forwards each quad
/// to MonoGame's <see cref="SpriteBatch"/> and, while a <see cref="FrameRecorder"/> listens, hands
/// it the same quad, so a recorded frame is exactly what was drawn.
/// </summary>
internal sealed class DrawBatch(SpriteBatch batch) : IFontStashRenderer
{
    public SpriteBatch Batch { get; } = batch;

    /// <summary>Listens to the next frame's quads; null the rest of the time.</summary>
    public FrameRecorder? Recorder { get; set; }

    /// <summary>Draws nothing: glyphs go through it only to be rasterised (see <see cref="GlyphsAhead"/>).</summary>
    public bool Discarding { get; init; }

    public GraphicsDevice GraphicsDevice => Batch.GraphicsDevice;

    public void Draw(Texture2D texture, Vector2 position, Rectangle? source, Color colour, float rotation, Vector2 origin, Vector2 scale, SpriteEffects effects, float depth)
    {
        if (Discarding) return;
        Batch.Draw(texture, position, source, colour, rotation, origin, scale, effects, depth);
        Recorder?.Quad(texture, position, source, colour, rotation, origin, scale, effects, depth);
    }

    public void Draw(Texture2D texture, Vector2 position, Rectangle? source, Color colour, float rotation, Vector2 origin, float scale, SpriteEffects effects, float depth) =>
        Draw(texture, position, source, colour, rotation, origin, new Vector2(scale), effects, depth);

    // Glyphs: FontStashSharp draws each through here.
    void IFontStashRenderer.Draw(Texture2D texture, Vector2 pos, Rectangle? src, Color color, float rotation, Vector2 scale, float depth) =>
        Draw(texture, pos, src, color, rotation, Vector2.Zero, scale, SpriteEffects.None, depth);
}
