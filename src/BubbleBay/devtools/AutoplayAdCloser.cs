using BubbleBay.Ads;
using Engine;

namespace BubbleBay;

/// <summary>
/// The autoplay bot's hand over a full-screen test advert: once the advert's close button is there
/// it presses it (after a short look, half a second of real time), so demo and soak runs go on
/// through adverts. It sits in the top layer, which runs while the app is paused beneath the advert,
/// and presses through the same input path as a finger.
/// </summary>
public sealed class AutoplayAdCloser : Component
{
    public const string ObjectName = "AutoplayAdCloser";
    private const double LookSeconds = 0.5;

    private TestFullScreenScreen? _screen;
    private SceneObject? _button;
    private double _seenAt = -1;

    /// <summary>Makes the closer's object, kept across scenes and running while the app is paused.</summary>
    public static AutoplayAdCloser Install(Runtime runtime)
    {
        var obj = new SceneObject(runtime, ObjectName) { RunsWhilePaused = true };
        runtime.Scenes.KeepAcrossScenes(obj);
        return obj.AddComponent(new AutoplayAdCloser());
    }

    protected override void OnFrame()
    {
        if (_button is null || !_button.ActiveInHierarchy)
        {
            _button = FindButton();
            _seenAt = _button is null ? -1 : Runtime.Clock.RealTime;
            return;
        }
        if (Runtime.Clock.RealTime - _seenAt < LookSeconds) return;
        if (_button.GetComponent<UiRect>() is not { } rect) return;
        var r = rect.ScreenRect;
        Runtime.Input.PointerPressed(r.X + r.Width / 2, r.Y + r.Height / 2);
        Log.Info("autoplay: closing the test advert");
        _button = null;
        _seenAt = -1;
    }

    private SceneObject? FindButton()
    {
        _screen ??= Runtime.FindFirst<TestFullScreenScreen>();
        return _screen?.CloseButton is { ActiveInHierarchy: true } button ? button : null;
    }
}
