/*
 * Checks VehicleEngines from both ends: how it limits the inputs it is given, and how the ship
 * moves under them. The input tests read the values back at once, while the motion tests step the
 * runtime and look at the body's velocity or the ship's forward direction. An input stays in force
 * until it is set again, so each phase of a motion test is one setter call followed by simulated
 * time.
 */
using System.Numerics;
using Voidwing.Vehicles.Propulsion;

namespace Voidwing.Vehicles.Tests;

public class PropulsionTests
{
    /// <summary>
    /// Each component is limited on its own, so a NaN becomes 0 while its neighbours keep their
    /// values. Math.Clamp passes NaN through, so clamping alone would not give this result.
    /// </summary>
    public static TheoryData<Vector3, Vector3> SteeringCases => new()
    {
        { new Vector3(2, -3, 0.5f), new Vector3(1, -1, 0.5f) },
        { new Vector3(float.NaN, 0.2f, -0.2f), new Vector3(0, 0.2f, -0.2f) },
        { new Vector3(-1, 1, 0), new Vector3(-1, 1, 0) },
    };

    [Theory]
    [MemberData(nameof(SteeringCases))]
    public void Steering_and_boost_inputs_are_clamped_to_unit_range(Vector3 given, Vector3 expected)
    {
        using var t = new TestRuntime();
        var e = Build.Ship(t.Runtime).SceneObject.AddComponent<VehicleEngines>();
        e.SetSteeringInputs(given);
        e.SetBoostInputs(given);
        Assert.Equal(expected, e.SteeringInputs);
        Assert.Equal(expected, e.BoostInputs);
    }

    [Fact]
    public void Movement_inputs_respect_per_axis_limits_and_disabled_controls_keep_the_last_values()
    {
        using var t = new TestRuntime();
        // A minimum of 0 on Z rules out reverse throttle: the -1 below becomes 0, while 5 and -5
        // stop at 1 and -1.
        var e = Build.Ship(t.Runtime).SceneObject.AddComponent<VehicleEngines>(x => x.minMovementInputs = new Vector3(-1, -1, 0));
        e.SetMovementInputs(new Vector3(5, -5, -1));
        Assert.Equal(new Vector3(1, -1, 0), e.MovementInputs);
        e.ControlsDisabled = true;
        e.SetMovementInputs(new Vector3(0.3f, 0.3f, 0.3f));
        Assert.Equal(new Vector3(1, -1, 0), e.MovementInputs);
    }

    [Fact]
    public void Full_throttle_settles_at_the_forward_speed_limit_and_boost_raises_it()
    {
        using var t = new TestRuntime();
        var rt = t.Runtime;
        var ship = Build.Ship(rt);
        var body = ship.SceneObject.GetComponent<SimpleBody>()!;
        var e = ship.SceneObject.AddComponent<VehicleEngines>(x =>
        {
            x.maxMovementSpeeds = new Vector3(50, 50, 200);
            x.defaultMovementForces = new Vector3(100, 100, 100);
        });
        e.SetMovementInputs(new Vector3(0, 0, 1));
        // At an acceleration of 100 the limit of 200 takes about 2 s to reach, so 5 s leaves time
        // to settle.
        rt.StepSeconds(5f);
        float speed = body.Velocity.Length();
        // One physics step of acceleration (100 × 0.02 = 2) is the most it can overshoot.
        Assert.InRange(speed, 195f, 202f);
        Assert.True(Vector3.Dot(body.Velocity, ship.Transform.Forward) > 0, "throttle flies forward");

        e.SetBoostInputs(new Vector3(0, 0, 1));
        rt.StepSeconds(5f);
        Assert.InRange(body.Velocity.Length(), 395f, 402f);

        // Throttle is still full, so the ship has to slow down to the normal limit and not keep
        // the speed it gained from boost.
        e.SetBoostInputs(Vector3.Zero);
        rt.StepSeconds(5f);
        Assert.InRange(body.Velocity.Length(), 195f, 202f);
    }

    [Fact]
    public void Steering_turns_the_ship_the_documented_way()
    {
        using var t = new TestRuntime();
        var rt = t.Runtime;
        var ship = Build.Ship(rt);
        var e = ship.SceneObject.AddComponent<VehicleEngines>();
        e.SetSteeringInputs(new Vector3(0, 1, 0)); // yaw right
        rt.StepSeconds(0.2f);
        Assert.True(ship.Transform.Forward.X > 0.01f);
        // This call also sets yaw back to 0, so only pitch is driven from here. The small
        // threshold tests the direction of the turn, not its rate.
        e.SetSteeringInputs(new Vector3(1, 0, 0)); // pitch: nose down
        rt.StepSeconds(0.5f);
        Assert.True(ship.Transform.Forward.Y < -0.01f);
    }
}
