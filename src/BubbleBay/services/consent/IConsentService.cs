using Engine;
namespace BubbleBay.Services.Consent;

/// <summary>What a consent call reports when it fails: an integer code and a message.</summary>
public sealed record ConsentError(int Code, string Message);

/// <summary>Whether the user must be offered a way to change their consent later.</summary>
public enum PrivacyOptionsRequirementStatus
{
    Unknown = 0,
    NotRequired = 1,
    Required = 2,
}

/// <summary>A loaded consent form; showing it reports once, when the user dismisses it or it fails.</summary>
public interface IConsentForm
{
    void Show(Action<ConsentError?> onDismissed);
}

/// <summary>
/// The consent service the advert manager asks before any advert is requested. Every callback
/// arrives on the main thread.
/// </summary>
public interface IConsentService
{
    /// <summary>Refreshes what is known of the user's consent; <paramref name="tagForUnderAgeOfConsent"/> marks the user as a child.</summary>
    void RequestConsentInfoUpdate(bool tagForUnderAgeOfConsent, Action<ConsentError?> onDone);

    /// <summary>After an update: whether a privacy-options entry point must be offered.</summary>
    PrivacyOptionsRequirementStatus PrivacyOptionsRequirementStatus { get; }

    /// <summary>Shows the consent form if the user still has to answer it; reports when that is settled.</summary>
    void LoadAndShowConsentFormIfRequired(Action<ConsentError?> onDone);

    /// <summary>Whether adverts may be requested with what is known now.</summary>
    bool CanRequestAds();

    /// <summary>Loads a form to offer again (privacy options): the form, or an error.</summary>
    void LoadForm(Action<IConsentForm?, ConsentError?> onLoaded);
}

/// <summary>The consent service in use; the app's configuration sets it before the first scene, tests put a scripted one in place.</summary>
public static class ConsentServices
{
    private static IConsentService? _current;

    /// <summary>The service in use; without one set, a local service that asks nothing (the user is outside any consent regime).</summary>
    public static IConsentService Current
    {
        get => _current ??= new LocalConsentService(ConsentConfig.Default);
        set => _current = value;
    }

    static ConsentServices() => Statics.Register(typeof(ConsentServices));
}
