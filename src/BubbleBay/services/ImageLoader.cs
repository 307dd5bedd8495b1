using System.Collections.Concurrent;
using Engine;

namespace BubbleBay.Services;

/// <summary>
/// Loads a picture into a UI image by address: <c>resource:NAME</c> for a picture shipped in
/// resources/, or an http/https address (with a time-out, a size cap and a decode check) when web
/// pictures are allowed. Completion is reported on the main thread; a picture that cannot be loaded
/// writes one warning line and is never reported. Pictures are cached by address for the run.
/// </summary>
public sealed class ImageLoader(bool allowWeb, HttpClient? client = null) : IImageLoader
{
    public const string ResourceScheme = "resource:";
    public const int MaxDownloadBytes = 4 * 1024 * 1024;
    public const int MaxSide = 4096;
    public static readonly TimeSpan WebTimeout = TimeSpan.FromSeconds(10);

    // Lazy, so a download starts only once its entry is in the table: one that failed at once could
    // otherwise drop its entry before it was added, and the failed fetch stayed cached for good.
    private readonly ConcurrentDictionary<string, Lazy<Task<Sprite?>>> _web = new(StringComparer.Ordinal);
    private readonly ConcurrentBag<Task> _inFlight = [];

    /// <summary>Whether http/https pictures are fetched (only when a tester pointed the remote configuration somewhere).</summary>
    public bool AllowWeb { get; } = allowWeb;

    public void Load(string address, Image target, Action loaded)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(loaded);
        var runtime = target.Runtime;
        address ??= "";
        if (address.StartsWith(ResourceScheme, StringComparison.Ordinal))
        {
            var name = address[ResourceScheme.Length..];
            if (runtime.Resources.LoadSprite(name) is not { } sprite)
            {
                Log.Warning($"Picture {address} not loaded: there is no such picture in the resources");
                return;
            }
            runtime.Post(() => Apply(target, sprite, loaded));
            return;
        }
        if (!BoundedFetch.IsWebAddress(address, out var uri))
        {
            Log.Warning($"Picture '{Shorten(address)}' not loaded: only http/https addresses and {ResourceScheme}NAME are read");
            return;
        }
        if (!AllowWeb)
        {
            Log.Warning($"Picture {uri} not loaded: web pictures are fetched only when the remote configuration is pointed at a file or an address (--remote-config)");
            return;
        }
        var download = _web.GetOrAdd(uri!.AbsoluteUri, _ => new Lazy<Task<Sprite?>>(() => Task.Run(() => Download(uri)))).Value;
        var reported = download.ContinueWith(t =>
        {
            if (t.IsCompletedSuccessfully && t.Result is { } picture) runtime.Post(() => Apply(target, picture, loaded));
        }, TaskScheduler.Default);
        _inFlight.Add(reported);
    }

    /// <summary>Ends when every web load asked for so far has been decoded and posted, or has failed (tests wait on it).</summary>
    internal Task WhenSettled() => Task.WhenAll(_inFlight.ToArray());

    private async Task<Sprite?> Download(Uri uri)
    {
        try
        {
            var bytes = await BoundedFetch.GetAsync(uri, WebTimeout, MaxDownloadBytes, client).ConfigureAwait(false);
            if (Decode(uri.AbsoluteUri, bytes, out var sprite, out var why)) return sprite;
            Log.Warning($"Picture {uri} not loaded: {why}");
        }
        catch (FetchFailedException e)
        {
            Log.Warning($"Picture {uri} not loaded: {e.Message}");
        }
        // A failed address is not kept, so a later button may try it again.
        _web.TryRemove(uri.AbsoluteUri, out _);
        return null;
    }

    private static void Apply(Image target, Sprite sprite, Action loaded)
    {
        if (target.IsDestroyed) return;
        target.Sprite = sprite;
        loaded();
    }

    /// <summary>
    /// Decodes a downloaded picture with the engine's bounded PNG reader, refusing one whose header
    /// claims more than <see cref="MaxSide"/> pixels a side before any pixel is decoded.
    /// </summary>
    public static bool Decode(string name, byte[] bytes, out Sprite? sprite, out string why)
    {
        sprite = null;
        try
        {
            var header = PngPicture.ReadHeader(bytes);
            if (header.Width > MaxSide || header.Height > MaxSide)
            {
                why = $"it claims {header.Width}×{header.Height} pixels, over the limit of {MaxSide} a side";
                return false;
            }
            var picture = PngPicture.Decode(bytes, premultiply: false);
            sprite = Sprite.FromPixels(name, picture.Width, picture.Height, picture.Rgba);
            why = "";
            return true;
        }
        catch (InvalidDataException e)
        {
            why = $"it is not a PNG picture that can be read ({e.Message})";
            return false;
        }
    }

    private static string Shorten(string s) => s.Length <= 80 ? s : s[..80] + "…";
}
