/*
 * Covers mission difficulty from content to cockpit: the limits enforced when missions.json is
 * loaded, and the way a pilot's difficulty changes the guns and firing rhythm of the ship it
 * boards. Both tests start from the embedded content, so they follow the shipped values and
 * compare against stock figures read at run time.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Voidwing.Game.AI;
using Voidwing.Game.Combat;
using Voidwing.Game.Combat.Ships;
using Voidwing.Game.Content;
using Voidwing.Vehicles;
using Voidwing.Vehicles.Weapons;

namespace Voidwing.Game.Tests.Combat;

public class DifficultyTests
{
    [Fact]
    public void The_first_mission_is_gentler_than_stock_and_a_difficulty_out_of_range_is_refused_by_name()
    {
        var first = ContentLoader.LoadEmbedded().Missions.First(m => m.id == "first_contact");
        Assert.True(first.plan.difficulty.enemyAccuracy < 1f);
        Assert.True(first.plan.difficulty.aggression < 1f);

        var files = ContentLoader.ReadEmbeddedFiles();
        var root = JsonNode.Parse(files["missions.json"])!.AsObject();
        // Only the in-memory copy is changed. 5 exceeds the maximum of 2, and the error must name
        // the file, the mission and the field.
        root["missions"]![0]!["difficulty"]!["enemyAccuracy"] = 5;
        files["missions.json"] = root.ToJsonString();
        var e = Assert.Throws<ContentException>(() => ContentLoader.Load(files));
        Assert.Contains(e.Errors, m => m.StartsWith("missions.json: ") && m.Contains("first_contact") && m.Contains("field 'enemyAccuracy' must be at most 2"));
    }

    [Fact]
    public void A_pilot_tunes_the_guns_of_each_ship_it_flies_from_their_stock_aim_once()
    {
        using var test = new TestRuntime();
        var rt = test.Runtime;
        var combat = CombatContent.For(rt);
        var pilotObject = combat.EnemyPilot(o =>
        {
            FighterBrain.AddTo(o);
            PilotDifficulty.AddTo(o, new Voidwing.Game.Progression.MissionDifficulty { enemyAccuracy = 0.5f, aggression = 0.5f });
        }).Instantiate(rt.Scenes.Active, Vector3.Zero, Quaternion.Identity);
        var attack = pilotObject.GetComponent<SpaceshipAttackBehaviour>()!;
        float pause = attack.maxPrimaryFiringPause, period = attack.maxPrimaryFiringPeriod;
        var ship = combat.EnemyShip("raider").Instantiate(rt.Scenes.Active, Vector3.Zero, Quaternion.Identity).GetComponent<Vehicle>()!;
        rt.Step(1f / 60f);
        var assist = ship.GetComponentInChildren<AimAssist>(includeInactive: true)!;
        // Read before the pilot boards, because boarding is what changes the angle.
        float stock = assist.aimAssistAngle;
        var pilot = pilotObject.GetComponent<Pilot>()!;
        pilot.EnterVehicle(ship);
        rt.Step(1f / 60f);
        Assert.Equal(stock * 0.5f, assist.aimAssistAngle, 4);
        Assert.True(ship.GetComponentInChildren<ProjectileLauncher>(includeInactive: true)!.maxSpreadAngle > 0);
        // An aggression of 0.5 works in opposite directions: pauses are divided by it and double,
        // while firing periods are multiplied by it and halve.
        Assert.Equal(pause * 2f, attack.maxPrimaryFiringPause, 4);
        Assert.Equal(period * 0.5f, attack.maxPrimaryFiringPeriod, 4);

        // The same ship flown again (a pooled ship in the next wave) starts from its stock aim.
        pilot.ExitVehicle();
        rt.Step(1f / 60f);
        pilot.EnterVehicle(ship);
        rt.Step(1f / 60f);
        // Tuning on top of the already tuned angle would leave a quarter of the stock value here.
        Assert.Equal(stock * 0.5f, assist.aimAssistAngle, 4);
    }
}
