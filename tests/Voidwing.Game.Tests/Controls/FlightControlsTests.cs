/*
 * Drives the flight controls through simulated keys, mouse, gamepad and touches, and reads the
 * results from the ship's engines as steering (pitch, yaw, roll), movement and boost inputs. The
 * pattern is to build a runtime with a ship and a controls component, step one frame so that the
 * controls take the ship, change the input and step again. Input set on the runtime has no effect
 * on the engines until a step has run, so the order of setting and stepping matters throughout.
 * Axon builds the touch-and-desktop variant, Desktop narrows it to mouse and keys, and the later
 * tests build the other variants themselves.
 */
using System.Numerics;
using Voidwing.Game.Controls;
using Voidwing.Game.Tests.AI;
using Voidwing.Platform;
using Voidwing.Platform.Input;
using Voidwing.Platform.Maths;
using Voidwing.Platform.UI;
using Voidwing.Vehicles.Propulsion;

namespace Voidwing.Game.Tests.Controls;

public class FlightControlsTests
{
    /// <summary>
    /// One simulated frame. Tests that step by this check the immediate response, while those using
    /// StepSeconds check behaviour over time.
    /// </summary>
    private const float Frame = 1f / 60f;

    /// <summary>
    /// Applies the input map before the controls exist, and runs configure while the component is
    /// being added, so its settings are in place for the first frame. The step at the end lets the
    /// controls take the starting vehicle; callers can set input straight away.
    /// </summary>
    private static (Runtime Rt, Fighters.Ship Ship, AxonSpaceshipFlightControls Controls) Axon(TestRuntime t, Action<AxonSpaceshipFlightControls> configure)
    {
        var rt = t.Runtime;
        DefaultInputMap.Apply(rt);
        var ship = Fighters.Create(rt, "Player", Vector3.Zero, Fighters.Blue);
        var controls = rt.Create("Controls").AddComponent<AxonSpaceshipFlightControls>(c =>
        {
            c.startingVehicle = ship.Vehicle;
            configure(c);
        });
        rt.Step(Frame);
        return (rt, ship, controls);
    }

    /// <summary>
    /// The step is part of the job: mouse steering arms when a frame sees the pointer at the
    /// centre, so moving it without stepping would leave the mouse neutral.
    /// </summary>
    private static void CentrePointer(Runtime rt)
    {
        var size = rt.Input.ScreenSize;
        rt.Input.SetMousePosition(size / 2);
        rt.Step(Frame);
    }

    // The desktop set-up of a mission: mouse steering on, touch off, no stick unless the case adds one.
    private static (Runtime Rt, Fighters.Ship Ship, AxonSpaceshipFlightControls Controls) Desktop(TestRuntime t, bool damping = false)
    {
        // Rate damping is switched off unless asked for, because it would alter the steering and
        // the device cases compare it exactly. Centring the pointer then arms the mouse while
        // adding no turn of its own.
        var r = Axon(t, c =>
        {
            c.touchSteeringEnabled = false;
            c.mouseSteeringEnabled = true;
            c.mouseDeadRadius = 0.05f;
            if (!damping) c.desktopSteering.rateDamping = 0;
        });
        CentrePointer(r.Rt);
        return r;
    }

    /// <summary>
    /// Each row is the device action, the invert switch, whether a gamepad is connected, and the
    /// expected pitch, yaw and roll. A connected gamepad must not silence keys or mouse, so several
    /// of them appear with the flag set. Inverting changes the sign of the first component: W gives
    /// 1 normally and -1 inverted.
    /// </summary>
    public static TheoryData<string, bool, bool, Vector3> DeviceCases => new()
    {
        // Positive pitch dips the nose (W, stick pushed forward); positive roll rolls left (Q, right stick left).
        { "W", false, false, new Vector3(1, 0, 0) },
        { "W", false, true, new Vector3(1, 0, 0) },
        { "W", true, false, new Vector3(-1, 0, 0) },
        { "S", false, false, new Vector3(-1, 0, 0) },
        { "D", false, false, new Vector3(0, 1, 0) },
        { "A", false, true, new Vector3(0, -1, 0) },
        { "Q", false, false, new Vector3(0, 0, 1) },
        { "Q", false, true, new Vector3(0, 0, 1) },
        { "E", false, true, new Vector3(0, 0, -1) },
        { "stick forward", false, true, new Vector3(1, 0, 0) },
        { "stick forward", true, true, new Vector3(-1, 0, 0) },
        { "stick right", false, true, new Vector3(0, 1, 0) },
        { "right stick left", false, true, new Vector3(0, 0, 1) },
        { "right stick right", false, true, new Vector3(0, 0, -1) },
        { "mouse above", false, false, new Vector3(-1, 0, 0) },
        { "mouse above", true, true, new Vector3(1, 0, 0) },
        { "mouse right", false, true, new Vector3(0, 1, 0) },
    };

    /// <summary>
    /// Keys steer beside the mouse with or without a gamepad, roll keys and the right stick roll the
    /// same way, and the invert switch flips pitch on every device.
    /// </summary>
    [Theory]
    [MemberData(nameof(DeviceCases))]
    public void Every_device_steers_the_same_way_and_the_invert_switch_flips_pitch_on_all(string device, bool inverted, bool gamepad, Vector3 steering)
    {
        using var t = new TestRuntime();
        var (rt, ship, _) = Desktop(t);
        // Written after the controls have already run, so the switch has to take effect in flight
        // and not just at start-up.
        rt.Prefs.SetInt(FlightSteering.InvertKey, inverted ? 1 : 0);
        if (gamepad) rt.Input.SetGamepad(0, true, "pad");
        var size = rt.Input.ScreenSize;
        switch (device)
        {
            // Pushing the stick forward is -1 on its Y axis, yet it must give +1 pitch, the same
            // as W.
            case "stick forward": rt.Input.SetGamepadAxis(0, GamepadAxis.LeftY, -1f); break;
            case "stick right": rt.Input.SetGamepadAxis(0, GamepadAxis.LeftX, 1f); break;
            case "right stick left": rt.Input.SetGamepadAxis(0, GamepadAxis.RightX, -1f); break;
            case "right stick right": rt.Input.SetGamepadAxis(0, GamepadAxis.RightX, 1f); break;
            // Screen Y grows downwards, so 0 is the top edge. Pointing there raises the nose,
            // which is negative pitch.
            case "mouse above": rt.Input.SetMousePosition(new Vector2(size.X / 2, 0)); break;
            // Offset by half the screen's height and not its width, since pointer travel is scaled
            // by height; this gives a full turn on a wide screen without reaching the edge.
            case "mouse right": rt.Input.SetMousePosition(new Vector2(size.X / 2 + size.Y / 2, size.Y / 2)); break;
            // The remaining names are keys and must match members of the Key enum exactly.
            default: rt.Input.SetKey(Enum.Parse<Key>(device), true); break;
        }
        rt.Step(Frame);
        // An exact comparison of all three axes, so it also shows that the other axes stay at
        // zero.
        Assert.Equal(steering, ship.Engines.SteeringInputs);
    }

    /// <summary>
    /// Follows the pointer from launch to centre and out again, since mouse steering depends on
    /// where the pointer has been as well as where it is.
    /// </summary>
    [Fact]
    public void The_pointer_is_neutral_until_it_has_been_at_the_centre_and_then_steers_gently_near_it()
    {
        using var t = new TestRuntime();
        // Uses Axon and not Desktop, because Desktop would centre the pointer and arm the mouse
        // before the test begins.
        var (rt, ship, controls) = Axon(t, c => { c.touchSteeringEnabled = false; c.mouseDeadRadius = 0.05f; c.desktopSteering.rateDamping = 0; });
        Assert.True(rt.Cursor.CenterRequested);
        // Left on the launch button, far from the centre: no turn.
        rt.Input.SetMousePosition(new Vector2(1200, 650));
        // Half a second shows that waiting does not arm the mouse; only a visit to the centre
        // does.
        rt.StepSeconds(0.5f);
        Assert.Equal(Vector3.Zero, ship.Engines.SteeringInputs);
        Assert.False(controls.desktopSteering.MouseArmed);

        CentrePointer(rt);
        Assert.True(controls.desktopSteering.MouseArmed);
        var size = rt.Input.ScreenSize;
        // Places the pointer right of the centre by a share of half the screen height and returns
        // the yaw after one frame. On a screen 720 high, 0.3 would be 108 pixels.
        float Yaw(float offset)
        {
            rt.Input.SetMousePosition(new Vector2(size.X / 2 + offset * size.Y / 2, size.Y / 2));
            rt.Step(Frame);
            return ship.Engines.SteeringInputs.Y;
        }
        // 0.04 lies inside the dead radius of 0.05 set above, so the turn is exactly zero.
        Assert.Equal(0f, Yaw(0.04f));
        float small = Yaw(0.15f), mid = Yaw(0.3f), full = Yaw(0.6f);
        // The curve: a third of the travel gives well under a third of the turn.
        Assert.InRange(small, 0.01f, 0.15f);
        Assert.InRange(mid, small, 0.5f);
        // Full yaw is reached at 0.6 of the travel, well before the pointer is half a screen
        // height out.
        Assert.Equal(1f, full, 3);

        rt.Prefs.SetInt(FlightSteering.MouseSensitivityKey, 200);
        // The setting is a percentage, so 200 doubles the yaw measured at the same offset. As mid
        // is at most 0.5, the doubled value still fits under the full turn of 1 and is not cut
        // off.
        Assert.InRange(Yaw(0.3f), mid * 1.9f, mid * 2.1f);
    }

    [Fact]
    public void Letting_go_stops_the_turn_quickly()
    {
        // Turns for one second, lets go, and returns the spin left after 0.4 seconds. Each call
        // has its own runtime, so both ships start from rest.
        float Coast(bool damping)
        {
            using var t2 = new TestRuntime();
            var (rt, ship, _) = Desktop(t2, damping);
            rt.Input.SetKey(Key.D, true);
            rt.StepSeconds(1f);
            rt.Input.SetKey(Key.D, false);
            rt.StepSeconds(0.4f);
            return ship.Vehicle.Body!.AngularVelocity.Length();
        }
        float free = Coast(false), damped = Coast(true);
        // Compares the two runs with each other, so a change to the ship's mass or engines does
        // not need a new fixed limit.
        Assert.True(damped < free * 0.5f, $"spin after letting go: {damped} with damping, {free} without");
    }

    /// <summary>
    /// Touch steering is left on by default here. The levelling timer runs only while no finger is
    /// down, which the test shows by holding a touch, ending it and looking on both sides of the
    /// limit.
    /// </summary>
    [Fact]
    public void Touch_steering_never_uses_mouse_or_keys_and_levels_the_ship_after_a_second_and_a_half_without_a_touch()
    {
        using var t = new TestRuntime();
        // Only the first gain is non-zero, so the levelling input answers to the present tilt and
        // not to its build-up or rate of change.
        var (rt, ship, controls) = Axon(t, c => c.shipPIDController.steeringPIDController = new Voidwing.Vehicles.Control.PIDController3D(new Vector3(0.05f), Vector3.Zero, Vector3.Zero));
        ship.Vehicle.Transform.Rotation = MathX.Euler(30f, 0, 0);
        // A pointer this far from the centre would be a strong turn if the mouse were read, so
        // zero steering below shows that it is ignored.
        rt.Input.SetMousePosition(new Vector2(1280, 0));
        rt.Input.SetTouches([new Touch(1, new Vector2(100, 100), Vector2.Zero, TouchPhase.Began)]);
        // The finger rests without moving: that gives no steering, but it still counts as control
        // and holds off the timeout.
        rt.StepSeconds(1f);
        Assert.Equal(Vector3.Zero, ship.Engines.SteeringInputs);
        Assert.False(controls.controlledTimeout);

        rt.Input.SetTouches([new Touch(1, new Vector2(100, 100), Vector2.Zero, TouchPhase.Ended)]);
        // 1.2 seconds is short of the one and a half; the further 0.5 brings it to 1.7 and past
        // the limit.
        rt.StepSeconds(1.2f);
        Assert.False(controls.controlledTimeout);
        rt.StepSeconds(0.5f);
        Assert.True(controls.controlledTimeout);
        // Levelling: the nose, 30 degrees up, is pushed down with positive pitch.
        ship.Vehicle.Transform.Rotation = MathX.Euler(30f, 0, 0);
        // The tilt is set again just before this single frame because levelling may already have
        // turned the ship during the wait.
        rt.Step(Frame);
        Assert.True(ship.Engines.SteeringInputs.X > 0.5f, $"pitch {ship.Engines.SteeringInputs.X}");
    }

    /// <summary>
    /// Throttle and boost differ in kind: the throttle builds up over time, while boost is fully on
    /// or off within a frame.
    /// </summary>
    [Fact]
    public void Throttle_ramps_with_the_axis_and_boost_latches_from_press_to_release()
    {
        using var t = new TestRuntime();
        var (rt, ship, _) = Axon(t, c => c.touchSteeringEnabled = false);
        rt.Input.SetKey(Key.R, true);
        rt.StepSeconds(0.5f);
        // The throttle gains about one unit per second, so half a second of R gives about 0.5; the
        // range allows for a frame either way.
        Assert.InRange(ship.Engines.MovementInputs.Z, 0.45f, 0.55f);
        rt.Input.SetKey(Key.R, false);

        rt.Input.SetKey(Key.Tab, true);
        rt.Step(Frame);
        Assert.Equal(1f, ship.Engines.BoostInputs.Z);
        rt.StepSeconds(0.3f);
        // Holding the key must keep boost on, not just the frame in which it went down.
        Assert.Equal(1f, ship.Engines.BoostInputs.Z);
        rt.Input.SetKey(Key.Tab, false);
        rt.Step(Frame);
        Assert.Equal(0f, ship.Engines.BoostInputs.Z);

        // A press and release between two frames still boosts for that frame.
        rt.Input.TapKey(Key.Tab);
        rt.Step(Frame);
        Assert.Equal(1f, ship.Engines.BoostInputs.Z);
    }

    /// <summary>
    /// No key is touched, so the forward input can come only from moveAtLaunch, and it must last
    /// beyond the first frame.
    /// </summary>
    [Fact]
    public void Move_at_launch_holds_full_forward_input()
    {
        using var t = new TestRuntime();
        var (rt, ship, _) = Axon(t, c => { c.touchSteeringEnabled = false; c.moveAtLaunch = true; });
        rt.StepSeconds(0.3f);
        Assert.Equal(1f, ship.Engines.MovementInputs.Z, 4);
    }

    /// <summary>
    /// Shows the two ways of disabling: the last steering stays on the engines, or it is cleared to
    /// zero.
    /// </summary>
    [Theory]
    [InlineData(false, 0.7f)]
    [InlineData(true, 0f)]
    public void Disabling_steering_keeps_or_clears_the_last_values(bool clear, float expectedYaw)
    {
        using var t = new TestRuntime();
        var (rt, ship, controls) = Axon(t, c => { c.touchSteeringEnabled = false; c.mouseSteeringEnabled = false; c.keyboardSteeringEnabled = true; });
        // With the mouse off as well, the D key is the one source of steering left.
        rt.Input.SetGamepad(0, false);
        controls.linkYawAndRoll = false;
        rt.Input.SetKey(Key.D, true);
        rt.Step(Frame);
        // 0.7 is a value the held key would not produce, as D gives 1. Finding 0.7 after the next
        // frame therefore proves that the controls stopped writing.
        ship.Engines.SetSteeringInputs(new Vector3(0, 0.7f, 0));
        controls.DisableSteering(clear);
        rt.Step(Frame);
        Assert.Equal(expectedYaw, ship.Engines.SteeringInputs.Y, 4);
    }

    [Fact]
    public void Stopping_input_zeroes_the_propulsion_unit_and_a_ship_without_one_is_refused()
    {
        using var t = new TestRuntime();
        var (rt, ship, controls) = Axon(t, c => c.touchSteeringEnabled = false);
        rt.Input.SetKey(Key.Tab, true);
        rt.Step(Frame);
        // Checked without another step, so StopInput has to zero the engines itself and not leave
        // it to the next frame.
        controls.StopInput();
        Assert.Equal(Vector3.Zero, ship.Engines.BoostInputs);
        Assert.False(controls.InputStarted);

        var bare = rt.Create("Hulk").AddComponent<Voidwing.Vehicles.Vehicle>();
        // The vehicle has no engines for the controls to drive, so they must end up uninitialised
        // and not keep running on the ship they had before.
        controls.SetVehicle(bare);
        Assert.False(controls.Initialized);
        Assert.False(controls.InputStarted);
    }

    /// <summary>
    /// This variant works without DefaultInputMap being applied: its keys come from its own
    /// bindings.
    /// </summary>
    [Fact]
    public void Binding_controls_steer_with_keys_and_step_the_throttle()
    {
        using var t = new TestRuntime();
        var rt = t.Runtime;
        var ship = Fighters.Create(rt, "Player", Vector3.Zero, Fighters.Blue);
        rt.Create("Controls").AddComponent<PlayerSpaceVehicleFlightControls>(c =>
        {
            c.startingVehicle = ship.Vehicle;
            // With the mouse off, the pointer's position cannot add to the yaw of the A key.
            c.mouseSteeringEnabled = false;
            c.keyboardSteeringEnabled = true;
        });
        rt.Step(Frame);
        rt.Input.SetKey(Key.A, true);
        rt.Input.SetKey(Key.Z, true);
        rt.StepSeconds(0.5f);
        Assert.Equal(-1f, ship.Engines.SteeringInputs.Y);
        // Z raises the throttle at about one unit per second, as R does in the other variant.
        Assert.InRange(ship.Engines.MovementInputs.Z, 0.45f, 0.55f);
    }

    /// <summary>
    /// The stick is never handed to the controls, so they have to find it in the scene; it is built
    /// before them, with its axis names set.
    /// </summary>
    [Fact]
    public void Mobile_controls_read_the_on_screen_stick_with_its_invert_flag()
    {
        using var t = new TestRuntime();
        var rt = t.Runtime;
        var ship = Fighters.Create(rt, "Player", Vector3.Zero, Fighters.Blue);
        var canvas = rt.Scenes.Active.CreateCanvas("Touch");
        var stickBox = canvas.SceneObject.CreateUiChild("Stick");
        stickBox.Place(Vector2.Zero, Vector2.Zero, new Vector2(100, 400), new Vector2(200, 200));
        var stick = stickBox.SceneObject.AddComponent<FixedJoystick>(j => { j.horizontalAxisName = "Horizontal"; j.verticalAxisName = "Vertical"; });
        var controls = rt.Create("Controls").AddComponent<MobileSpacefighterControls>(c => c.startingVehicle = ship.Vehicle);
        rt.Step(Frame);

        var box = stickBox.Rect;
        // Drags to the top edge of the box, a full deflection upwards because screen Y grows
        // downwards. Up raises the nose, hence pitch -1.
        stick.Follow(box.Center + new Vector2(0, -box.Height / 2));
        rt.Step(Frame);
        Assert.Equal(-1f, ship.Engines.SteeringInputs.X, 3);
        stick.invertVertical = true;
        rt.Step(Frame);
        // After two frames the flipped sign must have arrived, whichever of stick and controls
        // updates first.
        rt.Step(Frame);
        Assert.Equal(1f, ship.Engines.SteeringInputs.X, 3);
        stick.Release();
        // Forward movement is set by a call and not by the stick, so it must hold at 0.5 while the
        // released stick returns pitch to zero.
        controls.SetForwardMovementInput(0.5f);
        rt.Step(Frame);
        Assert.Equal(0f, ship.Engines.SteeringInputs.X, 3);
        Assert.Equal(0.5f, ship.Engines.MovementInputs.Z, 3);
    }

    /// <summary>
    /// Each row is the variant (true for the remapping one), the reader, whether yaw is linked to
    /// roll, the held key and the expected pitch, yaw and roll. Linked, D becomes a roll of -1 and
    /// yaw is half of that: -0.5 in the remapping variant, +0.5 in the other. The mouse at full
    /// travel gives 1 × 0.8, so linked it rolls by -0.8 with a yaw of 0.4 in both variants, and the
    /// Q roll is replaced.
    /// </summary>
    public static TheoryData<bool, string, bool, string, Vector3> ReaderCases => new()
    {
        // Keys: D yaws right, Q rolls left. Linked, the yaw key rolls and the yaw follows the roll
        // by the ratio, with the remapping variant's yaw counted the other way round.
        { true, "keys", false, "D", new Vector3(0, 1, 0) },
        { true, "keys", false, "Q", new Vector3(0, 0, 1) },
        { true, "keys", true, "D", new Vector3(0, -0.5f, -1) },
        { false, "keys", false, "D", new Vector3(0, 1, 0) },
        { false, "keys", false, "Q", new Vector3(0, 0, 1) },
        { false, "keys", true, "D", new Vector3(0, 0.5f, -1) },
        // Mouse half a screen height right of the centre, sensitivities 0.8; Q held for the roll axis.
        { true, "mouse", false, "Q", new Vector3(0, 0.8f, 1) },
        { true, "mouse", true, "Q", new Vector3(0, 0.4f, -0.8f) },
        { false, "mouse", false, "Q", new Vector3(0, 0.8f, 1) },
        { false, "mouse", true, "Q", new Vector3(0, 0.4f, -0.8f) },
    };

    /// <summary>The overridable mouse and keyboard readers of both fighter variants, free and with yaw linked to roll.</summary>
    [Theory]
    [MemberData(nameof(ReaderCases))]
    public void Mouse_and_keyboard_readers_link_yaw_to_roll_in_each_variants_convention(bool remapping, string reader, bool linked, string key, Vector3 expected)
    {
        using var t = new TestRuntime();
        var rt = t.Runtime;
        DefaultInputMap.Apply(rt);
        var ship = Fighters.Create(rt, "Player", Vector3.Zero, Fighters.Blue);
        // Hides which variant is under test, so the input and the comparisons below are written
        // once for both.
        Func<Vector3> read;
        if (remapping)
        {
            var c = rt.Create("Controls").AddComponent<AxonSpaceshipFlightControls>(c =>
            {
                c.startingVehicle = ship.Vehicle;
                c.touchSteeringEnabled = false;
                c.linkYawAndRoll = linked;
                c.yawRollRatio = 0.5f;
                c.mouseYawSensitivity = c.mouseRollSensitivity = 0.8f;
            });
            // Calls the reader directly and returns the controls' own steeringInputs, so the
            // result does not depend on which device the regular update would pick.
            read = () => { if (reader == "keys") c.KeyboardSteeringUpdate(); else c.MouseSteeringUpdate(); return c.steeringInputs; };
        }
        else
        {
            var c = rt.Create("Controls").AddComponent<PlayerSpaceVehicleFlightControls>(c =>
            {
                c.startingVehicle = ship.Vehicle;
                c.linkYawAndRoll = linked;
                c.yawRollRatio = 0.5f;
                c.mouseYawSensitivity = c.mouseRollSensitivity = 0.8f;
            });
            read = () => { if (reader == "keys") c.KeyboardSteeringUpdate(); else c.MouseSteeringUpdate(); return c.steeringInputs; };
        }
        // Lets the controls take the ship before any input is set.
        rt.Step(Frame);
        var size = rt.Input.ScreenSize;
        rt.Input.SetMousePosition(new Vector2(size.X / 2 + size.Y / 2, size.Y / 2));
        rt.Input.SetKey(Enum.Parse<Key>(key), true);
        // The pointer and key have to pass through a frame before the readers can see them, so
        // this step comes before read().
        rt.Step(Frame);
        var s = read();
        // Compared axis by axis to four decimals, since products such as 0.5 × 0.8 need not be
        // exact in floating point.
        Assert.Equal(expected.X, s.X, 4);
        Assert.Equal(expected.Y, s.Y, 4);
        Assert.Equal(expected.Z, s.Z, 4);
    }
}
