using Engine;

namespace Zorvani;

/// <summary>
/// The freeze history as earlier runs stored it: the count under "kShmtj0x8sCLJfhB", read once when
/// the manager starts. It detects no freeze itself; until a freeze detector is part of this build it
/// is the manager's tracker, so a count set in the settings file (by an earlier build or a tester)
/// still decides the network as the remote "ActionWithANR" says.
/// </summary>
public sealed class StoredFreezeCount : IFreezeTracker
{
    public const string PP_ANR_AMOUNT = "kShmtj0x8sCLJfhB";

    private readonly int m_anrCount;

    public StoredFreezeCount(SettingsStore store) => m_anrCount = store.GetInt(PP_ANR_AMOUNT, 0);

    /// <summary>Freezes counted before this run.</summary>
    public int Count => m_anrCount;

    public bool HadANR() => m_anrCount > 0;
}
