using Engine;
using Zorvani;

namespace BubbleBay.Tests.Ads;

/// <summary>
/// The app-open loading screen on the virtual clock: which starts get an advert, how long the screen
/// holds the app, and that the app begins exactly once on every path, also when the advert never closes.
/// </summary>
public sealed class AppOpenLoadingTests
{
    /// <summary>The ads rig with a started back end, then the loading screen's component on an object of its own; times are seconds since its first frame.</summary>
    private sealed class LoadingRig : AdsWorld
    {
        // No advert-free phase: it would hold the app-open advert back.
        public LoadingRig(SettingsStore store, int frequency = 2, bool appOpen = true, bool loaded = true)
            : base(m => { m.m_useAppOpenAd = appOpen; m.m_appOpenAdFrequency = frequency; m.m_avoidNoAdsPhaseForTest = true; }, store: store)
        {
            Started = StartBackend();
            Step(2);
            Assert.NotEqual(AdPhase.NO_ADS, Manager.CurrentAdPhase);
            Started.AppOpenReady = loaded;
            Screen = new SceneObject(Runtime, "LoadingScreen");
            var host = new SceneObject(Runtime, "AppOpenLoading");
            Loading = host.AddComponent(new AppOpenAdLoading { m_loadingObject = Screen });
            Loading.m_StopApp.Add(() => Calls.Add($"stop {Now:0.00}"));
            Loading.m_InitApp.Add(() => Calls.Add($"init {Now:0.00}"));
            // Times are counted from the frame of the component's first frame.
            Start = Time + 1.0 / Fps;
            Step();
        }

        /// <summary>The back end the manager made and started.</summary>
        public ScriptedAdsSystem Started { get; }
        public SceneObject Screen { get; }
        public AppOpenAdLoading Loading { get; }
        public List<string> Calls { get; } = [];
        public double Start { get; private set; }
        public double Now => Time - Start;
        public int Shows => Started.Calls.Count(c => c == "ShowAppOpenAd");
        public int Inits => Calls.Count(c => c.StartsWith("init", StringComparison.Ordinal));

        /// <summary>Runs until <paramref name="seconds"/> after the first frame.</summary>
        public void RunTo(double seconds)
        {
            while (Now < seconds - 1e-9) Step();
        }
    }

    [Theory]
    // Frequency, then per start: whether an advert is due and the counter stored after it.
    [InlineData(2, new[] { false, true, false, true }, new[] { 1, 0, 1, 0 })]
    [InlineData(1, new[] { true, true, true }, new[] { 0, 0, 0 })]
    [InlineData(0, new[] { false, false, false }, new[] { 1, 2, 3 })]
    public void Every_nth_start_is_due_and_the_counter_is_stored_at_once(int frequency, bool[] due, int[] counters)
    {
        var store = SettingsStore.InMemory();
        for (var start = 0; start < due.Length; start++)
        {
            using var rig = new LoadingRig(store, frequency);
            Assert.Equal(counters[start], store.GetInt(AppOpenAdLoading.PP_TIMES_OPENED, -1));
            Assert.True(rig.Screen.ActiveSelf, "the loading screen shows whether or not an advert is due");
            rig.RunTo(1.5);
            Assert.Equal(due[start] ? 1 : 0, rig.Shows);
            if (!due[start])
            {
                // Not due: the screen shows for its whole time, then the app begins.
                rig.RunTo(3);
                Assert.Equal(["stop 0.00", "init 2.00"], rig.Calls);
            }
        }
    }

    public static TheoryData<string, bool, double, double, double, double, int> Paths => new()
    {
        // name, loaded at the start, loaded event at, covered from show until, close at, app begins at, shows
        { "already loaded: 1 s, shown, begins at its close", true, -1, -1, 1.5, 1.5, 1 },
        { "loads after 0.5 s: shown at once, no time-out", false, 0.5, -1, 2.4, 2.4, 1 },
        { "never loads: the time-out", false, -1, -1, -1, 2.0, 0 },
        { "refused or failed to show: no close, bounded wait", true, -1, -1, -1, 4.0, 1 },
        { "shown but never reports closing: the wait counts once it is gone", true, -1, 6.0, -1, 9.0, 1 },
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public void The_app_begins_once_on_every_path(string name, bool loaded, double loadsAt, double coveredUntil, double closeAt, double beginsAt, int shows)
    {
        // The second start of a fresh install is due (frequency 2).
        var store = SettingsStore.InMemory();
        store.SetInt(AppOpenAdLoading.PP_TIMES_OPENED, 1);
        using var rig = new LoadingRig(store, loaded: loaded);
        var covered = false;
        for (var frame = 0; frame < 20 * AdsWorld.Fps; frame++)
        {
            if (loadsAt >= 0 && Math.Abs(rig.Now - loadsAt) < 1e-6) { rig.Started.AppOpenReady = true; AdmobAdsSystem.RaiseAppOpenAdLoaded(); }
            if (coveredUntil >= 0 && rig.Shows > 0 && !covered && rig.Now < coveredUntil) { covered = true; rig.Runtime.SetCovered(true); }
            if (covered && rig.Now >= coveredUntil - 1e-6) { covered = false; rig.Runtime.SetCovered(false); }
            if (closeAt >= 0 && Math.Abs(rig.Now - closeAt) < 1e-6) AdmobAdsSystem.RaiseAppOpenAdClosed();
            rig.Step();
        }
        // A close that comes late changes nothing.
        AdmobAdsSystem.RaiseAppOpenAdClosed();
        rig.Step();
        Assert.True(rig.Inits == 1, $"{name}: {string.Join(", ", rig.Calls)}");
        Assert.Equal($"init {beginsAt:0.00}", rig.Calls[^1]);
        Assert.Equal(shows, rig.Shows);
        Assert.False(rig.Screen.ActiveSelf);
    }

    [Fact]
    public void An_advert_already_loaded_shows_after_one_second_of_the_screen()
    {
        var store = SettingsStore.InMemory();
        store.SetInt(AppOpenAdLoading.PP_TIMES_OPENED, 1);
        using var rig = new LoadingRig(store);
        rig.RunTo(1 - 1.0 / AdsWorld.Fps);
        Assert.Equal(0, rig.Shows);
        rig.RunTo(1.0);
        Assert.Equal(1, rig.Shows);
        Assert.True(rig.Screen.ActiveSelf, "the screen stays until the advert closes");
    }

    [Fact]
    public void Without_the_format_or_later_in_the_run_the_app_begins_at_once_and_counts_nothing()
    {
        var store = SettingsStore.InMemory();
        using (var off = new LoadingRig(store, appOpen: false))
        {
            Assert.Equal(["stop 0.00", "init 0.00"], off.Calls);
            Assert.False(off.Screen.ActiveSelf);
            Assert.False(store.HasKey(AppOpenAdLoading.PP_TIMES_OPENED));
        }

        using var rig = new LoadingRig(store);
        rig.RunTo(3);
        // A second copy later in the same run (a scene loaded again).
        var calls = new List<string>();
        var second = new SceneObject(rig.Runtime, "Again").AddComponent(new AppOpenAdLoading { m_loadingObject = new SceneObject(rig.Runtime, "Screen2") });
        second.m_StopApp.Add(() => calls.Add("stop"));
        second.m_InitApp.Add(() => calls.Add("init"));
        rig.Step();
        Assert.Equal(["stop", "init"], calls);
        Assert.Equal(1, store.GetInt(AppOpenAdLoading.PP_TIMES_OPENED));
    }

    [Theory]
    [InlineData("text")]
    [InlineData("negative")]
    public void A_damaged_start_counter_counts_from_zero_again_with_one_warning(string damage)
    {
        var store = SettingsStore.InMemory();
        if (damage == "text") store.SetString(AppOpenAdLoading.PP_TIMES_OPENED, "lots");
        else store.SetInt(AppOpenAdLoading.PP_TIMES_OPENED, -7);
        using var rig = new LoadingRig(store);
        Assert.Equal(1, store.GetInt(AppOpenAdLoading.PP_TIMES_OPENED, -1));
        Assert.Single(rig.Faults);
    }
}
