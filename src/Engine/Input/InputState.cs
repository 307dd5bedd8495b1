using System.Numerics;

namespace Engine;

public enum Key { Escape, D1, D2, D3, D4, D5, Space, Enter, F11, Up, Down, Left, Right, W, A, S, D }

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
    }

    public void KeyReleased(Key key) => _down.Remove(key);

    // ----- read by the game

    public bool GetKey(Key key) => _down.Contains(key);
    public bool GetKeyDown(Key key) => _pressedThisFrame.Contains(key);

    // ----- frame points

    /// <summary>The taps point of the frame: each press goes to the topmost receiver under it.</summary>
    internal void DispatchTaps()
    {
        _thisFrame.Clear();
        _pressedThisFrame.Clear();
        foreach (var k in _pendingPresses) _pressedThisFrame.Add(k);
        _pendingPresses.Clear();
        if (_pending.Count == 0) return;
        var count = MultiTouchEnabled ? _pending.Count : 1;
        for (var i = 0; i < count; i++) _thisFrame.Add(_pending[i]);
        _pending.Clear();
        foreach (var (x, y, id) in _thisFrame) Deliver(x, y, id);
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
