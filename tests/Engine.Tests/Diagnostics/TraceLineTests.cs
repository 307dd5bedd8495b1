/*
 * Checks that the arguments of an interpolated trace are formatted once with tracing on and not at
 * all with it off, by counting ToString calls on one of them.
 */
using Engine;
using TestKit;

namespace Engine.Tests.Diagnostics;

/// <summary>A trace written as an interpolated string costs nothing while tracing is off: a frame traces often.</summary>
public sealed class TraceLineTests
{
    private sealed class Counted
    {
        public int Formatted;
        public override string ToString() { Formatted++; return "counted"; }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_interpolated_trace_is_formatted_only_when_tracing_is_on(bool tracing)
    {
        // The switch is shared by all code that traces, so the finally block restores it even when
        // Trace throws.
        var before = Log.TraceEnabled;
        using var log = new LogCapture();
        var value = new Counted();
        try
        {
            Log.TraceEnabled = tracing;
            Log.Trace($"tap on {value} at {42}");
        }
        finally { Log.TraceEnabled = before; }
        Assert.Equal(tracing ? 1 : 0, value.Formatted);
        Assert.Equal(tracing ? ["[trace] tap on counted at 42"] : Array.Empty<string>(), log.Lines);
    }
}
