using Engine;

namespace BubbleBay;

/// <summary>
/// Breaks a long one-line caption into two lines at the space nearest its middle, so a sentence
/// from the tables stays large enough to read instead of shrinking to fit one line. Runs after the
/// label's text component, and again whenever that text changes (another language).
/// </summary>
public sealed class TwoLines : Component
{
    /// <summary>Captions up to this many characters stay on one line.</summary>
    public int MaxLineChars = 48;

    private Label? _label;
    private string? _made;

    protected override void OnCreated() => _label = GetComponent<Label>();

    protected override void OnFrame()
    {
        if (_label is null) return;
        var text = _label.Text;
        if (ReferenceEquals(text, _made) || text.Length <= MaxLineChars || text.Contains('\n')) return;
        var middle = text.Length / 2;
        var at = -1;
        for (var d = 0; d <= middle; d++)
        {
            if (middle - d >= 0 && text[middle - d] == ' ') { at = middle - d; break; }
            if (middle + d < text.Length && text[middle + d] == ' ') { at = middle + d; break; }
        }
        if (at < 0) return;
        _made = string.Concat(text.AsSpan(0, at), "\n", text.AsSpan(at + 1));
        _label.Text = _made;
    }
}
