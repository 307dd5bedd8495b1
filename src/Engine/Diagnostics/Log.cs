using System.Globalization;
using System.Runtime.CompilerServices;

namespace Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>One line of the debug log: the frame's clock time, its level and its text.</summary>
public readonly record struct LogEntry(double Time, LogLevel Level, string Text)
{
    public override string ToString() => Log.Format(this);
}

/// <summary>Where log lines go. Sinks are called on whatever thread wrote the line.</summary>
public interface ILogSink
{
    void Write(in LogEntry entry);
}

/// <summary>
/// The debug log. Every line carries the engine time of the frame in which it was written.
/// Static so that any code (including plain records) can write a line; the running
/// <see cref="Runtime"/> supplies the clock time.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static ILogSink[] _sinks = [];

    /// <summary>Supplies the time stamp of a line; the runtime sets it to its engine clock.</summary>
    public static Func<double> TimeSource { get; set; } = static () => 0;

    /// <summary>When false, <see cref="Trace"/> lines are dropped (the --trace switch turns them on).</summary>
    public static bool TraceEnabled { get; set; }

    // The sinks come and go with their owners.
    static Log() => Statics.Register(typeof(Log), keep: nameof(_sinks));

    public static void AddSink(ILogSink sink)
    {
        lock (Gate) _sinks = [.. _sinks, sink];
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (Gate) _sinks = _sinks.Where(s => !ReferenceEquals(s, sink)).ToArray();
    }

    public static void ClearSinks()
    {
        lock (Gate) _sinks = [];
    }

    public static void Info(string text) => Write(LogLevel.Info, text);
    public static void Warning(string text) => Write(LogLevel.Warning, text);
    public static void Error(string text) => Write(LogLevel.Error, text);

    /// <summary>An information line written only when tracing is on (scenes, sounds, settings, links, services).</summary>
    public static void Trace(string text)
    {
        if (TraceEnabled) Write(LogLevel.Info, "[trace] " + text);
    }

    /// <summary>A trace line written as <c>$"..."</c>: formatted only when tracing is on, so a frame that traces nothing allocates nothing.</summary>
    public static void Trace([InterpolatedStringHandlerArgument] ref TraceLine line)
    {
        if (line.Enabled) Write(LogLevel.Info, "[trace] " + line.ToStringAndClear());
    }

    /// <summary>Builds a trace line's text only when tracing is on.</summary>
    [InterpolatedStringHandler]
    public ref struct TraceLine
    {
        private DefaultInterpolatedStringHandler _text;

        public TraceLine(int literalLength, int formattedCount, out bool enabled)
        {
            Enabled = enabled = TraceEnabled;
            _text = enabled ? new DefaultInterpolatedStringHandler(literalLength, formattedCount, CultureInfo.CurrentCulture) : default;
        }

        public bool Enabled { get; }
        public void AppendLiteral(string value) => _text.AppendLiteral(value);
        public void AppendFormatted<T>(T value) => _text.AppendFormatted(value);
        public void AppendFormatted<T>(T value, string? format) => _text.AppendFormatted(value, format);
        public void AppendFormatted<T>(T value, int alignment) => _text.AppendFormatted(value, alignment);
        public void AppendFormatted(string? value) => _text.AppendFormatted(value);
        public string ToStringAndClear() => _text.ToStringAndClear();
    }

    public static void Write(LogLevel level, string text)
    {
        var entry = new LogEntry(TimeSource(), level, text);
        var sinks = _sinks;
        foreach (var sink in sinks)
        {
            try { sink.Write(entry); }
            catch (IOException) { /* a broken sink must never take the game down */ }
        }
    }

    public static string Format(in LogEntry e) => string.Create(CultureInfo.InvariantCulture, $"[{e.Time,9:0.000}] {LevelName(e.Level)} {e.Text}");

    private static string LevelName(LogLevel level) => level switch { LogLevel.Warning => "WARN ", LogLevel.Error => "ERROR", _ => "INFO " };

    /// <summary>
    /// Writes the line as <see cref="Format"/> has it, piece by piece: a line written in a frame
    /// makes no string of its own.
    /// </summary>
    public static void WriteLine(TextWriter writer, in LogEntry e)
    {
        Span<char> time = stackalloc char[32];
        if (!e.Time.TryFormat(time, out var n, "0.000", CultureInfo.InvariantCulture)) n = 0;
        writer.Write('[');
        for (var pad = n; pad < 9; pad++) writer.Write(' ');
        writer.Write(time[..n]);
        writer.Write("] ");
        writer.Write(LevelName(e.Level));
        writer.Write(' ');
        writer.Write(e.Text);
        writer.WriteLine();
    }
}

/// <summary>
/// Writes lines to standard output (warnings and errors too, so one stream shows the order). The
/// console is for people: by default it shows only warnings and errors; the log file has the rest.
/// </summary>
public sealed class ConsoleLogSink(LogLevel minimum = LogLevel.Info) : ILogSink
{
    private readonly object _gate = new();

    /// <summary>The least level shown.</summary>
    public LogLevel Minimum { get; } = minimum;

    public void Write(in LogEntry entry)
    {
        if (entry.Level < Minimum) return;
        var line = Log.Format(entry);
        lock (_gate) Console.Out.WriteLine(line);
    }
}

/// <summary>Keeps lines in memory; tests read them.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<LogEntry> _entries = [];
    public void Write(in LogEntry entry)
    {
        lock (_entries) _entries.Add(entry);
    }

    public IReadOnlyList<LogEntry> Entries
    {
        get { lock (_entries) return _entries.ToArray(); }
    }

    public IEnumerable<string> Lines => Entries.Select(e => e.Text);

    public bool Contains(string text) => Entries.Any(e => e.Text.Contains(text, StringComparison.Ordinal));

    public void Clear()
    {
        lock (_entries) _entries.Clear();
    }
}

/// <summary>Appends lines to a file, flushed per line so a crash keeps what was written.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter _writer;
    private readonly long _maxBytes;
    private bool _closed;
    private bool _full;

    /// <param name="maxBytes">Past this size one last line says so and the rest is dropped (0: no limit).</param>
    public FileLogSink(string path, bool append = true, long maxBytes = 0)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        _writer = new StreamWriter(new FileStream(path, append ? FileMode.Append : FileMode.Create, FileAccess.Write, FileShare.ReadWrite));
        _maxBytes = maxBytes;
    }

    public void Write(in LogEntry entry)
    {
        lock (_writer)
        {
            if (_closed || _full) return;
            if (_maxBytes > 0 && _writer.BaseStream.Length >= _maxBytes)
            {
                _full = true;
                _writer.WriteLine(Log.Format(entry with { Level = LogLevel.Warning, Text = $"This log file has reached {_maxBytes / (1024 * 1024)} MB; the rest of the run is not written to it." }));
                _writer.Flush();
                return;
            }
            Log.WriteLine(_writer, entry);
            // Whole lines reach the file at once: a crash keeps every line written before it.
            _writer.Flush();
        }
    }

    public void Dispose()
    {
        lock (_writer)
        {
            _closed = true;
            _writer.Dispose();
        }
    }
}

/// <summary>
/// The log of each run in the data folder: "bubblebay.log" for this run, the runs before it as
/// "bubblebay.1.log" (the last) to "bubblebay.N.log"; older ones are removed.
/// </summary>
public static class RunLogFiles
{
    public const string FolderName = "logs";
    public const string BaseName = "bubblebay";

    /// <summary>Runs kept in all, this one included.</summary>
    public const int Kept = 5;

    /// <summary>The most one run's file takes (a long soak run with --trace would otherwise fill the disk).</summary>
    public const long MaxBytes = 16L * 1024 * 1024;

    public static string Current(string folder) => Path.Combine(folder, BaseName + ".log");

    public static string Earlier(string folder, int runsAgo) => Path.Combine(folder, $"{BaseName}.{runsAgo}.log");

    /// <summary>Moves the earlier runs' files one place back (dropping the oldest) and opens a new file for this run.</summary>
    public static FileLogSink Open(string folder)
    {
        Directory.CreateDirectory(folder);
        var oldest = Earlier(folder, Kept - 1);
        if (File.Exists(oldest)) File.Delete(oldest);
        for (var i = Kept - 2; i >= 1; i--)
        {
            var from = Earlier(folder, i);
            if (File.Exists(from)) File.Move(from, Earlier(folder, i + 1), overwrite: true);
        }
        var current = Current(folder);
        if (File.Exists(current)) File.Move(current, Earlier(folder, 1), overwrite: true);
        return new FileLogSink(current, append: false, MaxBytes);
    }
}
