using System.Numerics;
using Voidwing.Platform.Maths;
using Voidwing.Vehicles;
using Voidwing.Vehicles.Control;
using Voidwing.Vehicles.Propulsion;

namespace Voidwing.Game.Controls;

/// <summary>
/// The player's fighter controls through the input-remapping layer. With touch steering on (the
/// default) or a gamepad present the named axes steer (on-screen sticks or the gamepad); otherwise
/// the mouse position or the keys do. On the touch path the ship levels itself once nobody has
/// steered for 1.5 seconds.
/// </summary>
public class AxonSpaceshipFlightControls : AxonVehicleInput
{
    private const float InputTimeoutSeconds = 1.5f;

    public bool linkYawAndRoll;
    public float yawRollRatio = 1f;
    public bool touchSteeringEnabled = true;
    public bool mouseSteeringEnabled = true;
    public bool mouseVerticalInverted;
    public float mousePitchSensitivity = 1f;
    public float mouseYawSensitivity = 1f;
    public float mouseRollSensitivity = 1f;
    public float mouseDeadRadius;
    public bool keyboardVerticalInverted;
    public bool keyboardSteeringEnabled;
    public string yawAxisName = "Horizontal1";
    public string pitchAxisName = "Vertical1";
    public string rollAxisName = "Horizontal2";
    public string throttleAxisName = "Acceleration";
    public float throttleSensitivity = 1f;
    public bool setThrottle;
    public bool moveAtLaunch;
    public string strafeVerticalAxisName = "Vertical1";
    public string strafeHorizontalAxisName = "Horizontal1";
    public Vector3 steeringInputs;
    public Vector3 movementInputs;
    public Vector3 boostInputs;
    public bool steeringEnabled = true;
    public bool movementEnabled = true;
    public string boostButtonName = "Boost";
    public ShipPIDController shipPIDController = new();
    public bool controlledTimeout;
    public float inputTimeout = InputTimeoutSeconds;
    protected VehicleEngines? spaceVehicleEngines;
    /// <summary>The desktop steering (mouse, keys and sticks together); its roll axis counts "roll right" positive.</summary>
    public readonly FlightSteering desktopSteering = new() { rollAxisSign = -1f };

    public VehicleEngines? SpaceVehicleEngines => spaceVehicleEngines;

    public override bool Initialize(Vehicle vehicle) =>
        base.Initialize(vehicle) && FighterControlsCore.Attach(this, vehicle, desktopSteering, out spaceVehicleEngines);

    public override void StopInput()
    {
        base.StopInput();
        FighterControlsCore.Release(ref steeringInputs, ref movementInputs, ref boostInputs, spaceVehicleEngines);
    }

    public virtual void EnableSteering() => steeringEnabled = true;

    public virtual void DisableSteering(bool clearCurrentValues)
    {
        steeringEnabled = false;
        if (clearCurrentValues) FighterControlsCore.ClearSteering(ref steeringInputs, spaceVehicleEngines);
    }

    public virtual void EnableMovement() => movementEnabled = true;

    public virtual void DisableMovement(bool clearCurrentValues)
    {
        movementEnabled = false;
        if (clearCurrentValues) FighterControlsCore.ClearMovement(ref movementInputs, ref boostInputs, spaceVehicleEngines);
    }

    public virtual void SetMouseInputEnabled(bool setEnabled) => mouseSteeringEnabled = setEnabled;

    public virtual void MouseSteeringUpdate() =>
        steeringInputs = FighterControlsCore.MouseSteering(FlightMouse.Read(Runtime.Input, mouseDeadRadius),
            Player.GetAxis(rollAxisName), desktopSteering.rollAxisSign, Feel);

    // Linked on the keys, yaw follows the roll the same way as on the touch sticks.
    public virtual void KeyboardSteeringUpdate()
    {
        var p = Player;
        steeringInputs = FighterControlsCore.KeyboardSteering(p.GetAxis(pitchAxisName), p.GetAxis(yawAxisName),
            p.GetAxis(rollAxisName), desktopSteering.rollAxisSign, linkedYawSign: 1f, Feel);
    }

    private void TouchSteeringUpdate()
    {
        var p = Player;
        // The on-screen stick carries the invert switch itself (its vertical axis is flipped when the
        // scene starts), so it is not flipped a second time here.
        steeringInputs.X = p.GetAxis(pitchAxisName);
        // The roll axis counts "roll right" positive (E, right stick right); steering counts roll left.
        steeringInputs.Z = -p.GetAxis(rollAxisName);
        steeringInputs.Y = linkYawAndRoll ? Math.Clamp(steeringInputs.Z * yawRollRatio, -1f, 1f) : p.GetAxis(yawAxisName);
    }

    public virtual void MovementUpdate()
    {
        var p = Player;
        movementInputs = spaceVehicleEngines?.MovementInputs ?? movementInputs;
        float dt = Time.DeltaTime;
        float throttle = p.GetAxis(throttleAxisName);
        if (moveAtLaunch) movementInputs.Z = setThrottle ? throttle : 1f + throttle * throttleSensitivity * dt;
        else movementInputs.Z += throttle * throttleSensitivity * dt;
        movementInputs.X = p.GetAxis(strafeHorizontalAxisName);
        movementInputs.Y = p.GetAxis(strafeVerticalAxisName);
        if (p.GetButtonDown(boostButtonName)) boostInputs = new Vector3(0, 0, 1);
        else if (p.GetButtonUp(boostButtonName)) boostInputs = Vector3.Zero;
    }

    public override void InputUpdate()
    {
        var engines = spaceVehicleEngines;
        if (engines == null) return;
        var p = Player;

        if (steeringEnabled)
        {
            bool hasPad = p.GamepadCount > 0;
            if (touchSteeringEnabled)
            {
                // A gamepad stick in use counts as being touched: otherwise a player without a touch
                // screen would have the ship levelled under them 1.5 seconds into every flight.
                bool steering = Runtime.Input.TouchCount > 0 || (hasPad && StickActive(p));
                if (steering)
                {
                    controlledTimeout = false;
                    inputTimeout = InputTimeoutSeconds;
                }
                else
                {
                    if (!controlledTimeout) inputTimeout -= Time.DeltaTime;
                    if (inputTimeout < 0) controlledTimeout = true;
                }
                TouchSteeringUpdate();
            }
            else if (!linkYawAndRoll) DesktopSteeringUpdate();
            else if (mouseSteeringEnabled) MouseSteeringUpdate();
            else if (keyboardSteeringEnabled) KeyboardSteeringUpdate();
            engines.SetSteeringInputs(steeringInputs);
        }

        if (!movementEnabled) return;
        MovementUpdate();
        engines.SetMovementInputs(movementInputs);
        engines.SetBoostInputs(boostInputs);

        if (controlledTimeout && Vehicle != null)
        {
            var t = Vehicle.Transform;
            var level = t.Forward;
            level.Y = 0;
            level = MathX.SafeNormalize(level, Vector3.UnitZ * -1f);
            var pid = shipPIDController.steeringPIDController;
            Steering.TurnToward(t, t.Position + level, new Vector3(360f, 360f, 360f), pid);
            engines.SetSteeringInputs(new Vector3(pid.GetControlValue(0), pid.GetControlValue(1), pid.GetControlValue(2)));
        }
    }

    /// <summary>
    /// Mouse, keys and sticks at once: a desktop player may hold W while aiming with the mouse, and
    /// a gamepad in the drawer must not take the keyboard away.
    /// </summary>
    private void DesktopSteeringUpdate()
    {
        var p = Player;
        steeringInputs = FighterControlsCore.DesktopSteering(this, desktopSteering, mouseDeadRadius, mouseSteeringEnabled,
            p.GetAxis(pitchAxisName), p.GetAxis(yawAxisName), p.GetAxis(rollAxisName), Feel);
    }

    private FighterSteeringFeel Feel => new(linkYawAndRoll, yawRollRatio, mouseVerticalInverted, mousePitchSensitivity,
        mouseYawSensitivity, mouseRollSensitivity, keyboardVerticalInverted);

    private bool StickActive(Platform.Input.InputPlayer p) =>
        p.GetAxis(pitchAxisName) != 0 || p.GetAxis(yawAxisName) != 0 || p.GetAxis(rollAxisName) != 0;
}

/// <summary>The mouse as a flight stick: -1..1 from the screen centre, in units of half the screen height.</summary>
public static class FlightMouse
{
    /// <summary>
    /// The pointer relative to the screen centre, y up, both axes scaled by the screen height, with
    /// the dead radius cut out of the length.
    /// </summary>
    public static Vector2 Read(Platform.Input.InputState input, float deadRadius)
    {
        var size = input.ScreenSize;
        if (size.X <= 0 || size.Y <= 0) return Vector2.Zero;
        var pos = input.MousePosition;
        // Pixels count down the screen; the stick counts up, so a pointer above the centre pitches up.
        var m = new Vector2((pos.X / size.X - 0.5f) * 2f, ((1f - pos.Y / size.Y) - 0.5f) * 2f);
        m.X *= size.X / size.Y;
        float d = m.Length();
        if (d <= 0) return Vector2.Zero;
        return m * (MathF.Max(d - deadRadius, 0f) / d);
    }
}
