using System.Numerics;
using Voidwing.Platform.Maths;
using Voidwing.Platform.Scenes;
using Voidwing.Vehicles.Modules;
using Voidwing.Vehicles.Pooling;

namespace Voidwing.Vehicles.Weapons;

/// <summary>
/// A gun or missile rack on a weapon module: fires pooled projectiles from its muzzle points at its
/// fire rate while triggered, with an optional random spread. A player weapon writes its damage
/// stat into each projectile it launches.
/// </summary>
public class ProjectileLauncher : Component, ITriggerable, IRootTransformReceiver
{
    public Template? projectilePrefab;
    /// <summary>Where shots leave, each along its forward direction; the launcher's own transform when empty.</summary>
    public readonly List<Transform> spawnPoints = new();
    /// <summary>Shots per second while triggered.</summary>
    public float fireRate = 5f;
    /// <summary>Fire from one muzzle per shot in turn; otherwise from all at once.</summary>
    public bool alternateSpawnPoints = true;
    /// <summary>Half-angle in degrees of the random cone around the muzzle direction.</summary>
    public float maxSpreadAngle;
    public bool isPlayerWeapon;
    public float damageStat;
    public int triggerIndex;
    public bool usePoolManager = true;
    /// <summary>Add the ship's velocity to each shot.</summary>
    public bool addLauncherVelocity = true;
    /// <summary>Volleys the launcher holds when full (a missile rack); negative for a gun that never runs dry.</summary>
    public int maxAmmo = -1;
    /// <summary>Volleys left; counts down from <see cref="maxAmmo"/> and is ignored while that is negative.</summary>
    public int ammo = -1;

    private float _nextFireTime;
    private int _nextSpawnPoint;
    // The ship whose velocity shots inherit, found again only once the hierarchy changes or it is destroyed.
    private Vehicle? _vehicle;
    private long _vehicleAt = -1;

    public int TriggerIndex => triggerIndex;
    public bool Triggering { get; private set; }
    public bool IsPlayerWeapon => isPlayerWeapon;
    public SceneObject? RootTransform { get; private set; }

    public float DamageStat
    {
        get => damageStat;
        set => damageStat = value;
    }

    /// <summary>Raised for each projectile launched, with <see cref="LastMuzzle"/> set to where it left.</summary>
    public event Action<Projectile>? OnProjectileLaunched;

    /// <summary>The muzzle the latest projectile left from (the launcher's own transform when it has none); null before the first.</summary>
    public Transform? LastMuzzle { get; private set; }

    public void SetRootTransform(SceneObject? rootTransform) => RootTransform = rootTransform;

    public bool CanFire => Time.Time >= _nextFireTime && (maxAmmo < 0 || ammo > 0);

    /// <summary>Game time from which the fire rate lets the next volley go; only firing moves it.</summary>
    public float NextFireTime => _nextFireTime;

    /// <summary>Fills the launcher up to <see cref="maxAmmo"/> again.</summary>
    public void Restock() => ammo = maxAmmo;

    public void StartTriggering()
    {
        Triggering = true;
        Sleeping = false;
    }
    public void StopTriggering() => Triggering = false;

    public void TriggerOnce()
    {
        if (CanFire) Fire();
    }

    protected override void OnDisable() => Triggering = false;

    // An idle gun sleeps until its trigger is pulled; the fire rate is kept by the clock, not by frames.
    protected override void Update()
    {
        if (!Triggering) Sleeping = true;
        else if (CanFire) Fire();
    }

    /// <summary>Launches a volley now (ignoring the fire rate), and waits a full interval before the next.</summary>
    public void Fire()
    {
        _nextFireTime = Time.Time + (fireRate > 0 ? 1f / fireRate : float.PositiveInfinity);
        if (projectilePrefab == null) return;
        if (maxAmmo >= 0)
        {
            if (ammo <= 0) return;
            ammo--;
        }
        if (spawnPoints.Count == 0)
        {
            Launch(Transform);
            return;
        }
        if (alternateSpawnPoints)
        {
            if (_nextSpawnPoint >= spawnPoints.Count) _nextSpawnPoint = 0;
            Launch(spawnPoints[_nextSpawnPoint++]);
        }
        else
        {
            for (int i = 0; i < spawnPoints.Count; i++) Launch(spawnPoints[i]);
        }
    }

    private void Launch(Transform muzzle)
    {
        var dir = muzzle.Forward;
        if (maxSpreadAngle > 0) dir = Spread(dir, maxSpreadAngle);
        var pos = muzzle.Position;
        var rot = MathX.LookRotation(dir, muzzle.Up);
        SceneObject o = usePoolManager
            ? ObjectPool.For(Runtime).Get(projectilePrefab!, pos, rot)
            : projectilePrefab!.Instantiate(Runtime.Scenes.Active, pos, rot);
        var projectile = o.GetComponent<Projectile>();
        if (projectile == null)
        {
            Runtime.Log.Warning($"Projectile template '{projectilePrefab!.Name}' of {SceneObject.Name} has no Projectile component.");
            return;
        }
        var inherited = Vector3.Zero;
        if (addLauncherVelocity)
        {
            if (_vehicleAt != Transform.HierarchyVersion || _vehicle is { IsDestroyed: true })
            {
                _vehicle = SceneObject.GetComponentInParent<Vehicle>();
                _vehicleAt = Transform.HierarchyVersion;
            }
            var body = _vehicle?.Body;
            if (body != null) inherited = body.Velocity;
        }
        var root = RootTransform ?? Transform.Root.SceneObject;
        projectile.Launch(pos, dir, inherited, root, destroyWhenDone: !usePoolManager);
        if (isPlayerWeapon) projectile.SetDamageStat(damageStat);
        LastMuzzle = muzzle;
        OnProjectileLaunched?.Invoke(projectile);
    }

    private Vector3 Spread(Vector3 dir, float maxAngle)
    {
        var rng = Runtime.Random;
        var perpendicular = MathX.SafeNormalize(Vector3.Cross(dir, rng.OnUnitSphere()), Vector3.UnitY);
        float angle = rng.Range(0f, maxAngle);
        return Vector3.Transform(dir, MathX.AngleAxis(angle, perpendicular));
    }
}
