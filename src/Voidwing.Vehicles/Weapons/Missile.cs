using System.Numerics;
using Voidwing.Platform.Maths;
using Voidwing.Vehicles.Control;
using Voidwing.Vehicles.Propulsion;

namespace Voidwing.Vehicles.Weapons;

/// <summary>
/// A guided shot: its propulsion unit takes steering inputs from the guidance (as a ship's does
/// from its pilot) and the missile turns by them at its turn rate, always flying nose first at the
/// propulsion unit's top forward speed. It steers and sweeps its path in its own physics callback rather than in the flying shots' pass.
/// </summary>
public class Missile : Projectile
{
    /// <summary>Degrees per second about each axis (pitch, yaw, roll) at full steering input.</summary>
    public Vector3 turnRates = new(120f, 120f, 60f);
    public VehicleEngines? engines;

    protected override void Awake()
    {
        base.Awake();
        engines ??= GetComponent<VehicleEngines>();
    }

    protected internal override bool MovedByFlight => false;

    protected override void FixedUpdate()
    {
        if (!Flying) return;
        Steer(Time.FixedDeltaTime);
        Advance(Time.FixedDeltaTime);
    }

    /// <summary>Turns by the current steering over <paramref name="dt"/> seconds and points the velocity along the nose.</summary>
    public void Steer(float dt)
    {
        float flightSpeed = speed;
        if (engines != null)
        {
            var turn = Steering.SteeringToLocalRotation(engines.SteeringInputs * turnRates) * dt;
            if (turn.LengthSquared() > 1e-12f)
            {
                float degrees = turn.Length();
                Transform.Rotation = Quaternion.Normalize(Transform.Rotation * MathX.AngleAxis(degrees, turn / degrees));
            }
            if (engines.CurrentMaxSpeeds.Z > 0) flightSpeed = engines.CurrentMaxSpeeds.Z;
        }
        Velocity = Transform.Forward * flightSpeed;
    }
}
