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
}

/// <summary>What the host can do for the app outside the engine.</summary>
public interface IPlatformServices
{
    /// <summary>Opens an address with the system's link handler; returns false when refused.</summary>
    bool OpenUrl(string url);
}

/// <summary>Records links instead of opening them (headless runs, tests).</summary>
public sealed class RecordingPlatformServices : IPlatformServices
{
    public List<string> OpenedUrls { get; } = [];
    public bool OpenUrl(string url)
    {
        if (!UrlPolicy.IsAllowed(url))
        {
            Log.Warning($"Refused to open a link that is not an absolute web or store address: {url}");
            return false;
        }
        OpenedUrls.Add(url);
        Log.Trace($"link opened: {url}");
        return true;
    }
}

/// <summary>Which addresses may be handed to the system: absolute http, https and the store scheme only.</summary>
public static class UrlPolicy
{
    public static bool IsAllowed(string? url)
    {
        if (string.IsNullOrWhiteSpace(url) || url.StartsWith('-')) return false;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return false;
        return uri.Scheme is "http" or "https" or "market";
    }
}
