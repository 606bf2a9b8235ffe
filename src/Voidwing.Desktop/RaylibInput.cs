/*
 * Feeds the runtime's input state from raylib once a frame and drives the window's cursor the
 * other way. Feed pushes keys, mouse, wheel, typed text and then each gamepad slot into an
 * InputState, taking presses from the GlfwEvents hook when it is installed and from raylib's own
 * queue otherwise. ApplyCursor carries out the lock, visibility and centring the game asked for,
 * and the lock it leaves behind decides whether the next Feed reports mouse movement or a
 * position. The static tables translating keys and pad buttons are built once and shared; Stick
 * and Trigger are pure functions that reshape raw axis values.
 */
using System.Numerics;
using Raylib_cs;
using Voidwing.Platform.Input;
using RlKey = Raylib_cs.KeyboardKey;
using RlPadButton = Raylib_cs.GamepadButton;
using RlPadAxis = Raylib_cs.GamepadAxis;
using RlMouse = Raylib_cs.MouseButton;
using Key = Voidwing.Platform.Input.Key;
using GamepadButton = Voidwing.Platform.Input.GamepadButton;
using GamepadAxis = Voidwing.Platform.Input.GamepadAxis;
using MouseButton = Voidwing.Platform.Input.MouseButton;

namespace Voidwing.Desktop;

/// <summary>
/// Copies the window's keyboard, mouse and gamepads into the runtime's input state before each frame,
/// and applies the cursor the game asks for. Touches are not read: on the desktop raylib only makes them
/// up from the mouse, which the game already sees as the mouse.
/// </summary>
internal sealed class RaylibInput : IDisposable
{
    /// <summary>Stick travel below this counts as centred; beyond it the range is stretched back to 0..1.</summary>
    public const float StickDeadZone = 0.15f;
    /// <summary>Triggers rest a little above zero on some pads.</summary>
    public const float TriggerDeadZone = 0.05f;

    /// <summary>
    /// Indexed by our Key value. Must stay declared above KeyIndex: static fields initialise in
    /// textual order, and BuildKeyIndex reads this array.
    /// </summary>
    private static readonly RlKey[] KeyMap = BuildKeyMap();
    /// <summary>
    /// The reverse of KeyMap, needed only when the hook is absent and raylib's queue hands back its
    /// own key codes.
    /// </summary>
    private static readonly Dictionary<RlKey, Key> KeyIndex = BuildKeyIndex();
    private static readonly (GamepadButton Ours, RlPadButton Theirs)[] PadButtons =
    [
        (GamepadButton.South, RlPadButton.RightFaceDown),
        (GamepadButton.East, RlPadButton.RightFaceRight),
        (GamepadButton.West, RlPadButton.RightFaceLeft),
        (GamepadButton.North, RlPadButton.RightFaceUp),
        (GamepadButton.LeftBumper, RlPadButton.LeftTrigger1),
        (GamepadButton.RightBumper, RlPadButton.RightTrigger1),
        (GamepadButton.Back, RlPadButton.MiddleLeft),
        (GamepadButton.Start, RlPadButton.MiddleRight),
        (GamepadButton.Guide, RlPadButton.Middle),
        (GamepadButton.LeftStick, RlPadButton.LeftThumb),
        (GamepadButton.RightStick, RlPadButton.RightThumb),
        (GamepadButton.DPadUp, RlPadButton.LeftFaceUp),
        (GamepadButton.DPadRight, RlPadButton.LeftFaceRight),
        (GamepadButton.DPadDown, RlPadButton.LeftFaceDown),
        (GamepadButton.DPadLeft, RlPadButton.LeftFaceLeft),
    ];

    /// <summary>
    /// Last known state of each slot. It starts false, so a pad already plugged in at launch is
    /// reported as newly connected by the first Feed.
    /// </summary>
    private readonly bool[] _padConnected = new bool[InputState.MaxGamepads];
    private readonly char[] _typed = new char[64];
    /// <summary>
    /// What was last applied to the window, so ApplyCursor calls raylib only on a change. Feed also
    /// reads this one to choose between mouse movement and position.
    /// </summary>
    private bool _cursorDisabled;
    private bool _cursorHidden;
    private readonly GlfwEvents _events = new();

    /// <summary>Whether presses are counted as they arrive (none lost), not sampled once a frame.</summary>
    public bool CountsEveryPress => _events.Installed;

    public void Feed(InputState input)
    {
        input.ScreenSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

        for (int k = 1; k < KeyMap.Length; k++)
        {
            var rk = KeyMap[k];
            // Keys with no raylib counterpart are never written to the input state.
            if (rk == RlKey.Null) continue;
            // A press and release inside one frame (a fast tap, xdotool) must still count as "down".
            if (_events.Installed)
            {
                // Several presses since the last Feed still give a single tap. The held state is
                // set separately below, so a key already released again reads as up there while
                // its tap stands.
                if (_events.TakeKeyPresses((int)rk) > 0) input.TapKey((Key)k);
                input.SetKey((Key)k, rk == RlKey.F12 ? _events.F12Held : Raylib.IsKeyDown(rk));
            }
            else input.SetKey((Key)k, Raylib.IsKeyDown(rk));
        }
        // Without the event hook raylib's queue still holds every key press of the frame.
        if (!_events.Installed)
            for (int rk = Raylib.GetKeyPressed(); rk != 0; rk = Raylib.GetKeyPressed())
                if (KeyIndex.TryGetValue((RlKey)rk, out var ours)) input.TapKey(ours);

        // A locked cursor has no meaningful position, so only its movement is passed on.
        if (_cursorDisabled) input.AddMouseDelta(Raylib.GetMouseDelta());
        else input.SetMousePosition(Raylib.GetMousePosition());
        // The index is cast straight to MouseButton, so that enum's first three values must keep
        // the numbering TakeButtonPresses uses.
        for (int b = 0; b < 3; b++)
            if (_events.TakeButtonPresses(b) > 0) input.TapMouseButton((MouseButton)b);
        input.SetMouseButton(MouseButton.Left, Raylib.IsMouseButtonDown(RlMouse.Left));
        input.SetMouseButton(MouseButton.Right, Raylib.IsMouseButtonDown(RlMouse.Right));
        input.SetMouseButton(MouseButton.Middle, Raylib.IsMouseButtonDown(RlMouse.Middle));
        float wheel = _events.Installed ? _events.TakeWheel() : Raylib.GetMouseWheelMove();
        if (wheel != 0) input.AddMouseWheel(wheel);

        int n = 0;
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            // Control characters are not text; keys such as Enter, Tab and Backspace reach the
            // game through the key map instead.
            if (c < 32 || c == 127) continue;
            // A code point above U+FFFF encodes to two chars, so two free places are required
            // before each one is written.
            if (n + 2 > _typed.Length) break;
            n += new System.Text.Rune(c).EncodeToUtf16(_typed.AsSpan(n));
        }
        if (n > 0) input.AddTypedText(new string(_typed, 0, n));

        for (int i = 0; i < InputState.MaxGamepads; i++) FeedGamepad(input, i);
    }

    private void FeedGamepad(InputState input, int i)
    {
        bool connected = Raylib.IsGamepadAvailable(i);
        // Name and connection are sent only when the slot changes, not every frame.
        if (connected != _padConnected[i])
        {
            _padConnected[i] = connected;
            input.SetGamepad(i, connected, connected ? Raylib.GetGamepadName_(i) ?? "" : "");
            if (!connected)
            {
                // A vanished pad is no longer polled, so without this reset a button held or a
                // stick pushed at that moment would stay so.
                for (int b = 0; b < (int)GamepadButton.Count; b++) input.SetGamepadButton(i, (GamepadButton)b, false);
                for (int a = 0; a < (int)GamepadAxis.Count; a++) input.SetGamepadAxis(i, (GamepadAxis)a, 0);
            }
        }
        if (!connected) return;
        foreach (var (ours, theirs) in PadButtons) input.SetGamepadButton(i, ours, Raylib.IsGamepadButtonDown(i, theirs));
        // Both axes go in together because the dead zone depends on the stick's length, not on
        // either axis alone.
        var left = Stick(Raylib.GetGamepadAxisMovement(i, RlPadAxis.LeftX), Raylib.GetGamepadAxisMovement(i, RlPadAxis.LeftY));
        var right = Stick(Raylib.GetGamepadAxisMovement(i, RlPadAxis.RightX), Raylib.GetGamepadAxisMovement(i, RlPadAxis.RightY));
        input.SetGamepadAxis(i, GamepadAxis.LeftX, left.X);
        input.SetGamepadAxis(i, GamepadAxis.LeftY, left.Y);
        input.SetGamepadAxis(i, GamepadAxis.RightX, right.X);
        input.SetGamepadAxis(i, GamepadAxis.RightY, right.Y);
        // raylib reports triggers as -1 (released) .. 1 (fully pulled).
        input.SetGamepadAxis(i, GamepadAxis.LeftTrigger, Trigger(Raylib.GetGamepadAxisMovement(i, RlPadAxis.LeftTrigger)));
        input.SetGamepadAxis(i, GamepadAxis.RightTrigger, Trigger(Raylib.GetGamepadAxisMovement(i, RlPadAxis.RightTrigger)));
    }

    /// <summary>A radial dead zone: the stick's direction is kept, its length rescaled from the dead zone to 1.</summary>
    public static Vector2 Stick(float x, float y)
    {
        var v = new Vector2(x, y);
        float len = v.Length();
        // Also keeps a zero length away from the division below.
        if (len <= StickDeadZone) return Vector2.Zero;
        // For (0.3, 0.4) the length is 0.5, giving 0.35 / 0.85 = 0.41 and a result of about (0.25,
        // 0.33). A corner reading of (1, 1) is longer than 1 and is capped, giving about (0.71,
        // 0.71).
        float scaled = MathF.Min(1f, (len - StickDeadZone) / (1f - StickDeadZone));
        return v / len * scaled;
    }

    public static float Trigger(float raw)
    {
        // Maps -1..1 to 0..1 before the dead zone is cut: raw -1 gives 0, and raw 0 gives 0.5,
        // which becomes 0.45 / 0.95 = 0.47.
        float t = (raw + 1f) * 0.5f;
        return t <= TriggerDeadZone ? 0f : MathF.Min(1f, (t - TriggerDeadZone) / (1f - TriggerDeadZone));
    }

    /// <summary>Brings the window's cursor in line with what the game asked for this frame.</summary>
    public void ApplyCursor(CursorState cursor)
    {
        bool wantLocked = cursor.LockState == CursorLockMode.Locked;
        if (wantLocked != _cursorDisabled)
        {
            if (wantLocked) Raylib.DisableCursor();
            else Raylib.EnableCursor();
            _cursorDisabled = wantLocked;
            // raylib hides the cursor when disabling it and shows it when enabling it, so the flag
            // follows. Unlocking with Visible false therefore still reaches HideCursor below.
            _cursorHidden = wantLocked;
        }
        // While locked, changes to Visible are left alone; they are compared again once the lock
        // ends.
        if (!wantLocked)
        {
            bool wantHidden = !cursor.Visible;
            if (wantHidden != _cursorHidden)
            {
                if (wantHidden) Raylib.HideCursor();
                else Raylib.ShowCursor();
                _cursorHidden = wantHidden;
            }
        }
        if (cursor.CenterRequested)
        {
            Raylib.SetMousePosition(Raylib.GetScreenWidth() / 2, Raylib.GetScreenHeight() / 2);
            // Cleared here so that one request centres the cursor once.
            cursor.CenterRequested = false;
        }
    }

    public void Dispose() => _events.Dispose();

    private static Dictionary<RlKey, Key> BuildKeyIndex()
    {
        var index = new Dictionary<RlKey, Key>();
        // Starts at 1, as Feed does, and leaves out unmapped keys. If two of our keys shared a
        // raylib key, the later one would win.
        for (int k = 1; k < KeyMap.Length; k++)
            if (KeyMap[k] != RlKey.Null) index[KeyMap[k]] = (Key)k;
        return index;
    }

    private static RlKey[] BuildKeyMap()
    {
        // Entries not assigned below keep the default value 0, which is RlKey.Null and marks the
        // key as unmapped.
        var map = new RlKey[(int)Key.Count];
        // These three loops rely on letters, digits and function keys being consecutive in both
        // enums: i = 2 pairs Key.A + 2 with RlKey.A + 2. Reordering Key within those ranges would
        // silently mismatch keys.
        for (int i = 0; i < 26; i++) map[(int)Key.A + i] = RlKey.A + i;
        for (int i = 0; i < 10; i++) map[(int)Key.Alpha0 + i] = RlKey.Zero + i;
        for (int i = 0; i < 12; i++) map[(int)Key.F1 + i] = RlKey.F1 + i;
        map[(int)Key.Space] = RlKey.Space;
        map[(int)Key.Enter] = RlKey.Enter;
        map[(int)Key.Escape] = RlKey.Escape;
        map[(int)Key.Tab] = RlKey.Tab;
        map[(int)Key.Backspace] = RlKey.Backspace;
        map[(int)Key.Delete] = RlKey.Delete;
        map[(int)Key.Insert] = RlKey.Insert;
        map[(int)Key.Home] = RlKey.Home;
        map[(int)Key.End] = RlKey.End;
        map[(int)Key.PageUp] = RlKey.PageUp;
        map[(int)Key.PageDown] = RlKey.PageDown;
        map[(int)Key.Left] = RlKey.Left;
        map[(int)Key.Right] = RlKey.Right;
        map[(int)Key.Up] = RlKey.Up;
        map[(int)Key.Down] = RlKey.Down;
        map[(int)Key.LeftShift] = RlKey.LeftShift;
        map[(int)Key.RightShift] = RlKey.RightShift;
        map[(int)Key.LeftControl] = RlKey.LeftControl;
        map[(int)Key.RightControl] = RlKey.RightControl;
        map[(int)Key.LeftAlt] = RlKey.LeftAlt;
        map[(int)Key.RightAlt] = RlKey.RightAlt;
        map[(int)Key.Minus] = RlKey.Minus;
        map[(int)Key.Equals] = RlKey.Equal;
        map[(int)Key.Comma] = RlKey.Comma;
        map[(int)Key.Period] = RlKey.Period;
        map[(int)Key.Slash] = RlKey.Slash;
        map[(int)Key.Semicolon] = RlKey.Semicolon;
        map[(int)Key.Apostrophe] = RlKey.Apostrophe;
        map[(int)Key.LeftBracket] = RlKey.LeftBracket;
        map[(int)Key.RightBracket] = RlKey.RightBracket;
        map[(int)Key.Backslash] = RlKey.Backslash;
        map[(int)Key.Grave] = RlKey.Grave;
        return map;
    }
}
