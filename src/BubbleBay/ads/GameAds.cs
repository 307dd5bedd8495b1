using Engine;
using Engine.Hosting;
using Zorvani;

namespace BubbleBay.Ads;

/// <summary>
/// The game's own side of the advert framework: the manager's settings and unit ids for this game,
/// the local test network that stands in for the phone's advert SDKs, and the tier its strip shows.
/// </summary>
public static class GameAds
{
    /// <summary>
    /// The ads manager's settings for a toddlers' game: banners and interstitials only (no rewarded
    /// formats, never an app-open advert), every request child-directed, the networks' test adverts,
    /// and our own unit ids (the same as the project's ad-id record).
    /// </summary>
    public static AdsManager CreateAdsManager() => new()
    {
        m_testAds = true,
        m_tagForChildDirectedTreatment = true,
        m_detectANR = true,
        m_useBanner = true,
        m_useInterstitial = true,
        m_useRewarded = false,
        m_useRewardedInterstitial = false,
        m_useAppOpenAd = false,
        m_admobIdsAndroid = new AdmobAdsSystem.PlacementIds
        {
            m_banner = new PhasesAdId(
                "ca-app-pub-7261548093102657/8033616382",
                "ca-app-pub-7261548093102657/2659779725",
                "ca-app-pub-7261548093102657/1183046529"),
            m_interstitial = new PhasesAdId(
                "ca-app-pub-7261548093102657/3304550130",
                "ca-app-pub-7261548093102657/4617631801",
                "ca-app-pub-7261548093102657/5930713471"),
            m_rewarded = "",
            m_rewardedInterstitial = "",
            m_appOpenAd = "",
        },
        m_androidLevelPlayAppKey = "1f9b3c2d5",
    };

    /// <summary>
    /// The local test network in place of the phone's advert network, with its layer above every
    /// scene. Headless runs keep it in step with the frames so a run repeats exactly.
    /// </summary>
    public static void InstallTestNetwork(Runtime runtime, TestNetworkOptions options, HostOptions host)
    {
        var config = options.Resolve(runtime.Resources);
        var network = LocalAdNetwork.For(runtime, config, host.Seed);
        network.Lockstep = host.Headless;
        // Testers see each drawn advert's tier and unit with --trace; a parent sees a plain test advert.
        TestAdLayer.ShowDetails = Log.TraceEnabled;
        TestAdLayer.Install(runtime, network, BannerTier);
        Log.Trace($"test network: {config}");
    }

    /// <summary>
    /// The phase tier of a banner unit, for the test strip: the tier whose unit it is in the manager's
    /// settings; a unit of several tiers or of none (the networks' test unit serves all three) was
    /// asked for in the manager's current phase.
    /// </summary>
    internal static string BannerTier(string unit)
    {
        if (AdsManager.Instance is not { } ads) return "";
        var ids = ads.AdmobBannerID;
        string? tier = null;
        var matches = 0;
        if (ids.m_highCPM == unit) { tier = nameof(AdPhase.HIGH_CPM); matches++; }
        if (ids.m_mediumCPM == unit) { tier = nameof(AdPhase.MEDIUM_CPM); matches++; }
        if (ids.m_normalCPM == unit) { tier = nameof(AdPhase.NORMAL_CPM); matches++; }
        if (matches == 1) return tier!;
        return ads.CurrentAdPhase?.ToString() ?? "no phase";
    }
}
