namespace Zorvani;

/// <summary>The manager answers what the AdMob back end reads from it.</summary>
public sealed partial class AdsManager : IAdmobSettings
{
    bool IAdmobSettings.IsTabletScreen => IsTablet();

    void IAdmobSettings.ClearCheckForAppOpenAdAtStartup() => m_checkForAppOpenAdAtStartup = false;
}
