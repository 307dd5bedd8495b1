using System.Runtime.InteropServices;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using EngineKey = Engine.Key;

namespace Engine.Desktop;

/// <summary>
/// Feeds the engine's input once per frame from mouse, touch screen, keyboard and gamepad.
/// Presses are taken from the window's events, not from the state at the moment of polling, so a
/// click or key that goes down and up between two frames (a touchpad tap) still counts.
/// </summary>
internal sealed class DesktopInput : IDisposable
{
    private static readonly (Keys Key, EngineKey Engine)[] KeyMap =
    [
        (Keys.Escape, EngineKey.Escape),
        (Keys.D1, EngineKey.D1), (Keys.D2, EngineKey.D2), (Keys.D3, EngineKey.D3), (Keys.D4, EngineKey.D4), (Keys.D5, EngineKey.D5),
        (Keys.NumPad1, EngineKey.D1), (Keys.NumPad2, EngineKey.D2), (Keys.NumPad3, EngineKey.D3), (Keys.NumPad4, EngineKey.D4), (Keys.NumPad5, EngineKey.D5),
        (Keys.Space, EngineKey.Space), (Keys.Enter, EngineKey.Enter), (Keys.F11, EngineKey.F11),
        (Keys.Up, EngineKey.Up), (Keys.Down, EngineKey.Down), (Keys.Left, EngineKey.Left), (Keys.Right, EngineKey.Right),
        (Keys.W, EngineKey.W), (Keys.A, EngineKey.A), (Keys.S, EngineKey.S), (Keys.D, EngineKey.D),
    ];

    // SDL_MOUSEBUTTONDOWN, and where SDL_MouseButtonEvent keeps its fields.
    private const int SdlMouseButtonDown = 0x401;
    private const int WhichOffset = 12, ButtonOffset = 16, XOffset = 20, YOffset = 24;
    private const uint TouchMouseId = uint.MaxValue;
    private const byte LeftButton = 1;

    private readonly GameWindow _window;
    private readonly bool[] _down = new bool[KeyMap.Length];
    private readonly List<(Keys Key, bool Down)> _keyEvents = new(32);
    private readonly List<(int X, int Y)> _clicks = new(16);
    private readonly object _clickGate = new();
    private readonly Sdl.EventWatch _watch;
    private readonly bool _watching;
    private readonly TiltSimulator _tilt = new();
    private ButtonState _leftWas = ButtonState.Released;
    private Point _lastMouse = new(int.MinValue, int.MinValue);
    // Keys without a meaning of their own, held now: "other" stays down while any of them is.
    private readonly HashSet<Keys> _otherDown = [];

    // SDL's touch events: SDL_FINGERDOWN, UP and MOTION, and where SDL_TouchFingerEvent keeps its fields.
    private const int SdlFingerDown = 0x700, SdlFingerUp = 0x701, SdlFingerMotion = 0x702;
    private const int TouchIdOffset = 8, FingerIdOffset = 16, FingerXOffset = 24, FingerYOffset = 28;
    private enum Finger : byte { Down, Up, Move }
    private readonly List<(Finger What, long Touch, long Finger, float X, float Y)> _fingers = new(32);
    private readonly List<(Finger What, long Touch, long Finger, float X, float Y)> _fingersTaken = new(32);
    // SDL's (device, finger) pairs to the engine's pointer ids, which start after the mouse's 0.
    private readonly Dictionary<(long, long), int> _fingerIds = [];
    private int _nextFingerId = 1;

    public DesktopInput(GameWindow window)
    {
        _window = window;
        window.KeyDown += OnKeyDown;
        window.KeyUp += OnKeyUp;
        _watch = OnSdlEvent;
        _watching = Sdl.AddEventWatch(_watch);
    }

    /// <summary>Drawable pixels per window unit of pointer positions (above 1 on high-DPI screens).</summary>
    public System.Numerics.Vector2 PointerScale { get; set; } = System.Numerics.Vector2.One;

    /// <summary>True in the frame F11 went down (the host toggles full screen).</summary>
    public bool FullScreenToggleRequested { get; private set; }

    /// <summary>The drawable's size in pixels, for SDL's touch positions (0 to 1 across the window).</summary>
    public Point DrawableSize { get; set; } = new(1280, 720);

    public void Poll(InputState input, bool windowActive, float dt)
    {
        FullScreenToggleRequested = false;
        PollMouse(input);
        PollTouches(input);
        PollKeys(input, windowActive);

        var held = Vector2.Zero;
        for (var i = 0; i < KeyMap.Length; i++)
        {
            if (!_down[i]) continue;
            switch (KeyMap[i].Engine)
            {
                case EngineKey.Left or EngineKey.A: held.X -= 1; break;
                case EngineKey.Right or EngineKey.D: held.X += 1; break;
                case EngineKey.Up or EngineKey.W: held.Y += 1; break;
                case EngineKey.Down or EngineKey.S: held.Y -= 1; break;
            }
        }
        var pad = windowActive ? GamePad.GetState(PlayerIndex.One) : default;
        if (pad.IsConnected) held += new Vector2(pad.ThumbSticks.Left.X, pad.ThumbSticks.Left.Y);
        input.Acceleration = _tilt.Update(new System.Numerics.Vector2(held.X, held.Y), dt);
    }

    private void PollMouse(InputState input)
    {
        var mouse = Mouse.GetState();
        if (mouse.X != _lastMouse.X || mouse.Y != _lastMouse.Y)
        {
            _lastMouse = new Point(mouse.X, mouse.Y);
            input.PointerMoved(mouse.X * PointerScale.X, mouse.Y * PointerScale.Y);
        }
        if (_watching)
        {
            lock (_clickGate)
            {
                foreach (var (x, y) in _clicks) input.PointerPressed(x * PointerScale.X, y * PointerScale.Y);
                _clicks.Clear();
            }
        }
        else if (mouse.LeftButton == ButtonState.Pressed && _leftWas == ButtonState.Released)
        {
            input.PointerPressed(mouse.X * PointerScale.X, mouse.Y * PointerScale.Y);
        }
        _leftWas = mouse.LeftButton;
    }

    /// <summary>Each finger is its own contact, straight from SDL's touch events (not the mouse SDL can make of them).</summary>
    private void PollTouches(InputState input)
    {
        lock (_fingers)
        {
            _fingersTaken.AddRange(_fingers);
            _fingers.Clear();
        }
        foreach (var (what, touch, finger, x, y) in _fingersTaken)
        {
            var px = x * DrawableSize.X;
            var py = y * DrawableSize.Y;
            switch (what)
            {
                case Finger.Down:
                    if (!_fingerIds.TryGetValue((touch, finger), out var id))
                    {
                        id = _nextFingerId++;
                        if (_nextFingerId > 1_000_000) _nextFingerId = 1;
                        _fingerIds[(touch, finger)] = id;
                    }
                    // SDL reports no contact size: palms are told by their number.
                    input.TouchBegan(id, px, py);
                    break;
                case Finger.Move:
                    if (_fingerIds.TryGetValue((touch, finger), out var moved)) input.TouchMoved(moved, px, py);
                    break;
                case Finger.Up:
                    if (_fingerIds.Remove((touch, finger), out var lifted)) input.TouchEnded(lifted);
                    break;
            }
        }
        _fingersTaken.Clear();
    }

    private void PollKeys(InputState input, bool windowActive)
    {
        foreach (var (key, down) in _keyEvents)
        {
            var mapped = false;
            for (var i = 0; i < KeyMap.Length; i++)
                if (KeyMap[i].Key == key)
                {
                    SetKey(input, i, down);
                    mapped = true;
                }
            if (!mapped) SetOther(input, key, down);
        }
        _keyEvents.Clear();
        // Keys held while the window is in the background belong to another program.
        if (!windowActive)
        {
            for (var i = 0; i < KeyMap.Length; i++)
                if (_down[i]) SetKey(input, i, false);
            if (_otherDown.Count > 0)
            {
                _otherDown.Clear();
                input.KeyReleased(EngineKey.Other);
            }
        }
    }

    /// <summary>Every other key (letters, modifiers, the system key…): each new one is a press of "other".</summary>
    private void SetOther(InputState input, Keys key, bool down)
    {
        if (down)
        {
            if (_otherDown.Add(key)) input.KeyPressed(EngineKey.Other);
            return;
        }
        if (_otherDown.Remove(key) && _otherDown.Count == 0) input.KeyReleased(EngineKey.Other);
    }

    private void SetKey(InputState input, int index, bool down)
    {
        if (_down[index] == down) return; // a key repeat, or a release already sent
        _down[index] = down;
        var engineKey = KeyMap[index].Engine;
        if (down)
        {
            input.KeyPressed(engineKey);
            if (KeyMap[index].Key == Keys.F11) FullScreenToggleRequested = true;
            return;
        }
        // D1 and NumPad1 both mean "1": it stays down while either is held.
        for (var j = 0; j < KeyMap.Length; j++)
            if (j != index && _down[j] && KeyMap[j].Engine == engineKey) return;
        input.KeyReleased(engineKey);
    }

    private void OnKeyDown(object? sender, InputKeyEventArgs e) => _keyEvents.Add((e.Key, true));

    private void OnKeyUp(object? sender, InputKeyEventArgs e) => _keyEvents.Add((e.Key, false));

    /// <summary>Runs inside SDL's event pump (on the thread that runs the game): notes left-button presses.</summary>
    private int OnSdlEvent(IntPtr userData, IntPtr sdlEvent)
    {
        var type = Marshal.ReadInt32(sdlEvent);
        if (type is SdlFingerDown or SdlFingerUp or SdlFingerMotion)
        {
            var what = type == SdlFingerDown ? Finger.Down : type == SdlFingerUp ? Finger.Up : Finger.Move;
            var x = BitConverter.Int32BitsToSingle(Marshal.ReadInt32(sdlEvent, FingerXOffset));
            var y = BitConverter.Int32BitsToSingle(Marshal.ReadInt32(sdlEvent, FingerYOffset));
            if (!float.IsFinite(x) || !float.IsFinite(y)) return 1;
            lock (_fingers) _fingers.Add((what, Marshal.ReadInt64(sdlEvent, TouchIdOffset), Marshal.ReadInt64(sdlEvent, FingerIdOffset), Math.Clamp(x, 0, 1), Math.Clamp(y, 0, 1)));
            return 1;
        }
        if (type != SdlMouseButtonDown) return 1;
        if (Marshal.ReadByte(sdlEvent, ButtonOffset) != LeftButton) return 1;
        // A touch is already a tap of its own.
        if ((uint)Marshal.ReadInt32(sdlEvent, WhichOffset) == TouchMouseId) return 1;
        lock (_clickGate) _clicks.Add((Marshal.ReadInt32(sdlEvent, XOffset), Marshal.ReadInt32(sdlEvent, YOffset)));
        return 1;
    }

    public void Dispose()
    {
        _window.KeyDown -= OnKeyDown;
        _window.KeyUp -= OnKeyUp;
        if (_watching) Sdl.RemoveEventWatch(_watch);
    }
}
