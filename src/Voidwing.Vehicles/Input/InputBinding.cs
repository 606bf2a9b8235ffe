/*
 * Turns a configurable binding into analog and press/release readings, polled from an InputState
 * that the caller passes to each query. A binding's source decides which of its stored inputs is
 * consulted: keys and buttons are asked of the input state directly, while named axes go through
 * InputAxes, which mixes keys, the first gamepad and mouse motion. Neither type remembers earlier
 * readings, so press and release edges come from the input state's own down and up queries. The
 * names in InputAxes are the link between the two types, since a binding refers to an axis only by
 * its string.
 */
using Voidwing.Platform.Input;

namespace Voidwing.Vehicles.Input;

public enum InputBindingSource
{
    Key = 0,
    MouseButton = 1,
    Axis = 2,
    GamepadButton = 3,
}

/// <summary>
/// A configurable input of the controls menu: a group ("Flight Controls"), an action ("Pitch") and
/// a key, mouse button or named axis. Keys and buttons read as 0/1 axes; axes read as held while
/// beyond a small threshold.
/// </summary>
public sealed class InputBinding
{
    /// <summary>
    /// Compared with the clamped size of the axis, so it must stay within 0..1. At 0.5 and the
    /// default 20 pixels, 10 pixels of mouse motion in a frame already count as held.
    /// </summary>
    private const float AxisPressThreshold = 0.5f;

    public string group;
    public string action;
    /// <summary>
    /// Selects which of the input fields below is read; the others keep their defaults and are
    /// ignored, so changing the source means setting its matching field too.
    /// </summary>
    public InputBindingSource source;
    public Key key;
    public MouseButton mouseButton;
    public GamepadButton gamepadButton;
    /// <summary>
    /// Matched exactly, including case, against the InputAxes names; an unknown name reads as 0 and
    /// never counts as held or pressed.
    /// </summary>
    public string axisName = "";
    /// <summary>
    /// Flips the sign in GetAxis only. Held looks at the magnitude, so inversion makes no
    /// difference there.
    /// </summary>
    public bool invertAxis;
    /// <summary>Pixels of mouse motion per frame that read as a full axis, for the mouse-motion axes.</summary>
    public float mouseAxisPixels = InputAxes.DefaultMouseAxisPixels;

    public InputBinding(string group, string action, Key key)
    {
        this.group = group;
        this.action = action;
        source = InputBindingSource.Key;
        this.key = key;
    }

    public InputBinding(string group, string action, MouseButton button)
    {
        this.group = group;
        this.action = action;
        source = InputBindingSource.MouseButton;
        mouseButton = button;
    }

    public InputBinding(string group, string action, GamepadButton button)
    {
        this.group = group;
        this.action = action;
        source = InputBindingSource.GamepadButton;
        gamepadButton = button;
    }

    /// <summary>
    /// The type of the third argument picks the source, so a string here is an axis name and not
    /// the name of a key.
    /// </summary>
    public InputBinding(string group, string action, string axisName)
    {
        this.group = group;
        this.action = action;
        source = InputBindingSource.Axis;
        this.axisName = axisName;
    }

    public string Group => group;
    public string Action => action;

    public float GetAxis(InputState input) => source switch
    {
        InputBindingSource.Key => input.GetKey(key) ? 1f : 0f,
        InputBindingSource.MouseButton => input.GetMouseButton(mouseButton) ? 1f : 0f,
        InputBindingSource.GamepadButton => PadHeld(input) ? 1f : 0f,
        _ => (invertAxis ? -1f : 1f) * InputAxes.Read(input, axisName, mouseAxisPixels),
    };

    /// <summary>
    /// An axis counts as held in either direction: -0.6 passes the threshold just as 0.6 does.
    /// </summary>
    public bool Held(InputState input) => source switch
    {
        InputBindingSource.Key => input.GetKey(key),
        InputBindingSource.MouseButton => input.GetMouseButton(mouseButton),
        InputBindingSource.GamepadButton => PadHeld(input),
        _ => MathF.Abs(InputAxes.Read(input, axisName, mouseAxisPixels)) >= AxisPressThreshold,
    };

    /// <summary>
    /// For an axis, the edge comes from its keys alone; stick and mouse movement do not raise it,
    /// though they do count towards Held.
    /// </summary>
    public bool Down(InputState input) => source switch
    {
        InputBindingSource.Key => input.GetKeyDown(key),
        InputBindingSource.MouseButton => input.GetMouseButtonDown(mouseButton),
        InputBindingSource.GamepadButton => input.Gamepads[0].Connected && input.Gamepads[0].GetButtonDown(gamepadButton),
        _ => InputAxes.PressedThisFrame(input, axisName),
    };

    public bool Up(InputState input) => source switch
    {
        InputBindingSource.Key => input.GetKeyUp(key),
        InputBindingSource.MouseButton => input.GetMouseButtonUp(mouseButton),
        InputBindingSource.GamepadButton => input.Gamepads[0].Connected && input.Gamepads[0].GetButtonUp(gamepadButton),
        _ => InputAxes.ReleasedThisFrame(input, axisName),
    };

    /// <summary>The source as the controls menu shows it: "Key Z", "Mouse Left", "Axis Vertical".</summary>
    public string DisplayText => source switch
    {
        InputBindingSource.Key => "Key " + KeyText(key),
        InputBindingSource.MouseButton => "Mouse " + mouseButton,
        InputBindingSource.GamepadButton => "Pad " + PadText(gamepadButton),
        _ => "Axis " + axisName,
    };

    /// <summary>
    /// The connection is tested first, so a missing pad reads as not held.
    /// </summary>
    private bool PadHeld(InputState input) => input.Gamepads[0].Connected && input.Gamepads[0].GetButton(gamepadButton);

    private static string PadText(GamepadButton b) => b switch
    {
        GamepadButton.South => "A",
        GamepadButton.East => "B",
        GamepadButton.West => "X",
        GamepadButton.North => "Y",
        GamepadButton.LeftBumper => "Left Shoulder",
        GamepadButton.RightBumper => "Right Shoulder",
        GamepadButton.LeftStick => "Left Stick",
        GamepadButton.RightStick => "Right Stick",
        GamepadButton.DPadUp => "D-pad Up",
        GamepadButton.DPadDown => "D-pad Down",
        GamepadButton.DPadLeft => "D-pad Left",
        GamepadButton.DPadRight => "D-pad Right",
        _ => b.ToString(),
    };

    /// <summary>
    /// Digit keys show as the bare digit, found by distance from Alpha0 (Alpha7 gives "7"). This
    /// relies on the ten digit keys having consecutive enum values in ascending order.
    /// </summary>
    private static string KeyText(Key k) => k switch
    {
        >= Key.Alpha0 and <= Key.Alpha9 => ((int)(k - Key.Alpha0)).ToString(System.Globalization.CultureInfo.InvariantCulture),
        Key.LeftBracket => "[",
        Key.RightBracket => "]",
        _ => k.ToString(),
    };

    public override string ToString() => $"{group} / {action}: {DisplayText}";
}

/// <summary>
/// The platform input axes that bindings can name, read from keys, the first gamepad and the
/// mouse. Keyboard and stick add up and are clamped to -1..1.
/// </summary>
public static class InputAxes
{
    public const string Horizontal = "Horizontal";
    public const string Vertical = "Vertical";
    public const string Roll = "Roll";
    public const string StrafeHorizontal = "Strafe Horizontal";
    public const string StrafeVertical = "Strafe Vertical";
    public const string MouseX = "Mouse X";
    public const string MouseY = "Mouse Y";

    /// <summary>Pixels of mouse motion per frame that read as a full axis, unless a binding says otherwise.</summary>
    public const float DefaultMouseAxisPixels = 20f;

    public static float Read(InputState input, string name, float mouseAxisPixels = DefaultMouseAxisPixels)
    {
        // Written as a negated comparison so that NaN is replaced by the default along with zero
        // and negative values, which keeps the divisions below meaningful.
        if (!(mouseAxisPixels > 0)) mouseAxisPixels = DefaultMouseAxisPixels;
        var pad = input.Gamepads[0];
        bool hasPad = pad.Connected;
        // Terms are summed before clamping. D held with the stick at -0.4 gives 0.6, and 30 pixels
        // of mouse motion at 20 per full axis gives 1.5, which the clamp cuts to 1.
        float v = name switch
        {
            Horizontal => Keys(input, name) + (hasPad ? pad.GetAxis(GamepadAxis.LeftX) : 0),
            // Stick Y counts down the screen; up is positive here.
            Vertical => Keys(input, name) - (hasPad ? pad.GetAxis(GamepadAxis.LeftY) : 0),
            Roll => Keys(input, name) - (hasPad ? pad.GetAxis(GamepadAxis.RightX) : 0),
            StrafeHorizontal => Keys(input, name),
            StrafeVertical => Keys(input, name) - (hasPad ? pad.GetAxis(GamepadAxis.RightY) : 0),
            MouseX => input.MouseDelta.X / mouseAxisPixels,
            MouseY => -input.MouseDelta.Y / mouseAxisPixels,
            _ => 0f,
        };
        return Math.Clamp(v, -1f, 1f);
    }

    internal static bool PressedThisFrame(InputState input, string name) => AnyKey(input, name, down: true);

    internal static bool ReleasedThisFrame(InputState input, string name) => AnyKey(input, name, down: false);

    /// <summary>The keys of an axis in (positive, negative) pairs; none for the mouse axes and unknown names.</summary>
    private static ReadOnlySpan<Key> KeysOf(string name) => name switch
    {
        Horizontal => [Key.D, Key.A, Key.Right, Key.Left],
        Vertical => [Key.W, Key.S, Key.Up, Key.Down],
        Roll => [Key.Q, Key.E],
        StrafeHorizontal => [Key.L, Key.J],
        StrafeVertical => [Key.I, Key.K],
        _ => [],
    };

    /// <summary>
    /// Opposite keys cancel, and two keys for the same direction add up, so D with Right gives 2.
    /// The result can therefore leave -1..1 and depends on Read to clamp it.
    /// </summary>
    private static float Keys(InputState input, string name)
    {
        var keys = KeysOf(name);
        float v = 0f;
        for (int i = 0; i + 1 < keys.Length; i += 2)
            v += (input.GetKey(keys[i]) ? 1f : 0f) - (input.GetKey(keys[i + 1]) ? 1f : 0f);
        return v;
    }

    /// <summary>
    /// Looks at keys one by one, regardless of direction or of the others' state: pressing D while
    /// Right is already down reports a new press, and letting go of D reports a release even though
    /// Right still holds the axis.
    /// </summary>
    private static bool AnyKey(InputState input, string name, bool down)
    {
        foreach (var k in KeysOf(name))
            if (down ? input.GetKeyDown(k) : input.GetKeyUp(k)) return true;
        return false;
    }

}
