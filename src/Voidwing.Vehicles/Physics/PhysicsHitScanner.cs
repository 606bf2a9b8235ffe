using System.Numerics;
using Voidwing.Platform;
using Voidwing.Platform.Physics;
using Voidwing.Platform.Scenes;
using Voidwing.Vehicles.Weapons;

namespace Voidwing.Vehicles.Physics;

/// <summary>
/// Projectile sweeps against the runtime's physics world: the nearest solid collider along the
/// path that does not belong to the shooter's own ship. Triggers (sensor volumes) never stop a shot.
/// </summary>
public sealed class PhysicsHitScanner : IHitScanner
{
    private readonly PhysicsWorld _world;
    private readonly int _layerMask;
    private readonly List<RaycastHit> _hits = new();

    public PhysicsHitScanner(PhysicsWorld world, int layerMask = LayerMask.All)
    {
        _world = world;
        _layerMask = layerMask;
    }

    /// <summary>Installs a scanner on <paramref name="runtime"/>'s physics world for every projectile of that runtime.</summary>
    public static PhysicsHitScanner Install(Runtime runtime, int layerMask = LayerMask.All)
    {
        var scanner = new PhysicsHitScanner(runtime.Physics, layerMask);
        HitScanning.SetScanner(runtime, scanner);
        return scanner;
    }

    public bool Cast(Vector3 origin, Vector3 direction, float radius, float maxDistance, SceneObject? ignoreRoot, out WeaponHit hit)
    {
        hit = default;
        if (radius > 0) _world.SphereCastAll(origin, radius, direction, maxDistance, _layerMask, _hits, QueryTriggerInteraction.Ignore);
        else _world.RaycastAll(origin, direction, maxDistance, _layerMask, _hits, QueryTriggerInteraction.Ignore);
        int best = -1;
        for (int i = 0; i < _hits.Count; i++)
        {
            var c = _hits[i].Collider;
            if (ignoreRoot != null && c.Transform.Root.SceneObject == ignoreRoot) continue;
            if (best < 0 || _hits[i].Distance < _hits[best].Distance) best = i;
        }
        if (best >= 0)
        {
            var h = _hits[best];
            hit = new WeaponHit(h.Point, h.Normal, h.Distance, h.Collider.SceneObject, h.Collider);
            _hits.Clear();
            return true;
        }
        _hits.Clear();
        return false;
    }
}
