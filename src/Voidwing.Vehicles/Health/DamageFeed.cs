using Voidwing.Platform.Scenes;

namespace Voidwing.Vehicles.Health;

/// <summary>
/// Every part's damage in one stream, for a listener that cares about many parts coming and going
/// (the reticle's hit marker over a whole battle): one subscription here instead of one delegate per
/// part, which a fight full of pooled ships would keep making. Raised after the part's own
/// <see cref="Damageable.OnDamaged"/>, with the part and the damage source's root.
/// </summary>
public sealed class DamageFeed
{
    public event Action<Damageable, SceneObject?>? PartDamaged;

    public static DamageFeed For(Platform.Runtime runtime) => RuntimeService<DamageFeed>.Get(runtime, _ => new DamageFeed());

    /// <summary>The runtime's feed when anything listens to it, without making one.</summary>
    internal static DamageFeed? Find(Platform.Runtime runtime) =>
        RuntimeService<DamageFeed>.TryGet(runtime, out var feed) ? feed : null;

    internal void Raise(Damageable part, SceneObject? source) => PartDamaged?.Invoke(part, source);
}
