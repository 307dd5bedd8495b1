using Engine;

namespace BubbleBay.Tests;

/// <summary>
/// What a test that runs the whole app in a headless host stands in: the app's statics put back
/// before and after (the host's run leaves its single instances and services behind), a data folder
/// of its own and every log line captured.
/// </summary>
internal sealed class HostScope : IDisposable
{
    private readonly IDisposable _statics = AppStatics.Scope();

    public HostScope() => Engine.Log.AddSink(Log);

    public TempFolder Dir { get; } = new();
    public MemoryLogSink Log { get; } = new();

    public void Dispose()
    {
        Engine.Log.RemoveSink(Log);
        _statics.Dispose();
        Dir.Dispose();
    }
}
