using System.CommandLine;
using BubbleBay.Services;
using Engine;
using Engine.Desktop;
using Engine.Hosting;

namespace BubbleBay;

public static class Program
{
    public static int Main(string[] args)
    {
        var headless = new Option<bool>("--headless") { Description = "Run without a window on a virtual clock" };
        var seconds = new Option<double?>("--seconds") { Description = "Stop after S seconds (game time when headless)" };
        var frames = new Option<long?>("--frames") { Description = "Stop after N frames" };
        var fps = new Option<int>("--fps") { Description = "Frames per second of the headless clock", DefaultValueFactory = _ => 60 };
        var seed = new Option<int>("--seed") { Description = "Seed of the random source", DefaultValueFactory = _ => 1 };
        var script = new Option<string?>("--script") { Description = "Timed input events (see docs/input-script.md)" };
        var autoplay = new Option<bool>("--autoplay") { Description = "A bot taps the asked item (demos and soak runs)" };
        var log = new Option<string?>("--log") { Description = "Also write the log to FILE" };
        var trace = new Option<bool>("--trace") { Description = "Extra lines: scenes, sounds, settings, links, service calls" };
        var dataDir = new Option<string?>("--data-dir") { Description = "Folder of the settings store" };
        var lang = new Option<string?>("--lang") { Description = "Device language code, e.g. es" };
        var country = new Option<string?>("--country") { Description = "Device country code, e.g. RU" };
        var window = new Option<string?>("--window") { Description = "Window size WxH, e.g. 1280x720" };
        var fullscreen = new Option<bool>("--fullscreen") { Description = "Start in full screen (F11 toggles)" };
        var screenshot = new Option<string?>("--screenshot") { Description = "Save the frame to FILE (PNG) and exit" };
        var at = new Option<double>("--at") { Description = "Time in seconds of the screenshot", DefaultValueFactory = _ => 2 };
        var bench = new Option<double?>("--bench") { Description = "Time frames for S seconds after a warm-up and print the figures (in the window, or with --headless)" };
        var bubbles = new Option<int?>("--bubbles") { Description = "Stress: keep N bubbles on the game board" };
        var safeArea = new Option<string?>("--safe-area") { Description = "Simulated safe area X,Y,W,H in pixels" };
        var sceneOpt = new Option<string?>("--scene") { Description = "Open this scene first (Splash, Menu, Game)" };
        var review = new Option<string?>("--review") { Description = "The store's review card: none (the desktop: the store page opens), card, request-error, launch-error" };
        var modeOpt = new Option<int?>("--mode") { Description = "With --scene Game: 1 colours, 2 letters, 3 numbers, 4 shapes" };
        var consent = new Option<string?>("--consent") { Description = "Consent service: a .json file, or words such as regime,update-error=3,answer=decline (see README)" };
        var analyticsOpt = new Option<string?>("--analytics") { Description = "Analytics dependency check: off, fail, delay=S (joined with commas)" };
        var remoteOpt = new Option<string?>("--remote") { Description = "Remote-config fetch: fail, cancel, never, delay=S (joined with commas)" };
        var remoteConfigOpt = new Option<string?>("--remote-config") { Description = "Remote-config server document: a JSON file or an http/https address" };
        var adsNetwork = new Option<string?>("--ads-network") { Description = "Test advert network: configuration FILE (JSON) in place of the shipped one" };
        var adsFill = new Option<double?>("--ads-fill") { Description = "Test advert network: share of loads that fill, 0 to 1" };
        var adsLatency = new Option<double?>("--ads-latency") { Description = "Test advert network: seconds from a load to its answer" };
        var adsNoAnswer = new Option<double?>("--ads-no-answer") { Description = "Test advert network: share of loads that never answer, 0 to 1" };
        var adsStartDelay = new Option<double?>("--ads-start-delay") { Description = "Test advert network: seconds to start up (negative: never)" };
        var adsFast = new Option<bool>("--ads-test-fast") { Description = "Testers: advert phases of 20 s each (remote settings of their own; ignored with --remote-config)" };

        var root = new RootCommand("BubbleBay: pop the bubbles the sea creature asks for.")
        {
            headless, seconds, frames, fps, seed, script, autoplay, log, trace, dataDir, lang, country,
            window, fullscreen, screenshot, at, bench, bubbles, safeArea, sceneOpt, modeOpt, review, consent,
            analyticsOpt, remoteOpt, remoteConfigOpt,
            adsNetwork, adsFill, adsLatency, adsNoAnswer, adsStartDelay, adsFast,
        };

        var exitCode = 0;
        root.SetAction(result =>
        {
            var options = new HostOptions
            {
                Headless = result.GetValue(headless),
                Seconds = result.GetValue(seconds),
                Frames = result.GetValue(frames),
                Fps = Math.Clamp(result.GetValue(fps), 1, 1000),
                Seed = result.GetValue(seed),
                ScriptPath = result.GetValue(script),
                Autoplay = result.GetValue(autoplay),
                LogPath = result.GetValue(log),
                Trace = result.GetValue(trace),
                DataDir = result.GetValue(dataDir),
                Lang = result.GetValue(lang),
                Country = result.GetValue(country),
                Fullscreen = result.GetValue(fullscreen),
                ScreenshotPath = result.GetValue(screenshot),
                ScreenshotAt = result.GetValue(at),
                BenchSeconds = result.GetValue(bench),
                Bubbles = result.GetValue(bubbles) is { } n ? Math.Clamp(n, 0, 5000) : null,
                Scene = result.GetValue(sceneOpt),
                Mode = result.GetValue(modeOpt),
            };
            if (result.GetValue(window) is { } w)
            {
                if (!TryParseSize(w, out var ww, out var wh))
                {
                    Console.Error.WriteLine($"--window takes WxH, e.g. 1280x720 (got '{w}')");
                    exitCode = 2;
                    return;
                }
                options.WindowWidth = ww;
                options.WindowHeight = wh;
            }
            if (result.GetValue(safeArea) is { } sa)
            {
                var p = sa.Split(',');
                if (p.Length != 4 || !p.All(x => float.TryParse(x, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out _)))
                {
                    Console.Error.WriteLine($"--safe-area takes X,Y,W,H in pixels (got '{sa}')");
                    exitCode = 2;
                    return;
                }
                var v = p.Select(x => float.Parse(x, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
                options.SafeArea = new PixelRect(v[0], v[1], v[2], v[3]);
            }
            if (result.GetValue(review) is { } rv)
            {
                if (rv is not ("none" or "card" or "request-error" or "launch-error"))
                {
                    Console.Error.WriteLine($"--review takes none, card, request-error or launch-error (got '{rv}')");
                    exitCode = 2;
                    return;
                }
                options.Review = rv;
            }
            var consentOption = result.GetValue(consent);
            if (consentOption is not null && !consentOption.EndsWith(".json", StringComparison.OrdinalIgnoreCase))
            {
                try { Services.Consent.ConsentConfig.Default.With(consentOption); }
                catch (FormatException e)
                {
                    Console.Error.WriteLine(e.Message);
                    exitCode = 2;
                    return;
                }
            }
            var services = new ServiceOptions { RemoteConfig = result.GetValue(remoteConfigOpt), FastAdPhases = result.GetValue(adsFast) };
            if (result.GetValue(analyticsOpt) is { } a && !services.TryParseAnalytics(a, out var analyticsError))
            {
                Console.Error.WriteLine(analyticsError);
                exitCode = 2;
                return;
            }
            if (result.GetValue(remoteOpt) is { } r && !services.TryParseRemote(r, out var remoteError))
            {
                Console.Error.WriteLine(remoteError);
                exitCode = 2;
                return;
            }
            if (services.RemoteConfig is { } rc && !BoundedFetch.IsWebAddress(rc, out _) && !File.Exists(rc))
            {
                Console.Error.WriteLine($"--remote-config takes a JSON file or an http/https address; there is no file '{rc}'");
                exitCode = 2;
                return;
            }
            var network = new BubbleBay.Services.Ads.TestNetworkOptions
            {
                ConfigPath = result.GetValue(adsNetwork),
                FillRate = result.GetValue(adsFill),
                LatencySeconds = result.GetValue(adsLatency),
                NeverAnswerRate = result.GetValue(adsNoAnswer),
                StartDelaySeconds = result.GetValue(adsStartDelay),
            };
            exitCode = Run(options, services, network, consentOption);
        });

        var parsed = root.Parse(args);
        if (parsed.Errors.Count > 0)
        {
            foreach (var e in parsed.Errors) Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine("Usage: BubbleBay [options]   (--help lists them)");
            return 2;
        }
        var code = parsed.Invoke();
        return code != 0 ? code : exitCode;
    }

    private static int Run(HostOptions options, ServiceOptions services, BubbleBay.Services.Ads.TestNetworkOptions network, string? consentOption)
    {
        HostSetup.ConfigureLog(options);
        var app = new BubbleBayApp { Services = services, AdNetwork = network, ConsentOption = consentOption, HasWindow = !options.Headless };
        if (options.Headless) return new HeadlessHost(options, app).Run();
        return DesktopHost.Run(options, app);
    }

    private static bool TryParseSize(string s, out int w, out int h)
    {
        w = h = 0;
        var p = s.ToLowerInvariant().Split('x');
        return p.Length == 2 && int.TryParse(p[0], out w) && int.TryParse(p[1], out h) && w >= 160 && h >= 120 && w <= 16384 && h <= 16384;
    }
}
