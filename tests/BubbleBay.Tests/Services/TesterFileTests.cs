/*
 * Checks that configuration readers take a well-formed file and turn away one that is too large or
 * is a named pipe. Each case puts one file in a temporary folder, hands its path to the reader
 * chosen by the test's string argument, then judges by the outcome and by the warnings in the
 * harness log. NetworkConfig.Load is not given the harness, yet its warnings are looked for there
 * too. xUnit builds a new instance for each case, so the log and folder are not shared and
 * Assert.Single counts one case's warnings.
 */
using System.Runtime.InteropServices;
using System.Text;
using BubbleBay.Ads;
using BubbleBay.Services;
using BubbleBay.Services.Consent;
using Engine;

namespace BubbleBay.Tests.Services;

/// <summary>Configuration files a tester names on the command line (--ads-network, --consent).</summary>
public sealed class TesterFileTests : IDisposable
{
    private readonly AppHarness _h = new();
    private readonly TempFolder _dir = new();

    public void Dispose()
    {
        _h.Dispose();
        _dir.Dispose();
    }

    [Theory]
    [InlineData("ads-network", false)]
    [InlineData("ads-network", true)]
    [InlineData("consent", false)]
    [InlineData("consent", true)]
    public void A_named_file_is_read_up_to_its_cap_and_may_start_with_a_byte_order_mark(string option, bool oversized)
    {
        var network = option == "ads-network";
        var json = network ? """{ "loads": { "fillRate": 0.25 } }""" : """{ "underConsentRegime": true }""";
        // Trailing white space keeps the document valid JSON, so only its size can refuse it.
        var body = oversized ? json + new string(' ', network ? NetworkConfig.MaxFileBytes : ConsentConfig.MaxFileBytes) : json;
        var path = Path.Combine(_dir.Path, "tester.json");
        // The three mark bytes precede the JSON in both sizes, so the small case also proves that
        // the mark does not spoil parsing.
        File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes(body)]);

        bool applied;
        if (network) applied = NetworkConfig.Load(path).Loads.FillRate == 0.25;
        else
        {
            var service = LocalConsentService.FromConfiguration(_h.Runtime, path, interactive: false);
            service.RequestConsentInfoUpdate(false, _ => { });
            // The request above must run first, as the status is read from what it settled.
            // Required shows that the regime flag in the file took effect.
            applied = service.PrivacyOptionsRequirementStatus == PrivacyOptionsRequirementStatus.Required;
        }

        var warnings = _h.Log.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Text).ToList();
        Assert.Equal(!oversized, applied);
        if (oversized) Assert.Contains("over the cap", Assert.Single(warnings));
        else Assert.Empty(warnings);
    }

    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MakeFifo(string path, uint mode);

    [SkippableTheory]
    [InlineData("settings")]
    [InlineData("active values")]
    [InlineData("--remote-config")]
    [InlineData("--ads-network")]
    [InlineData("--consent")]
    public void A_named_pipe_at_a_read_path_is_never_opened_and_says_so_in_one_warning(string reader)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "named pipes are made here with the Linux call");
        // The active values reader is given a folder, not a path, so the pipe must bear the file
        // name it looks for there.
        var name = reader switch { "settings" => "settings.json", "active values" => LocalRemoteConfig.ActiveFileName, _ => "tester.json" };
        var pipe = Path.Combine(_dir.Path, name);
        Assert.Equal(0, MakeFifo(pipe, 0b110_000_000));

        // Opening a pipe for reading blocks until a writer comes, so the read runs on another
        // thread and a wrong reader cannot hang the test.
        var read = Task.Run(() =>
        {
            switch (reader)
            {
                case "settings": _ = new SettingsStore(pipe); break;
                case "active values": _ = new LocalRemoteConfig(new InlineTimer(), "none.json", _dir.Path, FetchBehaviour.Never, 0); break;
                case "--remote-config":
                    new LocalRemoteConfig(new InlineTimer(), pipe, null, FetchBehaviour.Normal, 0).FetchAndActivate(_ => { });
                    break;
                case "--ads-network": NetworkConfig.Load(pipe); break;
                default: LocalConsentService.FromConfiguration(_h.Runtime, pipe, interactive: false); break;
            }
        });
        var ended = read.Wait(TimeSpan.FromSeconds(10));
        if (!ended)
        {
            // Let the blocked reader go before failing.
            using var writer = new FileStream(pipe, FileMode.Open, FileAccess.Write);
        }
        Assert.True(ended, "the read waited on the pipe");
        // Errors count here as well, so a reader that warned and then logged a failure would break
        // the single-entry check.
        var warnings = _h.Log.Entries.Where(e => e.Level >= LogLevel.Warning).Select(e => e.Text).ToList();
        Assert.Contains("not a plain file", Assert.Single(warnings));
        Assert.True(File.Exists(pipe), "the pipe was moved or removed");
    }
}
