using System.Globalization;

namespace Engine;

/// <summary>
/// The key-value settings store: whole numbers, floats and texts under string keys, kept in one
/// JSON file. A key holds one kind at a time (setting it as another kind replaces it), and reading
/// it as the wrong kind gives the default, as a phone's preferences do.
/// </summary>
/// <remarks>
/// <see cref="SetInt"/> and its siblings change memory only; <see cref="Save"/> writes the file.
/// Saving writes a temporary file beside the real one, flushes it to disk, renames it over the
/// old file and flushes the folder, so a crash or a power cut at any moment leaves either the old
/// or the new file, never half of one. A settings file that is a link is written through the
/// link, at its target.
/// <para>
/// Nothing here throws, and a person's file is never thrown away: a file that cannot be read or
/// understood (damaged, unreadable, over <see cref="MaxFileBytes"/>) is moved aside and the store
/// starts empty; where it cannot be moved, or the place itself is wrong (the settings path is a
/// folder, the data folder is a file), the store keeps its values in memory for the run, says so
/// once, and never saves over the file. A failed save is logged and memory is kept.
/// </para>
/// <para>
/// A temporary file carries the saving process's id in its name, and while a save runs it is held
/// open with a shared lock. At start a store removes only temporary files whose process is gone
/// and that no one holds (left by a crash), so a second copy of the app never deletes the first
/// copy's save in progress.
/// </para>
/// </remarks>
public sealed partial class SettingsStore
{
    private readonly object _gate = new();
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _texts = new(StringComparer.Ordinal);

    private SettingsStore()
    {
        FilePath = null;
    }

    /// <summary>A store without a file (tests, tools): <see cref="Save"/> does nothing.</summary>
    public static SettingsStore InMemory() => new();

    /// <summary>The file this store reads and writes; null for an in-memory store.</summary>
    public string? FilePath { get; }

    /// <summary>
    /// The folder for the user's data: $XDG_DATA_HOME/BubbleBay or ~/.local/share/BubbleBay on
    /// Linux, the roaming application-data folder elsewhere.
    /// </summary>
    public static string DefaultDataDirectory() =>
        DefaultDataDirectory(OperatingSystem.IsLinux(), Environment.GetEnvironmentVariable,
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
            Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData));

    internal static string DefaultDataDirectory(bool linux, Func<string, string?> env, string home, string appData)
    {
        const string appFolder = "BubbleBay";
        if (!linux) return Path.Combine(appData, appFolder);
        // .NET maps ApplicationData to ~/.config on Linux; data belongs under XDG_DATA_HOME.
        // The XDG rules say a relative value is to be ignored.
        var xdg = env("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, appFolder);
        if (string.IsNullOrEmpty(home)) home = env("HOME") ?? "";
        return Path.Combine(home, ".local", "share", appFolder);
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_gate) return _ints.TryGetValue(key, out var v) ? v : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0)
    {
        lock (_gate) return _floats.TryGetValue(key, out var v) ? v : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (_gate) return _texts.TryGetValue(key, out var v) ? v : defaultValue;
    }

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            _floats.Remove(key);
            _texts.Remove(key);
            _ints[key] = value;
        }
        // The line is built only when tracing (a setting saved every few seconds makes no garbage).
        if (Log.TraceEnabled) Log.Trace(string.Create(CultureInfo.InvariantCulture, $"settings: {key} = {value}"));
    }

    public void SetFloat(string key, float value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            _ints.Remove(key);
            _texts.Remove(key);
            _floats[key] = value;
        }
        // The line is built only when tracing (a setting saved every few seconds makes no garbage).
        if (Log.TraceEnabled) Log.Trace(string.Create(CultureInfo.InvariantCulture, $"settings: {key} = {value}"));
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        lock (_gate)
        {
            _ints.Remove(key);
            _floats.Remove(key);
            _texts[key] = value;
        }
        Log.Trace($"settings: {key} = {value}");
    }

    /// <summary>True when the key holds a value of any kind.</summary>
    public bool HasKey(string key)
    {
        lock (_gate) return _ints.ContainsKey(key) || _floats.ContainsKey(key) || _texts.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        lock (_gate)
        {
            _ints.Remove(key);
            _floats.Remove(key);
            _texts.Remove(key);
        }
        Log.Trace($"settings: {key} deleted");
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            _ints.Clear();
            _floats.Clear();
            _texts.Clear();
        }
        Log.Trace("settings: all keys deleted");
    }
}
