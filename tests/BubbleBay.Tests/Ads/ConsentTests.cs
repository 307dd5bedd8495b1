/*
 * Checks how the adverts' start-up and the privacy-options call deal with consent, at two levels.
 * With ScriptedConsent the test queues load and show errors and reads back the calls the manager
 * made. With LocalConsentService the answer comes from a configuration, from the stored choice or
 * from a dialog tapped by the test. That service is put into ConsentServices.Current after the
 * world is built and before start-up is set going, so that the manager finds it there. Time passes
 * only through Step and RunFor, so the delays are simulated ones.
 */
using BubbleBay.Services;
using BubbleBay.Services.Consent;
using Engine;
using Zorvani;

namespace BubbleBay.Tests.Ads;

/// <summary>The privacy-options form and our local consent service with its dialog.</summary>
public sealed class ConsentTests
{
    [Fact]
    public void The_privacy_options_form_retries_after_a_delay_and_then_shows()
    {
        // One queued error is used up per call, so the first load fails, the second succeeds, the
        // first show fails and the second succeeds. A failed show goes back to loading, which
        // gives load, load, show, load, show.
        var consent = new ScriptedConsent();
        consent.LoadErrors.Enqueue(new ConsentError(1, "offline"));
        consent.ShowErrors.Enqueue(new ConsentError(2, "busy"));
        using var w = new AdsWorld(consent: consent);
        w.Step();
        w.Manager.ShowConsentForm();
        Assert.Equal(["load"], FormCalls(consent));
        Assert.Contains("Error loading consent form. Error code: 1. Error msg:offline", w.AdLines);
        // The retry delay is pinned from both sides: nothing new at 1.9 s, and the second load has
        // happened by 2.1 s. The show follows that load within the same stretch.
        w.RunFor(1.9);
        Assert.Equal(["load"], FormCalls(consent));   // not at once
        w.RunFor(0.2);
        Assert.Equal(["load", "load", "show"], FormCalls(consent));
        Assert.Contains("Consent form loaded. Showing form...", w.AdLines);
        Assert.Contains("Error showing consent form. Error code: 2. Error msg:busy", w.AdLines);
        // The wait after a failed show is as long as after a failed load, so 2.1 s more is enough
        // for the next load and show.
        w.RunFor(2.1);
        Assert.Equal(["load", "load", "show", "load", "show"], FormCalls(consent));
        // A dismissal without error ends the exchange.
        w.RunFor(20);
        Assert.Equal(5, FormCalls(consent).Count);
    }

    [Fact]
    public void A_form_that_never_loads_is_tried_a_few_times_then_given_up_with_one_line()
    {
        var consent = new ScriptedConsent();
        // Far more errors than the manager will ask for, so the exchange ends by its own limit and
        // not because the queue ran dry.
        for (var i = 0; i < 100; i++) consent.LoadErrors.Enqueue(new ConsentError(4, "timeout"));
        using var w = new AdsWorld(consent: consent);
        w.Step();
        w.Manager.ShowConsentForm();
        // Three retries at about 2 s each are over after some 6 s; the rest of the minute shows
        // that no further try follows.
        w.RunFor(60);
        Assert.Equal(4, FormCalls(consent).Count);   // the first try and three retries
        Assert.Single(w.AdLines, l => l.StartsWith("Consent form could not be shown after 3 retries", StringComparison.Ordinal));
        // Asking again starts a new exchange.
        w.Manager.ShowConsentForm();
        // The fifth load is there without a frame being run, so the first try happens inside
        // ShowConsentForm and the retry count does not carry over from the exchange that was given
        // up.
        Assert.Equal(5, FormCalls(consent).Count);
    }

    /// <summary>
    /// The option words are laid over the default configuration, and "regime" without an answer
    /// word accepts. Outside a regime no form is needed, so nothing is stored, yet adverts may
    /// still be requested and the back end is made.
    /// </summary>
    [Theory]
    [InlineData("regime,answer=decline", true, "declined")]
    [InlineData("no-regime", false, null)]
    [InlineData("regime", true, "accepted")]
    public void The_local_service_answers_the_form_from_its_configuration_once_and_keeps_the_answer(string option, bool required, string? stored)
    {
        using var w = new AdsWorld();
        var service = new LocalConsentService(ConsentConfig.Default.With(option));
        ConsentServices.Current = service;
        w.RemoteReady();
        w.RunFor(2);
        Assert.Contains("PrivacyOptionsRequirementStatus: " + (required ? "Required" : "NotRequired"), w.AdLines);
        Assert.Equal(stored, LocalConsentService.StoredChoice(w.Runtime));
        Assert.Contains("Can request Ads", w.AdLines);
        Assert.NotNull(w.Backend);
        // The way back to the form is offered just where consent was required, so it follows the
        // same flag as the status line.
        Assert.Equal(required, w.Manager.IsConsentFormModificationEnabled());
    }

    /// <summary>
    /// The error code decides the outcome. Update error 3 is logged and start-up goes on, so a back
    /// end exists; update error 7 and a form error end with no back end for the session.
    /// </summary>
    [Theory]
    [InlineData("update-error=3", "Error 3: Publishers misconfig. Initialize Ad System", true)]
    [InlineData("update-error=7", "Consent info update failed: 7. Error msg:Consent service error. Ads will not be shown this session", false)]
    [InlineData("regime,form-error=1", "Consent gathering failed: 1. Error msg:Internal error", false)]
    public void A_tester_can_play_each_consent_error(string option, string line, bool adverts)
    {
        using var w = new AdsWorld();
        ConsentServices.Current = new LocalConsentService(ConsentConfig.Default.With(option));
        w.RemoteReady();
        w.RunFor(2);
        Assert.Contains(line, w.AdLines);
        Assert.Equal(adverts, w.Backend is not null);
    }

    [Fact]
    public void The_dialog_asks_once_over_the_game_takes_the_taps_and_is_offered_again_by_the_privacy_options()
    {
        // The store outlives the first world, which is how the answer reaches the second run at
        // the end of the test.
        var store = SettingsStore.InMemory();
        using (var w = new AdsWorld(store: store))
        {
            ConsentServices.Current = new LocalConsentService(ConsentConfig.Default.With("regime"), interactive: true);
            var tapsBelow = 0;
            var below = new SceneObject(w.Runtime, "GameCanvas");
            // A full-screen button on a canvas with a high sort order counts the taps that get
            // past the dialog. The dialog hangs under the top layer, so the count has to stay at
            // zero.
            below.AddComponent(new Canvas { SortOrder = 500 });
            var button = new SceneObject("Everything", below);
            button.AddComponent(new UiRect().Stretch());
            button.AddComponent(new Image());
            button.AddComponent(new Button()).Clicked += () => tapsBelow++;

            w.RemoteReady();
            w.RunFor(1);
            var dialog = Assert.Single(w.Runtime.FindAll<UiRect>(), r => r.SceneObject.Name == ConsentDialog.Name);
            Assert.Equal(TopLayer.Name, dialog.SceneObject.Parent!.Name);
            Assert.DoesNotContain("Can request Ads", w.AdLines);   // start-up waits on the person
            Assert.Contains(w.Runtime.FindAll<Label>(), l => l.Text == "A question for parents");

            Tap(w, "Btn_Card_Body");   // a tap on the card itself reaches nothing below
            // Choosing No stores nothing by itself; the choice is written after the gate steps,
            // and start-up then continues to "Can request Ads".
            Tap(w, "Btn_No");
            // A grown-up's answer: it counts once the year gate is passed.
            Assert.Null(LocalConsentService.StoredChoice(w.Runtime));
            GateSteps.PassGate(w.Runtime, () => w.Step());
            Assert.Equal(0, tapsBelow);
            Assert.Equal("declined", LocalConsentService.StoredChoice(w.Runtime));
            Assert.DoesNotContain(w.Runtime.FindAll<UiRect>(), r => r.SceneObject.Name == ConsentDialog.Name);
            Assert.Contains("Can request Ads", w.AdLines);

            // An explicit request opens the dialog although an answer is stored, and the new
            // answer replaces the old one: declined becomes accepted.
            w.Manager.ShowConsentForm();
            w.Step();
            Tap(w, "Btn_Yes");
            GateSteps.PassGate(w.Runtime, () => w.Step());
            Assert.Equal("accepted", LocalConsentService.StoredChoice(w.Runtime));
        }

        // The next run does not ask again.
        using var next = new AdsWorld(store: store);
        // The same regime and an interactive service again, so the stored answer is what keeps the
        // dialog away here.
        ConsentServices.Current = new LocalConsentService(ConsentConfig.Default.With("regime"), interactive: true);
        next.StartBackend();
        Assert.DoesNotContain(next.Runtime.FindAll<UiRect>(), r => r.SceneObject.Name == ConsentDialog.Name);
    }

    /// <summary>
    /// The rows are an error code that is no number, an answer outside the known words, a negative
    /// count and an unknown word. The first also shows that one bad part spoils an option whose
    /// other part is valid. The message has to name the option, so that a tester knows which
    /// argument to correct.
    /// </summary>
    [Theory]
    [InlineData("regime,update-error=x")]
    [InlineData("answer=maybe")]
    [InlineData("load-errors=-1")]
    [InlineData("tracking")]
    public void A_consent_option_that_is_not_understood_names_the_words_it_takes(string option)
    {
        var e = Assert.Throws<FormatException>(() => ConsentConfig.Default.With(option));
        Assert.Contains("--consent", e.Message);
    }

    [Fact]
    public void The_shipped_configuration_reads_and_an_unknown_key_is_refused()
    {
        // Read from the test's output folder, so the resource has to be copied there by the build.
        var shipped = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "resources", "services", "consent_config.json"));
        Assert.True(ConsentConfig.Parse(shipped).UnderConsentRegime);
        // A misspelt key is refused and not skipped, since skipping it would quietly leave the
        // default in force. A value of the wrong type is refused in the same way.
        Assert.Throws<FormatException>(() => ConsentConfig.Parse("{\"underConsentRegim\": true}"));
        Assert.Throws<FormatException>(() => ConsentConfig.Parse("{\"loadErrors\": \"two\"}"));
    }

    /// <summary>
    /// The JSON route has the same limits as the option words: answers match by exact case, so
    /// "Decline" fails where "decline" passes, and negative numbers are refused. The message must
    /// name the key at fault.
    /// </summary>
    [Theory]
    [InlineData("{\"headlessAnswer\": \"Decline\"}", "headlessAnswer")]
    [InlineData("{\"headlessAnswer\": \"\"}", "headlessAnswer")]
    [InlineData("{\"showErrors\": -1}", "showErrors")]
    [InlineData("{\"updateErrorCode\": -3}", "updateErrorCode")]
    public void A_consent_file_is_held_to_what_the_words_allow(string json, string named) =>
        Assert.Contains(named, Assert.Throws<FormatException>(() => ConsentConfig.Parse(json)).Message);

    /// <summary>
    /// The match is exact and case-sensitive. The "declined" row tells the most: the form would
    /// accept by default, so finding "declined" afterwards proves that the form was not answered
    /// again.
    /// </summary>
    [Theory]
    [InlineData("accepted", true)]
    [InlineData("declined", true)]
    [InlineData("", false)]
    [InlineData("garbage", false)]
    [InlineData("ACCEPTED", false)]
    [InlineData("1", false)]
    public void Only_a_stored_accepted_or_declined_counts_as_an_answer(string stored, bool answered)
    {
        using var w = new AdsWorld();
        w.Runtime.Settings.SetString(LocalConsentService.CHOICE_KEY, stored);
        var service = new LocalConsentService(ConsentConfig.Default.With("regime"));
        ConsentServices.Current = service;
        w.RemoteReady();
        w.RunFor(2);

        // Without an answer, a run without a window answers the form itself (accept by default).
        Assert.Equal(answered ? stored : "accepted", LocalConsentService.StoredChoice(w.Runtime));
        // The raw setting is read as well as the parsed choice, to show that an unusable value
        // such as "garbage" is overwritten with "accepted" and not merely ignored.
        Assert.Equal(answered ? stored : "accepted", w.Runtime.Settings.GetString(LocalConsentService.CHOICE_KEY));
    }

    [Fact]
    public void A_number_stored_as_the_answer_is_no_answer()
    {
        using var w = new AdsWorld();
        // The key holds an integer here and not text, and reading the choice must give null
        // without throwing.
        w.Runtime.Settings.SetInt(LocalConsentService.CHOICE_KEY, 1);
        Assert.Null(LocalConsentService.StoredChoice(w.Runtime));
    }

    /// <summary>
    /// Drops the other recorded calls, so the tests can compare the exact order of loads and shows.
    /// </summary>
    private static List<string> FormCalls(ScriptedConsent consent) => consent.Calls.Where(c => c is "load" or "show").ToList();

    /// <summary>Presses the middle of a named control (or the middle of the dialog's card for "Btn_Card_Body") and runs that frame.</summary>
    private static void Tap(AdsWorld w, string control)
    {
        // "Btn_Card_Body" is a name for this helper alone and stands for the object called "Card".
        // Its press lands 30% of the way down the card: at Y 100 and height 200 that is 160, where
        // the middle would be 200.
        var name = control == "Btn_Card_Body" ? "Card" : control;
        // Single throws unless exactly one live control has the name, so a missing or doubled
        // button fails the test here. Destroyed ones are left out, because a dialog may have been
        // closed earlier in the same world.
        var r = w.Runtime.FindAll<UiRect>().Single(x => x.SceneObject.Name == name && !x.SceneObject.IsDestroyed).ScreenRect;
        var y = control == "Btn_Card_Body" ? r.Y + r.Height * 0.3f : r.Y + r.Height / 2;
        w.Runtime.Input.PointerPressed(r.X + r.Width / 2, y);
        w.Step();
    }
}
