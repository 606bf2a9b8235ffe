using Voidwing.Platform.Scenes;
using Voidwing.Vehicles;
using Voidwing.Vehicles.Health;

namespace Voidwing.Game.Combat;

/// <summary>
/// Grows the ship's shield back once it has gone <see cref="rechargeDelay"/> seconds of game time
/// without damage to shield or hull, at <see cref="rechargeRate"/> of its capacity per second; a
/// collapsed shield comes back too. Whichever shield module is mounted is the one recharged.
/// </summary>
public sealed class ShieldRecharge : Component
{
    /// <summary>Defaults for ships whose content gives no values of their own.</summary>
    public const float DefaultDelay = 4f;
    public const float DefaultRate = 0.15f;

    public float rechargeDelay = DefaultDelay;
    /// <summary>Fraction of the shield's capacity restored per second.</summary>
    public float rechargeRate = DefaultRate;

    private VehicleHealth? _health;
    private Damageable? _shield;
    private Damageable? _hull;
    private float _quiet;

    /// <summary>Seconds since the ship last took damage.</summary>
    public float SecondsSinceDamage => _quiet;

    protected override void Start() => _health = GetComponent<VehicleHealth>() ?? GetComponentInParent<VehicleHealth>();

    protected override void OnDestroy()
    {
        Watch(ref _shield, null);
        Watch(ref _hull, null);
    }

    private void Watch(ref Damageable? field, Damageable? next)
    {
        if (field == next) return;
        if (field != null) field.OnDamaged -= OnDamaged;
        field = next;
        if (field != null) field.OnDamaged += OnDamaged;
    }

    private void OnDamaged(float amount, System.Numerics.Vector3 point, DamageSourceType source, SceneObject? from) => _quiet = 0;

    protected override void Update()
    {
        if (_health == null) return;
        Watch(ref _shield, _health.Get(HealthType.Shield));
        Watch(ref _hull, _health.Get(HealthType.Hull));
        var shield = _shield;
        if (shield == null || (_hull != null && _hull.Destroyed)) return;
        _quiet += Time.DeltaTime;
        if (_quiet < rechargeDelay || shield.HealthCapacity <= 0) return;
        if (!shield.Destroyed && shield.CurrentHealth >= shield.HealthCapacity) return;
        float gain = rechargeRate * shield.HealthCapacity * Time.DeltaTime;
        if (shield.Destroyed) shield.Recover(gain);
        else shield.SetHealth(shield.CurrentHealth + gain);
    }
}
