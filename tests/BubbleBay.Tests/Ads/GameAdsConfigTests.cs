/*
 * Checks the ads configuration the game ships, reached by two paths: the manager
 * GameAds.CreateAdsManager returns, and the one instantiated from the managers template after
 * BubbleBayApp.Configure has run. The second path also compares the manager's ids with the android
 * record in AdIdsJson.json, so changing one side alone fails. The last test triggers the
 * low-memory report several times and expects one event.
 */
using System.Text.Json;
using BubbleBay.Services;
using BubbleBay.Tests.Content;
using Zorvani;

namespace BubbleBay.Tests.Ads;

/// <summary>The game's own settings of the ads manager, and the manager's low-memory report.</summary>
public sealed class GameAdsConfigTests
{
    [Fact]
    public void The_toddler_game_never_allows_an_app_open_advert_and_always_tags_requests_as_child_directed()
    {
        using var w = new AdsWorld();
        var manager = BubbleBay.Ads.GameAds.CreateAdsManager();
        Assert.False(manager.m_useAppOpenAd, "app-open adverts must stay off in a game for small children");
        Assert.True(manager.m_tagForChildDirectedTreatment, "every advert request must be child-directed");
        Assert.False(manager.m_useRewarded || manager.m_useRewardedInterstitial, "rewarded formats are off");
        Assert.True(manager.m_useBanner && manager.m_useInterstitial);
        Assert.True(manager.m_testAds);
        Assert.False(manager.m_enableDebugger || manager.m_avoidNoAdsPhaseForTest || manager.m_forceDebugRegion);
    }

    [Fact]
    public void The_managers_object_carries_that_configuration_and_its_ids_match_the_ad_id_record()
    {
        // No manager of the rig's own: the template's becomes the live one.
        using var w = new AppHarness();
        // Configure has to come first, as the template fetched next is looked up in the runtime it
        // sets up.
        new BubbleBayApp().Configure(w.Runtime, new Engine.Hosting.HostOptions());
        var made = w.Runtime.Instantiate(w.Runtime.GetTemplate(ManagersTemplate.Name)!);
        var manager = made.GetComponent<AdsManager>()!;
        Assert.Same(manager, AdsManager.Instance);
        Assert.False(manager.IsUsingAdFormat(AdFormat.APP_OPEN_AD));
        Assert.True(manager.m_tagForChildDirectedTreatment);

        var record = JsonSerializer.Deserialize<AdIdData>(File.ReadAllText(Path.Combine(Repo.AppSources, "AdsManager", "Resources", "AdIdsJson.json")))!.android;
        var ids = manager.m_admobIdsAndroid;
        // PhasesAdId compares by value in the order high, medium, default, so swapped price phases
        // fail as well as wrong ids.
        Assert.Equal(new PhasesAdId(record.bannerHigh, record.bannerMedium, record.banner), ids.m_banner);
        Assert.Equal(new PhasesAdId(record.interstitialHigh, record.interstitialMedium, record.interstitial), ids.m_interstitial);
        Assert.Equal(record.ironsource, manager.m_androidLevelPlayAppKey);
        Assert.Equal("", record.appOpenAd);
    }

    /// <summary>
    /// The event gives memoryMb / 1024 as a whole number: 3584 is 3.5 and goes to the even 4, while
    /// 5750 is about 5.6 and gives 6.
    /// </summary>
    [Theory]
    [InlineData(2560, "2")]   // 2.5 rounds to the even neighbour
    [InlineData(3584, "4")]
    [InlineData(5750, "6")]
    public void A_low_memory_warning_logs_one_analytics_event_per_run(int memoryMb, string gigabytes)
    {
        using var w = new AdsWorld(memoryMb: memoryMb);
        w.Step();
        w.Runtime.RaiseLowMemory();
        w.Runtime.RaiseLowMemory();
        // The forced report shares the once-per-run limit with the system's warnings, so three
        // triggers still leave one event.
        w.Manager.ForceLowMemoryEvent();
        var held = Assert.Single(w.Firebase.eventList);
        Assert.Equal("low_memory", held.eventName);
        Assert.Equal([new AnalyticsParameter("memory", gigabytes), new AnalyticsParameter("model", "Test Phone"), new AnalyticsParameter("action", "none")], held.parameters!);
    }
}
