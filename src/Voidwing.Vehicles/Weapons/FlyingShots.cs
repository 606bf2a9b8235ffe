using System.Numerics;
using Voidwing.Platform;
using Voidwing.Platform.Scenes;

namespace Voidwing.Vehicles.Weapons;

/// <summary>
/// The projectiles of a runtime that are in flight, and the pass that moves them: a shot joins when it
/// is launched (or its object is switched on again mid-flight) and leaves when it hits, expires, is
/// switched off or destroyed. Each physics step one pass sweeps and moves every plain shot from the
/// records below, read in order, and only a hit or an expiry calls into the shot's object; a shot that
/// steers moves itself. Lets the HUD look at the shots in the air without walking the scene, where the
/// pooled, spent ones far outnumber them. Order is not kept (a leaving shot's place is taken by the last
/// one). Readers check a listed shot's <see cref="Projectile.Flying"/>: one that hit during the pass
/// stays listed until the pass ends.
/// </summary>
/// <remarks>
/// A plain shot's record, not its transform, says where it is while it flies: thousands of shots'
/// transforms lie all over the heap, and touching each one every step cost more than the sweep itself.
/// The transforms are written where someone looks: when a frame is drawn (the render registry's
/// drawing notice), when a shot hits or leaves the list, and on <see cref="WritePoses"/>. A steering
/// shot's transform is its guidance's input, so that one is written every step.
/// </remarks>
public sealed class FlyingShots
{
    /// <summary>
    /// Where a listed shot is, as of its launch or last step, how it moves and whose it is: what a look over
    /// thousands of shots needs, side by side in memory rather than spread over their objects.
    /// </summary>
    public struct ShotRecord
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public SceneObject? SenderRoot;
    }

    // What only the pass reads, kept apart so the HUD's look over the records stays small.
    private struct Flight
    {
        public Transform Transform;
        public float Age;
        public float Lifetime;
        public float Radius;
        public bool Moved;
        public bool Gone;
    }

    // Room for a large fight's volley up front, so the first busy seconds grow nothing.
    private readonly List<Projectile> _shots = new(1024);
    private ShotRecord[] _records = new ShotRecord[1024];
    private Flight[] _flights = new Flight[1024];
    private readonly Runtime _runtime;
    private readonly HitScanning.Holder _scanners;
    private Driver? _driver;
    private bool _passing;
    private int _gone;

    private FlyingShots(Runtime runtime)
    {
        _runtime = runtime;
        _scanners = HitScanning.HolderOf(runtime);
        runtime.Rendering.Drawing += WritePoses;
    }

    public static FlyingShots For(Runtime runtime) => RuntimeService<FlyingShots>.Get(runtime, static r => new FlyingShots(r));

    public IReadOnlyList<Projectile> Shots => _shots;

    /// <summary>The record of each shot, at the same place as in <see cref="Shots"/>.</summary>
    public ReadOnlySpan<ShotRecord> Records => _records.AsSpan(0, _shots.Count);

    internal void Add(Projectile shot)
    {
        if (shot.FlyingIndex >= 0)
        {
            // Left during this pass and back before it ended: it flies on from where it was.
            int at = shot.FlyingIndex;
            if (_flights[at].Gone) Restart(shot);
            return;
        }
        int i = _shots.Count;
        shot.FlyingIndex = i;
        _shots.Add(shot);
        if (_records.Length < _shots.Count)
        {
            Array.Resize(ref _records, _records.Length * 2);
            Array.Resize(ref _flights, _flights.Length * 2);
        }
        Fill(i, shot);
        EnsureDriver();
    }

    /// <summary>A listed shot launched again: its record starts over where it stands.</summary>
    internal void Restart(Projectile shot)
    {
        int i = shot.FlyingIndex;
        if (i < 0 || i >= _shots.Count || _shots[i] != shot) return;
        if (_flights[i].Gone)
        {
            _flights[i].Gone = false;
            _gone--;
        }
        Fill(i, shot);
    }

    private void Fill(int i, Projectile shot)
    {
        ref var r = ref _records[i];
        r.Position = shot.Transform.Position;
        r.Velocity = shot.StoredVelocity;
        r.SenderRoot = shot.SenderRoot;
        ref var f = ref _flights[i];
        f.Transform = shot.Transform;
        f.Age = shot.Age;
        f.Lifetime = shot.maxLifetime;
        f.Radius = shot.radius;
        f.Moved = shot.MovedByFlight;
        f.Gone = false;
    }

    internal void Remove(Projectile shot)
    {
        int i = shot.FlyingIndex;
        if (i < 0 || i >= _shots.Count || _shots[i] != shot) return;
        ref var f = ref _flights[i];
        if (f.Gone) return;
        // What the shot would need to fly on if its object is switched on again.
        shot.Transform.Position = _records[i].Position;
        shot.Age = f.Age;
        shot.StoredVelocity = _records[i].Velocity;
        if (_passing)
        {
            // Places stay put while the pass walks them; the pass drops the gone ones as it ends.
            f.Gone = true;
            _gone++;
            return;
        }
        RemoveAt(i);
    }

    private void RemoveAt(int i)
    {
        var shot = _shots[i];
        int last = _shots.Count - 1;
        var moved = _shots[last];
        _shots[i] = moved;
        _records[i] = _records[last];
        _flights[i] = _flights[last];
        moved.FlyingIndex = i;
        _shots.RemoveAt(last);
        // Holds no sender or transform of a scene that may be unloaded.
        _records[last] = default;
        _flights[last] = default;
        shot.FlyingIndex = -1;
    }

    internal Vector3 VelocityAt(int i) => _records[i].Velocity;

    internal Vector3 PositionAt(int i) => _records[i].Position;

    /// <summary>Puts every listed shot's transform where its record says the shot is.</summary>
    public void WritePoses()
    {
        int count = _shots.Count;
        for (int i = 0; i < count; i++)
        {
            ref var f = ref _flights[i];
            if (f.Moved && !f.Gone) f.Transform.Position = _records[i].Position;
        }
    }

    internal void SetVelocityAt(int i, Vector3 velocity) => _records[i].Velocity = velocity;

    /// <summary>One physics step of <paramref name="dt"/> seconds for every shot the pass moves, in list order.</summary>
    internal void Step(float dt)
    {
        if (dt <= 0 || _shots.Count == 0) return;
        var scanner = _scanners.Current;
        int count = _shots.Count; // shots launched during the pass fly from the next step
        _passing = true;
        try
        {
            for (int i = 0; i < count; i++)
            {
                ref var f = ref _flights[i];
                if (f.Moved && !f.Gone) Advance(i, dt, scanner);
            }
        }
        finally
        {
            _passing = false;
            if (_gone > 0) DropGone();
        }
    }

    /// <summary>Moves listed shot <paramref name="i"/> one step, whether or not the pass moves it.</summary>
    internal void Advance(int i, float dt)
    {
        if (!_flights[i].Gone) Advance(i, dt, _scanners.Current);
    }

    private void Advance(int i, float dt, IHitScanner scanner)
    {
        ref var r = ref _records[i];
        ref var f = ref _flights[i];
        var step = r.Velocity * dt;
        float distance = step.Length();
        if (distance > 0)
        {
            var origin = r.Position;
            if (scanner.Cast(origin, step / distance, f.Radius, distance, r.SenderRoot, out var hit))
            {
                r.Position = hit.Point;
                Call(_shots[i], hit, expired: false);
                return;
            }
            r.Position = origin + step;
            if (!f.Moved) f.Transform.Position = r.Position;
        }
        f.Age += dt;
        if (f.Age >= f.Lifetime) Call(_shots[i], default, expired: true);
    }

    // The shot's own handlers run as its physics callback would: a failing one is reported and the pass goes on.
    private void Call(Projectile shot, in WeaponHit hit, bool expired)
    {
        try
        {
            if (expired) shot.Expire();
            else shot.Hit(hit);
        }
        catch (Exception e)
        {
            _runtime.Log.Error($"FixedUpdate of {shot} failed: {e.GetType().Name}: {e.Message}");
            if (_runtime.RethrowComponentExceptions) throw new ComponentException(shot, "FixedUpdate", e);
        }
    }

    private void DropGone()
    {
        for (int i = _shots.Count - 1; i >= 0 && _gone > 0; i--)
        {
            if (!_flights[i].Gone) continue;
            _gone--;
            RemoveAt(i);
        }
        _gone = 0;
    }

    private void EnsureDriver()
    {
        if (_driver != null && !_driver.IsDestroyed) return;
        var o = _runtime.Scenes.Persistent.Create("Shots In Flight");
        _driver = o.AddComponent<Driver>(d => d.Shots = this);
    }

    /// <summary>Runs the pass at its place among the physics callbacks; lives outside any level, as the list does.</summary>
    private sealed class Driver : Component
    {
        internal FlyingShots? Shots;

        protected override void FixedUpdate() => Shots?.Step(Time.FixedDeltaTime);
    }
}
