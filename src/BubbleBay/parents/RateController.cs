using Engine;

namespace BubbleBay;

/// <summary>
/// Decides whether the app's own rating window shows: from the second start of this controller on
/// the device, every time its scene loads, until the user rates or asks not to be asked again.
/// </summary>
public sealed class RateController : Component
{
    public const string DefaultTriedShowKey = "PP_TRIEDSHOW";
    public const string DefaultNoShowKey = "PP_NoShow";

    /// <summary>The last controller created.</summary>
    public static RateController? Instance { get; private set; }

    /// <summary>The rating window, off in the scene.</summary>
    public SceneObject? _rateWindow;
    public string PP_RateTriedShow = DefaultTriedShowKey;
    public string PP_NoShow = DefaultNoShowKey;

    static RateController() => Statics.Register(typeof(RateController));

    protected override void OnCreated() => Instance = this;

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    protected override void OnFirstFrame()
    {
        var settings = Runtime.Settings;
        var tried = settings.GetInt(PP_RateTriedShow, 0);
        if (tried == 0)
        {
            // The very first start on this device: remember it, ask nothing. Written off the frame's
            // thread: this is the menu's first frame, and the write is flushed at exit like any other.
            settings.SetInt(PP_RateTriedShow, 1);
            settings.SaveSoon();
            return;
        }
        if (tried == 1 && settings.GetInt(PP_NoShow, 0) == 0) ShowRate();
    }

    public void ShowRate() => _rateWindow?.SetActive(true);

    /// <summary>Never show the window again.</summary>
    public void DoNotShow()
    {
        Runtime.Settings.SetInt(PP_NoShow, 1);
        Runtime.Settings.Save();
    }
}

/// <summary>
/// The rating window's three buttons; sits on the window itself. "Rate now" leads out of the app and
/// "Don't ask again" answers for good, so a grown-up passes the gate first; Escape and a tap beside
/// the card answer "Not now".
/// </summary>
public sealed class RateFunctions : Component
{
    protected override void OnFrame()
    {
        if (Runtime.Input.GetKeyDown(Key.Escape) && !GrownUpGate.Busy(Runtime)) CloseRate();
    }

    /// <summary>Rate now: after a passed gate the store's review flow starts, and the window never shows again.</summary>
    public void OpenRate() => GrownUpGate.Ask(Runtime, RateAfterGate);

    private void RateAfterGate()
    {
        if (IsDestroyed) return;
        if (RateNativo.Instance is { } rate) rate.Rate();
        else Log.Warning("OpenRate: there is no RateNativo in this scene, so no rating flow starts.");
        StoreNoShow();
        SceneObject.SetActive(false);
    }

    /// <summary>Do not ask again: a lasting answer to a grown-up's question, so it too waits for the gate.</summary>
    public void DontShowAgainRate() => GrownUpGate.Ask(Runtime, () =>
    {
        if (IsDestroyed) return;
        StoreNoShow();
        SceneObject.SetActive(false);
    });

    /// <summary>Not now: the window comes back on the next start.</summary>
    public void CloseRate() => SceneObject.SetActive(false);

    private void StoreNoShow()
    {
        var key = RateController.Instance?.PP_NoShow ?? RateController.DefaultNoShowKey;
        Runtime.Settings.SetInt(key, 1);
        Runtime.Settings.Save();
    }
}
