using System.Numerics;
using Engine;

namespace BubbleBay;

/// <summary>
/// Keeps a toddler in the game. While the lock holds (on in the parents' area, the window in full
/// screen) the host grabs the keyboard and the window manager's close is refused. The one way out is
/// a grown-up's gesture: Escape held alone for <see cref="HoldSeconds"/> while a ring fills, or two
/// opposite corners of a touch screen held as long; the app leaves when the hold is let go. A short Escape stays the back key. Mashed keys
/// answer with a soft pop and a ripple, nothing more. Lives on the top layer, so it runs in every
/// scene and above everything.
/// </summary>
/// <remarks>
/// Runs on real time: the gesture works while the app is paused under a full-screen advert, and
/// on the "all done" screen, where it brings play back instead of leaving.
/// </remarks>
public sealed class ChildLock : Component
{
    public const float HoldSeconds = 3f;
    /// <summary>The ring shows only after this much of a hold: a back-key press shows nothing.</summary>
    public const float RingDelaySeconds = 0.3f;
    /// <summary>How long the grown-ups' hint shows at start and after a refused close.</summary>
    public const float HintSeconds = 6f;
    /// <summary>A corner is this share of the screen's shorter side, from each edge.</summary>
    public const float CornerShare = 0.2f;
    /// <summary>At most one pop a key mash every this many seconds: 20 keys a second stay soft.</summary>
    public const float MashSoundGap = 0.15f;
    private const float RippleSeconds = 0.9f;
    private const float MashVolume = 0.45f;

    public static ChildLock? Instance { get; private set; }

    /// <summary>The ring that fills while the gesture is held (a radial fill).</summary>
    public Image? ring;
    public SceneObject? ringRoot;
    public SceneObject? hint;
    /// <summary>Pooled ripples for mashed keys (UI images).</summary>
    public List<Image> ripples = [];
    public List<AudioClip> pops = [];

    private float _escapeHeld, _cornersHeld, _hintLeft, _lastPop = -1;
    private bool _waitRelease, _quitOnRelease;
    private int _nextRipple;
    private readonly float[] _rippleAge = new float[16];

    /// <summary>Raised when the gesture completes, before the lock acts on it (tests, the play-time limit).</summary>
    public event Action? GestureCompleted;

    /// <summary>What the gesture does instead of leaving (the "all done" screen sets it); null: the app stops.</summary>
    public Func<bool>? GestureOverride { get; set; }

    static ChildLock() => Statics.Register(typeof(ChildLock));

    /// <summary>The lock holds now: switched on and the window covers the screen.</summary>
    public bool Locked => GrownUpSettings.ChildLockOn(Runtime) && Runtime.Screen.FullScreen;

    /// <summary>How far the gesture has got, 0 to 1.</summary>
    public float Progress => MathF.Min(1, MathF.Max(_escapeHeld, _cornersHeld) / HoldSeconds);

    public bool HintShown => hint?.ActiveSelf == true;

    protected override void OnCreated()
    {
        if (Instance is not null && !Instance.IsDestroyed && Instance.Runtime == Runtime)
        {
            Runtime.Destroy(SceneObject);
            return;
        }
        Instance = this;
        Runtime.CloseGuard = CloseAllowed;
        for (var i = 0; i < ripples.Count; i++) ripples[i].SceneObject.SetActive(false);
        ringRoot?.SetActive(false);
        _hintLeft = Locked ? HintSeconds : 0;
        hint?.SetActive(_hintLeft > 0);
        Log.Info($"Child lock {(Locked ? "on" : "off")} (setting {(GrownUpSettings.ChildLockOn(Runtime) ? "on" : "off")}, {(Runtime.Screen.FullScreen ? "full screen" : "windowed")})");
    }

    protected override void OnDestroyed()
    {
        if (Instance != this) return;
        Instance = null;
        if (Runtime.CloseGuard == CloseAllowed) Runtime.CloseGuard = null;
        Runtime.Screen.ChildLock = false;
    }

    /// <summary>The window manager's close: refused while locked, and the hint says how to leave.</summary>
    private bool CloseAllowed()
    {
        if (!Locked) return true;
        ShowHint();
        return false;
    }

    /// <summary>Shows the hint for a few seconds; not over the "all done" screen, which says its own way back.</summary>
    public void ShowHint()
    {
        _hintLeft = HintSeconds;
        hint?.SetActive(GestureOverride is null);
    }

    protected override void OnFrame()
    {
        var rt = Runtime;
        var dt = rt.Clock.RealDeltaTime;
        rt.Screen.ChildLock = Locked;
        // Above whatever a service showed on the top layer since (a consent form, a test advert).
        if (SceneObject.Parent is { } layer && layer.Children[^1] != SceneObject) SceneObject.SetAsLastSibling();
        var input = rt.Input;

        // Escape alone: a hand on the keyboard holds other keys too.
        var escape = input.GetKey(Key.Escape) && input.KeysDownCount == 1;
        var corners = OppositeCornersHeld(input, rt.Screen);
        if (_waitRelease)
        {
            if (!input.GetKey(Key.Escape) && !corners && input.TouchCount == 0)
            {
                _waitRelease = false;
                // Leaving on the release: a key still down would auto-repeat into the window beneath.
                if (_quitOnRelease) Runtime.Quit(0);
            }
            escape = corners = false;
        }
        _escapeHeld = escape ? _escapeHeld + dt : 0;
        _cornersHeld = corners ? _cornersHeld + dt : 0;
        var held = MathF.Max(_escapeHeld, _cornersHeld);
        if (held >= HoldSeconds)
        {
            _escapeHeld = _cornersHeld = 0;
            _waitRelease = true;
            held = 0;
            Complete();
        }
        if (ringRoot is not null)
        {
            // A completed hold keeps the ring full until the hand lets go.
            if (_quitOnRelease) held = HoldSeconds;
            var show = held >= RingDelaySeconds;
            if (ringRoot.ActiveSelf != show) ringRoot.SetActive(show);
            if (show && ring is not null) ring.FillAmount = held / HoldSeconds;
        }

        if (_hintLeft > 0)
        {
            _hintLeft -= dt;
            if (_hintLeft <= 0 || GestureOverride is not null) hint?.SetActive(false);
        }

        var mashed = input.KeyPressCount - (input.GetKeyDown(Key.Escape) ? 1 : 0);
        if (mashed > 0) Mash(rt);
        AgeRipples(dt);
    }

    private void Complete()
    {
        Log.Info("Grown-up gesture completed");
        GestureCompleted?.Invoke();
        if (GestureOverride is { } other && other()) return;
        Log.Info("Leaving once the hold is let go");
        _quitOnRelease = true;
    }

    /// <summary>Exactly two fingers, one in a corner and one in the corner opposite.</summary>
    public static bool OppositeCornersHeld(InputState input, ScreenInfo screen)
    {
        if (input.TouchCount != 2) return false;
        var a = Corner(input.GetTouch(0), screen);
        var b = Corner(input.GetTouch(1), screen);
        // Corners 0 top left, 1 top right, 2 bottom left, 3 bottom right: opposite ones add up to 3.
        return a >= 0 && b >= 0 && a + b == 3;
    }

    private static int Corner(TouchContact t, ScreenInfo screen)
    {
        if (t.Palm) return -1;
        var reach = CornerShare * Math.Min(screen.Width, screen.Height);
        var left = t.X <= reach;
        var right = t.X >= screen.Width - reach;
        var top = t.Y <= reach;
        var bottom = t.Y >= screen.Height - reach;
        if (top && left) return 0;
        if (top && right) return 1;
        if (bottom && left) return 2;
        if (bottom && right) return 3;
        return -1;
    }

    // ------------------------------------------------------------------ a mashed keyboard

    private void Mash(Runtime rt)
    {
        var now = rt.Clock.RealTime;
        if (_lastPop < 0 || now - _lastPop >= MashSoundGap)
        {
            _lastPop = (float)now;
            if (pops.Count > 0) AudioManager.Instance?.PlaySoundPitchRandomize(pops[rt.Rng.Range(0, pops.Count)], 0.15f, MashVolume);
        }
        if (ripples.Count == 0) return;
        var i = _nextRipple;
        _nextRipple = (_nextRipple + 1) % Math.Min(ripples.Count, _rippleAge.Length);
        var r = ripples[i];
        if (r.SceneObject.GetComponent<UiRect>() is { } rect)
        {
            // Somewhere in the middle of the reference canvas, never under the corners' buttons.
            rect.AnchoredPosition = new Vector2(rt.Rng.Range(-700f, 700f), rt.Rng.Range(-350f, 300f));
        }
        _rippleAge[i] = 0;
        r.SceneObject.SetActive(true);
        Sized(r, 0);
    }

    private void AgeRipples(float dt)
    {
        var n = Math.Min(ripples.Count, _rippleAge.Length);
        for (var i = 0; i < n; i++)
        {
            var r = ripples[i];
            if (!r.SceneObject.ActiveSelf) continue;
            _rippleAge[i] += dt;
            var u = _rippleAge[i] / RippleSeconds;
            if (u >= 1) r.SceneObject.SetActive(false);
            else Sized(r, u);
        }
    }

    private static void Sized(Image r, float u)
    {
        var size = 160 + 260 * u;
        if (r.SceneObject.GetComponent<UiRect>() is { } rect) rect.SizeDelta = new Vector2(size, size);
        r.Alpha = 0.8f * (1 - u);
    }
}
