/*
 * Loads a recorded frame from a text file and draws it again on demand. The constructor reads one
 * record per line, chosen by its first word, loads the textures and keeps the quads in file order,
 * with markers where a batch ended. Draw walks that list without changing it, so each call issues
 * the same work. Order matters throughout, since later quads cover earlier ones.
 */
using System.Globalization;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace BenchBare;

/// <summary>
/// A frame recorded from the game (its <c>--record FILE</c>): the textures it drew from and every
/// quad in drawing order, drawn again here with plain SpriteBatch calls, so the floor is the same
/// picture without the engine.
/// </summary>
public sealed class Replay
{
    private readonly struct Quad(int texture, Vector2 position, Rectangle? source, Color colour, float rotation, Vector2 origin, Vector2 scale, SpriteEffects effects)
    {
        public readonly int Texture = texture;
        public readonly Vector2 Position = position;
        public readonly Rectangle? Source = source;
        public readonly Color Colour = colour;
        public readonly float Rotation = rotation;
        public readonly Vector2 Origin = origin;
        public readonly Vector2 Scale = scale;
        public readonly SpriteEffects Effects = effects;
    }

    private readonly Texture2D[] _textures;
    // Quads, with -1 in Texture where the game ended its batch and began another.
    private readonly Quad[] _quads;
    private readonly Color _clear = Color.Black;

    public Replay(GraphicsDevice device, string path)
    {
        // Texture names in the recording are resolved against its own folder, not the working
        // directory.
        var dir = Path.GetDirectoryName(Path.GetFullPath(path)) ?? ".";
        var textures = new Dictionary<int, Texture2D>();
        var quads = new List<Quad>();
        var c = CultureInfo.InvariantCulture;
        foreach (var line in File.ReadLines(path))
        {
            // Fields are found by position, so a doubled space would shift those after it.
            var p = line.Split(' ');
            switch (p[0])
            {
                case "texture":
                    // Saved as the game held it: premultiplied already.
                    textures[int.Parse(p[1], c)] = Texture2D.FromFile(device, Path.Combine(dir, p[2]));
                    break;
                case "clear":
                    _clear = new Color(int.Parse(p[1], c), int.Parse(p[2], c), int.Parse(p[3], c));
                    break;
                case "flush":
                    // Only the -1 is read from a marker; the other values are fillers.
                    quads.Add(new Quad(-1, default, null, default, 0, default, default, 0));
                    break;
                case "quad":
                    // These helpers read the current line's fields: 1 texture, 2-3 position, 4-7
                    // source, 8-11 colour, 12 rotation, 13-14 origin, 15-16 scale, 17 effects. A
                    // shorter line throws.
                    float F(int i) => float.Parse(p[i], c);
                    int I(int i) => int.Parse(p[i], c);
                    // A source width of 0 stands for no rectangle, and null makes SpriteBatch draw
                    // the whole texture.
                    Rectangle? source = I(6) == 0 ? null : new Rectangle(I(4), I(5), I(6), I(7));
                    quads.Add(new Quad(I(1), new Vector2(F(2), F(3)), source, new Color(I(8), I(9), I(10), I(11)), F(12),
                        new Vector2(F(13), F(14)), new Vector2(F(15), F(16)), (SpriteEffects)I(17)));
                    break;
            }
        }
        // Sized by the highest id so that ids index directly: ids 0 and 3 give four slots, with 1
        // and 2 left null. Max throws on an empty set, hence the zero case.
        _textures = new Texture2D[textures.Count == 0 ? 0 : textures.Keys.Max() + 1];
        foreach (var (id, t) in textures) _textures[id] = t;
        _quads = quads.ToArray();
    }

    /// <summary>
    /// Leaves out the batch markers, and recounts on each read.
    /// </summary>
    public int QuadCount => _quads.Count(q => q.Texture >= 0);

    public void Draw(GraphicsDevice device, SpriteBatch batch)
    {
        device.Clear(_clear);
        batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, RasterizerState.CullNone);
        foreach (ref readonly var q in _quads.AsSpan())
        {
            if (q.Texture < 0)
            {
                // Ending the batch here submits what is queued, so the replay keeps the recorded
                // batch breaks instead of merging quads across them.
                batch.End();
                batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, RasterizerState.CullNone);
                continue;
            }
            // The id must have had a texture line in the recording, though that line may come
            // after the quad.
            batch.Draw(_textures[q.Texture], q.Position, q.Source, q.Colour, q.Rotation, q.Origin, q.Scale, q.Effects, 0);
        }
        batch.End();
    }
}
