/*
 * Gives tests a real directory and a view of what was logged. TempFolder creates its directory on
 * construction and deletes the tree on disposal. LogCapture adds a private sink to the static log,
 * and that sink fills the list its queries read. Dispose both, or the directory and the sink stay
 * behind.
 */
using Engine;

namespace Engine.Tests.Storage;

/// <summary>A fresh folder under the system's temporary folder, removed when disposed.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = Directory.CreateTempSubdirectory("bubblebay-test-").FullName;
    }

    public string Path { get; }

    public string File(string relative) => System.IO.Path.Combine(Path, relative);

    public string Write(string relative, byte[] bytes)
    {
        var full = File(relative);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
        System.IO.File.WriteAllBytes(full, bytes);
        return full;
    }

    public string Write(string relative, string text) => Write(relative, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Lists the top level only, folders included, in an ordinal order that no culture changes.
    /// </summary>
    public IEnumerable<string> FileNames() =>
        Directory.EnumerateFileSystemEntries(Path).Select(p => System.IO.Path.GetFileName(p)).Order(StringComparer.Ordinal);

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}

/// <summary>
/// Collects the log lines written on the creating thread only, so tests running in parallel
/// do not see each other's lines in the static log.
/// </summary>
public sealed class LogCapture : IDisposable
{
    private readonly int _thread = Environment.CurrentManagedThreadId;
    private readonly Sink _sink;

    public LogCapture()
    {
        // Registered last: lines can arrive from then on, and the field initialisers have already
        // set the thread id and the list.
        _sink = new Sink(this);
        Log.AddSink(_sink);
    }

    private readonly List<LogEntry> _entries = [];

    public IReadOnlyList<LogEntry> Entries
    {
        // Copies under the lock, so a caller can enumerate the result while more lines arrive.
        get { lock (_entries) return _entries.ToArray(); }
    }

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
            // This also drops lines a test logs after an await that resumed on another thread.
            if (Environment.CurrentManagedThreadId != owner._thread) return;
            lock (owner._entries) owner._entries.Add(entry);
        }
    }
}
