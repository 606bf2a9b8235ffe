/*
 * Runs the frigate and the carrier with the combat content the game defines, and checks their
 * gunnery, turret damage and fighter handling. Capital looks up a ship template by enemy name, and
 * Spawn places it with a seated pilot that has the capital ship brain. The tests then step frames
 * until a state is reached or a frame limit runs out, so a limit of 60 * 90 means 90 seconds of
 * game time. The deck test uses a plain drifting object in place of a carrier, which leaves the
 * lander alone to be judged.
 */
using System.Numerics;
using Voidwing.Game.AI;
using Voidwing.Game.Combat;
using Voidwing.Game.Combat.Ships;
using Voidwing.Game.Tests.AI;
using Voidwing.Platform.Maths;
using Voidwing.Platform.Scenes;
using Voidwing.Vehicles;
using Voidwing.Vehicles.Health;
using Voidwing.Vehicles.Targets;
using Voidwing.Vehicles.Weapons;

namespace Voidwing.Game.Tests.Capital;

/// <summary>The game's own frigate and carrier, with their turrets, pilot and hangar.</summary>
public class ArmedCapitalShipTests
{
    private const float Frame = 1f / 60f;

    private static void Near(Vector3 expected, Vector3 actual, float tolerance) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    private static Template Capital(Voidwing.Platform.Runtime rt, string enemy) =>
        CapitalShips.For(rt).Ship(CombatContent.For(rt).Enemy(enemy));

    /// <summary>
    /// The brain goes onto the pilot's object before the pilot enters, so the ship already has its
    /// behaviours when it is occupied. The team comes from the pilot, not from the template.
    /// </summary>
    private static Vehicle Spawn(Voidwing.Platform.Runtime rt, Template ship, Vector3 position, Quaternion rotation, Team team)
    {
        return rt.Lifecycle.Batch(() =>
        {
            var vehicle = ship.Instantiate(rt.Scenes.Active, position, rotation).GetComponent<Vehicle>()!;
            var pilotObject = rt.Create("Capital Pilot");
            var pilot = pilotObject.AddComponent<Pilot>(p => p.team = team);
            CapitalShips.AddBrain(pilotObject);
            pilot.EnterVehicle(vehicle);
            return vehicle;
        });
    }

    [Fact]
    public void The_frigate_closes_on_a_target_holding_still_and_its_turrets_fire_on_it()
    {
        using var t = new TestRuntime();
        var rt = t.Runtime;
        // Off the nose by 30 degrees, so the frigate has to turn as well as close in.
        var targetPos = Vector3.Transform(new Vector3(0, 0, -1400), MathX.AngleAxis(30f, Vector3.UnitY));
        Frigates.Target(rt, targetPos);
        var frigate = Spawn(rt, Capital(rt, "frigate"), Vector3.Zero, Quaternion.Identity, Fighters.Red);
        var weapons = frigate.GetComponent<VehicleWeapons>()!;
        Assert.Equal(CapitalShips.FrigateTurrets.Length, weapons.GimbaledWeapons.Count);
        // A launcher counts as a turret gun when a gimbal sits on it or above it in the hierarchy,
        // which leaves fixed guns out of the shot count. Inactive objects are searched too.
        var turretGuns = frigate.SceneObject.GetComponentsInChildren<ProjectileLauncher>(true)
            .Where(l => l.SceneObject.GetComponentInParent<TargetingGimbal>() != null).ToList();
        int shots = 0;
        foreach (var gun in turretGuns) gun.OnProjectileLaunched += _ => shots++;

        // Within a minute and a half it has come in, turned side-on and opened up: the broadside
        // distance sits inside the guns' reach, so the orbit it settles into is within range.
        Assert.True(rt.StepUntil(() => shots >= 20, 60 * 90, Frame), $"{shots} shots, {Vector3.Distance(frigate.Transform.Position, targetPos):0} units off");
        float distance = Vector3.Distance(frigate.Transform.Position, targetPos);
        // The lower bound shows that it stops short of running into the target, the upper one that
        // it settles with a fifth of the turret range to spare.
        Assert.InRange(distance, 200f, CapitalShips.TurretRange * 0.8f);
        // The shots go where the target is.
        var behaviour = rt.Scenes.FindFirst<CapitalShipCombatBehaviour>()!;
        Assert.True(behaviour.GetPrimaryFiringSolutionQuality() > 0.5f);
    }

    [Fact]
    public void A_turret_shot_out_falls_silent_and_leaves_the_targets_until_the_ship_is_restored()
    {
        using var t = new TestRuntime();
        var rt = t.Runtime;
        var frigate = Spawn(rt, Capital(rt, "frigate"), Vector3.Zero, Quaternion.Identity, Fighters.Red);
        rt.Step(Frame);
        var weapons = frigate.GetComponent<VehicleWeapons>()!;
        var turret = frigate.SceneObject.GetComponentsInChildren<TurretHealth>(true).First();
        var marker = turret.GetComponent<Trackable>()!;
        Assert.True(RadarRegistry.For(rt).Contains(marker));
        // The turret is in the radar registry and so can be tracked, but automatic selection is
        // not meant to pick it.
        Assert.False(marker.autoSelectable);

        // One point more than the full armour, so a single hit is enough to knock the turret out.
        turret.armour!.Damage(CapitalShips.TurretArmour + 1, turret.Transform.Position, DamageSourceType.EnergyProjectile, null);

        Assert.False(turret.Working);
        // Losing a turret must not count as losing the ship.
        Assert.False(frigate.Destroyed);
        Assert.False(turret.launcher!.IsActiveAndEnabled);
        Assert.False(RadarRegistry.For(rt).Contains(marker));
        // The dead turret also leaves the gimbaled weapons, so code that goes through that list no
        // longer sees it; the restore below must bring the count back.
        Assert.Equal(CapitalShips.FrigateTurrets.Length - 1, weapons.GimbaledWeapons.Count);

        // The checks follow both calls, the one on the vehicle and the one on its health, so they
        // cover the two together and not either alone.
        frigate.Restore();
        frigate.Health!.RestoreAll();
        Assert.True(turret.Working);
        Assert.True(RadarRegistry.For(rt).Contains(marker));
        Assert.Equal(CapitalShips.FrigateTurrets.Length, weapons.GimbaledWeapons.Count);
    }

    [Fact]
    public void A_fighter_on_a_moving_deck_rides_along_and_launches_above_its_pad()
    {
        using var t = new TestRuntime();
        var rt = t.Runtime;
        var deck = rt.Create("Deck");
        deck.AddComponent<Drift>(d => d.velocity = new Vector3(0, 0, -30));
        var fighter = Fighters.Create(rt, "Fighter", new Vector3(0, 6, 0), Fighters.Red);
        // Launching lifts the fighter by 18 - 6 = 12 units, from 6 to 18 above the deck. It takes
        // a second, in which the deck travels 30 units, so a launch that ignored the deck would
        // miss the last check by far.
        var lander = fighter.Vehicle.SceneObject.AddComponent<ShipLander>(l => { l.launchHeight = 18; l.landedHeight = 6; l.launchTime = 1f; });
        // The deck is still at the origin without rotation, so this point is the same in the world
        // and in the deck's frame.
        lander.SetLanded(deck.Transform, new Vector3(0, 6, 0), Quaternion.Identity);

        rt.StepSeconds(1f, Frame);
        Assert.Equal(ShipLanderState.Landed, lander.CurrentState);
        // While landed the body is kinematic, so forces do not push it off the pad; launching has
        // to hand it back to physics.
        Assert.True(fighter.Body.IsKinematic);
        // Within one frame of deck travel: the deck moves in the frame, the fighter follows in the physics step.
        Near(new Vector3(0, 6, 0), deck.Transform.InverseTransformPoint(fighter.Vehicle.Transform.Position), 1.2f);

        lander.Launch();
        // 120 frames are two seconds, twice the launch time.
        Assert.True(rt.StepUntil(() => lander.CurrentState == ShipLanderState.Launched, 120, Frame));
        Assert.False(fighter.Body.IsKinematic);
        // Lifted by launch height minus landed height in the deck's frame, though the deck moved on meanwhile.
        Near(new Vector3(0, 18, 0), deck.Transform.InverseTransformPoint(fighter.Vehicle.Transform.Position), 1.2f);
    }

    [Fact]
    public void The_carrier_launches_fighters_from_its_deck_and_takes_a_damaged_one_back_for_repair()
    {
        using var t = new TestRuntime();
        var rt = t.Runtime;
        var carrier = Spawn(rt, Capital(rt, "carrier"), Vector3.Zero, Quaternion.Identity, CombatContent.For(rt).EnemyTeam);
        var hangar = carrier.GetComponent<CarrierHangar>()!;
        // A bay that has no lander yet compares as not launched, so the wait goes on until each
        // bay has been filled and its fighter has left.
        Assert.True(rt.StepUntil(() => hangar.Bays.All(b => b.lander?.CurrentState == ShipLanderState.Launched), 60 * 20, Frame));
        Assert.Equal(CapitalShips.CarrierPads.Length, hangar.Launched);
        // The fighters sat on the deck, not inside the hull: their launches leave the carrier where it flies.
        Assert.InRange(carrier.Transform.Position.Y, -1f, 1f);
        var bay = hangar.Bays[0];
        var raider = bay.ship!;
        Assert.Equal("Raider", raider.Identifier);
        Assert.Same(bay.pilot, raider.Occupant);

        var hull = raider.Health!.Get(HealthType.Hull)!;
        // Leaves a fifth of the hull: the fighter survives, but is damaged enough to be called
        // back.
        hull.Damage(hull.HealthCapacity * 0.8f, raider.Transform.Position, DamageSourceType.EnergyProjectile, null);
        Assert.True(rt.StepUntil(() => bay.lander!.CurrentState == ShipLanderState.Landed, 60 * 40, Frame), $"{Vector3.Distance(raider.Transform.Position, bay.pad.Position):0} units from its pad");
        // The pad moves with the carrier, so the expected place is worked out from its present
        // position, raised by the landed height along the carrier's own up axis.
        Near(bay.pad.Position + carrier.Transform.Up * hangar.landedHeight, raider.Transform.Position, 1f);
        // Repaired on deck, then off again.
        Assert.True(rt.StepUntil(() => bay.lander!.CurrentState == ShipLanderState.Launching, 60 * 20, Frame));
        // Checked as the launch begins, so the repair must be complete before the fighter leaves
        // the pad.
        Assert.Equal(hull.HealthCapacity, hull.CurrentHealth);
        Assert.True(rt.StepUntil(() => bay.lander!.CurrentState == ShipLanderState.Launched, 60 * 5, Frame));
        // The same vehicle flies again, not a replacement, and the launched count is back at one
        // for each pad.
        Assert.Same(raider, bay.ship);
        Assert.Equal(CapitalShips.CarrierPads.Length, hangar.Launched);
        Assert.InRange(carrier.Transform.Position.Y, -1f, 1f);

        // A carrier going down takes the fighters on its deck with it.
        bay.lander!.SetLanded(carrier.Transform, raider.Transform.Position, raider.Transform.Rotation);
        carrier.DestroyVehicle();
        Assert.True(raider.Destroyed);
    }
}
