using System.Numerics;
using Voidwing.Game.AI;
using Voidwing.Game.Combat.Ships;
using Voidwing.Game.Scenes;
using Voidwing.Platform.Physics;
using Voidwing.Vehicles;
using static Voidwing.Game.Tests.AI.Fighters;

namespace Voidwing.Game.Tests.AI;

/// <summary>The game's own fighter and rock: a pilot chasing a target behind a rock it has run into.</summary>
public class RockContactTests
{
    private const float Frame = 1f / 60f;

    [Theory]
    [InlineData(0f, 150f, 18f)]  // rammed head-on into it at full speed
    [InlineData(10f, 150f, 18f)] // a glancing ram
    [InlineData(30f, 150f, 18f)]
    [InlineData(10f, 0f, 0.5f)]  // at rest, nose against it
    public void A_fighter_pushed_against_a_rock_frees_itself_within_two_seconds_and_flies_on(float sideways, float speed, float gap)
    {
        using var t = new TestRuntime();
        var rt = t.Runtime;
        var combat = CombatContent.For(rt);
        var ship = combat.EnemyShip("raider").Instantiate(rt.Scenes.Active, Vector3.Zero, Quaternion.Identity).GetComponent<Vehicle>()!;
        var pilot = combat.EnemyPilot(o => { FighterBrain.AddTo(o); DogfightScene.TuneBrain(o); }).Instantiate(rt.Scenes.Active, Vector3.Zero, Quaternion.Identity);
        pilot.GetComponent<Pilot>()!.EnterVehicle(ship);
        // The outermost of its colliders, the shield bubble, is what meets the rock.
        float hull = ship.SceneObject.GetComponentsInChildren<Collider>().Max(c => c.Bounds.Extents.X);
        var rock = combat.Asteroid.Instantiate(rt.Scenes.Active, Vector3.Zero, Quaternion.Identity);
        rock.Transform.LocalScale = new Vector3(4f);
        float rockRadius = rock.GetComponent<SphereCollider>()!.Radius * 4f;
        // The rock sits on the nose (a little aside), the target far beyond it: the pursuit pushes on into it.
        float ahead = MathF.Sqrt(MathF.Pow(rockRadius + hull + gap, 2) - sideways * sideways);
        var centre = rock.Transform.Position = new Vector3(sideways, 0, -ahead);
        var prey = Create(rt, "Target", new Vector3(0, 0, -1500), combat.PlayerTeam);
        prey.Body.IsKinematic = true;
        prey.Pilot.EnterVehicle(prey.Vehicle);
        ship.Body!.Velocity = new Vector3(0, 0, -speed);

        float touching = 0;
        for (int i = 0; i < 60 * 6; i++)
        {
            rt.Step(Frame);
            if (Vector3.Distance(ship.Transform.Position, centre) - rockRadius < hull + 2f) touching += Frame;
        }
        Assert.True(touching < 2f, $"held against the rock for {touching:0.0} s");
        Assert.True(rt.StepUntil(() => ship.Transform.Position.Z < centre.Z - rockRadius, 60 * 10, Frame), "it should get past the rock");
    }
}
