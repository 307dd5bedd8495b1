using Engine;

namespace BubbleBay;

/// <summary>
/// The store's native review flow: asks the in-app review service for its card and, when the card
/// never appears, opens the app's own page in the store instead. One live instance.
/// </summary>
public sealed class RateNativo : Component
{
    /// <summary>How long after a finished launch the card must have taken the focus.</summary>
    private const float CardGraceSeconds = 0.25f;

    public static RateNativo? Instance { get; private set; }

    /// <summary>Makes the review service client on the first frame; the host points it at its platform's service.</summary>
    public static Func<IReviewService> ServiceFactory { get; set; } = static () => new DesktopReviewService();

    public IReviewService? _reviewManager;
    /// <summary>The store's details-page address; the app's package identifier is appended.</summary>
    public string androidRateUrl = "https://play.google.com/store/apps/details?id=";
    /// <summary>The store-page fallback is still wanted for the running flow.</summary>
    public bool abrirUrl;

    static RateNativo() => Statics.Register(typeof(RateNativo));

    protected override void OnFirstFrame()
    {
        if (Instance is not null && !Instance.IsDestroyed && Instance != this)
        {
            Runtime.Destroy(this);
            return;
        }
        Instance = this;
        _reviewManager = ServiceFactory();
    }

    protected override void OnEnabled() => Runtime.AppFocused += OnFocus;

    protected override void OnDisabled() => Runtime.AppFocused -= OnFocus;

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    // The review card covers the app, which loses the focus: then the card is up and no store page is wanted.
    private void OnFocus(bool focused)
    {
        if (!focused) abrirUrl = false;
    }

    /// <summary>Starts the native review flow as a routine of this component.</summary>
    public void Rate() => StartRoutine(InitAndroidRateFlowRequestOperation());

    /// <summary>The native review flow: request, a frame, launch, then the store page unless the card took the focus.</summary>
    public IEnumerable<Wait> InitAndroidRateFlowRequestOperation()
    {
        abrirUrl = true;
        _reviewManager ??= ServiceFactory();
        var request = _reviewManager.RequestReviewFlow();
        if (!request.IsDone) yield return Wait.Until(() => request.IsDone);
        if (request.Error is not null || request.Result is not { } info)
        {
            Log.Trace($"review request failed: {request.Error}");
            OpenStorePage();
            yield break;
        }
        yield return Wait.NextFrame;
        var launch = _reviewManager.LaunchReviewFlow(info);
        if (!launch.IsDone) yield return Wait.Until(() => launch.IsDone);
        if (launch.Error is not null)
        {
            Log.Trace($"review launch failed: {launch.Error}");
            OpenStorePage();
            yield break;
        }
        yield return Wait.Seconds(CardGraceSeconds);
        if (abrirUrl) OpenStorePage();
    }

    private void OpenStorePage()
    {
        var url = (androidRateUrl ?? "") + Runtime.Device.PackageId;
        if (url.Length == 0) return;
        // The flow starts only behind a grown-up check (the rating window's gate, the parents' menu).
        LeavingTheApp.Open(Runtime, url);
    }
}
