using Engine;

namespace Zorvani.Test;

/// <summary>Testers' buttons for banners (on the debug overlay): each asks the manager as the game would.</summary>
public sealed class BannerTests : Component
{
    public void ShowBanner() => AdsManager.Instance?.ShowBanner(false);
    public void HideBanner() => AdsManager.Instance?.HideBanner();
    public void DestroyBanner() => AdsManager.Instance?.DestroyBanner();
}
