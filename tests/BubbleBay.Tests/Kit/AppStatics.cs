using Engine;

namespace BubbleBay.Tests;

/// <summary>
/// The app's and the engine's static state between tests: everything registered with
/// <see cref="Statics"/> (single instances, static events, factories, the test advert network and
/// its thread, the scripted services, the device-language hook, the trace switch) goes back to
/// its first value. Every rig holds a <see cref="Scope"/>; a test that only runs a host holds one too.
/// </summary>
internal static class AppStatics
{
    /// <summary>Puts everything back now and again when disposed.</summary>
    public static IDisposable Scope()
    {
        RunsInParallelAttribute.RefuseSharedState();
        Statics.ResetAll();
        return new Resetter();
    }

    private sealed class Resetter : IDisposable
    {
        public void Dispose() => Statics.ResetAll();
    }
}
