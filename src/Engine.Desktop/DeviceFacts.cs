using System.Globalization;
using System.Reflection;

namespace Engine.Desktop;

/// <summary>Facts about the machine, read once at start-up.</summary>
internal static class DeviceFacts
{
    public const string PackageId = "com.bubblebay.game";
    private const string MemInfoPath = "/proc/meminfo";
    private const string ProductNamePath = "/sys/class/dmi/id/product_name";

    public static DeviceInfo Read()
    {
        var entry = Assembly.GetEntryAssembly();
        return new DeviceInfo
        {
            Model = ReadModel(),
            TotalMemoryMb = TotalMemoryMb(),
            AppVersion = AppVersion(entry),
            ProductName = entry?.GetCustomAttribute<AssemblyProductAttribute>()?.Product is { Length: > 0 } p ? p : "BubbleBay",
            PackageId = PackageId,
        };
    }

    private static string ReadModel()
    {
        try
        {
            if (File.Exists(ProductNamePath) && File.ReadAllText(ProductNamePath).Trim() is { Length: > 0 } name) return name;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return "Desktop";
    }

    private static string AppVersion(Assembly? entry)
    {
        var informational = entry?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrEmpty(informational))
        {
            // The SDK appends "+<commit>"; the version a player sees is the part before it.
            var plus = informational.IndexOf('+');
            return plus > 0 ? informational[..plus] : informational;
        }
        var v = entry?.GetName().Version;
        return v is null ? "1.0.0" : $"{v.Major}.{v.Minor}.{Math.Max(0, v.Build)}";
    }

    private static int TotalMemoryMb()
    {
        if (ReadMemInfo() is { TotalMb: > 0 } info) return info.TotalMb;
        return (int)Math.Min(int.MaxValue, GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));
    }

    /// <summary>MemTotal and MemAvailable from /proc/meminfo, or null off Linux.</summary>
    public static (int TotalMb, int AvailableMb)? ReadMemInfo()
    {
        try
        {
            return File.Exists(MemInfoPath) ? ParseMemInfo(File.ReadAllText(MemInfoPath)) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Reads "MemTotal:  16318720 kB" style lines; a missing figure is -1.</summary>
    public static (int TotalMb, int AvailableMb) ParseMemInfo(string text)
    {
        int total = -1, available = -1;
        foreach (var raw in text.Split('\n'))
        {
            var colon = raw.IndexOf(':');
            if (colon <= 0) continue;
            var key = raw.AsSpan(0, colon);
            var rest = raw.AsSpan(colon + 1).Trim();
            var space = rest.IndexOf(' ');
            var number = space < 0 ? rest : rest[..space];
            if (!long.TryParse(number, NumberStyles.None, CultureInfo.InvariantCulture, out var kb)) continue;
            var mb = (int)Math.Min(int.MaxValue, kb / 1024);
            if (key.SequenceEqual("MemTotal")) total = mb;
            else if (key.SequenceEqual("MemAvailable")) available = mb;
        }
        return (total, available);
    }
}

/// <summary>Turns periodic readings of free memory into one notice per dip under the threshold.</summary>
internal sealed class LowMemoryWatch(int thresholdMb)
{
    private bool _low;

    public int ThresholdMb { get; } = thresholdMb;

    /// <summary>True when this reading starts a dip (the notice is due); unknown readings (negative) change nothing.</summary>
    public bool Feed(int availableMb)
    {
        if (availableMb < 0) return false;
        if (availableMb >= ThresholdMb) { _low = false; return false; }
        if (_low) return false;
        _low = true;
        return true;
    }
}
