using BubbleBay.Ads;
using Engine;
using Zorvani;

namespace BubbleBay.Tests.Ads;

/// <summary>
/// An advert back end on a scene object over the test network in scripted mode, on the network rig:
/// the back end reads the test's settings, and the rig hears the back end's log lines (with the
/// thread each came on) from before the back end is made. Each back end's rig adds its own events
/// and the way its answers are released.
/// </summary>
internal abstract class BackendRig<TBackend, TSettings> : IDisposable where TBackend : Component, new()
{
    public readonly List<(string Text, AdLogContext Context, int Thread)> Logs = [];

    protected BackendRig(TSettings settings, ScreenInfo? screen, Action<NetworkConfig>? network, IDateSource? dates)
    {
        Settings = settings;
        var config = new NetworkConfig { Scripted = true };
        network?.Invoke(config);
        Net = new NetworkRig(config, screen, dates: dates);
        Listen();
        Backend = new SceneObject(Net.Runtime, "Ads").AddComponent(new TBackend());
    }

    public TSettings Settings { get; }
    public NetworkRig Net { get; }
    public LocalAdNetwork Network => Net.Network;
    public TBackend Backend { get; }
    public Runtime Runtime => Net.Runtime;

    public string[] Lines => Logs.Select(l => l.Text).ToArray();

    /// <summary>Points the back end at <see cref="Settings"/> and subscribes to its events (the statics registry forgets both).</summary>
    protected abstract void Listen();

    protected void NoteLog(string text, AdLogContext context) => Logs.Add((text, context, Environment.CurrentManagedThreadId));

    public void Step(int frames = 1) => Net.Step(frames);

    public void Dispose() => Net.Dispose();
}
