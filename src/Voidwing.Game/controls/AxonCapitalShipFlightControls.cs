using System.Numerics;
using Voidwing.Platform.Maths;
using Voidwing.Vehicles;
using Voidwing.Vehicles.Control;
using Voidwing.Vehicles.Propulsion;

namespace Voidwing.Game.Controls;

/// <summary>
/// The player's capital ship controls through the input-remapping layer. The player only turns the
/// ship about its vertical axis, sets the throttle, strafes and boosts; pitch and roll come from the
/// steering PID controller, which holds the ship level.
/// </summary>
public class AxonCapitalShipFlightControls : AxonVehicleInput
{
    public string yawAxisName = "Horizontal2";
    /// <summary>The throttle axis sets the forward input directly, rather than changing it over time.</summary>
    public bool setThrottle;
    /// <summary>Forward input change per second at full throttle axis.</summary>
    public float throttleSensitivity = 1f;
    public string throttleAxisName = "Acceleration";
    public string strafeVerticalAxisName = "StrafeVertical";
    public string strafeHorizontalAxisName = "StrafeHorizontal";
    public string boostButtonName = "Boost";
    public ShipPIDController shipPIDController = new();
    protected VehicleEngines? engines;

    public VehicleEngines? Engines => engines;

    public override bool Initialize(Vehicle vehicle) => base.Initialize(vehicle) && CapitalShipAttitude.Attach(vehicle, out engines);

    public override void StopInput()
    {
        base.StopInput();
        CapitalShipAttitude.Release(engines);
    }

    public override void InputUpdate() => SetControlValues();

    public virtual void SetControlValues()
    {
        var e = engines;
        if (e == null || Vehicle == null) return;
        var p = Player;
        float forward = setThrottle
            ? p.GetAxis(throttleAxisName)
            : e.MovementInputs.Z + p.GetAxis(throttleAxisName) * throttleSensitivity * Time.DeltaTime;
        CapitalShipAttitude.Fly(e, Vehicle.Transform, shipPIDController, p.GetAxis(yawAxisName), forward,
            new Vector2(p.GetAxis(strafeHorizontalAxisName), p.GetAxis(strafeVerticalAxisName)),
            p.GetButtonDown(boostButtonName), p.GetButtonUp(boostButtonName));
    }
}

/// <summary>How the capital ship controls keep a ship level while the player turns it.</summary>
public static class CapitalShipAttitude
{
    private static readonly Vector3 YawOnly = new(0f, 360f, 0f);

    /// <summary>
    /// Feeds the steering PID controller of <paramref name="pid"/> with the error toward a point straight
    /// ahead of the ship at its own height, and returns its pitch (x) and roll (y) control values.
    /// </summary>
    public static Vector2 Level(Voidwing.Platform.Scenes.Transform ship, ShipPIDController pid)
    {
        var ahead = ship.Forward;
        ahead.Y = 0;
        // A ship pointing straight up or down has no heading of its own; any level one will do.
        ahead = MathX.SafeNormalize(ahead, -Vector3.UnitZ);
        var steering = pid.steeringPIDController;
        Steering.TurnToward(ship, ship.Position + ahead, YawOnly, steering);
        return new Vector2(steering.GetControlValue(0), steering.GetControlValue(2));
    }

    /// <summary>Finds the ship's propulsion unit; false when it has none.</summary>
    public static bool Attach(Vehicle vehicle, out VehicleEngines? engines)
    {
        engines = vehicle.SceneObject.GetComponentInChildren<VehicleEngines>(includeInactive: true);
        return engines != null;
    }

    /// <summary>
    /// One frame of the helm: the player's strafe, forward input and boost press or release go to the
    /// propulsion unit, then the player's yaw with the pitch and roll that hold the ship level.
    /// </summary>
    public static void Fly(VehicleEngines engines, Voidwing.Platform.Scenes.Transform ship, ShipPIDController pid,
        float yaw, float forward, Vector2 strafe, bool boostDown, bool boostUp)
    {
        var level = Level(ship, pid);
        engines.SetMovementInputs(new Vector3(strafe.X, strafe.Y, forward));
        if (boostDown) engines.SetBoostInputs(new Vector3(0, 0, 1));
        else if (boostUp) engines.SetBoostInputs(Vector3.Zero);
        engines.SetSteeringInputs(new Vector3(level.X, yaw, level.Y));
    }

    /// <summary>Lets go of every input when the player stops flying the ship.</summary>
    public static void Release(VehicleEngines? engines)
    {
        if (engines == null) return;
        engines.SetSteeringInputs(Vector3.Zero);
        engines.SetMovementInputs(Vector3.Zero);
        engines.SetBoostInputs(Vector3.Zero);
    }
}
