using System.Numerics;
using Voidwing.Platform;
using Voidwing.Platform.Audio;
using Voidwing.Platform.Maths;
using Voidwing.Platform.Rendering;
using Voidwing.Platform.Scenes;
using Voidwing.Vehicles;
using Voidwing.Vehicles.Control;
using Voidwing.Vehicles.Health;
using Voidwing.Vehicles.Modules;
using Voidwing.Vehicles.Pooling;
using Voidwing.Vehicles.Propulsion;
using Voidwing.Vehicles.Weapons;

namespace Voidwing.Game.Combat.Ships;

/// <summary>
/// The fight's missiles for one runtime: the homing missile with its blast, and the missile rack
/// module a ship carries on its missile mount: a launcher on the secondary trigger with a limited
/// count, a target locker that must hold its target in a narrow cone for the lock time, and the
/// lock tone.
/// </summary>
public sealed class Missiles
{
    public static Missiles For(Runtime runtime) => runtime.Services.GetOrAdd(static r => new Missiles(r));

    private readonly CombatContent _combat;
    private readonly Dictionary<string, Template> _templates = new(StringComparer.Ordinal);
    private readonly Lazy<Mesh> _body = new(() => new MeshBuilder()
        .Add(Primitives.Cylinder(0.35f, 3.2f, 8), Vector3.Zero, MathX.AngleAxis(-90, Vector3.UnitX), Vector3.One, Color.FromBytes(200, 204, 210))
        .Add(Primitives.Cone(0.35f, 0.9f, 8), new Vector3(0, 0, -2f), MathX.AngleAxis(-90, Vector3.UnitX), Vector3.One, Color.FromBytes(200, 50, 40))
        .Build("Missile"));

    private Missiles(Runtime runtime) => _combat = CombatContent.For(runtime);

    /// <summary>Speed of a missile, units per second: faster than any fighter, so a held lock is a hit unless dodged.</summary>
    public const float Speed = 320f;
    /// <summary>Radius of a missile's blast.</summary>
    public const float BlastRadius = 35f;
    /// <summary>Seconds a target must stay in the lock cone before the lock holds.</summary>
    public const float LockTime = 1.5f;
    /// <summary>Half-angle of the lock cone, degrees.</summary>
    public const float LockAngle = 12f;
    public const float LockRange = 1400f;

    /// <summary>The homing missile: full damage at the centre of its blast, nothing at its edge.</summary>
    public Template Missile(float damage, bool player) => Cached($"Missile/{damage}/{player}", () => new Template("Missile", scene =>
    {
        var o = scene.Create("Missile");
        var engines = o.AddComponent<VehicleEngines>(e =>
        {
            e.maxMovementSpeeds = new Vector3(0, 0, Speed);
            e.defaultSteeringForces = Vector3.One;
        });
        o.AddComponent<Voidwing.Vehicles.Weapons.Missile>(m =>
        {
            m.speed = Speed;
            m.maxLifetime = 6f;
            m.radius = 0.8f;
            m.turnRates = new Vector3(110f, 110f, 60f);
            m.engines = engines;
        });
        var leader = o.AddComponent<TargetLeader>(l => l.interceptSpeed = Speed);
        o.AddComponent<MissileGuidanceSystem>(g =>
        {
            g.targetLeader = leader;
            g.engines = engines;
            // Errors come in degrees: a tenth of the error is full input from ten degrees off.
            g.steeringPIDController = new PIDController3D(new Vector3(0.1f), Vector3.Zero, new Vector3(0.01f));
        });
        var scanner = o.AddComponent<DamageReceiverScanner>(s => s.scannerRadius = BlastRadius);
        o.AddComponent<DamageEmitter>(e =>
        {
            e.damageSourceType = DamageSourceType.EnergyProjectile;
            e.causeAreaDamageOnHit = true;
            e.damageReceiverScanner = scanner;
            e.healthTypeDamageValues.Add(new HealthTypeDamageValue(HealthType.Shield, damage));
            e.healthTypeDamageValues.Add(new HealthTypeDamageValue(HealthType.Hull, damage));
            e.healthTypeDamageValues.Add(new HealthTypeDamageValue(HealthType.Armor, damage));
        });
        o.AddComponent<MissileBlast>(b => b.explosion = _combat.Explosion(7f));
        o.AddComponent<MeshRenderer>(r => { r.Mesh = _body.Value; r.SharedMaterial = _combat.HullMaterial; });
        var flame = o.CreateChild("Exhaust");
        flame.Transform.LocalPosition = new Vector3(0, 0, 1.8f);
        flame.AddComponent<Billboard>(b => { b.Color = player ? new Color(0.5f, 0.85f, 1f) : new Color(1f, 0.6f, 0.25f); b.Size = 2.8f; });
        return o;
    }));

    /// <summary>A missile rack of <paramref name="count"/> missiles, each dealing <paramref name="damage"/> at the centre of its blast.</summary>
    public Template Rack(int count, float damage, bool player) => Cached($"Rack/{count}/{damage}/{player}", () => new Template("Missile Rack", scene =>
    {
        var o = scene.Create("Missile Rack");
        o.AddComponent<Module>(m =>
        {
            m.moduleTypeId = (int)ModuleType.MissileWeapon;
            m.label = "Missile Rack";
            m.description = $"{count} homing missiles";
        });
        var muzzle = o.CreateChild("Launch Rail");
        muzzle.Transform.LocalPosition = new Vector3(0, -1f, -1f);
        var launcher = o.AddComponent<ProjectileLauncher>(l =>
        {
            l.projectilePrefab = Missile(damage, player);
            l.triggerIndex = 1;
            l.fireRate = 1.2f;
            l.maxAmmo = l.ammo = count;
            l.spawnPoints.Add(muzzle.Transform);
        });
        var locker = o.AddComponent<TargetLocker>(t =>
        {
            t.lockingTime = LockTime;
            t.lockingAngle = LockAngle;
            t.maxLockingDistance = LockRange;
        });
        o.AddComponent<MissileRack>(r => { r.launcher = launcher; r.locker = locker; });
        if (player) o.AddComponent<LockTone>(t => t.locker = locker);
        o.AddComponent<WeaponEffects>(w => { w.shotSound = _combat.Sounds.MissileLaunch; w.volume = player ? 0.6f : 0.4f; });
        return o;
    }));

    private Template Cached(string key, Func<Template> make)
    {
        lock (_templates)
        {
            if (!_templates.TryGetValue(key, out var t)) _templates[key] = t = make();
            return t;
        }
    }
}

/// <summary>A missile's burst of fire where it struck (the damage is its emitter's area damage).</summary>
public sealed class MissileBlast : Component, IProjectileHitHandler
{
    public Template? explosion;

    void IProjectileHitHandler.OnProjectileHit(Projectile projectile, in WeaponHit hit)
    {
        if (explosion != null) ObjectPool.For(Runtime).Get(explosion, hit.Point, Quaternion.Identity);
    }
}

/// <summary>
/// The missile rack of a ship: the rack fills up again when its ship is restored (a pooled ship
/// coming back, the player's ship at the start of a fight), and it knows its launcher and locker
/// for the HUD.
/// </summary>
public sealed class MissileRack : Component
{
    public ProjectileLauncher? launcher;
    public TargetLocker? locker;
    private Vehicle? _vehicle;
    private readonly Action _restock;

    public MissileRack() => _restock = () => launcher?.Restock();

    public int Count => launcher?.ammo ?? 0;
    public int Capacity => launcher?.maxAmmo ?? 0;

    protected override void Start()
    {
        _vehicle = GetComponentInParent<Vehicle>();
        if (_vehicle != null) _vehicle.OnRestored += _restock;
    }

    protected override void OnDestroy()
    {
        if (_vehicle != null) _vehicle.OnRestored -= _restock;
    }
}

/// <summary>
/// The lock tone: quick beeps while the locker is locking, faster as the lock nears, and a steady
/// high tone once it holds.
/// </summary>
public sealed class LockTone : Component
{
    public TargetLocker? locker;
    public float volume = 0.45f;
    private AudioSource? _audio;
    private CombatSounds? _sounds;
    private float _nextBeep;

    protected override void Awake()
    {
        _sounds = CombatSounds.For(Runtime);
        _audio = SceneObject.AddComponent<AudioSource>(a =>
        {
            a.playOnAwake = false;
            a.spatialBlend = 0f;
        });
    }

    protected override void Update()
    {
        if (locker == null || _audio == null) return;
        var state = locker.LockState;
        float now = Time.Time;
        if (state == LockState.NoLock || now < _nextBeep) return;
        bool locked = state == LockState.Locked;
        _audio.PlayOneShot(locked ? _sounds!.LockTone : _sounds!.LockBeep, volume);
        // The steady tone repeats back to back; the beeps quicken from four to ten a second.
        _nextBeep = now + (locked ? 0.3f : MathX.Lerp(0.25f, 0.1f, locker.LockProgress));
    }
}
