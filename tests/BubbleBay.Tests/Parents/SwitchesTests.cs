/*
 * Walks the switches in the parents' menu through their states and checks both the captions and
 * the stored values. One in-memory settings store is shared by two app worlds in turn, so the
 * second world shows whether the first one's choices outlive it. Each world has to pass the year
 * gate before the switches can be tapped.
 */
using BubbleBay.Tests.Parents;
using Engine;

namespace BubbleBay.Tests.Parents;

/// <summary>The grown-ups' switches behind the gate: each tap moves a setting on, saves it and says it.</summary>
public sealed class SwitchesTests
{
    /// <summary>
    /// Types a birth year 40 years before the world's own, for example 1985 when Year is 2025, and
    /// makes sure the menu behind the gate is up before handing the world over.
    /// </summary>
    private static ParentsWorld MenuOpen(SettingsStore settings)
    {
        var w = new ParentsWorld(settings: settings);
        w.OpenArea();
        w.Type((w.Year - 40).ToString(System.Globalization.CultureInfo.InvariantCulture));
        w.Step(20);
        Assert.True(w.Gate.info!.ActiveInHierarchy);
        return w;
    }

    private static string Caption(ParentsWorld w, string button) =>
        w.Named(button).Find("Caption")!.GetComponent<Label>()!.Text;

    [Fact]
    public void The_lock_the_limit_and_the_patterns_step_through_their_states_and_are_kept()
    {
        var settings = SettingsStore.InMemory();
        using (var w = MenuOpen(settings))
        {
            Assert.Equal("Child lock: on", Caption(w, "Btn_ChildLock"));
            Assert.Equal("Play time: no limit", Caption(w, "Btn_PlayTime"));
            Assert.Equal("Colour patterns: off", Caption(w, "Btn_ColourPatterns"));

            w.Tap("Btn_ChildLock");
            w.Tap("Btn_ColourPatterns");
            var seen = new List<string>();
            // One tap for each limit goes once round the cycle and ends at "no limit" again; the
            // extra tap after the loop moves on to 10 minutes, the value read back below.
            foreach (var _ in GrownUpSettings.PlayLimits)
            {
                w.Tap("Btn_PlayTime");
                seen.Add(Caption(w, "Btn_PlayTime"));
            }
            Assert.Equal(["Play time: 10 minutes", "Play time: 15 minutes", "Play time: 20 minutes", "Play time: 30 minutes", "Play time: no limit"], seen);
            w.Tap("Btn_PlayTime");
            Assert.Equal("Child lock: off", Caption(w, "Btn_ChildLock"));
            Assert.Equal("Colour patterns: on", Caption(w, "Btn_ColourPatterns"));
            Assert.True(w.Area.ActiveSelf); // the switches do not close the area
        }
        var reread = settings;
        // Each default passed here differs from the expected value, so a setting that was never
        // saved fails the check.
        Assert.Equal(0, reread.GetInt(GrownUpSettings.KeyChildLock, 1));
        Assert.Equal(1, reread.GetInt(GrownUpSettings.KeyColourPatterns, 0));
        Assert.Equal(10, reread.GetInt(GrownUpSettings.KeyPlayLimit, 0));

        // A later start, as the next run reads the same store (the rating window kept out of the way).
        reread.SetInt(RateController.DefaultNoShowKey, 1);
        using var again = MenuOpen(reread);
        Assert.Equal("Play time: 10 minutes", Caption(again, "Btn_PlayTime"));
        Assert.Equal("Child lock: off", Caption(again, "Btn_ChildLock"));
    }
}
