namespace Engine;

/// <summary>
/// Where the characters of a label are on screen. Laying out glyphs belongs to the host that draws
/// them; the engine and the game only ask which character lies under a point (links inside texts).
/// </summary>
public interface ITextLayout
{
    /// <summary>
    /// The index in <see cref="Label.Text"/> of the visible character under the screen point (pixels,
    /// origin top left), or -1 when the point is over no character. Tags are never under a point.
    /// </summary>
    int CharacterAt(Label label, float x, float y);
}

/// <summary>
/// The headless layout: every character is a cell <see cref="AdvanceFactor"/> of its size wide and its
/// size tall, lines stack from the top and the block is aligned and centred in the label's rectangle
/// as the desktop draws it (and shrunk to fit its width when the label asks for that). Deterministic,
/// so tests can aim at a character.
/// </summary>
public sealed class FixedAdvanceTextLayout : ITextLayout
{
    public const float AdvanceFactor = 0.5f;

    private readonly List<RichRun> _runs = [];

    public int CharacterAt(Label label, float x, float y)
    {
        ArgumentNullException.ThrowIfNull(label);
        if (label.Text.Length == 0 || label.GetComponent<UiRect>() is not { } rect) return -1;
        var box = rect.ScreenRect;
        var unit = rect.Scale;
        if (unit <= 0 || box.Width <= 0) return -1;
        RichText.Parse(label.Text, label.FontSize, _runs, label.Rich);

        // Measure the block: widths of lines and their heights, in pixels at scale 1 of the unit.
        float width = 0, height = 0, line = 0, lineHeight = 0;
        foreach (var r in _runs)
        {
            if (r.IsLineBreak)
            {
                height += lineHeight > 0 ? lineHeight : r.Size;
                width = MathF.Max(width, line);
                line = lineHeight = 0;
                continue;
            }
            line += r.Length * r.Size * AdvanceFactor;
            lineHeight = MathF.Max(lineHeight, r.Size);
        }
        height += lineHeight;
        width = MathF.Max(width, line);
        if (width <= 0) return -1;
        var px = unit;
        if (label.AutoFit && width * px > box.Width) px = box.Width / width;

        var align = label.Align switch { TextAlign.Left => 0f, TextAlign.Right => 1f, _ => 0.5f };
        var top = box.Y + (box.Height - height * px) / 2;
        if (y < top || y >= top + height * px) return -1;

        // Walk the lines again, now placing them.
        var i = 0;
        var lineTop = top;
        while (i < _runs.Count)
        {
            var end = i;
            float w = 0, h = 0;
            while (end < _runs.Count && !_runs[end].IsLineBreak)
            {
                w += _runs[end].Length * _runs[end].Size * AdvanceFactor;
                h = MathF.Max(h, _runs[end].Size);
                end++;
            }
            if (h == 0 && end < _runs.Count) h = _runs[end].Size;
            var bottom = lineTop + h * px;
            if (y >= lineTop && y < bottom)
            {
                var left = box.X + (box.Width - w * px) * align;
                for (var k = i; k < end; k++)
                {
                    var r = _runs[k];
                    var cell = r.Size * AdvanceFactor * px;
                    // Runs share the line's bottom: a smaller run's cells start lower.
                    if (y >= bottom - r.Size * px && x >= left && x < left + cell * r.Length)
                        return r.Start + Math.Min(r.Length - 1, (int)((x - left) / cell));
                    left += cell * r.Length;
                }
                return -1;
            }
            lineTop = bottom;
            i = end + 1;
        }
        return -1;
    }
}
