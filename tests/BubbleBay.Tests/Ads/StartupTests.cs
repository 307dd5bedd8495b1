/*
 * Drives the ads manager from its first frame to a chosen and initialised back end inside an
 * AdsWorld, which supplies the clock, country, memory, consent answers and remote settings, and
 * then reads the trace left behind. AdLines holds the manager's log texts, Events mixes those
 * texts with the raised events so that their order can be compared, and Faults collects warnings
 * and errors. The sequence under test is remote settings, consent, region, network choice and then
 * the phase times, and a refusal at one stage keeps the later ones from running. Switches, consent
 * scripts and factory replacements must be in place before time runs, because start-up reads them
 * on the way.
 */
using System.Globalization;
using BubbleBay.Services.Consent;
using Engine;
using Zorvani;

namespace BubbleBay.Tests.Ads;

/// <summary>Start-up: the wait for remote settings, "AdSettings", consent, region, the back-end choice and the SDK start.</summary>
public sealed class StartupTests
{
    [Fact]
    public void Remote_settings_ready_at_once_are_read_in_the_same_frame_without_a_wait()
    {
        using var w = new AdsWorld().RemoteReady();
        w.Step(3);
        // Equal times mean that both lines were logged in one frame; a first test delayed by half
        // a second would set them apart.
        Assert.Equal(w.TimeOf("Checking Firebase availability"), w.TimeOf("Retrieving AdsInfo"));
    }

    [Theory]
    [InlineData(null, 10.0, 10.5)]   // never ready: read at the first test at or past 10 s
    [InlineData(3.2, 3.5, 3.5)]      // ready between tests: read at the next half-second test
    public void Remote_settings_are_tested_every_half_second_for_at_most_ten_seconds(double? readyAfter, double min, double max)
    {
        using var w = new AdsWorld();
        w.Step();
        var since = w.TimeOf("Checking Firebase availability");
        // The 12 s bound lies beyond the latest accepted read at 10.5 s, so a manager that never
        // reads the settings ends the loop instead of hanging the test.
        while (w.Time < since + 12 && !w.Log.Contains("Retrieving AdsInfo"))
        {
            if (readyAfter is { } r && w.Time >= since + r) w.RemoteReady();
            w.Step();
        }
        var waited = w.TimeOf("Retrieving AdsInfo") - since;
        // Tests fall on frame boundaries, so the timeout case gets a half-second window. The small
        // tolerance absorbs rounding in the summed frame times.
        Assert.InRange(waited, min - 1e-6, max + 1e-6);
        // Read whether or not the flag came true: with nothing served the defaults hold and start-up goes on.
        Assert.Contains("AdsInfo Retrieved", w.AdLines);
    }

    /// <summary>
    /// The comparison is case-sensitive, so "ru" counts as outside Russia. Null and empty give the
    /// same region and are both stored as an empty code, but the log tells them apart: null prints
    /// UNKNOWN and empty prints nothing.
    /// </summary>
    [Theory]
    [InlineData("RU", Region.RUSSIA, "Country: RU, Region: RUSSIA", AdNetwork.LEVELPLAY)]
    [InlineData("ru", Region.NON_RUSSIA, "Country: ru, Region: NON_RUSSIA", AdNetwork.ADMOB)]
    [InlineData("", Region.NON_RUSSIA, "Country: , Region: NON_RUSSIA", AdNetwork.ADMOB)]
    [InlineData(null, Region.NON_RUSSIA, "Country: UNKNOWN, Region: NON_RUSSIA", AdNetwork.ADMOB)]
    public void The_region_is_russia_only_for_the_exact_code_RU(string? country, Region region, string line, AdNetwork network)
    {
        using var w = new AdsWorld(country: country!);
        w.StartBackend();
        // Concatenating a null string adds nothing, so for a null country the expected line ends
        // right after the colon and space.
        Assert.Equal("Locale country code: " + country, w.Log.Entries.Single(e => e.Text.StartsWith("Locale country code: ", StringComparison.Ordinal)).Text);
        Assert.Contains(line, w.AdLines);
        Assert.Contains($"RegionDetected {region}", w.Events);
        Assert.Equal(region, w.Manager.LocationInfo!._region);
        Assert.Equal(country ?? "", w.Manager.LocationInfo._countryCode);
        Assert.Equal(network, w.Manager.GetSelectedAdNetwork());
        // Phases run only with AdMob outside Russia.
        Assert.Equal(network == AdNetwork.ADMOB ? AdPhase.NO_ADS : null, w.Manager.CurrentAdPhase);
        // The locale line goes straight to the debug log, not through the manager's event.
        Assert.DoesNotContain(w.Events, e => e.Contains("Locale country code", StringComparison.Ordinal));
    }

    /// <summary>
    /// The RegionDetected event carries what the device reported, while LocationInfo ends up with
    /// the forced region. Code that needs the region in effect must therefore read LocationInfo and
    /// not rely on the event.
    /// </summary>
    [Fact]
    public void A_forced_russia_region_on_a_german_device_is_applied_after_the_detected_region_is_reported()
    {
        using var w = new AdsWorld(m => { m.m_forceDebugRegion = true; m.m_debugRegion = Region.RUSSIA; }, country: "DE");
        w.StartBackend();
        Assert.Contains("RegionDetected NON_RUSSIA", w.Events);
        Assert.Contains("FORCED REGION: RUSSIA", w.AdLines);
        Assert.True(w.AdLines.IndexOf("Country: DE, Region: NON_RUSSIA") < w.AdLines.IndexOf("FORCED REGION: RUSSIA"));
        Assert.Equal(Region.RUSSIA, w.Manager.LocationInfo!._region);
        Assert.Equal(AdNetwork.LEVELPLAY, w.Manager.GetSelectedAdNetwork());
        Assert.Null(w.Manager.CurrentAdPhase);
        // The list is matched by whole text, so case matters: "AdsInfo Retrieved" comes from
        // reading the remote settings, while this lower-case line comes later, with the device
        // memory and phase times. Its absence shows that this later setup is skipped for
        // LevelPlay.
        Assert.DoesNotContain("AdsInfo retrieved", w.AdLines);
    }

    /// <summary>
    /// Action 1 moves a player with earlier freezes to LevelPlay and 2 turns adverts off for the
    /// session. The other values tried, 3 and -1, log a line and carry on with AdMob. Without a
    /// freeze history the action has no effect and nothing is logged, as the rows with false and
    /// null show.
    /// </summary>
    [Theory]
    [InlineData(true, 1, "User experienced ANRs before, Ads will be served by LevelPlay", AdNetwork.LEVELPLAY)]
    [InlineData(true, 2, "User experienced ANRs before, Ads will be disabled", null)]
    [InlineData(true, 3, "User experienced ANRs before, but Ads will continue normally", AdNetwork.ADMOB)]
    [InlineData(true, -1, "User experienced ANRs before, but Ads will continue normally", AdNetwork.ADMOB)]
    [InlineData(false, 2, null, AdNetwork.ADMOB)]
    [InlineData(null, 1, null, AdNetwork.ADMOB)]   // no tracker in this build: no freeze history
    public void A_freeze_history_acts_on_the_remote_ActionWithANR(bool? hadAnr, int action, string? line, AdNetwork? network)
    {
        using var w = new AdsWorld(m => { m.m_useBanner = m.m_useInterstitial = m.m_useAppOpenAd = true; }, country: "DE", hadAnr: hadAnr);
        // The banner is asked for before a back end exists. The manager remembers the request,
        // which is why the disabled case below has to find the current banner back at NONE.
        w.Manager.ShowBanner(false);
        w.RemoteReady($"{{\"ActionWithANR\": {action}}}");
        w.RunFor(2);

        Assert.Equal(network, w.Manager.GetSelectedAdNetwork());
        // Selected means that the choice has been made, not that a network was found: with action
        // 2 this is true while the selected network is null. Callers have to check both.
        Assert.True(w.Manager.IsAdNetworkSelected());
        Assert.Contains($"AdNetworkSelected {network?.ToString() ?? "none"}", w.Events);
        if (line is null) Assert.DoesNotContain(w.AdLines, l => l.StartsWith("User experienced ANRs", StringComparison.Ordinal));
        else Assert.Contains(line, w.AdLines);
        // LevelPlay is never phased, even outside Russia.
        Assert.Equal(network == AdNetwork.ADMOB ? AdPhase.NO_ADS : null, w.Manager.CurrentAdPhase);
        if (network is null)
        {
            Assert.Contains("AdsSystem could not be created, Ads will not be shown this session", w.AdLines);
            Assert.False(w.Manager.UseBanner || w.Manager.UseInterstitial || w.Manager.UseAppOpenAd);
            Assert.Equal(BannerType.NONE, w.Manager.m_currentBanner);
            // Every facade call now does nothing and every query answers false or 0.
            w.Manager.ShowBanner(true);
            w.Manager.ShowInterstitialAd();
            Assert.False(w.Manager.IsSDKInitialized() || w.Manager.IsInterstitialAdLoaded() || w.Manager.IsBannerShowing());
            Assert.Equal(0f, w.Manager.GetBannerHeight());
        }
        // Turning adverts off through the remote action is an ordinary outcome and leaves no
        // warning or error, unlike a back end missing from the build.
        Assert.Empty(w.Faults);
    }

    [Fact]
    public void Consent_error_3_skips_the_form_and_the_initialisation_completes_the_consent_process()
    {
        var consent = new ScriptedConsent { UpdateError = new ConsentError(3, "misconfigured") };
        using var w = new AdsWorld(m => m.m_tagForChildDirectedTreatment = true, consent: consent);
        var backend = w.StartBackend();

        // The single call shows that the form was never requested after the failed update.
        Assert.Equal(["update"], consent.Calls);
        Assert.True(consent.UnderAgeTag);
        Assert.Contains("Error 3: Publishers misconfig. Initialize Ad System", w.AdLines);
        // Because the form is skipped, its path cannot raise the completion event. Exactly one is
        // expected, so listeners are neither left waiting nor called twice.
        Assert.Single(w.Events, "ConsentProcessCompleted");
        Assert.True(w.Manager.IsConsentProcessCompleted);
        // Raised by the initialisation routine itself: after the code-3 line, before the back end is chosen.
        Assert.True(w.Events.IndexOf("ConsentProcessCompleted") > w.Events.IndexOf("log GENERAL: Error 3: Publishers misconfig. Initialize Ad System"));
        Assert.True(w.Events.IndexOf("ConsentProcessCompleted") < w.Events.FindIndex(e => e.StartsWith("RegionDetected", StringComparison.Ordinal)));
        Assert.Equal(1, backend.InitializeCalls);
    }

    /// <summary>
    /// Code 3 is the exception tested above; a known code such as 1 and an unknown one such as -42
    /// are treated alike.
    /// </summary>
    [Theory]
    [InlineData(1, "internal")]
    [InlineData(-42, "an unknown code")]
    public void Any_other_consent_update_error_is_logged_and_keeps_adverts_off(int code, string message)
    {
        using var w = new AdsWorld(consent: new ScriptedConsent { UpdateError = new ConsentError(code, message) });
        w.RemoteReady();
        w.RunFor(5);
        Assert.Contains($"Consent info update failed: {code}. Error msg:{message}. Ads will not be shown this session", w.AdLines);
        Assert.Null(w.Backend);
        // Start-up stops before the network choice, so not even the selected flag is set. This
        // differs from action 2 on freezes, where the choice is made and comes out as none.
        Assert.False(w.Manager.IsAdNetworkSelected());
        Assert.DoesNotContain("ConsentProcessCompleted", w.Events);
    }

    [Fact]
    public void A_form_error_completes_the_consent_process_first_then_logs_and_keeps_adverts_off()
    {
        var consent = new ScriptedConsent { Status = PrivacyOptionsRequirementStatus.Required, FormError = new ConsentError(5, "form broke") };
        using var w = new AdsWorld(consent: consent);
        w.RemoteReady();
        w.RunFor(3);
        var completed = w.Events.IndexOf("ConsentProcessCompleted");
        Assert.True(completed >= 0);
        // The event and the log line must be neighbours: completed + 1 allows nothing in between
        // and fixes the event as the first of the two.
        Assert.Equal(completed + 1, w.Events.IndexOf("log GENERAL: Consent gathering failed: 5. Error msg:form broke"));
        // The status is Required here, but a failed form still does not enable modification.
        Assert.DoesNotContain("ConsentFormModificationEnabled", w.Events);
        Assert.Null(w.Backend);
    }

    /// <summary>
    /// The two results are independent: the privacy status decides whether the form can be
    /// reopened, and CanRequest decides whether a back end is created. In the last row the player
    /// may reopen the form although no adverts start.
    /// </summary>
    [Theory]
    [InlineData(PrivacyOptionsRequirementStatus.Required, true, true)]
    [InlineData(PrivacyOptionsRequirementStatus.NotRequired, true, false)]
    [InlineData(PrivacyOptionsRequirementStatus.Required, false, true)]
    public void Gathered_consent_enables_modification_under_the_regime_and_starts_adverts_only_when_allowed(
        PrivacyOptionsRequirementStatus status, bool canRequest, bool underRegime)
    {
        var consent = new ScriptedConsent { Status = status, CanRequest = canRequest };
        using var w = new AdsWorld(consent: consent);
        w.RemoteReady();
        w.RunFor(3);
        Assert.Equal(["update", "form"], consent.Calls);
        Assert.Contains("PrivacyOptionsRequirementStatus: " + status, w.AdLines);
        Assert.Equal(underRegime, w.Manager.IsUserUnderGDPR);
        Assert.Equal(underRegime, w.Manager.IsConsentFormModificationEnabled());
        Assert.Equal(underRegime ? 1 : 0, w.Events.Count(e => e == "ConsentFormModificationEnabled"));
        Assert.Contains(canRequest ? "Can request Ads" : "Cannot request Ads", w.AdLines);
        Assert.Equal(canRequest, w.Backend is not null);
    }

    /// <summary>
    /// German formatting writes a decimal comma, so a number formatted with the current culture
    /// would appear as "22,5" or "3,5" and fail the comparison.
    /// </summary>
    [Fact]
    public void A_full_start_up_logs_every_line_in_order_with_numbers_in_the_invariant_culture()
    {
        var saved = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            // 3584 MB / 1024 is 3.5 GB, below the remote limit of 4, so the device is low-end.
            // TimeNoAds changes the high-end time alone: it becomes 50 while the low-end time
            // stays at 200.
            using var w = new AdsWorld(country: "FR", memoryMb: 3584);
            w.RemoteReady("{\"TimeBetweenFullScreenAds\": 22.5, \"TimeNoAds\": 50, \"RAM_Limit_GB\": 4}");
            w.StartBackend();
            // The whole list is compared, so an added, missing or reordered log line fails this
            // test.
            Assert.Equal(
            [
                "Checking Firebase availability",
                "Retrieving AdsInfo",
                "AdsInfo Retrieved",
                "Consent info updated",
                "PrivacyOptionsRequirementStatus: NotRequired",
                "Can request Ads",
                "Country: FR, Region: NON_RUSSIA",
                "Device memory: 3.5 GB",
                "AdsInfo retrieved",
                "Time between fullscreen ads: 22.5",
                "Low-end device (Limit: 4GB)",
                "NoAds time. high-end: 50. low-end: 200",
                "HighCPM time. high-end: 100. low-end: 200",
                "MediumCPM time. high-end: 100. low-end: 200",
            ], w.AdLines);
            // The last-shown time starts at minus the interval, as if an advert had been shown
            // 22.5 s before time zero. The first full-screen advert is therefore not held back as
            // soon as the clock has moved.
            Assert.Equal(-22.5f, w.Manager.m_lastTimeFullScreenAdShown);
            Assert.Equal(1, w.Backend!.InitializeCalls);
        }
        finally
        {
            // The culture belongs to the thread, which may go on to run other tests, so it is
            // restored even when an assertion fails.
            CultureInfo.CurrentCulture = saved;
        }
    }

    /// <summary>
    /// Memory is compared in GB: 2048 / 1024 is exactly 2 and not below the limit, while 2047 /
    /// 1024 is just under it. With the limit clamped from -3 to 0, no device can fall below it.
    /// </summary>
    [Theory]
    [InlineData(2048, 2, "High")]   // exactly the limit: high-end (the comparison is strict)
    [InlineData(2047, 2, "Low")]
    [InlineData(1024, 0, "High")]   // a negative limit is clamped to 0
    public void A_device_below_the_memory_limit_is_low_end(int memoryMb, int limitAfterClamp, string end)
    {
        using var w = new AdsWorld(memoryMb: memoryMb);
        // The parameter is the limit expected after clamping, so the row with 0 sends -3 and the
        // others send 2 unchanged.
        w.RemoteReady(limitAfterClamp == 0 ? "{\"RAM_Limit_GB\": -3}" : "{\"RAM_Limit_GB\": 2}");
        w.StartBackend();
        Assert.Contains($"{end}-end device (Limit: {limitAfterClamp}GB)", w.AdLines);
    }

    [Fact]
    public void An_sdk_that_already_runs_is_not_started_again_and_ids_are_trimmed()
    {
        using var w = new AdsWorld(m =>
        {
            m.m_admobIdsAndroid.m_banner = new PhasesAdId(" high ", "\tmedium", "normal\n");
            m.m_admobIdsAndroid.m_interstitial = new PhasesAdId("ih ", " im", " in ");
            m.m_admobIdsAndroid.m_rewarded = " r ";
            // A null id must come out as an empty string, as asserted at the end, and must not
            // make the trimming throw.
            m.m_admobIdsAndroid.m_appOpenAd = null!;
        });
        w.RemoteReady();
        // Replaced after the world is built, because the world installs scripted back ends of its
        // own, and before time runs, because start-up calls this factory.
        AdsSystemFactory.AdMob = o =>
        {
            var b = o.AddComponent(new ScriptedAdsSystem(AdNetwork.ADMOB)) ;
            // Set before the factory returns, so the manager already sees a running SDK when it
            // receives the back end and skips Initialize.
            b.SdkStarted = true;
            return b;
        };
        w.RunFor(2);
        var backend = w.Runtime.FindFirst<ScriptedAdsSystem>()!;
        Assert.Equal(0, backend.InitializeCalls);
        Assert.Equal(new PhasesAdId("high", "medium", "normal"), w.Manager.AdmobBannerID);
        Assert.Equal(new PhasesAdId("ih", "im", "in"), w.Manager.AdmobInterstitialID);
        Assert.Equal("r", w.Manager.AdmobRewardedID);
        Assert.Equal("", w.Manager.AdmobAppOpenAdID);
    }

    [Fact]
    public void The_levelplay_key_is_trimmed()
    {
        // Trimming covers the carriage return and line feed as well as spaces, as a pasted key may
        // carry them.
        using var w = new AdsWorld(m => m.m_androidLevelPlayAppKey = "  key42 \r\n", country: "RU");
        w.StartBackend();
        Assert.Equal("key42", w.Manager.LevelPlayAppKey);
    }

    [Fact]
    public void Missing_components_leave_start_up_as_it_is_without_them()
    {
        // LevelPlay chosen in a build without it: a clear error line and no back end; a debug overlay
        // asked for without its template: one warning and no overlay.
        using var w = new AdsWorld(m => m.m_enableDebugger = true, country: "RU");
        // Country RU leads to LevelPlay, and with its factory gone the choice cannot be carried
        // out. The manager does not fall back to AdMob.
        AdsSystemFactory.LevelPlay = null;
        w.RemoteReady();
        w.RunFor(3);
        Assert.Single(w.Faults, e => e.Level == LogLevel.Warning && e.Text.Contains("AdsManagerDebugger", StringComparison.Ordinal));
        Assert.Single(w.Faults, e => e.Level == LogLevel.Error && e.Text.Contains("LEVELPLAY back end is not part of this build", StringComparison.Ordinal));
        Assert.Contains("AdsSystem could not be created, Ads will not be shown this session", w.AdLines);
        // The choice still counts as made, with null as its result, so code waiting for a
        // selection is released.
        Assert.True(w.Manager.IsAdNetworkSelected());
        Assert.Null(w.Manager.GetSelectedAdNetwork());
    }
}
