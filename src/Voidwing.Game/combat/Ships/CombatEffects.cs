using System.Numerics;
using Voidwing.Platform;
using Voidwing.Platform.Audio;
using Voidwing.Platform.Maths;
using Voidwing.Platform.Rendering;
using Voidwing.Platform.Scenes;
using Voidwing.Vehicles;
using Voidwing.Vehicles.Health;
using Voidwing.Vehicles.Pooling;
using Voidwing.Vehicles.Propulsion;
using Voidwing.Vehicles.Weapons;

namespace Voidwing.Game.Combat.Ships;

/// <summary>Switches a pooled effect off once it has played, so the pool can hand it out again.</summary>
public sealed class EffectLifetime : Component
{
    public float lifetime = 1f;
    private float _started;

    // Asleep until the time is nearly up: a battle keeps hundreds of these in flight, each otherwise
    // called every frame only to find it is not yet done.
    protected override void OnEnable()
    {
        _started = Time.Time;
        if (lifetime > 0) SleepFor(lifetime);
    }

    protected override void Update()
    {
        float elapsed = Time.Time - _started;
        if (elapsed >= lifetime) SceneObject.SetActive(false);
        else SleepFor(lifetime - elapsed);
    }
}

/// <summary>
/// A ship's death: fireball puffs that swell and fade, tumbling hull debris and a deep blast.
/// Pooled: every activation replays it from the start with fresh directions.
/// </summary>
public sealed class Explosion : Component
{
    public int puffCount = 7;
    public int debrisCount = 6;
    public float size = 6f;
    public float duration = 1.6f;
    public Color fireColor = new(1f, 0.55f, 0.15f);
    public Color debrisColor = Color.FromBytes(70, 66, 64);
    public AudioClip? sound;

    private readonly List<(Billboard Puff, Vector3 Velocity, float Delay)> _puffs = new();
    private readonly List<(Transform Piece, Vector3 Velocity, Vector3 Spin)> _debris = new();
    private float _started;
    private AudioSource? _audio;

    protected override void Awake()
    {
        for (int i = 0; i < puffCount; i++)
            _puffs.Add((SceneObject.CreateChild("Puff").AddComponent<Billboard>(), default, 0));
        var material = new Material(debrisColor) { Name = "Debris" };
        for (int i = 0; i < debrisCount; i++)
        {
            var piece = SceneObject.CreateChild("Debris");
            piece.AddComponent<MeshRenderer>(r =>
            {
                r.Mesh = ShipMeshes.For(Runtime).Debris;
                r.SharedMaterial = material;
            });
            _debris.Add((piece.Transform, default, default));
        }
        _audio = SceneObject.AddComponent<AudioSource>(a =>
        {
            a.playOnAwake = false;
            a.spatialBlend = 1f;
            a.minDistance = 30f;
            a.maxDistance = 1500f;
        });
    }

    protected override void OnEnable()
    {
        _started = Time.Time;
        var rng = Runtime.Random;
        for (int i = 0; i < _puffs.Count; i++)
        {
            var p = _puffs[i].Puff;
            p.Transform.LocalPosition = rng.InsideUnitSphere() * size * 0.3f;
            p.Rotation = rng.Range(0f, 360f);
            _puffs[i] = (p, rng.OnUnitSphere() * size * rng.Range(0.4f, 1.2f), i == 0 ? 0 : rng.Range(0f, 0.25f));
        }
        for (int i = 0; i < _debris.Count; i++)
        {
            var d = _debris[i].Piece;
            d.LocalPosition = Vector3.Zero;
            d.LocalRotation = rng.RotationUniform();
            d.LocalScale = new Vector3(size * rng.Range(0.08f, 0.2f));
            _debris[i] = (d, rng.OnUnitSphere() * size * rng.Range(3f, 7f), rng.OnUnitSphere() * rng.Range(90f, 360f));
        }
        if (sound != null) _audio?.PlayOneShot(sound);
        Step(0);
    }

    protected override void Update() => Step(Time.DeltaTime);

    private void Step(float dt)
    {
        float t = Time.Time - _started;
        if (t >= duration)
        {
            SceneObject.SetActive(false);
            return;
        }
        for (int i = 0; i < _puffs.Count; i++)
        {
            var (puff, velocity, delay) = _puffs[i];
            float u = MathX.Clamp01((t - delay) / (duration * 0.6f));
            puff.Enabled = t >= delay && u < 1;
            puff.Transform.LocalPosition += velocity * dt;
            puff.Size = size * (0.6f + 1.8f * MathF.Sqrt(u));
            // White-hot at first, then orange, then a dim red as it fades.
            var c = u < 0.25f ? Color.Lerp(new Color(1f, 0.95f, 0.8f), fireColor, u * 4) : Color.Lerp(fireColor, new Color(0.4f, 0.08f, 0.02f), (u - 0.25f) / 0.75f);
            puff.Color = c * (1 - u);
        }
        float shrink = 1 - MathX.Clamp01((t - duration * 0.7f) / (duration * 0.3f));
        for (int i = 0; i < _debris.Count; i++)
        {
            var (piece, velocity, spin) = _debris[i];
            piece.LocalPosition += velocity * dt;
            piece.LocalRotation = MathX.Euler(spin * dt) * piece.LocalRotation;
            if (shrink < 1) piece.LocalScale *= MathF.Max(0.8f, shrink);
        }
    }
}

/// <summary>Sets off a pooled explosion where the ship dies.</summary>
public sealed class ShipDestructionEffects : Component
{
    public Template? explosion;

    private Vehicle? _vehicle;

    protected override void Awake()
    {
        _vehicle = GetComponent<Vehicle>();
        if (_vehicle != null) _vehicle.OnDestroyed += Explode;
    }

    protected override void OnDestroy()
    {
        if (_vehicle != null) _vehicle.OnDestroyed -= Explode;
    }

    private void Explode()
    {
        if (explosion == null) return;
        ObjectPool.For(Runtime).Get(explosion, Transform.Position, Transform.Rotation);
    }
}

/// <summary>A hit sound for a receiver, played on the ship's own audio source.</summary>
public sealed class HitSound : Component
{
    public AudioClip? clip;
    public AudioSource? source;
    /// <summary>Hits closer together than this share one sound, so a beam does not buzz.</summary>
    public float minInterval = 0.06f;

    private DamageReceiver? _receiver;
    private float _last = float.NegativeInfinity;

    protected override void Awake()
    {
        _receiver = GetComponent<DamageReceiver>();
        if (_receiver != null) _receiver.onDamaged += OnDamaged;
    }

    protected override void OnDestroy()
    {
        if (_receiver != null) _receiver.onDamaged -= OnDamaged;
    }

    private void OnDamaged(float damage, Vector3 point, DamageSourceType type, SceneObject? source_)
    {
        if (clip == null || source == null || Time.Time - _last < minInterval) return;
        _last = Time.Time;
        source.PlayOneShot(clip, MathX.Clamp01(0.4f + damage / 40f));
    }
}

/// <summary>Plays a weapon's shot sound and its muzzle flash at the muzzle that fired.</summary>
public sealed class WeaponEffects : Component
{
    public ProjectileLauncher? launcher;
    public AudioClip? shotSound;
    public float volume = 0.6f;

    private readonly List<SimpleMuzzleSpawner> _muzzles = new();
    private Transform[] _muzzleTransforms = [];
    private AudioSource? _audio;

    protected override void Awake()
    {
        launcher ??= GetComponent<ProjectileLauncher>();
        SceneObject.GetComponentsInChildren(_muzzles, includeInactive: true);
        _muzzleTransforms = new Transform[_muzzles.Count];
        for (int i = 0; i < _muzzles.Count; i++) _muzzleTransforms[i] = _muzzles[i].Transform;
        _audio = SceneObject.AddComponent<AudioSource>(a =>
        {
            a.playOnAwake = false;
            a.spatialBlend = 1f;
            a.minDistance = 20f;
            a.maxDistance = 900f;
        });
        if (launcher != null) launcher.OnProjectileLaunched += OnLaunched;
    }

    protected override void OnDestroy()
    {
        if (launcher != null) launcher.OnProjectileLaunched -= OnLaunched;
    }

    private void OnLaunched(Projectile p)
    {
        NearestMuzzle(p)?.SpawnMuzzleParticle();
        if (shotSound != null) _audio?.PlayOneShot(shotSound, volume);
    }

    // The flash shows at the muzzle the shot left from. Most shots leave from one of ours, known by its
    // transform alone; reading every muzzle's world position to find the nearest would refresh each
    // one's pose at every shot.
    private SimpleMuzzleSpawner? NearestMuzzle(Projectile p)
    {
        var from = launcher?.LastMuzzle;
        if (from != null)
            for (int i = 0; i < _muzzleTransforms.Length; i++)
                if (_muzzleTransforms[i] == from) return _muzzles[i];
        var at = p.Transform.Position;
        SimpleMuzzleSpawner? nearest = null;
        float best = float.PositiveInfinity;
        for (int i = 0; i < _muzzles.Count; i++)
        {
            float d = Vector3.DistanceSquared(_muzzles[i].Transform.Position, at);
            if (d < best)
            {
                best = d;
                nearest = _muzzles[i];
            }
        }
        return nearest;
    }
}

/// <summary>
/// An engine nozzle's glow: grows and brightens with thrust, flares white-blue on boost. Worked out
/// only when a camera draws it, from the game time since it was last drawn: a thousand ships' glows
/// cost nothing in a frame without a window, and one per drawn frame with it.
/// </summary>
public sealed class EngineGlow : Component, IBillboardAnimator
{
    public VehicleEngines? engines;
    public Billboard? glow;
    public float idleSize = 0.8f;
    public float fullSize = 2.2f;
    public Color color = new(0.35f, 0.7f, 1f);
    public Color boostColor = new(0.85f, 0.95f, 1f);

    private float _level;
    // Game time when it was last drawn; NaN until its first draw since it was switched on, which steps it by that frame.
    private double _drawnAt = double.NaN;

    /// <summary>How far the glow is between idle (0) and full (1).</summary>
    public float Level => _level;

    protected override void Awake() => glow ??= GetComponent<Billboard>();

    protected override void OnEnable()
    {
        _drawnAt = double.NaN;
        if (glow != null) glow.Animator = this;
    }

    protected override void OnDisable()
    {
        if (glow != null && glow.Animator == this) glow.Animator = null;
    }

    public void BeforeDraw(Billboard billboard)
    {
        double now = Runtime.Time.TimeAsDouble;
        // A second camera in the same frame moves it by nothing.
        float dt = double.IsNaN(_drawnAt) ? Time.DeltaTime : (float)Math.Max(0, now - _drawnAt);
        _drawnAt = now;
        float thrust = engines != null && engines.EnginesActivated ? MathF.Max(0, engines.MovementInputs.Z) : 0;
        float boost = engines != null ? MathF.Max(0, engines.BoostInputs.Z) : 0;
        float target = MathX.Clamp01(0.25f + 0.75f * thrust + 0.5f * boost);
        _level = MathX.MoveTowards(_level, target, dt * 4f);
        billboard.Size = idleSize + (fullSize - idleSize) * _level;
        billboard.Color = Color.Lerp(color, boostColor, boost) * (0.5f + 0.5f * _level);
    }
}

/// <summary>Plays the boost rush once each time the ship's boost is engaged.</summary>
public sealed class BoostSound : Component
{
    public VehicleEngines? engines;
    public AudioSource? source;
    public AudioClip? clip;

    private bool _boosting;

    protected override void Update()
    {
        if (engines == null) return;
        bool now = engines.BoostInputs.Z > 0.5f;
        if (now && !_boosting && clip != null) source?.PlayOneShot(clip, 0.7f);
        _boosting = now;
    }
}

/// <summary>
/// Fills the pools a fight draws on before it starts. A pool that runs dry builds a fresh copy in
/// the middle of a frame, and shots and deaths come in bursts: each new high of bolts in flight or
/// of ships going down at once would cost a frame its allocations, all through the fight.
/// </summary>
public static class CombatPools
{
    /// <summary>Longest a bolt flies (its template's lifetime), in seconds.</summary>
    private const float BoltLifetime = 2.2f;
    /// <summary>Longest a muzzle flash shows (its template's lifetime), in seconds.</summary>
    private const float FlashLifetime = 0.06f;
    /// <summary>Part of the ships that may be blowing up at once.</summary>
    private const int ShipsPerExplosion = 4;

    /// <summary>
    /// Prewarms the bolts, muzzle flashes and explosions of an enemy fleet fighting at once (ships of
    /// a spec and how many): as many bolts as their stock guns can have in flight when every ship
    /// holds the trigger down. Kinds that share a template share its count.
    /// </summary>
    public static void Prewarm(Runtime runtime, params ReadOnlySpan<(ShipSpec Spec, int Ships)> fleet)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var combat = CombatContent.For(runtime);
        var counts = new TemplateCounts();
        void Add(Template t, int n) => counts.Add(t, n);
        foreach (var (spec, ships) in fleet)
        {
            ArgumentNullException.ThrowIfNull(spec);
            if (ships <= 0) continue;
            // The guns take their muzzles by turns: one bolt (and one flash) per volley.
            float volleys = CombatContent.GunFireRate(spec, 0);
            Add(combat.GunBolt(spec, 0, player: false), (int)MathF.Ceiling(volleys * BoltLifetime) * ships);
            Add(combat.GunMuzzleFlash(spec, 0), (int)MathF.Ceiling(volleys * FlashLifetime) * ships);
            Add(combat.ShipExplosion(spec), Math.Max(2, (ships + ShipsPerExplosion - 1) / ShipsPerExplosion));
        }
        var pool = ObjectPool.For(runtime);
        foreach (var (template, count) in counts.InOrder) pool.Prewarm(template, count);
    }

    /// <summary>
    /// Prewarms the bolts and flashes of every gun the player's loadout can mount (any ship's guns,
    /// every variant): the mounted one follows the damage stat and is chosen only once the ship starts.
    /// One gun firing without pause, per template.
    /// </summary>
    public static void PrewarmPlayerGuns(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var pool = ObjectPool.For(runtime);
        var combat = CombatContent.For(runtime);
        foreach (var spec in combat.PlayerShips)
            for (int v = 0; v <= CombatContent.WeaponThresholds.Count; v++)
            {
                float volleys = CombatContent.GunFireRate(spec, v);
                pool.Prewarm(combat.GunBolt(spec, v, player: true), (int)MathF.Ceiling(volleys * BoltLifetime));
                pool.Prewarm(combat.GunMuzzleFlash(spec, v), (int)MathF.Ceiling(volleys * FlashLifetime));
            }
    }

    /// <summary>
    /// Prewarms the bolts, muzzle flashes and explosion of <paramref name="ship"/> as fitted (a
    /// player's ship fresh from its loadout, whose guns are known only once it is fitted). Guns that
    /// fire the same bolt add up.
    /// </summary>
    public static void PrewarmShip(SceneObject ship)
    {
        ArgumentNullException.ThrowIfNull(ship);
        var counts = new TemplateCounts();
        void Add(Template t, int n) => counts.Add(t, n);
        foreach (var launcher in ship.GetComponentsInChildren<ProjectileLauncher>(true))
        {
            if (launcher.projectilePrefab == null || !launcher.usePoolManager) continue;
            int muzzles = launcher.alternateSpawnPoints ? 1 : Math.Max(1, launcher.spawnPoints.Count);
            float volleys = launcher.fireRate * muzzles;
            Add(launcher.projectilePrefab, (int)MathF.Ceiling(volleys * BoltLifetime));
        }
        foreach (var muzzle in ship.GetComponentsInChildren<SimpleMuzzleSpawner>(true))
            if (muzzle.muzzleParticle != null && muzzle.usePoolManager) Add(muzzle.muzzleParticle, 1);
        foreach (var effects in ship.GetComponentsInChildren<ShipDestructionEffects>(true))
            if (effects.explosion != null) Add(effects.explosion, 1);
        var pool = ObjectPool.For(ship.Runtime);
        foreach (var (template, count) in counts.InOrder) pool.Prewarm(template, count);
    }
}

/// <summary>
/// Counts per template in the order the templates first came: prewarming in that order makes the same
/// objects in the same order on every run (a dictionary keyed by template would go by object hash codes,
/// which differ from process to process, and a seeded fight would not replay).
/// </summary>
internal sealed class TemplateCounts
{
    private readonly Dictionary<Template, int> _index = new();
    public readonly List<(Template Template, int Count)> InOrder = new();

    public void Add(Template template, int count)
    {
        if (_index.TryGetValue(template, out int i)) InOrder[i] = (template, InOrder[i].Count + count);
        else
        {
            _index.Add(template, InOrder.Count);
            InOrder.Add((template, count));
        }
    }
}
