using Engine;

namespace Zorvani;

/// <summary>
/// Puts the native advert's menu entry at the position the remote settings give
/// (<c>NativeAdOrder</c>, 0 or more), else at <see cref="m_menuOrder"/>, else leaves it; when the
/// slot is filled.
/// </summary>
public sealed class NativeAdRemoteMenuOrder : Component
{
    public NativeAdDisplay? m_nativeAdDisplay;
    /// <summary>The menu entry's object.</summary>
    public SceneObject? m_nativeAdMenuElementGO;
    public int m_menuOrder = -1;

    protected override void OnCreated()
    {
        if (m_nativeAdDisplay is not null) m_nativeAdDisplay.OnNativeAdInitialized += PlaceInMenu;
    }

    protected override void OnDestroyed()
    {
        if (m_nativeAdDisplay is { IsDestroyed: false } display) display.OnNativeAdInitialized -= PlaceInMenu;
    }

    /// <summary>The menu-order step.</summary>
    public void PlaceInMenu()
    {
        var remote = AdsManager.Instance?.AdsInfo.NativeAdOrder ?? -1;
        var index = remote >= 0 ? remote : m_menuOrder;
        if (index < 0 || m_nativeAdMenuElementGO is null) return;
        m_nativeAdMenuElementGO.SetSiblingIndex(index);
    }
}
