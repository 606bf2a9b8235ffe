using System.Numerics;
using Voidwing.Game.AI;
using Voidwing.Game.Combat.Ships;
using Voidwing.Game.Tests.AI;
using Voidwing.Platform.Physics;
using Voidwing.Vehicles;
using Voidwing.Vehicles.AI;

namespace Voidwing.Game.Tests.Capital;

/// <summary>The game's capital ships and rocks: a frigate or carrier whose target lies beyond a rock.</summary>
public class CapitalAvoidanceTests
{
    private const float Frame = 1f / 60f;

    [Theory]
    [InlineData("frigate", 0f, true)]
    [InlineData("frigate", 40f, true)]
    [InlineData("carrier", -30f, true)]
    [InlineData("frigate", 0f, false)] // the same course without it: straight into the rock
    public void A_capital_ship_on_a_course_through_a_rock_goes_round_it(string enemy, float aside, bool avoidance)
    {
        using var t = new TestRuntime();
        var rt = t.Runtime;
        var ship = CapitalShips.For(rt).Ship(CombatContent.For(rt).Enemy(enemy)).Instantiate(rt.Scenes.Active, Vector3.Zero, Quaternion.Identity).GetComponent<Vehicle>()!;
        var pilotObject = rt.Create("Capital Pilot");
        var pilot = pilotObject.AddComponent<Pilot>(p => p.team = Fighters.Red);
        var brain = CapitalShips.AddBrain(pilotObject);
        if (!avoidance) brain.behaviours.RemoveAll(b => b is CapitalShipAvoidanceBehaviour);
        pilot.EnterVehicle(ship);
        var rock = CombatContent.For(rt).Asteroid.Instantiate(rt.Scenes.Active, new Vector3(aside, 0, -500), Quaternion.Identity);
        rock.Transform.LocalScale = new Vector3(7f);
        float rockRadius = rock.GetComponent<SphereCollider>()!.Radius * 7f;
        Frigates.Target(rt, new Vector3(0, 0, -1700));
        var hull = ship.SceneObject.GetComponentInChildren<CapsuleCollider>()!;

        float closest = float.PositiveInfinity;
        bool past = false;
        for (int i = 0; i < 60 * 60 && !past; i++)
        {
            rt.Step(Frame);
            // The hull's nearest point to the rock's centre: along its capsule, then its radius off.
            var p = ship.Transform.Position;
            var axis = ship.Transform.Forward * (hull.Height * 0.5f - hull.Radius);
            var toRock = rock.Transform.Position - p;
            float along = Math.Clamp(Vector3.Dot(toRock, Vector3.Normalize(axis)), -axis.Length(), axis.Length());
            float gap = Vector3.Distance(p + Vector3.Normalize(axis) * along, rock.Transform.Position) - hull.Radius - rockRadius;
            closest = MathF.Min(closest, gap);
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
}
