using System.Numerics;

namespace Voidwing.Platform.Input;

/// <summary>Keys the game knows, independent of any window library.</summary>
public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Space, Enter, Escape, Tab, Backspace, Delete, Insert, Home, End, PageUp, PageDown,
    Left, Right, Up, Down,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Minus, Equals, Comma, Period, Slash, Semicolon, Apostrophe, LeftBracket, RightBracket, Backslash, Grave,
    Count,
}

public enum MouseButton
{
    Left = 0,
    Right = 1,
    Middle = 2,
}

public enum GamepadButton
{
    South = 0, // A / Cross
    East,      // B / Circle
    West,      // X / Square
    North,     // Y / Triangle
    LeftBumper,
    RightBumper,
    Back,
    Start,
    Guide,
    LeftStick,
    RightStick,
    DPadUp,
    DPadRight,
    DPadDown,
    DPadLeft,
    Count,
}

public enum GamepadAxis
{
    LeftX = 0,
    LeftY,
    RightX,
    RightY,
    LeftTrigger,
    RightTrigger,
    Count,
}

public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
}

public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 Delta, TouchPhase Phase);

/// <summary>One gamepad's buttons and axes. Axes are -1..1 (stick Y is +1 down, as screens count), triggers 0..1.</summary>
public sealed class GamepadState
{
    internal readonly bool[] Held = new bool[(int)GamepadButton.Count];
    internal readonly bool[] WasHeld = new bool[(int)GamepadButton.Count];
    internal readonly float[] Axes = new float[(int)GamepadAxis.Count];

    public bool Connected { get; internal set; }
    public string Name { get; internal set; } = "";

    public bool GetButton(GamepadButton b) => Held[(int)b];
    public bool GetButtonDown(GamepadButton b) => Held[(int)b] && !WasHeld[(int)b];
    public bool GetButtonUp(GamepadButton b) => !Held[(int)b] && WasHeld[(int)b];
    public float GetAxis(GamepadAxis a) => Axes[(int)a];
}

/// <summary>
/// Device input as seen by the game during one frame. A backend (the window, or a test) writes the
/// raw state between frames with the Set methods; the runtime calls <see cref="BeginFrame"/> so that
/// "down" and "up" mean "changed since the last frame".
/// </summary>
public sealed class InputState
{
    public const int MaxGamepads = 4;

    private readonly bool[] _keys = new bool[(int)Key.Count];
    private readonly bool[] _keysPrev = new bool[(int)Key.Count];
    private readonly bool[] _keysPressedSince = new bool[(int)Key.Count];
    private readonly bool[] _buttons = new bool[3];
    private readonly bool[] _buttonsPrev = new bool[3];
    private readonly bool[] _buttonsPressedSince = new bool[3];
    private readonly bool[] _buttonsFrameDown = new bool[3];
    private readonly bool[] _keysFrameDown = new bool[(int)Key.Count];
    private readonly List<Touch> _touches = new();
    private readonly List<Touch> _pendingTouches = new();
    private Vector2 _pendingMouse;
    private Vector2 _lastMouse;
    private bool _havePendingMouse;
    private float _pendingWheel;
    private Vector2 _pendingMouseDelta;

    public InputState()
    {
        for (int i = 0; i < MaxGamepads; i++) Gamepads[i] = new GamepadState();
    }

    public GamepadState[] Gamepads { get; } = new GamepadState[MaxGamepads];

    /// <summary>Pointer position in screen pixels, origin top left.</summary>
    public Vector2 MousePosition { get; private set; }
    /// <summary>Movement of the pointer over the last frame; with a locked cursor, the raw motion.</summary>
    public Vector2 MouseDelta { get; private set; }
    /// <summary>Wheel movement over the last frame, in notches (positive away from the player).</summary>
    public float MouseWheel { get; private set; }
    public IReadOnlyList<Touch> Touches => _touches;
    public int TouchCount => _touches.Count;
    /// <summary>Size of the screen (window client area) in pixels.</summary>
    public Vector2 ScreenSize { get; set; } = new(1280, 720);
    /// <summary>Text typed this frame.</summary>
    public string TypedText { get; private set; } = "";
    private string _pendingText = "";

    public int ConnectedGamepadCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < MaxGamepads; i++) if (Gamepads[i].Connected) n++;
            return n;
        }
    }

    public bool GetKey(Key k) => _keys[(int)k];
    public bool GetKeyDown(Key k) => _keysFrameDown[(int)k];
    public bool GetKeyUp(Key k) => !_keys[(int)k] && _keysPrev[(int)k];
    public bool GetMouseButton(MouseButton b) => _buttons[(int)b];
    public bool GetMouseButtonDown(MouseButton b) => _buttonsFrameDown[(int)b];
    public bool GetMouseButtonUp(MouseButton b) => !_buttons[(int)b] && _buttonsPrev[(int)b];
    public bool AnyKeyDown
    {
        get
        {
            for (int i = 1; i < _keysFrameDown.Length; i++) if (_keysFrameDown[i]) return true;
            for (int i = 0; i < 3; i++) if (_buttonsFrameDown[i]) return true;
            return false;
        }
    }

    // ---- written by the backend ----

    public void SetKey(Key k, bool held)
    {
        if (held && !_keys[(int)k]) _keysPressedSince[(int)k] = true;
        _keys[(int)k] = held;
    }

    /// <summary>A press and release that happened between two frames still counts as "down" for one frame.</summary>
    public void TapKey(Key k) => _keysPressedSince[(int)k] = true;

    public void SetMouseButton(MouseButton b, bool held)
    {
        if (held && !_buttons[(int)b]) _buttonsPressedSince[(int)b] = true;
        _buttons[(int)b] = held;
    }

    /// <summary>A click whose press and release both fell between two frames still counts as "down" for one frame.</summary>
    public void TapMouseButton(MouseButton b) => _buttonsPressedSince[(int)b] = true;

    public void SetMousePosition(Vector2 position)
    {
        _pendingMouse = position;
        _havePendingMouse = true;
    }

    /// <summary>Raw pointer motion (used while the cursor is locked, where the position does not move).</summary>
    public void AddMouseDelta(Vector2 delta) => _pendingMouseDelta += delta;
    public void AddMouseWheel(float notches) => _pendingWheel += notches;
    public void SetTouches(IEnumerable<Touch> touches)
    {
        _pendingTouches.Clear();
        _pendingTouches.AddRange(touches);
    }

    public void AddTypedText(string text) => _pendingText += text;

    public void SetGamepad(int index, bool connected, string name = "")
    {
        Gamepads[index].Connected = connected;
        Gamepads[index].Name = name;
    }

    public void SetGamepadButton(int index, GamepadButton b, bool held) => Gamepads[index].Held[(int)b] = held;
    public void SetGamepadAxis(int index, GamepadAxis a, float value) => Gamepads[index].Axes[(int)a] = Math.Clamp(value, -1f, 1f);

    /// <summary>Turns the written state into this frame's view.</summary>
    public void BeginFrame()
    {
        for (int i = 0; i < _keys.Length; i++)
        {
            _keysFrameDown[i] = _keysPressedSince[i];
            _keysPressedSince[i] = false;
        }
        for (int i = 0; i < 3; i++)
        {
            _buttonsFrameDown[i] = _buttonsPressedSince[i];
            _buttonsPressedSince[i] = false;
        }
        if (_havePendingMouse)
        {
            MousePosition = _pendingMouse;
            _havePendingMouse = false;
        }
        MouseDelta = MousePosition - _lastMouse + _pendingMouseDelta;
        _lastMouse = MousePosition;
        _pendingMouseDelta = Vector2.Zero;
        MouseWheel = _pendingWheel;
        _pendingWheel = 0;
        _touches.Clear();
        _touches.AddRange(_pendingTouches);
        // A touch that ended is reported once.
        for (int i = _pendingTouches.Count - 1; i >= 0; i--)
        {
            var t = _pendingTouches[i];
            if (t.Phase == TouchPhase.Ended) _pendingTouches.RemoveAt(i);
            else if (t.Phase == TouchPhase.Began || t.Phase == TouchPhase.Moved)
                _pendingTouches[i] = t with { Phase = TouchPhase.Stationary, Delta = Vector2.Zero };
        }
        TypedText = _pendingText;
        _pendingText = "";
    }

    /// <summary>Called by the runtime after the frame so that "held" becomes "was held".</summary>
    internal void EndFrame()
    {
        Array.Copy(_keys, _keysPrev, _keys.Length);
        Array.Copy(_buttons, _buttonsPrev, _buttons.Length);
        foreach (var g in Gamepads) Array.Copy(g.Held, g.WasHeld, g.Held.Length);
    }
}

public enum CursorLockMode
{
    None,
    Locked,
    Confined,
}

/// <summary>The pointer cursor as the game wants it; the window backend applies it each frame.</summary>
public sealed class CursorState
{
    private CursorLockMode _lock;

    public bool Visible { get; set; } = true;

    public CursorLockMode LockState
    {
        get => _lock;
        set
        {
            if (value == CursorLockMode.Locked && _lock != CursorLockMode.Locked) CenterRequested = true;
            _lock = value;
        }
    }

    /// <summary>Set when the cursor should be moved to the centre of the window; the backend clears it.</summary>
    public bool CenterRequested { get; set; }
}
