namespace BubbleBay.Ads;

/// <summary>The full-screen advert formats of the mobile network.</summary>
public enum FullScreenFormat
{
    Interstitial,
    Rewarded,
    RewardedInterstitial,
    AppOpen,
}

/// <summary>What a rewarded advert grants: a reward type and an amount (the game reads neither).</summary>
public readonly record struct AdReward(string Type, double Amount);

/// <summary>Why a full-screen advert could not be shown. <see cref="ToString"/> is the network's text for it.</summary>
public sealed record ShowFailure(int Code, string Message, string Domain = "local.testnetwork")
{
    public const int AlreadyShown = 1;
    public const int NotReady = 2;
    public const int AnotherShowing = 3;

    public override string ToString() => $"Code: {Code}, Domain: {Domain}, Message: {Message}";
}

/// <summary>The full-screen callbacks a test or tool can raise on purpose, in any order.</summary>
public enum FullScreenCallback { Opened, ImpressionRecorded, Clicked, Closed, FailedToShow, EarnedReward }

/// <summary>
/// One loaded full-screen advert. Operations are called from the main thread; the callbacks come
/// on the network's thread. An advert shows once: after a show (or a destroy) it can no longer be
/// shown, and a further show reports <see cref="FailedToShow"/>.
/// </summary>
public interface IFullScreenAd
{
    FullScreenFormat Format { get; }
    string UnitId { get; }

    event Action? Opened;
    /// <summary>The failure may come without an error object (null).</summary>
    event Action<ShowFailure?>? FailedToShow;
    event Action? ImpressionRecorded;
    event Action? Closed;
    event Action? Clicked;
    event Action<AdValue>? Paid;

    /// <summary>Whether the advert can still be shown (loaded, never shown, not destroyed).</summary>
    bool CanShowAd();

    /// <summary>Shows the advert over the app; the rewarded formats report the earned reward to <paramref name="earnedReward"/>.</summary>
    void Show(Action<AdReward>? earnedReward = null);

    void Destroy();

    /// <summary>The class name of the mediation adapter that served the advert.</summary>
    string? MediationAdapterClassName { get; }
}

public partial interface IMobileAdNetwork
{
    /// <summary>
    /// Loads a full-screen advert for a unit. <paramref name="completed"/> comes once, on the network's
    /// thread, with the advert or with a failure (which may carry no error object).
    /// </summary>
    void LoadFullScreen(FullScreenFormat format, string unitId, AdQuery query, Action<IFullScreenAd?, LoadFailure?> completed);
}
