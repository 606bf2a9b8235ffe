using Voidwing.Platform.Scenes;
using Voidwing.Vehicles.Pooling;

namespace Voidwing.Vehicles.Spawning;

/// <summary>
/// Base of everything that puts enemies (or other objects) into a scene on request. Wave groups
/// call <see cref="Spawn"/> and poll <see cref="Destroyed"/>.
/// </summary>
public abstract class Spawner : Component
{
    /// <summary>Take instances from the object pool rather than creating new objects.</summary>
    public bool usePoolManager = true;
    /// <summary>Spawn whenever the spawner becomes active.</summary>
    public bool spawnOnEnable;

    /// <summary>Raised at the start of each spawn.</summary>
    public event Action<Spawner>? onSpawned;

    /// <summary>True once everything this spawner spawned is gone; false in the base.</summary>
    public virtual bool Destroyed => false;

    protected override void OnEnable()
    {
        if (spawnOnEnable) Spawn();
    }

    public virtual void Spawn() => onSpawned?.Invoke(this);

    /// <summary>An instance of <paramref name="template"/> at this spawner's pose, pooled or new as set.</summary>
    protected SceneObject CreateInstance(Template template, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation) =>
        usePoolManager
            ? ObjectPool.For(Runtime).Get(template, position, rotation)
            : template.Instantiate(Runtime.Scenes.Active, position, rotation);
}

/// <summary>
/// Spawns one copy of a template at its own pose. Destroyed once the copy is gone: destroyed,
/// switched off, or (for a vehicle) wrecked.
/// </summary>
public class TemplateSpawner : Spawner
{
    public Template? template;

    public SceneObject? Spawned { get; private set; }

    public override bool Destroyed
    {
        get
        {
            var o = Spawned;
            if (o == null) return false;
            if (o.IsDestroyed || !o.ActiveSelf) return true;
            var v = o.GetComponent<Vehicle>();
            return v != null && v.Destroyed;
        }
    }

    public override void Spawn()
    {
        base.Spawn();
        if (template == null) return;
        Spawned = CreateInstance(template, Transform.Position, Transform.Rotation);
        Spawned.GetComponent<Vehicle>()?.Restore();
    }
}
