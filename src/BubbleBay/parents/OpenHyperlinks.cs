using Engine;

namespace BubbleBay;

/// <summary>
/// Makes the tagged links of a rich label work: a tap opens the link under the pointer as an
/// address, and while the pointer is over a link its characters take <see cref="hoverColor"/>.
/// The engine's text layout says which character is under a point.
/// </summary>
public sealed class OpenHyperlinks : Component
{
    public bool doesColorChangeOnHover = true;
    public Rgba hoverColor = Rgba.Hex("#FF8A5C");
    /// <summary>The label stands behind a grown-up check already (the parents' menu); otherwise a tap asks the gate first.</summary>
    public bool behindGate;

    private readonly List<RichRun> _runs = [];
    private Label? _label;
    // The link under the pointer, by where its id starts in the text (-1: none), and the characters it colours.
    private int _hoverLink = -1;
    private int _hoverStart;
    private string? _hoverText;

    protected override void OnCreated()
    {
        _label = GetComponent<Label>();
        if (_label is null) Log.Warning($"OpenHyperlinks on '{SceneObject.Name}' has no label; its links do nothing.");
        // Taps must reach the label, which by default lets them through.
        else _label.RaycastTarget = true;
    }

    protected override void OnEnabled() => StartRoutine(TrackHover());

    protected override void OnDisabled() => LeaveLink();

    protected override void OnTap(Tap tap)
    {
        if (_label is null) return;
        var index = Runtime.TextLayout.CharacterAt(_label, tap.ScreenX, tap.ScreenY);
        var link = LinkAt(index, out _, out _);
        if (link < 0) return;
        var id = _label.Text.Substring(link, LinkLength(link));
        if (behindGate) LeavingTheApp.Open(Runtime, id);
        else LeavingTheApp.OpenAfterGate(Runtime, id);
    }

    // After every other component has run, so a label whose text changed this frame is tracked as drawn.
    private IEnumerable<Wait> TrackHover()
    {
        while (true)
        {
            yield return Wait.EndOfFrame;
            UpdateHover();
        }
    }

    private void UpdateHover()
    {
        if (_label is null) return;
        // A new text (another language) has other links at other places: the old colour range is void.
        if (_hoverLink >= 0 && !ReferenceEquals(_hoverText, _label.Text)) LeaveLink();
        var pointer = Runtime.Input.PointerPosition;
        var over = _label.GetComponent<UiRect>() is { } rect && rect.ScreenRect.Contains(pointer.X, pointer.Y);
        if (!over) { LeaveLink(); return; }
        var link = LinkAt(Runtime.TextLayout.CharacterAt(_label, pointer.X, pointer.Y), out var start, out var length);
        if (link == _hoverLink) return;
        LeaveLink();
        if (link < 0) return;
        _hoverLink = link;
        _hoverStart = start;
        _hoverText = _label.Text;
        if (doesColorChangeOnHover) _label.SetColourRange(start, length, hoverColor);
    }

    private void LeaveLink()
    {
        if (_hoverLink < 0) return;
        // Clearing the range gives the link's characters back the colours the text gives them.
        _label?.ClearColourRange(_hoverStart);
        _hoverLink = -1;
        _hoverText = null;
    }

    /// <summary>The link that a character belongs to (where its id starts), with the span of its shown characters; -1 for none.</summary>
    private int LinkAt(int index, out int start, out int length)
    {
        start = length = 0;
        if (index < 0 || _label is null || !_label.Rich) return -1;
        RichText.Parse(_label.Text, _label.FontSize, _runs);
        var link = -1;
        foreach (var r in _runs)
            if (!r.IsLineBreak && index >= r.Start && index < r.Start + r.Length) { link = r.LinkStart; break; }
        if (link < 0) return -1;
        var first = int.MaxValue;
        var last = -1;
        foreach (var r in _runs)
        {
            if (r.IsLineBreak || r.LinkStart != link) continue;
            first = Math.Min(first, r.Start);
            last = Math.Max(last, r.Start + r.Length);
        }
        start = first;
        length = last - first;
        return link;
    }

    private int LinkLength(int linkStart)
    {
        foreach (var r in _runs)
            if (r.LinkStart == linkStart) return r.LinkLength;
        return 0;
    }
}
