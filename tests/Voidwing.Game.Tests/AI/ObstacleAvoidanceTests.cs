/*
 * Checks how the avoidance behaviour measures the risk of an obstacle, remembers and merges
 * sightings, and steers a ship in flight. Most of the tests take a lone ship from Scout, feed
 * sightings straight into the behaviour and read back its risk, list or strength. The last two run
 * whole scenes frame by frame, with rocks that the behaviour's own sweeps must find. Each case has
 * its own runtime, so no rock or sighting carries over to the next.
 */
using System.Numerics;
using Voidwing.Game.AI;
using Voidwing.Platform.Physics;
using Voidwing.Vehicles.AI;
using static Voidwing.Game.Tests.AI.Fighters;

namespace Voidwing.Game.Tests.AI;

public class ObstacleAvoidanceTests
{
    /// <summary>
    /// Gives a seated ship with one sphere cast, after a single frame in a scene that has no rocks
    /// yet. The configure callback runs after the cast is added and before that frame, so its
    /// settings already hold when the behaviour first updates.
    /// </summary>
    private static (Ship Ship, ObstacleAvoidanceBehaviour Avoid) Scout(TestRuntime t, Action<ObstacleAvoidanceBehaviour>? configure = null)
    {
        var ship = Create(t.Runtime, "Scout", Vector3.Zero, Red);
        var avoid = ship.Pilot.SceneObject.AddComponent<ObstacleAvoidanceBehaviour>(a =>
        {
            a.obstacleSphereCasts.Add(new ObstacleSphereCast(5f));
            configure?.Invoke(a);
        });
        Fly(ship, avoid);
        t.Runtime.Step(1f / 60f);
        return (ship, avoid);
    }

    /// <summary>
    /// The hit is backed by a real rock, so the sighting has a live collider. Its distance is the
    /// length of the point, which is right only for a ship at the origin, where Scout creates it.
    /// </summary>
    private static RaycastHit HitAt(TestRuntime t, Vector3 point)
    {
        var rock = Asteroid(t.Runtime, point, 1f);
        return new RaycastHit { Point = point, Distance = point.Length(), Collider = rock.GetComponent<SphereCollider>()! };
    }

    /// <summary>
    /// At 100 units a second, three seconds of flight give 300. At 5 they would give 15, so the
    /// minimum of 30 applies.
    /// </summary>
    [Theory]
    [InlineData(100f, 300f)]
    [InlineData(5f, 30f)]
    public void Sweep_reaches_as_far_as_three_seconds_of_flight_but_never_less_than_the_minimum(float speed, float expected)
    {
        using var t = new TestRuntime();
        var (ship, avoid) = Scout(t);
        ship.Body.Velocity = new Vector3(0, 0, -speed);
        Assert.Equal(expected, avoid.ScanDistance, 3);
    }

    /// <summary>
    /// At 100 units a second a rock 50 ahead is half a second away and carries full risk, one 250
    /// ahead is two and a half seconds away and carries 0.25, and one 50 behind carries none.
    /// </summary>
    [Theory]
    [InlineData(-50f, 1f)]
    [InlineData(-250f, 0.25f)]
    [InlineData(50f, 0f)]
    public void Risk_of_a_static_obstacle_on_the_flight_path(float z, float risk)
    {
        using var t = new TestRuntime();
        var (ship, avoid) = Scout(t);
        ship.Body.Velocity = new Vector3(0, 0, -100);
        var data = new ObstacleData(HitAt(t, new Vector3(0, 0, z)), t.Runtime.Time.Time, null);
        // The result comes back through the ref argument: risk and dodge direction are read from
        // data after the call.
        avoid.UpdateRiskFactor(ref data, false);
        Assert.Equal(risk, data.riskFactor, 3);
        // Dead ahead the dodge still points away from the rock, not into it.
        if (z < 0) Assert.True(Vector3.Dot(data.currentAvoidanceDirection, Vector3.Normalize(data.currentPos)) < 0.99f);
    }

    /// <summary>
    /// The expected risk is the cosine of the angle between the flight path and the line to the
    /// rock. One unit ahead and 20 aside gives 1 / sqrt(401) = 0.04994, and 0.01 ahead gives 0.01 /
    /// 20 = 0.0005. Behind the ship the cosine is negative and the risk stays at zero.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0.04994f)]
    [InlineData(-0.01f, 0.0005f)]
    [InlineData(1f, 0f)]
    public void A_rock_beside_the_path_carries_risk_only_while_it_is_still_ahead(float z, float risk)
    {
        using var t = new TestRuntime();
        var (ship, avoid) = Scout(t, a => a.includeTimeToImpactFactor = false);
        // Back to the exact origin after the frame run in Scout, as the second case turns on a
        // hundredth of a unit.
        ship.Vehicle.Transform.Position = Vector3.Zero;
        ship.Body.Velocity = new Vector3(0, 0, -100);
        // Twenty units to the side, passed within the full-risk distance: all of the risk is how much
        // the ship still heads at it.
        var data = new ObstacleData(new Vector3(20, 0, z), t.Runtime.Time.Time, Vector3.Zero);
        avoid.UpdateRiskFactor(ref data, false);
        Assert.Equal(risk, data.riskFactor, 4);
    }

    [Fact]
    public void A_remembered_obstacle_fades_over_the_memory_time()
    {
        using var t = new TestRuntime();
        // With time to impact and proximity switched off, neither of them plays a part in the risk
        // while the memory fades.
        var (ship, avoid) = Scout(t, a => a.includeTimeToImpactFactor = a.includeProximityFactor = false);
        var data = new ObstacleData(HitAt(t, new Vector3(0, 0, -200)), t.Runtime.Time.Time, null);
        t.Runtime.StepSeconds(1.5f);
        ship.Vehicle.Transform.Position = Vector3.Zero;
        ship.Body.Velocity = Vector3.Zero;
        avoid.UpdateRiskFactor(ref data, false);
        // Half is left after 1.5 s, which fits a memory of three seconds. The next 1.6 s bring the
        // age to 3.1 s, past its end, so the fade must be exactly zero.
        Assert.Equal(0.5f, data.memoryFadeFactor, 1);
        t.Runtime.StepSeconds(1.6f);
        avoid.UpdateRiskFactor(ref data, false);
        Assert.Equal(0f, data.memoryFadeFactor);
    }

    /// <summary>
    /// The list has room for three here. The sighting of risk 0.5 takes the slot of b (0.3), the
    /// first less risky one, and the one of 0.1 finds nothing less risky and is dropped. The last
    /// lies 10 units from a, so it replaces a in its slot although its own risk is just 0.05.
    /// </summary>
    [Fact]
    public void The_list_keeps_the_riskiest_and_merges_close_sightings()
    {
        using var t = new TestRuntime();
        var (_, avoid) = Scout(t);
        ObstacleData Make(Vector3 p, float risk) => new(HitAt(t, p), 0, null) { riskFactor = risk };
        var a = Make(new Vector3(0, 0, -100), 0.9f);
        var b = Make(new Vector3(100, 0, -100), 0.3f);
        var c = Make(new Vector3(-100, 0, -100), 0.6f);
        // Positions are read in slot order, so the comparisons below also check which slot a new
        // sighting took.
        Vector3[] Kept() => avoid.ObstacleDataList.ToArray().Select(o => o.currentPos).ToArray();
        avoid.AddObstacleData(a);
        avoid.AddObstacleData(b);
        avoid.AddObstacleData(c);
        var d = Make(new Vector3(0, 100, -100), 0.5f);
        avoid.AddObstacleData(d);
        Assert.Equal([a.currentPos, d.currentPos, c.currentPos], Kept());
        avoid.AddObstacleData(Make(new Vector3(0, -100, -100), 0.1f));
        Assert.Equal([a.currentPos, d.currentPos, c.currentPos], Kept());
        var near = Make(new Vector3(10, 0, -100), 0.05f);
        avoid.AddObstacleData(near);
        Assert.Equal([near.currentPos, d.currentPos, c.currentPos], Kept());
    }

    /// <summary>
    /// The loop adds atStart + later sightings, so 8, 4 and 2 in the three cases: enough to fill
    /// the list under either limit. The count kept must follow the later limit, whether it was
    /// raised, lowered or started from zero.
    /// </summary>
    [Theory]
    [InlineData(3, 5, 5)]
    [InlineData(3, 1, 1)]
    [InlineData(0, 2, 2)]
    public void A_limit_changed_after_the_start_holds_from_then_on(int atStart, int later, int kept)
    {
        using var t = new TestRuntime();
        var (_, avoid) = Scout(t, a => a.maxObstacleDataPoints = atStart);
        avoid.maxObstacleDataPoints = later;
        // Far apart so none merge, each riskier than the last: every one is kept while there is room,
        // and once the list is full each takes the place of the first less risky one.
        for (int i = 0; i < atStart + later; i++)
            avoid.AddObstacleData(new ObstacleData(new Vector3(i * 100, 0, -100), 0, Vector3.Zero) { riskFactor = 0.1f * (i + 1) });
        Assert.Equal(kept, avoid.ObstacleDataList.Length);
    }

    /// <summary>
    /// The rock drifts 60 units in the second that passes, so the new sighting is far from where
    /// the old one was made. It can match only if the old position is carried along with the
    /// velocity of the rock's body.
    /// </summary>
    [Fact]
    public void A_forgotten_sighting_of_a_drifting_rock_still_merges_with_a_new_sighting_where_it_drifted_to()
    {
        using var t = new TestRuntime();
        var (_, avoid) = Scout(t, a => a.obstacleMemoryTime = 0.5f);
        // Far above the scout's own sweeps: only the sightings handed in below see it.
        var rock = Asteroid(t.Runtime, new Vector3(0, 900, 0), 1f);
        var body = rock.AddComponent<RigidBody>();
        body.Velocity = new Vector3(60, 0, 0);
        var collider = rock.GetComponent<SphereCollider>()!;
        var first = new Vector3(-30, 0, -40);
        avoid.UpdateObstacleData([new RaycastHit { Point = first, Collider = collider }]);
        Assert.True(avoid.ObstacleAvoidanceStrength > 0);

        // A second of frames with nothing new in sight: the sighting fades out and drops from the verdict.
        float sightedAt = avoid.ObstacleDataList[0].raycastHitTime;
        t.Runtime.StepSeconds(1f);
        Assert.Equal(0f, avoid.ObstacleAvoidanceStrength);
        // Uses the time elapsed since the recorded sighting, not a flat second, so the expected
        // point agrees with the clock the behaviour stamped it with.
        var drifted = first + body.Velocity * (t.Runtime.Time.Time - sightedAt);
        avoid.UpdateObstacleData([new RaycastHit { Point = drifted + new Vector3(0, 2, 0), Collider = collider }]);

        var only = Assert.Single(avoid.ObstacleDataList.ToArray());
        // The height is that of the new sighting, 2 units above the drifted point, so the entry
        // holds fresh data and not the old position moved along.
        Assert.Equal(drifted.Y + 2, only.currentPos.Y, 3);
    }

    /// <summary>
    /// Hunter, rock and prey stand in one line along -Z, so straight pursuit leads into the rock.
    /// The case without avoidance proves that the course really is blocked; the interval of 3
    /// checks that sparser sweeps still suffice.
    /// </summary>
    [Theory]
    [InlineData(true, 1)]
    [InlineData(true, 3)]
    [InlineData(false, 1)]
    public void A_fighter_chasing_a_target_behind_an_asteroid_goes_around_it_only_with_avoidance(bool avoidance, int sweepInterval)
    {
        using var t = new TestRuntime();
        var rt = t.Runtime;
        var ship = Create(rt, "Hunter", Vector3.Zero, Red);
        var prey = Create(rt, "Prey", new Vector3(0, 0, -1500), Blue);
        prey.Pilot.EnterVehicle(prey.Vehicle);
        var rockCentre = new Vector3(0, 0, -500);
        const float rockRadius = 40f;
        Asteroid(rt, rockCentre, rockRadius);
        var host = ship.Pilot.SceneObject;
        var behaviours = new List<AIBehaviour>();
        if (avoidance)
            behaviours.Add(host.AddComponent<ObstacleAvoidanceBehaviour>(a =>
            {
                a.obstacleSphereCasts.Add(new ObstacleSphereCast(5f));
                a.obstacleSphereCasts.Add(new ObstacleSphereCast(20f));
                a.sweepInterval = sweepInterval;
            }));
        // Added after avoidance, so the selector receives avoidance first in its list.
        behaviours.Add(host.AddComponent<SpaceshipAttackBehaviour>());
        Fly(ship, [.. behaviours]);

        float closest = float.PositiveInfinity;
        for (int i = 0; i < 60 * 14; i++)
        {
            rt.Step(1f / 60f);
            closest = MathF.Min(closest, Vector3.Distance(ship.Vehicle.Transform.Position, rockCentre));
        }

        // Contact is measured between centres: the rock's 40, the ship's collider radius of 3 and
        // half a unit of slack make 43.5.
        bool hit = closest < rockRadius + 3f + 0.5f;
        Assert.Equal(!avoidance, hit);
        if (avoidance) Assert.True(ship.Vehicle.Transform.Position.Z < rockCentre.Z, "it should get past the rock");
    }

    /// <summary>
    /// With an interval of 3, two of the six ships sweep in each frame. The counts are cumulative,
    /// because a ship that has seen its rock keeps it in the list: 2, 4, then 6.
    /// </summary>
    [Fact]
    public void Staggered_sweeps_give_each_ship_of_a_crowd_its_own_frame()
    {
        using var t = new TestRuntime();
        var rt = t.Runtime;
        var scouts = new List<ObstacleAvoidanceBehaviour>();
        for (int i = 0; i < 6; i++)
        {
            var ship = Create(rt, "Scout" + i, new Vector3(i * 200, 0, 0), Red);
            var avoid = ship.Pilot.SceneObject.AddComponent<ObstacleAvoidanceBehaviour>(a =>
            {
                a.obstacleSphereCasts.Add(new ObstacleSphereCast(5f));
                a.sweepInterval = 3;
            });
            Fly(ship, avoid);
            ship.Body.Velocity = new Vector3(0, 0, -100);
            // At 100 units a second the sweep reaches 300, so a rock at 150 is well inside it. The
            // 200 units between lanes keep a 5 unit cast off the neighbour's rock.
            Asteroid(rt, new Vector3(i * 200, 0, -150), 5f);
            scouts.Add(avoid);
        }
        // Each frame two of the six look ahead; after three frames every one has seen its rock.
        var seen = new List<int>();
        for (int frame = 0; frame < 3; frame++)
        {
            rt.Step(1f / 60f);
            seen.Add(scouts.Count(s => s.ObstacleDataList.Length > 0));
        }
        Assert.Equal([2, 4, 6], seen);
        Assert.All(scouts, s => Assert.True(s.ObstacleAvoidanceStrength > 0));
    }
}
