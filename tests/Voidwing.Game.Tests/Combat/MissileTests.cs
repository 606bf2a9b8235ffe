/*
 * Exercises missile combat by building real ships from the game's content in a headless runtime
 * and stepping it frame by frame. Ship places a piloted, kinematic vehicle of a given team, and
 * each test then drives the ships through their components. The first test follows the rack
 * through two launches, one before the lock is complete and one after, then empties and restores
 * it. The second places a blast by hand and compares the health of four ships before and after it.
 */
using System.Numerics;
using Voidwing.Game.Combat;
using Voidwing.Game.Combat.Ships;
using Voidwing.Game.Tests.AI;
using Voidwing.Platform.Scenes;
using Voidwing.Vehicles;
using Voidwing.Vehicles.Health;
using Voidwing.Vehicles.Targets;
using Voidwing.Vehicles.Weapons;

namespace Voidwing.Game.Tests.Combat;

/// <summary>The missile rack of the content's Hornet against a Raider, both the game's own ships.</summary>
public class MissileTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// The batch groups the creation, so the vehicle is already kinematic and piloted when it is
    /// returned. Kinematic bodies keep the ships where the test put them, and the pilot is what
    /// gives the ship its team.
    /// </summary>
    private static Vehicle Ship(Voidwing.Platform.Runtime rt, string enemy, Vector3 position, Team team)
    {
        return rt.Lifecycle.Batch(() =>
        {
            var v = CombatContent.For(rt).EnemyShip(enemy).Instantiate(rt.Scenes.Active, position, Quaternion.Identity).GetComponent<Vehicle>()!;
            v.Body!.IsKinematic = true;
            rt.Create(enemy + " Pilot").AddComponent<Pilot>(p => p.team = team).EnterVehicle(v);
            return v;
        });
    }

    [Fact]
    public void A_missile_flies_unguided_without_a_lock_and_homes_on_a_held_lock_until_its_blast_strikes()
    {
        using var t = new TestRuntime();
        var rt = t.Runtime;
        var hornet = Ship(rt, "hornet", Vector3.Zero, Fighters.Red);
        var raider = Ship(rt, "raider", new Vector3(0, 0, -450), Fighters.Blue);
        raider.SceneObject.AddComponent<Drift>(d => d.velocity = new Vector3(60, 0, 0));
        // One frame lets the weapons select the raider and begin locking. The first shot has to be
        // fired in this state, since Locking rather than Locked is what leaves the missile without
        // a target.
        rt.Step(Frame);
        var rack = hornet.SceneObject.GetComponentInChildren<MissileRack>()!;
        var weapons = hornet.GetComponent<VehicleWeapons>()!;
        var triggers = hornet.GetComponent<TriggerManager>()!;
        Assert.Equal(2, rack.Count);
        Assert.Same(raider.GetComponent<Trackable>(), weapons.SelectedTarget);
        Assert.Equal(LockState.Locking, rack.locker!.LockState);

        var launched = new List<Projectile>();
        rack.launcher!.OnProjectileLaunched += launched.Add;
        triggers.TriggerOnce(1);
        Assert.Single(launched);
        Assert.Null(launched[0].GetComponent<TargetLeader>()!.Target);
        Assert.Equal(1, rack.Count);

        // The lock gets 120 frames of 1/60 s, two seconds, to complete. The second shot must wait
        // for it, or it would fly unguided like the first.
        Assert.True(rt.StepUntil(() => rack.locker.LockState == LockState.Locked, 120, Frame));
        Assert.InRange(rack.locker.LockProgress, 1f, 1f);
        var shield = raider.Health!.Get(HealthType.Shield)!;
        // Shield and hull are summed so that the loss shows whichever of the two absorbs the
        // blast.
        float before = shield.CurrentHealth + raider.Health.Get(HealthType.Hull)!.CurrentHealth;
        triggers.TriggerOnce(1);
        Assert.Equal(2, launched.Count);
        var homing = launched[1];
        Assert.Same(raider.GetComponent<Trackable>(), homing.GetComponent<TargetLeader>()!.Target);
        Assert.Equal(0, rack.Count);

        // The target crosses at 60 units a second; the missile turns after it and its blast lands.
        Assert.True(rt.StepUntil(() => !homing.Flying, 60 * 5, Frame));
        float after = shield.CurrentHealth + raider.Health.Get(HealthType.Hull)!.CurrentHealth;
        Assert.True(after < before - 10f, $"{before} -> {after}");

        // Empty: the trigger launches nothing more until the ship comes back (as a pooled ship does) refilled.
        rt.StepSeconds(1f, Frame);
        triggers.TriggerOnce(1);
        Assert.Equal(2, launched.Count);
        hornet.DestroyVehicle();
        hornet.Restore();
        Assert.Equal(2, rack.Count);
    }

    [Fact]
    public void A_blast_harms_every_ship_in_its_radius_but_spares_the_one_that_fired()
    {
        using var t = new TestRuntime();
        var rt = t.Runtime;
        var hornet = Ship(rt, "hornet", Vector3.Zero, Fighters.Red);
        var near = Ship(rt, "raider", new Vector3(0, 0, -300), Fighters.Blue);
        // The offsets are multiples of the blast radius, measured from the near raider where the
        // blast goes off: 0.6 radii lies inside it and 3 radii outside, whatever the radius is set
        // to.
        var beside = Ship(rt, "raider", new Vector3(Missiles.BlastRadius * 0.6f, 0, -300), Fighters.Blue);
        var far = Ship(rt, "raider", new Vector3(Missiles.BlastRadius * 3f, 0, -300), Fighters.Blue);
        rt.Step(Frame);
        float Health(Vehicle v) => v.Health!.Get(HealthType.Shield)!.CurrentHealth + v.Health.Get(HealthType.Hull)!.CurrentHealth;
        float nearBefore = Health(near), besideBefore = Health(beside), farBefore = Health(far), ownBefore = Health(hornet);

        var blast = Missiles.For(rt).Missile(50f, player: false).Instantiate(rt.Scenes.Active, Vector3.Zero, Quaternion.Identity);
        var emitter = blast.GetComponent<DamageEmitter>()!;
        // The emitter has to know its firing ship before the hit is reported. Calling
        // RaycastHitDamage directly then sets off the damage at the near raider without flying a
        // missile there.
        emitter.SetRootTransform(hornet.SceneObject);
        blast.Transform.Position = near.Transform.Position;
        emitter.RaycastHitDamage(near.Transform.Position, near.SceneObject);

        Assert.True(Health(near) < nearBefore);
        Assert.True(Health(beside) < besideBefore);
        Assert.Equal(farBefore, Health(far));
        Assert.Equal(ownBefore, Health(hornet));
    }
}
