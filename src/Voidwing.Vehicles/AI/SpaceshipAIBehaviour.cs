using System.Numerics;
using Voidwing.Vehicles.Control;
using Voidwing.Vehicles.Propulsion;

namespace Voidwing.Vehicles.AI;

/// <summary>
/// Base of the behaviours that fly spaceships: a ship PID controller (steering and movement) and the
/// attitude limits passed to the turn-toward operation, with helpers that steer the vehicle's
/// propulsion unit toward a point.
/// </summary>
public abstract class SpaceshipAIBehaviour : AIBehaviour
{
    public ShipPIDController shipPIDController = new();
    /// <summary>Pitch, yaw and roll limits (degrees) for the turn-toward operation.</summary>
    public Vector3 maxRotationAngles = new(360f, 360f, 360f);

    public ShipPIDController ShipPIDController => shipPIDController;

    public override void AddFrameObjects(List<object> into)
    {
        base.AddFrameObjects(into);
        into.Add(shipPIDController);
        into.Add(shipPIDController.steeringPIDController);
        into.Add(shipPIDController.movementPIDController);
    }

    /// <summary>Steering values that turn the vehicle toward <paramref name="point"/> (from the steering PID controller).</summary>
    protected Vector3 TurnToward(Vector3 point)
    {
        if (vehicle == null) return Vector3.Zero;
        var pid = shipPIDController.steeringPIDController;
        Steering.TurnToward(ShipTransform, point, maxRotationAngles, pid, StepDuration);
        return pid.ControlValues;
    }

    /// <summary>Movement values that carry the vehicle toward <paramref name="point"/> (from the movement PID controller).</summary>
    protected Vector3 TranslateToward(Vector3 point)
    {
        if (vehicle == null) return Vector3.Zero;
        var pid = shipPIDController.movementPIDController;
        Steering.TranslateToward(ShipTransform, point, pid, StepDuration);
        return pid.ControlValues;
    }

    // The frame's (or physics step's) duration, as the steering operations take it by default.
    private float StepDuration
    {
        get
        {
            var time = Time;
            return time.InFixedStep ? time.FixedDeltaTime : time.DeltaTime;
        }
    }

    /// <summary>Turns the vehicle toward <paramref name="point"/> through <paramref name="engines"/>.</summary>
    protected void SteerToward(VehicleEngines? engines, Vector3 point)
    {
        var s = TurnToward(point);
        engines?.SetSteeringInputs(s);
    }
}
