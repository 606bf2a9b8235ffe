using System.Numerics;
using Voidwing.Platform.Physics;
using Voidwing.Platform.Scenes;

namespace Voidwing.Vehicles.Health;

/// <summary>
/// One health value of a ship or module (its hull, its shield). Damage lowers it, healing raises
/// it up to the capacity; reaching zero destroys it until <see cref="Restore"/>.
/// </summary>
public class Damageable : Component
{
    public HealthType? healthType = HealthType.Hull;
    public float healthCapacity = 100f;
    public float startingHealth = 100f;
    public bool isDamageable = true;
    public bool isHealable = true;
    /// <summary>Damage per unit of relative speed in a collision.</summary>
    public float collisionDamageFactor = 1f;

    private float _currentHealth;
    private bool _initialised;

    public HealthType? HealthType => healthType;
    public bool Destroyed { get; private set; }

    public float HealthCapacity
    {
        get => healthCapacity;
        set
        {
            healthCapacity = MathF.Max(0, value);
            if (_initialised && _currentHealth > healthCapacity) _currentHealth = healthCapacity;
        }
    }

    public float StartingHealth
    {
        get => startingHealth;
        set => startingHealth = MathF.Max(0, value);
    }

    public float CurrentHealth
    {
        get
        {
            EnsureInitialised();
            return _currentHealth;
        }
    }

    /// <summary>Current health as a fraction of the capacity, 0 for a capacity of zero.</summary>
    public float HealthFraction => healthCapacity > 0 ? CurrentHealth / healthCapacity : 0;

    public event Action<float, Vector3, DamageSourceType, SceneObject?>? OnDamaged;
    public event Action<float, Vector3, SceneObject?>? OnHealed;
    public event Action? OnDestroyed;
    public event Action? OnRestored;
    /// <summary>Raised with the new health after every change.</summary>
    public event Action<float>? OnHealthChanged;

    protected override void Awake() => EnsureInitialised();

    private void EnsureInitialised()
    {
        if (_initialised) return;
        _initialised = true;
        _currentHealth = Math.Clamp(startingHealth, 0, healthCapacity);
    }

    /// <summary>Sets the health directly (clamped to 0..capacity) without raising damage events; zero destroys.</summary>
    public void SetHealth(float health)
    {
        EnsureInitialised();
        if (float.IsNaN(health)) return;
        _currentHealth = Math.Clamp(health, 0, healthCapacity);
        OnHealthChanged?.Invoke(_currentHealth);
        if (_currentHealth <= 0 && !Destroyed) Destroy();
    }

    public virtual void Damage(float damage, Vector3 hitPoint, DamageSourceType damageSourceType, SceneObject? damageSourceRootTransform)
    {
        EnsureInitialised();
        // A negative or NaN damage would heal through the back door; only real damage counts.
        if (Destroyed || !isDamageable || !(damage > 0)) return;
        _currentHealth -= damage;
        if (_currentHealth < 0) _currentHealth = 0;
        OnDamaged?.Invoke(damage, hitPoint, damageSourceType, damageSourceRootTransform);
        DamageFeed.Find(Runtime)?.Raise(this, damageSourceRootTransform);
        OnHealthChanged?.Invoke(_currentHealth);
        if (_currentHealth <= 0) Destroy();
    }

    public virtual void Heal(float healing, Vector3 hitPoint, SceneObject? healingSourceRootTransform)
    {
        EnsureInitialised();
        if (Destroyed || !isHealable || !(healing > 0)) return;
        _currentHealth = MathF.Min(healthCapacity, _currentHealth + healing);
        OnHealed?.Invoke(healing, hitPoint, healingSourceRootTransform);
        OnHealthChanged?.Invoke(_currentHealth);
    }

    /// <summary>
    /// Collision damage: each contact point takes the bodies' relative speed times
    /// <see cref="collisionDamageFactor"/>, as <see cref="DamageSourceType.Collision"/> with no source.
    /// </summary>
    public virtual void OnCollision(float relativeSpeed, ReadOnlySpan<Vector3> contactPoints)
    {
        float damage = relativeSpeed * collisionDamageFactor;
        for (int i = 0; i < contactPoints.Length; i++)
            Damage(damage, contactPoints[i], DamageSourceType.Collision, null);
    }

    /// <summary>
    /// Collision damage from a physics report: the relative speed of the two bodies at the contact,
    /// dealt at each of the report's contact points, as <see cref="OnCollision(float, ReadOnlySpan{Vector3})"/>.
    /// </summary>
    public void OnCollision(Collision collision)
    {
        ArgumentNullException.ThrowIfNull(collision);
        var contacts = collision.Contacts;
        // Reports carry a handful of points; they are copied to the stack, so handling a collision allocates nothing.
        Span<Vector3> points = contacts.Length <= 32 ? stackalloc Vector3[contacts.Length] : new Vector3[contacts.Length];
        for (int i = 0; i < contacts.Length; i++) points[i] = contacts[i].Point;
        OnCollision(collision.RelativeVelocity.Length(), points);
    }

    /// <summary>Back to full capacity, not destroyed; raises the restored notification.</summary>
    public virtual void Restore()
    {
        EnsureInitialised();
        _currentHealth = healthCapacity;
        Destroyed = false;
        OnHealthChanged?.Invoke(_currentHealth);
        OnRestored?.Invoke();
    }

    /// <summary>
    /// Comes back from destruction with <paramref name="health"/> (a shield growing again after it
    /// collapsed); raises the restored notification so receivers switch back on. An intact component
    /// is only healed up to that value.
    /// </summary>
    public virtual void Recover(float health)
    {
        EnsureInitialised();
        if (!(health > 0)) return;
        health = MathF.Min(health, healthCapacity);
        if (!Destroyed)
        {
            if (health > _currentHealth) SetHealth(health);
            return;
        }
        _currentHealth = health;
        Destroyed = false;
        OnHealthChanged?.Invoke(_currentHealth);
        OnRestored?.Invoke();
    }

    private void Destroy()
    {
        Destroyed = true;
        OnDestroyed?.Invoke();
    }
}
