using Engine;

namespace Zorvani;

/// <summary>
/// The advert framework's facade as the game calls it. Until a network back end is chosen every
/// request only records what the game wants (the wanted banner); nothing is shown and nothing fails.
/// </summary>
public sealed class AdsManager : Component
{
    public static AdsManager? Instance { get; private set; }

    /// <summary>What to do on a device that froze before; the remote setting holds one as a plain integer, and any other value acts as <see cref="NONE"/>.</summary>
    public enum ActionsWithANR
    {
        NONE = 0,
        CHANGE_TO_LEVELPLAY = 1,
        NOADS = 2,
    }

    /// <summary>The banner the game last asked for; re-shown once a back end starts.</summary>
    public BannerType m_currentBanner = BannerType.NONE;

    /// <summary>How many interstitials the game asked for (the pacing of a back end decides whether one shows).</summary>
    public int InterstitialRequests { get; private set; }

    internal static void ResetForTests() => Instance = null;

    protected override void OnCreated()
    {
        if (Instance is not null && !Instance.IsDestroyed)
        {
            // A second manager (a scene that carries one too) removes itself; the first keeps running.
            Runtime.Destroy(this);
            return;
        }
        Instance = this;
    }

    public void ShowBanner(bool collapsible)
    {
        m_currentBanner = collapsible ? BannerType.COLLAPSIBLE : BannerType.NORMAL;
        Log.Trace($"ads: ShowBanner({collapsible}) recorded, no back end");
    }

    public void DestroyBanner()
    {
        m_currentBanner = BannerType.NONE;
        Log.Trace("ads: DestroyBanner recorded, no back end");
    }

    public void ShowInterstitialAd()
    {
        InterstitialRequests++;
        Log.Trace("ads: ShowInterstitialAd asked, no back end");
    }
}
