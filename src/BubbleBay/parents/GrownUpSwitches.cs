using Engine;
using TextsParental;

namespace BubbleBay;

/// <summary>
/// The parents' menu's three switches: the child lock, the play-time limit and the colour patterns.
/// Each caption says the current state (a code of the parents' table per state); a tap moves it on.
/// </summary>
public sealed class GrownUpSwitches : Component
{
    public SetTextParental? lockCaption;
    public SetTextParental? limitCaption;
    public SetTextParental? patternsCaption;

    protected override void OnEnabled() => Show();

    public void ToggleChildLock()
    {
        GrownUpSettings.SetChildLock(Runtime, !GrownUpSettings.ChildLockOn(Runtime));
        Show();
    }

    public void NextPlayLimit()
    {
        GrownUpSettings.NextPlayLimit(Runtime);
        Show();
    }

    public void ToggleColourPatterns()
    {
        GrownUpSettings.SetColourPatterns(Runtime, !GrownUpSettings.ColourPatternsOn(Runtime));
        Show();
    }

    /// <summary>The code of the limit's caption: "play_time_off" or "play_time_" and the minutes.</summary>
    public static string LimitCode(int minutes) => minutes switch
    {
        10 => "play_time_10",
        15 => "play_time_15",
        20 => "play_time_20",
        30 => "play_time_30",
        _ => "play_time_off",
    };

    private void Show()
    {
        Set(lockCaption, GrownUpSettings.ChildLockOn(Runtime) ? "child_lock_on" : "child_lock_off");
        Set(limitCaption, LimitCode(GrownUpSettings.PlayLimitMinutes(Runtime)));
        Set(patternsCaption, GrownUpSettings.ColourPatternsOn(Runtime) ? "colour_help_on" : "colour_help_off");
    }

    private static void Set(SetTextParental? caption, string code)
    {
        if (caption is null || caption.textCode == code) return;
        caption.textCode = code;
        // Before the label's first frame its own start fetches the new code.
        if (caption.textChanged) caption.CheckAndChangeText();
    }
}
