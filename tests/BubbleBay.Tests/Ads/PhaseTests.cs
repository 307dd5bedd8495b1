using Engine;
using Zorvani;

namespace BubbleBay.Tests.Ads;

/// <summary>Advert phases over the stored play time, the played-time counter, the banner refresh and the full-screen interval.</summary>
public sealed class PhaseTests
{
    /// <summary>Each phase change with the seconds of play since the phases started.</summary>
    private static List<(AdPhase? Phase, double After)> Changes(AdsWorld w, double seconds)
    {
        var start = w.Time;
        var changes = new List<(AdPhase?, double)>();
        AdsManager.OnAdPhaseChanged += p => changes.Add((p, Math.Round(w.Time - start, 3)));
        w.RunFor(seconds);
        return changes;
    }

    [Theory]
    [InlineData(4096, 100, 200, 300)]   // high-end
    [InlineData(1024, 200, 400, 600)]   // low-end (below the 2 GB default limit)
    public void A_fresh_install_moves_through_the_phases_with_play_time_and_stops_at_normal(int memoryMb, int high, int medium, int normal)
    {
        using var w = new AdsWorld(memoryMb: memoryMb);
        w.StartBackend();
        Assert.Equal(AdPhase.NO_ADS, w.Manager.CurrentAdPhase);
        var changes = Changes(w, normal + 60);
        Assert.Equal([(AdPhase.HIGH_CPM, high), (AdPhase.MEDIUM_CPM, medium), (AdPhase.NORMAL_CPM, normal)], changes);
        // The routine has ended: the counter stays where the last step left it.
        Assert.Equal(normal, w.Runtime.Settings.GetInt(AdsManager.PLAYED_TIME_PPKEY));
        Assert.Equal(AdPhase.NORMAL_CPM, w.Manager.CurrentAdPhase);
    }

    [Theory]
    [InlineData(250, "{}", AdPhase.MEDIUM_CPM, 50)]          // a stored 250 starts in the medium phase; one change, at 300
    [InlineData(0, "{\"TimeNoAds\": 0}", AdPhase.HIGH_CPM, 100)]   // A = 0: the high phase even on a fresh install
    [InlineData(255, "{}", AdPhase.MEDIUM_CPM, 50)]          // a remainder from another version is kept; steps still add 10
    public void The_phase_at_start_comes_from_the_stored_counter_without_an_event(int stored, string settings, AdPhase atStart, double firstChange)
    {
        var store = SettingsStore.InMemory();
        store.SetInt(AdsManager.PLAYED_TIME_PPKEY, stored);
        using var w = new AdsWorld(store: store);
        w.RemoteReady(settings);
        w.StartBackend();
        Assert.Equal(atStart, w.Manager.CurrentAdPhase);
        var changes = Changes(w, 400);
        Assert.Equal(firstChange, changes[0].After);
        Assert.Equal(AdPhase.NORMAL_CPM, changes[^1].Phase);
        if (stored == 255) Assert.Equal(305, store.GetInt(AdsManager.PLAYED_TIME_PPKEY));
    }

    [Theory]
    [InlineData(-2147483646, "{}", 100, 100)]                                 // a stored negative counts from 0
    [InlineData(int.MaxValue - 5, "{\"TimeNoAds\": 2147483647}", 10, int.MaxValue)] // the sum stops at the largest time
    public void A_stored_played_time_out_of_range_is_clamped_when_read_and_saturates_when_added(int stored, string settings, double highAfter, int storedThen)
    {
        var store = SettingsStore.InMemory();
        store.SetInt(AdsManager.PLAYED_TIME_PPKEY, stored);
        using var w = new AdsWorld(store: store);
        w.RemoteReady(settings);
        w.StartBackend();
        Assert.Equal(AdPhase.NO_ADS, w.Manager.CurrentAdPhase);

        var changes = Changes(w, highAfter + 1);
        Assert.Equal((AdPhase.HIGH_CPM, highAfter), changes[0]);
        Assert.Equal(storedThen, store.GetInt(AdsManager.PLAYED_TIME_PPKEY));
    }

    [Fact]
    public void The_test_switch_zeroes_the_times_starts_in_normal_without_a_routine_and_sets_a_one_second_interval()
    {
        using var w = new AdsWorld(m => m.m_avoidNoAdsPhaseForTest = true);
        w.RemoteReady("{\"TimeBetweenFullScreenAds\": 45}");
        w.StartBackend();
        Assert.Equal(AdPhase.NORMAL_CPM, w.Manager.CurrentAdPhase);
        Assert.Equal(1f, w.Manager.TimeBetweenFullScreenAdShow);
        Assert.Equal(-1f, w.Manager.m_lastTimeFullScreenAdShown);
        Assert.Contains("NoAds time. high-end: 0. low-end: 0", w.AdLines);
        Assert.Empty(Changes(w, 30));
        Assert.False(w.Runtime.Settings.HasKey(AdsManager.PLAYED_TIME_PPKEY));
    }

    [Fact]
    public void The_high_phase_logs_before_its_event_and_the_others_raise_first()
    {
        using var w = new AdsWorld();
        w.StartBackend();
        w.Events.Clear();
        w.RunFor(300);
        Assert.Equal(
        [
            "log GENERAL: HighCPM phase started", "AdPhaseChanged HIGH_CPM",
            "AdPhaseChanged MEDIUM_CPM", "log GENERAL: MediumCPM phase started",
            "AdPhaseChanged NORMAL_CPM", "log GENERAL: NormalCPM phase started",
        ], w.Events);
    }

    [Fact]
    public void Zero_length_phases_reached_by_the_routine_last_one_step_each()
    {
        using var w = new AdsWorld();
        w.RemoteReady("{\"TimeNoAds\": 10, \"TimeHighCPM\": 0, \"TimeMediumCPM\": 0}");
        w.StartBackend();
        Assert.Equal([(AdPhase.HIGH_CPM, 10), (AdPhase.MEDIUM_CPM, 20), (AdPhase.NORMAL_CPM, 30)], Changes(w, 60));
    }

    [Fact]
    public void The_played_time_is_on_disk_after_every_step_so_a_short_play_counts()
    {
        using var folder = new TempFolder();
        var path = Path.Combine(folder.Path, "settings.json");
        var store = new SettingsStore(path);
        using (var w = new AdsWorld(store: store))
        {
            w.StartBackend();
            w.RunFor(25);
        }
        // The steps are written off the frame's thread; the app waits for them at its end, as here.
        Assert.True(store.Flush(TimeSpan.FromSeconds(10)));
        // No phase changed in those 25 s, yet the next start reads the two steps played.
        Assert.Equal(20, new SettingsStore(path).GetInt(AdsManager.PLAYED_TIME_PPKEY));
    }

    [Fact]
    public void Play_time_does_not_count_while_the_app_is_paused()
    {
        using var w = new AdsWorld();
        w.StartBackend();
        w.Runtime.SetPaused(true);
        w.RunFor(200);
        w.Runtime.SetPaused(false);
        Assert.Equal(AdPhase.NO_ADS, w.Manager.CurrentAdPhase);
        w.RunFor(100);
        Assert.Equal(AdPhase.HIGH_CPM, w.Manager.CurrentAdPhase);
    }

    [Theory]
    [InlineData(false, true)]   // wanted and not showing: destroyed, then shown again 5 s later
    [InlineData(true, false)]   // showing: left alone
    public void Entering_the_medium_phase_resets_a_wanted_banner_that_is_not_showing(bool showing, bool reset)
    {
        var store = SettingsStore.InMemory();
        store.SetInt(AdsManager.PLAYED_TIME_PPKEY, 190);
        using var w = new AdsWorld(store: store);
        var backend = w.StartBackend();
        w.Manager.ShowBanner(true);
        backend.Showing = showing;
        backend.TakeCalls();
        w.RunFor(10);   // 200: the medium phase
        Assert.Equal(AdPhase.MEDIUM_CPM, w.Manager.CurrentAdPhase);
        Assert.Equal(reset ? ["DestroyBanner"] : [], backend.TakeCalls());
        if (!reset) return;

        // During the reset a show is recorded but reaches nothing.
        w.Manager.ShowBanner(false);
        w.RunFor(4.9);
        Assert.Empty(backend.TakeCalls());
        w.RunFor(0.2);
        Assert.Equal(["ShowBanner(False)"], backend.TakeCalls());
    }

    [Theory]
    [InlineData(130.0, false)]   // exactly the interval after: still held back
    [InlineData(130.5, true)]
    [InlineData(100.0, false)]
    public void The_full_screen_interval_is_strict(double now, bool allowed)
    {
        using var w = new AdsWorld();
        w.RemoteReady("{\"TimeBetweenFullScreenAds\": 30}");
        w.StartBackend();
        w.Manager.RestartFullScreenInterval(100.0);
        Assert.Equal(allowed, w.Manager.HasFullScreenIntervalPassed(now));
    }

    [Fact]
    public void The_first_full_screen_advert_is_not_held_back()
    {
        using var w = new AdsWorld();
        w.RemoteReady("{\"TimeBetweenFullScreenAds\": 30}");
        w.StartBackend();
        Assert.Equal(-30f, w.Manager.m_lastTimeFullScreenAdShown);
        Assert.True(w.Manager.HasFullScreenIntervalPassed(w.Runtime.Clock.Time));
    }
}
