using System.Numerics;
using Voidwing.Platform.Input;
using Voidwing.Vehicles;
using Voidwing.Vehicles.Input;
using Voidwing.Vehicles.Propulsion;

namespace Voidwing.Game.Controls;

/// <summary>
/// The fighter controls read through the framework's configurable bindings (keys, mouse buttons and
/// named axes) rather than the remapping layer; no touch handling and no auto-levelling.
/// </summary>
public class PlayerSpaceVehicleFlightControls : GameVehicleInput
{
    public const string FlightControlsGroup = "Flight Controls";

    public bool linkYawAndRoll;
    public float yawRollRatio = 1f;
    public bool mouseSteeringEnabled = true;
    public bool mouseVerticalInverted;
    public float mousePitchSensitivity = 1f;
    public float mouseYawSensitivity = 1f;
    public float mouseRollSensitivity = 1f;
    public float mouseDeadRadius;
    public bool keyboardVerticalInverted;
    public bool keyboardSteeringEnabled;
    public InputBinding pitchAxisInput = new(FlightControlsGroup, "Pitch", InputAxes.Vertical);
    public InputBinding yawAxisInput = new(FlightControlsGroup, "Yaw", InputAxes.Horizontal);
    public InputBinding rollAxisInput = new(FlightControlsGroup, "Roll", InputAxes.Roll);
    public InputBinding throttleUpInput = new(FlightControlsGroup, "Throttle Up", Key.Z);
    public InputBinding throttleDownInput = new(FlightControlsGroup, "Throttle Down", Key.X);
    public float throttleSensitivity = 1f;
    public bool setThrottle;
    public InputBinding throttleAxisInput = new(FlightControlsGroup, "Move Forward/Backward", InputAxes.Vertical);
    public InputBinding strafeVerticalInput = new(FlightControlsGroup, "Strafe Vertical", InputAxes.StrafeVertical);
    public InputBinding strafeHorizontalInput = new(FlightControlsGroup, "Strafe Horizontal", InputAxes.StrafeHorizontal);
    public Vector3 steeringInputs;
    public Vector3 movementInputs;
    public Vector3 boostInputs;
    public bool steeringEnabled = true;
    public bool movementEnabled = true;
    public InputBinding boostInput = new(FlightControlsGroup, "Boost", Key.Tab);
    protected VehicleEngines? spaceVehicleEngines;
    /// <summary>The shared desktop steering; the platform's "Roll" axis counts roll left positive already.</summary>
    public readonly FlightSteering desktopSteering = new() { rollAxisSign = 1f };

    public VehicleEngines? SpaceVehicleEngines => spaceVehicleEngines;

    public override bool Initialize(Vehicle vehicle)
    {
        if (!base.Initialize(vehicle)) return false;
        spaceVehicleEngines = vehicle.SceneObject.GetComponentInChildren<VehicleEngines>(includeInactive: true);
        if (spaceVehicleEngines == null) return false;
        desktopSteering.Neutralise(Runtime);
        return true;
    }

    public override void StopInput()
    {
        base.StopInput();
        if (spaceVehicleEngines == null) return;
        steeringInputs = movementInputs = boostInputs = Vector3.Zero;
        spaceVehicleEngines.SetSteeringInputs(Vector3.Zero);
        spaceVehicleEngines.SetMovementInputs(Vector3.Zero);
        spaceVehicleEngines.SetBoostInputs(Vector3.Zero);
    }

    public virtual void EnableSteering() => steeringEnabled = true;

    public virtual void DisableSteering(bool clearCurrentValues)
    {
        steeringEnabled = false;
        if (!clearCurrentValues) return;
        steeringInputs = Vector3.Zero;
        spaceVehicleEngines?.SetSteeringInputs(Vector3.Zero);
    }

    public virtual void EnableMovement() => movementEnabled = true;

    public virtual void DisableMovement(bool clearCurrentValues)
    {
        movementEnabled = false;
        if (!clearCurrentValues) return;
        movementInputs = boostInputs = Vector3.Zero;
        spaceVehicleEngines?.SetMovementInputs(Vector3.Zero);
        spaceVehicleEngines?.SetBoostInputs(Vector3.Zero);
    }

    public virtual void SetMouseInputEnabled(bool setEnabled) => mouseSteeringEnabled = setEnabled;

    public virtual void MouseSteeringUpdate()
    {
        var input = Runtime.Input;
        var m = FlightMouse.Read(input, mouseDeadRadius);
        steeringInputs.X = Math.Clamp(m.Y * (mouseVerticalInverted ? 1f : -1f) * mousePitchSensitivity, -1f, 1f);
        if (linkYawAndRoll)
        {
            steeringInputs.Z = Math.Clamp(-m.X * mouseRollSensitivity, -1f, 1f);
            steeringInputs.Y = Math.Clamp(-steeringInputs.Z * yawRollRatio, -1f, 1f);
        }
        else
        {
            steeringInputs.Z = Math.Clamp(rollAxisInput.GetAxis(input), -1f, 1f);
            steeringInputs.Y = Math.Clamp(m.X * mouseYawSensitivity, -1f, 1f);
        }
    }

    public virtual void KeyboardSteeringUpdate()
    {
        var input = Runtime.Input;
        steeringInputs.X = pitchAxisInput.GetAxis(input) * (keyboardVerticalInverted ? -1f : 1f);
        if (linkYawAndRoll)
        {
            steeringInputs.Z = Math.Clamp(-yawAxisInput.GetAxis(input), -1f, 1f);
            steeringInputs.Y = Math.Clamp(-steeringInputs.Z * yawRollRatio, -1f, 1f);
        }
        else
        {
            steeringInputs.Z = Math.Clamp(rollAxisInput.GetAxis(input), -1f, 1f);
            steeringInputs.Y = yawAxisInput.GetAxis(input);
        }
    }

    public virtual void MovementUpdate()
    {
        var input = Runtime.Input;
        movementInputs = spaceVehicleEngines?.MovementInputs ?? movementInputs;
        float dt = Time.DeltaTime;
        if (setThrottle) movementInputs.Z = throttleAxisInput.GetAxis(input);
        else if (throttleUpInput.Held(input)) movementInputs.Z += throttleSensitivity * dt;
        else if (throttleDownInput.Held(input)) movementInputs.Z -= throttleSensitivity * dt;
        movementInputs.X = strafeHorizontalInput.GetAxis(input);
        movementInputs.Y = strafeVerticalInput.GetAxis(input);
        if (boostInput.Down(input)) boostInputs = new Vector3(0, 0, 1);
        else if (boostInput.Up(input)) boostInputs = Vector3.Zero;
    }

    public void Roll(float rollAmount) => steeringInputs.Z = Math.Clamp(rollAmount, -1f, 1f);

    public void SetBoost(float boostAmount) => boostInputs = new Vector3(0, 0, boostAmount);

    public override void InputUpdate()
    {
        var engines = spaceVehicleEngines;
        if (engines == null) return;
        if (steeringEnabled)
        {
            if (!linkYawAndRoll) DesktopSteeringUpdate();
            else if (mouseSteeringEnabled) MouseSteeringUpdate();
            else if (keyboardSteeringEnabled) KeyboardSteeringUpdate();
            engines.SetSteeringInputs(steeringInputs);
        }
        if (movementEnabled)
        {
            MovementUpdate();
            engines.SetMovementInputs(movementInputs);
            engines.SetBoostInputs(boostInputs);
        }
    }

    /// <summary>Mouse, keys and sticks together, through the shared steering core.</summary>
    private void DesktopSteeringUpdate()
    {
        var input = Runtime.Input;
        var core = desktopSteering;
        core.mouseDeadRadius = mouseDeadRadius;
        var mouse = mouseSteeringEnabled ? core.ReadMouse(Runtime) : Vector2.Zero;
        mouse.X *= mouseYawSensitivity;
        mouse.Y *= mousePitchSensitivity * (mouseVerticalInverted ? -1f : 1f);
        float pitch = pitchAxisInput.GetAxis(input) * (keyboardVerticalInverted ? -1f : 1f);
        var v = Vehicle;
        var spin = v?.Body == null ? Vector3.Zero : v.Transform.InverseTransformDirection(v.Body.AngularVelocity);
        steeringInputs = core.Combine(Runtime, mouse, pitch, yawAxisInput.GetAxis(input), rollAxisInput.GetAxis(input), spin);
    }
}
