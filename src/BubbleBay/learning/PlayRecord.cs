namespace BubbleBay;

/// <summary>
/// What the record keeps of one item of a mode: how often the creature asked for it, how often the
/// child found it without a wrong tap first and how often only after wrong taps, and the times it
/// took to find it (the most recent <see cref="Times"/>, for the median).
/// </summary>
public sealed class ItemRecord
{
    /// <summary>Find times kept per item: the median follows how the child does now, not a year ago.</summary>
    public const int Times = 25;
    /// <summary>An item asked fewer times than this is not yet judged.</summary>
    public const int LearningMinAsked = 3;
    /// <summary>Below this share of first-time finds, an item counts as still being learnt.</summary>
    public const float KnownShare = 0.75f;

    private readonly int[] _ms = new int[Times];
    private int _count, _next;

    public ItemRecord(string id) => Id = id;

    /// <summary>The item's id in the item lists ("red", "A", "3", "circle").</summary>
    public string Id { get; }
    public int Asked { get; internal set; }
    /// <summary>Found with no wrong tap since it was asked (by a tap, or by tilting it into the creature).</summary>
    public int FirstTry { get; internal set; }
    /// <summary>Found after one or more wrong taps.</summary>
    public int AfterWrong { get; internal set; }
    public int Found => FirstTry + AfterWrong;
    /// <summary>How many find times are kept (up to <see cref="Times"/>).</summary>
    public int TimeCount => _count;

    /// <summary>Asked often enough to judge, and found the first time less than <see cref="KnownShare"/> of the times asked.</summary>
    public bool StillLearning => Asked >= LearningMinAsked && FirstTry < KnownShare * Asked;

    /// <summary>Found the first time, as a share of the times asked (0 when never asked).</summary>
    public float FirstTryShare => Asked > 0 ? Math.Min(1f, FirstTry / (float)Asked) : 0f;

    internal void AddTime(int ms)
    {
        _ms[_next] = Math.Max(0, ms);
        _next = (_next + 1) % Times;
        if (_count < Times) _count++;
    }

    /// <summary>The kept find times, oldest first.</summary>
    public int TimeAt(int i) => _ms[(_next - _count + i + Times * 2) % Times];

    /// <summary>The median of the kept find times in milliseconds (the lower middle of an even count); -1 when there are none.</summary>
    public int MedianMs()
    {
        if (_count == 0) return -1;
        Span<int> sorted = stackalloc int[Times];
        for (var i = 0; i < _count; i++) sorted[i] = TimeAt(i);
        sorted = sorted[.._count];
        sorted.Sort();
        return sorted[(_count - 1) / 2];
    }

    internal void CopyFrom(ItemRecord other)
    {
        Asked = other.Asked;
        FirstTry = other.FirstTry;
        AfterWrong = other.AfterWrong;
        Array.Copy(other._ms, _ms, Times);
        _count = other._count;
        _next = other._next;
    }

    internal void Clear()
    {
        Asked = FirstTry = AfterWrong = 0;
        _count = _next = 0;
    }
}

/// <summary>One day of play: sessions begun (visits to the game) and seconds played.</summary>
public struct DayRecord
{
    /// <summary>Days since 1970-01-01 of the local date; 0 for an empty slot.</summary>
    public int Day;
    public int Sessions;
    public int Seconds;
}

/// <summary>
/// The local record of play that the parents' page shows and the practice choice reads: per mode
/// and item the counts of <see cref="ItemRecord"/>, and sessions and seconds played for each of the
/// last <see cref="Days"/> days. Nothing of it leaves the machine. Main thread only; the store
/// writes a copy of it (<see cref="CopyTo"/>) on a thread of its own.
/// </summary>
/// <remarks>
/// Days never run backwards: play on a date before the latest one recorded (a clock set back) is
/// counted on that latest day, so no day ahead of today is made and none is negative.
/// </remarks>
public sealed class PlayRecord
{
    public const int Days = 60;
    /// <summary>The four modes, in the order of <c>eModo</c> (1 to 4).</summary>
    public const int Modes = 4;

    private readonly List<ItemRecord>[] _items = [[], [], [], []];
    private readonly DayRecord[] _days = new DayRecord[Days];

    /// <summary>The latest day that has play (days since 1970); 0 when none.</summary>
    public int LatestDay { get; private set; }

    /// <summary>The items of <paramref name="mode"/> (1 to 4) in the order they were first known; empty for any other value.</summary>
    public IReadOnlyList<ItemRecord> Items(Ctrl_Game.eModo mode) => Valid(mode) ? _items[(int)mode - 1] : [];

    private static bool Valid(Ctrl_Game.eModo mode) => mode is >= Ctrl_Game.eModo.colores and <= Ctrl_Game.eModo.formas;

    /// <summary>The item of that id, added when new; null for an invalid mode.</summary>
    public ItemRecord? Item(Ctrl_Game.eModo mode, string id)
    {
        if (!Valid(mode)) return null;
        var list = _items[(int)mode - 1];
        foreach (var item in list)
            if (item.Id == id) return item;
        var made = new ItemRecord(id);
        list.Add(made);
        return made;
    }

    /// <summary>The item of that id, or null when the record has none.</summary>
    public ItemRecord? Find(Ctrl_Game.eModo mode, string id)
    {
        if (!Valid(mode)) return null;
        foreach (var item in _items[(int)mode - 1])
            if (item.Id == id) return item;
        return null;
    }

    // ------------------------------------------------------------------ asks

    public static void Asked(ItemRecord item) => item.Asked++;

    /// <summary>A find after <paramref name="wrongTaps"/> wrong taps, <paramref name="ms"/> after the ask.</summary>
    public static void Found(ItemRecord item, int wrongTaps, int ms)
    {
        if (wrongTaps > 0) item.AfterWrong++;
        else item.FirstTry++;
        item.AddTime(ms);
    }

    // ------------------------------------------------------------------ days

    /// <summary>The day play on <paramref name="today"/> is counted on: today, or the latest day recorded if the clock went back.</summary>
    public int DayFor(int today) => Math.Max(today, LatestDay);

    public void AddSession(int today) => Slot(today).Sessions++;

    public void AddSeconds(int today, int seconds)
    {
        if (seconds > 0) Slot(today).Seconds += seconds;
    }

    private ref DayRecord Slot(int today)
    {
        var day = DayFor(today);
        LatestDay = day;
        ref var slot = ref _days[Mod(day)];
        if (slot.Day != day) slot = new DayRecord { Day = day };
        return ref slot;
    }

    private static int Mod(int day) => ((day % Days) + Days) % Days;

    /// <summary>
    /// The record of <paramref name="day"/> (days since 1970): empty when nothing was played or it is
    /// more than <see cref="Days"/> days before the latest day recorded.
    /// </summary>
    public DayRecord Day(int day)
    {
        var slot = _days[Mod(day)];
        return slot.Day == day && day > LatestDay - Days ? slot : new DayRecord { Day = day };
    }

    /// <summary>Sessions and seconds over the <see cref="Days"/> days up to <paramref name="lastDay"/>.</summary>
    public (int Sessions, int Seconds) Totals(int lastDay)
    {
        int sessions = 0, seconds = 0;
        for (var d = lastDay - Days + 1; d <= lastDay; d++)
        {
            var r = Day(d);
            sessions += r.Sessions;
            seconds += r.Seconds;
        }
        return (sessions, seconds);
    }

    internal void SetDay(DayRecord day)
    {
        if (day.Day <= LatestDay - Days) return;
        if (day.Day > LatestDay) LatestDay = day.Day;
        _days[Mod(day.Day)] = day;
    }

    // ------------------------------------------------------------------ copies

    /// <summary>Forgets everything: every count, time and day. The items stay known (all at zero).</summary>
    public void Clear()
    {
        foreach (var list in _items)
            foreach (var item in list) item.Clear();
        Array.Clear(_days);
        LatestDay = 0;
    }

    /// <summary>
    /// Makes <paramref name="target"/> the same as this record. Allocates only for items the target
    /// has not seen yet, so the copy made for each save costs the frame nothing once warm.
    /// </summary>
    public void CopyTo(PlayRecord target)
    {
        for (var m = 0; m < Modes; m++)
        {
            var from = _items[m];
            var to = target._items[m];
            for (var i = 0; i < from.Count; i++)
            {
                if (i == to.Count) to.Add(new ItemRecord(from[i].Id));
                else if (!ReferenceEquals(to[i].Id, from[i].Id) && to[i].Id != from[i].Id) to[i] = new ItemRecord(from[i].Id);
                to[i].CopyFrom(from[i]);
            }
            if (to.Count > from.Count) to.RemoveRange(from.Count, to.Count - from.Count);
        }
        Array.Copy(_days, target._days, Days);
        target.LatestDay = LatestDay;
    }

    /// <summary>Every day slot, for the file.</summary>
    internal ReadOnlySpan<DayRecord> DaySlots => _days;
}
