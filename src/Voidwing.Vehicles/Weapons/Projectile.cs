using System.Numerics;
using Voidwing.Platform.Maths;
using Voidwing.Platform.Scenes;

namespace Voidwing.Vehicles.Weapons;

/// <summary>Told when a projectile on the same object hits something (the game's damage emitter, hit effects).</summary>
public interface IProjectileHitHandler
{
    void OnProjectileHit(Projectile projectile, in WeaponHit hit);
}

/// <summary>Takes a player weapon's damage stat when its projectile is launched (the game's damage emitter).</summary>
public interface IDamageStatTarget
{
    void SetDamageStat(float damage);
}

/// <summary>
/// A shot in flight. Each physics step it sweeps the whole path of that step before moving, so a
/// fast shot cannot pass through a thin target between two steps. The runtime's
/// <see cref="FlyingShots"/> moves every plain shot in one pass; a shot that steers (a missile) moves
/// itself. Pooled: a spent shot switches its object off and the pool reuses it.
/// </summary>
public class Projectile : Component
{
    public float speed = 600f;
    public float maxLifetime = 3f;
    /// <summary>Radius of the swept sphere; 0 sweeps a ray.</summary>
    public float radius;
    public bool disableOnHit = true;

    private readonly List<IProjectileHitHandler> _hitHandlers = new();
    private readonly List<IDamageStatTarget> _damageTargets = new();
    // Kept here while the shot is not listed (not launched, or its object switched off mid-flight);
    // while listed, its record in the flying list holds them.
    private float _age;
    private Vector3 _velocity;
    private bool _destroyWhenDone;
    private FlyingShots? _flying;

    /// <summary>This shot's handle in <see cref="FlyingShots"/>, which finds its place by it; -1 while not listed.</summary>
    internal int FlyingHandle = -1;

    /// <summary>Whether the flying list's pass moves this shot; one that steers moves itself each step.</summary>
    protected internal virtual bool MovedByFlight => true;

    public Vector3 Velocity
    {
        get => FlyingHandle >= 0 ? _flying!.VelocityOf(this) : _velocity;
        set
        {
            _velocity = value;
            if (FlyingHandle >= 0) _flying!.SetVelocityOf(this, value);
        }
    }
    /// <summary>
    /// Where the shot is: in flight its record in <see cref="FlyingShots"/>, which its transform follows
    /// only when looked at (see there); otherwise its transform.
    /// </summary>
    public Vector3 Position => FlyingHandle >= 0 ? _flying!.PositionOf(this) : Transform.Position;

    public bool Flying { get; private set; }
    public SceneObject? SenderRoot { get; private set; }
    public float Speed => speed;

    public event Action<Projectile, WeaponHit>? OnHit;
    public event Action<Projectile>? OnExpired;

    protected override void Awake()
    {
        SceneObject.GetComponentsInChildren(_hitHandlers, includeInactive: true);
        SceneObject.GetComponentsInChildren(_damageTargets, includeInactive: true);
    }

    /// <summary>Starts the flight from <paramref name="position"/> along <paramref name="direction"/>, adding the shooter's velocity.</summary>
    public void Launch(Vector3 position, Vector3 direction, Vector3 inheritedVelocity, SceneObject? senderRoot, bool destroyWhenDone = false)
    {
        var dir = MathX.SafeNormalize(direction, MathX.Forward);
        Transform.SetPositionAndRotation(position, MathX.LookRotation(dir, Transform.Up));
        _velocity = dir * speed + inheritedVelocity;
        SenderRoot = senderRoot;
        _age = 0;
        _destroyWhenDone = destroyWhenDone;
        Flying = true;
        var flying = _flying ??= FlyingShots.For(Runtime);
        // A relaunch while listed starts over in place; a shot switched off flies once it is on again.
        if (FlyingHandle >= 0) flying.Restart(this);
        else if (IsActiveAndEnabled) flying.Add(this);
    }

    public void SetDamageStat(float damage)
    {
        for (int i = 0; i < _damageTargets.Count; i++) _damageTargets[i].SetDamageStat(damage);
    }

    /// <summary>Moves the shot by one step of <paramref name="dt"/> seconds, stopping at the first thing in its path.</summary>
    public void Advance(float dt)
    {
        if (!Flying || dt <= 0 || FlyingHandle < 0) return;
        _flying!.Advance(this, dt);
    }

    // Read and written by the flying list as the shot leaves and joins it.
    internal float Age { get => _age; set => _age = value; }
    internal Vector3 StoredVelocity { get => _velocity; set => _velocity = value; }

    internal void Hit(in WeaponHit hit)
    {
        Transform.Position = hit.Point;
        for (int i = 0; i < _hitHandlers.Count; i++) _hitHandlers[i].OnProjectileHit(this, hit);
        OnHit?.Invoke(this, hit);
        if (disableOnHit && Flying) End();
    }

    internal void Expire()
    {
        OnExpired?.Invoke(this);
        if (Flying) End();
    }

    protected override void OnEnable()
    {
        if (Flying && FlyingHandle < 0) (_flying ??= FlyingShots.For(Runtime)).Add(this);
    }

    protected override void OnDisable() => _flying?.Remove(this);

    protected override void OnDestroy() => _flying?.Remove(this);

    private void End()
    {
        Flying = false;
        _flying?.Remove(this);
        if (_destroyWhenDone) Runtime.Destroy(SceneObject);
        else SceneObject.SetActive(false);
    }
}
