using System.Numerics;
using Voidwing.Platform;
using Voidwing.Platform.Maths;
using Voidwing.Platform.Scenes;
using Voidwing.Vehicles;
using Voidwing.Vehicles.Weapons;

namespace Voidwing.Vehicles.Tests;

/// <summary>
/// A plain rigid body for tests: unit mass and inertia, explicit Euler, with linear and angular
/// damping so that steering settles.
/// </summary>
public sealed class SimpleBody : Component, IVehicleBody
{
    public float angularDamping = 3f;
    public float linearDamping;

    private Vector3 _force;
    private Vector3 _torque;

    public Vector3 Velocity { get; set; }
    public Vector3 AngularVelocity { get; set; }
    public bool IsKinematic { get; set; }

    public void AddForce(Vector3 force) => _force += force;
    public void AddTorque(Vector3 torque) => _torque += torque;

    protected override void FixedUpdate()
    {
        float dt = Time.FixedDeltaTime;
        if (!IsKinematic)
        {
            Velocity = (Velocity + _force * dt) * MathF.Max(0, 1 - linearDamping * dt);
            AngularVelocity = (AngularVelocity + _torque * dt) * MathF.Max(0, 1 - angularDamping * dt);
            Transform.Position += Velocity * dt;
            float w = AngularVelocity.Length();
            if (w > 1e-9f)
                Transform.Rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(AngularVelocity / w, w * dt) * Transform.Rotation);
        }
        _force = _torque = Vector3.Zero;
    }
}

/// <summary>A thin square slab facing along Z, for sweep tests: hits a segment that crosses its plane inside its extent.</summary>
public sealed class SlabScanner : IHitScanner
{
    public readonly List<(SceneObject Owner, float Z, float HalfExtent)> Slabs = new();

    public bool Cast(Vector3 origin, Vector3 direction, float radius, float maxDistance, SceneObject? ignoreRoot, out WeaponHit hit)
    {
        hit = default;
        float best = float.PositiveInfinity;
        foreach (var (owner, z, half) in Slabs)
        {
            if (ignoreRoot != null && owner.Transform.Root.SceneObject == ignoreRoot) continue;
            if (MathF.Abs(direction.Z) < 1e-9f) continue;
            // The slab is swollen by the sweep radius, which is what a sphere sweep against a plane amounts to.
            float t = (z - MathF.Sign(direction.Z) * radius - origin.Z) / direction.Z;
            if (t < 0 || t > maxDistance || t >= best) continue;
            var p = origin + direction * t;
            if (MathF.Abs(p.X) > half || MathF.Abs(p.Y) > half) continue;
            best = t;
            hit = new WeaponHit(new Vector3(p.X, p.Y, z), new Vector3(0, 0, -MathF.Sign(direction.Z)), t, owner);
        }
        return best < float.PositiveInfinity;
    }
}

public static class Build
{
    public static Vehicle Ship(Runtime rt, string name = "Ship", Vector3 position = default, bool withBody = true)
    {
        return rt.Lifecycle.Batch(() =>
        {
            var o = rt.Create(name);
            o.Transform.Position = position;
            var v = o.AddComponent<Vehicle>(x => x.identifier = name);
            if (withBody) o.AddComponent<SimpleBody>();
            return v;
        });
    }

    public static float AngleTo(Transform t, Vector3 point) => MathX.Angle(t.Forward, point - t.Position);
}
