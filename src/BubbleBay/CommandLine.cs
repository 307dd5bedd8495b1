/*
 * Turns the arguments into a Launch record or an exit code. The public Read wraps a private one,
 * which parses the text, answers help and version, then lets Options.Fill check the host options
 * and, if that finds no problem, Options.FillServices the service ones. Both return null or one
 * line of text, which Refuse writes before it yields BadUsage. The readers Number, Whole and Path
 * return null for an option not given and for a refused value alike; their why text tells the two
 * apart. A new option needs a field, a place in Root and handling in one of the two fillers.
 */
using System.CommandLine;
using System.Globalization;
using BubbleBay.Services;
using BubbleBay.Ads;
using Engine;
using Engine.Hosting;

namespace BubbleBay;

/// <summary>
/// The command line: its options, the checks of their values and the help. Reading it has no side
/// effect (no file is opened, response files are off), so any text may be handed to it; a value it
/// cannot use is refused with one plain line and <see cref="BadUsage"/>.
/// </summary>
public static class CommandLine
{
    /// <summary>The exit code for a command line the app cannot use.</summary>
    public const int BadUsage = 2;

    /// <summary>
    /// Used by both the help text and the check of --fps, as MaxBubbles is for --bubbles, so the
    /// two cannot drift apart.
    /// </summary>
    private const int MaxFps = 1000;
    // Beyond these a run or a benchmark would outlast any use, and the frame counts would overflow.
    private const double MaxSeconds = 1e7;
    /// <summary>
    /// Caps --bench and --bench-warm separately: a command line may ask for 3600 seconds of each.
    /// </summary>
    private const double MaxBenchSeconds = 3600;
    private const int MaxBubbles = 5000;

    /// <summary>
    /// The order shows in the refusal of a bad --scene, which joins all but the last name with
    /// commas and puts "or" before the last. Names must match exactly, letter case included.
    /// </summary>
    private static readonly string[] SceneNames = [SplashScene.Name, MenuScene.Name, GameScene.Name, StartScene.Name];
    /// <summary>
    /// Serves the help text only, with a remark on the last name. Fill checks against SceneNames,
    /// so a new scene has to be added to both.
    /// </summary>
    private static readonly string Scenes = string.Join(", ", SplashScene.Name, MenuScene.Name, GameScene.Name, StartScene.Name + " (the host check)");

    /// <summary>What a run is started with: the hosts' options and the local services' behaviour.</summary>
    public sealed record Launch(HostOptions Host, ServiceOptions Services, TestNetworkOptions Network, string? Consent);

    /// <summary>
    /// Reads <paramref name="args"/>. Returns null when the app is to run with <paramref name="launch"/>;
    /// otherwise the exit code: 0 after the help or the version was written to <paramref name="output"/>,
    /// <see cref="BadUsage"/> after one line on <paramref name="error"/>.
    /// </summary>
    public static int? Read(string[] args, TextWriter output, TextWriter error, out Launch launch)
    {
        // The record is built whatever the outcome. After a non-null code it may hold defaults or
        // values that were refused, so it is fit for use only when the result is null.
        var code = Read(args, output, error, out HostOptions options, out var services, out var network, out var consent);
        launch = new Launch(options, services, network, consent);
        return code;
    }

    private static int? Read(string[] args, TextWriter output, TextWriter error, out HostOptions options, out ServiceOptions services, out TestNetworkOptions network, out string? consent)
    {
        options = new HostOptions();
        services = new ServiceOptions();
        network = new TestNetworkOptions();
        // Needs a value here because FillServices, which sets it otherwise, does not run after a
        // parse error, after the help or when Fill finds a problem.
        consent = null;
        var o = new Options();
        var parsed = o.Root.Parse(args, new ParserConfiguration { ResponseFileTokenReplacer = null });
        // Only the first parser message is shown. Plain cuts it before " as expected type":
        // "Cannot parse X as expected type System.Int32" becomes "An option has a value it cannot
        // take: Cannot parse X".
        if (parsed.Errors.Count > 0) return Refuse(error, Plain(parsed.Errors[0].Message));
        // Root is given no action of its own, so on an ordinary command line this is null and
        // reading goes on.
        if (parsed.Action is not null)
        {
            // --help or --version.
            parsed.Invoke(new InvocationConfiguration { Output = output, Error = error, EnableDefaultExceptionHandler = false });
            return 0;
        }
        // The ?? calls FillServices only when Fill returned null, so a problem with a host option
        // is reported ahead of one with a service option.
        var problem = o.Fill(parsed, options, out network) ?? o.FillServices(parsed, services, out consent);
        return problem is null ? null : Refuse(error, problem);
    }

    /// <summary>
    /// Hands back the exit code, so a caller can write the line and leave in one return statement.
    /// </summary>
    private static int Refuse(TextWriter error, string line)
    {
        // One line, whatever the input held.
        error.WriteLine(line.ReplaceLineEndings(" ") + " (--help lists the options)");
        return BadUsage;
    }

    /// <summary>The parser's own messages, kept plain: never a .NET type name.</summary>
    private static string Plain(string message) =>
        message.Contains("System.", StringComparison.Ordinal) || message.Contains("expected type", StringComparison.Ordinal)
            ? "An option has a value it cannot take: " + message[..Math.Min(message.Length, message.IndexOf(" as expected type", StringComparison.Ordinal) is > 0 and var i ? i : message.Length)]
            : message;

    /// <summary>The options and their help lines; values are read as text and checked here, so every refusal reads plainly.</summary>
    private sealed class Options
    {
        /// <summary>
        /// Zero arity keeps a switch from taking the next word as its value.
        /// </summary>
        private static Option<bool> Flag(string name, string description) => new(name) { Description = description, Arity = ArgumentArity.Zero };
        /// <summary>
        /// Values stay text, so null means "not given", and text that is no number reaches the
        /// checks in this class instead of a conversion in the parser.
        /// </summary>
        private static Option<string?> Value(string name, string hint, string description) => new(name) { Description = description, HelpName = hint };

        public readonly Option<bool> Headless = Flag("--headless", "Run without a window, on a virtual clock");
        public readonly Option<string?> Seconds = Value("--seconds", "S", "Stop after S seconds (game time when headless)");
        public readonly Option<string?> Frames = Value("--frames", "N", "Stop after N frames");
        public readonly Option<string?> Fps = Value("--fps", "N", $"Frames per second of the headless clock, 1 to {MaxFps} (default 60)");
        public readonly Option<string?> Seed = Value("--seed", "N", "Seed of the random source (default 1)");
        public readonly Option<string?> Date = Value("--date", "YYYY-MM-DD", "Headless: the date the virtual clock starts on (default 2026-01-01)");
        public readonly Option<string?> Script = Value("--script", "FILE", "Timed input events; the format is in docs/engine.md");
        public readonly Option<bool> Autoplay = Flag("--autoplay", "A bot taps the asked item (demos and soak runs)");
        public readonly Option<string?> Log = Value("--log", "FILE", "Also write every log line to FILE");
        public readonly Option<bool> Verbose = Flag("--verbose", "Show every log line on the console, not only warnings and errors");
        public readonly Option<bool> Trace = Flag("--trace", "Extra lines (scenes, sounds, settings, links, services), shown on the console too");
        public readonly Option<string?> DataDir = Value("--data-dir", "DIR", "Folder of the settings store and the log files");
        public readonly Option<string?> Lang = Value("--lang", "XX", "Device language code, e.g. es");
        public readonly Option<string?> Country = Value("--country", "XX", "Device country code, e.g. RU");
        public readonly Option<string?> Window = Value("--window", "WxH", "Window size, e.g. 1280x720");
        /// <summary>
        /// Fill makes the run full screen when this is given, or when neither --windowed nor
        /// --window is. So no option at all gives full screen, --window 1280x720 gives a window,
        /// and --window 1280x720 --fullscreen gives full screen again.
        /// </summary>
        public readonly Option<bool> Fullscreen = Flag("--fullscreen", "Full screen even with --window (the default without --windowed or --window)");
        public readonly Option<bool> Windowed = Flag("--windowed", "Start in a window, not full screen, and without the child lock (developers, tests)");
        public readonly Option<string?> Screenshot = Value("--screenshot", "FILE", "Window only: save the frame to FILE (PNG) and exit");
        /// <summary>
        /// Also the time for --record. Fill supplies the 2 when it is not given.
        /// </summary>
        public readonly Option<string?> At = Value("--at", "S", "Time in seconds of the screenshot (default 2)");
        public readonly Option<string?> Record = Value("--record", "FILE", "Window only: write the frame drawn at --at seconds (default 2) as a draw list for tools/bench-bare --replay, and exit");
        public readonly Option<string?> Bench = Value("--bench", "S", "Time frames for S seconds after a warm-up and print the figures (in the window, or with --headless); see docs/performance.md");
        public readonly Option<string?> BenchWarm = Value("--bench-warm", "S", "In the window: seconds of warm-up before --bench counts (default 5), e.g. to count from the second round");
        public readonly Option<bool> BenchRound = Flag("--bench-round", "In the window with --autoplay: --bench counts one whole round after the first (from one round's opening to the next one's), at most its S seconds");
        public readonly Option<string?> Bubbles = Value("--bubbles", "N", $"Stress: keep N bubbles on the game board, 0 to {MaxBubbles} (with --scene Game)");
        public readonly Option<string?> Resting = Value("--resting", "on|off", "Physics: still bodies rest out of the solver until something moves them (default off; see docs/performance.md)");
        public readonly Option<string?> SafeArea = Value("--safe-area", "X,Y,W,H", "Simulated safe area in pixels (a notch)");
        public readonly Option<string?> Scene = Value("--scene", "NAME", $"Open this scene first: {Scenes}");
        public readonly Option<string?> Review = Value("--review", "MODE", "The store's review card: none (the desktop: the store page opens), card, request-error, launch-error");
        public readonly Option<string?> Mode = Value("--mode", "N", "With --scene Game: 1 colours, 2 letters, 3 numbers, 4 shapes");
        public readonly Option<string?> Consent = Value("--consent", "FILE|WORDS", "Consent service: a .json file, or words such as regime,update-error=3,answer=decline (see README)");
        public readonly Option<string?> Analytics = Value("--analytics", "WORDS", "Analytics dependency check: off, fail, delay=S (joined with commas)");
        public readonly Option<string?> Remote = Value("--remote", "WORDS", "Remote-config fetch: fail, cancel, never, delay=S (joined with commas)");
        public readonly Option<string?> RemoteConfig = Value("--remote-config", "FILE|URL", "Remote-config server document: a JSON file or an http/https address");
        /// <summary>
        /// The five --ads options that take a value go into TestNetworkOptions through Fill; the
        /// three switches after them go into ServiceOptions through FillServices.
        /// </summary>
        public readonly Option<string?> AdsNetwork = Value("--ads-network", "FILE", "Test advert network: configuration FILE (JSON) in place of the shipped one");
        public readonly Option<string?> AdsFill = Value("--ads-fill", "P", "Test advert network: share of loads that fill, 0 to 1");
        public readonly Option<string?> AdsLatency = Value("--ads-latency", "S", "Test advert network: seconds from a load to its answer");
        public readonly Option<string?> AdsNoAnswer = Value("--ads-no-answer", "P", "Test advert network: share of loads that never answer, 0 to 1");
        public readonly Option<string?> AdsStartDelay = Value("--ads-start-delay", "S", "Test advert network: seconds to start up (negative: never)");
        public readonly Option<bool> AdsFast = Flag("--ads-test-fast", "Testers: advert phases of 20 s each (remote settings of their own; ignored with --remote-config)");
        public readonly Option<bool> AdsDebug = Flag("--ads-debug", "Testers: show the ads debug overlay (the advert log in colour, and buttons for banners, low memory and a freeze)");
        public readonly Option<bool> AdsAppOpen = Flag("--ads-app-open", "Testers: switch app-open adverts on (the game keeps them off); minimise and restore the window to play the resume rules");

        public readonly RootCommand Root;

        public Options()
        {
            // The field initialisers have run before this body starts, so the options exist by
            // now. One left out of this list would be unknown to the parser.
            Root = new RootCommand("BubbleBay: pop the bubbles the sea creature asks for.")
            {
                Headless, Seconds, Frames, Fps, Seed, Date, Script, Autoplay, Log, Verbose, Trace, DataDir, Lang, Country,
                Window, Windowed, Fullscreen, Screenshot, Record, At, Bench, BenchWarm, BenchRound, Bubbles, Resting, SafeArea, Scene, Mode, Review,
                Consent, Analytics, Remote, RemoteConfig,
                AdsNetwork, AdsFill, AdsLatency, AdsNoAnswer, AdsStartDelay, AdsFast, AdsAppOpen, AdsDebug,
            };
            // No [directives]: the command line only carries options.
            Root.Directives.Clear();
        }

        /// <summary>Checks every value and fills the options; returns the first problem as one plain line, or null.</summary>
        public string? Fill(ParseResult r, HostOptions options, out TestNetworkOptions network)
        {
            network = new TestNetworkOptions();
            string? problem = null;
            // Passes the value through and keeps the first problem. The value argument is
            // evaluated before why, so why already holds that reader's answer. Checking goes on
            // after a problem, and the order of the checks decides which one is reported: "--fps 0
            // --seconds -1" complains about --seconds, which is read first.
            T Check<T>(T value, string? why)
            {
                problem ??= why;
                return value;
            }

            // "--data-dir --headless" would otherwise make a folder named "--headless".
            foreach (var option in Root.Options.OfType<Option<string?>>())
                if (r.GetValue(option) is { } given && IsOptionName(given))
                    problem ??= $"{option.Name} needs a value before the next option (got the option '{Shown(given)}').";

            // Checked ahead of the other numbers, and declares the why variable they reuse. The
            // minimum is exclusive: --bench 0 is refused, while --seconds 0 is accepted.
            var bench = Check(Number(r, Bench, 0, MaxBenchSeconds, exclusiveMin: true, out var why), why);
            options.Headless = r.GetValue(Headless);
            options.Seconds = Check(Number(r, Seconds, 0, MaxSeconds, false, out why), why);
            options.Frames = Check(Whole(r, Frames, 0, long.MaxValue, out why), why);
            // The fallback of 60 also replaces a refused value, but the recorded problem then
            // makes Fill return a refusal. The cast cannot overflow, as the range check has
            // already limited the number; the same holds for the seed below.
            options.Fps = (int)(Check(Whole(r, Fps, 1, MaxFps, out why), why) ?? 60);
            options.Seed = (int)(Check(Whole(r, Seed, int.MinValue, int.MaxValue, out why), why) ?? 1);
            if (r.GetValue(Date) is { } date)
            {
                // The exact pattern wants two-digit months and days, so 2026-1-5 is refused, and
                // so is a day that does not exist, such as 2026-02-30.
                if (DateTime.TryParseExact(date, "yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.None, out var d) && d.Year is >= 2000 and <= 2100)
                    options.StartDate = d;
                else problem ??= $"--date takes a date from 2000-01-01 to 2100-12-31 as YYYY-MM-DD (got '{Shown(date)}').";
            }
            // Path checks only the form of the name, so a script that does not exist is not
            // noticed here.
            options.ScriptPath = Check(Path(r, Script, out why), why);
            options.Autoplay = r.GetValue(Autoplay);
            options.LogPath = Check(Path(r, Log, out why), why);
            options.Verbose = r.GetValue(Verbose);
            options.Trace = r.GetValue(Trace);
            options.DataDir = Check(Path(r, DataDir, out why), why);
            options.Lang = r.GetValue(Lang);
            options.Country = r.GetValue(Country);
            // Full screen by default: a child's game covers the screen; a developer asks for a window.
            options.Fullscreen = r.GetValue(Fullscreen) || (!r.GetValue(Windowed) && r.GetResult(Window) is null);
            options.ScreenshotPath = Check(Path(r, Screenshot, out why), why);
            options.ScreenshotAt = Check(Number(r, At, 0, MaxSeconds, false, out why), why) ?? 2;
            options.RecordPath = Check(Path(r, Record, out why), why);
            options.BenchSeconds = bench;
            options.BenchRound = r.GetValue(BenchRound);
            // Stays null when not given: unlike --fps and --at, no default is filled in here.
            options.BenchWarmSeconds = Check(Number(r, BenchWarm, 0, MaxBenchSeconds, false, out why), why);
            // The cast keeps null as null, so "not given" stays distinct from 0 bubbles.
            options.Bubbles = (int?)Check(Whole(r, Bubbles, 0, MaxBubbles, out why), why);
            if (r.GetValue(Resting) is { } resting)
            {
                // Only these two lower-case words count; "On" is refused. When the option is
                // absent, the property keeps the value HostOptions gave it.
                if (resting is "on" or "off") options.RestingBodies = resting == "on";
                else problem ??= $"--resting takes on or off (got '{Shown(resting)}').";
            }
            // Stored before it is checked. A wrong name stays in options, but the problem recorded
            // below makes Fill refuse the command line.
            options.Scene = r.GetValue(Scene);
            if (options.Scene is { } scene && Array.IndexOf(SceneNames, scene) < 0)
                problem ??= $"--scene takes {string.Join(", ", SceneNames[..^1])} or {SceneNames[^1]} (got '{Shown(scene)}').";
            options.Mode = (int?)Check(Whole(r, Mode, 1, 4, out why), why);
            if (r.GetValue(Review) is { } review)
            {
                if (review is "none" or "card" or "request-error" or "launch-error") options.Review = review;
                else problem ??= $"--review takes none, card, request-error or launch-error (got '{Shown(review)}').";
            }

            if (r.GetValue(Window) is { } w)
            {
                // Width and height are set together, and only when the whole text was accepted.
                if (TryParseSize(w, out var ww, out var wh)) (options.WindowWidth, options.WindowHeight) = (ww, wh);
                else problem ??= $"--window takes WxH from 160x120 to 16384x16384, e.g. 1280x720 (got '{w}').";
            }
            if (r.GetValue(SafeArea) is { } sa)
            {
                if (TryParseRect(sa, out var rect)) options.SafeArea = rect;
                else problem ??= $"--safe-area takes X,Y,W,H in pixels, with W and H above 0 (got '{sa}').";
            }

            // The lower limit double.MinValue makes Number's refusal ask for "a number" without
            // naming a range. Negative numbers have to pass, since the help gives a negative start
            // delay a meaning.
            network = new TestNetworkOptions
            {
                ConfigPath = Check(Path(r, AdsNetwork, out why), why),
                // Their ranges are the test network's to check; here they only have to be numbers.
                FillRate = Check(Number(r, AdsFill, double.MinValue, double.MaxValue, false, out why), why),
                LatencySeconds = Check(Number(r, AdsLatency, double.MinValue, double.MaxValue, false, out why), why),
                NeverAnswerRate = Check(Number(r, AdsNoAnswer, double.MinValue, double.MaxValue, false, out why), why),
                StartDelaySeconds = Check(Number(r, AdsStartDelay, double.MinValue, double.MaxValue, false, out why), why),
            };
            // From here on each value is valid by itself, and the rules below compare options with
            // one another. They return directly, because no earlier problem is left to report.
            if (problem is not null) return problem;

            // Without --scene the scene is null, so --mode 2 alone is refused as well.
            if (options.Mode is not null && options.Scene != GameScene.Name)
                return $"--mode only goes with --scene {GameScene.Name} (the mode of a game opened directly).";
            if (r.GetValue(Windowed) && r.GetValue(Fullscreen))
                return "--windowed and --fullscreen ask for opposite things; give one of them.";
            if (options.StartDate is not null && !options.Headless)
                return "--date sets the virtual clock, so it only goes with --headless.";
            if (options.ScreenshotPath is not null && options.Headless)
                return "--screenshot saves what the window shows, so it cannot go with --headless.";
            return null;
        }

        /// <summary>The local services' options; their words are checked by the services' own readers.</summary>
        public string? FillServices(ParseResult r, ServiceOptions services, out string? consent)
        {
            services.FastAdPhases = r.GetValue(AdsFast);
            services.AppOpenAds = r.GetValue(AdsAppOpen);
            services.AdsDebugger = r.GetValue(AdsDebug);
            // Handed on as typed; the checks below only decide whether to refuse it.
            consent = r.GetValue(Consent);
            if (consent is not null)
            {
                if (string.IsNullOrWhiteSpace(consent)) return "--consent takes a .json file or words such as regime,answer=decline (got '').";
                // A name ending in .json, in any letter case, is taken as a file and is not opened
                // here.
                if (!consent.EndsWith(".json", StringComparison.OrdinalIgnoreCase))
                {
                    // Run only for the FormatException it throws on words it cannot use: the
                    // result is dropped, and the exception's message becomes the refusal.
                    try { BubbleBay.Services.Consent.ConsentConfig.Default.With(consent); }
                    catch (FormatException e) { return e.Message; }
                }
            }
            // The TryParse calls here and below are given services to fill as well as the words to
            // check, so they are needed even when the words are known to be good.
            if (r.GetValue(Analytics) is { } a && !services.TryParseAnalytics(a, out var analyticsError)) return Named(Analytics, analyticsError);
            if (r.GetValue(Remote) is { } rm && !services.TryParseRemote(rm, out var remoteError)) return Named(Remote, remoteError);
            if (r.GetValue(RemoteConfig) is { } rc)
            {
                // Blank text and text with a null character are refused first, and the disk is
                // asked only about text that is not a web address.
                if (string.IsNullOrWhiteSpace(rc) || rc.Contains('\0') || (!BoundedFetch.IsWebAddress(rc, out _) && !File.Exists(rc)))
                    return $"--remote-config takes a JSON file or an http/https address; there is no file '{Shown(rc)}'.";
                services.RemoteConfig = rc;
            }
            return null;
        }

        /// <summary>
        /// Compares whole names, dashes included. A value such as -5 is no option's name, so it
        /// goes on to Number or Whole, which can give a more fitting refusal.
        /// </summary>
        private bool IsOptionName(string text) =>
            Root.Options.Any(o => o.Name == text || o.Aliases.Contains(text));

        /// <summary>
        /// Adds the option's name only when the message lacks it, so the name is not printed twice.
        /// </summary>
        private static string Named(Option option, string why) => why.Contains(option.Name, StringComparison.Ordinal) ? why : $"{option.Name}: {why}";

        /// <summary>
        /// Keeps a refusal short: 40 characters are shown whole, while 41 become the first 40 and
        /// an ellipsis.
        /// </summary>
        private static string Shown(string s) => s.Length > 40 ? s[..40] + "…" : s;

        /// <summary>
        /// Null with a null why means not given; null with a text means refused. The invariant
        /// culture makes 1.5 read the same on any device, and 1,5 is refused.
        /// </summary>
        private static double? Number(ParseResult r, Option<string?> option, double min, double max, bool exclusiveMin, out string? why)
        {
            why = null;
            if (r.GetValue(option) is not { } text) return null;
            // The finite test turns away NaN and infinity, which the parser can return for text
            // such as "NaN" or "1e400".
            if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && double.IsFinite(v)
                && (exclusiveMin ? v > min : v >= min) && v <= max)
                return v;
            // A failed parse leaves v at 0, so "abc" skips the "cannot be negative" wording and
            // gets the range. With --bench, -3 is called negative, while 0 gets "above 0 and up to
            // 3600".
            why = min >= 0 && v < 0 && double.IsFinite(v)
                ? string.Create(CultureInfo.InvariantCulture, $"{option.Name} cannot be negative (got '{Shown(text)}'); it takes a number of seconds {(exclusiveMin ? "above" : "from")} {min} {(exclusiveMin ? "and up to" : "to")} {max}.")
                : min == double.MinValue
                ? $"{option.Name} takes a number (got '{Shown(text)}')."
                : string.Create(CultureInfo.InvariantCulture, $"{option.Name} takes a number of seconds {(exclusiveMin ? "above" : "from")} {min} {(exclusiveMin ? "and up to" : "to")} {max} (got '{Shown(text)}').");
            return null;
        }

        private static long? Whole(ParseResult r, Option<string?> option, long min, long max, out string? why)
        {
            why = null;
            if (r.GetValue(option) is not { } text) return null;
            // Only digits with an optional leading sign pass: "60.0" and " 60" are refused, as is
            // a number too large for a long.
            if (long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) && v >= min && v <= max) return v;
            // The limits choose the wording: a maximum of long.MaxValue reads as "or more", a
            // minimum of int.MinValue names no range, and other limits are both printed.
            why = max == long.MaxValue
                ? string.Create(CultureInfo.InvariantCulture, $"{option.Name} takes a whole number, {min} or more (got '{Shown(text)}').")
                : min == int.MinValue
                    ? $"{option.Name} takes a whole number (got '{Shown(text)}')."
                    : string.Create(CultureInfo.InvariantCulture, $"{option.Name} takes a whole number from {min} to {max} (got '{Shown(text)}').");
            return null;
        }

        /// <summary>
        /// Inside Options the plain name Path means this method, so System.IO.Path has to be
        /// written in full here.
        /// </summary>
        private static string? Path(ParseResult r, Option<string?> option, out string? why)
        {
            why = null;
            var text = r.GetValue(option);
            if (text is null) return null;
            // The null character is refused because no file name can hold it. Accepted text is
            // returned as typed, without trimming.
            if (string.IsNullOrWhiteSpace(text) || text.Contains('\0'))
            {
                why = $"{option.Name} takes a file or folder name (got '{Shown(text)}').";
                return null;
            }
            return text;
        }
    }

    private static bool TryParseSize(string s, out int w, out int h)
    {
        // Both get a value first because the && chain may stop before either is parsed. After
        // false they can still hold numbers, 100 and 100 for "100x100", so they count only after
        // true.
        w = h = 0;
        // Lower-casing lets 1280X720 through. A text such as 1280x720x2 splits into three parts
        // and fails the length test.
        var p = s.ToLowerInvariant().Split('x');
        return p.Length == 2
            && int.TryParse(p[0], NumberStyles.None, CultureInfo.InvariantCulture, out w)
            && int.TryParse(p[1], NumberStyles.None, CultureInfo.InvariantCulture, out h)
            && w >= 160 && h >= 120 && w <= 16384 && h <= 16384;
    }

    private static bool TryParseRect(string s, out PixelRect rect)
    {
        // Stays at the default until all four numbers have passed, so a false result never comes
        // with a half-filled rectangle.
        rect = default;
        var p = s.Split(',');
        if (p.Length != 4) return false;
        var v = new float[4];
        // The Float style allows spaces around a number, so "0, 44, 1280, 676" is accepted; one
        // bad part refuses the whole text.
        for (var i = 0; i < 4; i++)
            if (!float.TryParse(p[i], NumberStyles.Float, CultureInfo.InvariantCulture, out v[i]) || !float.IsFinite(v[i])) return false;
        // Only the size has to be above 0; X and Y may be negative.
        if (v[2] <= 0 || v[3] <= 0) return false;
        rect = new PixelRect(v[0], v[1], v[2], v[3]);
        return true;
    }
}
