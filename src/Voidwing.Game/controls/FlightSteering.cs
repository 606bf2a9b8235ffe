using System.Numerics;
using Voidwing.Platform;
using Voidwing.Platform.Input;
using Voidwing.Vehicles.Control;

namespace Voidwing.Game.Controls;

/// <summary>
/// The desktop steering both fighter control variants share: the mouse as a stick (dead zone,
/// response curve, sensitivity), the keys and the gamepad sticks on top of it, the player's invert
/// switch on all of them, and rate damping that stops the nose once the player lets go, so the aim
/// settles where it was left instead of drifting on. The variants differ only in where their axes
/// come from and in the sign their roll axis counts with (<see cref="rollAxisSign"/>).
/// </summary>
public sealed class FlightSteering
{
    /// <summary>Preference: pitch inverted on every device (0 off, 1 on); the pause menu's switch writes it.</summary>
    public const string InvertKey = UI.IngameOptionsController.InvertToggleKey;
    /// <summary>Preference: mouse steering gain in percent (100 = as authored).</summary>
    public const string MouseSensitivityKey = UI.GameSettings.MouseSensitivityKey;

    /// <summary>Radius around the centre (in half screen heights) where the mouse does not steer.</summary>
    public float mouseDeadRadius = 0.05f;
    /// <summary>Distance from the centre (half screen heights) at which the mouse gives full deflection.</summary>
    public float mouseFullRadius = 0.6f;
    /// <summary>Response curve exponent: above 1 small offsets steer gently, for fine aim.</summary>
    public float mouseResponseExponent = 1.6f;
    /// <summary>Steering against each rad/s of turn on an axis the player is not steering.</summary>
    public float rateDamping = 2f;
    /// <summary>Below this the player counts as not steering an axis.</summary>
    public float idleInput = 0.02f;
    /// <summary>Roll = sign × the roll axis: the axes name "roll right" positive in one map and negative in the other.</summary>
    public float rollAxisSign = -1f;

    private bool _mouseArmed;

    /// <summary>Whether the pointer has been seen at the centre since <see cref="Neutralise"/>; until then it does not steer.</summary>
    public bool MouseArmed => _mouseArmed;

    /// <summary>
    /// Starts from neutral: the pointer is asked to the screen centre and ignored until it gets
    /// there, so a pointer left on the launch button does not throw the ship into a turn.
    /// </summary>
    public void Neutralise(Runtime runtime)
    {
        _mouseArmed = false;
        runtime.Cursor.CenterRequested = true;
    }

    /// <summary>The pointer as a stick, -1..1 per axis, x right and y up, after dead zone, curve and gain.</summary>
    public Vector2 ReadMouse(Runtime runtime)
    {
        var input = runtime.Input;
        var raw = FlightMouse.Read(input, 0f);
        float d = raw.Length();
        if (!_mouseArmed)
        {
            if (d > mouseDeadRadius) return Vector2.Zero;
            _mouseArmed = true;
        }
        if (d <= mouseDeadRadius) return Vector2.Zero;
        float span = MathF.Max(mouseFullRadius - mouseDeadRadius, 0.01f);
        float t = Math.Clamp((d - mouseDeadRadius) / span, 0f, 1f);
        float curved = MathF.Pow(t, MathF.Max(mouseResponseExponent, 0.1f)) * Sensitivity(runtime);
        return raw / d * MathF.Min(curved, 1f);
    }

    public static float Sensitivity(Runtime runtime) =>
        Math.Clamp(runtime.Prefs.GetInt(MouseSensitivityKey, 100), 10, 500) / 100f;

    public static bool Inverted(Runtime runtime) => runtime.Prefs.GetInt(InvertKey, 0) != 0;

    /// <summary>
    /// This frame's steering (x pitch, positive dips the nose; y yaw; z roll, positive rolls left):
    /// mouse plus axes, the invert switch applied to pitch, then rate damping on the idle axes.
    /// <paramref name="pitchAxis"/> is positive for "nose down" (W, stick pushed forward).
    /// </summary>
    public Vector3 Combine(Runtime runtime, Vector2 mouse, float pitchAxis, float yawAxis, float rollAxis, Vector3 localAngularVelocity)
    {
        float invert = Inverted(runtime) ? -1f : 1f;
        // Pointer above the centre lifts the nose, as a stick pulled back does.
        float pitch = (-mouse.Y + pitchAxis) * invert;
        float yaw = mouse.X + yawAxis;
        float roll = rollAxisSign * rollAxis;
        var steering = new Vector3(Math.Clamp(pitch, -1f, 1f), Math.Clamp(yaw, -1f, 1f), Math.Clamp(roll, -1f, 1f));
        if (rateDamping <= 0) return steering;
        var rate = Steering.LocalRotationToSteering(localAngularVelocity);
        if (MathF.Abs(steering.X) < idleInput) steering.X = Math.Clamp(-rate.X * rateDamping, -1f, 1f);
        if (MathF.Abs(steering.Y) < idleInput) steering.Y = Math.Clamp(-rate.Y * rateDamping, -1f, 1f);
        if (MathF.Abs(steering.Z) < idleInput) steering.Z = Math.Clamp(-rate.Z * rateDamping, -1f, 1f);
        return steering;
    }
}
