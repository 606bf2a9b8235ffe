using System.Numerics;
using Voidwing.Platform;
using Voidwing.Platform.Scenes;

namespace Voidwing.Vehicles.Weapons;

/// <summary>
/// The projectiles of a runtime that are in flight: a shot joins when it is launched and leaves when it
/// hits, expires or is destroyed. Lets the HUD look at the shots in the air without walking the scene,
/// where the pooled, spent ones far outnumber them. Order is not kept (a leaving shot's place is taken by
/// the last one). A shot whose object was switched off or destroyed while flying can still be listed,
/// so readers check it as they would any component they found.
/// </summary>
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

    // Room for a large fight's volley up front, so the first busy seconds grow nothing.
    private readonly List<Projectile> _shots = new(1024);
    private ShotRecord[] _records = new ShotRecord[1024];

    private FlyingShots() { }

    public static FlyingShots For(Runtime runtime) => RuntimeService<FlyingShots>.Get(runtime, static _ => new FlyingShots());

    public IReadOnlyList<Projectile> Shots => _shots;

    /// <summary>The record of each shot, at the same place as in <see cref="Shots"/>.</summary>
    public ReadOnlySpan<ShotRecord> Records => _records.AsSpan(0, _shots.Count);

    internal void Add(Projectile shot)
    {
        if (shot.FlyingIndex >= 0) return;
        shot.FlyingIndex = _shots.Count;
        _shots.Add(shot);
        if (_records.Length < _shots.Count) Array.Resize(ref _records, _records.Length * 2);
    }

    internal void Remove(Projectile shot)
    {
        int i = shot.FlyingIndex;
        if (i < 0 || i >= _shots.Count || _shots[i] != shot) return;
        int last = _shots.Count - 1;
        var moved = _shots[last];
        _shots[i] = moved;
        _records[i] = _records[last];
        moved.FlyingIndex = i;
        _shots.RemoveAt(last);
        _records[last] = default; // holds no sender of a scene that may be unloaded
        shot.FlyingIndex = -1;
    }

    // Called by the shot itself with its own place, so only whether it is listed at all needs looking at.
    internal void Record(Projectile shot, Vector3 position, Vector3 velocity, SceneObject? senderRoot)
    {
        int i = shot.FlyingIndex;
        if (i < 0) return;
        ref var r = ref _records[i];
        r.Position = position;
        r.Velocity = velocity;
        r.SenderRoot = senderRoot;
    }

    internal void RecordVelocity(Projectile shot, Vector3 velocity)
    {
        int i = shot.FlyingIndex;
        if (i >= 0) _records[i].Velocity = velocity;
    }
}
