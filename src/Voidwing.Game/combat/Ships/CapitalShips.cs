using System.Numerics;
using Voidwing.Game.AI;
using Voidwing.Platform;
using Voidwing.Platform.Maths;
using Voidwing.Platform.Physics;
using Voidwing.Platform.Rendering;
using Voidwing.Platform.Scenes;
using Voidwing.Vehicles;
using Voidwing.Vehicles.AI;
using Voidwing.Vehicles.Health;
using Voidwing.Vehicles.Targets;
using Voidwing.Vehicles.Weapons;

namespace Voidwing.Game.Combat.Ships;

/// <summary>
/// The big ships of the fight for one runtime: enemy classes whose model is a capital hull (the
/// frigate, the carrier) get their turrets, and the carrier its flight deck and hangar, on top of the
/// ship the combat content builds. Each turret is a sub-target with its own armour: shooting it out
/// silences it, and the HUD boxes it like any other target (the player picks it by hand).
/// </summary>
public sealed class CapitalShips
{
    public static CapitalShips For(Runtime runtime) => runtime.Services.GetOrAdd(static r => new CapitalShips(r));

    private readonly CombatContent _combat;
    private readonly Dictionary<string, Template> _templates = new(StringComparer.Ordinal);

    private CapitalShips(Runtime runtime) => _combat = CombatContent.For(runtime);

    /// <summary>Model radius from which a ship counts as a capital ship (its shield bubble stops shots only).</summary>
    public const float MinRadius = 20f;

    /// <summary>Range of a capital ship's turrets, and of the aim ray that keeps their aim point on the nearest surface.</summary>
    public const float TurretRange = 900f;

    /// <summary>
    /// The capital pilot's broadside distance: well inside the turrets' range. Turning lags behind the
    /// steer point, so a frigate settles into an orbit about a fifth outside its broadside distance;
    /// at the stock 500 (equal to the stock range) it circled out of reach and never fired.
    /// </summary>
    public const float BroadsideDistance = 400f;

    /// <summary>Armour of one turret: a few gun passes, so shooting the turrets out is a choice, not a chore.</summary>
    public const float TurretArmour = 180f;

    /// <summary>Deck positions of the frigate's turrets (bow pair, stern, and one on the superstructure).</summary>
    public static readonly Vector3[] FrigateTurrets = [new(0, 4.5f, -20), new(0, 4.5f, -9), new(0, 4.5f, 25), new(0, 7.5f, 1)];
    /// <summary>Positions of the carrier's turrets along its flanks, two a side, and one on the island.</summary>
    public static readonly Vector3[] CarrierTurrets = [new(-15, 6, -40), new(15, 6, -40), new(-15, 6, 30), new(15, 6, 30), new(16, 24, -2)];
    /// <summary>Launch pads on the carrier's flight deck (its top at y = 8).</summary>
    public static readonly Vector3[] CarrierPads = [new(-6, 8, -20), new(6, 8, -4), new(-6, 8, 12)];
    public const float CarrierDeckTop = 8f;

    /// <summary>The turret layout of a capital model, or none for a model that carries no turrets.</summary>
    public static Vector3[]? TurretLayout(string mesh) => mesh switch
    {
        "frigate" => FrigateTurrets,
        "carrier" => CarrierTurrets,
        _ => null,
    };

    /// <summary>
    /// The ship of enemy class <paramref name="spec"/> as a capital ship: its turrets, and for a carrier
    /// the deck and a hangar launching <paramref name="fighters"/> (the content's Raiders when none).
    /// </summary>
    public Template Ship(ShipSpec spec, Template? fighters = null) => Cached($"Capital/{spec.Id}/{fighters?.Name}", () => new Template(spec.Name, scene =>
    {
        var root = _combat.EnemyShip(spec).Instantiate(scene, Vector3.Zero, Quaternion.Identity);
        if (TurretLayout(spec.Mesh) is { } layout) AddTurrets(root, spec, layout, player: false);
        if (spec.Mesh == "carrier")
        {
            FitHullUnderDeck(root);
            AddDeck(root, out var pads);
            root.AddComponent<CarrierHangar>(h =>
            {
                h.fighterPrefab = fighters ?? _combat.EnemyShip("raider");
                h.pilotPrefab = HangarPilot();
                h.launchPads.AddRange(pads);
                h.fighterReserve = 6;
                h.launchInterval = 15f;
            });
        }
        return root;
    }));

    /// <summary>Physics layer of carrier decks: what a landing fighter's ray looks for.</summary>
    public const int DeckLayer = 9;

    /// <summary>The carrier's lower hull, from its keel to just under the flight deck, and as broad as the wedge.</summary>
    public static readonly Vector3 CarrierHullSize = new(30, 12, 120);

    /// <summary>
    /// The hull's stock capsule is as thick as the carrier is broad, so it stands ten units proud of
    /// the flight deck: every fighter set down on a pad sat inside it, and the contact shoved the
    /// carrier aside and down at each launch. The hull takes a box that stops under the deck instead.
    /// </summary>
    private static void FitHullUnderDeck(SceneObject root)
    {
        var hull = root.GetComponentInChildren<CapsuleCollider>(includeInactive: true);
        if (hull == null) return;
        // The capsule stays (shrunk inside the box) as the hull's core; the box meets the deck's underside.
        hull.Radius = 4f;
        hull.Center = Vector3.Zero;
        hull.SceneObject.AddComponent<BoxCollider>(b =>
        {
            b.Size = CarrierHullSize;
            b.Center = new Vector3(0, CarrierDeckTop - 2f - CarrierHullSize.Y / 2, -2);
        });
    }

    private static void AddDeck(SceneObject root, out List<Transform> pads)
    {
        var deck = root.CreateChild("FlightDeck");
        deck.Layer = DeckLayer;
        deck.Transform.LocalPosition = new Vector3(0, CarrierDeckTop - 1f, 0);
        deck.AddComponent<BoxCollider>(b => b.Size = new Vector3(26, 2, 120));
        var hull = root.GetComponentInChildren<Damageable>(includeInactive: true);
        deck.AddComponent<DamageReceiver>(r => r.damageable = hull);
        pads = new List<Transform>();
        foreach (var p in CarrierPads)
        {
            var pad = root.CreateChild("LaunchPad");
            pad.Transform.LocalPosition = p;
            pads.Add(pad.Transform);
        }
    }

    /// <summary>
    /// Turrets on <paramref name="root"/> at the given local positions: a housing that turns about its
    /// up axis and a twin barrel that tilts, on a <see cref="TargetingGimbal"/>, firing the ship's
    /// bolts on the primary trigger. Each has its own armour and a target marker.
    /// </summary>
    public List<TargetingGimbal> AddTurrets(SceneObject root, ShipSpec spec, Vector3[] positions, bool player)
    {
        var list = new List<TargetingGimbal>();
        var bolt = _combat.GunBolt(spec, 0, player);
        var flash = _combat.GunMuzzleFlash(spec, 0);
        var material = _combat.HullMaterial;
        for (int i = 0; i < positions.Length; i++)
        {
            var turret = root.CreateChild("Turret " + (i + 1));
            turret.Transform.LocalPosition = positions[i];
            turret.AddComponent<MeshRenderer>(r => { r.Mesh = TurretHousing; r.SharedMaterial = material; });
            var barrel = turret.CreateChild("Barrel");
            barrel.Transform.LocalPosition = new Vector3(0, 1.1f, 0);
            barrel.AddComponent<MeshRenderer>(r => { r.Mesh = TurretBarrels; r.SharedMaterial = material; });
            var aim = barrel.CreateChild("AimPoint");
            var launcher = barrel.AddComponent<ProjectileLauncher>(l =>
            {
                l.projectilePrefab = bolt;
                l.fireRate = spec.GunFireRate;
                l.triggerIndex = 0;
                l.isPlayerWeapon = player;
                l.damageStat = spec.GunDamage;
                l.maxSpreadAngle = 0.8f;
            });
            foreach (float x in (ReadOnlySpan<float>)[-0.6f, 0.6f])
            {
                var muzzle = barrel.CreateChild("Muzzle");
                muzzle.Transform.LocalPosition = new Vector3(x, 0, -6f);
                muzzle.AddComponent<SimpleMuzzleSpawner>(s =>
                {
                    s.muzzleParticle = flash;
                    s.particleLifetime = 0.08f;
                    s.usePoolManager = true;
                });
                launcher.spawnPoints.Add(muzzle.Transform);
            }
            barrel.AddComponent<WeaponEffects>(w => { w.shotSound = CombatSounds.For(barrel.Runtime).HeavyLaser; w.volume = 0.35f; });
            var gimbal = turret.AddComponent<TargetingGimbal>(g =>
            {
                g.horizontalPivot = turret.Transform;
                g.verticalPivot = barrel.Transform;
                g.trackingSpeed = 70f;
                g.minVerticalAngle = -80f;
                g.maxVerticalAngle = 80f;
                g.unparentAndFollowPosition = false;
                g.aimTarget = aim;
                g.aimRaycastOrigin = launcher.spawnPoints[0].SceneObject;
                g.aimRaycastDistance = TurretRange;
                g.selfRootTransform = root;
            });

            // The turret as a sub-target: its own armour behind a small collider, boxed on the HUD.
            var armour = turret.AddComponent<Damageable>(d =>
            {
                d.healthType = HealthType.Armor;
                d.healthCapacity = d.startingHealth = TurretArmour;
                d.collisionDamageFactor = 0f;
            });
            turret.AddComponent<SphereCollider>(c => c.Radius = 2.6f);
            turret.AddComponent<DamageReceiver>(r => r.damageable = armour);
            turret.AddComponent<Trackable>(t => { t.label = "Turret"; t.autoSelectable = false; });
            turret.AddComponent<TurretHealth>(t => { t.armour = armour; t.launcher = launcher; t.gimbal = gimbal; });
            list.Add(gimbal);
        }
        return list;
    }

    /// <summary>
    /// The pilot of a capital ship: the capital-ship fight while there is a target, otherwise a slow
    /// patrol. Its broadside distance sits well inside the turrets' range so that the turrets bear.
    /// </summary>
    public Template Pilot() => Cached("CapitalPilot", () => _combat.EnemyPilot(o => AddBrain(o)));

    /// <summary>Gives <paramref name="host"/> the capital ship's behaviours and a selector: going round rocks before the fight and the patrol.</summary>
    public static AIBehaviourSelector AddBrain(SceneObject host) => host.Runtime.Lifecycle.Batch(() =>
    {
        var combat = host.AddComponent<CapitalShipCombatBehaviour>(c => Tune(c));
        var avoid = host.AddComponent<CapitalShipAvoidanceBehaviour>(a =>
        {
            a.maxRotationAngles = new Vector3(0, 360, 0);
            a.guns = combat;
        });
        var patrol = host.AddComponent<SpaceshipEvadeBehaviour>(p => { p.weaveRadius = 0.5f; p.maxRotationAngles = new Vector3(0, 360, 0); });
        return host.AddComponent<AIBehaviourSelector>(s =>
        {
            s.behaviours.Add(avoid);
            s.behaviours.Add(combat);
            s.behaviours.Add(patrol);
        });
    });

    /// <summary>The capital ship settings under which it fires: broadside well inside the guns' reach.</summary>
    public static void Tune(CapitalShipCombatBehaviour c)
    {
        c.broadsideDistanceToTarget = BroadsideDistance;
        c.minMaxEngageDistance = new Vector2(150f, TurretRange * 0.8f);
        // A capital ship stays level: it yaws toward its steer point and never pitches or rolls.
        c.maxRotationAngles = new Vector3(0, 360, 0);
        c.maxFiringAngle = 12f;
        c.minMaxPrimaryFiringPeriod = new Vector2(1.5f, 3.5f);
        c.minMaxPrimaryFiringInterval = new Vector2(0.6f, 1.6f);
    }

    /// <summary>The pilots the carrier's hangar seats in its fighters: the fighter brain, with the way home in front.</summary>
    public Template HangarPilot() => Cached("HangarPilot", () => _combat.EnemyPilot(o =>
    {
        var back = o.AddComponent<ReturnToHangarBehaviour>();
        var selector = FighterBrain.AddTo(o);
        selector.behaviours.Insert(0, back);
    }));

    private Template Cached(string key, Func<Template> make)
    {
        lock (_templates)
        {
            if (!_templates.TryGetValue(key, out var t)) _templates[key] = t = make();
            return t;
        }
    }

    // ---- models --------------------------------------------------------------------------------

    private readonly Lazy<Mesh> _housing = new(() => new MeshBuilder()
        .Add(Primitives.Cylinder(2.4f, 1.6f, 14), new Vector3(0, 0.2f, 0), Quaternion.Identity, Vector3.One, Color.FromBytes(70, 72, 80))
        .Add(Primitives.Box(new Vector3(3.2f, 1.4f, 3.6f)), new Vector3(0, 1.1f, 0.4f), Quaternion.Identity, Vector3.One, Color.FromBytes(110, 40, 40))
        .Build("TurretHousing"));
    private readonly Lazy<Mesh> _barrels = new(() =>
    {
        var b = new MeshBuilder();
        var along = MathX.AngleAxis(-90, Vector3.UnitX);
        foreach (float x in (ReadOnlySpan<float>)[-0.6f, 0.6f])
            b.Add(Primitives.Cylinder(0.3f, 5.5f, 8), new Vector3(x, 0, -3.2f), along, Vector3.One, Color.FromBytes(45, 46, 52));
        return b.Build("TurretBarrels");
    });

    public Mesh TurretHousing => _housing.Value;
    public Mesh TurretBarrels => _barrels.Value;

    /// <summary>The carrier's model: a long wedge hull under a flight deck with pads, an island and four engines.</summary>
    public static ShipModel BuildCarrierModel()
    {
        var hull = Color.FromBytes(110, 112, 120);
        var dark = Color.FromBytes(52, 54, 62);
        var deck = Color.FromBytes(70, 74, 80);
        var stripe = Color.FromBytes(220, 180, 60);
        var accent = Color.FromBytes(150, 36, 36);
        var window = Color.FromBytes(250, 220, 140);
        var b = new MeshBuilder();
        // The lower hull: a long wedge, broad at the stern, with the red band of the pirate fleets.
        b.Add(ShipMeshes.Prism([new(-14, 60), new(14, 60), new(16, -30), new(6, -62), new(-6, -62), new(-16, -30)], 10f, hull, dark), Vector3.Zero);
        b.Add(Primitives.Box(new Vector3(30.5f, 1.5f, 96)), new Vector3(0, -1, -2), Quaternion.Identity, Vector3.One, accent);
        // The flight deck on top, with pad markings.
        b.Add(Primitives.Box(new Vector3(26, 3, 120)), new Vector3(0, 6.5f, -2), Quaternion.Identity, Vector3.One, deck);
        foreach (var p in CarrierPads)
            b.Add(Primitives.Box(new Vector3(6, 0.3f, 6)), new Vector3(p.X, CarrierDeckTop + 0.1f, p.Z), Quaternion.Identity, Vector3.One, stripe);
        b.Add(Primitives.Box(new Vector3(1, 0.3f, 100)), new Vector3(0, CarrierDeckTop + 0.1f, -4), Quaternion.Identity, Vector3.One, stripe);
        // The island on the starboard edge, bridge windows facing forward.
        b.Add(Primitives.Box(new Vector3(6, 14, 22)), new Vector3(16, 14, -2), Quaternion.Identity, Vector3.One, hull);
        b.Add(Primitives.Box(new Vector3(6.2f, 2, 8)), new Vector3(16, 19, -9), Quaternion.Identity, Vector3.One, window);
        b.Add(Primitives.Cylinder(0.5f, 10, 6), new Vector3(16, 26, 2), Quaternion.Identity, Vector3.One, dark);
        // The hangar mouth at the bow and four engines at the stern.
        b.Add(Primitives.Box(new Vector3(16, 6, 2)), new Vector3(0, 2, -62), Quaternion.Identity, Vector3.One, Color.FromBytes(20, 20, 26));
        var engine = Primitives.Cylinder(3.4f, 8f, 16);
        var along = MathX.AngleAxis(-90, Vector3.UnitX);
        foreach (float x in (ReadOnlySpan<float>)[-10, -3.5f, 3.5f, 10])
            b.Add(engine, new Vector3(x, 0, 62), along, Vector3.One, dark);
        return new ShipModel("Carrier", b.Build("Carrier"),
            [new(-10, 0, 66.2f), new(-3.5f, 0, 66.2f), new(3.5f, 0, 66.2f), new(10, 0, 66.2f)],
            [new(0, 2, -62)], 40f, 124f);
    }
}

/// <summary>
/// A collider on the layer that bodies pass through: shots and rays still hit it. The layer's body
/// collisions are switched off in the physics world of the runtime it wakes in.
/// </summary>
public sealed class ShotOnlyVolume : Component
{
    public const int Layer = 10;

    public static void Make(SceneObject o)
    {
        o.Layer = Layer;
        o.AddComponent<ShotOnlyVolume>();
    }

    protected override void Awake()
    {
        var physics = Runtime.Physics;
        for (int i = 0; i < 32; i++)
            if (physics.GetLayerCollision(Layer, i)) physics.SetLayerCollision(Layer, i, false);
    }
}

/// <summary>
/// A turret's armour: when it is shot out the turret stops tracking and firing and leaves the
/// target list; restoring the ship (a pooled ship coming back) brings it back.
/// </summary>
public sealed class TurretHealth : Component
{
    public Damageable? armour;
    public ProjectileLauncher? launcher;
    public TargetingGimbal? gimbal;

    private readonly Action _destroyed;
    private readonly Action _restored;

    public TurretHealth()
    {
        _destroyed = () => SetWorking(false);
        _restored = () => SetWorking(true);
    }

    public bool Working { get; private set; } = true;

    protected override void Awake()
    {
        if (armour == null) return;
        armour.OnDestroyed += _destroyed;
        armour.OnRestored += _restored;
    }

    protected override void OnDestroy()
    {
        if (armour == null) return;
        armour.OnDestroyed -= _destroyed;
        armour.OnRestored -= _restored;
    }

    private void SetWorking(bool working)
    {
        Working = working;
        if (launcher != null)
        {
            if (!working) launcher.StopTriggering();
            launcher.Enabled = working;
        }
        if (gimbal != null)
        {
            gimbal.isGimbaledWeapon = working;
            gimbal.Enabled = working;
        }
        var marker = GetComponent<Trackable>();
        if (marker != null) marker.Enabled = working;
        // The gimbal list of the ship's weapons is gathered again, without the dead turret.
        GetComponentInParent<Vehicle>()?.SceneObject.GetComponent<VehicleWeapons>()?.MarkDirty();
    }
}
