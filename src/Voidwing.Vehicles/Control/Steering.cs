using System.Numerics;
using Voidwing.Platform.Maths;
using Voidwing.Platform.Scenes;

namespace Voidwing.Vehicles.Control;

/// <summary>
/// The steering and movement conventions shared by the propulsion unit and the turn-toward
/// operation, and the conversions to this engine's axes (forward is local -Z).
/// Steering (x pitch, y yaw, z roll): positive pitch dips the nose, positive yaw turns the nose
/// right, positive roll rolls to the left (counter-clockwise seen from behind).
/// Movement (x, y, z): positive x strafes right, positive y strafes up, positive z flies forward.
/// </summary>
public static class Steering
{
    /// <summary>A steering vector as a rotation about the vehicle's local axes (right-hand rule, radians or degrees alike).</summary>
    public static Vector3 SteeringToLocalRotation(Vector3 steering) => new(-steering.X, -steering.Y, steering.Z);

    /// <summary>The inverse of <see cref="SteeringToLocalRotation"/>.</summary>
    public static Vector3 LocalRotationToSteering(Vector3 localRotation) => new(-localRotation.X, -localRotation.Y, localRotation.Z);

    /// <summary>A movement vector (strafe right, strafe up, forward) as a direction in the vehicle's local axes.</summary>
    public static Vector3 MovementToLocal(Vector3 movement) => new(movement.X, movement.Y, -movement.Z);

    public static Vector3 LocalToMovement(Vector3 local) => new(local.X, local.Y, -local.Z);

    /// <summary>
    /// Feeds <paramref name="pid"/> with the pitch, yaw and roll errors (degrees, in the steering
    /// convention) that turn <paramref name="transform"/> to look at <paramref name="target"/> with the
    /// world's up as up. <paramref name="maxRotationAngles"/> bounds the wanted attitude's pitch, yaw and
    /// roll relative to the level world frame: (0, 360, 0) keeps a ship level while it turns. Afterwards
    /// the controller's control values are the steering inputs. Returns the errors.
    /// </summary>
    public static Vector3 TurnToward(Transform transform, Vector3 target, Vector3 maxRotationAngles, PIDController3D pid, float deltaTime)
    {
        var error = RotationError(transform.Rotation, target - transform.Position, maxRotationAngles);
        pid.SetError(error, deltaTime);
        return error;
    }

    /// <summary>As above, with the frame's (or physics step's) duration of the transform's runtime.</summary>
    public static Vector3 TurnToward(Transform transform, Vector3 target, Vector3 maxRotationAngles, PIDController3D pid) =>
        TurnToward(transform, target, maxRotationAngles, pid, StepDuration(transform));

    /// <summary>
    /// Feeds <paramref name="pid"/> with the position error toward <paramref name="target"/> in the
    /// movement convention (local right, up, forward); the control values are then movement inputs.
    /// </summary>
    public static Vector3 TranslateToward(Transform transform, Vector3 target, PIDController3D pid, float deltaTime)
    {
        var local = transform.InverseTransformDirection(target - transform.Position);
        var error = LocalToMovement(local);
        pid.SetError(error, deltaTime);
        return error;
    }

    public static Vector3 TranslateToward(Transform transform, Vector3 target, PIDController3D pid) =>
        TranslateToward(transform, target, pid, StepDuration(transform));

    /// <summary>The steering-convention rotation error, in degrees, from <paramref name="current"/> to looking along <paramref name="direction"/>.</summary>
    public static Vector3 RotationError(Quaternion current, Vector3 direction, Vector3 maxRotationAngles)
    {
        if (direction.LengthSquared() < 1e-10f) return Vector3.Zero;
        var wanted = MathX.LookRotation(direction, Vector3.UnitY);
        if (maxRotationAngles.X < 180f || maxRotationAngles.Y < 180f || maxRotationAngles.Z < 180f)
        {
            var e = MathX.ToEuler(wanted);
            float pitch = ClampAngle(MathX.WrapSigned(e.X), maxRotationAngles.X);
            float yaw = ClampAngle(MathX.WrapSigned(e.Y), maxRotationAngles.Y);
            float roll = ClampAngle(MathX.WrapSigned(e.Z), maxRotationAngles.Z);
            wanted = MathX.Euler(pitch, yaw, roll);
        }
        var delta = Quaternion.Normalize(Quaternion.Inverse(current) * wanted);
        MathX.ToAngleAxis(delta, out float radians, out var axis);
        if (radians > MathF.PI) radians -= 2 * MathF.PI;
        var local = axis * (radians * MathX.Rad2Deg);
        return LocalRotationToSteering(local);
    }

    private static float ClampAngle(float angle, float max)
    {
        max = MathF.Abs(max);
        return max >= 180f ? angle : Math.Clamp(angle, -max, max);
    }

    private static float StepDuration(Transform t)
    {
        var time = t.SceneObject.Runtime.Time;
        return time.InFixedStep ? time.FixedDeltaTime : time.DeltaTime;
    }
}
