/*
 * Checks how a ship's shield recharges, first on a ship assembled in code and then on one built
 * from the content data. The first two tests get their ship from a shared helper, deal damage and
 * advance simulated time to see whether the shield waits, refills or stays down. The last test
 * reads the settings from an instantiated hangar ship, then edits the content JSON in memory and
 * expects loading to fail. Each test creates its own runtime, so no state passes between them.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Voidwing.Game.Combat;
using Voidwing.Game.Combat.Ships;
using Voidwing.Game.Content;
using Voidwing.Vehicles.Health;

namespace Voidwing.Game.Tests.Combat;

public class ShieldRechargeTests
{
    private static (Voidwing.Platform.Runtime Rt, Damageable Shield, Damageable Hull) Ship(TestRuntime t)
    {
        var rt = t.Runtime;
        // The null! values last only until the batch callback below assigns both, so Batch must
        // run it before the step.
        Damageable shield = null!, hull = null!;
        rt.Lifecycle.Batch(() =>
        {
            var root = rt.Create("Ship");
            root.AddComponent<VehicleHealth>();
            hull = root.CreateChild("Hull").AddComponent<Damageable>(d => { d.healthType = HealthType.Hull; d.healthCapacity = d.startingHealth = 100; });
            shield = root.CreateChild("Shield").AddComponent<Damageable>(d => { d.healthType = HealthType.Shield; d.healthCapacity = d.startingHealth = 100; });
            // The rate is a share of capacity per second: 0.25 of 100 restores 25 points a second
            // once 2 s have passed without a hit.
            root.AddComponent<ShieldRecharge>(r => { r.rechargeDelay = 2f; r.rechargeRate = 0.25f; });
        });
        rt.Step(1f / 60f);
        return (rt, shield, hull);
    }

    [Fact]
    public void The_shield_waits_for_a_quiet_spell_and_any_hit_restarts_the_wait()
    {
        using var t = new TestRuntime();
        var (rt, shield, hull) = Ship(t);
        shield.Damage(60, Vector3.Zero, DamageSourceType.EnergyProjectile, null);
        rt.StepSeconds(1.5f);
        Assert.Equal(40f, shield.CurrentHealth);
        // A hull hit counts as being under fire too.
        hull.Damage(1, Vector3.Zero, DamageSourceType.EnergyProjectile, null);
        rt.StepSeconds(1.5f);
        // By now 3 s have passed since the shield hit but 1.5 s since the hull hit. Without the
        // restart the shield would already stand near 65.
        Assert.Equal(40f, shield.CurrentHealth);
        rt.StepSeconds(1.5f); // 1 s past the delay at 25 % a second
        Assert.InRange(shield.CurrentHealth, 58f, 68f);
        rt.StepSeconds(5f);
        Assert.Equal(100f, shield.CurrentHealth);
    }

    [Fact]
    public void A_collapsed_shield_comes_back_and_switches_on_again_but_a_wrecked_ship_stays_down()
    {
        using var t = new TestRuntime();
        var (rt, shield, hull) = Ship(t);
        int restored = 0;
        shield.OnRestored += () => restored++;
        shield.Damage(500, Vector3.Zero, DamageSourceType.EnergyProjectile, null);
        Assert.True(shield.Destroyed);
        // 2 s of delay leave about 1 s of recharge, so roughly 25 points, starting from zero.
        rt.StepSeconds(3f);
        Assert.False(shield.Destroyed);
        Assert.Equal(1, restored);
        Assert.InRange(shield.CurrentHealth, 10f, 35f);

        hull.Damage(500, Vector3.Zero, DamageSourceType.EnergyProjectile, null);
        shield.Damage(500, Vector3.Zero, DamageSourceType.EnergyProjectile, null);
        // 5 s is well past the 2 s delay, so the destroyed hull is what keeps the shield down.
        rt.StepSeconds(5f);
        Assert.True(shield.Destroyed);
    }

    [Fact]
    public void Each_hangar_ship_recharges_as_its_content_entry_says_and_a_bad_value_is_refused_by_name()
    {
        using var t = new TestRuntime();
        var combat = CombatContent.For(t.Runtime);
        var o = combat.PlayerShip(1).Instantiate(t.Runtime.Scenes.Active, Vector3.Zero, Quaternion.Identity);
        var recharge = o.GetComponent<ShieldRecharge>()!;
        Assert.Equal(5f, recharge.rechargeDelay);
        Assert.Equal(0.12f, recharge.rechargeRate);

        var files = ContentLoader.ReadEmbeddedFiles();
        var root = JsonNode.Parse(files["ships.json"])!.AsObject();
        root["ships"]![0]!["combat"]!["shieldRechargeRate"] = -1;
        files["ships.json"] = root.ToJsonString();
        var e = Assert.Throws<ContentException>(() => ContentLoader.Load(files));
        Assert.Contains(e.Errors, m => m.StartsWith("ships.json: ") && m.Contains("viper") && m.Contains("field 'shieldRechargeRate' must be at least 0"));
    }
}
