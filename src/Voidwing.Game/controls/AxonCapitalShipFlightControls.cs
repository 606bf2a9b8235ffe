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

    public override bool Initialize(Vehicle vehicle)
    {
        if (!base.Initialize(vehicle)) return false;
        engines = vehicle.SceneObject.GetComponentInChildren<VehicleEngines>(includeInactive: true);
        return engines != null;
    }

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
        var level = CapitalShipAttitude.Level(Vehicle.Transform, shipPIDController);

        float forward = setThrottle
            ? p.GetAxis(throttleAxisName)
            : e.MovementInputs.Z + p.GetAxis(throttleAxisName) * throttleSensitivity * Time.DeltaTime;
        e.SetMovementInputs(new Vector3(p.GetAxis(strafeHorizontalAxisName), p.GetAxis(strafeVerticalAxisName), forward));

        if (p.GetButtonDown(boostButtonName)) e.SetBoostInputs(new Vector3(0, 0, 1));
        else if (p.GetButtonUp(boostButtonName)) e.SetBoostInputs(Vector3.Zero);

        e.SetSteeringInputs(new Vector3(level.X, p.GetAxis(yawAxisName), level.Y));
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

    /// <summary>Lets go of every input when the player stops flying the ship.</summary>
    public static void Release(VehicleEngines? engines)
    {
        if (engines == null) return;
        engines.SetSteeringInputs(Vector3.Zero);
        engines.SetMovementInputs(Vector3.Zero);
        engines.SetBoostInputs(Vector3.Zero);
    }
}
