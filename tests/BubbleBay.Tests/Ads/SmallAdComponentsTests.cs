/*
 * Exercises three small components that each react to state owned elsewhere: ModifyConsentButton
 * follows the manager's consent result, SafeAreaResizer follows the screen, and
 * NativeAdRemoteMenuOrder follows a NativeAdDisplay and the remote settings. Each test builds
 * scene objects by hand in an AdsWorld, then steps a frame or raises the event that makes the
 * component act. What is checked is the visible result: shown or hidden, the anchors, or the
 * sibling index.
 */
using BubbleBay.Services.Consent;
using Engine;
using Zorvani;

namespace BubbleBay.Tests.Ads;

/// <summary>The consent button, the safe-area fitter of the overlay's panels and the native slot's menu order.</summary>
public sealed class SmallAdComponentsTests
{
    /// <summary>
    /// With afterConsent the back end starts before the button exists, so the button has to read a
    /// consent result that is already there; otherwise it has to pick the result up later. The step
    /// gives the new component its first frame.
    /// </summary>
    private static (AdsWorld World, ModifyConsentButton Button) WithButton(PrivacyOptionsRequirementStatus status, bool afterConsent = false)
    {
        var world = new AdsWorld(consent: new ScriptedConsent { Status = status });
        if (afterConsent) world.StartBackend();
        var entry = new SceneObject(world.Runtime, "PrivacyEntry");
        var button = new SceneObject(world.Runtime, "ConsentButton").AddComponent(new ModifyConsentButton { _buttonObject = entry });
        world.Step();
        return (world, button);
    }

    [Theory]
    [InlineData(PrivacyOptionsRequirementStatus.NotRequired, false, false)]
    [InlineData(PrivacyOptionsRequirementStatus.Required, false, true)]
    [InlineData(PrivacyOptionsRequirementStatus.Required, true, true)]
    public void The_consent_button_shows_only_under_a_consent_regime_once_consent_was_gathered(PrivacyOptionsRequirementStatus status, bool madeAfterConsent, bool shown)
    {
        var (world, button) = WithButton(status, madeAfterConsent);
        using (world)
        {
            // A button made before consent is still hidden here, even when the status is Required.
            Assert.Equal(madeAfterConsent && shown, button.IsShown);
            // The whole run: consent, the back end, a minute of play.
            world.StartBackend();
            world.RunFor(60);
            Assert.Equal(shown, button.IsShown);
        }
    }

    [Fact]
    public void The_consent_button_offers_the_form_again()
    {
        var (world, button) = WithButton(PrivacyOptionsRequirementStatus.Required, afterConsent: true);
        using (world)
        {
            button.ButtonClick();
            // Start-up makes consent calls of its own, so the list is filtered down to the two
            // that the click causes.
            Assert.Equal(["load", "show"], world.Consent.Calls.Where(c => c is "load" or "show"));
        }
    }

    [Fact]
    public void A_safe_area_fitter_without_a_ui_rectangle_removes_its_object_with_an_error()
    {
        using var world = new AdsWorld();
        var bare = new SceneObject(world.Runtime, "NoRect");
        bare.AddComponent(new SafeAreaResizer());
        world.Step();
        // The fitter destroys the whole object, not just itself, so it must not be put on an
        // object that is needed without a UiRect.
        Assert.True(bare.IsDestroyed);
        Assert.Contains(world.Log.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("NoRect", StringComparison.Ordinal));
    }

    /// <summary>
    /// Anchors are the safe area's edges as fractions of the screen. In the first row the minimum
    /// is 100/1000 and 50/500, both 0.1, and the maximum is (100+800)/1000 and (50+400)/500, both
    /// 0.9. With a zero width or height there is nothing to divide by, and the rectangle keeps the
    /// 0.5 anchors it was created with.
    /// </summary>
    [Theory]
    [InlineData(1000, 500, 100, 50, 800, 400, 0.1f, 0.1f, 0.9f, 0.9f)]
    [InlineData(0, 500, 0, 0, 0, 500, 0.5f, 0.5f, 0.5f, 0.5f)]
    [InlineData(1000, 0, 0, 0, 1000, 0, 0.5f, 0.5f, 0.5f, 0.5f)]
    public void The_safe_area_fitter_anchors_its_panel_to_the_safe_area_and_skips_a_screen_without_a_size(
        int width, int height, float x, float y, float w, float h, float minX, float minY, float maxX, float maxY)
    {
        var screen = new ScreenInfo { Width = width, Height = height, SafeAreaOverride = new PixelRect(x, y, w, h) };
        using var world = new AdsWorld(screen: screen);
        var panel = new SceneObject(world.Runtime, "Panel");
        var rect = panel.AddComponent(new UiRect());
        panel.AddComponent(new SafeAreaResizer());
        world.Step();
        Assert.Equal((minX, minY, maxX, maxY), (rect.AnchorMin.X, rect.AnchorMin.Y, rect.AnchorMax.X, rect.AnchorMax.Y));
    }

    /// <summary>
    /// The entry is added after three others, so it begins at index 3, which is what the last row
    /// expects. A value of -1 means no position: the second row falls through to the component's
    /// own 1, while in the first the remote 2 beats the own 0.
    /// </summary>
    [Theory]
    [InlineData(2, 0, 2)]
    [InlineData(-1, 1, 1)]
    [InlineData(-1, -1, 3)]
    public void The_native_slot_takes_the_remote_menu_position_then_its_own_else_stays(int remote, int own, int expected)
    {
        using var world = new AdsWorld();
        world.RemoteReady($$"""{ "NativeAdOrder": {{remote}} }""");
        world.StartBackend();
        var menu = new SceneObject(world.Runtime, "Menu");
        for (var i = 0; i < 3; i++) new SceneObject($"Entry{i}", menu);
        var nativeEntry = new SceneObject("NativeEntry", menu);
        var display = new SceneObject(world.Runtime, "Native").AddComponent(new NativeAdDisplay());
        new SceneObject(world.Runtime, "Order").AddComponent(new NativeAdRemoteMenuOrder { m_nativeAdDisplay = display, m_nativeAdMenuElementGO = nativeEntry, m_menuOrder = own });
        // No frame runs before or after this call, so the component must already be listening when
        // AddComponent returns and must move the entry during the event itself.
        display.RaiseNativeAdInitialized();
        Assert.Equal(expected, nativeEntry.SiblingIndex);
    }
}
