/*
 * Checks how a ship's module mount creates, selects and swaps modules, and how linkers carry the
 * player's stats into whatever is mounted. Small templates build the modules, and Ship assembles a
 * vehicle with one mount whose setup a callback supplies. The mount starts on the first step after
 * that, so stats and mount settings have to be in place before it, and results are read after it.
 * Tests of player stats run in a Flow, whose Manager holds the stats, while the others use a plain
 * TestRuntime. The last test checks the missile steering formula alone, without a scene.
 */
using System.Numerics;
using Voidwing.Game.Combat;
using Voidwing.Platform;
using Voidwing.Platform.Diagnostics;
using Voidwing.Platform.Scenes;
using Voidwing.Vehicles;
using Voidwing.Vehicles.Health;
using Voidwing.Vehicles.Modules;
using Voidwing.Vehicles.Propulsion;
using Voidwing.Vehicles.Weapons;

namespace Voidwing.Game.Tests.Combat;

/// <summary>
/// xUnit does not run test classes of one collection in parallel, which keeps tests that set stats
/// on the game state manager from overlapping.
/// </summary>
[Collection(GameStateManagerCollection.Name)]
public class ModuleMountTests
{
    /// <summary>
    /// The extra callback runs after the Module component is added and before the object is
    /// returned, so each instance comes out with its type and its working parts together.
    /// </summary>
    private static Template ModuleTemplate(string name, ModuleType type, Action<SceneObject>? extra = null) => new(name, scene =>
    {
        var o = scene.Create(name);
        o.AddComponent<Module>(m => m.moduleTypeId = (int)type);
        extra?.Invoke(o);
        return o;
    });

    /// <summary>
    /// The gun's own damage and angle default to 3 and 2, values that differ from the stats set in
    /// these tests, so an assertion can tell whether a stat replaced them. Without a shot template
    /// the launcher has no projectile to fire, which is enough for tests that just read settings.
    /// </summary>
    private static Template Gun(string name, float ownDamage = 3, float ownAngle = 2, Template? shot = null) => ModuleTemplate(name, ModuleType.GunWeapon, o =>
    {
        o.AddComponent<ProjectileLauncher>(l =>
        {
            l.damageStat = ownDamage;
            l.isPlayerWeapon = true;
            l.projectilePrefab = shot;
        });
        o.AddComponent<AimAssist>(a => a.aimAssistAngle = ownAngle);
    });

    /// <summary>A ship whose mount is configured by <paramref name="configure"/>; the ship first runs on the next frame.</summary>
    private static (Vehicle Ship, ModuleMount Mount) Ship(Runtime runtime, Action<SceneObject, ModuleMount> configure)
    {
        Vehicle ship = null!;
        ModuleMount mount = null!;
        // The callback gets the root as well as the mount because some tests add engines, health
        // or weapons to the ship itself. Both locals are assigned inside the batch, which has
        // finished by the time they are returned.
        runtime.Lifecycle.Batch(() =>
        {
            var root = runtime.Create("Ship");
            ship = root.AddComponent<Vehicle>();
            var m = root.CreateChild("Mount");
            mount = m.AddComponent<ModuleMount>();
            configure(root, mount);
        });
        return (ship, mount);
    }

    /// <summary>
    /// Three thresholds split the damage stat into four bands, one for each of up to four variants,
    /// in the order they are passed. The linker sits on the mount's own object and is captured from
    /// the callback, so it is set before the tuple is built.
    /// </summary>
    private static (Vehicle, ModuleMount, WeaponModuleLinker) PlayerGunShip(Runtime runtime, params Template[] variants)
    {
        WeaponModuleLinker linker = null!;
        var (ship, mount) = Ship(runtime, (_, m) =>
        {
            m.isPlayerMount = true;
            m.mountableTypes.Add(ModuleType.GunWeapon);
            m.defaultModulePrefabs.AddRange(variants);
            linker = m.SceneObject.AddComponent<WeaponModuleLinker>(l => l.weaponTresholds = [10, 20, 30]);
        });
        return (ship, mount, linker);
    }

    /// <summary>
    /// The variant index equals the number of thresholds strictly below the damage. With 10, 20 and
    /// 30, a damage of 10 passes none and gives 0, 10.5 passes one and gives 1, 30 passes two and
    /// gives 2, and 31 passes all three and gives 3.
    /// </summary>
    [Theory]
    [InlineData(10f, 0)]
    [InlineData(10.5f, 1)]
    [InlineData(30f, 2)]
    [InlineData(31f, 3)]
    public void ThePlayersDamageStatPicksTheWeaponVariantOfItsBand(float damage, int variant)
    {
        using var f = new Flow(GameState.Gameplay, Flow.Record(GameState.Gameplay));
        f.Manager.damage = damage;
        var (_, mount, _) = PlayerGunShip(f.Runtime, Gun("V0"), Gun("V1"), Gun("V2"), Gun("V3"));
        f.Runtime.Step(Flow.Frame);

        Assert.Equal(variant, mount.MountedModuleIndex);
        Assert.Equal(4, mount.MountableModules.Count);
        // All four variants are instantiated up front, and selection works by activation: the
        // mounted one is active and the other three are not.
        for (int i = 0; i < 4; i++) Assert.Equal(i == variant, mount.MountableModules[i].createdModule.SceneObject.ActiveSelf);
    }

    [Fact]
    public void ZeroStatsMountTheFirstVariantAndLeaveTheWeaponsOwnSettings()
    {
        using var f = new Flow(GameState.Gameplay, Flow.Record(GameState.Gameplay));
        // With the stats reset, the linker must leave the launcher's 3 and the aim assist's 2
        // alone. Writing the stats through without that condition would give a gun that does no
        // damage.
        f.Manager.ResetStats();
        var (_, mount, _) = PlayerGunShip(f.Runtime, Gun("V0", ownDamage: 3, ownAngle: 2), Gun("V1"));
        f.Runtime.Step(Flow.Frame);

        var module = mount.Module()!;
        Assert.Equal(0, mount.MountedModuleIndex);
        Assert.Equal(3f, module.GetComponent<ProjectileLauncher>()!.DamageStat);
        Assert.Equal(2f, module.GetComponent<AimAssist>()!.AimAssistAngle);
    }

    [Fact]
    public void DamageAndAccuracyStatsReachEveryShotAndTheAimAssistWhileMounted()
    {
        using var f = new Flow(GameState.Gameplay, Flow.Record(GameState.Gameplay));
        // The mounted gun is expected to show stat times multiplier: 25 * 1.5 = 37.5 damage and 4
        // * 2 = 8 degrees of aim assist.
        f.Manager.damage = 25;
        f.Manager.damageMultiplier = 1.5f;
        f.Manager.accuracy = 4;
        f.Manager.accuracyMultiplier = 2;
        var shot = new Template("Shot", scene =>
        {
            var o = scene.Create("Shot");
            o.AddComponent<Projectile>();
            o.AddComponent<DamageEmitter>(e =>
            {
                e.healthTypeDamageValues.Add(new HealthTypeDamageValue(HealthType.Shield, 1));
                e.healthTypeDamageValues.Add(new HealthTypeDamageValue(HealthType.Hull, 1));
            });
            return o;
        });
        // V2 alone has a shot and an own angle of 5. The launched projectile and a startAngle of 5
        // therefore both show that V2 is the variant mounted.
        var (_, mount, linker) = PlayerGunShip(f.Runtime, Gun("V0"), Gun("V1"), Gun("V2", ownAngle: 5, shot: shot));
        f.Runtime.Step(Flow.Frame);

        var gun = mount.Module()!;
        var launcher = gun.GetComponent<ProjectileLauncher>()!;
        Assert.Equal((37.5f, 8f, 5f), (launcher.DamageStat, gun.GetComponent<AimAssist>()!.AimAssistAngle, linker.startAngle));
        Projectile? fired = null;
        launcher.OnProjectileLaunched += p => fired = p;
        launcher.Fire();
        var values = fired!.GetComponent<DamageEmitter>()!.HealthTypeDamageValues;
        // Both entries of the shot start at 1. The shield entry takes the launcher's 37.5 and the
        // hull entry keeps its 1.
        Assert.Equal((37.5f, 1f), (values[0].DamageValue, values[1].DamageValue));

        // Cycling forward from the last of three variants unmounts V2. The linker has to put back
        // the angle it saved in startAngle, or the stat's 8 would stay on the gun after it is put
        // away.
        mount.Cycle(true);
        Assert.Equal(5f, gun.GetComponent<AimAssist>()!.AimAssistAngle); // unmounted: its own angle back
    }

    [Fact]
    public void AGunCycledInUnderAHeldTriggerFiresAtItsRateHoweverLongTheWeaponsSatIdle()
    {
        using var test = new TestRuntime();
        var rt = test.Runtime;
        var shot = new Template("Shot", scene =>
        {
            var o = scene.Create("Shot");
            o.AddComponent<Projectile>();
            return o;
        });
        TriggerManager triggers = null!;
        VehicleWeapons weapons = null!;
        var (_, mount) = Ship(rt, (root, m) =>
        {
            m.mountableTypes.Add(ModuleType.GunWeapon);
            m.defaultModulePrefabs.AddRange([Gun("A", shot: shot), Gun("B", shot: shot)]);
            // Starting with nothing mounted lets the trigger be held for a while before any gun is
            // there to answer it.
            m.mountFirstAvailableModuleAtStart = false;
            triggers = root.AddComponent<TriggerManager>();
            weapons = root.AddComponent<VehicleWeapons>();
        });
        var fired = new List<string>();
        rt.StepSeconds(1f);
        // Unmounted guns are inactive, so the search must include inactive objects to subscribe to
        // both. The subscription waits until the first second has passed because the mount creates
        // the guns when it starts.
        foreach (var l in mount.SceneObject.GetComponentsInChildren<ProjectileLauncher>(includeInactive: true))
            l.OnProjectileLaunched += _ => fired.Add(l.Name);
        triggers.StartTriggeringAtIndex(0);
        rt.StepSeconds(0.5f);
        Assert.Empty(fired);

        mount.Cycle(true);
        rt.StepSeconds(1f);
        Assert.Equal("A", Assert.Single(weapons.Launchers).Name);
        // At five shots a second, one second gives five, or six when a shot falls on each end. The
        // guns have sat idle for 1.5 s by now; if that time counted towards the rate, some seven
        // more shots would come out at once and break the upper bound.
        Assert.InRange(fired.Count(n => n == "A"), 5, 6); // five a second

        mount.Cycle(true);
        rt.StepSeconds(1f);
        // A's total must stay within the same range after B's second, which shows that A stopped
        // firing when it was cycled out while the trigger stayed down.
        Assert.InRange(fired.Count(n => n == "A"), 5, 6);
        Assert.InRange(fired.Count(n => n == "B"), 5, 6);
        Assert.Equal("B", Assert.Single(weapons.Launchers).Name);

        int before = fired.Count;
        triggers.StopTriggeringAtIndex(0);
        rt.StepSeconds(1f);
        Assert.Equal(before, fired.Count);
    }

    [Fact]
    public void CyclingWrapsBothWaysAndDoesNothingWithOneModule()
    {
        using var test = new TestRuntime();
        var (_, mount) = Ship(test.Runtime, (_, m) =>
        {
            m.mountableTypes.Add(ModuleType.GunWeapon);
            m.defaultModulePrefabs.AddRange([Gun("A"), Gun("B"), Gun("C")]);
            m.mountFirstAvailableModuleAtStart = false;
        });
        test.Runtime.Step(0.02f);
        var log = new List<string>();
        mount.onModuleMounted += m => log.Add("+" + m.Name);
        mount.onModuleUnmounted += m => log.Add("-" + m.Name);
        Assert.Null(mount.Module());

        // With nothing mounted, cycling backward goes to the last module, index 2. Cycling forward
        // from there wraps to 0.
        mount.Cycle(false);
        Assert.Equal(2, mount.MountedModuleIndex);
        mount.Cycle(true);
        Assert.Equal(0, mount.MountedModuleIndex);
        mount.MountModule(0);
        mount.MountModule(7);
        // The log traces each call: the first Cycle gives +C and the second -C, +A. MountModule(0)
        // on the module already mounted takes it off and puts it back, giving -A, +A. Index 7 lies
        // outside the list, so the call just unmounts, giving the last -A.
        Assert.Equal(["+C", "-C", "+A", "-A", "+A", "-A"], log);
        Assert.Null(mount.Module());

        mount.ClearMountableModules();
        var solo = ModuleTemplate("Solo", ModuleType.GunWeapon).Instantiate(test.Runtime.Scenes.Active).GetComponent<Module>()!;
        mount.AddMountableModule(solo, null, true);
        // With a single entry there is nothing to move on to, so the index stays 0 and the module
        // stays mounted.
        mount.Cycle(true);
        Assert.Equal(0, mount.MountedModuleIndex);
        Assert.Same(solo, mount.Module());
        Assert.True(solo.IsMounted);
    }

    [Fact]
    public void RefusedTypesAreSkippedWithTheirWarningAndChildModulesComeFirst()
    {
        using var test = new TestRuntime();
        var (_, mount) = Ship(test.Runtime, (_, m) =>
        {
            m.mountableTypes.Add(ModuleType.GunWeapon);
            // The list mixes two guns with a shield the mount does not accept and a null entry.
            // Both of those must be passed over without stopping the guns around them from being
            // created.
            m.defaultModulePrefabs.AddRange([Gun("A"), ModuleTemplate("Shield", ModuleType.ShieldModule), null, Gun("B")]);
            var child = m.SceneObject.CreateChild("Adopted");
            child.Transform.LocalPosition = new Vector3(3, 0, 0);
            child.AddComponent<Module>(x => x.moduleTypeId = (int)ModuleType.GunWeapon);
            m.SceneObject.CreateChild("Misfit").AddComponent<Module>(x => x.moduleTypeId = (int)ModuleType.SpeedModule);
        });
        test.Runtime.Step(0.02f);

        // Modules already under the mount are listed ahead of those made from templates, so the
        // adopted child gets index 0 and is the one mounted. It has no prefab, and its offset of 3
        // is reset so that it sits at the mount's origin.
        Assert.Equal(["Adopted", "A", "B"], mount.MountableModules.Select(m => m.createdModule.Name));
        Assert.Null(mount.MountableModules[0].modulePrefab);
        Assert.Equal(Vector3.Zero, mount.MountableModules[0].createdModule.Transform.LocalPosition);
        Assert.Equal(0, mount.MountedModuleIndex);
        Assert.True(test.Runtime.Log.Contains(LogLevel.Warning, ModuleMount.IncompatibleChildWarning));
        Assert.True(test.Runtime.Log.Contains(LogLevel.Warning, ModuleMount.IncompatibleDefaultWarning));
        // A module of a refused type yields null instead of an entry, so callers of
        // AddMountableModule must check the result.
        Assert.Null(mount.AddMountableModule(ModuleTemplate("S", ModuleType.ShieldModule).Instantiate(test.Runtime.Scenes.Active).GetComponent<Module>()!, null, true));
    }

    [Fact]
    public void AMountWithoutDefaultModulesNeverAsksItsLinker()
    {
        using var f = new Flow(GameState.Gameplay, Flow.Record(GameState.Gameplay));
        f.Manager.damage = 31;
        var (_, mount, _) = PlayerGunShip(f.Runtime, Gun("V0"), Gun("V1"), Gun("V2"), Gun("V3"));
        // This can still be set after Ship returns because the mount does not start until the step
        // below.
        mount.createDefaultModulesAtStart = false;
        f.Runtime.Step(Flow.Frame);
        Assert.Empty(mount.MountableModules);
        // An index of -1 means nothing is mounted. A damage of 31 would pick variant 3, so the
        // linker must not push its choice onto an empty list.
        Assert.Equal(-1, mount.MountedModuleIndex);
    }

    /// <summary>
    /// The stat is added to the force on each axis: 400 + 20 = 420, while a stat of 0 leaves 400.
    /// </summary>
    [Theory]
    [InlineData(20f, 420f)]
    [InlineData(0f, 400f)]
    public void TheSpeedStatRaisesThrustOnEveryAxisOnlyWhileTheSpeedModuleIsMounted(float speed, float mountedForce)
    {
        using var f = new Flow(GameState.Gameplay, Flow.Record(GameState.Gameplay));
        f.Manager.speed = speed;
        VehicleEngines engines = null!;
        SpeedModuleLinker linker = null!;
        var (_, mount) = Ship(f.Runtime, (root, m) =>
        {
            engines = root.AddComponent<VehicleEngines>(e => e.defaultMovementForces = new Vector3(400));
            m.mountableTypes.Add(ModuleType.SpeedModule);
            m.defaultModulePrefabs.Add(ModuleTemplate("Booster", ModuleType.SpeedModule, o => o.AddComponent<SpeedModule>()));
            linker = m.SceneObject.AddComponent<SpeedModuleLinker>(l => l.engines = engines);
        });
        f.Runtime.Step(Flow.Frame);

        Assert.Equal(new Vector3(mountedForce), engines.DefaultMovementForces);
        Assert.Equal(speed, mount.Module()!.GetComponent<SpeedModule>()!.SpeedIncrease);
        // Unmounting with -1 has to take the bonus off again. If it stayed, each later mounting
        // would add another 20.
        mount.MountModule(-1);
        Assert.Equal(new Vector3(400), engines.DefaultMovementForces);
    }

    /// <summary>
    /// The stat replaces the shield's health only for a player ship with a stat above zero, giving
    /// 150. A zero stat or a ship that is not the player's keeps the module's own 80.
    /// </summary>
    [Theory]
    [InlineData(150f, true, 150f)]
    [InlineData(0f, true, 80f)]
    [InlineData(150f, false, 80f)]
    public void TheShieldStatBecomesThePlayersShieldHealthAndTheReceiversServeIt(float shield, bool isPlayer, float capacity)
    {
        using var f = new Flow(GameState.Gameplay, Flow.Record(GameState.Gameplay));
        f.Manager.shield = shield;
        DamageReceiver receiver = null!;
        Damageable hull = null!;
        var relayed = new List<float>();
        var (ship, mount) = Ship(f.Runtime, (root, m) =>
        {
            var health = root.AddComponent<VehicleHealth>();
            // The hull starts at 40, below full, so that a later reading of 100 reveals whether
            // the ship was restored when the shield was mounted.
            hull = root.AddComponent<Damageable>(d => d.startingHealth = 40);
            var bubble = root.CreateChild("Bubble");
            bubble.AddComponent<Voidwing.Platform.Physics.SphereCollider>();
            receiver = bubble.AddComponent<DamageReceiver>();
            m.mountableTypes.Add(ModuleType.ShieldModule);
            m.defaultModulePrefabs.Add(ModuleTemplate("Shield", ModuleType.ShieldModule, o => o.AddComponent<Damageable>(d =>
            {
                d.healthType = HealthType.Shield;
                d.healthCapacity = d.startingHealth = 80;
            })));
            var linker = m.SceneObject.AddComponent<ShieldModuleLinker>(l =>
            {
                l.health = health;
                l.isPlayer = isPlayer;
                l.damageReceivers.Add(receiver);
            });
            linker.onDamageableModuleDamaged += (d, _, _, _) => relayed.Add(d);
        });
        f.Runtime.Step(Flow.Frame);

        var shieldHealth = mount.Module()!.GetComponent<Damageable>()!;
        Assert.Equal((capacity, capacity, capacity), (shieldHealth.HealthCapacity, shieldHealth.StartingHealth, shieldHealth.CurrentHealth));
        Assert.Equal(isPlayer && shield > 0 ? 100f : 40f, hull.CurrentHealth); // restoring fills every health of the ship
        Assert.Same(HealthType.Shield, receiver.HealthType);
        // The receiver on the bubble passes its 10 points on to the mounted shield, leaving 140 or
        // 70, and the linker relays the event once.
        receiver.Damage(10, Vector3.Zero, DamageSourceType.EnergyProjectile, null);
        Assert.Equal(capacity - 10, shieldHealth.CurrentHealth);
        Assert.Equal([10f], relayed);

        // Unmounting must cut both links: the receiver lets go of the shield, and damage dealt
        // straight to the shield no longer reaches the linker's event, so the relayed list still
        // holds just the first 10.
        mount.MountModule(-1);
        Assert.Null(receiver.damageable);
        shieldHealth.Damage(5, Vector3.Zero, DamageSourceType.EnergyProjectile, null);
        Assert.Equal([10f], relayed);
    }

    /// <summary>
    /// The lead's share is 1 up to the limit of 20 degrees and limit / angle beyond it: 10 degrees
    /// keeps the full lead, and 40 gives 20 / 40 = 0.5.
    /// </summary>
    [Theory]
    [InlineData(10f, 1f)]
    [InlineData(40f, 0.5f)]
    public void AMissileSteersAtTheLeadPointUntilTheLeadAngleGrowsPastItsLimit(float leadAngle, float leadShare)
    {
        var missile = Vector3.Zero;
        var target = new Vector3(0, 0, -100);
        float r = leadAngle * MathF.PI / 180;
        var lead = new Vector3(MathF.Sin(r), 0, -MathF.Cos(r)) * 250; // the lead direction, at any distance
        var leadPoint = new Vector3(MathF.Sin(r), 0, -MathF.Cos(r)) * 100;

        var steer = MissileGuidanceSystem.SteerPoint(missile, target, lead, 20);

        // The lead is given 250 away, but the result is measured at the target's distance of 100.
        // At 40 degrees the lead point is about (64.3, 0, -76.6), and halfway between it and the
        // target lies about (32.1, 0, -88.3).
        var expected = leadShare * leadPoint + (1 - leadShare) * target;
        Assert.True(Vector3.Distance(expected, steer) < 1e-3f, $"{steer} vs {expected}");
    }
}
