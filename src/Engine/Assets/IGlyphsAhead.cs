namespace Engine;

/// <summary>
/// The host's way of rasterising glyphs ahead of the frame that first draws them: a text drawn at a
/// size the font has not drawn those letters at before would rasterise them inside that frame (a
/// hitch, and garbage). The window sets one on the runtime; headless nothing is rasterised, so
/// there is none.
/// </summary>
public interface IGlyphsAhead
{
    /// <summary>
    /// Rasterises <paramref name="characters"/> as <paramref name="sample"/> draws them with
    /// <paramref name="material"/> (its own when null): its font, size, outline and scale, under
    /// the main camera. The host does it before its next frames draw, a few characters a frame.
    /// </summary>
    void Ahead(WorldText sample, string characters, TextMaterial? material = null);
}
