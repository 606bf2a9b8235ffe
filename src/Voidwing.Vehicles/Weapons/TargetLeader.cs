using System.Numerics;
using Voidwing.Platform.Scenes;
using Voidwing.Vehicles.Targets;

namespace Voidwing.Vehicles.Weapons;

/// <summary>
/// Holds a weapon's or missile's target and the point to aim at so that a shot of the intercept
/// speed meets a target that keeps its velocity.
/// </summary>
public class TargetLeader : Component
{
    public Trackable? target;
    /// <summary>Speed of the shot or missile, units per second.</summary>
    public float interceptSpeed = 600f;

    public Trackable? Target
    {
        get => target;
        set => target = value;
    }

    public float InterceptSpeed
    {
        get => interceptSpeed;
        set => interceptSpeed = value;
    }

    /// <summary>Where to aim; the target's own position when no intercept exists, this object's position without a target.</summary>
    public Vector3 LeadPosition => target == null
        ? Transform.Position
        : ComputeLeadPosition(Transform.Position, target.Position, target.Velocity, interceptSpeed);

    /// <summary>
    /// The point where a shot fired now from <paramref name="shooterPosition"/> at
    /// <paramref name="projectileSpeed"/> meets a target moving at constant velocity: the earliest
    /// positive t with |target + v t − shooter| = speed × t. Without a solution (a target that
    /// outruns the shot) the target's current position.
    /// </summary>
    public static Vector3 ComputeLeadPosition(Vector3 shooterPosition, Vector3 targetPosition, Vector3 targetVelocity, float projectileSpeed)
    {
        var r = targetPosition - shooterPosition;
        float a = Vector3.Dot(targetVelocity, targetVelocity) - projectileSpeed * projectileSpeed;
        float b = 2f * Vector3.Dot(r, targetVelocity);
        float c = Vector3.Dot(r, r);
        float t;
        if (MathF.Abs(a) < 1e-6f)
        {
            if (b >= 0) return targetPosition;
            t = -c / b;
        }
        else
        {
            float disc = b * b - 4f * a * c;
            if (disc < 0) return targetPosition;
            float sq = MathF.Sqrt(disc);
            float t1 = (-b - sq) / (2f * a);
            float t2 = (-b + sq) / (2f * a);
            float lo = MathF.Min(t1, t2), hi = MathF.Max(t1, t2);
            t = lo > 0 ? lo : hi;
            if (t <= 0) return targetPosition;
        }
        return targetPosition + targetVelocity * t;
    }
}
