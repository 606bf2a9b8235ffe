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
/// fast shot cannot pass through a thin target between two steps. Pooled: a spent shot switches
/// its object off and the pool reuses it.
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
    private float _age;
    private bool _destroyWhenDone;
    private FlyingShots? _flying;
    private HitScanning.Holder? _scanners;
    private Vector3 _velocity;

    /// <summary>This shot's place in <see cref="FlyingShots"/>; -1 while not listed.</summary>
    internal int FlyingIndex = -1;

    public Vector3 Velocity
    {
        get => _velocity;
        set
        {
            _velocity = value;
            _flying?.RecordVelocity(this, value);
        }
    }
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
        Velocity = dir * speed + inheritedVelocity;
        SenderRoot = senderRoot;
        _age = 0;
        _destroyWhenDone = destroyWhenDone;
        Flying = true;
        (_flying ??= FlyingShots.For(Runtime)).Add(this);
        Track();
    }

    // Keeps this shot's record in the flying list current: read where the transform puts it, as anyone else would.
    private void Track() => _flying?.Record(this, Transform.Position, _velocity, SenderRoot);

    public void SetDamageStat(float damage)
    {
        for (int i = 0; i < _damageTargets.Count; i++) _damageTargets[i].SetDamageStat(damage);
    }

    protected override void FixedUpdate() => Advance(Time.FixedDeltaTime);

    /// <summary>Moves the shot by one step of <paramref name="dt"/> seconds, stopping at the first thing in its path.</summary>
    public void Advance(float dt)
    {
        if (!Flying || dt <= 0) return;
        var step = Velocity * dt;
        float distance = step.Length();
        var origin = Transform.Position;
        if (distance > 0)
        {
            var scanner = (_scanners ??= HitScanning.HolderOf(Runtime)).Current;
            if (scanner.Cast(origin, step / distance, radius, distance, SenderRoot, out var hit))
            {
                Transform.Position = hit.Point;
                ReportHit(hit);
                if (disableOnHit) End();
                else Track();
                return;
            }
            Transform.Position = origin + step;
            Track();
        }
        _age += dt;
        if (_age >= maxLifetime)
        {
            OnExpired?.Invoke(this);
            End();
        }
    }

    private void ReportHit(in WeaponHit hit)
    {
        for (int i = 0; i < _hitHandlers.Count; i++) _hitHandlers[i].OnProjectileHit(this, hit);
        OnHit?.Invoke(this, hit);
    }

    protected override void OnDestroy() => _flying?.Remove(this);

    private void End()
    {
        Flying = false;
        _flying?.Remove(this);
        if (_destroyWhenDone) Runtime.Destroy(SceneObject);
        else SceneObject.SetActive(false);
    }
}
