using System.Numerics;
using Voidwing.Platform.Physics;
using Voidwing.Platform.Scenes;

namespace Voidwing.Vehicles.Weapons;

/// <summary>
/// The hit scanner over a runtime's physics world: a ray for radius 0, a sphere sweep otherwise.
/// It asks for every hit along the path, nearest first, and takes the first one not on the
/// shooter's own ship, so a shot leaving from inside its ship's collider still finds what lies
/// beyond. Trigger volumes (sensors, pickup zones) are passed through unless <see cref="HitTriggers"/>
/// is set. One instance serves a runtime's projectiles one at a time on the frame loop; its hit list
/// is reused, so a sweep allocates nothing.
/// </summary>
public sealed class PhysicsHitScanner : IHitScanner
{
    private readonly PhysicsWorld _world;
    private readonly List<RaycastHit> _hits = new();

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
        int count = radius > 0
            ? _world.SphereCastAll(origin, radius, direction, maxDistance, LayerMask, _hits, triggers)
            : _world.RaycastAll(origin, direction, maxDistance, LayerMask, _hits, triggers);
        bool found = false;
        for (int i = 0; i < count; i++)
        {
            var h = _hits[i];
            var obj = h.Collider.SceneObject;
            if (ignoreRoot != null && obj.Transform.Root.SceneObject == ignoreRoot) continue;
            hit = new WeaponHit(h.Point, h.Normal, h.Distance, obj, h.Collider);
            found = true;
            break;
        }
        _hits.Clear(); // holds no colliders of a scene that may be unloaded before the next shot
        return found;
    }
}
