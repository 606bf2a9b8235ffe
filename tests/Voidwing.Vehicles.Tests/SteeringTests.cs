using System.Numerics;
using Voidwing.Platform.Maths;
using Voidwing.Platform.Scenes;
using Voidwing.Vehicles.Control;
using Voidwing.Vehicles.Propulsion;

namespace Voidwing.Vehicles.Tests;

public class SteeringTests
{
    /// <summary>Turns its vehicle toward a fixed point every physics step, as an AI behaviour would.</summary>
    private sealed class Turner : Component
    {
        public Vector3 target;
        public Vector3 maxAngles = new(360, 360, 360);
        public PIDController3D pid = new(new Vector3(0.08f), Vector3.Zero, new Vector3(0.02f));
        public VehicleEngines engines = null!;

        protected override void FixedUpdate()
        {
            Steering.TurnToward(Transform, target, maxAngles, pid);
            engines.SetSteeringInputs(pid.ControlValues);
        }
    }

    [Theory]
    [InlineData(100f, 0f, 0f)]      // to the right
    [InlineData(-50f, 80f, 0f)]     // up and to the left
    [InlineData(0f, -30f, -100f)]   // ahead and below
    [InlineData(10f, 0f, 100f)]     // almost straight behind
    public void Pid_turn_toward_brings_the_nose_onto_the_target(float x, float y, float z)
    {
        using var t = new TestRuntime();
        var rt = t.Runtime;
        var ship = Build.Ship(rt);
        var engines = ship.SceneObject.AddComponent<VehicleEngines>(e => e.defaultSteeringForces = new Vector3(4, 4, 4));
        var target = new Vector3(x, y, z);
        ship.SceneObject.AddComponent<Turner>(tr => { tr.target = target; tr.engines = engines; });

        rt.StepSeconds(8f);

        Assert.True(Build.AngleTo(ship.Transform, target) < 3f, $"still {Build.AngleTo(ship.Transform, target)} degrees off");
        // Turn-toward wants the world's up as up, so the ship also ends level about its nose.
        Assert.True(MathF.Abs(Vector3.Dot(ship.Transform.Right, Vector3.UnitY)) < 0.1f);
    }

    [Fact]
    public void Rotation_error_signs_follow_the_steering_convention()
    {
        var level = Quaternion.Identity; // looking along -Z
        var right = Steering.RotationError(level, new Vector3(1, 0, -1), new Vector3(360));
        var below = Steering.RotationError(level, new Vector3(0, -1, -1), new Vector3(360));
        Assert.Equal(45f, right.Y, 1); // positive yaw turns right
        Assert.Equal(45f, below.X, 1); // positive pitch dips the nose
        Assert.Equal(0f, right.X, 1);
    }

    [Fact]
    public void Attitude_limits_keep_a_capital_ship_level()
    {
        // A target far above: with (0, 360, 0) the wanted attitude stays level, so no pitch error.
        var pitched = MathX.Euler(0, 0, 0);
        var err = Steering.RotationError(pitched, new Vector3(0, 100, -10), new Vector3(0, 360, 0));
        Assert.Equal(0f, err.X, 2);
        // A ship rolled 20 degrees gets a roll error that levels it.
        var rolled = MathX.Euler(0, 0, 20);
        var levelErr = Steering.RotationError(rolled, MathX.Forward, new Vector3(0, 360, 0));
        Assert.Equal(-20f, Steering.SteeringToLocalRotation(levelErr).Z, 1);
    }

    [Fact]
    public void Pid_control_value_combines_the_three_terms_and_bounds_the_integral()
    {
        var pid = new PIDController(2f, 1f, 0.5f, integralInfluence: 0.5f, integralLimit: 3f);
        pid.SetError(1f, 1f);  // integral 1, no derivative on the first sample
        Assert.Equal(2f + 0.5f * 1f, pid.ControlValue, 4);
        pid.SetError(3f, 1f);  // integral 3 (at the limit), derivative (3-1)/1 * 0.5 = 1
        Assert.Equal(6f + 0.5f * 3f + 1f, pid.ControlValue, 4);
        for (int i = 0; i < 10; i++) pid.SetError(3f, 1f);
        Assert.Equal(3f, pid.IntegralValue, 4);
        pid.Reset();
        Assert.Equal(0f, pid.ControlValue);
    }

    [Fact]
    public void A_three_axis_controller_carries_each_axis_integral_and_derivative_between_steps()
    {
        var pid = new PIDController3D(new Vector3(1, 2, 3), Vector3.One, new Vector3(0.5f));
        pid.SetError(new Vector3(1, 0, -1), 0.5f);
        pid.SetError(new Vector3(2, 1, -1), 0.5f);
        // x: 1*2 + (0.5+1) + 0.5*(2-1)/0.5; y: 2*1 + 0.5 + 0.5*1/0.5; z: 3*-1 - 1 + 0
        var c = pid.ControlValues;
        Assert.Equal(4.5f, c.X, 4);
        Assert.Equal(3.5f, c.Y, 4);
        Assert.Equal(-4f, c.Z, 4);
        pid.Reset();
        Assert.Equal(Vector3.Zero, pid.ControlValues);
    }

    [Fact]
    public void Translate_toward_reports_the_error_in_right_up_forward_terms()
    {
        using var t = new TestRuntime();
        var o = t.Runtime.Create("s");
        var pid = new PIDController3D(Vector3.One, Vector3.Zero, Vector3.Zero);
        var err = Steering.TranslateToward(o.Transform, new Vector3(3, 4, -5), pid, 0.02f);
        Assert.Equal(new Vector3(3, 4, 5), err);
        Assert.Equal(new Vector3(3, 4, 5), pid.ControlValues);
    }
}
