using System.Numerics;
using Voidwing.Platform.Scenes;

namespace Voidwing.Platform.Physics;

/// <summary>
/// Puts its object under the physics simulation. The centre of mass is the object's position; the inertia
/// comes from the non-trigger colliders that move with it (a half-unit sphere when it has none). Each
/// physics step the body integrates forces and velocities (semi-implicit Euler) and writes its transform;
/// a transform moved by code between steps is taken as a teleport.
/// </summary>
public sealed class RigidBody : Component
{
    private float _mass = 1f;
    private float _drag;
    private float _angularDrag = 0.05f;
    private bool _isKinematic;
    private Vector3 _inertia = new(0.1f);
    private bool _inertiaSet;
    internal bool MassDirty = true;

    internal readonly List<Collider> Colliders = new();
    internal Vector3 LinearVelocity;
    internal Vector3 AngularVel;
    internal Vector3 ForceAccum;
    internal Vector3 TorqueAccum;
    internal Vector3 PushVelocity, PushAngular; // overlap correction of the current step only
    internal Vector3 Position;
    internal Quaternion Rotation = Quaternion.Identity;
    internal float InvMass = 1f;
    internal Vector3 InvInertiaLocal = new(10f);
    internal int SolverStep, SolverSlot; // the step this body last took part in contacts, and its place there
    internal bool HasMoveTarget, HasRotateTarget;
    internal Vector3 MoveTarget;
    internal Quaternion RotateTarget;
    internal int WorldIndex = -1;
    // One more than the slot of the runtime's MotionWatch a velocity set by code raises; 0: none.
    internal int WatchSlot;
    // An object keeps its transform for life.
    private Transform? _transform;

    /// <summary>Mass in kilograms, above zero.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "Mass must be a positive number.");
            _mass = value;
            MarkMassDirty();
        }
    }

    /// <summary>Linear damping per second: with drag k a steady acceleration a tops out at a / k.</summary>
    public float Drag
    {
        get => _drag;
        set => _drag = MathF.Max(0, value);
    }

    public float AngularDrag
    {
        get => _angularDrag;
        set => _angularDrag = MathF.Max(0, value);
    }

    /// <summary>Angular speed limit in radians per second, which keeps small bodies from spinning up without bound.</summary>
    public float MaxAngularVelocity { get; set; } = 50f;

    /// <summary>Falls under <see cref="PhysicsWorld.Gravity"/> (zero unless a scene sets it).</summary>
    public bool UseGravity { get; set; } = true;

    /// <summary>
    /// A kinematic body is moved only by <see cref="MovePosition"/>, <see cref="MoveRotation"/> or its
    /// transform; forces and contacts do not move it, but it pushes dynamic bodies with its motion.
    /// </summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            if (value)
            {
                LinearVelocity = Vector3.Zero;
                AngularVel = Vector3.Zero;
                VelocitySet();
            }
            MarkMassDirty();
        }
    }

    /// <summary>World-space velocity of the centre of mass. For a kinematic body, the motion of the last step.</summary>
    public Vector3 Velocity
    {
        get => LinearVelocity;
        set
        {
            if (!_isKinematic && IsFinite(value))
            {
                LinearVelocity = value;
                VelocitySet();
            }
        }
    }

    /// <summary>World-space angular velocity in radians per second.</summary>
    public Vector3 AngularVelocity
    {
        get => AngularVel;
        set
        {
            if (!_isKinematic && IsFinite(value)) AngularVel = ClampSpin(value);
        }
    }

    /// <summary>Principal moments of inertia in the body's local axes. Setting it stops the automatic value from colliders.</summary>
    public Vector3 InertiaTensor
    {
        get
        {
            if (MassDirty) RecomputeMass();
            return _inertia;
        }
        set
        {
            _inertia = Vector3.Max(value, new Vector3(1e-6f));
            _inertiaSet = true;
            MarkMassDirty();
        }
    }

    /// <summary>Returns the inertia to the value computed from the colliders.</summary>
    public void ResetInertiaTensor()
    {
        _inertiaSet = false;
        MarkMassDirty();
    }

    /// <summary>The centre of mass in world space (the object's position).</summary>
    public Vector3 WorldCenterOfMass => Transform.Position;

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic || !IsFinite(force)) return;
        switch (mode)
        {
            case ForceMode.Force: ForceAccum += force / _mass; break;
            case ForceMode.Acceleration: ForceAccum += force; break;
            case ForceMode.Impulse: LinearVelocity += force / _mass; VelocitySet(); break;
            case ForceMode.VelocityChange: LinearVelocity += force; VelocitySet(); break;
        }
    }

    private void VelocitySet()
    {
        if (WatchSlot != 0) Runtime.PoseClock.Watch!.Raise(WatchSlot);
    }

    /// <summary>Adds a force given in the body's local axes.</summary>
    public void AddRelativeForce(Vector3 localForce, ForceMode mode = ForceMode.Force) =>
        AddForce(Transform.TransformDirection(localForce), mode);

    /// <summary>Adds a world-space torque (or angular impulse, by mode).</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic || !IsFinite(torque)) return;
        switch (mode)
        {
            case ForceMode.Force: TorqueAccum += ApplyInvInertia(torque); break;
            case ForceMode.Acceleration: TorqueAccum += torque; break;
            case ForceMode.Impulse: AngularVel = ClampSpin(AngularVel + ApplyInvInertia(torque)); break;
            case ForceMode.VelocityChange: AngularVel = ClampSpin(AngularVel + torque); break;
        }
    }

    /// <summary>Adds a torque given in the body's local axes.</summary>
    public void AddRelativeTorque(Vector3 localTorque, ForceMode mode = ForceMode.Force) =>
        AddTorque(Transform.TransformDirection(localTorque), mode);

    /// <summary>A force applied at a world point: it pushes the body and turns it about its centre.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic || !IsFinite(force) || !IsFinite(position)) return;
        AddForce(force, mode);
        var torque = Vector3.Cross(position - Transform.Position, force);
        switch (mode)
        {
            // The mass-free modes leave the push independent of mass; the turn still follows the inertia.
            case ForceMode.Acceleration: AddTorque(torque * _mass, ForceMode.Force); break;
            case ForceMode.VelocityChange: AddTorque(torque * _mass, ForceMode.Impulse); break;
            default: AddTorque(torque, mode); break;
        }
    }

    /// <summary>Velocity of a world point moving with the body.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) =>
        LinearVelocity + Vector3.Cross(AngularVel, worldPoint - Transform.Position);

    /// <summary>Velocity of a point given in the body's local space.</summary>
    public Vector3 GetRelativePointVelocity(Vector3 localPoint) => GetPointVelocity(Transform.TransformPoint(localPoint));

    /// <summary>
    /// Moves a kinematic body to <paramref name="position"/> over the next step, so that bodies it meets are
    /// pushed along; a dynamic body is placed there at the next step.
    /// </summary>
    public void MovePosition(Vector3 position)
    {
        if (!IsFinite(position)) return;
        MoveTarget = position;
        HasMoveTarget = true;
    }

    /// <summary>Turns a kinematic body to <paramref name="rotation"/> over the next step; a dynamic body is set to it.</summary>
    public void MoveRotation(Quaternion rotation)
    {
        float sq = rotation.LengthSquared();
        if (!(sq > 1e-12f) || float.IsInfinity(sq)) return;
        RotateTarget = Quaternion.Normalize(rotation);
        HasRotateTarget = true;
    }

    internal void MarkMassDirty() => MassDirty = true;

    internal void RecomputeMass()
    {
        MassDirty = false;
        InvMass = _isKinematic ? 0f : 1f / _mass;
        if (!_inertiaSet)
        {
            float totalVolume = 0;
            for (int i = 0; i < Colliders.Count; i++)
            {
                var c = Colliders[i];
                if (c.IsTrigger) continue;
                c.MassShape(out float v, out _);
                totalVolume += v;
            }
            var inertia = Vector3.Zero;
            if (totalVolume > 1e-9f)
            {
                var invRot = Quaternion.Inverse(Transform.Rotation);
                var origin = Transform.Position;
                for (int i = 0; i < Colliders.Count; i++)
                {
                    var c = Colliders[i];
                    if (c.IsTrigger) continue;
                    c.MassShape(out float v, out var unit);
                    float m = _mass * v / totalVolume;
                    // Principal moments of the shape turned into the body's axes (products of inertia are dropped),
                    // then moved to the body's centre by the parallel-axis rule.
                    var rel = invRot * c.Transform.Rotation;
                    var ax = Vector3.Transform(Vector3.UnitX, rel);
                    var ay = Vector3.Transform(Vector3.UnitY, rel);
                    var az = Vector3.Transform(Vector3.UnitZ, rel);
                    var shapeI = m * (ax * ax * unit.X + ay * ay * unit.Y + az * az * unit.Z);
                    c.RefreshShape();
                    var d = Vector3.Transform(c.Shape.Center - origin, invRot);
                    float dd = d.LengthSquared();
                    inertia += shapeI + m * (new Vector3(dd) - d * d);
                }
            }
            else inertia = new Vector3(0.1f * _mass);
            _inertia = Vector3.Max(inertia, new Vector3(1e-6f * _mass));
        }
        InvInertiaLocal = _isKinematic ? Vector3.Zero : Vector3.One / _inertia;
    }

    /// <summary>The inverse inertia in world axes at <see cref="Rotation"/>, as its three rows.</summary>
    internal void WorldInverseInertia(out Vector3 x, out Vector3 y, out Vector3 z)
    {
        var i = InvInertiaLocal;
        if (i.X == i.Y && i.Y == i.Z)
        {
            // A ball turns alike about every axis: no rotation to apply.
            x = new Vector3(i.X, 0, 0);
            y = new Vector3(0, i.X, 0);
            z = new Vector3(0, 0, i.X);
            return;
        }
        var m = Matrix4x4.CreateFromQuaternion(Rotation);
        // Rows of m are the body axes in world space; I^-1 world = R diag R^T.
        var ax = new Vector3(m.M11, m.M12, m.M13);
        var ay = new Vector3(m.M21, m.M22, m.M23);
        var az = new Vector3(m.M31, m.M32, m.M33);
        x = ax * (ax.X * i.X) + ay * (ay.X * i.Y) + az * (az.X * i.Z);
        y = ax * (ax.Y * i.X) + ay * (ay.Y * i.Y) + az * (az.Y * i.Z);
        z = ax * (ax.Z * i.X) + ay * (ay.Z * i.Y) + az * (az.Z * i.Z);
    }

    internal Vector3 ApplyInvInertia(Vector3 v)
    {
        if (MassDirty) RecomputeMass();
        // Every ship's engines turn it through here each step: the pose is read once, from the transform held.
        var rotation = (_transform ??= Transform).Rotation;
        var local = Vector3.Transform(v, Quaternion.Inverse(rotation));
        return Vector3.Transform(local * InvInertiaLocal, rotation);
    }

    internal Vector3 ClampSpin(Vector3 w)
    {
        float max = MaxAngularVelocity;
        float sq = w.LengthSquared();
        return sq > max * max ? w * (max / MathF.Sqrt(sq)) : w;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    protected internal override void OnEnable() => Runtime.Physics.AddBody(this);
    protected internal override void OnDisable() => Runtime.Physics.RemoveBody(this);
    protected internal override void OnDestroy()
    {
        Runtime.Physics.RemoveBody(this);
        // Whoever read this body's velocity must look again: its ship may find another body, or none.
        if (WatchSlot != 0) Runtime.PoseClock.Watch!.Restructured();
    }
}
