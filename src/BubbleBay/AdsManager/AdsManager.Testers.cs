using Engine;

namespace Zorvani;

// The testers' entry points that the debug overlay's buttons call.
public sealed partial class AdsManager
{
    /// <summary>Provokes a freeze through the freeze tracker (the button is switched off); without a tracker, says so.</summary>
    public void ForceANR(Button? button)
    {
        if (m_freezeTracker is SystemControlZRV tracker) tracker.CreateANR(button);
        else Log("ForceANR: there is no freeze tracker in this run");
    }
}
