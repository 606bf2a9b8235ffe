/*
 * Sends an AI-piloted capital ship from the origin along negative Z towards a target behind an
 * asteroid and watches how it copes. Spawn builds the ship and its brain, Rock places a scaled
 * asteroid, and each test adds the target before stepping the simulation. One test follows the
 * smallest gap between hull and rock, the other counts avoidance frames and the shots fired during
 * them.
 */
using System.Numerics;
using Voidwing.Game.AI;
using Voidwing.Game.Combat.Ships;
using Voidwing.Game.Tests.AI;
using Voidwing.Platform.Physics;
using Voidwing.Vehicles;
using Voidwing.Vehicles.AI;
using Voidwing.Vehicles.Weapons;

namespace Voidwing.Game.Tests.Capital;

/// <summary>The game's capital ships and rocks: a frigate or carrier whose target lies beyond a rock.</summary>
public class CapitalAvoidanceTests
{
    private const float Frame = 1f / 60f;

    private static (Vehicle Ship, AIBehaviourSelector Brain) Spawn(Voidwing.Platform.Runtime rt, string enemy, bool avoidance = true)
    {
        var ship = CapitalShips.For(rt).Ship(CombatContent.For(rt).Enemy(enemy)).Instantiate(rt.Scenes.Active, Vector3.Zero, Quaternion.Identity).GetComponent<Vehicle>()!;
        var pilotObject = rt.Create("Capital Pilot");
        var pilot = pilotObject.AddComponent<Pilot>(p => p.team = Fighters.Red);
        var brain = CapitalShips.AddBrain(pilotObject);
        // Taken out before the pilot boards, so the ship is never flown with it; the other
        // behaviours keep their order.
        if (!avoidance) brain.behaviours.RemoveAll(b => b is CapitalShipAvoidanceBehaviour);
        pilot.EnterVehicle(ship);
        return (ship, brain);
    }

    private static (Voidwing.Platform.Scenes.SceneObject Rock, float Radius) Rock(Voidwing.Platform.Runtime rt, Vector3 at, float scale)
    {
        var rock = CombatContent.For(rt).Asteroid.Instantiate(rt.Scenes.Active, at, Quaternion.Identity);
        rock.Transform.LocalScale = new Vector3(scale);
        // The collider's radius is in local units, so the uniform scale turns it into the world
        // radius the gap is measured with.
        return (rock, rock.GetComponent<SphereCollider>()!.Radius * scale);
    }

    [Theory]
    [InlineData("frigate", 0f, true)]
    [InlineData("frigate", 40f, true)]
    [InlineData("carrier", -30f, true)]
    [InlineData("frigate", 0f, false)] // the same course without it: straight into the rock
    public void A_capital_ship_on_a_course_through_a_rock_goes_round_it(string enemy, float aside, bool avoidance)
    {
        using var t = new TestRuntime();
        var rt = t.Runtime;
        var (ship, brain) = Spawn(rt, enemy, avoidance);
        var (rock, rockRadius) = Rock(rt, new Vector3(aside, 0, -500), 7f);
        Frigates.Target(rt, new Vector3(0, 0, -1700));
        var hull = ship.SceneObject.GetComponentInChildren<CapsuleCollider>()!;

        float closest = float.PositiveInfinity;
        bool past = false;
        // At most 3600 frames, a minute of flight; the loop ends early once the ship is past.
        for (int i = 0; i < 60 * 60 && !past; i++)
        {
            rt.Step(Frame);
            // The hull's nearest point to the rock's centre: along its capsule, then its radius off.
            var p = ship.Transform.Position;
            // Half the capsule's straight part, along the ship's nose: a height of 100 and a
            // radius of 10 give a vector 40 long.
            var axis = ship.Transform.Forward * (hull.Height * 0.5f - hull.Radius);
            var toRock = rock.Transform.Position - p;
            // Clamping keeps the nearest point on the hull. With a half length of 40, a rock 500
            // ahead gives 40, the nose end, and one straight abeam gives 0.
            float along = Math.Clamp(Vector3.Dot(toRock, Vector3.Normalize(axis)), -axis.Length(), axis.Length());
            float gap = Vector3.Distance(p + Vector3.Normalize(axis) * along, rock.Transform.Position) - hull.Radius - rockRadius;
            closest = MathF.Min(closest, gap);
            // Flight runs towards negative Z, so past means a whole hull height beyond the rock's
            // far side, with no part left alongside it.
            past = p.Z < rock.Transform.Position.Z - rockRadius - hull.Height;
        }
        if (!avoidance)
        {
            Assert.True(closest < 1f, $"without avoidance it should meet the rock, came within {closest:0}");
            return;
        }
        Assert.True(past, $"it should get past the rock; it is at {ship.Transform.Position}");
        Assert.True(closest > 5f, $"its hull came within {closest:0.0} of the rock");
        // Going round, it still heads on for its target beyond.
        Assert.True(MathF.Abs(ship.Transform.Position.X) < 400f, $"it strayed to {ship.Transform.Position}");
    }

    [Fact]
    public void Going_round_a_rock_within_reach_of_its_target_the_turrets_keep_firing()
    {
        using var t = new TestRuntime();
        var rt = t.Runtime;
        var (ship, brain) = Spawn(rt, "frigate");
        Rock(rt, new Vector3(0, 0, -300), 5f);
        Frigates.Target(rt, new Vector3(0, 0, -850));
        int shots = 0, avoiding = 0;
        // Only launches made while avoidance holds the helm count, so shots from the ordinary
        // attack run cannot satisfy the test.
        foreach (var gun in ship.SceneObject.GetComponentsInChildren<ProjectileLauncher>(true))
            gun.OnProjectileLaunched += _ => { if (brain.CurrentBehaviour is CapitalShipAvoidanceBehaviour) shots++; };
        for (int i = 0; i < 60 * 20; i++)
        {
            rt.Step(Frame);
            if (brain.CurrentBehaviour is CapitalShipAvoidanceBehaviour) avoiding++;
        }
        // More than a second of avoidance is needed first, or the shot count would say little.
        Assert.True(avoiding > 60, $"it went round the rock for only {avoiding} frames");
        Assert.True(shots > 0, "the turrets fell silent while the helm went round the rock");
    }
}
