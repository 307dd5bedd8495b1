using Engine;

namespace BubbleBay.Services.Consent;

/// <summary>
/// Our own consent service. Its behaviour comes from a <see cref="ConsentConfig"/>. The user's
/// answer is kept in the settings store, so the form is asked once; it can be offered again as a
/// privacy-options form. With a window the form is a dialog in the top layer; without one it is
/// answered at once from the configuration, so a run never waits on a person.
/// </summary>
public sealed class LocalConsentService : IConsentService
{
    /// <summary>Settings-store key of the answer: "accepted" or "declined".</summary>
    public const string CHOICE_KEY = "consent_choice";

    private readonly ConsentConfig _config;
    private readonly bool _interactive;
    private bool _updated;
    private int _loadErrorsLeft;
    private int _showErrorsLeft;

    public LocalConsentService(ConsentConfig config, bool interactive = false)
    {
        _config = config;
        _interactive = interactive;
        _loadErrorsLeft = config.LoadErrors;
        _showErrorsLeft = config.ShowErrors;
        if (config.AskAgain && Runtime.Current is { } rt && rt.Settings.HasKey(CHOICE_KEY))
        {
            rt.Settings.DeleteKey(CHOICE_KEY);
            rt.Settings.Save();
        }
    }

    /// <summary>The shipped configuration ("consent_config"), a file named by the option, then the option's words over it.</summary>
    public static LocalConsentService FromConfiguration(Runtime runtime, string? option, bool interactive)
    {
        var config = ConsentConfig.Default;
        try
        {
            if (runtime.Resources.Exists(ResourceKind.Text, "consent_config")) config = ConsentConfig.Parse(runtime.Resources.LoadText("consent_config")!);
            if (!string.IsNullOrWhiteSpace(option))
            {
                config = option.EndsWith(".json", StringComparison.OrdinalIgnoreCase)
                    ? ConsentConfig.Parse(BoundedFetch.ReadText(option, ConsentConfig.MaxFileBytes))
                    : config.With(option);
            }
        }
        catch (Exception e) when (e is FormatException or FetchFailedException)
        {
            Log.Warning($"Consent configuration: {e.Message}; the user counts as outside any consent regime.");
            config = ConsentConfig.Default;
        }
        return new LocalConsentService(config, interactive);
    }

    /// <summary>The stored answer, or null while the user has not answered.</summary>
    public static string? StoredChoice(Runtime runtime) =>
        // Only the two answers this service writes count; anything else found there is no answer.
        runtime.Settings.HasKey(CHOICE_KEY) && runtime.Settings.GetString(CHOICE_KEY) is "accepted" or "declined" ? runtime.Settings.GetString(CHOICE_KEY) : null;

    public PrivacyOptionsRequirementStatus PrivacyOptionsRequirementStatus { get; private set; } = PrivacyOptionsRequirementStatus.Unknown;

    public void RequestConsentInfoUpdate(bool tagForUnderAgeOfConsent, Action<ConsentError?> onDone)
    {
        Log.Trace($"consent: information update (under the age of consent: {tagForUnderAgeOfConsent})");
        if (_config.UpdateErrorCode != 0)
        {
            onDone(new ConsentError(_config.UpdateErrorCode, ErrorText(_config.UpdateErrorCode)));
            return;
        }
        _updated = true;
        PrivacyOptionsRequirementStatus = _config.UnderConsentRegime ? PrivacyOptionsRequirementStatus.Required : PrivacyOptionsRequirementStatus.NotRequired;
        onDone(null);
    }

    public void LoadAndShowConsentFormIfRequired(Action<ConsentError?> onDone)
    {
        if (!_config.UnderConsentRegime || Runtime.Current is not { } rt || StoredChoice(rt) is not null)
        {
            onDone(null);
            return;
        }
        if (_config.FormErrorCode != 0)
        {
            onDone(new ConsentError(_config.FormErrorCode, ErrorText(_config.FormErrorCode)));
            return;
        }
        Ask(rt, onDone);
    }

    public bool CanRequestAds() =>
        _updated && (!_config.UnderConsentRegime || (Runtime.Current is { } rt && StoredChoice(rt) is not null));

    public void LoadForm(Action<IConsentForm?, ConsentError?> onLoaded)
    {
        if (_loadErrorsLeft > 0)
        {
            _loadErrorsLeft--;
            onLoaded(null, new ConsentError(_config.LoadErrorCode, ErrorText(_config.LoadErrorCode)));
            return;
        }
        onLoaded(new Form(this), null);
    }

    private sealed class Form(LocalConsentService service) : IConsentForm
    {
        public void Show(Action<ConsentError?> onDismissed)
        {
            if (service._showErrorsLeft > 0)
            {
                service._showErrorsLeft--;
                onDismissed(new ConsentError(service._config.ShowErrorCode, ErrorText(service._config.ShowErrorCode)));
                return;
            }
            if (Runtime.Current is not { } rt)
            {
                onDismissed(new ConsentError(0, "no app is running"));
                return;
            }
            service.Ask(rt, onDismissed);
        }
    }

    /// <summary>The dialog with a window; the configured answer without one. Either way the answer is stored and saved.</summary>
    private void Ask(Runtime rt, Action<ConsentError?> onDone)
    {
        void Answer(bool accepted)
        {
            rt.Settings.SetString(CHOICE_KEY, accepted ? "accepted" : "declined");
            rt.Settings.Save();
            Log.Trace("consent: " + (accepted ? "accepted" : "declined"));
            onDone(null);
        }

        if (_interactive) ConsentDialog.Show(rt, Answer);
        else Answer(_config.HeadlessAnswer != "decline");
    }

    private static string ErrorText(int code) => code switch
    {
        1 => "Internal error",
        2 => "Invalid operation",
        3 => "Misconfiguration: no form configured for this app",
        4 => "Timeout",
        _ => "Consent service error",
    };
}
