using System.Globalization;

namespace Engine.Hosting;

/// <summary>What both hosts do alike: log sinks, the settings store, device facts and the runtime itself.</summary>
public static class HostSetup
{
    /// <summary>
    /// Log sinks: the console shows warnings and errors (every line with --verbose or --trace); every
    /// line goes to this run's file in the data folder (the last few runs are kept) and to --log FILE.
    /// </summary>
    public static void ConfigureLog(HostOptions options)
    {
        Log.ClearSinks();
        Log.AddSink(new ConsoleLogSink(options.Verbose || options.Trace ? LogLevel.Info : LogLevel.Warning));
        Log.TraceEnabled = options.Trace;
        var dataDir = options.DataDir ?? SettingsStore.DefaultDataDirectory();
        var folder = Path.Combine(dataDir, RunLogFiles.FolderName);
        try { Log.AddSink(RunLogFiles.Open(folder)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A data folder that is a file is reported once, by the settings store.
            if (!File.Exists(dataDir))
                Log.Warning($"Cannot write the run's log in '{folder}': {e.Message}; the console has the warnings and errors only.");
        }
        if (options.LogPath is { } path)
        {
            try { Log.AddSink(new FileLogSink(path)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Log.Warning($"Cannot write the log file '{path}': {e.Message}; going on without it.");
            }
        }
    }

    /// <summary>
    /// Makes the runtime, lets the app configure it and builds the first scene. <paramref name="beforeFirstScene"/>
    /// runs between the two with the first scene's name (the window starts its pictures decoding there).
    /// </summary>
    public static Runtime CreateRuntime(HostOptions options, IApp app, IAudioDevice audio, IPlatformServices platform, IDateSource? dates, DeviceInfo device, ScreenInfo screen, Action<Runtime, string>? beforeFirstScene = null)
    {
        var dataDir = options.DataDir ?? SettingsStore.DefaultDataDirectory();
        var settings = new SettingsStore(Path.Combine(dataDir, "settings.json"));
        var resources = new Resources(Path.Combine(AppContext.BaseDirectory, "resources"));
        device.SystemLanguage = LanguageEnglishName(options.Lang);
        device.Country = options.Country ?? CountryCode();
        if (options.SafeArea is { } safe) screen.SafeAreaOverride = safe;
        var runtime = new Runtime(new RuntimeOptions
        {
            Dates = dates,
            Seed = options.Seed,
            Settings = settings,
            Resources = resources,
            Audio = audio,
            Platform = platform,
            Device = device,
            Screen = screen,
        });
        Log.Info($"BubbleBay starting: language {device.SystemLanguage}, country '{device.Country}', data in {dataDir}");
        app.Configure(runtime, options);
        var first = options.Scene ?? app.FirstScene;
        if (!runtime.Scenes.IsRegistered(first))
        {
            Log.Error($"There is no scene '{first}'; known scenes: {string.Join(", ", runtime.Scenes.RegisteredNames)}. Opening {app.FirstScene}.");
            first = app.FirstScene;
        }
        beforeFirstScene?.Invoke(runtime, first);
        runtime.Start(first);
        return runtime;
    }

    /// <summary>The English name of a language ("Spanish"), from a code such as "es" or the system's UI culture.</summary>
    public static string LanguageEnglishName(string? code)
    {
        var given = !string.IsNullOrWhiteSpace(code);
        try
        {
            var culture = given ? CultureInfo.GetCultureInfo(code!.Trim().Replace('_', '-')) : CultureInfo.CurrentUICulture;
            while (!culture.IsNeutralCulture && culture.Parent != CultureInfo.InvariantCulture && !string.IsNullOrEmpty(culture.Parent.Name)) culture = culture.Parent;
            // The system makes up a culture for any well-formed code; only the ones it knows have a language.
            if (!string.IsNullOrEmpty(culture.Name) && KnownLanguages.Value.Contains(culture.Name)) return culture.EnglishName;
        }
        catch (CultureNotFoundException) { /* below */ }
        if (given) Log.Warning($"Unknown language code '{code}'; using English.");
        return "English";
    }

    private static readonly Lazy<HashSet<string>> KnownLanguages = new(() =>
        CultureInfo.GetCultures(CultureTypes.NeutralCultures).Select(c => c.Name).Where(n => n.Length > 0).ToHashSet(StringComparer.OrdinalIgnoreCase));

    /// <summary>The system locale's two-letter region, empty when there is none.</summary>
    public static string CountryCode()
    {
        try
        {
            var culture = CultureInfo.CurrentCulture;
            if (culture.IsNeutralCulture || string.IsNullOrEmpty(culture.Name)) return "";
            return new RegionInfo(culture.Name).TwoLetterISORegionName;
        }
        catch (ArgumentException)
        {
            return "";
        }
    }
}
