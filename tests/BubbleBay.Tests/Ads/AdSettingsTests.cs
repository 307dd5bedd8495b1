/*
 * Feeds settings text to the adverts manager and checks which values it ends up with when the text
 * names them, leaves them out or cannot be read. The two theories go through an AdsWorld:
 * RemoteReady hands over the text, frames run, and then the manager's values, log lines and
 * recorded faults are compared. The last test calls the parser directly, so it needs no world and
 * no frames.
 */
using Engine;
using Zorvani;

namespace BubbleBay.Tests.Ads;

/// <summary>Reading the remote "AdSettings" text: defaults, key matching, clamping and bad input.</summary>
public sealed class AdSettingsTests
{
    /// <summary>
    /// Compared as a whole line below, so a change of the logged wording has to be repeated here.
    /// </summary>
    private const string ErrorLine = "AdsManager: Error retrieving json from RemoteConfig with key 'AdSettings'";

    [Theory]
    [InlineData("", 100, 30f)]                                                  // empty: defaults
    [InlineData("   ", 100, 30f)]
    [InlineData("null", 100, 30f)]                                              // parses to nothing: defaults
    [InlineData("{}", 100, 30f)]
    [InlineData("{\"TimeNoAds\": 40, \"TimeBetweenFullScreenAds\": 12.5}", 40, 12.5f)]
    [InlineData("{\"timenoads\": 5, \"TimeNoAds\": 7}", 7, 30f)]               // the exact key wins over a case variant
    [InlineData("{\"TIMENOADS\": 5, \"SomethingElse\": \"x\"}", 5, 30f)]       // then any case; unknown keys ignored
    [InlineData("{\"TimeNoAds\": -5, \"TimeBetweenFullScreenAds\": -1}", 0, -1f)] // negatives clamped, the interval left alone
    [InlineData("{\"TimeNoAds\": null}", 100, 30f)]
    public void Readable_settings_keep_defaults_for_what_they_do_not_name(string text, int timeNoAds, float interval)
    {
        using var w = new AdsWorld();
        w.RemoteReady(text);
        w.Step(2);
        Assert.Equal(timeNoAds, w.Manager.AdsInfo.TimeNoAds);
        Assert.Equal(interval, w.Manager.TimeBetweenFullScreenAdShow);
        // No row names LowEndTimeNoAds, so it must keep its default of 200 in each of them.
        Assert.Equal(200, w.Manager.AdsInfo.LowEndTimeNoAds);
        Assert.Contains("AdsInfo Retrieved", w.AdLines);
        Assert.Empty(w.Faults);
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("{\"TimeNoAds\": \"abc\"}")]
    [InlineData("{\"TimeNoAds\": 1.5}")]
    [InlineData("{\"RAM_Limit_GB\": 99999999999}")]
    [InlineData("{\"TimeBetweenFullScreenAds\": true}")]
    [InlineData("[1, 2]")]
    [InlineData("\"AdSettings\"")]
    public void Unreadable_settings_log_the_error_and_keep_adverts_off_for_the_run(string text)
    {
        var consent = new ScriptedConsent();
        using var w = new AdsWorld(consent: consent);
        w.RemoteReady(text);
        w.RunFor(30);
        // Single with a predicate demands exactly one match, so an error logged again later in the
        // run fails the test too.
        Assert.Single(w.Faults, e => e.Level == LogLevel.Error && e.Text == ErrorLine);
        // The error line bypasses the manager's event, and the consent step keeps waiting.
        Assert.DoesNotContain(w.Events, e => e.Contains(ErrorLine, StringComparison.Ordinal));
        Assert.DoesNotContain("AdsInfo Retrieved", w.AdLines);
        Assert.Empty(consent.Calls);
        Assert.Null(w.Backend);
        // The default survives even where the text did name TimeNoAds, with "abc" or 1.5.
        Assert.Equal(100, w.Manager.AdsInfo.TimeNoAds);
    }

    [Fact]
    public void Every_member_is_read_and_the_device_class_picks_its_times()
    {
        var r = AdsManager.RemoteConfigStructure.Parse("""
            {"TimeNoAds":1,"TimeHighCPM":2,"TimeMediumCPM":3,"RAM_Limit_GB":4,"LowEndTimeNoAds":5,"LowEndTimeHighCPM":6,
             "LowEndTimeMediumCPM":7,"TimeBetweenFullScreenAds":8.5,"ActionWithANR":-9,"NativeAdOrder":-10}
            """)!;
        // Clamping is a separate step after parsing; -9 and -10 below show that it leaves
        // ActionWithANR and NativeAdOrder alone.
        r.RemoveNegatives();
        // The argument false picks the ordinary times and true the LowEnd ones. The numbers all
        // differ, so a value read into the wrong member shows up.
        Assert.Equal((1, 2, 3), (r.GetTimeNoAds(false), r.GetTimeHighCPM(false), r.GetTimeMediumCPM(false)));
        Assert.Equal((5, 6, 7), (r.GetTimeNoAds(true), r.GetTimeHighCPM(true), r.GetTimeMediumCPM(true)));
        Assert.Equal((4, 8.5f, -9, -10), (r.RAM_Limit_GB, r.TimeBetweenFullScreenAds, r.ActionWithANR, r.NativeAdOrder));
    }
}
