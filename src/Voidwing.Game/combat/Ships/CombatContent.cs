using System.Numerics;
using Voidwing.Game.Progression;
using Voidwing.Platform;
using Voidwing.Platform.Audio;
using Voidwing.Platform.Maths;
using Voidwing.Platform.Physics;
using Voidwing.Platform.Rendering;
using Voidwing.Platform.Scenes;
using Voidwing.Platform.UI;
using Voidwing.Vehicles;
using Voidwing.Vehicles.Cameras;
using Voidwing.Vehicles.Health;
using Voidwing.Vehicles.Loadout;
using Voidwing.Vehicles.Modules;
using Voidwing.Vehicles.Propulsion;
using Voidwing.Vehicles.Spawning;
using Voidwing.Vehicles.Targets;
using Voidwing.Vehicles.Weapons;

namespace Voidwing.Game.Combat.Ships;

/// <summary>
/// How one kind of ship flies, fights and looks: a hangar ship's or an enemy class's combat model, as
/// the content describes it. <see cref="Mesh"/> names one of <see cref="ShipMeshes.ModelNames"/>.
/// </summary>
public sealed record ShipSpec(
    string Id, string Name, string Mesh, float Hull, float Shield,
    Vector3 MovementForces, Vector3 MaxSpeeds, Vector3 SteeringForces,
    float GunFireRate, float GunDamage, Color BoltColor, int Missiles = 0)
{
    /// <summary>Seconds without damage before the player's shield grows back (hangar ships only).</summary>
    public float ShieldRechargeDelay { get; init; } = ShieldRecharge.DefaultDelay;
    /// <summary>Fraction of the shield's capacity restored per second once it recharges.</summary>
    public float ShieldRechargeRate { get; init; } = ShieldRecharge.DefaultRate;
}

/// <summary>
/// The fight's ready-made pieces for one runtime: the player's ships (one per hangar ship, in the
/// hangar's order) and their module templates, the enemy classes, asteroids, shots and effects, all
/// assembled from the combat components and the ship descriptions in the content. Templates are
/// built once per runtime and shared by its scenes (they are factories, each copy is fresh); the
/// teams are the runtime's own, so two runtimes never see each other's pilots as friends or foes.
/// </summary>
public sealed class CombatContent
{
    /// <summary>The combat content of <paramref name="runtime"/>, made from its game content on first use.</summary>
    public static CombatContent For(Runtime runtime) => runtime.Services.GetOrAdd(static r => new CombatContent(r));

    private readonly Content.GameContent _content;
    private readonly Dictionary<string, Template> _templates = new(StringComparer.Ordinal);
    private readonly Lazy<Material> _hullMaterial = new(() => new Material(Color.White, ShaderKind.Lit, "Hull"));
    private int _rockCounter;

    private readonly Runtime _runtime;

    /// <summary>The fight's sound cues, of the same runtime.</summary>
    public CombatSounds Sounds { get; }

    private CombatContent(Runtime runtime)
    {
        _runtime = runtime;
        Sounds = CombatSounds.For(runtime);
        _content = Content.GameAssets.For(runtime);
        Meshes = ShipMeshes.For(runtime);
        Team.MakeHostile(PlayerTeam, EnemyTeam);
        var ships = new List<ShipSpec>(_content.Ships.Count);
        foreach (var ship in _content.Ships) ships.Add(_content.CombatModel(ship.id));
        PlayerShips = ships;
    }

    public Team PlayerTeam { get; } = new("Player") { defaultColor = new Color(0.3f, 0.7f, 1f) };
    public Team EnemyTeam { get; } = new("Enemy") { defaultColor = new Color(1f, 0.3f, 0.25f) };
    public ShipMeshes Meshes { get; }

    /// <summary>Damage at the centre of the blast of a player's missile, and of an enemy's.</summary>
    public const float PlayerMissileDamage = 70f;
    public const float EnemyMissileDamage = 15f;

    /// <summary>Damage-stat bands of the player's four gun variants (upper bounds of variants 0, 1, 2).</summary>
    public static IReadOnlyList<float> WeaponThresholds { get; } = [15f, 30f, 50f];

    /// <summary>The combat models of the hangar's ships, in the hangar's order (the selected-ship index counts in it).</summary>
    public IReadOnlyList<ShipSpec> PlayerShips { get; }

    /// <summary>The position of the hangar ship <paramref name="id"/> in the ship list, -1 for an unknown id.</summary>
    public int PlayerShipIndex(string id)
    {
        for (int i = 0; i < PlayerShips.Count; i++)
            if (string.Equals(PlayerShips[i].Id, id, StringComparison.Ordinal)) return i;
        return -1;
    }

    /// <summary>The enemy class <paramref name="id"/> from the content; throws for an id the content does not define.</summary>
    public ShipSpec Enemy(string id) => _content.Enemies.TryGetValue(id, out var spec) ? spec
        : throw new KeyNotFoundException($"There is no enemy class '{id}'.");

    /// <summary>The mesh and fittings of <paramref name="spec"/>'s model.</summary>
    public ShipModel Model(ShipSpec spec) => Meshes.Model(spec.Mesh);

    private Template Cached(string key, Func<Template> make)
    {
        lock (_templates)
        {
            if (!_templates.TryGetValue(key, out var t)) _templates[key] = t = make();
            return t;
        }
    }

    // ---- shots and effects -------------------------------------------------------------------------

    /// <summary>A glowing bolt. Player and enemy shots use separate templates: a pooled player shot carries the damage stat.</summary>
    public Template Bolt(Color color, float shieldDamage, float hullDamage, bool player, float speed = 900f) =>
        Cached($"Bolt/{color}/{shieldDamage}/{hullDamage}/{player}/{speed}", () => new Template(player ? "PlayerBolt" : "Bolt", scene =>
        {
            var o = scene.Create(player ? "PlayerBolt" : "Bolt");
            o.AddComponent<Projectile>(p =>
            {
                p.speed = speed;
                p.maxLifetime = 2.2f;
                p.radius = 0.4f;
            });
            o.AddComponent<DamageEmitter>(e =>
            {
                e.damageSourceType = DamageSourceType.EnergyProjectile;
                e.maxDamageDistance = 2000f;
                // The player's damage stat replaces the first value: shields take the brunt of the fight.
                e.healthTypeDamageValues.Add(new HealthTypeDamageValue(HealthType.Shield, shieldDamage));
                e.healthTypeDamageValues.Add(new HealthTypeDamageValue(HealthType.Hull, hullDamage));
                // The armour of a capital ship's turrets takes a shot like the hull does.
                e.healthTypeDamageValues.Add(new HealthTypeDamageValue(HealthType.Armor, hullDamage));
            });
            var material = new Material(color, ShaderKind.Additive, "BoltGlow") { EmissionColor = color };
            o.AddComponent<MeshRenderer>(r =>
            {
                r.Mesh = Meshes.Bolt;
                r.SharedMaterial = material;
            });
            // The glow sits on the bolt's own object, where a child would only add an object and a
            // transform to switch on and off at every shot.
            o.AddComponent<Billboard>(b =>
            {
                b.Color = color;
                // Big enough to read as a streak of light a few hundred units away.
                b.Size = 3.5f;
            });
            return o;
        }));

    public Template MuzzleFlash(Color color) => Cached($"Muzzle/{color}", () => new Template("MuzzleFlash", scene =>
    {
        var o = scene.Create("MuzzleFlash");
        o.AddComponent<Billboard>(b =>
        {
            b.Color = Color.Lerp(color, Color.White, 0.5f);
            b.Size = 2.2f;
        });
        o.AddComponent<EffectLifetime>(e => e.lifetime = 0.06f);
        return o;
    }));

    public Template Explosion(float size) => Cached($"Explosion/{size}", () => new Template("Explosion", scene =>
    {
        var o = scene.Create("Explosion");
        o.AddComponent<Explosion>(e =>
        {
            e.size = size;
            e.sound = Sounds.Explosion;
            e.duration = size > 20 ? 3f : 1.6f;
            e.puffCount = size > 20 ? 14 : 7;
            e.debrisCount = size > 20 ? 12 : 6;
        });
        return o;
    }));

    /// <summary>
    /// Health lost per unit of closing speed at each contact point of a crash. Fighters meet at up to
    /// 350 units a second: a crash should hurt, but not outdo a gun run.
    /// </summary>
    public const float CrashDamageFactor = 0.2f;

    /// <summary>Distance ahead at which a ship's guns converge.</summary>
    public const float ConvergenceDistance = 250f;

    // ---- modules ----------------------------------------------------------------------------------

    /// <summary>Gun damage from which a ship's guns sound heavy (capital-ship batteries).</summary>
    public const float HeavyGunDamage = 25f;

    /// <summary>Shots per second of a ship's gun variant: each variant is a notch hotter.</summary>
    public static float GunFireRate(ShipSpec spec, int variant) => spec.GunFireRate * (1 + 0.2f * variant);

    private static Color GunColor(ShipSpec spec, int variant) => Color.Lerp(spec.BoltColor, Color.White, 0.12f * variant);

    /// <summary>The bolt a ship's gun variant fires (brighter and harder-hitting with each variant).</summary>
    public Template GunBolt(ShipSpec spec, int variant, bool player)
    {
        float damage = spec.GunDamage * (1 + 0.5f * variant);
        return Bolt(GunColor(spec, variant), damage, damage, player);
    }

    /// <summary>The muzzle flash of a ship's gun variant.</summary>
    public Template GunMuzzleFlash(ShipSpec spec, int variant) => MuzzleFlash(GunColor(spec, variant));

    /// <summary>The explosion a ship of <paramref name="spec"/> leaves when it dies.</summary>
    public Template ShipExplosion(ShipSpec spec) => Explosion(Model(spec).Radius * 1.6f);

    /// <summary>A gun module firing from the model's muzzles.</summary>
    public Template Gun(ShipSpec spec, int variant, bool player) => Cached($"Gun/{spec.Id}/{variant}/{player}", () =>
    {
        // Each variant is a notch hotter: faster fire, brighter and harder-hitting bolts.
        float rate = GunFireRate(spec, variant);
        var bolt = GunBolt(spec, variant, player);
        var muzzle = GunMuzzleFlash(spec, variant);
        string name = player ? $"{spec.Name} Gun Mk{variant + 1}" : $"{spec.Name} Gun";
        return new Template(name, scene =>
        {
            var o = scene.Create(name);
            o.AddComponent<Module>(m =>
            {
                m.moduleTypeId = (int)ModuleType.GunWeapon;
                m.label = name;
                m.description = $"{rate:0.#} shots per second";
            });
            var launcher = o.AddComponent<ProjectileLauncher>(l =>
            {
                l.projectilePrefab = bolt;
                l.fireRate = rate;
                l.isPlayerWeapon = player;
                l.damageStat = spec.GunDamage;
                l.maxSpreadAngle = player ? 0.3f : 1.2f;
            });
            foreach (var p in Model(spec).Muzzles)
            {
                var m = o.CreateChild("Muzzle");
                m.Transform.LocalPosition = p;
                // Wingtip guns toe in so their shots meet on the ship's axis at the usual fighting range.
                m.Transform.LocalRotation = MathX.LookRotation(new Vector3(0, 0, -ConvergenceDistance) - p, Vector3.UnitY);
                m.AddComponent<SimpleMuzzleSpawner>(s =>
                {
                    s.muzzleParticle = muzzle;
                    s.particleLifetime = 0.06f;
                    s.usePoolManager = true;
                });
                launcher.spawnPoints.Add(m.Transform);
            }
            o.AddComponent<AimAssist>(a =>
            {
                a.aimAssistAngle = player ? 3f : 6f;
                a.projectileSpeed = 900f;
            });
            o.AddComponent<WeaponEffects>(w =>
            {
                w.shotSound = variant >= 2 || spec.GunDamage >= HeavyGunDamage ? Sounds.HeavyLaser : Sounds.Laser;
                w.volume = player ? 0.5f : 0.35f;
            });
            return o;
        });
    });

    public Template ShieldModule(float capacity) => Cached($"Shield/{capacity}", () => new Template("Shield Generator", scene =>
    {
        var o = scene.Create("Shield Generator");
        o.AddComponent<Module>(m =>
        {
            m.moduleTypeId = (int)ModuleType.ShieldModule;
            m.label = "Shield Generator";
        });
        o.AddComponent<Damageable>(d =>
        {
            d.healthType = HealthType.Shield;
            d.healthCapacity = d.startingHealth = capacity;
            d.collisionDamageFactor = CrashDamageFactor;
        });
        o.AddComponent<ShieldHitEffectController>();
        return o;
    }));

    public Template Afterburner => Cached("Afterburner", () => new Template("Afterburner", scene =>
    {
        var o = scene.Create("Afterburner");
        o.AddComponent<Module>(m =>
        {
            m.moduleTypeId = (int)ModuleType.SpeedModule;
            m.label = "Afterburner";
        });
        o.AddComponent<SpeedModule>();
        return o;
    }));

    // ---- ships ------------------------------------------------------------------------------------

    /// <summary>
    /// One of the player's ships. Its mounts carry no modules until they are filled: the loadout
    /// spawner fills them from the stored loadout, or lets them create their defaults (for the gun,
    /// the variant the damage stat earns).
    /// </summary>
    public Template PlayerShip(int index) => index >= 0 && index < PlayerShips.Count
        ? Cached($"PlayerShip/{PlayerShips[index].Id}", () => ShipTemplate(PlayerShips[index], player: true, enemy: false))
        : throw new ArgumentOutOfRangeException(nameof(index), index, $"There are {PlayerShips.Count} player ships.");

    /// <summary>A ship of the enemy class <paramref name="id"/>, flown by whatever pilot enters it.</summary>
    public Template EnemyShip(string id) => EnemyShip(Enemy(id));

    public Template EnemyShip(ShipSpec spec) => Cached("Enemy/" + spec.Id, () => ShipTemplate(spec, player: false, enemy: true));

    /// <summary>A ship of <paramref name="spec"/>'s class on the player's side that the player does not fly (convoys, wingmen).</summary>
    public Template AlliedShip(ShipSpec spec) => Cached("Ally/" + spec.Id, () => ShipTemplate(spec, player: false, enemy: false));

    /// <summary>The module templates the player's ships can carry, in the item store's order.</summary>
    public List<Template> PlayerModules()
    {
        var list = new List<Template>();
        for (int s = 0; s < PlayerShips.Count; s++)
            for (int v = 0; v < 4; v++) list.Add(Gun(PlayerShips[s], v, true));
        list.Add(ShieldModule(100));
        list.Add(Afterburner);
        return list;
    }

    private Template ShipTemplate(ShipSpec spec, bool player, bool enemy) => new(spec.Name, scene =>
    {
        var model = Model(spec);
        var root = scene.Create(spec.Name);
        if (player) root.Tag = RaceWarpGate.PlayerTag;
        if (player) root.AddComponent<ShieldRecharge>(r => { r.rechargeDelay = spec.ShieldRechargeDelay; r.rechargeRate = spec.ShieldRechargeRate; });
        root.AddComponent<RigidBody>(b =>
        {
            b.UseGravity = false;
            b.Mass = 1f;
            b.Drag = 0.2f;
            b.AngularDrag = 3f;
            b.InertiaTensor = Vector3.One;
        });
        root.AddComponent<Vehicle>(v =>
        {
            v.identifier = spec.Name;
            // Pooled enemies leave the scene at once (the explosion covers it) so the pool can reuse them.
            v.deactivateDelayOnDestroyed = enemy ? 0f : 0.05f;
        });
        var engines = root.AddComponent<VehicleEngines>(e =>
        {
            e.defaultMovementForces = spec.MovementForces;
            e.maxMovementSpeeds = spec.MaxSpeeds;
            e.defaultSteeringForces = spec.SteeringForces;
        });
        var health = root.AddComponent<VehicleHealth>();
        root.AddComponent<TriggerManager>();
        root.AddComponent<TargetSelector>();
        root.AddComponent<VehicleWeapons>();
        root.AddComponent<Trackable>(t => t.label = spec.Name);
        var audio = root.AddComponent<AudioSource>(a =>
        {
            a.playOnAwake = false;
            a.spatialBlend = 1f;
            a.minDistance = 25f;
            a.maxDistance = 1200f;
        });
        root.AddComponent<ShipDestructionEffects>(d => d.explosion = ShipExplosion(spec));
        if (player) root.AddComponent<BoostSound>(b => { b.engines = engines; b.source = audio; b.clip = Sounds.Boost; });
        if (player) root.AddComponent<UI.EngineSound>(e => e.engines = engines);

        var renderer = root.CreateChild("Model").AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = model.Hull;
            r.SharedMaterial = HullMaterial;
        });

        // The hull: a capsule along the ship's length, serving the hull health.
        var hullHealth = root.CreateChild("Hull").AddComponent<Damageable>(d =>
        {
            d.healthType = HealthType.Hull;
            d.healthCapacity = d.startingHealth = spec.Hull;
            d.collisionDamageFactor = CrashDamageFactor;
        });
        var hullPart = root.CreateChild("HullCollider");
        hullPart.AddComponent<CapsuleCollider>(c =>
        {
            c.Direction = CapsuleDirection.Z;
            c.Radius = MathF.Max(0.8f, model.Radius * 0.45f);
            c.Height = model.Length;
        });
        hullPart.AddComponent<DamageReceiver>(r => r.damageable = hullHealth);
        hullPart.AddComponent<HitSound>(h => { h.clip = Sounds.HullHit; h.source = audio; });

        // The shield bubble: invisible until hit, then it flashes.
        var bubble = root.CreateChild("ShieldBubble");
        float bubbleSize = model.Length * 1.25f;
        bubble.Transform.LocalScale = new Vector3(bubbleSize);
        bubble.AddComponent<SphereCollider>();
        // A capital ship's bubble reaches far past its hull: it stops shots, not the fighters on its deck.
        if (model.Radius >= CapitalShips.MinRadius) ShotOnlyVolume.Make(bubble);
        var shieldReceiver = bubble.AddComponent<DamageReceiver>();
        bubble.AddComponent<HitSound>(h => { h.clip = Sounds.ShieldHit; h.source = audio; });
        var bubbleMaterial = new Material(player ? new Color(0.4f, 0.75f, 1f) : new Color(1f, 0.45f, 0.35f), ShaderKind.Additive, "ShieldBubble");
        bubbleMaterial.SetColor(Material.TintColorProperty, new Color(1, 1, 1, 0));
        var bubbleRenderer = bubble.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = Meshes.ShieldBubble;
            r.SharedMaterial = bubbleMaterial;
        });
        bubble.AddComponent<FlashController>(f =>
        {
            f.flashPeriod = 0.35f;
            f.vfxRenderers.Add(bubbleRenderer);
        });

        var gunMount = root.CreateChild("GunMount").AddComponent<ModuleMount>(m =>
        {
            m.label = "Guns";
            m.mountableTypes.Add(ModuleType.GunWeapon);
            m.isPlayerMount = player;
            m.sortingIndex = 0;
            m.createDefaultModulesAtStart = !player;
            if (player) for (int v = 0; v < 4; v++) m.defaultModulePrefabs.Add(Gun(spec, v, true));
            else m.defaultModulePrefabs.Add(Gun(spec, 0, false));
        });
        if (player) gunMount.SceneObject.AddComponent<WeaponModuleLinker>(l => l.weaponTresholds = [.. WeaponThresholds]);

        var shieldMount = root.CreateChild("ShieldMount").AddComponent<ModuleMount>(m =>
        {
            m.label = "Shield";
            m.mountableTypes.Add(ModuleType.ShieldModule);
            m.sortingIndex = 1;
            m.createDefaultModulesAtStart = !player;
            m.defaultModulePrefabs.Add(ShieldModule(spec.Shield));
        });
        shieldMount.SceneObject.AddComponent<ShieldModuleLinker>(l =>
        {
            l.health = health;
            l.isPlayer = player;
            l.damageReceivers.Add(shieldReceiver);
            l.energyShieldMeshRenderer = bubbleRenderer;
        });

        if (player)
        {
            var engineMount = root.CreateChild("EngineMount").AddComponent<ModuleMount>(m =>
            {
                m.label = "Engine";
                m.mountableTypes.Add(ModuleType.SpeedModule);
                m.sortingIndex = 2;
                m.createDefaultModulesAtStart = false;
                m.defaultModulePrefabs.Add(Afterburner);
            });
            engineMount.SceneObject.AddComponent<SpeedModuleLinker>(l => l.engines = engines);
        }
        // A hangar ship with a capital hull carries the turrets of its model, aimed by the player's turret controls.
        if (player && CapitalShips.TurretLayout(spec.Mesh) is { } turrets) CapitalShips.For(_runtime).AddTurrets(root, spec, turrets, player: true);
        if (spec.Missiles > 0)
        {
            // Its own mount after the others, filled with its rack whatever the stored loadout holds.
            root.CreateChild("MissileMount").AddComponent<ModuleMount>(m =>
            {
                m.label = "Missiles";
                m.mountableTypes.Add(ModuleType.MissileWeapon);
                m.sortingIndex = 3;
                m.createDefaultModulesAtStart = true;
                m.defaultModulePrefabs.Add(Missiles.For(_runtime).Rack(spec.Missiles, player ? PlayerMissileDamage : EnemyMissileDamage, player));
            });
        }

        foreach (var nozzle in model.Nozzles)
        {
            var glow = root.CreateChild("EngineGlow");
            glow.Transform.LocalPosition = nozzle;
            glow.AddComponent<Billboard>();
            glow.AddComponent<EngineGlow>(g =>
            {
                g.engines = engines;
                // Each nozzle of a capital ship is small beside its hull: its glow is sized to the nozzle, not the ship.
                float glow = MathF.Min(model.Radius, 8f);
                g.idleSize = glow * 0.25f;
                g.fullSize = glow * 0.7f;
                g.color = player ? new Color(0.35f, 0.7f, 1f) : new Color(1f, 0.45f, 0.2f);
            });
        }

        var chase = root.CreateChild("ChaseView");
        chase.Transform.LocalPosition = new Vector3(0, model.Radius * 0.6f, model.Length * 1.4f);
        chase.AddComponent<CameraViewTarget>(c => c.cameraView = VehicleCameraView.Exterior);
        var cockpit = root.CreateChild("CockpitView");
        cockpit.Transform.LocalPosition = new Vector3(0, model.Radius * 0.15f, -model.Length * 0.15f);
        cockpit.AddComponent<CameraViewTarget>(c =>
        {
            c.cameraView = VehicleCameraView.Interior;
            c.parentCamera = true;
        });
        return root;
    });

    /// <summary>White lit material: the hull meshes bring their own vertex colours.</summary>
    public Material HullMaterial => _hullMaterial.Value;

    // ---- pilots, asteroids, UI --------------------------------------------------------------------

    /// <summary>An enemy pilot; <paramref name="addBehaviours"/> gives it its AI (the fighter behaviours live with the AI).</summary>
    public Template EnemyPilot(Action<SceneObject>? addBehaviours = null) => new("EnemyPilot", scene =>
    {
        var o = scene.Create("EnemyPilot");
        o.AddComponent<Pilot>(p =>
        {
            p.team = EnemyTeam;
            p.label = "Enemy";
        });
        addBehaviours?.Invoke(o);
        return o;
    });

    /// <summary>Creates the player's pilot (flagged as the player, on the player's team).</summary>
    public Pilot CreatePlayerPilot(Scene scene)
    {
        var o = scene.Create("PlayerPilot");
        return o.AddComponent<Pilot>(p =>
        {
            p.isPlayer = true;
            p.team = PlayerTeam;
            p.label = "Player";
        });
    }

    /// <summary>A rock of about 12 units radius (before the field's random scale), one of four shapes.</summary>
    public Template Asteroid => Cached("Asteroid", () => new Template("Asteroid", scene =>
    {
        var o = scene.Create("Asteroid");
        var rocks = Meshes.Rocks;
        int shape = Interlocked.Increment(ref _rockCounter) % rocks.Count;
        var model = o.CreateChild("Rock");
        model.Transform.LocalScale = new Vector3(12f);
        model.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = rocks[shape];
            r.SharedMaterial = HullMaterial;
        });
        o.AddComponent<SphereCollider>(c => c.Radius = 10.5f);
        return o;
    }));

    /// <summary>A drifting hull fragment of about 6 units (before the field's random scale), tinted like burnt plating.</summary>
    public Template Wreck => Cached("Wreck", () => new Template("Wreck", scene =>
    {
        var o = scene.Create("Wreck");
        var model = o.CreateChild("Fragment");
        model.Transform.LocalScale = new Vector3(6f);
        model.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = Meshes.Debris;
            r.SharedMaterial = _wreckMaterial.Value;
        });
        o.AddComponent<SphereCollider>(c => c.Radius = 3.5f);
        return o;
    }));

    private readonly Lazy<Material> _wreckMaterial = new(() => new Material(new Color(0.42f, 0.38f, 0.36f), ShaderKind.Lit, "Wreck"));

    /// <summary>
    /// The wave countdown display: a toast with a title, an optional description line and a timer,
    /// sliding in from the right under a top-anchored container.
    /// </summary>
    public Template WaveTimerToast(string title = "Next wave in") => Cached("WaveTimer/" + title, () => new Template("WaveTimer", scene =>
    {
        var o = scene.Create("WaveTimer");
        var rect = o.AddComponent<RectTransform>();
        rect.Place(new Vector2(1, 0), new Vector2(1, 0), new Vector2(-24, 96), new Vector2(340, 96));
        var group = o.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        o.AddComponent<Image>(i => i.Color = new Color(0.05f, 0.08f, 0.14f, 0.8f));
        var layout = o.AddComponent<VerticalLayoutGroup>(l =>
        {
            l.Padding = new RectOffset(16, 400, 10, 10);
            l.Spacing = 4;
            l.ChildControlWidth = true;
            l.ChildForceExpandWidth = true;
        });
        Text Line(string name, float size, bool bold, Color color)
        {
            var line = o.CreateUiChild(name);
            line.SizeDelta = new Vector2(300, size * 1.3f);
            line.SceneObject.AddComponent<LayoutElement>(e => e.PreferredHeight = size * 1.3f);
            return line.SceneObject.AddComponent<Text>(t =>
            {
                t.FontSize = size;
                t.Bold = bold;
                t.Color = color;
            });
        }
        var titleText = Line("Title", 20, true, new Color(0.75f, 0.88f, 1f));
        titleText.Value = title;
        var description = Line("Description", 15, false, new Color(0.7f, 0.75f, 0.8f));
        var timer = Line("Timer", 28, true, Color.White);
        o.AddComponent<ObjectiveToast>(t =>
        {
            t.titleTextContent = titleText;
            t.descriptionTextContent = description;
            t.subTitleRect = description.RectTransform;
            t.timerTextContent = timer;
            t.canvasGroup = group;
            t.layoutGroup = layout;
            t.initSound = Sounds.ToastIn;
            t.completedSound = Sounds.ToastDone;
            t.fadeOutDuration = 0.8f;
            t.moveOutDuration = 0.8f;
        });
        return o;
    }));
}
