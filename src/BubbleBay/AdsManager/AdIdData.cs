using System.Text.Json.Serialization;

namespace Zorvani;

/// <summary>The unit ids of one platform, in the order the ad-id file lists them.</summary>
[Serializable]
public struct AdIdPlatformData
{
    /// <summary>The AdMob application id.</summary>
    [JsonInclude] public string appId;
    /// <summary>Normal-phase banner unit.</summary>
    [JsonInclude] public string banner;
    [JsonInclude] public string bannerMedium;
    [JsonInclude] public string bannerHigh;
    /// <summary>Normal-phase interstitial unit.</summary>
    [JsonInclude] public string interstitial;
    [JsonInclude] public string interstitialMedium;
    [JsonInclude] public string interstitialHigh;
    [JsonInclude] public string rewarded;
    [JsonInclude] public string appOpenAd;
    [JsonInclude] public string rewardedInterstitial;
    [JsonInclude] public string native;
    /// <summary>The LevelPlay app key.</summary>
    [JsonInclude] public string ironsource;
}

/// <summary>
/// The project-side record of the unit ids ("AdIdsJson.json"): one object with the keys android and
/// ios. The running game never reads it; the back ends take their ids from the manager's settings.
/// </summary>
[Serializable]
public sealed class AdIdData
{
    public static readonly string IDS_JSON_FOLDERPATH = "Assets/Zorvani/AdsManager/Resources/";
    public static readonly string IDS_JSON_FILEPATH = IDS_JSON_FOLDERPATH + "AdIdsJson.json";

    [JsonInclude] public AdIdPlatformData android;
    [JsonInclude] public AdIdPlatformData ios;
}
