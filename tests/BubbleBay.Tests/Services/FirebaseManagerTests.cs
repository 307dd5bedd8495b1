/*
 * Checks how the app's analytics events and remote values depend on one report, that the services
 * are available. Before the report, events from FirebaseEvent and LogEvent wait in eventList; the
 * report raises OnFirebaseInitialized, the waiting events go out, and RemoteConfigManager asks for
 * its single fetch, whose completion sets isRemoteReady_. ServicesWorld scripts both services: a
 * test adds the managers, logs events, calls ReportOnWorker and then EndFetchOnWorker, in that
 * order, and reads what was sent.
 */
using BubbleBay.Services;

namespace BubbleBay.Tests.Services;

public sealed class FirebaseManagerTests : IDisposable
{
    private readonly ServicesWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void Events_logged_before_readiness_go_out_after_the_notification_in_logging_order_and_in_their_own_form()
    {
        _w.AddManagers();
        var fb = _w.Firebase;
        fb.FirebaseEvent("more_games", "game", "Farm Friends");
        fb.LogEvent("low_memory", [new("memory", "3"), new("model", "Desktop"), new("action", "none")]);
        fb.LogEvent("ANR", "count", "2");
        Assert.Empty(_w.Analytics.Sent);
        Assert.Equal(3, fb.eventList.Count);
        // The flag keeps the two forms apart until they are sent: FirebaseEvent stores a single
        // pair, while LogEvent counts as a parameter list even with one parameter, as "ANR" shows.
        Assert.False(fb.eventList[0].IsParameterList);
        Assert.True(fb.eventList[2].IsParameterList);

        // Starting at -1 tells a notification that never came from one that came with nothing sent
        // yet.
        var sentWhenRaised = -1;
        FirebaseManager.OnFirebaseInitialized += () => sentWhenRaised = _w.Analytics.Sent.Count;
        _w.ReportOnWorker(DependencyStatus.Available);

        // Listeners run before the queue is emptied, so they see 0 sent events.
        Assert.Equal(0, sentWhenRaised);
        Assert.True(fb.IsFireBaseReady());
        Assert.Equal(["more_games(game=Farm Friends)", "low_memory(memory=3,model=Desktop,action=none)", "ANR(count=2)"], _w.SentText());
        Assert.Empty(fb.eventList);

        // With the queue empty and the services ready, an event goes straight out.
        fb.FirebaseEvent("more_games", "game", "Dino Puzzles");
        Assert.Equal("more_games(game=Dino Puzzles)", _w.SentText()[^1]);
    }

    /// <summary>
    /// Unlike FirebaseEvent and LogEvent, these two calls keep nothing for later: the first answers
    /// false, the second says nothing, and not even a log line is written. The same tap after
    /// readiness is sent and logged.
    /// </summary>
    [Fact]
    public void Multi_param_and_button_tap_events_before_readiness_are_lost()
    {
        _w.AddManagers();
        var fb = _w.Firebase;
        Assert.False(fb.FirebaseEventMultiParam("level", [("a", "1")]));
        fb.FirebaseButtonTapEvent("play", "menu");
        Assert.Empty(fb.eventList);

        _w.ReportOnWorker(DependencyStatus.Available);

        Assert.Empty(_w.Analytics.Sent);
        Assert.Equal(0, _w.CountContaining("FIREBASE_EVENT"));
        fb.FirebaseButtonTapEvent("play", "menu");
        Assert.Equal(["button_tap(button_name=play,button_screen_name=menu)"], _w.SentText());
        Assert.Equal(1, _w.CountContaining("FIREBASE_EVENT button_tap // button_name: play, button_screen_name: menu"));
    }

    /// <summary>
    /// Zero pairs and more than three are refused with false and nothing is sent; a list of four
    /// isn't cut down to three. Two pairs give e(p1=v1,p2=v2).
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, true)]
    [InlineData(3, true)]
    [InlineData(4, false)]
    public void Multi_param_sends_one_to_three_pairs_in_list_order(int pairs, bool sent)
    {
        _w.AddManagers();
        _w.ReportOnWorker(DependencyStatus.Available);
        var list = Enumerable.Range(1, pairs).Select(i => ("p" + i, "v" + i)).ToList();

        Assert.Equal(sent, _w.Firebase.FirebaseEventMultiParam("e", list));

        var expected = sent ? new[] { $"e({string.Join(",", list.Select(p => p.Item1 + "=" + p.Item2))})" } : [];
        Assert.Equal(expected, _w.SentText());
    }

    /// <summary>
    /// Each kind of unavailability has the same result. The 30 seconds give a retry or a late fetch
    /// time to show itself.
    /// </summary>
    [Theory]
    [InlineData(DependencyStatus.UnavailableDisabled)]
    [InlineData(DependencyStatus.UnavailableMissing)]
    [InlineData(DependencyStatus.UnavailableUpdateRequired)]
    [InlineData(DependencyStatus.UnavailableOther)]
    public void Without_the_services_nothing_is_ever_sent_and_remote_values_never_become_ready(DependencyStatus status)
    {
        _w.AddManagers();
        var fb = _w.Firebase;
        var raised = false;
        FirebaseManager.OnFirebaseInitialized += () => raised = true;
        fb.FirebaseEvent("more_games", "game", "x");

        _w.ReportOnWorker(status);
        fb.LogEvent("ANR", "count", "1");
        fb.FirebaseButtonTapEvent("play", "menu");
        _w.RunFor(30);

        Assert.Equal(1, _w.Count($"Could not resolve all Firebase dependencies: {status}"));
        Assert.False(raised);
        Assert.False(fb.IsFireBaseReady());
        Assert.False(fb.isRemoteReady_);
        Assert.Equal(0, _w.Remote.FetchesAsked);
        Assert.Empty(_w.Analytics.Sent);
        // The event from before the report and the LogEvent after it both stay in the queue; the
        // button tap isn't held.
        Assert.Equal(2, fb.eventList.Count);
    }

    [Theory]
    [InlineData(RequestOutcome.Completed, true)]
    [InlineData(RequestOutcome.Faulted, false)]
    [InlineData(RequestOutcome.Cancelled, false)]
    public void Only_a_fetch_that_completes_sets_the_ready_flag_even_when_it_activates_nothing_new(RequestOutcome outcome, bool ready)
    {
        _w.AddManagers();
        // The server holds nothing beyond what is active already: the fetch changes nothing.
        _w.Remote.SetActiveValue("json_android", "[]");
        _w.Remote.SetServerValue("json_android", "[]");
        var raised = 0;
        RemoteConfigManager.OnRemoteConfigReady += () => raised++;

        _w.ReportOnWorker(DependencyStatus.Available);
        Assert.Equal(1, _w.Remote.FetchesAsked);
        Assert.Equal(1, _w.CountContaining("initRemote"));
        Assert.False(_w.Firebase.isRemoteReady_);
        _w.EndFetchOnWorker(outcome);

        Assert.Equal(ready, _w.Firebase.isRemoteReady_);
        Assert.Equal(ready ? 1 : 0, raised);
        // Neither a failed nor a cancelled fetch is tried again during the next 30 seconds.
        _w.RunFor(30);
        Assert.Equal(1, _w.Remote.FetchesAsked);
    }

    /// <summary>
    /// Both Instance references stay with the first object, and the second asks for no check and no
    /// fetch of its own. Otherwise one report would lead to two fetches.
    /// </summary>
    [Fact]
    public void A_second_managers_object_stays_inert_the_first_checks_and_fetches_once()
    {
        _w.AddManagers();
        var first = _w.Firebase;
        var firstRemote = RemoteConfigManager.Instance;
        _w.AddManagers();

        Assert.Same(first, FirebaseManager.Instance);
        Assert.Same(firstRemote, RemoteConfigManager.Instance);
        Assert.Equal(1, _w.Analytics.ChecksAsked);
        _w.ReportOnWorker(DependencyStatus.Available);
        Assert.Equal(1, _w.Remote.FetchesAsked);
    }

    [Fact]
    public void Switching_the_remote_config_manager_off_unsubscribes_it()
    {
        var managers = _w.AddManagers();
        // Must happen before the report, because the report is what triggers the fetch.
        managers.GetComponent<RemoteConfigManager>()!.Enabled = false;

        _w.ReportOnWorker(DependencyStatus.Available);

        Assert.Equal(0, _w.Remote.FetchesAsked);
    }

    [Fact]
    public void The_app_puts_both_managers_on_the_kept_managers_object_from_the_first_scene_on()
    {
        _w.StartApp();
        _w.Step();
        var fb = FirebaseManager.Instance!;
        Assert.Same(fb.SceneObject, RemoteConfigManager.Instance!.SceneObject);
        Assert.Same(GameManager.Instance!.SceneObject, fb.SceneObject);
        Assert.Equal(1, _w.Analytics.ChecksAsked);

        // Two more frames after the scene change let a second set of managers, if the menu made
        // one, start and ask for a check.
        _w.StepUntil(() => _w.Runtime.Scenes.ActiveScene.Name == MenuScene.Name, 20, "the menu");
        _w.Step(2);
        Assert.Same(fb, FirebaseManager.Instance);
        Assert.Equal(1, _w.Analytics.ChecksAsked);
    }

    /// <summary>
    /// Four loggers race with the report, so some events are queued, some are sent directly and
    /// some fall in the changeover. None may be lost, doubled or overtaken by a later event of the
    /// same thread; the order between threads is left open.
    /// </summary>
    [Fact]
    public async Task Events_logged_from_several_threads_while_readiness_arrives_are_sent_exactly_once_in_order_per_thread()
    {
        _w.AddManagers();
        var fb = _w.Firebase;
        const int threads = 4, perThread = 2000;
        // The notification itself logs too: its events must not jump the held-back queue.
        FirebaseManager.OnFirebaseInitialized += () => fb.LogEvent("init", "from", "listener");
        // One place for each logger and one for the reporter, so that all five start together and
        // the report lands amid the logging.
        using var start = new Barrier(threads + 1);
        var loggers = Enumerable.Range(0, threads).Select(t => Task.Run(() =>
        {
            start.SignalAndWait();
            for (var i = 0; i < perThread; i++)
            {
                // Alternating the two calls checks that both forms share one order.
                if (i % 2 == 0) fb.FirebaseEvent("e", "t" + t, i.ToString());
                else fb.LogEvent("e", "t" + t, i.ToString());
            }
        })).ToArray();
        var ready = Task.Run(() =>
        {
            start.SignalAndWait();
            _w.Analytics.Report(DependencyStatus.Available);
        });
        await Task.WhenAll([.. loggers, ready]);

        var sent = _w.Analytics.Sent;
        // 4 x 2000 events and the listener's one make 8001.
        Assert.Equal(threads * perThread + 1, sent.Count);
        Assert.Single(sent, e => e.Name == "init");
        for (var t = 0; t < threads; t++)
        {
            // The parameter's name tells the thread and its value the position. The listener's
            // event is named "from" there and so falls out of the filter.
            var mine = sent.Where(e => e.Parameters[0].Name == "t" + t).Select(e => int.Parse(e.Parameters[0].Value)).ToArray();
            Assert.Equal(Enumerable.Range(0, perThread), mine);
        }
        Assert.Empty(fb.eventList);
    }
}
