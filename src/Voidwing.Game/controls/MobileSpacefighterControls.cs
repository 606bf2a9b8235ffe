/*
 * Turns touch input into engine inputs in two ways: steering can be polled from virtual axes,
 * while movement, boost and triggers arrive through setters. Initialize looks up the engines and
 * trigger manager under the vehicle. The setters only store values in the three vectors, and the
 * next InputUpdate passes these to the engines. Trigger calls skip the vectors and go straight to
 * the trigger manager.
 */
using System.Numerics;
using Voidwing.Platform.Input;
using Voidwing.Platform.Scenes;
using Voidwing.Platform.UI;
using Voidwing.Vehicles;
using Voidwing.Vehicles.Propulsion;
using Voidwing.Vehicles.Weapons;

namespace Voidwing.Game.Controls;

/// <summary>
/// Fighter controls driven by on-screen controls: steering from named virtual axes (published by the
/// touch sticks), movement, boost and the weapon triggers from control events bound to the setters.
/// </summary>
public class MobileSpacefighterControls : GameVehicleInput
{
    public bool linkYawAndRoll;
    public float yawRollRatio = 1f;
    public bool useAxisForPitch = true;
    public string pitchAxisName = "Vertical";
    public bool invertPitchAxis;
    public bool useAxisForYaw = true;
    public string yawAxisName = "Horizontal";
    public bool invertYawAxis;
    public bool useAxisForRoll;
    /// <summary>
    /// Same default axis as yaw, so turning on useAxisForRoll alone makes one stick drive both.
    /// </summary>
    public string rollAxisName = "Horizontal";
    public bool invertRollAxis;
    public Vector3 steeringInputs;
    /// <summary>
    /// Keeps the last value set on each axis, as boostInputs does, so a control must send 0 on
    /// release to stop the motion.
    /// </summary>
    public Vector3 movementInputs;
    public Vector3 boostInputs;
    protected VehicleEngines? engines;
    protected TriggerManager? triggerablesManager;

    public override bool Initialize(Vehicle vehicle)
    {
        // When the base refuses the vehicle, both references keep their earlier values.
        if (!base.Initialize(vehicle)) return false;
        engines = vehicle.SceneObject.GetComponentInChildren<VehicleEngines>(includeInactive: true);
        triggerablesManager = vehicle.SceneObject.GetComponentInChildren<TriggerManager>(includeInactive: true);
        return true;
    }

    /// <summary>
    /// Lasts only while useAxisForPitch is off; otherwise InputUpdate overwrites it. Yaw and Roll
    /// depend on their own switches likewise.
    /// </summary>
    public void Pitch(float pitchValue) => steeringInputs.X = pitchValue;
    public void Yaw(float yawValue) => steeringInputs.Y = yawValue;
    public void Roll(float rollValue) => steeringInputs.Z = rollValue;
    public void SetForwardMovementInput(float inputValue) => movementInputs.Z = inputValue;
    public void SetHorizontalMovementInput(float inputValue) => movementInputs.X = inputValue;
    public void SetVerticalMovementInput(float inputValue) => movementInputs.Y = inputValue;
    public void SetForwardBoost(float boostValue) => boostInputs.Z = boostValue;
    public void StartTriggeringAtIndex(int triggerIndex) => triggerablesManager?.StartTriggeringAtIndex(triggerIndex);
    public void StopTriggeringAtIndex(int triggerIndex) => triggerablesManager?.StopTriggeringAtIndex(triggerIndex);

    public override void InputUpdate()
    {
        var axes = InputRemapping.For(Runtime).Virtual;
        // The axis is negated before the invert switch: a reading of 0.5 gives -0.5, or 0.5 with
        // invertPitchAxis set.
        if (useAxisForPitch) steeringInputs.X = -axes.GetAxis(pitchAxisName) * (invertPitchAxis ? -1f : 1f);
        if (useAxisForYaw) steeringInputs.Y = axes.GetAxis(yawAxisName) * (invertYawAxis ? -1f : 1f);
        if (useAxisForRoll) steeringInputs.Z = axes.GetAxis(rollAxisName) * (invertRollAxis ? -1f : 1f);
        // Must follow the axis reads, since it replaces any yaw with this update's roll: roll 0.5
        // at ratio 0.4 gives yaw 0.2.
        if (linkYawAndRoll) steeringInputs.Y = steeringInputs.Z * yawRollRatio;
        if (engines == null) return;
        engines.SetSteeringInputs(steeringInputs);
        engines.SetMovementInputs(movementInputs);
        engines.SetBoostInputs(boostInputs);
    }
}

/// <summary>A speed slider of the touch layout; its change handler is a placeholder bound to the slider.</summary>
public class AxonSpeedSlider : Component
{
    public int playerId;
    public InputPlayer? player;

    /// <summary>
    /// The player is looked up once, so playerId must be set before Awake runs.
    /// </summary>
    protected override void Awake() => player = InputRemapping.For(Runtime).GetPlayer(playerId);

    public void SpeedChange() { }
}

/// <summary>The on-screen stick placed at a fixed spot of the touch layout.</summary>
public class FixedJoystick : Joystick { }
