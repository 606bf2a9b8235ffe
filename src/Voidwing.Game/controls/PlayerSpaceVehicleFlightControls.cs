/*
 * Turns the player's keys, mouse and axes into steering, throttle, strafe and boost values for a
 * vehicle's engines. Initialize has to succeed first, because it obtains the engines without which
 * InputUpdate does nothing. On each InputUpdate a steering path refreshes steeringInputs,
 * MovementUpdate revises movementInputs and boostInputs, and the results are pushed to the
 * engines. The steering arithmetic sits in FighterControlsCore; this class supplies axis values
 * and settings. Steering and movement have separate switches, so a caller can suspend one and keep
 * the other.
 */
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

    /// <summary>
    /// Picks the steering path in InputUpdate. Off, mouse and keys are combined by the shared
    /// desktop steering; on, either the mouse or the keyboard path runs, and the mouse has
    /// priority.
    /// </summary>
    public bool linkYawAndRoll;
    public float yawRollRatio = 1f;
    public bool mouseSteeringEnabled = true;
    public bool mouseVerticalInverted;
    public float mousePitchSensitivity = 1f;
    public float mouseYawSensitivity = 1f;
    public float mouseRollSensitivity = 1f;
    public float mouseDeadRadius;
    public bool keyboardVerticalInverted;
    /// <summary>
    /// InputUpdate consults this only when yaw and roll are linked and mouse steering is off; the
    /// unlinked path reads the pitch, yaw and roll bindings regardless.
    /// </summary>
    public bool keyboardSteeringEnabled;
    public InputBinding pitchAxisInput = new(FlightControlsGroup, "Pitch", InputAxes.Vertical);
    public InputBinding yawAxisInput = new(FlightControlsGroup, "Yaw", InputAxes.Horizontal);
    public InputBinding rollAxisInput = new(FlightControlsGroup, "Roll", InputAxes.Roll);
    public InputBinding throttleUpInput = new(FlightControlsGroup, "Throttle Up", Key.Z);
    public InputBinding throttleDownInput = new(FlightControlsGroup, "Throttle Down", Key.X);
    /// <summary>
    /// Throttle change per second while a throttle key is held: at 1, half a second on the key
    /// moves movementInputs.Z by 0.5.
    /// </summary>
    public float throttleSensitivity = 1f;
    /// <summary>
    /// On, the throttle axis dictates movementInputs.Z and the two throttle keys are ignored; off,
    /// the keys nudge it and it stays where they leave it.
    /// </summary>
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

    /// <summary>
    /// The order matters: Attach, which fills spaceVehicleEngines, runs only after the base class
    /// has accepted the vehicle.
    /// </summary>
    public override bool Initialize(Vehicle vehicle) =>
        base.Initialize(vehicle) && FighterControlsCore.Attach(this, vehicle, desktopSteering, out spaceVehicleEngines);

    public override void StopInput()
    {
        base.StopInput();
        FighterControlsCore.Release(ref steeringInputs, ref movementInputs, ref boostInputs, spaceVehicleEngines);
    }

    public virtual void EnableSteering() => steeringEnabled = true;

    /// <summary>
    /// Without clearCurrentValues this only stops InputUpdate from sending steering; the stored
    /// vector keeps its last value.
    /// </summary>
    public virtual void DisableSteering(bool clearCurrentValues)
    {
        steeringEnabled = false;
        if (clearCurrentValues) FighterControlsCore.ClearSteering(ref steeringInputs, spaceVehicleEngines);
    }

    public virtual void EnableMovement() => movementEnabled = true;

    /// <summary>
    /// Boost is cleared together with movement because InputUpdate sends both under the one
    /// movementEnabled switch.
    /// </summary>
    public virtual void DisableMovement(bool clearCurrentValues)
    {
        movementEnabled = false;
        if (clearCurrentValues) FighterControlsCore.ClearMovement(ref movementInputs, ref boostInputs, spaceVehicleEngines);
    }

    public virtual void SetMouseInputEnabled(bool setEnabled) => mouseSteeringEnabled = setEnabled;

    public virtual void MouseSteeringUpdate()
    {
        var input = Runtime.Input;
        steeringInputs = FighterControlsCore.MouseSteering(FlightMouse.Read(input, mouseDeadRadius),
            rollAxisInput.GetAxis(input), desktopSteering.rollAxisSign, Feel);
    }

    // Linked on the keys, yaw turns the way the yaw key points, as it does unlinked.
    public virtual void KeyboardSteeringUpdate()
    {
        var input = Runtime.Input;
        steeringInputs = FighterControlsCore.KeyboardSteering(pitchAxisInput.GetAxis(input), yawAxisInput.GetAxis(input),
            rollAxisInput.GetAxis(input), desktopSteering.rollAxisSign, linkedYawSign: -1f, Feel);
    }

    public virtual void MovementUpdate()
    {
        var input = Runtime.Input;
        // Starts from the engines' current values so that the throttle keys add to the throttle
        // actually in force, including a change made by other code.
        movementInputs = spaceVehicleEngines?.MovementInputs ?? movementInputs;
        float dt = Time.DeltaTime;
        // With both throttle keys held, up wins because down is tested only when up is not held.
        if (setThrottle) movementInputs.Z = throttleAxisInput.GetAxis(input);
        else if (throttleUpInput.Held(input)) movementInputs.Z += throttleSensitivity * dt;
        else if (throttleDownInput.Held(input)) movementInputs.Z -= throttleSensitivity * dt;
        movementInputs.X = strafeHorizontalInput.GetAxis(input);
        movementInputs.Y = strafeVerticalInput.GetAxis(input);
        // Boost changes only on the press and the release, so a value given through SetBoost
        // survives the frames in between.
        if (boostInput.Down(input)) boostInputs = new Vector3(0, 0, 1);
        else if (boostInput.Up(input)) boostInputs = Vector3.Zero;
    }

    /// <summary>
    /// Limits the stored roll, so 1.5 becomes 1, and leaves the engines untouched until InputUpdate
    /// sends the vector.
    /// </summary>
    public void Roll(float rollAmount) => steeringInputs.Z = Math.Clamp(rollAmount, -1f, 1f);

    public void SetBoost(float boostAmount) => boostInputs = new Vector3(0, 0, boostAmount);

    public override void InputUpdate()
    {
        var engines = spaceVehicleEngines;
        if (engines == null) return;
        if (steeringEnabled)
        {
            // When linked with both mouse and keyboard steering off, no path runs and the previous
            // steeringInputs are sent again.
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
        steeringInputs = FighterControlsCore.DesktopSteering(this, desktopSteering, mouseDeadRadius, mouseSteeringEnabled,
            pitchAxisInput.GetAxis(input), yawAxisInput.GetAxis(input), rollAxisInput.GetAxis(input), Feel);
    }

    /// <summary>
    /// Built anew on each read, so a setting changed during play takes effect at the next steering
    /// update.
    /// </summary>
    private FighterSteeringFeel Feel => new(linkYawAndRoll, yawRollRatio, mouseVerticalInverted, mousePitchSensitivity,
        mouseYawSensitivity, mouseRollSensitivity, keyboardVerticalInverted);
}
