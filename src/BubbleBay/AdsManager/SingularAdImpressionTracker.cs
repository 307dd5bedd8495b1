using BubbleBay.Ads;
using BubbleBay.Services.Attribution;
using Engine;

namespace Zorvani;

/// <summary>
/// Forwards every paid impression the manager relays (AdMob and LevelPlay) to the attribution
/// service as ad revenue. One per app; a later one removes itself.
/// </summary>
public sealed class SingularAdImpressionTracker : Component
{
    public static SingularAdImpressionTracker? Instance { get; private set; }

    private bool _listening;

    protected override void OnCreated()
    {
        if (Instance is not null && !Instance.IsDestroyed)
        {
            Runtime.Destroy(this);
            return;
        }
        Instance = this;
        AdsManager.OnPaidEvent_Admob += OnAdmobPaid;
        AdsManager.OnPaidEvent_LevelPlay += OnLevelPlayPaid;
        _listening = true;
    }

    protected override void OnDestroyed()
    {
        if (_listening)
        {
            AdsManager.OnPaidEvent_Admob -= OnAdmobPaid;
            AdsManager.OnPaidEvent_LevelPlay -= OnLevelPlayPaid;
            _listening = false;
        }
        if (Instance == this) Instance = null;
    }

    /// <summary>Micros to currency units in single precision, then widened: 1500 micros report (double)0.0015f.</summary>
    public static double RevenueOf(AdValue value) => (float)value.Value / 1000000f;

    // The last AdMob report: a paid event like it (the same currency, revenue and network) sends it
    // again rather than a new one, so a frame's paid event allocates nothing. Reports are immutable.
    private static SingularAdData? _lastAdmob;

    private static void OnAdmobPaid(AdValue value, string mediationAdapterClassName)
    {
        AdsManager.Log("SINGULAR ON PAID EVENT", AdLogContext.GENERAL, true);
        var currency = value.CurrencyCode ?? "";
        var revenue = RevenueOf(value);
        var last = _lastAdmob;
        if (last is null || last.Currency != currency || !last.Revenue.Equals(revenue) || last.NetworkName != mediationAdapterClassName)
            _lastAdmob = last = new SingularAdData("Admob", currency, revenue) { NetworkName = mediationAdapterClassName };
        Report(last);
    }

    private static void OnLevelPlayPaid(ImpressionData impression)
    {
        // A record without revenue reports 0.
        Report(new SingularAdData("IronSource", "USD", impression.Revenue ?? 0)
        {
            AdUnitId = impression.InstanceId,
            AdUnitName = impression.InstanceName,
            ImpressionId = impression.AuctionId,
            NetworkName = impression.AdNetwork,
            PlacementName = impression.Placement,
            AdType = impression.AdUnit,
        });
    }

    private static void Report(SingularAdData data)
    {
        try { Singular.Current.AdRevenue(data); }
        catch (Exception e) { Log.Error($"Ad revenue could not be reported: {e.Message}"); }
    }

    static SingularAdImpressionTracker() => Statics.Register(typeof(SingularAdImpressionTracker));
}
