using System.Numerics;

namespace Engine;

/// <summary>The keys the game reads; <see cref="Other"/> stands for every key without a meaning of its own.</summary>
public enum Key { Escape, D1, D2, D3, D4, D5, Space, Enter, F11, Up, Down, Left, Right, W, A, S, D, Other }

/// <summary>A finger on a touch screen, as the game sees it while it is down.</summary>
public readonly record struct TouchContact(int Id, float X, float Y, bool Palm);

/// <summary>A component that takes the taps that hit no UI element and no collider (a background).</summary>
public interface IMissedTapReceiver
{
    void OnMissedTap(Tap tap);
}

/// <summary>
/// Pointer, keys and tilt as the game sees them. Hosts feed presses and keys between frames;
/// the runtime delivers taps at the taps point of the frame.
/// </summary>
public sealed class InputState
{
    private readonly Runtime _runtime;
    private readonly List<(float X, float Y, int Id)> _pending = [];
    private readonly List<(float X, float Y, int Id)> _thisFrame = [];
    private readonly HashSet<Key> _down = [];
    private readonly HashSet<Key> _pressedThisFrame = [];
    private readonly HashSet<Key> _pendingPresses = [];
    private readonly List<Collider2D> _hits = [];
    private readonly List<Component> _buffer = [];
    private readonly List<Contact> _contacts = [];
    private int _pressesThisFrame, _pendingPressCount;

    /// <summary>A hand, not fingers: this many contacts down at once pop nothing.</summary>
    public const int PalmContactCount = 5;
    /// <summary>A contact wider than this share of the screen's height is a palm (where the device reports size).</summary>
    public const float MaxFingerShare = 0.07f;

    private sealed class Contact
    {
        public int Id;
        public float X, Y;
        public bool Palm, New, Ended;
    }

    internal InputState(Runtime runtime) => _runtime = runtime;

    /// <summary>When false, only the first press of a frame counts (one finger at a time).</summary>
    public bool MultiTouchEnabled { get; set; } = true;

    /// <summary>The pointer's last position in screen pixels (origin top left).</summary>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>The device's acceleration in g: x right, y up, z out of the screen. Flat and still reads (0, 0, -1).</summary>
    public Vector3 Acceleration { get; set; } = new(0, -1, 0);

    /// <summary>The presses delivered in this frame, in screen pixels.</summary>
    public int TapCount => _thisFrame.Count;
    public Vector2 GetTap(int i) => new(_thisFrame[i].X, _thisFrame[i].Y);

    // ----- fed by hosts

    public void PointerMoved(float x, float y) => PointerPosition = new Vector2(x, y);

    public void PointerPressed(float x, float y, int pointerId = 0)
    {
        PointerPosition = new Vector2(x, y);
        _pending.Add((x, y, pointerId));
    }

    public void KeyPressed(Key key)
    {
        _down.Add(key);
        _pendingPresses.Add(key);
        _pendingPressCount++;
    }

    /// <summary>
    /// A finger touches the screen at (x, y) in screen pixels; <paramref name="size"/> is the contact's
    /// width in pixels where the device reports it (0 when it does not). Its tap is delivered at the
    /// frame's taps point unless the contact is a palm: wider than a fingertip, or one of
    /// <see cref="PalmContactCount"/> or more contacts down at once.
    /// </summary>
    public void TouchBegan(int id, float x, float y, float size = 0)
    {
        var c = FindContact(id);
        if (c is null)
        {
            c = new Contact { Id = id };
            _contacts.Add(c);
        }
        c.X = x;
        c.Y = y;
        c.Ended = false;
        c.New = true;
        c.Palm = size > 0 && size > MaxFingerShare * _runtime.Screen.Height;
        PointerPosition = new Vector2(x, y);
    }

    public void TouchMoved(int id, float x, float y)
    {
        if (FindContact(id) is not { } c) return;
        c.X = x;
        c.Y = y;
    }

    /// <summary>The finger is lifted; a contact that began in the same frame still taps.</summary>
    public void TouchEnded(int id)
    {
        if (FindContact(id) is { } c) c.Ended = true;
    }

    private Contact? FindContact(int id)
    {
        foreach (var c in _contacts)
            if (c.Id == id) return c;
        return null;
    }

    public void KeyReleased(Key key) => _down.Remove(key);

    // ----- read by the game

    public bool GetKey(Key key) => _down.Contains(key);
    public bool GetKeyDown(Key key) => _pressedThisFrame.Contains(key);

    /// <summary>Key presses of this frame, counting repeats of <see cref="Key.Other"/> (a mashed keyboard).</summary>
    public int KeyPressCount => _pressesThisFrame;

    /// <summary>Keys held now, <see cref="Key.Other"/> counting once however many of them are down.</summary>
    public int KeysDownCount => _down.Count;

    /// <summary>Fingers on the touch screen now (after this frame's taps point).</summary>
    public int TouchCount => _contacts.Count;
    public TouchContact GetTouch(int i) => new(_contacts[i].Id, _contacts[i].X, _contacts[i].Y, _contacts[i].Palm);

    // ----- frame points

    /// <summary>The taps point of the frame: each press goes to the topmost receiver under it.</summary>
    internal void DispatchTaps()
    {
        _thisFrame.Clear();
        _pressedThisFrame.Clear();
        foreach (var k in _pendingPresses) _pressedThisFrame.Add(k);
        _pendingPresses.Clear();
        _pressesThisFrame = _pendingPressCount;
        _pendingPressCount = 0;
        TakeTouches();
        if (_pending.Count == 0) return;
        var count = MultiTouchEnabled ? _pending.Count : 1;
        for (var i = 0; i < count; i++) _thisFrame.Add(_pending[i]);
        _pending.Clear();
        foreach (var (x, y, id) in _thisFrame) Deliver(x, y, id);
    }

    /// <summary>New fingers become presses; a whole hand on the screen becomes none.</summary>
    private void TakeTouches()
    {
        if (_contacts.Count == 0) return;
        var hand = _contacts.Count >= PalmContactCount;
        foreach (var c in _contacts)
        {
            if (hand) c.Palm = true;
            if (c.New && !c.Palm) _pending.Add((c.X, c.Y, c.Id));
            c.New = false;
        }
        for (var i = _contacts.Count - 1; i >= 0; i--)
            if (_contacts[i].Ended) _contacts.RemoveAt(i);
    }

    private void Deliver(float x, float y, int id)
    {
        var world = _runtime.MainCamera?.ScreenToWorld(new Vector2(x, y)) ?? Vector2.Zero;
        var tap = new Tap(x, y, world, id);
        // The text is built before the call: only when tracing.
        if (Log.TraceEnabled) Log.Trace($"tap at ({x:0},{y:0}) world ({world.X:0.00},{world.Y:0.00})");

        if (_runtime.IsPaused)
        {
            // A paused app takes no taps; only what runs while paused (the top layer) does.
            var top = _runtime.Ui.HitTest(x, y, runningWhilePausedOnly: true);
            if (top is not null) SendTap(top, tap);
            else if (Log.TraceEnabled) Log.Trace("tap dropped: the app is paused");
            return;
        }

        var ui = _runtime.Ui.HitTest(x, y);
        if (ui is not null) { SendTap(ui, tap); return; }

        if (_runtime.MainCamera is not null)
        {
            _runtime.Physics.CollidersAt(world, _hits);
            if (_hits.Count > 0)
            {
                var target = _hits[0].SceneObject;
                _hits.Clear();
                SendTap(target, tap);
                return;
            }
        }

        _buffer.Clear();
        foreach (var c in _runtime.AllComponents)
            if (c is IMissedTapReceiver && c.IsActiveAndEnabled) _buffer.Add(c);
        foreach (var c in _buffer)
        {
            try { ((IMissedTapReceiver)c).OnMissedTap(tap); }
            catch (Exception e) { Log.Error($"{c.GetType().Name}.OnMissedTap failed: {e}"); }
        }
        _buffer.Clear();
    }

    private void SendTap(SceneObject target, Tap tap)
    {
        _buffer.Clear();
        foreach (var c in target.ComponentList)
            if (c.IsActiveAndEnabled && c.WantsTap) _buffer.Add(c);
        foreach (var c in _buffer)
        {
            try { c.InvokeTap(tap); }
            catch (Exception e) { Log.Error($"{c.GetType().Name}.OnTap on '{target.Name}' failed: {e}"); }
        }
        _buffer.Clear();
    }
}
