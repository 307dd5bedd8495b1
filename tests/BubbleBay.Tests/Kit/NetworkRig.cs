using Engine;
using BubbleBay.Services.Ads;

namespace BubbleBay.Tests.Ads;

/// <summary>
/// A runtime at 60 frames a second with the local test network and its layer installed, the log
/// captured, and the frames stepped by hand. <see cref="Settle"/> waits (without sleeping) until the
/// network's thread has raised everything handed to it, so a test knows what the next frame sees.
/// The app's static state is forgotten before and after.
/// </summary>
internal sealed class NetworkRig : IDisposable
{
    public const int Fps = 60;

    public NetworkRig(NetworkConfig? config = null, ScreenInfo? screen = null, int seed = 3, IDateSource? dates = null)
    {
        AppStatics.Reset();
        Engine.Log.AddSink(Log);
        Runtime = new Runtime(new RuntimeOptions { Seed = seed, Settings = SettingsStore.InMemory(), Screen = screen, Dates = dates });
        MainThreadId = Environment.CurrentManagedThreadId;
        Network = LocalAdNetwork.For(Runtime, config ?? new NetworkConfig(), seed);
        Layer = TestAdLayer.Install(Runtime, Network);
    }

    public Runtime Runtime { get; }
    public LocalAdNetwork Network { get; }
    public TestAdLayer Layer { get; }
    public MemoryLogSink Log { get; } = new();
    public int MainThreadId { get; }
    public int Frame { get; private set; }
    public double Now => Frame / (double)Fps;

    /// <summary>Runs frames; after each, waits until the network thread has raised what the frame handed it.</summary>
    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Frame++;
            Runtime.RunFrame(Frame / (double)Fps);
            Settle();
        }
    }

    public void RunFor(double seconds) => Step((int)Math.Round(seconds * Fps));

    public void Settle() => Assert.True(Network.WaitIdle(), "the network thread did not finish its callbacks");

    /// <summary>Runs an action on a worker thread and waits for it (a test releasing answers from outside the main thread).</summary>
    public static void OnWorker(Action action) => Task.Run(action).GetAwaiter().GetResult();

    public void Dispose()
    {
        Engine.Log.RemoveSink(Log);
        if (ReferenceEquals(MobileAdNetwork.Current, Network)) MobileAdNetwork.Current = null;
        Network.Dispose();
        AppStatics.Reset();
    }
}
