using Voidwing.Platform.Scenes;

namespace Voidwing.Game.Combat;

/// <summary>Shows a short-lived muzzle flash where a weapon fires.</summary>
public class SimpleMuzzleSpawner : Component
{
    public Template? muzzleParticle;
    public float particleLifetime = 0.08f;

    public void SpawnMuzzleParticle()
    {
        if (muzzleParticle == null) return;
        var o = muzzleParticle.Instantiate(SceneObject.Scene, Transform.Position, Transform.Rotation);
        Runtime.Destroy(o, particleLifetime);
    }
}
