using System.Globalization;

namespace Engine.Hosting;

/// <summary>
/// Timed input for headless runs and tests. One event per line, times in seconds of game time:
/// <code>
/// # comment (also after an event)
/// 0.5  tap 640 360        screen pixels, origin top left
/// 1.0  tapworld 0 2.5     world units (through the main camera)
/// 2.0  key escape         a key press: escape, 1..5, space, enter, f11, arrows, w a s d, other (any other key)
/// 2.5  keydown escape     the key goes down and stays down; "keyup escape" lets it go
/// 2.6  touch down 1 80 60    finger 1 touches (screen pixels); a fifth number is the contact's width
/// 2.7  touch move 1 90 60    finger 1 moves; "touch up 1" lifts it
/// 2.8  close              the window manager's close
/// 3.0  tilt 0.3 -0.9      accelerometer x y in g (z follows so the vector has length 1)
/// 4.0  pause | resume | lowmemory
/// 4.5  freeze 6           the main thread stands still for 6 seconds (a freeze, for the freeze watch)
/// 5.0  focus lost         the app loses focus (a store card covers it); "focus gained" gives it back
/// </code>
/// A line that does not parse is skipped and reported with its number and its first
/// <see cref="ShownChars"/> characters; after <see cref="ReportedLines"/> such lines the rest are
/// only counted. Tilt is clamped to ±<see cref="MaxTiltG"/> g on each axis, what a device can report.
/// </summary>
public sealed class InputScript
{
    public enum Kind { Tap, TapWorld, Key, Tilt, Pause, Resume, LowMemory, Focus, KeyDown, KeyUp, TouchDown, TouchMove, TouchUp, Close, Freeze }

    public readonly record struct Event(double Time, Kind What, float X, float Y, Key Key, int Line, int Id = 0, float Size = 0);

    private readonly List<Event> _events;
    private int _next;

    private InputScript(List<Event> events) => _events = events;

    public IReadOnlyList<Event> Events => _events;

    public const int ShownChars = 80;
    public const int ReportedLines = 10;
    public const float MaxTiltG = 4f;
    public const int MaxFileBytes = 16 << 20;
    public const float MaxFreezeSeconds = 60;

    public static InputScript Parse(string text, string source = "script")
    {
        var events = new List<Event>();
        var lines = text.Split('\n');
        var bad = 0;
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            var hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            line = line.Trim();
            if (line.Length == 0) continue;
            if (TryParseLine(line, i + 1, out var e, out var why)) events.Add(e);
            else if (++bad <= ReportedLines) Log.Error($"{source}:{i + 1}: {why}: '{Shown(line)}' (skipped)");
        }
        if (bad > ReportedLines) Log.Error($"{source}: {bad - ReportedLines} more lines did not parse (skipped, not shown)");
        events.Sort(static (a, b) => a.Time != b.Time ? a.Time.CompareTo(b.Time) : a.Line.CompareTo(b.Line));
        return new InputScript(events);
    }

    /// <summary>The start of a line as it may be printed: at most <see cref="ShownChars"/> characters, control characters as '?'.</summary>
    private static string Shown(string line)
    {
        var cut = line.Length > ShownChars;
        var head = line.AsSpan(0, cut ? ShownChars : line.Length);
        var sb = new System.Text.StringBuilder(head.Length + 1);
        for (var i = 0; i < head.Length; i++)
        {
            var c = head[i];
            if (char.IsHighSurrogate(c) && i + 1 < head.Length && char.IsLowSurrogate(head[i + 1])) { sb.Append(c).Append(head[++i]); continue; }
            sb.Append(char.IsControl(c) || char.IsSurrogate(c) ? '?' : c);
        }
        if (cut) sb.Append('…');
        return sb.ToString();
    }

    public static InputScript Load(string path)
    {
        try { return Parse(System.Text.Encoding.UTF8.GetString(BoundedFile.ReadAll(path, MaxFileBytes)), Path.GetFileName(path)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Error($"Cannot read input script '{path}': {e.Message}");
            return new InputScript([]);
        }
    }

    private static bool TryParseLine(string line, int number, out Event e, out string why)
    {
        e = default;
        var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        // A NaN time would sort first and hold back every later event.
        if (!double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var t) || !double.IsFinite(t) || t < 0)
        {
            why = "the line must start with a time in seconds";
            return false;
        }
        if (parts.Length < 2) { why = "missing event"; return false; }
        var verb = parts[1].ToLowerInvariant();
        float F(int i) => float.Parse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture);
        bool HasFloats(int n)
        {
            if (parts.Length != 2 + n) return false;
            for (var i = 2; i < 2 + n; i++)
                // NaN or infinity would reach the pointer and the tilt as they stand.
                if (!float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v)) return false;
            return true;
        }
        switch (verb)
        {
            case "tap" or "tapworld" or "tilt":
                if (!HasFloats(2)) { why = $"'{verb}' takes two numbers"; return false; }
                var kind = verb switch { "tap" => Kind.Tap, "tapworld" => Kind.TapWorld, _ => Kind.Tilt };
                e = kind == Kind.Tilt
                    ? new Event(t, kind, Math.Clamp(F(2), -MaxTiltG, MaxTiltG), Math.Clamp(F(3), -MaxTiltG, MaxTiltG), default, number)
                    : new Event(t, kind, F(2), F(3), default, number);
                why = "";
                return true;
            case "key" or "keydown" or "keyup":
                if (parts.Length != 3 || !TryKey(parts[2], out var key)) { why = $"'{verb}' takes one of escape, 1-5, space, enter, f11, up, down, left, right, w, a, s, d, other"; return false; }
                e = new Event(t, verb switch { "key" => Kind.Key, "keydown" => Kind.KeyDown, _ => Kind.KeyUp }, 0, 0, key, number);
                why = "";
                return true;
            case "touch":
                return TryTouch(parts, t, number, out e, out why);
            case "close":
                if (parts.Length != 2) { why = "'close' takes nothing"; return false; }
                e = new Event(t, Kind.Close, 0, 0, default, number);
                why = "";
                return true;
            case "pause" or "resume" or "lowmemory":
                if (parts.Length != 2) { why = $"'{verb}' takes nothing"; return false; }
                e = new Event(t, verb switch { "pause" => Kind.Pause, "resume" => Kind.Resume, _ => Kind.LowMemory }, 0, 0, default, number);
                why = "";
                return true;
            case "freeze":
                // A stall of more than a minute is no test of anything and would hold a window run for ever.
                if (!HasFloats(1) || F(2) <= 0 || F(2) > MaxFreezeSeconds) { why = $"'freeze' takes seconds, more than 0 and at most {MaxFreezeSeconds}"; return false; }
                e = new Event(t, Kind.Freeze, F(2), 0, default, number);
                why = "";
                return true;
            case "focus":
                if (parts.Length != 3 || parts[2].ToLowerInvariant() is not ("lost" or "gained")) { why = "'focus' takes lost or gained"; return false; }
                // X carries the state: 1 gained, 0 lost.
                e = new Event(t, Kind.Focus, parts[2].Equals("gained", StringComparison.OrdinalIgnoreCase) ? 1 : 0, 0, default, number);
                why = "";
                return true;
            default:
                why = $"unknown event '{parts[1]}' (tap, tapworld, key, keydown, keyup, touch, close, tilt, pause, resume, lowmemory, freeze, focus)";
                return false;
        }
    }

    private static bool TryTouch(string[] parts, double t, int number, out Event e, out string why)
    {
        e = default;
        why = "'touch' takes down ID X Y [WIDTH], move ID X Y or up ID";
        if (parts.Length < 4 || !int.TryParse(parts[3], NumberStyles.Integer, CultureInfo.InvariantCulture, out var id) || id < 0) return false;
        var action = parts[2].ToLowerInvariant();
        if (action == "up")
        {
            if (parts.Length != 4) return false;
            e = new Event(t, Kind.TouchUp, 0, 0, default, number, id);
            why = "";
            return true;
        }
        if (action is not ("down" or "move")) return false;
        var count = parts.Length - 4;
        if (count != 2 && !(action == "down" && count == 3)) return false;
        Span<float> v = stackalloc float[3];
        for (var i = 0; i < count; i++)
            if (!float.TryParse(parts[4 + i], NumberStyles.Float, CultureInfo.InvariantCulture, out v[i]) || !float.IsFinite(v[i])) return false;
        if (v[2] < 0) return false;
        e = new Event(t, action == "down" ? Kind.TouchDown : Kind.TouchMove, v[0], v[1], default, number, id, v[2]);
        why = "";
        return true;
    }

    private static bool TryKey(string s, out Key key)
    {
        switch (s.ToLowerInvariant())
        {
            case "escape" or "esc" or "back": key = Key.Escape; return true;
            case "1": key = Key.D1; return true;
            case "2": key = Key.D2; return true;
            case "3": key = Key.D3; return true;
            case "4": key = Key.D4; return true;
            case "5": key = Key.D5; return true;
            case "space": key = Key.Space; return true;
            case "enter": key = Key.Enter; return true;
            case "f11": key = Key.F11; return true;
            case "up": key = Key.Up; return true;
            case "down": key = Key.Down; return true;
            case "left": key = Key.Left; return true;
            case "right": key = Key.Right; return true;
            case "w": key = Key.W; return true;
            case "a": key = Key.A; return true;
            case "s": key = Key.S; return true;
            case "d": key = Key.D; return true;
            case "other" or "any": key = Key.Other; return true;
            default: key = default; return false;
        }
    }

    /// <summary>Feeds every event due by <paramref name="gameTime"/> into the runtime (before that frame runs).</summary>
    public void FeedUntil(Runtime runtime, double gameTime)
    {
        while (_next < _events.Count && _events[_next].Time <= gameTime + 1e-9)
        {
            var e = _events[_next++];
            var input = runtime.Input;
            switch (e.What)
            {
                case Kind.Tap: input.PointerPressed(e.X, e.Y); break;
                case Kind.TapWorld:
                    if (runtime.MainCamera is { } cam)
                    {
                        var p = cam.WorldToScreen(new System.Numerics.Vector2(e.X, e.Y));
                        input.PointerPressed(p.X, p.Y);
                    }
                    else Log.Warning($"script line {e.Line}: no camera to aim a world tap");
                    break;
                case Kind.Key: input.KeyPressed(e.Key); input.KeyReleased(e.Key); break;
                case Kind.KeyDown: input.KeyPressed(e.Key); break;
                case Kind.KeyUp: input.KeyReleased(e.Key); break;
                case Kind.TouchDown: input.TouchBegan(e.Id, e.X, e.Y, e.Size); break;
                case Kind.TouchMove: input.TouchMoved(e.Id, e.X, e.Y); break;
                case Kind.TouchUp: input.TouchEnded(e.Id); break;
                case Kind.Close: runtime.RequestClose(); break;
                case Kind.Tilt:
                    var z2 = 1 - e.X * e.X - e.Y * e.Y;
                    input.Acceleration = new System.Numerics.Vector3(e.X, e.Y, -MathF.Sqrt(MathF.Max(0, z2)));
                    break;
                case Kind.Pause: runtime.SetPaused(true); break;
                case Kind.Resume: runtime.SetPaused(false); break;
                case Kind.LowMemory: runtime.RaiseLowMemory(); break;
                case Kind.Focus: runtime.SetFocus(e.X > 0.5f); break;
                case Kind.Freeze: runtime.StallMainThread(e.X); break;
            }
        }
    }
}
