using System.Text;
using BubbleBay.Ads;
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
        File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes(body)]);

        bool applied;
        if (network) applied = NetworkConfig.Load(path).Loads.FillRate == 0.25;
        else
        {
            var service = LocalConsentService.FromConfiguration(_h.Runtime, path, interactive: false);
            service.RequestConsentInfoUpdate(false, _ => { });
            applied = service.PrivacyOptionsRequirementStatus == PrivacyOptionsRequirementStatus.Required;
        }

        var warnings = _h.Log.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Text).ToList();
        Assert.Equal(!oversized, applied);
        if (oversized) Assert.Contains("over the cap", Assert.Single(warnings));
        else Assert.Empty(warnings);
    }
}
