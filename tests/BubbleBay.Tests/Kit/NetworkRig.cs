using Engine;
using BubbleBay.Ads;

namespace BubbleBay.Tests.Ads;

/// <summary>
/// The kit's rig with the local test network and its layer installed. <see cref="Settle"/> waits
/// (without sleeping) until the network's thread has raised everything handed to it, so a test knows
/// what the next frame sees.
/// </summary>
internal sealed class NetworkRig : Rig
{
    public NetworkRig(NetworkConfig? config = null, ScreenInfo? screen = null, int seed = 3, IDateSource? dates = null)
        : base(new RuntimeOptions { Seed = seed, Settings = SettingsStore.InMemory(), Screen = screen, Dates = dates })
    {
        MainThreadId = Environment.CurrentManagedThreadId;
        Network = LocalAdNetwork.For(Runtime, config ?? new NetworkConfig(), seed);
        Layer = TestAdLayer.Install(Runtime, Network);
    }

    public LocalAdNetwork Network { get; }
    public TestAdLayer Layer { get; }
    public int MainThreadId { get; }

    /// <summary>After each frame, waits until the network thread has raised what the frame handed it.</summary>
    protected override void AfterFrame() => Settle();

    public void Settle() => Assert.True(Network.WaitIdle(), "the network thread did not finish its callbacks");

    /// <summary>Runs an action on a worker thread and waits for it (a test releasing answers from outside the main thread).</summary>
    public static void OnWorker(Action action) => Task.Run(action).GetAwaiter().GetResult();

    protected override void DisposeRig()
    {
        if (ReferenceEquals(MobileAdNetwork.Current, Network)) MobileAdNetwork.Current = null;
        Network.Dispose();
    }
}
