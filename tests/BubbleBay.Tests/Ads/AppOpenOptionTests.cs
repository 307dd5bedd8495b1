/*
 * Sends the arguments along the app's own path, from command-line parsing through runtime
 * configuration to the managers template, and checks the advert switches on the AdsManager that
 * comes out of it.
 */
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
        using var rig = new AppHarness();
        var runtime = rig.Runtime;
        new BubbleBayApp { Services = launch.Services }.Configure(runtime, new HostOptions());
        var managers = runtime.Instantiate(runtime.GetTemplate(ManagersTemplate.Name)!);
        var ads = managers.GetComponent<Zorvani.AdsManager>()!;
        Assert.Equal(on, ads.UseAppOpenAd);
        // These two checks hold in both rows, so the option is seen to change app-open and leave
        // the other four formats alone.
        Assert.True(ads.UseInterstitial && ads.UseBanner);
        Assert.False(ads.UseRewarded || ads.UseRewardedInterstitial);
    }
}
