/*
 * Checks the overlay that shows advert log lines to testers. AdsManager.Log reaches AdsDebugger,
 * which keeps each line with a time and colour tags in Lines and draws the newest ones through a
 * label. The label gets plain text plus colour ranges, so the stored and the drawn forms are
 * checked separately. WithOverlay builds the world for the tests that need a live overlay, and the
 * caller disposes that world.
 */
using Engine;
using Zorvani;

namespace BubbleBay.Tests.Ads;

/// <summary>The testers' overlay: its lines as they read and as they are drawn, and its life across scenes.</summary>
public sealed class DebugOverlayTests
{
    /// <summary>
    /// Seconds are cut to whole ones and hours wrap after a day: 3725 is 1 h 2 min 5 s, 59.9 stays
    /// at 59, and 90000 is 25 h and reads 01:00:00. A context outside the enumeration falls back to
    /// white.
    /// </summary>
    [Theory]
    [InlineData(3725, AdLogContext.REWARDED, "<color=white>[01:02:05] </color><color=yellow>text</color>")]
    [InlineData(59.9, AdLogContext.BANNER, "<color=white>[00:00:59] </color><color=#00FFFF>text</color>")]
    [InlineData(90000, AdLogContext.INTERSTITIAL, "<color=white>[01:00:00] </color><color=#00FF00>text</color>")]
    [InlineData(0, AdLogContext.REWARDED_INTERSTITIAL, "<color=white>[00:00:00] </color><color=#FF7F00>text</color>")]
    [InlineData(0, AdLogContext.APP_OPEN_AD, "<color=white>[00:00:00] </color><color=#FF80FF>text</color>")]
    [InlineData(0, (AdLogContext)9, "<color=white>[00:00:00] </color><color=white>text</color>")]
    public void A_line_reads_its_real_time_and_its_formats_colour(double seconds, AdLogContext context, string expected) =>
        Assert.Equal(expected, AdsDebugger.Format("text", context, seconds));

    /// <summary>The manager with the overlay setting on, in a world that has the overlay's template.</summary>
    private static (AdsWorld World, AdsDebugger Overlay) WithOverlay()
    {
        var world = new AdsWorld(m => m.m_enableDebugger = true);
        // The template has to be registered before the frames run, because the manager makes its
        // overlay from it; after the two steps the overlay can be found.
        world.Runtime.RegisterTemplate(AdsDebuggerTemplate.Name, AdsDebuggerTemplate.Create);
        world.Step(2);
        return (world, world.Runtime.FindFirst<AdsDebugger>()!);
    }

    [Fact]
    public void The_overlay_starts_with_the_product_and_version_and_logs_the_managers_lines_in_colour()
    {
        var (world, overlay) = WithOverlay();
        using (world)
        {
            Assert.Equal("BubbleBay 1.0.0", overlay.Lines[0]);
            AdsManager.Log("[Interstitial.OnLoadedEvent]", AdLogContext.INTERSTITIAL, false);
            // Lines keeps the colour tags, with the message last, so the end of the line can be
            // compared without knowing the time in front of it.
            Assert.EndsWith("<color=#00FF00>[Interstitial.OnLoadedEvent]</color>", overlay.Lines[^1]);
            var label = overlay.m_debugTexts!;
            // The label does not parse tags. The colour comes from a range whose start is the
            // position of the message in the plain text, so the stripped text and the ranges have
            // to stay in step.
            Assert.False(label.Rich);
            var at = label.Text.IndexOf("[Interstitial.OnLoadedEvent]", StringComparison.Ordinal);
            Assert.Contains(label.ColourRanges, r => r.Start == at && r.Colour == Rgba.Hex("#00FF00"));
        }
    }

    [Fact]
    public void A_tag_inside_a_line_is_shown_as_written_and_the_overlay_keeps_the_last_few_hundred_lines()
    {
        var (world, overlay) = WithOverlay();
        using (world)
        {
            for (var i = 0; i < AdsDebugger.MAX_LINES + 50; i++) AdsManager.Log($"line {i}", AdLogContext.GENERAL, false);
            AdsManager.Log("error <color=red>x</color> <b>", AdLogContext.BANNER, false);
            Assert.Equal(AdsDebugger.MAX_LINES, overlay.Lines.Count);
            Assert.Contains("line 51", overlay.Lines[0]);
            var label = overlay.m_debugTexts!;
            // The message's own tags look just like those the overlay adds, yet they must come
            // through as text and not be taken for colour.
            Assert.Contains("error <color=red>x</color> <b>", label.Text);
            // Only the newest lines are drawn.
            Assert.DoesNotContain("line 51]", label.Text);
            Assert.Equal(AdsDebugger.VISIBLE_LINES, label.Text.Split('\n').Count(l => l.Length > 0));
        }
    }

    [Fact]
    public void The_overlay_listens_only_while_enabled_and_outlives_a_scene_load()
    {
        var (world, overlay) = WithOverlay();
        using (world)
        {
            // An empty scene is enough: loading it replaces the current one, and the overlay must
            // still be alive two frames later.
            world.Runtime.Scenes.Register("Next", _ => { });
            world.Runtime.Scenes.Load("Next");
            world.Step(2);
            Assert.False(overlay.IsDestroyed);
            // Switching the object off stops the listening, and the line sent meanwhile is not
            // made up for once it is on again.
            overlay.SceneObject.SetActive(false);
            AdsManager.Log("unheard", AdLogContext.GENERAL, false);
            overlay.SceneObject.SetActive(true);
            AdsManager.Log("heard", AdLogContext.GENERAL, false);
            Assert.DoesNotContain(overlay.Lines, l => l.Contains("unheard"));
            Assert.Contains(overlay.Lines, l => l.Contains("heard"));
            // Clearing leaves nothing, not even the product line the overlay started with.
            overlay.ClearDebug();
            Assert.Empty(overlay.Lines);
        }
    }

    [Fact]
    public void Low_memory_twice_from_the_overlay_is_one_event()
    {
        var (world, overlay) = WithOverlay();
        using (world)
        {
            // No frame runs between the two calls, and one analytics event has to come out of
            // them.
            overlay.ForceLowMemory();
            overlay.ForceLowMemory();
            Assert.Single(world.Firebase.eventList, e => e.eventName == "low_memory");
        }
    }
}
