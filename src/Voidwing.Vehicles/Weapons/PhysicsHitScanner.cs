using System.Numerics;
using Voidwing.Platform.Physics;
using Voidwing.Platform.Scenes;

namespace Voidwing.Vehicles.Weapons;

/// <summary>
/// The hit scanner over a runtime's physics world: a ray for radius 0, a sphere sweep otherwise.
/// It takes the nearest hit not on the shooter's own ship, so a shot leaving from inside its ship's
/// collider still finds what lies beyond. Trigger volumes (sensors, pickup zones) are passed through
/// unless <see cref="HitTriggers"/> is set. A sweep allocates nothing.
/// </summary>
public sealed class PhysicsHitScanner : IHitScanner
{
    private readonly PhysicsWorld _world;

    public PhysicsHitScanner(PhysicsWorld world)
    {
        ArgumentNullException.ThrowIfNull(world);
        _world = world;
    }

    /// <summary>Layers that shots can hit.</summary>
    public int LayerMask { get; set; } = Platform.Physics.LayerMask.All;

    /// <summary>Whether shots stop at trigger volumes.</summary>
    public bool HitTriggers { get; set; }

    public bool Cast(Vector3 origin, Vector3 direction, float radius, float maxDistance, SceneObject? ignoreRoot, out WeaponHit hit)
    {
        hit = default;
        var triggers = HitTriggers ? QueryTriggerInteraction.Collide : QueryTriggerInteraction.Ignore;
        // Any radius but a positive one sweeps a ray, as it always has.
        if (!_world.CastNearest(origin, radius > 0 ? radius : 0, direction, maxDistance, LayerMask, triggers, ignoreRoot, out var h)) return false;
        hit = new WeaponHit(h.Point, h.Normal, h.Distance, h.Collider.SceneObject, h.Collider);
        return true;
    }

    /// <summary>
    /// The sweep <see cref="Cast"/> makes for these arguments, for a batch: marked clear there, <see cref="Cast"/>
    /// would find nothing (while the marks hold).
    /// </summary>
    internal static SweepQuery Query(Vector3 origin, Vector3 direction, float radius, float maxDistance) =>
        new() { Origin = origin, Direction = direction, Radius = radius > 0 ? radius : 0, Length = maxDistance };

    /// <summary>Marks the sweeps that meet nothing in this scanner's world; see <see cref="PhysicsWorld.MarkClearSweeps"/>.</summary>
    internal long MarkClear(ReadOnlySpan<SweepQuery> sweeps, Span<bool> clear) => _world.MarkClearSweeps(sweeps, clear);

    internal bool ClearMarksHold(long stamp) => _world.ClearMarksHold(stamp);
}
