using Voidwing.Platform;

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
    // Room for a large fight's volley up front, so the first busy seconds grow nothing.
    private readonly List<Projectile> _shots = new(1024);

    private FlyingShots() { }

    public static FlyingShots For(Runtime runtime) => RuntimeService<FlyingShots>.Get(runtime, static _ => new FlyingShots());

    public IReadOnlyList<Projectile> Shots => _shots;

    internal void Add(Projectile shot)
    {
        if (shot.FlyingIndex >= 0) return;
        shot.FlyingIndex = _shots.Count;
        _shots.Add(shot);
    }

    internal void Remove(Projectile shot)
    {
        int i = shot.FlyingIndex;
        if (i < 0 || i >= _shots.Count || _shots[i] != shot) return;
        int last = _shots.Count - 1;
        var moved = _shots[last];
        _shots[i] = moved;
        moved.FlyingIndex = i;
        _shots.RemoveAt(last);
        shot.FlyingIndex = -1;
    }
}
