using BubbleBay.Services.Consent;
using Engine;

namespace Zorvani;

public sealed partial class AdsManager
{
    /// <summary>Privacy-options form: how long to wait before trying again after an error, and how many tries after the first.</summary>
    private const float CONSENT_FORM_RETRY_SECONDS = 2f;
    private const int CONSENT_FORM_MAX_RETRIES = 3;

    private int m_consentFormRetries;

    /// <summary>Remote settings, then <see cref="Initialize"/>: the overlay, the freeze tracker, the wait for remote configuration and the reading of "AdSettings".</summary>
    private IEnumerable<Wait> StartUp()
    {
        if (m_enableDebugger)
        {
            if (Runtime.TemplateNames.Contains(DEBUGGER_TEMPLATE)) Runtime.Instantiate(Runtime.GetTemplate(DEBUGGER_TEMPLATE)!);
            else Engine.Log.Warning($"AdsManager: there is no '{DEBUGGER_TEMPLATE}' template in this build; the ads debug overlay is not shown.");
            yield return Wait.EndOfFrame;
        }
        if (m_detectANR)
        {
            // Without a tracker in this build the device counts as having no freeze history.
            m_freezeTracker = AdsSystemFactory.FreezeTracker?.Invoke(SceneObject);
            yield return Wait.EndOfFrame;
        }

        Log("Checking Firebase availability");
        var since = Runtime.Clock.Time;
        // The first test is at once; then every half second until ready or 10 seconds have passed.
        while (!IsRemoteReady() && Runtime.Clock.Time - since + 1e-6 < MAX_WAIT_SECONDS)
            yield return Wait.Seconds(WAIT_SECONDS_INTERVAL);

        ReadAdSettings();
        Initialize();
    }

    /// <summary>Reads "AdSettings": an empty value keeps the defaults; one that cannot be read keeps adverts off for the run.</summary>
    private void ReadAdSettings()
    {
        Log("Retrieving AdsInfo");
        RemoteConfigStructure? parsed;
        try
        {
            parsed = RemoteConfigStructure.Parse(ReadRemoteText(REMOTE_CONFIG_JSON_NAME));
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException)
        {
            Engine.Log.Error("AdsManager: Error retrieving json from RemoteConfig with key 'AdSettings'");
            Engine.Log.Trace("AdSettings: " + e.Message);
            return;
        }
        if (parsed is not null) m_adsInfo = parsed;
        m_adsInfo.RemoveNegatives();
        m_adsInfoRetrieved = true;
        Log("AdsInfo Retrieved");
    }

    /// <summary>Start-up has begun the consent step: a second call would make a second back end.</summary>
    private bool m_initializeCalled;

    /// <summary>Begins the consent step once the remote settings were read (tested once a second, without limit). Runs once per manager.</summary>
    public void Initialize()
    {
        if (m_initializeCalled)
        {
            Log("AdsManager is already initializing; Initialize ignored");
            return;
        }
        m_initializeCalled = true;
        StartRoutine(WaitForAdsInfo());
    }

    private IEnumerable<Wait> WaitForAdsInfo()
    {
        while (!m_adsInfoRetrieved) yield return Wait.Seconds(1);
        RequestConsentInfo();
    }

    private void RequestConsentInfo()
    {
        var consent = ConsentServices.Current;
        consent.RequestConsentInfoUpdate(m_tagForChildDirectedTreatment, error =>
        {
            if (IsDestroyed) return;
            if (error is { Code: 3 })
            {
                Log($"Error {Num(error.Code)}: Publishers misconfig. Initialize Ad System");
                StartRoutine(InitializationRoutine());
                return;
            }
            if (error is not null)
            {
                Log($"Consent info update failed: {Num(error.Code)}. Error msg:{error.Message}. Ads will not be shown this session");
                return;
            }
            Log("Consent info updated");
            var status = consent.PrivacyOptionsRequirementStatus;
            Log("PrivacyOptionsRequirementStatus: " + status);
            if (status == PrivacyOptionsRequirementStatus.Required) m_userUnderGDPR = true;
            consent.LoadAndShowConsentFormIfRequired(formError =>
            {
                if (!IsDestroyed) ConsentGathered(consent, formError);
            });
        });
    }

    /// <summary>The form was shown and dismissed, or was not needed.</summary>
    private void ConsentGathered(IConsentService consent, ConsentError? formError)
    {
        CompleteConsentProcess();
        if (formError is not null)
        {
            Log($"Consent gathering failed: {Num(formError.Code)}. Error msg:{formError.Message}");
            return;
        }
        if (m_userUnderGDPR)
        {
            m_consentForm = null;
            m_isConsentFormModificationEnabled = true;
            OnConsentFormModificationEnabled?.Invoke();
        }
        if (consent.CanRequestAds())
        {
            Log("Can request Ads");
            StartRoutine(InitializationRoutine());
        }
        else Log("Cannot request Ads");
    }

    private void CompleteConsentProcess()
    {
        if (m_isConsentProcessCompleted) return;
        m_isConsentProcessCompleted = true;
        OnConsentProcessCompleted?.Invoke();
    }

    /// <summary>Back end, ids and events, the device's class and the phases, then the SDK.</summary>
    private IEnumerable<Wait> InitializationRoutine()
    {
        CompleteConsentProcess();
        ChooseAdsSystem();
        if (m_adsSystem is null)
        {
            Log("AdsSystem could not be created, Ads will not be shown this session");
            yield break;
        }
        yield return Wait.EndOfFrame;

        SetIds();
        RegisterToEvents();

        var gigabytes = Runtime.Device.TotalMemoryMb * 0.0009765625f;
        Log("Device memory: " + Num(gigabytes) + " GB");

        if (m_locationInfo!._region != Region.RUSSIA)
        {
            if (m_avoidNoAdsPhaseForTest)
            {
                m_adsInfo.TimeNoAds = m_adsInfo.TimeHighCPM = m_adsInfo.TimeMediumCPM = 0;
                m_adsInfo.LowEndTimeNoAds = m_adsInfo.LowEndTimeHighCPM = m_adsInfo.LowEndTimeMediumCPM = 0;
                m_adsInfo.TimeBetweenFullScreenAds = 1;
            }
            Log("AdsInfo retrieved");
            m_isLowMemoryDevice = gigabytes < m_adsInfo.RAM_Limit_GB;
            Log("Time between fullscreen ads: " + Num(m_adsInfo.TimeBetweenFullScreenAds));
            Log((m_isLowMemoryDevice ? "Low" : "High") + "-end device (Limit: " + Num(m_adsInfo.RAM_Limit_GB) + "GB)");
            Log("NoAds time. high-end: " + Num(m_adsInfo.TimeNoAds) + ". low-end: " + Num(m_adsInfo.LowEndTimeNoAds));
            Log("HighCPM time. high-end: " + Num(m_adsInfo.TimeHighCPM) + ". low-end: " + Num(m_adsInfo.LowEndTimeHighCPM));
            Log("MediumCPM time. high-end: " + Num(m_adsInfo.TimeMediumCPM) + ". low-end: " + Num(m_adsInfo.LowEndTimeMediumCPM));
            if (m_adsSystem.NetworkName == AdNetwork.ADMOB) StartPhases();
        }

        // The first full-screen advert is not held back by the interval.
        m_lastTimeFullScreenAdShown = -m_adsInfo.TimeBetweenFullScreenAds;
        if (!m_adsSystem.IsSDKInitialized()) m_adsSystem.Initialize();
    }

    /// <summary>The region from the locale's country, then the back end by freeze history and region.</summary>
    private void ChooseAdsSystem()
    {
        // The platform gives "" for a locale without a country; null only when it could not answer at all.
        var code = Runtime.Device.Country;
        Engine.Log.Info("Locale country code: " + code);
        var region = code == "RU" ? Region.RUSSIA : Region.NON_RUSSIA;
        m_locationInfo = new LocationInfo(code ?? "", region);
        Log("Country: " + (code ?? "UNKNOWN") + ", Region: " + region);
        OnRegionDetected?.Invoke(region);

        var decided = false;
        if (m_freezeTracker is { } tracker && tracker.HadANR())
        {
            switch ((ActionsWithANR)m_adsInfo.ActionWithANR)
            {
                case ActionsWithANR.NOADS:
                    Log("User experienced ANRs before, Ads will be disabled");
                    m_useBanner = m_useInterstitial = m_useRewarded = m_useRewardedInterstitial = m_useAppOpenAd = false;
                    if (m_currentBanner != BannerType.NONE) DestroyBanner();
                    decided = true;
                    break;
                case ActionsWithANR.CHANGE_TO_LEVELPLAY:
                    Log("User experienced ANRs before, Ads will be served by LevelPlay");
                    m_adsSystem = CreateAdsSystem(AdNetwork.LEVELPLAY);
                    decided = true;
                    break;
                default:
                    Log("User experienced ANRs before, but Ads will continue normally");
                    break;
            }
        }
        if (!decided)
        {
            if (m_forceDebugRegion)
            {
                Log(string.Format(System.Globalization.CultureInfo.InvariantCulture, "FORCED REGION: {0}", m_debugRegion));
                m_locationInfo._region = m_debugRegion;
            }
            m_adsSystem = CreateAdsSystem(m_locationInfo._region == Region.RUSSIA ? AdNetwork.LEVELPLAY : AdNetwork.ADMOB);
        }
        m_isAdNetworkSelected = true;
        OnAdNetworkSelected?.Invoke(m_adsSystem?.NetworkName);
    }

    /// <summary>Adds the back end's component to the manager's own object; null (with an error line) when this build has none.</summary>
    private IAdsSystem? CreateAdsSystem(AdNetwork network)
    {
        var make = network == AdNetwork.ADMOB ? AdsSystemFactory.AdMob : AdsSystemFactory.LevelPlay;
        if (make is null)
        {
            // A device sent to LevelPlay (Russia, or by its freeze history) ends up without adverts: that is an error of the build.
            var line = $"AdsManager: the {network} back end is not part of this build; no adverts this session.";
            if (network == AdNetwork.LEVELPLAY) Engine.Log.Error(line);
            else Log(line);
            return null;
        }
        return make(SceneObject);
    }

    /// <summary>The ids the chosen back end reads, without surrounding white space.</summary>
    private void SetIds()
    {
        static string Trim(string? s) => (s ?? "").Trim();
        if (m_adsSystem!.NetworkName == AdNetwork.LEVELPLAY)
        {
            m_levelPlayAppKey = Trim(m_androidLevelPlayAppKey);
            return;
        }
        var ids = m_admobIdsAndroid;
        m_admobBannerID = new PhasesAdId(Trim(ids.m_banner.m_highCPM), Trim(ids.m_banner.m_mediumCPM), Trim(ids.m_banner.m_normalCPM));
        m_admobInterstitialID = new PhasesAdId(Trim(ids.m_interstitial.m_highCPM), Trim(ids.m_interstitial.m_mediumCPM), Trim(ids.m_interstitial.m_normalCPM));
        m_admobRewardedID = Trim(ids.m_rewarded);
        m_admobRewardedInterstitialID = Trim(ids.m_rewardedInterstitial);
        m_admobAppOpenAdID = Trim(ids.m_appOpenAd);
    }

    // ---------------------------------------------------------------- privacy options

    /// <summary>Offers the consent form again (the privacy-options entry point).</summary>
    public void ShowConsentForm()
    {
        m_consentFormRetries = 0;
        LoadConsentForm();
    }

    private void LoadConsentForm()
    {
        Log("Loading Consent Form");
        ConsentServices.Current.LoadForm((form, error) =>
        {
            if (IsDestroyed) return;
            if (error is not null || form is null)
            {
                m_consentForm = null;
                Log($"Error loading consent form. Error code: {Num(error?.Code ?? 0)}. Error msg:{error?.Message ?? "no form"}");
                RetryConsentForm();
                return;
            }
            Log("Consent form loaded. Showing form...");
            m_consentForm = form;
            form.Show(showError =>
            {
                if (IsDestroyed || showError is null) return;
                m_consentForm = null;
                Log($"Error showing consent form. Error code: {Num(showError.Code)}. Error msg:{showError.Message}");
                RetryConsentForm();
            });
        });
    }

    /// <summary>After an error the form is tried again a little later, a few times at most.</summary>
    private void RetryConsentForm()
    {
        if (m_consentFormRetries >= CONSENT_FORM_MAX_RETRIES)
        {
            Log($"Consent form could not be shown after {Num(CONSENT_FORM_MAX_RETRIES)} retries; giving up until it is asked for again");
            return;
        }
        m_consentFormRetries++;
        StartRoutine(RetryConsentFormLater());
    }

    private IEnumerable<Wait> RetryConsentFormLater()
    {
        yield return Wait.RealSeconds(CONSENT_FORM_RETRY_SECONDS);
        LoadConsentForm();
    }
}
