using System.Numerics;
using System.Runtime.CompilerServices;
using Voidwing.Platform.Physics;
using Voidwing.Platform.Scenes;
using Voidwing.Vehicles.Control;

namespace Voidwing.Vehicles.Propulsion;

/// <summary>
/// A ship's propulsion unit. Input components and AI behaviours set steering (pitch, yaw, roll),
/// movement (strafe right, strafe up, forward) and boost vectors; each physics step the unit turns
/// them into torque and force on the ship's body. Boost multiplies the forward force and the
/// forward speed limit. See <see cref="Steering"/> for the sign conventions.
/// </summary>
public class VehicleEngines : Component
{
    /// <summary>Torque at full steering input, per axis (pitch, yaw, roll).</summary>
    public Vector3 defaultSteeringForces = new(16f, 16f, 25f);
    /// <summary>Force at full movement input, per axis (strafe right, strafe up, forward).</summary>
    public Vector3 defaultMovementForces = new(400f, 400f, 400f);
    /// <summary>Speed (units per second) past which movement force on an axis no longer pushes, per axis.</summary>
    public Vector3 maxMovementSpeeds = new(100f, 100f, 400f);
    /// <summary>Factors applied to the forward force and forward speed limit at full boost.</summary>
    public float boostForceMultiplier = 2f;
    public float boostMaxSpeedMultiplier = 2f;
    /// <summary>Per-axis bounds of the movement inputs (for ships that cannot fly backwards, min z = 0).</summary>
    public Vector3 minMovementInputs = new(-1f, -1f, -1f);
    public Vector3 maxMovementInputs = new(1f, 1f, 1f);
    public bool activateEnginesAtStart = true;
    /// <summary>
    /// Per second, how hard a strafe axis with no input on it is braked toward zero speed (force per
    /// unit of sideways speed). Without it the sideways slip a turn leaves behind would carry on for
    /// seconds after the nose has settled.
    /// </summary>
    public float strafeDamping = 4f;

    private Vector3 _steering;
    private Vector3 _movement;
    private Vector3 _boost;
    private IVehicleBody? _ownBody; // for engines used without a Vehicle
    // The object's component version when it was last searched for a body and had none (a missile):
    // searched again only once something is added.
    private int _noBodyAt = -1;
    private IVehicleBody? _heldBody;
    private RigidBody? _rigidBody;
    private Transform? _vehicleTransform;

    public Vehicle? Vehicle { get; private set; }
    public bool EnginesActivated { get; private set; }
    /// <summary>While set, new inputs are ignored (the last values stay).</summary>
    public bool ControlsDisabled { get; set; }

    public Vector3 SteeringInputs => _steering;
    public Vector3 MovementInputs => _movement;
    public Vector3 BoostInputs => _boost;

    public Vector3 DefaultMovementForces
    {
        get => defaultMovementForces;
        set => defaultMovementForces = value;
    }

    /// <summary>The speed limit per axis without boost.</summary>
    public Vector3 CurrentMaxSpeeds => maxMovementSpeeds;

    /// <summary>The speed limit per axis with the current boost applied.</summary>
    public Vector3 CurrentMaxSpeedsWithBoost => new(maxMovementSpeeds.X, maxMovementSpeeds.Y,
        maxMovementSpeeds.Z * (1f + _boost.Z * (boostMaxSpeedMultiplier - 1f)));

    protected override void Awake()
    {
        Vehicle = SceneObject.GetComponentInParent<Vehicle>();
        if (activateEnginesAtStart) EnginesActivated = true;
    }

    public void SetEngineActivation(bool activate) => EnginesActivated = activate;

    public void SetSteeringInputs(Vector3 steering)
    {
        if (ControlsDisabled) return;
        _steering = Clamp(steering, -Vector3.One, Vector3.One);
    }

    public void SetMovementInputs(Vector3 movement)
    {
        if (ControlsDisabled) return;
        _movement = Clamp(movement, minMovementInputs, maxMovementInputs);
    }

    public void SetBoostInputs(Vector3 boost)
    {
        if (ControlsDisabled) return;
        _boost = Clamp(boost, -Vector3.One, Vector3.One);
    }

    /// <summary>Clears every input, also while controls are disabled.</summary>
    public void ClearInputs()
    {
        _steering = _movement = _boost = Vector3.Zero;
    }

    /// <summary>Torque in the vehicle's local axes for the current steering.</summary>
    public Vector3 ComputeLocalTorque() => Steering.SteeringToLocalRotation(_steering * defaultSteeringForces);

    /// <summary>
    /// Force in the vehicle's local axes for the current movement and boost, given the body's
    /// velocity in local axes. An axis already at its speed limit gets no more push that way, and one
    /// past it (after boost ends, say) is braked back.
    /// </summary>
    public Vector3 ComputeLocalForce(Vector3 localVelocity)
    {
        var v = Steering.LocalToMovement(localVelocity);
        var limits = CurrentMaxSpeedsWithBoost;
        float boostForce = 1f + MathF.Max(0, _boost.Z) * (boostForceMultiplier - 1f);
        var f = new Vector3(
            Damped(AxisForce(_movement.X * defaultMovementForces.X, v.X, limits.X, defaultMovementForces.X), _movement.X, v.X),
            Damped(AxisForce(_movement.Y * defaultMovementForces.Y, v.Y, limits.Y, defaultMovementForces.Y), _movement.Y, v.Y),
            AxisForce(_movement.Z * defaultMovementForces.Z * boostForce, v.Z, limits.Z, defaultMovementForces.Z));
        return Steering.MovementToLocal(f);
    }

    // A strafe axis left alone brakes its slip away; the stronger of that and the over-limit brake wins.
    private float Damped(float force, float input, float speed)
    {
        if (input != 0 || !(strafeDamping > 0)) return force;
        float damping = -speed * strafeDamping;
        return speed > 0 ? MathF.Min(force, damping) : MathF.Max(force, damping);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float AxisForce(float force, float speed, float limit, float brake)
    {
        limit = MathF.Abs(limit);
        if (speed > limit) return MathF.Min(force, -MathF.Abs(brake));
        if (speed < -limit) return MathF.Max(force, MathF.Abs(brake));
        if (force > 0 && speed >= limit) return 0;
        if (force < 0 && speed <= -limit) return 0;
        return force;
    }

    protected override void FixedUpdate()
    {
        if (!EnginesActivated) return;
        // The body sits on the ship's root, whose axes (not those of a child mount carrying the
        // engines) say where forward is.
        IVehicleBody? body = null;
        var bodyTransform = Transform;
        var vehicle = Vehicle;
        if (vehicle != null && !vehicle.IsDestroyed)
        {
            body = vehicle.Body;
            if (body != null)
            {
                if (!ReferenceEquals(body, _heldBody)) HoldBody(body, vehicle);
                if (_rigidBody != null)
                {
                    if (!_rigidBody.IsKinematic) ApplyTo(_rigidBody, _vehicleTransform!);
                    return;
                }
            }
            bodyTransform = vehicle.Transform;
        }
        if (body == null)
        {
            if (_ownBody == null ? _noBodyAt != SceneObject.ComponentsVersion : RigidBodyVehicleBody.IsGone(_ownBody))
            {
                _ownBody = RigidBodyVehicleBody.Find(SceneObject);
                _noBodyAt = _ownBody == null ? SceneObject.ComponentsVersion : -1;
            }
            body = _ownBody;
            bodyTransform = Transform;
        }
        if (body == null || body.IsKinematic) return;
        ApplyTo(body, bodyTransform);
    }

    /// <summary>Adds this step's torque and force to <paramref name="body"/>, whose orientation is <paramref name="bodyTransform"/>.</summary>
    public void ApplyTo(IVehicleBody body, Transform bodyTransform)
    {
        var rot = bodyTransform.Rotation;
        body.AddTorque(Vector3.Transform(ComputeLocalTorque(), rot));
        var localVelocity = Vector3.Transform(body.Velocity, Quaternion.Inverse(rot));
        body.AddForce(Vector3.Transform(ComputeLocalForce(localVelocity), rot));
    }

    // The same sums as through the body's wrapper, straight into the rigid body: every ship's engines
    // run each step, and the wrapper and its interface calls were one more object apiece.
    private void ApplyTo(RigidBody body, Transform bodyTransform)
    {
        var rot = bodyTransform.Rotation;
        body.AddTorque(Vector3.Transform(ComputeLocalTorque(), rot), ForceMode.Force);
        var localVelocity = Vector3.Transform(body.Velocity, Quaternion.Inverse(rot));
        body.AddForce(Vector3.Transform(ComputeLocalForce(localVelocity), rot), ForceMode.Force);
    }

    // The vehicle's body as last seen: a plain rigid body is driven directly, any other kind through its interface.
    private void HoldBody(IVehicleBody body, Vehicle vehicle)
    {
        _heldBody = body;
        _rigidBody = (body as RigidBodyVehicleBody)?.RigidBody;
        _vehicleTransform = vehicle.Transform;
    }

    private static Vector3 Clamp(Vector3 v, Vector3 min, Vector3 max) => new(
        ClampAxis(v.X, min.X, max.X), ClampAxis(v.Y, min.Y, max.Y), ClampAxis(v.Z, min.Z, max.Z));

    // Inlined: every behaviour of every ship sets its inputs each frame, nine of these a time.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float ClampAxis(float v, float min, float max)
    {
        if (float.IsNaN(v)) return 0;
        if (min > max) (min, max) = (max, min);
        return v < min ? min : v > max ? max : v;
    }
}
