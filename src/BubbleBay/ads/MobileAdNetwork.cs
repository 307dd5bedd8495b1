namespace BubbleBay.Ads;

/// <summary>The content rating cap a request configuration may carry.</summary>
public enum ContentRating
{
    /// <summary>No cap: the network's own default.</summary>
    Unspecified,
    /// <summary>"G": general audiences only.</summary>
    G,
    PG,
    T,
    MA,
}

/// <summary>
/// Audience settings applied to every later request. A tag left null is not sent at all, which is
/// different from sending false.
/// </summary>
public sealed record AudienceSettings
{
    public bool? ChildDirected { get; init; }
    public bool? UnderAgeOfConsent { get; init; }
    public ContentRating MaxContentRating { get; init; } = ContentRating.Unspecified;

    public override string ToString() =>
        $"child-directed {Tag(ChildDirected)}, under age of consent {Tag(UnderAgeOfConsent)}, rating cap {(MaxContentRating == ContentRating.Unspecified ? "none" : MaxContentRating.ToString())}";

    private static string Tag(bool? v) => v is { } b ? (b ? "true" : "false") : "unset";
}

/// <summary>One ad request: text extras the network reads (keys compared exactly).</summary>
public sealed class AdQuery
{
    private readonly List<KeyValuePair<string, string>> _extras = [];

    public IReadOnlyList<KeyValuePair<string, string>> Extras => _extras;

    /// <summary>Adds an extra; a key given twice keeps the last value.</summary>
    public AdQuery AddExtra(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        _extras.RemoveAll(e => e.Key == key);
        _extras.Add(new(key, value));
        return this;
    }

    public string? Extra(string key)
    {
        foreach (var e in _extras)
            if (e.Key == key) return e.Value;
        return null;
    }

    public override string ToString() => _extras.Count == 0 ? "no extras" : string.Join(", ", _extras.Select(e => $"{e.Key}={e.Value}"));
}

/// <summary>
/// A banner's size in density-independent units (pixels = units × dpi ÷ 160). A full-width size
/// spans the screen whatever its width in units says (that is the width when it was made).
/// </summary>
public readonly record struct BannerDimensions(int WidthDp, int HeightDp, string Name, bool FullWidth = false)
{
    /// <summary>The phone banner, 320 × 50.</summary>
    public static BannerDimensions Standard => new(320, 50, "standard");

    /// <summary>The wide tablet banner, 728 × 90.</summary>
    public static BannerDimensions Leaderboard => new(728, 90, "leaderboard");

    public override string ToString() => $"{Name} {WidthDp}×{HeightDp}";
}

/// <summary>Why a load failed. <see cref="ToString"/> is the text the network gives for it.</summary>
public sealed record LoadFailure(int Code, string Message, string Domain = "local.testnetwork")
{
    public const int InternalError = 0;
    public const int InvalidRequest = 1;
    public const int NetworkError = 2;
    public const int NoFill = 3;

    public override string ToString() => $"Code: {Code}, Domain: {Domain}, Message: {Message}";
}

/// <summary>The network's report at the end of its start-up: one line per mediated adapter.</summary>
public sealed record StartupReport(IReadOnlyDictionary<string, string> AdapterStates);

/// <summary>
/// The mobile advert network as the back end sees it: exactly the operations the back end uses.
/// Callbacks (start-up completion and every banner view callback) may come on a thread of the
/// network's own; hand them to <see cref="RunOnMainThread"/> before touching game state.
/// </summary>
public partial interface IMobileAdNetwork
{
    /// <summary>The platform switch that pauses the app while a full-screen advert covers it.</summary>
    void SetAppPausesOnFullScreen(bool pause);

    /// <summary>Applies audience settings to every later request.</summary>
    void ApplyAudience(AudienceSettings settings);

    /// <summary>Starts the network; <paramref name="completed"/> comes later, on the network's thread.</summary>
    void Start(Action<StartupReport> completed);

    /// <summary>Runs an action on the main thread during the next frame; safe from any thread.</summary>
    void RunOnMainThread(Action action);

    /// <summary>An empty request.</summary>
    AdQuery NewQuery();

    /// <summary>A banner view for a unit, hidden until shown; it loads when asked to.</summary>
    IBannerView CreateBanner(string unitId, BannerDimensions size, AdPosition position);

    /// <summary>The anchored adaptive banner for the current orientation at full screen width.</summary>
    BannerDimensions FullWidthAdaptiveBanner();

    /// <summary>The network library's version text.</summary>
    string Version { get; }
}

/// <summary>
/// One banner slot. Operations are called from the main thread; the seven callbacks come on the
/// network's thread. A destroyed view loads, shows and reports nothing more, though callbacks
/// already on their way may still arrive.
/// </summary>
public interface IBannerView
{
    string UnitId { get; }
    BannerDimensions Size { get; }
    AdPosition Position { get; }

    event Action? Loaded;
    /// <summary>The failure may come without an error object (null).</summary>
    event Action<LoadFailure?>? LoadFailed;
    event Action? ImpressionRecorded;
    event Action? Clicked;
    event Action? ContentOpened;
    event Action? ContentClosed;
    event Action<AdValue>? Paid;

    void Load(AdQuery query);
    void Show();
    void Hide();
    void Destroy();

    /// <summary>The class name of the mediation adapter that served the current advert; null before a load.</summary>
    string? MediationAdapterClassName { get; }
}
