namespace Engine.Desktop.Drawing;

/// <summary>
/// Rasterises the glyphs a scene will draw before a frame draws them, a few characters before each
/// frame (with the pictures' uploads), so that no frame rasterises a glyph for the first time: the
/// bubbles' letters of every item of the language, at the size and outline the bubbles draw them.
/// </summary>
internal sealed class GlyphsAhead(TextDrawer text, DrawBatch batch) : IGlyphsAhead
{
    // The glyphs go through the frame's batch, which draws none of them.
    private readonly DrawBatch _nowhere = new(batch.Batch) { Discarding = true };

    // A character with an outline is two rasterisations (the grown silhouette and the face).
    private const int CharactersPerFrame = 2;

    private readonly Queue<(WorldText Sample, string Characters, TextMaterial? Material)> _asked = new();
    private int _at;

    /// <summary>Characters still to rasterise.</summary>
    public int Pending { get; private set; }

    public void Ahead(WorldText sample, string characters, TextMaterial? material = null)
    {
        if (characters.Length == 0) return;
        _asked.Enqueue((sample, characters, material));
        Pending += characters.Length;
    }

    /// <summary>Before a frame draws: rasterises the next few characters asked for.</summary>
    public void RasteriseSome(Runtime runtime)
    {
        if (_asked.Count == 0 || runtime.MainCamera is not { } camera) return;
        for (var done = 0; done < CharactersPerFrame && _asked.Count > 0;)
        {
            var (sample, characters, material) = _asked.Peek();
            if (sample.IsDestroyed || _at >= characters.Length)
            {
                Pending -= characters.Length - Math.Min(_at, characters.Length);
                _asked.Dequeue();
                _at = 0;
                continue;
            }
            // A surrogate pair is one character on screen.
            var n = char.IsHighSurrogate(characters[_at]) && _at + 1 < characters.Length ? 2 : 1;
            if (!char.IsWhiteSpace(characters[_at])) text.Rasterise(_nowhere, sample, characters.Substring(_at, n), material ?? sample.Material, camera);
            _at += n;
            Pending -= n;
            done++;
        }
    }
}
