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
    private const float Frame = 1f / 60f;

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

    public static TheoryData<Key, bool, Vector3> KeyboardCases => new()
    {
        { Key.W, false, new Vector3(1, 0, 0) },
        { Key.W, true, new Vector3(-1, 0, 0) },
        { Key.S, false, new Vector3(-1, 0, 0) },
        { Key.D, false, new Vector3(0, 1, 0) },
        { Key.Q, false, new Vector3(0, 0, 1) },
        { Key.E, false, new Vector3(0, 0, -1) },
    };

    [Theory]
    [MemberData(nameof(KeyboardCases))]
    public void Keyboard_steering_reaches_the_propulsion_unit_with_optional_inversion(Key key, bool inverted, Vector3 steering)
    {
        using var t = new TestRuntime();
        var (rt, ship, _) = Axon(t, c =>
        {
            c.touchSteeringEnabled = false;
            c.mouseSteeringEnabled = false;
            c.keyboardSteeringEnabled = true;
            c.keyboardVerticalInverted = inverted;
        });
        rt.Input.SetKey(key, true);
        rt.Step(Frame);
        Assert.Equal(steering, ship.Engines.SteeringInputs);
        rt.Input.SetKey(key, false);
        rt.Step(Frame);
        Assert.Equal(Vector3.Zero, ship.Engines.SteeringInputs);
    }

    [Fact]
    public void A_gamepad_takes_the_stick_path_even_with_touch_steering_off()
    {
        using var t = new TestRuntime();
        var (rt, ship, _) = Axon(t, c => { c.touchSteeringEnabled = false; c.keyboardSteeringEnabled = true; });
        rt.Input.SetGamepad(0, true, "pad");
        // Stick pushed up (platform Y is +1 down) and to the right; right stick rolls.
        rt.Input.SetGamepadAxis(0, GamepadAxis.LeftY, -1f);
        rt.Input.SetGamepadAxis(0, GamepadAxis.LeftX, 0.5f);
        rt.Input.SetGamepadAxis(0, GamepadAxis.RightX, -0.6f);
        rt.Step(Frame);
        Assert.Equal(new Vector3(1f, 0.5f, -0.6f), ship.Engines.SteeringInputs);
    }

    [Fact]
    public void Touch_steering_never_uses_mouse_or_keys_and_levels_the_ship_after_a_second_and_a_half_without_a_touch()
    {
        using var t = new TestRuntime();
        var (rt, ship, controls) = Axon(t, c => c.shipPIDController.steeringPIDController = new Voidwing.Vehicles.Control.PIDController3D(new Vector3(0.05f), Vector3.Zero, Vector3.Zero));
        ship.Vehicle.Transform.Rotation = MathX.Euler(30f, 0, 0);
        rt.Input.SetMousePosition(new Vector2(1280, 0));
        rt.Input.SetTouches([new Touch(1, new Vector2(100, 100), Vector2.Zero, TouchPhase.Began)]);
        rt.StepSeconds(1f);
        Assert.Equal(Vector3.Zero, ship.Engines.SteeringInputs);
        Assert.False(controls.controlledTimeout);

        rt.Input.SetTouches([new Touch(1, new Vector2(100, 100), Vector2.Zero, TouchPhase.Ended)]);
        rt.StepSeconds(1.2f);
        Assert.False(controls.controlledTimeout);
        rt.StepSeconds(0.5f);
        Assert.True(controls.controlledTimeout);
        // Levelling: the nose, 30 degrees up, is pushed down with positive pitch.
        ship.Vehicle.Transform.Rotation = MathX.Euler(30f, 0, 0);
        rt.Step(Frame);
        Assert.True(ship.Engines.SteeringInputs.X > 0.5f, $"pitch {ship.Engines.SteeringInputs.X}");
    }

    [Theory]
    [InlineData(0f, 0.5f, false, -0.5f)]
    [InlineData(0.2f, 0.1f, false, 0f)]
    [InlineData(0.2f, 0.5f, false, -0.3f)]
    [InlineData(0.2f, 0.5f, true, 0.3f)]
    public void Mouse_pitch_has_a_dead_zone_and_pitches_up_above_the_centre(float deadRadius, float above, bool inverted, float pitch)
    {
        using var t = new TestRuntime();
        var (rt, ship, _) = Axon(t, c =>
        {
            c.touchSteeringEnabled = false;
            c.mouseDeadRadius = deadRadius;
            c.mouseVerticalInverted = inverted;
        });
        var size = rt.Input.ScreenSize;
        // "above" is in units of half the screen height from the centre.
        rt.Input.SetMousePosition(new Vector2(size.X / 2, size.Y / 2 - above * size.Y / 2));
        rt.Step(Frame);
        Assert.Equal(pitch, ship.Engines.SteeringInputs.X, 3);
        Assert.Equal(0f, ship.Engines.SteeringInputs.Y, 3);
    }

    [Fact]
    public void Throttle_ramps_with_the_axis_and_boost_latches_from_press_to_release()
    {
        using var t = new TestRuntime();
        var (rt, ship, _) = Axon(t, c => c.touchSteeringEnabled = false);
        rt.Input.SetKey(Key.R, true);
        rt.StepSeconds(0.5f);
        Assert.InRange(ship.Engines.MovementInputs.Z, 0.45f, 0.55f);
        rt.Input.SetKey(Key.R, false);

        rt.Input.SetKey(Key.Tab, true);
        rt.Step(Frame);
        Assert.Equal(1f, ship.Engines.BoostInputs.Z);
        rt.StepSeconds(0.3f);
        Assert.Equal(1f, ship.Engines.BoostInputs.Z);
        rt.Input.SetKey(Key.Tab, false);
        rt.Step(Frame);
        Assert.Equal(0f, ship.Engines.BoostInputs.Z);

        // A press and release between two frames still boosts for that frame.
        rt.Input.TapKey(Key.Tab);
        rt.Step(Frame);
        Assert.Equal(1f, ship.Engines.BoostInputs.Z);
    }

    [Fact]
    public void Move_at_launch_holds_full_forward_input()
    {
        using var t = new TestRuntime();
        var (rt, ship, _) = Axon(t, c => { c.touchSteeringEnabled = false; c.moveAtLaunch = true; });
        rt.StepSeconds(0.3f);
        Assert.Equal(1f, ship.Engines.MovementInputs.Z, 4);
    }

    [Theory]
    [InlineData(false, 0.7f)]
    [InlineData(true, 0f)]
    public void Disabling_steering_keeps_or_clears_the_last_values(bool clear, float expectedYaw)
    {
        using var t = new TestRuntime();
        var (rt, ship, controls) = Axon(t, c => { c.touchSteeringEnabled = false; c.mouseSteeringEnabled = false; c.keyboardSteeringEnabled = true; });
        rt.Input.SetGamepad(0, false);
        controls.linkYawAndRoll = false;
        rt.Input.SetKey(Key.D, true);
        rt.Step(Frame);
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
        controls.StopInput();
        Assert.Equal(Vector3.Zero, ship.Engines.BoostInputs);
        Assert.False(controls.InputStarted);

        var bare = rt.Create("Hulk").AddComponent<Voidwing.Vehicles.Vehicle>();
        controls.SetVehicle(bare);
        Assert.False(controls.Initialized);
        Assert.False(controls.InputStarted);
    }

    [Fact]
    public void Binding_controls_steer_with_keys_and_step_the_throttle()
    {
        using var t = new TestRuntime();
        var rt = t.Runtime;
        var ship = Fighters.Create(rt, "Player", Vector3.Zero, Fighters.Blue);
        rt.Create("Controls").AddComponent<PlayerSpaceVehicleFlightControls>(c =>
        {
            c.startingVehicle = ship.Vehicle;
            c.mouseSteeringEnabled = false;
            c.keyboardSteeringEnabled = true;
        });
        rt.Step(Frame);
        rt.Input.SetKey(Key.A, true);
        rt.Input.SetKey(Key.Z, true);
        rt.StepSeconds(0.5f);
        Assert.Equal(-1f, ship.Engines.SteeringInputs.Y);
        Assert.InRange(ship.Engines.MovementInputs.Z, 0.45f, 0.55f);
    }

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
        stick.Follow(box.Center + new Vector2(0, -box.Height / 2));
        rt.Step(Frame);
        Assert.Equal(-1f, ship.Engines.SteeringInputs.X, 3);
        stick.invertVertical = true;
        rt.Step(Frame);
        rt.Step(Frame);
        Assert.Equal(1f, ship.Engines.SteeringInputs.X, 3);
        stick.Release();
        controls.SetForwardMovementInput(0.5f);
        rt.Step(Frame);
        Assert.Equal(0f, ship.Engines.SteeringInputs.X, 3);
        Assert.Equal(0.5f, ship.Engines.MovementInputs.Z, 3);
    }
}
