using System.Numerics;
using Voidwing.Platform.Input;
using Voidwing.Vehicles;
using Voidwing.Vehicles.Control;
using Voidwing.Vehicles.Input;
using Voidwing.Vehicles.Propulsion;

namespace Voidwing.Game.Controls;

/// <summary>
/// The capital ship controls read through the framework's configurable bindings: the player turns
/// the ship about its vertical axis, works the throttle keys, strafes and boosts, while the steering
/// PID controller holds pitch and roll level.
/// </summary>
public class PlayerCapitalShipFlightControls : GameVehicleInput
{
    public const string CapitalShipsGroup = "Capital Ships";

    public InputBinding yawInput = new(CapitalShipsGroup, "Rotate Horizontally", InputAxes.Roll);
    /// <summary>Forward input change per second while a throttle key is held.</summary>
    public float throttleSensitivity = 0.5f;
    public InputBinding throttleUpInput = new(CapitalShipsGroup, "Throttle Up", Key.Z);
    public InputBinding throttleDownInput = new(CapitalShipsGroup, "Throttle Down", Key.X);
    public InputBinding strafeVerticalInput = new(CapitalShipsGroup, "Strafe Vertical", InputAxes.StrafeVertical);
    public InputBinding strafeHorizontalInput = new(CapitalShipsGroup, "Strafe Horizontal", InputAxes.StrafeHorizontal);
    public InputBinding boostInput = new(CapitalShipsGroup, "Boost", Key.Tab);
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
        var input = Runtime.Input;
        // The "Roll" axis reads positive to the left (Q); the ship's yaw counts positive to the right.
        float yaw = -yawInput.GetAxis(input);

        float forward = e.MovementInputs.Z;
        if (throttleUpInput.Held(input)) forward += throttleSensitivity * Time.DeltaTime;
        else if (throttleDownInput.Held(input)) forward -= throttleSensitivity * Time.DeltaTime;
        CapitalShipAttitude.Fly(e, Vehicle.Transform, shipPIDController, yaw, forward,
            new Vector2(strafeHorizontalInput.GetAxis(input), strafeVerticalInput.GetAxis(input)),
            boostInput.Down(input), boostInput.Up(input));
    }
}
