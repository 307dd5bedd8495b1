using Engine;

namespace BubbleBay;

/// <summary>
/// The switches a grown-up sets in the parents' area: the child lock, the play-time limit, the
/// colour patterns and practice where it helps. Each write is saved at once.
/// </summary>
public static class GrownUpSettings
{
    /// <summary>1 (the default): the lock holds in full screen; 0: off.</summary>
    public const string KeyChildLock = "childLock";
    /// <summary>Minutes of play before the game ends for the day: 0 (the default, no limit), 10, 15, 20 or 30.</summary>
    public const string KeyPlayLimit = "playLimitMinutes";
    /// <summary>1: each colour's bubble also carries its own pattern; 0 (the default): plain colours.</summary>
    public const string KeyColourPatterns = "colourPatterns";

    /// <summary>1: the creature asks somewhat more often for items the child is still learning; 0 (the default): its plain random choice.</summary>
    public const string KeyPractice = "practiceWhereItHelps";

    /// <summary>The limits the parents' area offers, in the order a tap steps through them.</summary>
    public static readonly int[] PlayLimits = [0, 10, 15, 20, 30];

    public static bool ChildLockOn(Runtime rt) => rt.Settings.GetInt(KeyChildLock, 1) != 0;

    public static bool ColourPatternsOn(Runtime rt) => rt.Settings.GetInt(KeyColourPatterns, 0) != 0;

    public static bool PracticeOn(Runtime rt) => rt.Settings.GetInt(KeyPractice, 0) != 0;

    public static void SetPractice(Runtime rt, bool on) => Write(rt, KeyPractice, on ? 1 : 0);

    /// <summary>The limit in minutes; a stored value that is not one of <see cref="PlayLimits"/> counts as no limit.</summary>
    public static int PlayLimitMinutes(Runtime rt)
    {
        var m = rt.Settings.GetInt(KeyPlayLimit, 0);
        return Array.IndexOf(PlayLimits, m) >= 0 ? m : 0;
    }

    public static void SetChildLock(Runtime rt, bool on) => Write(rt, KeyChildLock, on ? 1 : 0);

    public static void SetColourPatterns(Runtime rt, bool on) => Write(rt, KeyColourPatterns, on ? 1 : 0);

    /// <summary>Steps to the next limit (after 30 minutes comes no limit) and returns it.</summary>
    public static int NextPlayLimit(Runtime rt)
    {
        var i = Array.IndexOf(PlayLimits, PlayLimitMinutes(rt));
        var next = PlayLimits[(i + 1) % PlayLimits.Length];
        Write(rt, KeyPlayLimit, next);
        return next;
    }

    private static void Write(Runtime rt, string key, int value)
    {
        rt.Settings.SetInt(key, value);
        rt.Settings.Save();
        Log.Info($"Parents' setting {key} = {value}");
    }
}
