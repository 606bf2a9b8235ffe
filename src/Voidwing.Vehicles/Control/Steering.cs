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
        float lengthSquared = direction.LengthSquared();
        if (lengthSquared < 1e-10f) return Vector3.Zero;
        Quaternion wanted;
        if (maxRotationAngles.X < 180f || maxRotationAngles.Y < 180f || maxRotationAngles.Z < 180f)
        {
            var e = MathX.ToEuler(MathX.LookRotation(direction, Vector3.UnitY));
            float pitch = ClampAngle(MathX.WrapSigned(e.X), maxRotationAngles.X);
            float yaw = ClampAngle(MathX.WrapSigned(e.Y), maxRotationAngles.Y);
            float roll = ClampAngle(MathX.WrapSigned(e.Z), maxRotationAngles.Z);
            wanted = MathX.Euler(pitch, yaw, roll);
        }
        else wanted = LookAlong(direction / MathF.Sqrt(lengthSquared));
        // Every fighter asks this a few times a frame. The angle is taken as an arc tangent of the
        // rotation's vector and scalar parts, which needs neither quaternion normalised (nor the
        // current one inverted: its conjugate turns the same way) and stays exact for small errors,
        // where an arc cosine of a scalar part close to 1 loses the last hundredths of a degree.
        var delta = Quaternion.Conjugate(current) * wanted;
        if (delta.W < 0) delta = Quaternion.Negate(delta);
        var v = new Vector3(delta.X, delta.Y, delta.Z);
        float s = v.Length();
        if (!(s > 1e-12f)) return Vector3.Zero;
        float degrees = 2f * MathF.Atan2(s, delta.W) * MathX.Rad2Deg;
        return LocalRotationToSteering(v * (degrees / s));
    }

    /// <summary>
    /// The attitude looking along the unit <paramref name="forward"/> with the world's up as up (the
    /// level world's forward when looking straight up or down), as <see cref="MathX.LookRotation(Vector3, Vector3)"/>
    /// gives it but not normalised.
    /// </summary>
    private static Quaternion LookAlong(Vector3 forward)
    {
        var up = MathF.Abs(forward.Y) > 0.9999f ? Vector3.UnitZ : Vector3.UnitY;
        // The basis the world matrix for that view would hold in its rows, and its quaternion.
        var z = -forward;
        var x = Vector3.Normalize(Vector3.Cross(up, z));
        var y = Vector3.Cross(z, x);
        float trace = x.X + y.Y + z.Z;
        if (trace > 0)
        {
            float r = MathF.Sqrt(trace + 1f);
            float k = 0.5f / r;
            return new Quaternion((y.Z - z.Y) * k, (z.X - x.Z) * k, (x.Y - y.X) * k, 0.5f * r);
        }
        if (x.X >= y.Y && x.X >= z.Z)
        {
            float r = MathF.Sqrt(1f + x.X - y.Y - z.Z);
            float k = 0.5f / r;
            return new Quaternion(0.5f * r, (x.Y + y.X) * k, (x.Z + z.X) * k, (y.Z - z.Y) * k);
        }
        if (y.Y > z.Z)
        {
            float r = MathF.Sqrt(1f + y.Y - x.X - z.Z);
            float k = 0.5f / r;
            return new Quaternion((y.X + x.Y) * k, 0.5f * r, (z.Y + y.Z) * k, (z.X - x.Z) * k);
        }
        else
        {
            float r = MathF.Sqrt(1f + z.Z - x.X - y.Y);
            float k = 0.5f / r;
            return new Quaternion((z.X + x.Z) * k, (z.Y + y.Z) * k, 0.5f * r, (x.Y - y.X) * k);
        }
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
