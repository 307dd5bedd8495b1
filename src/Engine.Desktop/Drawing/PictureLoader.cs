using System.Collections.Concurrent;
using System.Diagnostics;

namespace Engine.Desktop.Drawing;

/// <summary>
/// Makes a scene's pictures drawable before its first frame: each is decoded on a worker, then
/// uploaded between frames a few at a time (within <see cref="UploadBudgetMs"/> of a frame), and
/// its decoded pixels are let go once uploaded. A scene switch waits until its pictures are all
/// uploaded (see <see cref="SceneManager.AddPictures"/>).
/// </summary>
internal sealed class PictureLoader : IPictureLoader
{
    /// <summary>Main-thread time a frame may spend uploading; one picture always goes, however long it takes.</summary>
    public const double UploadBudgetMs = 4;
    // Decodes under way at once: each holds a whole picture's pixels until it is uploaded, so more
    // than a few would only raise the memory peak (the main thread uploads them one after another).
    // Start-up waits for the first scene's pictures, so a machine with cores to spare uses them.
    private static readonly int DecodersAtOnce = Math.Clamp(Environment.ProcessorCount - 1, 2, 4);

    private readonly SemaphoreSlim _decoders = new(DecodersAtOnce);

    private readonly TextureCache _cache;
    // Path → its decode, started once; the main thread removes an entry as it uploads it.
    private readonly ConcurrentDictionary<string, Task<Picture?>> _decoding = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<string> _order = new();
    private readonly Dictionary<string, string?> _groupOf = new(StringComparer.Ordinal);

    public PictureLoader(TextureCache cache)
    {
        _cache = cache;
        cache.Loader = this;
    }

    public void Prepare(IReadOnlyList<Sprite> sprites, string? group)
    {
        // Tallest first: the atlas packs them in shelves with less left empty.
        var order = new List<Sprite>(sprites);
        order.Sort(static (a, b) => b.PixelHeight.CompareTo(a.PixelHeight));
        if (group is not null)
            _cache.Expect(group, order.Where(s => s.Path is { } p && s.Pixels is null && !_cache.Has(p) && !_decoding.ContainsKey(p)).Select(s => PictureScaling.StoredSize(s.PixelWidth, s.PixelHeight, _cache.StoredScale)));
        foreach (var sprite in order)
        {
            if (sprite.Path is not { } path || sprite.Pixels is not null) continue;
            if (_cache.Has(path))
            {
                _cache.Want(path, group);
                continue;
            }
            _cache.Want(path, group);
            if (_decoding.ContainsKey(path)) continue;
            _groupOf[path] = group;
            if (_decoding.TryAdd(path, Task.Run(() => DecodeGated(path)))) _order.Enqueue(path);
        }
    }

    public void Release(string group)
    {
        // Decodes still under way for this group alone are dropped.
        foreach (var (path, g) in _groupOf)
            if (g == group && !_cache.WantedByOthers(path, group)) _decoding.TryRemove(path, out _);
        _cache.Release(group);
    }

    /// <summary>The group a picture was prepared with; null (kept) for one never prepared.</summary>
    public string? GroupOf(string path) => _groupOf.TryGetValue(path, out var g) ? g : null;

    public bool IsReady(IReadOnlyList<Sprite> sprites)
    {
        foreach (var sprite in sprites)
            if (sprite.Path is { } path && sprite.Pixels is null && !_cache.Has(path)) return false;
        return true;
    }

    /// <summary>Blocks until every prepared picture is decoded and uploads them all: at start-up, before the first frame.</summary>
    public void UploadAll()
    {
        while (_order.TryDequeue(out var path))
            if (_decoding.TryRemove(path, out var task)) _cache.Add(path, task.GetAwaiter().GetResult(), GroupOf(path));
    }

    /// <summary>Before a frame draws: uploads decoded pictures, in the order asked for, within the budget.</summary>
    public void UploadSome()
    {
        if (_order.IsEmpty) return;
        var start = Stopwatch.GetTimestamp();
        while (_order.TryPeek(out var path))
        {
            if (!_decoding.TryGetValue(path, out var task)) { _order.TryDequeue(out _); continue; }
            // Pictures upload in order: a later one waits for an earlier one still decoding.
            if (!task.IsCompleted) return;
            _order.TryDequeue(out _);
            _decoding.TryRemove(path, out _);
            _cache.Add(path, task.Result, GroupOf(path));
            if (Stopwatch.GetElapsedTime(start).TotalMilliseconds >= UploadBudgetMs) return;
        }
    }

    /// <summary>A picture the frame needs now: its decode under way is waited for rather than done twice.</summary>
    public bool TryTake(string path, out Picture? picture)
    {
        picture = null;
        if (!_decoding.TryRemove(path, out var task)) return false;
        picture = task.GetAwaiter().GetResult();
        return true;
    }

    private async Task<Picture?> DecodeGated(string path)
    {
        await _decoders.WaitAsync().ConfigureAwait(false);
        try { return Decode(path, _cache.StoredScale); }
        finally { _decoders.Release(); }
    }

    private static Picture? Decode(string path, float scale)
    {
        try
        {
            // Our own bounded decoder: the framework's picture loader can hang on a damaged file.
            var start = Stopwatch.GetTimestamp();
            var whole = PngPicture.DecodeFile(path, premultiply: true);
            var decoded = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            var stored = PictureScaling.Shrink(whole, scale);
            if (Log.TraceEnabled) Log.Trace($"picture {Path.GetFileName(path)} decoded in {decoded:0.0} ms, stored {stored.Width}×{stored.Height} in {Stopwatch.GetElapsedTime(start).TotalMilliseconds - decoded:0.0} ms more");
            return stored;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Picture {path} cannot be drawn ({e.Message}); it is left out.");
            return null;
        }
    }
}
