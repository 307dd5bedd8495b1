using System.Globalization;
using System.Text;
using Engine;

namespace Zorvani;

/// <summary>
/// The testers' on-screen log of advert events: every line the manager logs, with the real time
/// since start and the colour of its format. Made by the manager from the "AdsManagerDebugger"
/// template when its debugger setting is on, and kept across scene loads. It keeps the last
/// <see cref="MAX_LINES"/> lines and shows the newest that fit; a line's own text is shown as it
/// stands (a tag inside it is not markup), only the overlay's own colour tags colour it.
/// </summary>
public sealed class AdsDebugger : Component
{
    /// <summary>Lines kept; older ones are dropped.</summary>
    public const int MAX_LINES = 300;
    /// <summary>Lines drawn at once (the newest).</summary>
    public const int VISIBLE_LINES = 18;
    /// <summary>Characters drawn of a long line; the line is kept whole.</summary>
    public const int VISIBLE_CHARS = 96;

    private const string TIME_COLOUR_TAG = "<color=white>";
    private const string END_TAG = "</color>";

    /// <summary>The on-screen label the lines are drawn in.</summary>
    public Label? m_debugTexts;
    /// <summary>The freeze button (made non-interactive once it provoked one).</summary>
    public Button? ANRButton;

    private readonly List<DebugLine> _lines = [];
    private readonly StringBuilder _text = new();
    private bool _listening;

    /// <summary>One line: its text before rendering (with the colour tags), and what is drawn of it.</summary>
    private readonly record struct DebugLine(string Tagged, string Shown, int PrefixLength, Rgba? PrefixColour, Rgba? TextColour);

    /// <summary>The kept lines as they read before rendering, oldest first.</summary>
    public IReadOnlyList<string> Lines => _lines.Select(l => l.Tagged).ToList();

    protected override void OnFirstFrame()
    {
        var root = SceneObject;
        while (root.Parent is not null) root = root.Parent;
        Runtime.Scenes.KeepAcrossScenes(root);
        DebugPrint(Runtime.Device.ProductName + " " + Runtime.Device.AppVersion, true);
    }

    protected override void OnEnabled()
    {
        if (_listening) return;
        AdsManager.OnLogSent += OnLogSent;
        _listening = true;
    }

    protected override void OnDisabled()
    {
        if (!_listening) return;
        AdsManager.OnLogSent -= OnLogSent;
        _listening = false;
    }

    /// <summary>Appends a plain line (shown as it stands); with <paramref name="eraseFirst"/> the label is emptied first.</summary>
    public void DebugPrint(string text, bool eraseFirst)
    {
        if (eraseFirst) _lines.Clear();
        Append(new DebugLine(text ?? "", text ?? "", 0, null, null));
    }

    public void ClearDebug()
    {
        _lines.Clear();
        Redraw();
    }

    /// <summary>The low-memory handling as if the platform had warned.</summary>
    public void ForceLowMemory() => AdsManager.Instance?.ForceLowMemoryEvent();

    /// <summary>Provokes a freeze through the manager (the button stays off afterwards).</summary>
    public void ANR() => AdsManager.Instance?.ForceANR(ANRButton);

    private void OnLogSent(string log, AdLogContext context)
    {
        var time = TimeOfDay(Runtime.Clock.RealTime);
        var prefix = "[" + time + "] ";
        var text = log ?? "";
        Append(new DebugLine(Format(text, context, Runtime.Clock.RealTime), prefix + text, prefix.Length, Rgba.White, ColourOf(context)));
    }

    /// <summary>A log line as it reads before rendering: the time in white, then the text in its format's colour.</summary>
    public static string Format(string text, AdLogContext context, double realSeconds) =>
        TIME_COLOUR_TAG + "[" + TimeOfDay(realSeconds) + "] " + END_TAG + ColourTag(context) + text + END_TAG;

    /// <summary>hh:mm:ss of the seconds since start; whole days are dropped, so the hours wrap after 23.</summary>
    public static string TimeOfDay(double seconds)
    {
        var whole = double.IsFinite(seconds) && seconds > 0 ? (long)Math.Floor(seconds) : 0;
        var s = whole % 60;
        var m = whole / 60 % 60;
        var h = whole / 3600 % 24;
        return string.Create(CultureInfo.InvariantCulture, $"{h:00}:{m:00}:{s:00}");
    }

    public static string ColourTag(AdLogContext context) => context switch
    {
        AdLogContext.BANNER => "<color=#00FFFF>",
        AdLogContext.INTERSTITIAL => "<color=#00FF00>",
        AdLogContext.REWARDED => "<color=yellow>",
        AdLogContext.REWARDED_INTERSTITIAL => "<color=#FF7F00>",
        AdLogContext.APP_OPEN_AD => "<color=#FF80FF>",
        _ => TIME_COLOUR_TAG,
    };

    /// <summary>The colour each tag stands for.</summary>
    public static Rgba ColourOf(AdLogContext context) => context switch
    {
        AdLogContext.BANNER => Rgba.Hex("#00FFFF"),
        AdLogContext.INTERSTITIAL => Rgba.Hex("#00FF00"),
        AdLogContext.REWARDED => new Rgba(1, 0.92f, 0.016f),
        AdLogContext.REWARDED_INTERSTITIAL => Rgba.Hex("#FF7F00"),
        AdLogContext.APP_OPEN_AD => Rgba.Hex("#FF80FF"),
        _ => Rgba.White,
    };

    private void Append(DebugLine line)
    {
        _lines.Add(line);
        if (_lines.Count > MAX_LINES) _lines.RemoveRange(0, _lines.Count - MAX_LINES);
        Redraw();
    }

    /// <summary>The newest lines that fit, drawn plain with colour ranges; padded to a fixed height so the log stays at the top.</summary>
    private void Redraw()
    {
        if (m_debugTexts is not { } label) return;
        _text.Clear();
        foreach (var range in label.ColourRanges.ToArray()) label.ClearColourRange(range.Start);
        var first = Math.Max(0, _lines.Count - VISIBLE_LINES);
        for (var i = first; i < _lines.Count; i++)
        {
            if (i > first) _text.Append('\n');
            var line = _lines[i];
            var shown = Shown(line.Shown);
            var start = _text.Length;
            _text.Append(shown);
            var prefix = Math.Min(line.PrefixLength, shown.Length);
            if (line.PrefixColour is { } pc && prefix > 0) label.SetColourRange(start, prefix, pc);
            if (line.TextColour is { } tc && shown.Length > prefix) label.SetColourRange(start + prefix, shown.Length - prefix, tc);
        }
        for (var i = _lines.Count - first; i < VISIBLE_LINES; i++) _text.Append('\n');
        label.Rich = false;
        label.Text = _text.ToString();
    }

    /// <summary>One line as drawn: no line breaks or control characters inside it, cut at <see cref="VISIBLE_CHARS"/>.</summary>
    private static string Shown(string text)
    {
        var sb = new StringBuilder(Math.Min(text.Length, VISIBLE_CHARS + 1));
        foreach (var c in text)
        {
            if (sb.Length == VISIBLE_CHARS) { sb.Append('…'); break; }
            sb.Append(char.IsControl(c) ? ' ' : c);
        }
        return sb.ToString();
    }
}
