using Voidwing.Platform.Scenes;

namespace Voidwing.Game.Combat;

/// <summary>Shows a short-lived muzzle flash where a weapon fires.</summary>
public class SimpleMuzzleSpawner : Component
{
    public Template? muzzleParticle;
    public float particleLifetime = 0.08f;
    /// <summary>
    /// Take the flash from the object pool instead of creating and destroying one per shot; the
    /// template then switches itself off when it is done (a gun fires many times a second).
    /// </summary>
    public bool usePoolManager;

    public void SpawnMuzzleParticle()
    {
        if (muzzleParticle == null) return;
        if (usePoolManager)
        {
            Vehicles.Pooling.ObjectPool.For(Runtime).Get(muzzleParticle, Transform.Position, Transform.Rotation);
            return;
        }
        var o = muzzleParticle.Instantiate(SceneObject.Scene, Transform.Position, Transform.Rotation);
        Runtime.Destroy(o, particleLifetime);
    }
}
