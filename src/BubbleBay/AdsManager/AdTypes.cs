namespace Zorvani;

/// <summary>The advert formats the framework knows.</summary>
public enum AdFormat
{
    /// <summary>Strip advert at the screen edge.</summary>
    BANNER = 0,
    /// <summary>Full-screen advert between game moments.</summary>
    INTERSTITIAL = 1,
    /// <summary>Full-screen advert that grants a reward when watched.</summary>
    REWARDED = 2,
    /// <summary>Rewarded interstitial (AdMob only).</summary>
    REWARDED_INTERSTITIAL = 3,
    /// <summary>Full-screen advert shown when the app is opened (AdMob only).</summary>
    APP_OPEN_AD = 4,
}

/// <summary>Identifies a network back end; a back end's <see cref="IAdsSystem.NetworkName"/> is its constant.</summary>
public enum AdNetwork
{
    ADMOB = 0,
    LEVELPLAY = 1,
}

/// <summary>
/// The advert phases, in the order they run over the user's accumulated play time. Only
/// <see cref="NO_ADS"/> holds adverts back; a manager without a phase holds nothing back.
/// </summary>
public enum AdPhase
{
    NO_ADS = 0,
    HIGH_CPM = 1,
    MEDIUM_CPM = 2,
    NORMAL_CPM = 3,
}

/// <summary>The region derived from the locale's country; it decides the back end.</summary>
public enum Region
{
    RUSSIA = 0,
    NON_RUSSIA = 1,
}

/// <summary>The banner the game wants; a collapsible one is asked of AdMob with its collapsible option.</summary>
public enum BannerType
{
    NONE = 0,
    NORMAL = 1,
    COLLAPSIBLE = 2,
}

/// <summary>Tags every advert log line with the format it concerns; the manager's own lines are <see cref="GENERAL"/>.</summary>
public enum AdLogContext
{
    GENERAL = 0,
    BANNER = 1,
    INTERSTITIAL = 2,
    REWARDED = 3,
    REWARDED_INTERSTITIAL = 4,
    APP_OPEN_AD = 5,
}

/// <summary>One AdMob ad unit id per advert phase (a value record: copies are independent).</summary>
public struct PhasesAdId
{
    public string m_highCPM;
    public string m_mediumCPM;
    public string m_normalCPM;

    public PhasesAdId(string highCPM, string mediumCPM, string normalCPM)
    {
        m_highCPM = highCPM;
        m_mediumCPM = mediumCPM;
        m_normalCPM = normalCPM;
    }

    /// <summary>
    /// The unit for a phase: the high unit in <see cref="AdPhase.HIGH_CPM"/>, the medium unit in
    /// <see cref="AdPhase.MEDIUM_CPM"/>, the normal unit otherwise (normal phase, no-adverts phase, or no phase).
    /// </summary>
    public readonly string ForPhase(AdPhase? phase) => phase switch
    {
        AdPhase.HIGH_CPM => m_highCPM ?? "",
        AdPhase.MEDIUM_CPM => m_mediumCPM ?? "",
        _ => m_normalCPM ?? "",
    };
}

/// <summary>The iOS variant of <see cref="PhasesAdId"/>, without a high-phase unit.</summary>
public struct PhasesAdId_iOS
{
    public string m_mediumCPM;
    public string m_normalCPM;

    public PhasesAdId_iOS(string mediumCPM, string normalCPM)
    {
        m_mediumCPM = mediumCPM;
        m_normalCPM = normalCPM;
    }
}

/// <summary>The device locale's country code as the platform gives it (may be empty) and the region derived from it.</summary>
public sealed class LocationInfo
{
    public string _countryCode;
    public Region _region;

    public LocationInfo(string countryCode, Region region)
    {
        _countryCode = countryCode;
        _region = region;
    }
}
