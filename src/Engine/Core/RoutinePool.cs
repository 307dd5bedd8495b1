namespace Engine;

/// <summary>
/// Iterators of one timed routine kept for reuse, so that a routine started again and again (one per
/// answer, one per round, one per animation) makes no garbage once warm. The body is an iterator that
/// loops for ever: each pass reads its arguments from <see cref="Slot.Args"/> at its top and ends with
/// <c>yield return Wait.Done;</c> where the plain routine would end. A pass still running when the
/// routine is started again keeps its iterator; the new start takes another one (made the first time).
/// An iterator stopped halfway through a pass (its owner stopped or disabled) is dropped and made anew.
/// </summary>
public sealed class RoutinePool<TArgs> where TArgs : struct
{
    /// <summary>One reusable iterator and the arguments of its current pass.</summary>
    public sealed class Slot
    {
        public TArgs Args;
        internal IEnumerator<Wait>? Steps;
        internal RoutineHandle Handle;
        internal bool Starting;
        // Made ahead and never started: it begins a pass from the top.
        internal bool Fresh;
        internal bool Free => !Starting && !Handle.IsRunning;
    }

    private readonly List<Slot> _slots = [];
    private readonly Func<Slot, IEnumerator<Wait>> _body;

    public RoutinePool(Func<Slot, IEnumerator<Wait>> body) => _body = body;

    /// <summary>
    /// With <paramref name="ahead"/> iterators made now, for a routine whose passes may overlap (a move
    /// started while the last one still runs): the first overlaps take these instead of making one.
    /// </summary>
    public RoutinePool(Func<Slot, IEnumerator<Wait>> body, int ahead) : this(body)
    {
        for (var i = 0; i < ahead; i++)
        {
            var slot = new Slot { Fresh = true };
            slot.Steps = _body(slot);
            _slots.Add(slot);
        }
    }

    /// <summary>Starts a pass on <paramref name="owner"/> with these arguments; it runs to its first wait at once.</summary>
    public RoutineHandle Start(Component owner, in TArgs args)
    {
        Slot? slot = null;
        foreach (var s in _slots)
        {
            if (s.Free) { slot = s; break; }
        }
        if (slot is null)
        {
            slot = new Slot();
            _slots.Add(slot);
        }
        // Only an iterator parked at the end of a pass can run another one.
        if (slot.Steps is null || !(slot.Fresh || slot.Steps.Current.IsDone)) slot.Steps = _body(slot);
        slot.Fresh = false;
        slot.Args = args;
        slot.Starting = true;
        try { slot.Handle = owner.StartRoutine(slot.Steps); }
        finally { slot.Starting = false; }
        return slot.Handle;
    }
}
