/*
 * Feeds argument lists to CommandLine.Read inside the test process and checks the exit code, the
 * two text outputs and the options that come back. Read wraps one such call in an Outcome, and
 * AssertRefused holds the rules for a refusal that the listed cases and the random ones share.
 * Fixed cases cover refusals, accepted values, defaults and the help. The last test mutates
 * command lines at random and checks that each one ends in a run, in help or in a proper refusal.
 */
using System.Text.RegularExpressions;
using Engine;
using Engine.Hosting;

namespace BubbleBay.Tests.Core;

/// <summary>The command line: what it accepts, what it refuses (one plain line, exit code 2) and its help.</summary>
public sealed class CommandLineTests
{
    /// <summary>
    /// A null Code means the app would go on and run; a number is the code it would exit with.
    /// </summary>
    private sealed record Outcome(int? Code, string Out, string Err, HostOptions Options);

    private static Outcome Read(params string[] args)
    {
        // In-memory writers stand in for the console, so the text for each stream can be checked
        // apart.
        var output = new StringWriter();
        var error = new StringWriter();
        var code = CommandLine.Read(args, output, error, out var launch);
        return new Outcome(code, output.ToString(), error.ToString(), launch.Host);
    }

    /// <summary>A refusal: exit code 2, nothing on standard output, one line on standard error that no .NET name or stack spoils.</summary>
    private static void AssertRefused(Outcome o, string[] args)
    {
        // Brackets make empty and blank arguments visible: --log with an empty value shows as
        // [--log] [].
        var shown = string.Join(" ", args.Select(a => $"[{a}]"));
        Assert.True(o.Code == CommandLine.BadUsage, $"{shown}: exit code {o.Code?.ToString() ?? "none (it would run)"}");
        Assert.Equal("", o.Out);
        var lines = o.Err.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Empty entries were dropped, so the final line break does not count as a second line.
        Assert.True(lines.Length == 1, $"{shown}: {lines.Length} lines:\n{o.Err}");
        Assert.DoesNotMatch(Ugly, o.Err);
    }

    // A type name, an exception, a stack frame.
    private static readonly Regex Ugly = new(@"System\.|Exception|\bat \w+\.|Int32|Int64|Double|Boolean");

    /// <summary>
    /// Some rows are wrong only as a combination, such as --mode without the game scene, so each
    /// row is a whole command line and not one option with its value.
    /// </summary>
    [Theory]
    [InlineData("--fps", "0")]
    [InlineData("--fps", "-1")]
    [InlineData("--fps", "1001")]
    [InlineData("--fps", "sixty")]
    [InlineData("--fps", "99999999999999999999")]
    [InlineData("--seconds", "-1")]
    [InlineData("--seconds", "NaN")]
    [InlineData("--frames", "-5")]
    [InlineData("--frames", "1.5")]
    [InlineData("--bench", "0")]
    [InlineData("--bench", "-3")]
    [InlineData("--bench", "NaN")]
    [InlineData("--bench", "Infinity")]
    [InlineData("--bench", "-Infinity")]
    [InlineData("--bench", "1e999")]
    [InlineData("--seed", "x")]
    [InlineData("--headless", "--date", "2026-13-01")]
    [InlineData("--headless", "--date", "1999-12-31")]
    [InlineData("--date", "2026-12-25")]                // without --headless
    [InlineData("--at", "-2")]
    [InlineData("--scene", "Game", "--mode", "0")]
    [InlineData("--scene", "Game", "--mode", "5")]
    [InlineData("--mode", "2")]                       // without --scene Game
    [InlineData("--scene", "Menu", "--mode", "2")]
    [InlineData("--screenshot", "shot.png", "--headless")]
    [InlineData("--review", "maybe")]
    [InlineData("--bubbles", "-1")]
    [InlineData("--bubbles", "5001")]
    [InlineData("--log", "")]
    [InlineData("--script", "")]
    [InlineData("--data-dir", " ")]
    [InlineData("--log=")]
    [InlineData("--window", "10x10")]
    [InlineData("--window", "axb")]
    [InlineData("--safe-area", "0,0,NaN,100")]
    [InlineData("--safe-area", "0,0,-5,100")]
    [InlineData("--ads-fill", "lots")]
    [InlineData("--consent", "")]
    [InlineData("--consent", "answer=maybe")]
    [InlineData("--analytics", "delay=-1")]
    [InlineData("--remote", "sometimes")]
    [InlineData("--remote-config", "no-such-file.json")]
    [InlineData("--headless=yes")]
    [InlineData("--nope")]
    [InlineData("@args.txt")]                          // response files are off: nothing is read
    [InlineData("--fps", "30", "--fps", "60")]
    [InlineData("--seconds")]
    [InlineData("--scene", "Foo")]
    [InlineData("--scene", "menu")]
    [InlineData("--data-dir", "--headless")]
    [InlineData("--log", "--verbose")]
    [InlineData("--scene", "-h")]
    public void A_value_the_app_cannot_use_is_refused_with_one_plain_line_and_exit_code_2(params string[] args)
    {
        var o = Read(args);
        AssertRefused(o, args);
        // A refused value names its option.
        if (args.Length == 2 && args[0].StartsWith("--", StringComparison.Ordinal)) Assert.Contains(args[0], o.Err);
    }

    /// <summary>
    /// These values are numbers the parser can read, so the message has to speak of the sign and
    /// quote the value as typed.
    /// </summary>
    [Theory]
    [InlineData("--seconds", "-1")]
    [InlineData("--at", "-0.5")]
    [InlineData("--bench", "-3")]
    public void A_negative_time_is_refused_as_negative(string option, string value) =>
        Assert.Contains($"{option} cannot be negative (got '{value}')", Read(option, value).Err);

    [Fact]
    public void Good_values_reach_the_hosts_options()
    {
        // The values differ from the defaults checked at the end, so an option that was read but
        // not passed on would show.
        var o = Read("--headless", "--seconds", "2.5", "--fps", "30", "--seed", "-4", "--scene", "Game", "--mode", "3",
            "--log", "run.log", "--verbose", "--window", "1280x800", "--safe-area", "10,0,1260,800", "--lang", "es");
        Assert.Null(o.Code);
        Assert.Equal("", o.Err);
        var h = o.Options;
        Assert.True(h.Headless);
        Assert.Equal(2.5, h.Seconds);
        Assert.Equal(30, h.Fps);
        Assert.Equal(-4, h.Seed);
        Assert.Equal(3, h.Mode);
        Assert.Equal("run.log", h.LogPath);
        Assert.True(h.Verbose);
        Assert.False(h.Trace);
        // The single value 1280x800 is split into two options, width first.
        Assert.Equal((1280, 800), (h.WindowWidth, h.WindowHeight));
        Assert.Equal(new PixelRect(10, 0, 1260, 800), h.SafeArea);

        // A second reading, as --bench has an option of its own, apart from --seconds.
        var bench = Read("--bench", "0.5", "--headless").Options;
        Assert.True(bench.Headless);
        Assert.Equal(0.5, bench.BenchSeconds);
        var plain = Read();
        Assert.Null(plain.Code);
        // The defaults with no arguments: 60 frames a second, seed 1 and a window.
        Assert.Equal((60, 1, false), (plain.Options.Fps, plain.Options.Seed, plain.Options.Headless));
    }

    [Fact]
    public void The_help_names_only_documents_that_exist_and_every_scene()
    {
        var o = Read("--help");
        Assert.Equal(0, o.Code);
        Assert.Equal("", o.Err);
        // Picks out each path ending in .md from the help text and looks for it from the
        // repository root.
        foreach (Match m in Regex.Matches(o.Out, @"[\w./-]+\.md\b"))
            Assert.True(File.Exists(Path.Combine(Content.Repo.Root, m.Value)), $"the help names {m.Value}, which does not exist");

        // A runtime is needed only to ask the app which scenes it registers, so Configure is
        // called directly and no scene is started.
        using var rig = new AppHarness();
        var rt = rig.Runtime;
        new BubbleBayApp().Configure(rt, new HostOptions());
        // Single demands exactly one line beginning with --scene, and the names must be on that
        // line; a help text wrapped over two lines would fail.
        var sceneLine = o.Out.Split('\n').Single(l => l.TrimStart().StartsWith("--scene", StringComparison.Ordinal));
        foreach (var scene in rt.Scenes.RegisteredNames)
            Assert.Matches($@"\b{scene}\b", sceneLine);
        foreach (var option in new[] { "--verbose", "--trace", "--log", "--headless", "--bench", "--mode" })
            Assert.Contains(option, o.Out);
    }

    /// <summary>
    /// Thousands of command lines made by mutating good ones with hostile values: the reader never
    /// throws, and either runs with sound options or refuses with one plain line and exit code 2.
    /// </summary>
    [Fact]
    public void Mutated_command_lines_never_throw_and_are_either_used_or_refused_plainly()
    {
        // The starting lines include the empty one, so the edits must cope with a list that has
        // nothing to remove or replace.
        string[][] seeds =
        [
            [],
            ["--headless", "--seconds", "60"],
            ["--headless", "--autoplay", "--frames", "600", "--fps", "30", "--seed", "9", "--trace"],
            ["--bench", "10", "--headless"],
            ["--scene", "Game", "--bubbles", "300", "--bench", "3"],
            ["--scene", "Game", "--mode", "2", "--window", "1280x800", "--fullscreen"],
            ["--screenshot", "shot.png", "--at", "2", "--lang", "es", "--country", "MX"],
            ["--log", "x.log", "--verbose", "--data-dir", "d", "--script", "s.txt", "--safe-area", "0,0,100,100"],
            ["--ads-fill", "0.5", "--ads-latency", "1", "--ads-no-answer", "0", "--ads-start-delay", "-1", "--ads-network", "n.json"],
            ["--consent", "regime,update-error=3,answer=decline", "--analytics", "fail,delay=2", "--remote", "never"],
        ];
        // Real options are mixed with near misses such as ---fps, --FPS and /fps.
        string[] names =
        [
            "--headless", "--seconds", "--frames", "--fps", "--seed", "--script", "--autoplay", "--log", "--verbose", "--trace",
            "--data-dir", "--lang", "--country", "--window", "--fullscreen", "--screenshot", "--at", "--bench", "--safe-area",
            "--bubbles", "--review", "--scene", "--mode", "--consent", "--analytics", "--remote", "--remote-config", "--ads-network", "--ads-fill", "--ads-latency", "--ads-no-answer", "--ads-start-delay", "--ads-test-fast", "--ads-app-open",
            "--help", "-h", "-?", "--version", "-", "--", "---fps", "--FPS", "/fps",
        ];
        // Besides plain values there are limits and their neighbours (1000 and 1001, 2147483648),
        // non-finite numbers, digits of another script, control characters and a value 400
        // characters long.
        string[] values =
        [
            "", " ", "0", "-0", "1", "-1", "4", "5", "60", "1000", "1001", "2147483648", "-2147483649", "99999999999999999999999",
            "1.5", "1e3", "1e999", "-1e999", "NaN", "Infinity", "-Infinity", "∞", "0x10", "1,5", "١٢", "abc", "Game", "Menu",
            "Splash", "Start", "game", "1280x720", "0x0", "x", "1x1x1", "0,0,0,0", "1,2,3", "a,b,c,d", "@file", "[suggest]",
            "[diagram]", "=", "--", "-", "\0", "a\nb", "\"", "'", "..", "/", "C:\\x", new string('9', 400), "😀", "--fps=0",
            "regime", "answer=maybe", "update-error=-1", "delay=3", "delay=NaN", "fail", "off", "never", "card", "none", "launch-error", "x.json", "http://", "https://example.org/c.json",
        ];

        // The fixed seed gives the same 4000 lines on each run, so a failure can be repeated.
        // Changing one of the arrays above changes the lines that are drawn.
        var rng = new Random(20261224);
        var outcomes = new Dictionary<string, int>();
        for (var i = 0; i < 4000; i++)
        {
            var args = seeds[rng.Next(seeds.Length)].ToList();
            // One to four edits, each made on the result of the one before.
            var edits = 1 + rng.Next(4);
            for (var e = 0; e < edits; e++)
            {
                // The position may equal the count, which lets an insertion append; removal and
                // replacement pull it back to the last index.
                var at = args.Count == 0 ? 0 : rng.Next(args.Count + 1);
                // A case whose guard fails falls to the default, as does a drawn 6. An empty list
                // that draws 0 therefore gains an option and a value instead of losing an
                // argument.
                switch (rng.Next(7))
                {
                    case 0 when args.Count > 0: args.RemoveAt(Math.Min(at, args.Count - 1)); break;
                    case 1: args.Insert(at, names[rng.Next(names.Length)]); break;
                    case 2: args.Insert(at, values[rng.Next(values.Length)]); break;
                    case 3 when args.Count > 0: args[Math.Min(at, args.Count - 1)] = values[rng.Next(values.Length)]; break;
                    // Joins name and value into a single argument, as in --fps=0, which takes
                    // another form than the pair made by the default case.
                    case 4: args.Insert(at, names[rng.Next(names.Length)] + "=" + values[rng.Next(values.Length)]); break;
                    case 5 when args.Count > 1: (args[0], args[^1]) = (args[^1], args[0]); break;
                    default:
                        // The value goes right behind the name: with position 2, the name lands at
                        // 2 and the value at 3.
                        args.Insert(at, names[rng.Next(names.Length)]);
                        args.Insert(Math.Min(at + 1, args.Count), values[rng.Next(values.Length)]);
                        break;
                }
            }

            var a = args.ToArray();
            Outcome o;
            // The exception is wrapped so that the failure shows the arguments that caused it.
            try { o = Read(a); }
            catch (Exception ex) { throw new Xunit.Sdk.XunitException($"{string.Join(" ", a.Select(x => $"[{x}]"))} threw {ex.GetType().Name}: {ex.Message}"); }

            // Codes other than 0 are all tallied as refused here; AssertRefused below then insists
            // on BadUsage.
            var kind = o.Code switch { null => "run", 0 => "help", _ => "refused" };
            outcomes[kind] = outcomes.GetValueOrDefault(kind) + 1;
            if (o.Code is null)
            {
                Assert.Equal("", o.Err);
                var h = o.Options;
                // The same limits as in the fixed cases, where 0 and 1001 are refused.
                Assert.InRange(h.Fps, 1, 1000);
                // Zero seconds is allowed, while the benchmark time two lines down must be above
                // zero. The finite check is needed because infinity would pass the comparison.
                Assert.True(h.Seconds is null || (double.IsFinite(h.Seconds.Value) && h.Seconds >= 0));
                Assert.True(h.Frames is null || h.Frames >= 0);
                Assert.True(h.BenchSeconds is null || (double.IsFinite(h.BenchSeconds.Value) && h.BenchSeconds > 0));
                // A mode is only valid together with the game scene, whatever order the edits left
                // the two options in.
                Assert.True(h.Mode is null || (h.Mode is >= 1 and <= 4 && h.Scene == GameScene.Name));
                Assert.False(h.ScreenshotPath is not null && h.Headless);
                // A path is either absent or has visible text; a blank one must have been refused
                // earlier.
                foreach (var path in new[] { h.LogPath, h.ScriptPath, h.DataDir, h.ScreenshotPath })
                    Assert.True(path is null || !string.IsNullOrWhiteSpace(path));
            }
            else if (o.Code == 0) Assert.NotEqual("", o.Out.Trim());
            else AssertRefused(o, a);
        }
        // The mutations reached all three outcomes, so none of the checks above went untried.
        Assert.True(outcomes.Count == 3 && outcomes.Values.All(n => n > 50), string.Join(", ", outcomes.Select(kv => $"{kv.Key} {kv.Value}")));
    }
}
