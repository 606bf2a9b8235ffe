/*
 * Ties a mounted module's health to the ship that carries it. The mount raises its mounted and
 * unmounted events, and the linker answers by finding the Damageable inside the module, pointing
 * the ship's damage receivers at it and re-raising its health events for listeners on the ship. On
 * the player's ship a positive shield stat first replaces the module's own health figures. The
 * shield variant does the same and also passes the bubble renderer to the module's hit effect,
 * which flashes it on damage until the module is unmounted.
 */
using System.Numerics;
using Voidwing.Platform.Rendering;
using Voidwing.Platform.Scenes;
using Voidwing.Vehicles.Health;
using Voidwing.Vehicles.Modules;

namespace Voidwing.Game.Combat;

/// <summary>
/// Connects the health of the mounted shield or armour module to the ship's damage receivers, and
/// on the player's ship makes the shield stat that module's full health.
/// </summary>
public class DamageableModuleLinker : ModuleMountListener
{
    public GameStateManager? gameStateManager;
    public VehicleHealth? health;
    public bool isPlayer;
    public List<DamageReceiver> damageReceivers = new();
    public event OnDamageReceiverDamagedEventHandler? onDamageableModuleDamaged;
    public event OnDamageReceiverHealedEventHandler? onDamageableModuleHealed;
    public event Action? onDamageableModuleDestroyed;
    public event Action? onDamageableModuleRestored;

    /// <summary>
    /// The Damageable whose events are being forwarded now, or null; kept so that Unrelay detaches
    /// from exactly that one.
    /// </summary>
    private Damageable? _relayed;

    protected override void Awake()
    {
        // Set before base.Awake subscribes to the mount, so the first mounted event already finds
        // the manager; one assigned beforehand is kept.
        gameStateManager ??= GameStateManager.Instance;
        base.Awake();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        Unrelay();
    }

    public override void OnModuleMounted(Module module)
    {
        var damageable = module.SceneObject.GetComponentInChildren<Damageable>(includeInactive: true);
        // A stat of 0 leaves the module's own health values alone. Otherwise stat times multiplier
        // becomes both starting health and capacity: shield 50 with multiplier 1.5 gives 75.
        if (damageable != null && isPlayer && gameStateManager != null && gameStateManager.shield > 0)
        {
            float full = gameStateManager.shield * gameStateManager.shieldMultiplier;
            damageable.StartingHealth = full;
            damageable.HealthCapacity = full;
            health?.RestoreAll();
        }
        if (damageable == null) return;
        // The ship gathered its health components when it woke, before any module was mounted: a
        // module that arrives later must be made known, or the HUD and restores would not see it.
        if (health != null && !Contains(health.Damageables, damageable)) health.Refresh();
        // Detach before attaching, so a repeated mount with no unmount in between cannot forward
        // an event twice.
        Unrelay();
        _relayed = damageable;
        damageable.OnDamaged += OnDamageableModuleDamaged;
        damageable.OnHealed += OnDamageableModuleHealed;
        damageable.OnDestroyed += OnDamageableModuleDestroyed;
        damageable.OnRestored += OnDamageableModuleRestored;
        for (int i = 0; i < damageReceivers.Count; i++) damageReceivers[i]?.SetDamageable(damageable);
    }

    public override void OnModuleUnmounted(Module module)
    {
        // The mount has already switched the module's object off when it raises this event, so the
        // search must include inactive objects.
        var damageable = module.SceneObject.GetComponentInChildren<Damageable>(includeInactive: true);
        if (damageable == null) return;
        if (_relayed == damageable) Unrelay();
        // When modules are swapped this runs before the next module's mounted event, so clearing
        // the receivers does not undo the new link.
        for (int i = 0; i < damageReceivers.Count; i++) damageReceivers[i]?.SetDamageable(null);
    }

    private static bool Contains(IReadOnlyList<Damageable> list, Damageable d)
    {
        for (int i = 0; i < list.Count; i++) if (list[i] == d) return true;
        return false;
    }

    private void Unrelay()
    {
        if (_relayed == null) return;
        _relayed.OnDamaged -= OnDamageableModuleDamaged;
        _relayed.OnHealed -= OnDamageableModuleHealed;
        _relayed.OnDestroyed -= OnDamageableModuleDestroyed;
        _relayed.OnRestored -= OnDamageableModuleRestored;
        _relayed = null;
    }

    /// <summary>
    /// A named method, like the three below, so Unrelay can remove the same handlers that mounting
    /// added.
    /// </summary>
    public virtual void OnDamageableModuleDamaged(float damage, Vector3 hitPoint, DamageSourceType damageSourceType, SceneObject? damageSourceRootTransform) =>
        onDamageableModuleDamaged?.Invoke(damage, hitPoint, damageSourceType, damageSourceRootTransform);

    public virtual void OnDamageableModuleHealed(float healing, Vector3 hitPoint, SceneObject? damageSourceRootTransform) =>
        onDamageableModuleHealed?.Invoke(healing, hitPoint, damageSourceRootTransform);

    public virtual void OnDamageableModuleDestroyed() => onDamageableModuleDestroyed?.Invoke();

    public virtual void OnDamageableModuleRestored() => onDamageableModuleRestored?.Invoke();
}

/// <summary>The hit effect of a shield module: flashes the ship's shield bubble when the module's health is hit.</summary>
public class ShieldHitEffectController : Component
{
    public FlashController? flash;

    private Damageable? _damageable;

    public MeshRenderer? ShieldRenderer { get; private set; }

    public void SetShieldRenderer(MeshRenderer? shieldRenderer)
    {
        ShieldRenderer = shieldRenderer;
        // Passing null clears the flash as well, after which hits show nothing.
        flash = shieldRenderer?.SceneObject.GetComponent<FlashController>();
    }

    protected override void Awake()
    {
        _damageable = SceneObject.GetComponentInChildren<Damageable>(includeInactive: true);
        if (_damageable != null) _damageable.OnDamaged += OnDamaged;
    }

    protected override void OnDestroy()
    {
        if (_damageable != null) _damageable.OnDamaged -= OnDamaged;
    }

    private void OnDamaged(float damage, Vector3 point, DamageSourceType type, SceneObject? source) => flash?.Flash();
}

/// <summary>A <see cref="DamageableModuleLinker"/> that also hands the mounted shield its bubble to flash.</summary>
public class ShieldModuleLinker : DamageableModuleLinker
{
    public MeshRenderer? energyShieldMeshRenderer;

    public override void OnModuleMounted(Module module)
    {
        base.OnModuleMounted(module);
        module.SceneObject.GetComponentInChildren<ShieldHitEffectController>(includeInactive: true)?.SetShieldRenderer(energyShieldMeshRenderer);
    }

    /// <summary>
    /// The hit effect belongs to the module, so it must let go of this ship's bubble when the
    /// module leaves.
    /// </summary>
    public override void OnModuleUnmounted(Module module)
    {
        base.OnModuleUnmounted(module);
        module.SceneObject.GetComponentInChildren<ShieldHitEffectController>(includeInactive: true)?.SetShieldRenderer(null);
    }
}
