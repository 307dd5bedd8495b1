using BubbleBay.Ads;
using Engine;
using Zorvani;

namespace BubbleBay.Tests.Ads;

/// <summary>A UTC date a test sets by hand.</summary>
internal sealed class ManualDates(DateTime utc) : IDateSource
{
    public DateTime Utc { get; set; } = utc;
    public DateTime UtcNow => Utc;
    public DateTime LocalNow => Utc;
}

/// <summary>
/// The AdMob back end with its full-screen formats over the scripted test network: loads are
/// answered by the test, shows go on screen and close as on a phone (the app paused beneath them).
/// </summary>
internal sealed class FullScreenRig : IDisposable
{
    public FullScreenRig(FakeAdmobSettings settings, ManualDates? dates = null)
    {
        Dates = dates ?? new ManualDates(new DateTime(2026, 3, 1, 10, 0, 0, DateTimeKind.Utc));
        Rig = new AdmobRig(settings, dates: Dates);
        // Short waits so a test closes an advert in a few frames.
        Network.CloseButtonSeconds = 0.5;
        Network.RewardSeconds = 1;
    }

    public AdmobRig Rig { get; }
    public ManualDates Dates { get; }
    public FakeAdmobSettings Settings => Rig.Settings;
    public LocalAdNetwork Network => Rig.Network;
    public AdmobAdsSystem Backend => Rig.Backend;
    public Runtime Runtime => Rig.Net.Runtime;
    public string[] Lines => Rig.Lines;
    public string[] EventNames => Rig.EventNames;
    public float Now => (float)Runtime.Clock.Time;

    public FullScreenRig Started()
    {
        Rig.Started();
        return this;
    }

    public void Step(int frames = 1) => Rig.Step(frames);
    public void Forget() => Rig.Forget();

    /// <summary>Answers the waiting load of a format from a worker thread and runs the frame that sees it.</summary>
    public void Fill(FullScreenFormat format)
    {
        Rig.Release(n => Assert.True(n.ReleaseFullScreenLoad(format), $"no {format} load waiting"));
        Step();
    }

    public void Fail(FullScreenFormat format, LoadFailure? failure)
    {
        Rig.Release(n => Assert.True(n.ReleaseFullScreenFailure(format, failure), $"no {format} load waiting"));
        Step();
    }

    public FullScreenFormat[] Waiting => Network.PendingFullScreenLoads.Select(p => p.Format).ToArray();

    public LocalFullScreenAd Latest(FullScreenFormat format) => Network.FullScreenAds.Last(a => a.Format == format);

    /// <summary>
    /// Frames until the advert on screen may be closed, then its close (the app resumes at once), then
    /// the two frames in which the network raises its closed callback and the back end runs the body.
    /// </summary>
    public void CloseOnScreen()
    {
        var ad = Network.OnScreen ?? throw new InvalidOperationException("no advert on screen");
        for (var i = 0; i < 600 && !ad.CanClose; i++) Step();
        Assert.True(ad.Close());
        Step(2);
    }

    /// <summary>The window minimised and restored: one pause and one resume.</summary>
    public void MinimiseAndRestore()
    {
        Runtime.SetPaused(true);
        Step();
        Runtime.SetPaused(false);
        Step();
    }

    public object? Field(string name) => Rig.Field(name);

    /// <summary>Runs the back end's private request operation (the pass never calls it when its check would fail).</summary>
    public void Invoke(string method) =>
        typeof(AdmobAdsSystem).GetMethod(method, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.Invoke(Backend, null);

    public void Dispose() => Rig.Dispose();
}
