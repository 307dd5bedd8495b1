using Engine;

namespace TestKit;

/// <summary>
/// Collects the log lines written on the creating thread only, so tests running in parallel
/// (which also parse, load and log) do not see each other's lines in the static log; or, for code
/// that logs from a worker of its own, the lines of every thread.
/// </summary>
public sealed class LogCapture : IDisposable
{
    private readonly int? _thread;
    private readonly List<LogEntry> _entries = [];
    private readonly Sink _sink;

    public LogCapture(bool allThreads = false)
    {
        _thread = allThreads ? null : Environment.CurrentManagedThreadId;
        _sink = new Sink(this);
        Log.AddSink(_sink);
    }

    public IReadOnlyList<LogEntry> Entries
    {
        get { lock (_entries) return _entries.ToArray(); }
    }

    public IReadOnlyList<string> Lines => Entries.Select(e => e.Text).ToArray();
    public IReadOnlyList<string> Warnings => Of(LogLevel.Warning);
    public IReadOnlyList<string> Errors => Of(LogLevel.Error);

    public IReadOnlyList<string> Of(LogLevel level) => Entries.Where(e => e.Level == level).Select(e => e.Text).ToArray();

    public void Clear()
    {
        lock (_entries) _entries.Clear();
    }

    public void Dispose() => Log.RemoveSink(_sink);

    private sealed class Sink(LogCapture owner) : ILogSink
    {
        public void Write(in LogEntry entry)
        {
            if (owner._thread is { } only && Environment.CurrentManagedThreadId != only) return;
            lock (owner._entries) owner._entries.Add(entry);
        }
    }
}
