/*
 * Checks that SystemControlZRV notices a stalled main thread, stores it under PP_ANR_AMOUNT and
 * reports it as an "ANR" analytics event. Start builds an AdsWorld over the given SettingsStore,
 * adds the tracker and steps the world; a test then calls StallMainThread and, where it wants the
 * report, Step, because the event goes out only in a frame after the stall. The stored settings
 * are what links one run to the next: HadANR answers from the count found at start, so two tests
 * start a second world over the same store or file.
 */
using BubbleBay.Services;
using Engine;
using Zorvani;

namespace BubbleBay.Tests.Ads;

/// <summary>
/// The freeze tracker on the virtual clock: the headless main thread is held still as a freeze
/// would hold it, the watch sees it, and the stored count grows by at most one per run, also when
/// the run is killed before the main thread recovers.
/// </summary>
public sealed class FreezeTrackerTests
{
    /// <summary>
    /// Long enough for the watch to call it a freeze: the tests that stall for this span expect a
    /// stored count, an event or both.
    /// </summary>
    private const double Freeze = 6;

    /// <summary>A manager world (no tracker of its own) with the tracker on an object of its own, started and watching.</summary>
    private static (AdsWorld World, SystemControlZRV Tracker) Start(SettingsStore store, bool analytics = true)
    {
        var world = new AdsWorld(store: store);
        // Firebase goes before the tracker is added, so the tracker never starts with analytics
        // present.
        if (!analytics) world.Runtime.Destroy(world.Firebase);
        var tracker = new SceneObject(world.Runtime, "Tracker").AddComponent(new SystemControlZRV());
        world.Step(5);
        return (world, tracker);
    }

    /// <summary>
    /// Gives the values in the order the events were sent. Assert.Single also makes the test fail
    /// if an event carries no parameter or more than one.
    /// </summary>
    private static List<string> AnrCounts(AdsWorld world) =>
        world.Firebase.eventList.Where(e => e.eventName == "ANR").Select(e => Assert.Single(e.parameters!).Value).ToList();

    [Fact]
    public void Two_freezes_in_a_run_store_one_and_both_events_say_one_and_the_next_run_had_a_freeze()
    {
        var store = SettingsStore.InMemory();
        var (world, tracker) = Start(store);
        using (world)
        {
            Assert.False(tracker.HadANR());
            world.Runtime.StallMainThread(Freeze);
            world.Step();
            // A long calm stretch separates the stalls, so the watch sees two freezes and not one
            // long one.
            world.Step(60);
            world.Runtime.StallMainThread(Freeze);
            world.Step();
            Assert.Equal(1, store.GetInt(SystemControlZRV.PP_ANR_AMOUNT));
            // The second event also says 1 because the value sent is the stored count, which the
            // first freeze already raised for this run.
            Assert.Equal(["1", "1"], AnrCounts(world));
            Assert.Equal(2, world.Log.Lines.Count(l => l.StartsWith("[ANR tracker]: ", StringComparison.Ordinal)));
            Assert.False(tracker.HadANR(), "this run's freezes do not change its own answer");
        }
        var (next, nextTracker) = Start(store);
        using (next) Assert.True(nextTracker.HadANR());
    }

    [Fact]
    public void A_paused_app_that_stands_still_is_no_freeze()
    {
        var store = SettingsStore.InMemory();
        var (world, _) = Start(store);
        using (world)
        {
            world.Runtime.SetPaused(true);
            // Longer than Freeze, so only the pause can explain why nothing is counted.
            world.Runtime.StallMainThread(10);
            world.Step(2);
            world.Runtime.SetPaused(false);
            world.Step(2);
            // Tests for the key and not for a zero: a paused stall must not write the setting at
            // all.
            Assert.False(store.HasKey(SystemControlZRV.PP_ANR_AMOUNT));
            Assert.Empty(AnrCounts(world));
        }
    }

    [Fact]
    public void A_freeze_that_ends_with_the_app_killed_counts_on_the_next_start()
    {
        using var folder = new TempFolder();
        var file = Path.Combine(folder.Path, "settings.json");
        // A store on disk, because the second start opens the file afresh and can learn of the
        // freeze only from what was written there.
        var (world, _) = Start(new SettingsStore(file));
        using (world)
        {
            // The freeze is seen while the main thread stands still; then the app is killed, no frame runs again.
            world.Runtime.StallMainThread(Freeze);
            // No Step follows the stall, so the event is still unsent although the freeze has been
            // seen.
            Assert.Empty(AnrCounts(world));
        }
        var (next, tracker) = Start(new SettingsStore(file));
        using (next)
        {
            Assert.True(tracker.HadANR());
            Assert.Equal(1, next.Runtime.Settings.GetInt(SystemControlZRV.PP_ANR_AMOUNT));
        }
    }

    [Fact]
    public void Without_analytics_a_freeze_is_still_counted()
    {
        var store = SettingsStore.InMemory();
        var (world, _) = Start(store, analytics: false);
        using (world)
        {
            world.Runtime.StallMainThread(Freeze);
            world.Step();
            Assert.Equal(1, store.GetInt(SystemControlZRV.PP_ANR_AMOUNT));
            // Missing analytics must be passed over quietly; an error entry would mean the report
            // was attempted without its target.
            Assert.DoesNotContain(world.Log.Entries, e => e.Level == LogLevel.Error);
        }
    }

    [Fact]
    public void A_damaged_stored_count_counts_as_one_freeze_with_one_warning()
    {
        var store = SettingsStore.InMemory();
        // Text where a number belongs: the tracker must read it as an earlier freeze and must not
        // fail at start.
        store.SetString(SystemControlZRV.PP_ANR_AMOUNT, "many");
        var (world, tracker) = Start(store);
        using (world)
        {
            Assert.True(tracker.HadANR());
            Assert.Single(world.Faults);
        }
    }

    [Fact]
    public void The_testers_freeze_button_really_stalls_the_main_thread_and_is_switched_off()
    {
        var (world, _) = Start(SettingsStore.InMemory());
        using (world)
        {
            var button = new Button();
            new SceneObject(world.Runtime, "Freeze").AddComponent(button);
            // CreateANR brings about the stall itself, so this test has no StallMainThread call.
            SystemControlZRV.Instance!.CreateANR(button);
            world.Step();
            Assert.False(button.Interactable);
            Assert.Equal(["1"], AnrCounts(world));
        }
    }

    [Fact]
    public void Starting_the_detector_again_replaces_its_watch_so_a_freeze_is_still_reported_once()
    {
        var (world, tracker) = Start(SettingsStore.InMemory());
        using (world)
        {
            var button = new SceneObject(world.Runtime, "Restart").AddComponent(new Button());
            // Start already left one watch running. If it lived on beside the new one, the stall
            // below would be reported twice.
            tracker.InitSystemControlZRV(button);
            Assert.False(button.Interactable);
            Assert.Contains(world.Log.Entries, e => e.Level == LogLevel.Warning && e.Text.StartsWith("[FROM JAVA]: restarted", StringComparison.Ordinal));
            world.Step(5);
            world.Runtime.StallMainThread(Freeze);
            world.Step();
            Assert.Equal(["1"], AnrCounts(world));
        }
    }

    [Fact]
    public void A_device_that_froze_before_is_sent_to_LevelPlay_when_the_remote_setting_says_so()
    {
        var store = SettingsStore.InMemory();
        // Stands for a freeze in an earlier run, so it has to be stored before the tracker starts
        // and reads it.
        store.SetInt(SystemControlZRV.PP_ANR_AMOUNT, 1);
        using var world = new AdsWorld(store: store);
        // The tracker this build adds, not a scripted one.
        AdsSystemFactory.FreezeTracker = o => o.AddComponent(new SystemControlZRV());
        world.RemoteReady("""{ "ActionWithANR": 1 }""");
        var backend = world.StartBackend();
        Assert.Equal(AdNetwork.LEVELPLAY, backend.NetworkName);
        Assert.Contains("User experienced ANRs before, Ads will be served by LevelPlay", world.AdLines);
    }
}
