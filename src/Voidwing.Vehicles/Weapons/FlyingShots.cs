using System.Collections;
using System.Numerics;
using Voidwing.Platform;
using Voidwing.Platform.Physics;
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
    private ShotRecord[] _records = new ShotRecord[1024];
    private Flight[] _flights = new Flight[1024];
    // The shot at each place and its handle: a struct, so that moving one into a leaving shot's place
    // stores the reference without the type check an array of a class makes, which reads the object.
    private struct Slot
    {
        public Projectile Shot;
        public int Handle;
    }
    private Slot[] _slots = new Slot[1024];
    private int _count;
    // A listed shot holds a handle, and its place is looked up by it: when a leaving shot's place is
    // taken by the last one, only this table learns of the move, not the moved shot's own object,
    // which lies cold somewhere on the heap (a cache miss at every shot that leaves).
    private int[] _placeOf = new int[1024];
    private int[] _freeHandles = new int[1024];
    private int _freeCount;
    private int _handles;
    private readonly ShotList _shotList;
    private readonly Runtime _runtime;
    private readonly HitScanning.Holder _scanners;
    private Driver? _driver;
    private bool _passing;
    private int _gone;
    // The pass asks the physics scanner about the shots a stretch at a time (see Clear): each shot's sweep,
    // and whether it meets nothing. A mark is dropped when the shot's record changes.
    private SweepQuery[] _queries = new SweepQuery[1024];
    private bool[] _clear = new bool[1024];
    private int _passCount, _markedTo;
    private long _clearStamp;
    private const int MarkStretch = 512;

    private FlyingShots(Runtime runtime)
    {
        _runtime = runtime;
        _shotList = new ShotList(this);
        _scanners = HitScanning.HolderOf(runtime);
        runtime.Rendering.Drawing += WritePoses;
    }

    public static FlyingShots For(Runtime runtime) => RuntimeService<FlyingShots>.Get(runtime, static r => new FlyingShots(r));

    public IReadOnlyList<Projectile> Shots => _shotList;

    /// <summary>The record of each shot, at the same place as in <see cref="Shots"/>.</summary>
    public ReadOnlySpan<ShotRecord> Records => _records.AsSpan(0, _count);

    /// <summary>Where <paramref name="shot"/> sits in the list; -1 while it is not listed.</summary>
    internal int PlaceOf(Projectile shot)
    {
        int h = shot.FlyingHandle;
        if (h < 0) return -1;
        int i = _placeOf[h];
        return i < _count && _slots[i].Shot == shot ? i : -1;
    }

    internal void Add(Projectile shot)
    {
        if (shot.FlyingHandle >= 0)
        {
            // Left during this pass and back before it ended: it flies on from where it was.
            int at = PlaceOf(shot);
            if (at >= 0 && _flights[at].Gone) Restart(shot);
            return;
        }
        int i = _count++;
        if (_records.Length < _count)
        {
            Array.Resize(ref _records, _records.Length * 2);
            Array.Resize(ref _flights, _flights.Length * 2);
            Array.Resize(ref _slots, _slots.Length * 2);
            Array.Resize(ref _queries, _records.Length);
            Array.Resize(ref _clear, _records.Length);
        }
        int h = _freeCount > 0 ? _freeHandles[--_freeCount] : NewHandle();
        shot.FlyingHandle = h;
        _placeOf[h] = i;
        _slots[i] = new Slot { Shot = shot, Handle = h };
        Fill(i, shot);
        EnsureDriver();
    }

    private int NewHandle()
    {
        if (_handles == _placeOf.Length)
        {
            Array.Resize(ref _placeOf, _handles * 2);
            Array.Resize(ref _freeHandles, _handles * 2);
        }
        return _handles++;
    }

    /// <summary>A listed shot launched again: its record starts over where it stands.</summary>
    internal void Restart(Projectile shot)
    {
        int i = PlaceOf(shot);
        if (i < 0) return;
        if (_flights[i].Gone)
        {
            _flights[i].Gone = false;
            _gone--;
        }
        Fill(i, shot);
    }

    private void Fill(int i, Projectile shot)
    {
        _clear[i] = false;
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
        int i = PlaceOf(shot);
        if (i < 0) return;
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
        var (shot, handle) = (_slots[i].Shot, _slots[i].Handle);
        int last = _count - 1;
        if (i != last)
        {
            _records[i] = _records[last];
            _flights[i] = _flights[last];
            _slots[i] = _slots[last];
            _placeOf[_slots[i].Handle] = i;
        }
        // Holds no shot, sender or transform of a scene that may be unloaded.
        _records[last] = default;
        _flights[last] = default;
        _slots[last] = default;
        _count = last;
        shot.FlyingHandle = -1;
        _freeHandles[_freeCount++] = handle;
    }

    internal Vector3 VelocityOf(Projectile shot) => _records[PlaceOf(shot)].Velocity;

    internal Vector3 PositionOf(Projectile shot) => _records[PlaceOf(shot)].Position;

    /// <summary>Puts every listed shot's transform where its record says the shot is.</summary>
    public void WritePoses()
    {
        int count = _count;
        for (int i = 0; i < count; i++)
        {
            ref var f = ref _flights[i];
            if (f.Moved && !f.Gone) f.Transform.Position = _records[i].Position;
        }
    }

    internal void SetVelocityOf(Projectile shot, Vector3 velocity)
    {
        int i = PlaceOf(shot);
        _records[i].Velocity = velocity;
        _clear[i] = false;
    }

    /// <summary>One physics step of <paramref name="dt"/> seconds for every shot the pass moves, in list order.</summary>
    internal void Step(float dt)
    {
        if (dt <= 0 || _count == 0) return;
        var scanner = _scanners.Current;
        // The physics scanner answers for a stretch of shots at once; another one (a test's) is asked shot by shot.
        var batch = scanner as PhysicsHitScanner;
        int count = _count; // shots launched during the pass fly from the next step
        _passing = true;
        _passCount = count;
        _markedTo = 0;
        try
        {
            for (int i = 0; i < count; i++)
            {
                ref var f = ref _flights[i];
                if (f.Moved && !f.Gone) Advance(i, dt, scanner, batch);
            }
        }
        finally
        {
            _passing = false;
            if (_gone > 0) DropGone();
        }
    }

    /// <summary>Moves listed <paramref name="shot"/> one step, whether or not the pass moves it.</summary>
    internal void Advance(Projectile shot, float dt)
    {
        int i = PlaceOf(shot);
        if (i >= 0 && !_flights[i].Gone) Advance(i, dt, _scanners.Current, batch: null);
    }

    private void Advance(int i, float dt, IHitScanner scanner, PhysicsHitScanner? batch)
    {
        ref var r = ref _records[i];
        ref var f = ref _flights[i];
        var step = r.Velocity * dt;
        float distance = step.Length();
        if (distance > 0)
        {
            var origin = r.Position;
            // A shot marked clear meets nothing: the scanner would say no. The mark is spent either way, as
            // the shot moves on from here.
            bool clear = batch != null && Clear(i, dt, batch);
            _clear[i] = false;
            if (!clear && scanner.Cast(origin, step / distance, f.Radius, distance, r.SenderRoot, out var hit))
            {
                r.Position = hit.Point;
                Call(_slots[i].Shot, hit, expired: false);
                return;
            }
            r.Position = origin + step;
            if (!f.Moved) f.Transform.Position = r.Position;
        }
        f.Age += dt;
        if (f.Age >= f.Lifetime) Call(_slots[i].Shot, default, expired: true);
    }

    // Whether shot i's sweep this step meets nothing, by the marks of the stretch it lies in. Marked when the
    // pass first reaches a shot that sweeps, at the moment that shot alone would have asked the world, and
    // marked again from the shot at hand once a hit (or anything else) changed the world under the marks:
    // shots are still tested in list order against the world each one would meet.
    private bool Clear(int i, float dt, PhysicsHitScanner batch)
    {
        if (i < _markedTo && batch.ClearMarksHold(_clearStamp)) return _clear[i];
        int to = Math.Min(i + MarkStretch, _passCount);
        for (int k = i; k < to; k++)
        {
            ref var q = ref _queries[k];
            ref readonly var f = ref _flights[k];
            if (!f.Moved || f.Gone)
            {
                q = default; // not swept by the pass, unless a record written anew drops its mark first
                continue;
            }
            ref readonly var r = ref _records[k];
            // Advance's own figures, step for step, so the sweep marked is the one it would make.
            var step = r.Velocity * dt;
            float distance = step.Length();
            q = PhysicsHitScanner.Query(r.Position, step / distance, f.Radius, distance);
        }
        _clearStamp = batch.MarkClear(_queries.AsSpan(i, to - i), _clear.AsSpan(i, to - i));
        _markedTo = to;
        return _clear[i];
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
        for (int i = _count - 1; i >= 0 && _gone > 0; i--)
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

    /// <summary>The listed shots in list order, read from the pass's own entries.</summary>
    private sealed class ShotList(FlyingShots owner) : IReadOnlyList<Projectile>
    {
        public int Count => owner._count;

        public Projectile this[int index] =>
            (uint)index < (uint)owner._count ? owner._slots[index].Shot : throw new ArgumentOutOfRangeException(nameof(index));

        public IEnumerator<Projectile> GetEnumerator()
        {
            for (int i = 0; i < owner._count; i++) yield return owner._slots[i].Shot;
        }

        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
    }

    /// <summary>Runs the pass at its place among the physics callbacks; lives outside any level, as the list does.</summary>
    private sealed class Driver : Component
    {
        internal FlyingShots? Shots;

        protected override void FixedUpdate() => Shots?.Step(Time.FixedDeltaTime);
    }
}
