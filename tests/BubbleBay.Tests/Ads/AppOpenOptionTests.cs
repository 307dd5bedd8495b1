using Engine;
using Engine.Hosting;

namespace BubbleBay.Tests.Ads;

/// <summary>The game keeps app-open adverts off; <c>--ads-app-open</c> switches them on for testers.</summary>
public sealed class AppOpenOptionTests
{
    [Theory]
    [InlineData(new string[0], false)]
    [InlineData(new[] { "--ads-app-open" }, true)]
    public void The_option_switches_app_open_adverts_on_in_the_managers_the_app_builds(string[] args, bool on)
    {
        Assert.Null(CommandLine.Read(args, TextWriter.Null, TextWriter.Null, out var launch));
        // The managers are single instances and the app installs its test network: forget them before and after.
        using var statics = AppStatics.Scope();
        var runtime = new Runtime(new RuntimeOptions
        {
            Settings = SettingsStore.InMemory(),
            Resources = new Resources(Path.Combine(AppContext.BaseDirectory, "resources")),
        });
        new BubbleBayApp { Services = launch.Services }.Configure(runtime, new HostOptions());
        var managers = runtime.Instantiate(runtime.GetTemplate(ManagersTemplate.Name)!);
        var ads = managers.GetComponent<Zorvani.AdsManager>()!;
        Assert.Equal(on, ads.UseAppOpenAd);
        Assert.True(ads.UseInterstitial && ads.UseBanner);
        Assert.False(ads.UseRewarded || ads.UseRewardedInterstitial);
    }
}
