using Engine;

namespace BubbleBay;

/// <summary>
/// How the creature picks the round's target. Without practice it is the plain uniform draw. With
/// practice (a grown-ups' switch) an item still being learnt weighs <see cref="LearningWeight"/>
/// against <see cref="PlainWeight"/> for the others, so it comes somewhat more often while every
/// item keeps its chance; and an item asked in the last two rounds is not asked a third time.
/// </summary>
public static class PracticePicker
{
    public const int PlainWeight = 2;
    /// <summary>Two and a half times the chance of an item the child knows.</summary>
    public const int LearningWeight = 5;

    /// <summary>
    /// A candidate index from 0 to <paramref name="n"/> − 1, with one draw from <paramref name="rng"/>.
    /// <paramref name="learning"/> holds, per candidate, whether it is still being learnt;
    /// <paramref name="last"/> and <paramref name="beforeLast"/> are the last two rounds' targets
    /// (−1 for none). Without <paramref name="practice"/> this is exactly <c>rng.Range(0, n)</c>.
    /// </summary>
    public static int Pick(Rng rng, int n, bool practice, ReadOnlySpan<bool> learning, int last, int beforeLast)
    {
        if (!practice || n <= 1) return rng.Range(0, n);
        // Asked twice running: not a third time (with one item only, there is no other to ask).
        var barred = last >= 0 && last == beforeLast ? last : -1;
        var total = 0;
        for (var i = 0; i < n; i++) total += Weight(i, learning, barred);
        var draw = rng.Range(0, total);
        for (var i = 0; i < n; i++)
        {
            draw -= Weight(i, learning, barred);
            if (draw < 0) return i;
        }
        return n - 1;
    }

    private static int Weight(int i, ReadOnlySpan<bool> learning, int barred) =>
        i == barred ? 0 : i < learning.Length && learning[i] ? LearningWeight : PlainWeight;
}
