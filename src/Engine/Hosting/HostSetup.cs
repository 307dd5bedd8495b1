using System.Globalization;

namespace Engine.Hosting;

/// <summary>What both hosts do alike: log sinks, the settings store, device facts and the runtime itself.</summary>
public static class HostSetup
{
    /// <summary>Log sinks: the console always, a file with --log; tracing with --trace.</summary>
    public static void ConfigureLog(HostOptions options)
    {
        Log.ClearSinks();
        Log.AddSink(new ConsoleLogSink());
        Log.TraceEnabled = options.Trace;
        if (options.LogPath is { } path)
        {
            try { Log.AddSink(new FileLogSink(path)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"Cannot write the log file '{path}': {e.Message}; logging to the console only.");
            }
        }
    }

    public static Runtime CreateRuntime(HostOptions options, IApp app, IAudioDevice audio, IPlatformServices platform, IDateSource? dates, DeviceInfo device, ScreenInfo screen)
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
        runtime.Start(first);
        return runtime;
    }

    /// <summary>The English name of a language ("Spanish"), from a code such as "es" or the system's UI culture.</summary>
    public static string LanguageEnglishName(string? code)
    {
        try
        {
            var culture = string.IsNullOrWhiteSpace(code) ? CultureInfo.CurrentUICulture : CultureInfo.GetCultureInfo(code.Replace('_', '-'));
            while (!culture.IsNeutralCulture && culture.Parent != CultureInfo.InvariantCulture && !string.IsNullOrEmpty(culture.Parent.Name)) culture = culture.Parent;
            var name = culture.EnglishName;
            if (string.IsNullOrEmpty(culture.Name) || name.StartsWith("Invariant", StringComparison.Ordinal)) return "English";
            // "Unknown language (xx)" comes back for codes the system does not know.
            return name.StartsWith("Unknown", StringComparison.Ordinal) ? "English" : name;
        }
        catch (CultureNotFoundException)
        {
            Log.Warning($"Unknown language code '{code}'; using English.");
            return "English";
        }
    }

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
