/*
 * Checks how damage, healing and restoring change a Damageable, and how its loss spreads through
 * VehicleHealth to the vehicle and its pilot. Hull builds a ship with one full health value and
 * counts the events it raises. The tests never step the runtime, so every effect has to be visible
 * as soon as the call returns.
 */
using System.Numerics;
using Voidwing.Vehicles.Health;

namespace Voidwing.Vehicles.Tests;

public class HealthTests
{
    private sealed class Counts
    {
        public int Damaged, Healed, Destroyed, Restored;
        public readonly List<float> Amounts = new();
    }

    /// <summary>
    /// Capacity and starting health are set together so the hull begins full. VehicleHealth is
    /// added after the hull's Damageable; when the shield test adds another one later, it calls
    /// Refresh.
    /// </summary>
    private static (Damageable hull, Counts counts) Hull(TestRuntime t, float capacity = 100)
    {
        var ship = Build.Ship(t.Runtime);
        var hull = ship.SceneObject.AddComponent<Damageable>(d => { d.healthCapacity = capacity; d.startingHealth = capacity; });
        ship.SceneObject.AddComponent<VehicleHealth>();
        var c = new Counts();
        hull.OnDamaged += (a, _, _, _) => { c.Damaged++; c.Amounts.Add(a); };
        hull.OnHealed += (_, _, _) => c.Healed++;
        hull.OnDestroyed += () => c.Destroyed++;
        hull.OnRestored += () => c.Restored++;
        return (hull, c);
    }

    [Fact]
    public void Damage_heal_destroy_and_restore_each_notify_once()
    {
        using var t = new TestRuntime();
        var (hull, c) = Hull(t);
        hull.Damage(30, Vector3.Zero, DamageSourceType.EnergyProjectile, null);
        hull.Heal(50, Vector3.Zero, null);
        Assert.Equal(100, hull.CurrentHealth); // healing stops at the capacity
        // 150 against the remaining 100 must end at 0, not at -50.
        hull.Damage(150, Vector3.Zero, DamageSourceType.EnergyProjectile, null);
        Assert.True(hull.Destroyed);
        Assert.Equal(0, hull.CurrentHealth);
        // Nothing more reaches a destroyed health value.
        hull.Damage(10, Vector3.Zero, DamageSourceType.Collision, null);
        hull.Heal(10, Vector3.Zero, null);
        hull.Restore();

        // The hits of 30 and 150 count as damage and the later 10 does not. Restore refills the
        // hull but is reported as a restore, so Healed stays at 1.
        Assert.Equal((2, 1, 1, 1), (c.Damaged, c.Healed, c.Destroyed, c.Restored));
        Assert.False(hull.Destroyed);
        Assert.Equal(100, hull.CurrentHealth);
    }

    /// <summary>
    /// NaN fails every comparison, so a guard that only rejects amount &lt;= 0 would let it through
    /// and turn the health into NaN.
    /// </summary>
    [Theory]
    [InlineData(-5f)]
    [InlineData(0f)]
    [InlineData(float.NaN)]
    public void Non_positive_damage_changes_nothing(float amount)
    {
        using var t = new TestRuntime();
        var (hull, c) = Hull(t);
        hull.Damage(amount, Vector3.Zero, DamageSourceType.Collision, null);
        hull.Heal(amount, Vector3.Zero, null);
        Assert.Equal(100, hull.CurrentHealth);
        Assert.Equal(0, c.Damaged + c.Healed);
    }

    [Fact]
    public void Collision_deals_relative_speed_times_factor_at_each_contact()
    {
        using var t = new TestRuntime();
        var (hull, c) = Hull(t, 1000);
        hull.collisionDamageFactor = 0.5f;
        // Each contact deals 40 × 0.5 = 20, so two contacts take 1000 down to 960.
        hull.OnCollision(40, new[] { new Vector3(1, 0, 0), new Vector3(2, 0, 0) });
        Assert.Equal(new[] { 20f, 20f }, c.Amounts);
        Assert.Equal(960, hull.CurrentHealth);
    }

    [Fact]
    public void Hull_destruction_destroys_the_vehicle_and_kills_its_player_pilot_once()
    {
        using var t = new TestRuntime();
        var rt = t.Runtime;
        var (hull, _) = Hull(t);
        var vehicle = hull.SceneObject.GetComponent<Vehicle>()!;
        var pilot = rt.Create("Player").AddComponent<Pilot>(p => p.isPlayer = true);
        int playerDeaths = 0;
        PilotRegistry.For(rt).OnPlayerPilotDied += () => playerDeaths++;
        pilot.EnterVehicle(vehicle);

        // Damage equal to the full capacity is enough; nothing has to go below zero.
        hull.Damage(100, Vector3.Zero, DamageSourceType.EnergyBeam, null);
        Assert.True(vehicle.Destroyed);
        Assert.True(pilot.IsDead);
        // Destroying a vehicle that is already destroyed must not report the player's death a
        // second time.
        vehicle.DestroyVehicle();
        Assert.Equal(1, playerDeaths);

        vehicle.Restore();
        pilot.Revive();
        Assert.False(vehicle.Destroyed);
        Assert.Equal(100, hull.CurrentHealth);
        Assert.False(pilot.IsDead);
    }

    [Fact]
    public void Shield_loss_alone_does_not_destroy_the_vehicle()
    {
        using var t = new TestRuntime();
        var (hull, _) = Hull(t);
        var vehicle = hull.SceneObject.GetComponent<Vehicle>()!;
        var shieldObj = hull.SceneObject.CreateChild("Shield");
        var shield = shieldObj.AddComponent<Damageable>(d => d.healthType = HealthType.Shield);
        vehicle.Health!.Refresh();
        // The shield keeps its default capacity, so the test relies on 500 being enough to empty
        // it.
        shield.Damage(500, Vector3.Zero, DamageSourceType.EnergyProjectile, null);
        Assert.True(shield.Destroyed);
        Assert.False(vehicle.Destroyed);
        // Restoring the vehicle has to bring back the shield as well as the hull.
        vehicle.Restore();
        Assert.False(shield.Destroyed);
    }
}
