using System.Numerics;
using Voidwing.Vehicles;
using Voidwing.Vehicles.Propulsion;

namespace Voidwing.Game.Controls;

/// <summary>The steering set-up both fighter control variants carry under the same field names.</summary>
public readonly record struct FighterSteeringFeel(
    bool LinkYawAndRoll,
    float YawRollRatio,
    bool MouseVerticalInverted,
    float MousePitchSensitivity,
    float MouseYawSensitivity,
    float MouseRollSensitivity,
    bool KeyboardVerticalInverted);

/// <summary>
/// The flight model both fighter control variants share. They differ only in where their axes come
/// from and in which way two of them count, so each hands in its raw readings and its signs: the
/// roll axis sign of its <see cref="FlightSteering"/>, and the direction linked yaw follows the roll
/// on the keys.
/// </summary>
public static class FighterControlsCore
{
    /// <summary>
    /// The mouse as the stick: pitch from the pointer's height, and yaw either from its sideways
    /// offset (the roll axis rolling) or, linked, roll from the offset with yaw following.
    /// </summary>
    public static Vector3 MouseSteering(Vector2 mouse, float rollAxis, float rollAxisSign, in FighterSteeringFeel feel)
    {
        var s = new Vector3(Math.Clamp(mouse.Y * (feel.MouseVerticalInverted ? 1f : -1f) * feel.MousePitchSensitivity, -1f, 1f), 0f, 0f);
        if (feel.LinkYawAndRoll)
        {
            s.Z = Math.Clamp(-mouse.X * feel.MouseRollSensitivity, -1f, 1f);
            s.Y = Math.Clamp(-s.Z * feel.YawRollRatio, -1f, 1f);
        }
        else
        {
            s.Z = Math.Clamp(rollAxisSign * rollAxis, -1f, 1f);
            s.Y = Math.Clamp(mouse.X * feel.MouseYawSensitivity, -1f, 1f);
        }
        return s;
    }

    /// <summary>The keys and axes alone; linked, the yaw axis rolls and yaw follows as <paramref name="linkedYawSign"/> × roll × ratio.</summary>
    public static Vector3 KeyboardSteering(float pitchAxis, float yawAxis, float rollAxis, float rollAxisSign, float linkedYawSign, in FighterSteeringFeel feel)
    {
        var s = new Vector3(pitchAxis * (feel.KeyboardVerticalInverted ? -1f : 1f), 0f, 0f);
        if (feel.LinkYawAndRoll)
        {
            s.Z = Math.Clamp(-yawAxis, -1f, 1f);
            s.Y = Math.Clamp(linkedYawSign * s.Z * feel.YawRollRatio, -1f, 1f);
        }
        else
        {
            s.Z = Math.Clamp(rollAxisSign * rollAxis, -1f, 1f);
            s.Y = yawAxis;
        }
        return s;
    }

    /// <summary>Mouse, keys and sticks together through the desktop steering, with the player's gains and invert settings on the mouse.</summary>
    public static Vector3 DesktopSteering(GameVehicleInput controls, FlightSteering core, float mouseDeadRadius, bool mouseEnabled,
        float pitchAxis, float yawAxis, float rollAxis, in FighterSteeringFeel feel)
    {
        var runtime = controls.Runtime;
        core.mouseDeadRadius = mouseDeadRadius;
        var mouse = mouseEnabled ? core.ReadMouse(runtime) : Vector2.Zero;
        mouse.X *= feel.MouseYawSensitivity;
        mouse.Y *= feel.MousePitchSensitivity * (feel.MouseVerticalInverted ? -1f : 1f);
        float pitch = pitchAxis * (feel.KeyboardVerticalInverted ? -1f : 1f);
        return core.Combine(runtime, mouse, pitch, yawAxis, rollAxis, LocalAngularVelocity(controls.Vehicle));
    }

    /// <summary>
    /// Finds the propulsion unit on <paramref name="vehicle"/>; with one, the desktop steering starts
    /// from neutral. False when the vehicle has none.
    /// </summary>
    public static bool Attach(GameVehicleInput controls, Vehicle vehicle, FlightSteering steering, out VehicleEngines? engines)
    {
        engines = vehicle.SceneObject.GetComponentInChildren<VehicleEngines>(includeInactive: true);
        if (engines == null) return false;
        steering.Neutralise(controls.Runtime);
        return true;
    }

    /// <summary>Lets go of steering, movement and boost, here and on the propulsion unit, when there is one.</summary>
    public static void Release(ref Vector3 steering, ref Vector3 movement, ref Vector3 boost, VehicleEngines? engines)
    {
        if (engines == null) return;
        ClearSteering(ref steering, engines);
        ClearMovement(ref movement, ref boost, engines);
    }

    /// <summary>Zeroes the steering here and on the propulsion unit.</summary>
    public static void ClearSteering(ref Vector3 steering, VehicleEngines? engines)
    {
        steering = Vector3.Zero;
        engines?.SetSteeringInputs(Vector3.Zero);
    }

    /// <summary>Zeroes movement and boost here and on the propulsion unit.</summary>
    public static void ClearMovement(ref Vector3 movement, ref Vector3 boost, VehicleEngines? engines)
    {
        movement = boost = Vector3.Zero;
        engines?.SetMovementInputs(Vector3.Zero);
        engines?.SetBoostInputs(Vector3.Zero);
    }

    private static Vector3 LocalAngularVelocity(Vehicle? v) =>
        v?.Body == null ? Vector3.Zero : v.Transform.InverseTransformDirection(v.Body.AngularVelocity);
}
