/*
 * Holds two capital ship control components, the Axon one and the player one, to the same
 * behaviour by pressing keys and reading the engine inputs that result. Fly applies the default
 * input map, builds a frigate without turrets, attaches the chosen variant and steps once, so that
 * a test starts with controls already running. Most tests then set a throttle or a key, step at 60
 * frames a second and compare steering, movement or boost inputs. The last two cover a vehicle
 * that cannot be flown and the labels of the player's bindings.
 */
using System.Numerics;
using Voidwing.Game.Controls;
using Voidwing.Platform;
using Voidwing.Platform.Input;
using Voidwing.Platform.Maths;
using Voidwing.Vehicles;
using Voidwing.Vehicles.Input;
using static Voidwing.Game.Tests.Capital.Frigates;

namespace Voidwing.Game.Tests.Capital;

public class CapitalShipFlightControlsTests
{
    private const float Frame = 1f / 60f;

    /// <summary>A frigate under one of the two control variants, on the default input map.</summary>
    private static (Runtime Rt, Frigate Ship, VehicleInput Controls) Fly(TestRuntime t, bool axon, Quaternion rotation)
    {
        var rt = t.Runtime;
        DefaultInputMap.Apply(rt);
        var ship = Create(rt, Vector3.Zero, rotation, turrets: 0);
        var o = rt.Create("Controls");
        VehicleInput controls = axon
            ? o.AddComponent<AxonCapitalShipFlightControls>(c => c.startingVehicle = ship.Vehicle)
            : o.AddComponent<PlayerCapitalShipFlightControls>(c => c.startingVehicle = ship.Vehicle);
        // The controls take up their starting vehicle during this frame. Throttle and keys are set
        // by the tests after it.
        rt.Step(Frame);
        return (rt, ship, controls);
    }

    /// <summary>
    /// The tests hold only a VehicleInput, so the controller is reached through the concrete type;
    /// anything but the two variants fails the cast.
    /// </summary>
    private static Voidwing.Vehicles.Control.PIDController3D Steering(VehicleInput c) => c is AxonCapitalShipFlightControls a
        ? a.shipPIDController.steeringPIDController
        : ((PlayerCapitalShipFlightControls)c).shipPIDController.steeringPIDController;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Turning_input_yaws_the_ship_while_the_controller_levels_pitch_and_roll(bool axon)
    {
        using var t = new TestRuntime();
        // Nose 20 degrees up and banked 25 degrees, as a collision might leave it.
        var (rt, ship, controls) = Fly(t, axon, MathX.Euler(20f, 0f, 25f));
        Assert.True(controls.Initialized);
        // E turns right on both: the "Horizontal2" axis of the map, and the negated "Roll" axis of the bindings.
        rt.Input.SetKey(Key.E, true);

        var tr = ship.Vehicle.Transform;
        // The heading is read early because its sign only tells the direction during the first
        // half turn. At 0.3 radians per second, twelve seconds make 3.6 radians, and Forward.X
        // would be negative again.
        rt.StepSeconds(2f, Frame);
        Assert.True(tr.Forward.X > 0.3f, $"it should be turning right, heading {tr.Forward}");
        rt.StepSeconds(10f, Frame);

        Assert.True(ship.Engines.SteeringInputs.Y > 0.99f);
        // Still turning right (a right turn spins about world down), in radians per second.
        Assert.True(-ship.Body.AngularVelocity.Y > 0.2f, $"spin {ship.Body.AngularVelocity}");
        // Level: the nose on the horizon and the wings flat, to within a few degrees.
        Assert.True(MathF.Abs(MathF.Asin(tr.Forward.Y) * MathX.Rad2Deg) < 3f, $"pitch {MathF.Asin(tr.Forward.Y) * MathX.Rad2Deg:0.0}");
        // The Y of a unit axis is the sine of its angle to the horizon: a plain 25 degree bank
        // gives about 0.42, the 3 degree limit about 0.05.
        Assert.True(MathF.Abs(MathF.Asin(tr.Right.Y) * MathX.Rad2Deg) < 3f, $"roll {MathF.Asin(tr.Right.Y) * MathX.Rad2Deg:0.0}");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Without_input_the_throttle_holds_and_pitch_and_roll_are_the_controllers_outputs(bool axon)
    {
        using var t = new TestRuntime();
        var (rt, ship, controls) = Fly(t, axon, MathX.Euler(-10f, 30f, 15f));
        // Set once, outside the loop, so a variant that rewrites the throttle from idle keys would
        // fail on the first frame.
        ship.Engines.SetMovementInputs(new Vector3(0, 0, 0.6f));

        for (int i = 0; i < 30; i++)
        {
            rt.Step(Frame);
            var pid = Steering(controls);
            // Compared exactly and in the same frame: pitch and roll pass through from the
            // controller unscaled, and yaw stays zero because no key is down.
            Assert.Equal(new Vector3(pid.xAxis.ControlValue, 0f, pid.zAxis.ControlValue), ship.Engines.SteeringInputs);
            Assert.Equal(new Vector3(0, 0, 0.6f), ship.Engines.MovementInputs);
        }
        // The equality above would also hold if the controller gave nothing but zeros. An error
        // still over one on both axes after half a second rules that out.
        var first = Steering(controls).Error;
        Assert.True(MathF.Abs(first.X) > 1f && MathF.Abs(first.Z) > 1f, $"a tilted ship should see pitch and roll errors toward level, saw {first}");
    }

    /// <summary>
    /// The Q rows expect no movement at all, which catches a yaw key that leaks into the sideways
    /// strafe.
    /// </summary>
    public static TheoryData<bool, Key, Vector3, float> AxisCases => new()
    {
        // variant (axon?), key, expected movement (strafe right, strafe up, forward), yaw
        { true, Key.I, new Vector3(0, 1, 0), 0f },
        { true, Key.J, new Vector3(-1, 0, 0), 0f },
        { true, Key.Q, Vector3.Zero, -1f },
        { false, Key.K, new Vector3(0, -1, 0), 0f },
        { false, Key.L, new Vector3(1, 0, 0), 0f },
        { false, Key.Q, Vector3.Zero, -1f },
    };

    [Theory]
    [MemberData(nameof(AxisCases))]
    public void Strafe_axes_are_separate_from_the_yaw_axis(bool axon, Key key, Vector3 movement, float yaw)
    {
        using var t = new TestRuntime();
        var (rt, ship, _) = Fly(t, axon, Quaternion.Identity);
        rt.Input.SetKey(key, true);
        // One frame is enough, as a held key gives its full value at once. The exact comparisons
        // also require the axes not pressed to stay at zero.
        rt.Step(Frame);
        Assert.Equal(movement, ship.Engines.MovementInputs);
        Assert.Equal(yaw, ship.Engines.SteeringInputs.Y);
    }

    /// <summary>
    /// All rows start from 0.6. Axon moves by 1 per second, so 0.3 s of R gives 0.9; the player
    /// variant moves by 0.5 per second, so 1 s of X gives 0.1. With Z and X together the result is
    /// that of Z alone, where cancelling would leave 0.6.
    /// </summary>
    [Theory]
    // variant, keys held, seconds, forward input afterwards
    [InlineData(true, new[] { Key.R }, 0.3f, 0.9f)]
    [InlineData(true, new[] { Key.F }, 0.5f, 0.1f)]
    [InlineData(false, new[] { Key.Z }, 1f, 1.1f)]
    [InlineData(false, new[] { Key.X }, 1f, 0.1f)]
    [InlineData(false, new[] { Key.Z, Key.X }, 1f, 1.1f)]
    public void Throttle_changes_at_its_sensitivity_and_throttle_up_wins_over_down(bool axon, Key[] keys, float seconds, float forward)
    {
        using var t = new TestRuntime();
        var (rt, ship, _) = Fly(t, axon, Quaternion.Identity);
        ship.Engines.SetMovementInputs(new Vector3(0, 0, 0.6f));
        foreach (var k in keys) rt.Input.SetKey(k, true);
        rt.StepSeconds(seconds, Frame);
        // The table holds the plain sum, and the engines stop at full throttle: 0.6 + 0.5 = 1.1 is
        // expected as 1.
        Assert.Equal(Math.Min(forward, 1f), ship.Engines.MovementInputs.Z, 0.02f);
    }

    [Fact]
    public void Axon_set_throttle_takes_the_axis_as_the_forward_input()
    {
        using var t = new TestRuntime();
        var rt = t.Runtime;
        DefaultInputMap.Apply(rt);
        var ship = Create(rt, Vector3.Zero, Quaternion.Identity, turrets: 0);
        // Built by hand because Fly has no way to switch setThrottle on before the first frame.
        rt.Create("Controls").AddComponent<AxonCapitalShipFlightControls>(c =>
        {
            c.startingVehicle = ship.Vehicle;
            c.setThrottle = true;
        });
        ship.Engines.SetMovementInputs(new Vector3(0, 0, 0.6f));
        rt.Step(Frame);
        // With no key down the axis reads 0 and replaces the 0.6, where the rate-based mode would
        // have kept it.
        Assert.Equal(0f, ship.Engines.MovementInputs.Z);
        rt.Input.SetKey(Key.R, true);
        rt.Step(Frame);
        // Full throttle after a single frame; at 1 per second the rate-based mode would have added
        // only about 0.017.
        Assert.Equal(1f, ship.Engines.MovementInputs.Z);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Boost_starts_on_press_lasts_while_held_and_ends_on_release(bool axon)
    {
        using var t = new TestRuntime();
        var (rt, ship, _) = Fly(t, axon, Quaternion.Identity);
        rt.Input.SetKey(Key.Tab, true);
        rt.Step(Frame);
        Assert.Equal(new Vector3(0, 0, 1), ship.Engines.BoostInputs);
        // Thirty more frames with the key down show that boost does not depend on the press being
        // new.
        rt.StepSeconds(0.5f, Frame);
        Assert.Equal(new Vector3(0, 0, 1), ship.Engines.BoostInputs);
        rt.Input.SetKey(Key.Tab, false);
        rt.Step(Frame);
        Assert.Equal(Vector3.Zero, ship.Engines.BoostInputs);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_vehicle_without_a_propulsion_unit_is_refused(bool axon)
    {
        using var t = new TestRuntime();
        var rt = t.Runtime;
        // A bare Vehicle with no engines component, so there is nothing for the controls to drive.
        var hulk = rt.Create("Hulk").AddComponent<Vehicle>();
        var o = rt.Create("Controls");
        VehicleInput controls = axon
            ? o.AddComponent<AxonCapitalShipFlightControls>(c => c.startingVehicle = hulk)
            : o.AddComponent<PlayerCapitalShipFlightControls>(c => c.startingVehicle = hulk);
        rt.Step(Frame);
        // Refusal is quiet: the step does not throw, and both flags stay false.
        Assert.False(controls.Initialized);
        Assert.False(controls.InputStarted);
    }

    [Fact]
    public void Player_bindings_sit_in_the_capital_ships_group_of_the_controls_menu()
    {
        // Created without a scene or runtime, so the bindings have to be complete as soon as the
        // object is constructed.
        var c = new PlayerCapitalShipFlightControls();
        var bindings = new[] { c.yawInput, c.throttleUpInput, c.throttleDownInput, c.strafeVerticalInput, c.strafeHorizontalInput, c.boostInput };
        Assert.All(bindings, b => Assert.Equal("Capital Ships", b.Group));
        // Order counts here: the expected texts follow the order of the array above.
        Assert.Equal(
            ["Rotate Horizontally: Axis Roll", "Throttle Up: Key Z", "Throttle Down: Key X", "Strafe Vertical: Axis Strafe Vertical",
             "Strafe Horizontal: Axis Strafe Horizontal", "Boost: Key Tab"],
            bindings.Select(b => $"{b.Action}: {b.DisplayText}"));
    }
}
