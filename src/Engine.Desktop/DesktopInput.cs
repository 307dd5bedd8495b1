using System.Runtime.InteropServices;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Microsoft.Xna.Framework.Input.Touch;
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
    private bool _touchFailed;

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

    private void PollTouches(InputState input)
    {
        if (_touchFailed) return;
        TouchCollection touches;
        try { touches = TouchPanel.GetState(); }
        catch (Exception e) when (e is InvalidOperationException or NullReferenceException)
        {
            // No touch panel behind this window: the mouse is the only pointer.
            _touchFailed = true;
            return;
        }
        // Touch ids start after the mouse's pointer 0.
        foreach (var t in touches)
            if (t.State == TouchLocationState.Pressed) input.PointerPressed(t.Position.X, t.Position.Y, t.Id + 1);
    }

    private void PollKeys(InputState input, bool windowActive)
    {
        foreach (var (key, down) in _keyEvents)
            for (var i = 0; i < KeyMap.Length; i++)
                if (KeyMap[i].Key == key) SetKey(input, i, down);
        _keyEvents.Clear();
        // Keys held while the window is in the background belong to another program.
        if (!windowActive)
            for (var i = 0; i < KeyMap.Length; i++)
                if (_down[i]) SetKey(input, i, false);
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
        if (Marshal.ReadInt32(sdlEvent) != SdlMouseButtonDown) return 1;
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
