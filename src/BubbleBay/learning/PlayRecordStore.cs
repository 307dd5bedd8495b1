using System.Globalization;
using Engine;

namespace BubbleBay;

/// <summary>
/// Keeps the record of play in its own file beside the settings, written on a thread of its own.
/// </summary>
/// <remarks>
/// <see cref="Save"/> runs on the main thread and only copies the record into a spare one it owns
/// (no allocation once warm); the writer thread serialises that copy and writes it atomically
/// (<see cref="AtomicFile"/>). Saves are written one at a time and in the order asked: a save asked
/// while another is being written waits and then writes the newest copy, so a clear is never
/// undone by an older save that was still on its way. A file that cannot be read (damaged, too
/// large, future-dated, of another version) is moved aside with one warning and a fresh record
/// starts; one that cannot be moved aside is never written over (the record is kept for the run).
/// </remarks>
public sealed class PlayRecordStore : IDisposable
{

    private readonly object _gate = new();
    private readonly Func<string, byte[], bool>? _writer;
    private PlayRecord _pending = new();
    private PlayRecord _writing = new();
    private long _asked, _written;
    private DateTime _pendingAt, _writingAt;
    // The last save's failure while saves keep failing (a full disk fails every save alike).
    private string? _lastFailure;
    private bool _running, _disposed;
    private readonly AutoResetEvent _wake = new(false);

    /// <param name="path">The file; null keeps the record in memory only (tests, runs without a data folder).</param>
    /// <param name="writer">Writes the bytes to the file (tests slow or break it); the atomic writer by default. False: not written.</param>
    public PlayRecordStore(string? path, Func<string, byte[], bool>? writer = null)
    {
        FilePath = path is null ? null : Path.GetFullPath(path);
        _writer = writer;
    }

    /// <summary>The file written; null when saves write nothing.</summary>
    public string? FilePath { get; private set; }

    /// <summary>Saves written to the file so far (the writer thread counts them).</summary>
    public long SavesWritten => Interlocked.Read(ref _written);

    /// <summary>
    /// Reads the file into a new record: empty when there is none, or when it could not be used (then
    /// moved aside, with one warning). <paramref name="today"/> (days since 1970, local) and
    /// <paramref name="nowUtc"/> tell a future-dated file.
    /// </summary>
    public PlayRecord Load(int today, DateTime nowUtc)
    {
        var record = new PlayRecord();
        var path = FilePath;
        if (path is null) return record;
        SaveTempFiles.RemoveLeftovers(path);
        if (Directory.Exists(path) || (File.Exists(path) && !RegularFile.Is(path)))
        {
            Log.Warning($"The record of play's place {path} is a folder, a pipe or a device, not a file; keeping the record in memory for this run without saving.");
            FilePath = null;
            return record;
        }
        if (!File.Exists(path)) return record;
        string? problem;
        try
        {
            var bytes = BoundedFile.ReadAll(path, PlayRecordFile.MaxBytes);
            problem = PlayRecordFile.Parse(bytes, record, today, nowUtc);
        }
        catch (InvalidDataException e)
        {
            problem = e.Message;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = "it cannot be read: " + e.Message;
        }
        if (problem is null) return record;
        SetAside(path, problem);
        return new PlayRecord();
    }

    private void SetAside(string path, string problem)
    {
        if (AsideFile.Move(path, 1000, out _) is { } aside)
        {
            Log.Warning($"The record of play ({path}) could not be used ({problem}); moved it to {aside} and starting a fresh record.");
            return;
        }
        Log.Warning($"The record of play ({path}) could not be used ({problem}) nor moved aside; starting a fresh record for this run without saving over it.");
        FilePath = null;
    }

    /// <summary>
    /// Takes a copy of <paramref name="record"/> now and has it written on the writer thread, dated
    /// <paramref name="nowUtc"/>. Main thread; allocates nothing once the copy has seen every item.
    /// </summary>
    public void Save(PlayRecord record, DateTime nowUtc)
    {
        if (FilePath is null || _disposed) return;
        var start = false;
        lock (_gate)
        {
            record.CopyTo(_pending);
            _pendingAt = nowUtc;
            _asked++;
            start = !_running;
            _running = true;
        }
        // One writer for the store's life, asleep between saves: starting one per save would allocate in the frame.
        if (start) new Thread(WriteLoop) { IsBackground = true, Name = "Record of play" }.Start();
        _wake.Set();
    }

    /// <summary>Waits until every save asked so far is written (or <paramref name="timeout"/> passes); true when it was.</summary>
    public bool Flush(TimeSpan timeout)
    {
        var end = Environment.TickCount64 + (long)timeout.TotalMilliseconds;
        while (true)
        {
            long asked;
            lock (_gate) asked = _asked;
            if (Interlocked.Read(ref _written) >= asked) return true;
            if (Environment.TickCount64 >= end) return false;
            lock (_gate) Monitor.Wait(_gate, 20);
        }
    }

    private void WriteLoop()
    {
        while (true)
        {
            _wake.WaitOne();
            while (true)
            {
                long generation;
                lock (_gate)
                {
                    if (Interlocked.Read(ref _written) >= _asked)
                    {
                        if (!_disposed) break;
                        _running = false;
                        return;
                    }
                    // The newest copy becomes ours to write; the main thread copies into the other one next.
                    (_pending, _writing) = (_writing, _pending);
                    _writingAt = _pendingAt;
                    generation = _asked;
                }
                Write(_writing, _writingAt);
                lock (_gate)
                {
                    Interlocked.Exchange(ref _written, generation);
                    Monitor.PulseAll(_gate);
                }
            }
        }
    }

    private void Write(PlayRecord copy, DateTime savedAt)
    {
        var path = FilePath;
        if (path is null) return;
        try
        {
            var bytes = PlayRecordFile.Serialize(copy, savedAt);
            var ok = _writer is null ? WriteAtomically(path, bytes) : _writer(path, bytes);
            if (!ok) return;
            if (Interlocked.Exchange(ref _lastFailure, null) is not null) Log.Info($"The record of play was saved to {path} again");
            if (Log.TraceEnabled) Log.Trace($"record of play saved: {bytes.Length} bytes to {path}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            // Said once, and again only when the failure changes; the record is kept and saved when the disk allows.
            var line = $"The record of play could not be saved to {path}: {e.Message}";
            if (Interlocked.Exchange(ref _lastFailure, line) != line) Log.Warning(line + "; it is kept in memory and saved when the disk allows.");
        }
    }

    private static bool WriteAtomically(string path, byte[] bytes)
    {
        AtomicFile.Write(path, bytes);
        return true;
    }

    public void Dispose()
    {
        if (_disposed) return;
        Flush(TimeSpan.FromSeconds(2));
        _disposed = true;
        _wake.Set();
    }
}
