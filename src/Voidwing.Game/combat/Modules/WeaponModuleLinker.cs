using Voidwing.Platform.Scenes;
using Voidwing.Vehicles.Modules;
using Voidwing.Vehicles.Weapons;

namespace Voidwing.Game.Combat;

/// <summary>
/// Carries the player's damage and accuracy stats onto the gun mount: picks the weapon variant
/// whose damage band holds the damage stat, and writes the stats into each weapon mounted.
/// </summary>
public class WeaponModuleLinker : ModuleMountListener
{
    /// <summary>Upper damage bounds of variants 0, 1 and 2, ascending.</summary>
    public float[] weaponTresholds = Array.Empty<float>();
    public GameStateManager? gameStateManager;
    public float startAngle;

    protected override void Awake()
    {
        gameStateManager ??= GameStateManager.Instance;
        base.Awake();
    }

    /// <summary>The variant index for a damage stat: the first band whose upper bound is not below it, else the last.</summary>
    public static int ChooseVariant(float damage, float[] thresholds)
    {
        // Only as many bounds are read as the damage needs, so a short list serves for low stats.
        for (int i = 0; i < 3; i++)
        {
            if (i >= thresholds.Length) throw new InvalidOperationException(
                $"The weapon thresholds list {thresholds.Length} bounds, too few to place a damage of {damage}.");
            if (damage <= thresholds[i]) return i;
        }
        return 3;
    }

    public void MountWeapon()
    {
        if (moduleMount == null || gameStateManager == null) return;
        int variant;
        try
        {
            variant = ChooseVariant(gameStateManager.damage, weaponTresholds);
        }
        catch (InvalidOperationException e)
        {
            Runtime.Log.Warning(e.Message);
            return;
        }
        moduleMount.MountModule(variant);
    }

    public override void OnModuleMounted(Module module)
    {
        if (gameStateManager == null) return;
        var launcher = module.SceneObject.GetComponentInChildren<ProjectileLauncher>(includeInactive: true);
        var aim = module.SceneObject.GetComponentInChildren<AimAssist>(includeInactive: true);
        if (gameStateManager.damage > 0 && launcher != null)
            launcher.DamageStat = gameStateManager.damage * gameStateManager.damageMultiplier;
        if (aim != null)
        {
            startAngle = aim.AimAssistAngle;
            if (gameStateManager.accuracy > 0) aim.AimAssistAngle = gameStateManager.accuracy * gameStateManager.accuracyMultiplier;
        }
    }

    public override void OnModuleUnmounted(Module module)
    {
        var aim = module.SceneObject.GetComponentInChildren<AimAssist>(includeInactive: true);
        if (aim != null) aim.AimAssistAngle = startAngle;
    }
}
