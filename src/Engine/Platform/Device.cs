namespace Engine;

/// <summary>
/// Facts about the device the app runs on. The desktop host fills them from the real machine,
/// the headless host from options; tests set them directly.
/// </summary>
public sealed class DeviceInfo
{
    /// <summary>The system language by its English name ("Spanish", "Indonesian").</summary>
    public string SystemLanguage { get; set; } = "English";

    /// <summary>The locale's two-letter country code, empty when there is none.</summary>
    public string Country { get; set; } = "";

    public int TotalMemoryMb { get; set; } = 4096;
    public string Model { get; set; } = "Desktop";
    public string AppVersion { get; set; } = "1.0.0";
    public string PackageId { get; set; } = "com.bubblebay.game";
    public string ProductName { get; set; } = "BubbleBay";
}

/// <summary>A rectangle in screen pixels, origin at the top left.</summary>
public readonly record struct PixelRect(float X, float Y, float Width, float Height)
{
    public bool Contains(float px, float py) => px >= X && px < X + Width && py >= Y && py < Y + Height;
}

/// <summary>The screen (the window on a desktop).</summary>
public sealed class ScreenInfo
{
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public float Dpi { get; set; } = 96;
    /// <summary>The part of the screen free of notches, in pixels; empty means the whole screen.</summary>
    public PixelRect? SafeAreaOverride { get; set; }
    public PixelRect SafeArea => SafeAreaOverride ?? new PixelRect(0, 0, Width, Height);
    public int RefreshRate { get; set; } = 60;
    /// <summary>The frame rate the app asks for; -1 means the platform default.</summary>
    public int TargetFrameRate { get; set; } = -1;
    /// <summary>-1 never sleeps (a toddler watching must not see the screen go dark).</summary>
    public int SleepTimeout { get; set; } = -1;
    /// <summary>The window covers the screen (set by the host; headless runs take it from the command line).</summary>
    public bool FullScreen { get; set; }
    /// <summary>
    /// Set by the app while its child lock holds: the host grabs the keyboard where the system allows,
    /// and F11 no longer leaves full screen.
    /// </summary>
    public bool ChildLock { get; set; }
}

/// <summary>What the host can do for the app outside the engine.</summary>
public interface IPlatformServices
{
    /// <summary>Opens an address with the system's link handler; returns false when refused.</summary>
    bool OpenUrl(string url);

    /// <summary>
    /// Opens an address and tells <paramref name="done"/> whether it really opened: false when it was
    /// refused, or when the system's opener started and answered that it could not open it. May call
    /// back on another thread, and later than this returns.
    /// </summary>
    void OpenUrl(string url, Action<bool> done) => done(OpenUrl(url));
}

/// <summary>Records links instead of opening them (headless runs, tests); a desktop stand-in, so store addresses become their web pages.</summary>
public sealed class RecordingPlatformServices : IPlatformServices
{
    public List<string> OpenedUrls { get; } = [];

    /// <summary>Addresses the pretend opener answered it could not open.</summary>
    public List<string> FailedUrls { get; } = [];

    /// <summary>Whether the pretend opener can open an address (tests make it fail); every allowed address by default.</summary>
    public Func<string, bool> Opens { get; set; } = static _ => true;

    public bool OpenUrl(string url)
    {
        var target = DesktopLinks.Resolve(url);
        if (target is null) return false;
        if (!Opens(target))
        {
            FailedUrls.Add(target);
            Log.Warning($"The link {target} could not be opened: the system has nothing to open it with.");
            return false;
        }
        OpenedUrls.Add(target);
        Log.Trace($"link opened: {target}");
        return true;
    }
}

/// <summary>What a desktop hands to its opener for an address the app asks to open.</summary>
public static class DesktopLinks
{
    public const string StoreWeb = "https://play.google.com/store/";

    /// <summary>
    /// The address to open, or null (with one warning line) when there is none: anything the policy
    /// refuses, or a store address with no web page. A desktop has no store app, so "market:" addresses
    /// become the store's web page for the same id or query.
    /// </summary>
    public static string? Resolve(string? url)
    {
        if (!UrlPolicy.IsAllowed(url))
        {
            Log.Warning($"Refused to open a link that is not an absolute web or store address: {url}");
            return null;
        }
        if (!url!.StartsWith("market:", StringComparison.OrdinalIgnoreCase)) return url;
        var web = StorePage(url);
        if (web is null || !UrlPolicy.IsAllowed(web))
        {
            Log.Warning($"The store address {url} has no web page to open on this computer.");
            return null;
        }
        return web;
    }

    /// <summary>
    /// The store's web page for a "market:" address: market://details?id=X is the app's page,
    /// market://search?q=Q a search of apps, market://dev?id=X a developer's page; null for any other.
    /// The query is kept as it stands (it is already an address's query).
    /// </summary>
    public static string? StorePage(string url)
    {
        const string scheme = "market://";
        if (!url.StartsWith(scheme, StringComparison.OrdinalIgnoreCase)) return null;
        var rest = url[scheme.Length..];
        var q = rest.IndexOf('?');
        if (q <= 0 || q == rest.Length - 1) return null;
        var page = rest[..q].TrimEnd('/').ToLowerInvariant();
        var query = rest[(q + 1)..];
        return page switch
        {
            "details" when HasValue(query, "id") => StoreWeb + "apps/details?" + query,
            "dev" when HasValue(query, "id") => StoreWeb + "apps/dev?" + query,
            "search" when HasValue(query, "q") => StoreWeb + "search?" + query + (HasValue(query, "c") ? "" : "&c=apps"),
            _ => null,
        };
    }

    private static bool HasValue(string query, string name)
    {
        foreach (var part in query.Split('&'))
            if (part.Length > name.Length + 1 && part.StartsWith(name + "=", StringComparison.Ordinal)) return true;
        return false;
    }
}

/// <summary>
/// Which addresses may be handed to the system: clean, absolute http, https and store addresses
/// only. Never throws.
/// </summary>
public static class UrlPolicy
{
    public const int MaxLength = 2048;

    /// <summary>
    /// True for an absolute http or https address with a host, or a "market:" store address, that
    /// holds no white space, control character, invisible formatting mark (bidirectional marks
    /// among them: they make an address read differently from what it opens) or broken surrogate,
    /// and does not begin with '-'.
    /// </summary>
    public static bool IsAllowed(string? url)
    {
        if (string.IsNullOrEmpty(url) || url.Length > MaxLength || url[0] == '-') return false;
        for (var i = 0; i < url.Length; i++)
        {
            var c = url[i];
            if (char.IsHighSurrogate(c) && i + 1 < url.Length && char.IsLowSurrogate(url[i + 1]))
            {
                if (System.Globalization.CharUnicodeInfo.GetUnicodeCategory(url, i) == System.Globalization.UnicodeCategory.Format) return false;
                i++;
                continue;
            }
            if (char.IsSurrogate(c) || char.IsWhiteSpace(c) || char.IsControl(c)
                || System.Globalization.CharUnicodeInfo.GetUnicodeCategory(c) == System.Globalization.UnicodeCategory.Format)
                return false;
        }
        Uri? uri;
        try
        {
            // The parser itself has thrown on some inputs; whatever it does, the answer is no.
            if (!Uri.TryCreate(url, UriKind.Absolute, out uri)) return false;
        }
        catch (Exception)
        {
            return false;
        }
        return uri.Scheme switch
        {
            "http" or "https" => !string.IsNullOrEmpty(uri.Host),
            "market" => true,
            _ => false,
        };
    }
}
