namespace Engine.Desktop.Tests;

/// <summary>The one full collection after a scene's load: when it comes, and that it comes once.</summary>
public sealed class HeapSettleTests
{
    // Scene loads at these real times, then frames at the given times: the frames that collect.
    public static TheoryData<string, double[], double[], double[]> Cases => new()
    {
        { "one load: once, at the delay", [0], [0.5, 1.9, 2.0, 2.1, 5, 9], [2.0] },
        { "a second load moves it on", [0, 1.5], [1.0, 2.0, 3.4, 3.5, 4], [3.5] },
        { "each settled load gets its own", [0, 5], [2.0, 3, 7.0, 8], [2.0, 7.0] },
        { "no load: never", [], [1, 3, 10], [] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_settled_load_is_collected_once_after_the_delay(string what, double[] loads, double[] frames, double[] expected)
    {
        var collected = new List<double>();
        double now = 0;
        var settle = new HeapSettle(() => collected.Add(now));
        var pending = new Queue<double>(loads);
        foreach (var frame in frames)
        {
            while (pending.Count > 0 && pending.Peek() <= frame) settle.SceneLoaded(pending.Dequeue());
            now = frame;
            settle.Update(frame);
        }
        Assert.True(expected.SequenceEqual(collected), $"{what}: collected at [{string.Join(", ", collected)}]");
    }
}
