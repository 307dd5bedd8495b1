/*
 * Pins the ad vocabulary: which unit id a phase selects, the constant paths of the id file, and
 * the shape of the JSON record. The first two tests work on values in memory; the last reads the
 * file from the app's source folder, once as a raw document for names and order and once through
 * AdIdData, and compares the two readings.
 */
using System.Text.Json;
using BubbleBay.Tests.Content;
using Zorvani;

namespace BubbleBay.Tests.Ads;

public sealed class VocabularyTests
{
    [Theory]
    [InlineData(null, "normal")]
    [InlineData(AdPhase.NO_ADS, "normal")]
    [InlineData(AdPhase.HIGH_CPM, "high")]
    [InlineData(AdPhase.MEDIUM_CPM, "medium")]
    [InlineData(AdPhase.NORMAL_CPM, "normal")]
    public void A_phase_picks_its_unit_and_anything_else_the_normal_one(AdPhase? phase, string expected)
    {
        var ids = new PhasesAdId("high", "medium", "normal");
        Assert.Equal(expected, ids.ForPhase(phase));
    }

    [Fact]
    public void The_ad_id_file_path_is_the_folder_followed_by_the_file_name()
    {
        Assert.Equal("Assets/Zorvani/AdsManager/Resources/", AdIdData.IDS_JSON_FOLDERPATH);
        Assert.Equal("Assets/Zorvani/AdsManager/Resources/AdIdsJson.json", AdIdData.IDS_JSON_FILEPATH);
    }

    [Fact]
    public void The_ad_id_record_holds_both_platforms_with_all_twelve_string_keys_in_order()
    {
        var path = Path.Combine(Repo.AppSources, "AdsManager", "Resources", "AdIdsJson.json");
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        Assert.Equal(["android", "ios"], doc.RootElement.EnumerateObject().Select(p => p.Name));
        string[] keys = ["appId", "banner", "bannerMedium", "bannerHigh", "interstitial", "interstitialMedium", "interstitialHigh",
            "rewarded", "appOpenAd", "rewardedInterstitial", "native", "ironsource"];
        foreach (var platform in doc.RootElement.EnumerateObject())
        {
            // Compared as a sequence, so a missing, extra, renamed or moved key fails on either
            // platform.
            Assert.Equal(keys, platform.Value.EnumerateObject().Select(p => p.Name));
            Assert.All(platform.Value.EnumerateObject(), p => Assert.Equal(JsonValueKind.String, p.Value.ValueKind));
        }
        // The record type reads the file back member by member.
        var data = JsonSerializer.Deserialize<AdIdData>(File.ReadAllText(path))!;
        // The deserializer skips a name it can't match and throws nothing, so a renamed member
        // shows only when its value is compared with the raw document.
        Assert.Equal(doc.RootElement.GetProperty("android").GetProperty("interstitialHigh").GetString(), data.android.interstitialHigh);
        Assert.Equal(doc.RootElement.GetProperty("android").GetProperty("ironsource").GetString(), data.android.ironsource);
    }
}
