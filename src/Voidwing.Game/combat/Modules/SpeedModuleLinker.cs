/*
 * Adds the player's speed stat to the engines' thrust when the mount reports a speed module,
 * saving the earlier thrust in startSpeed so that unmounting can put it back.
 */
using System.Numerics;
using Voidwing.Platform.Scenes;
using Voidwing.Vehicles.Modules;
using Voidwing.Vehicles.Propulsion;

namespace Voidwing.Game.Combat;

/// <summary>Raises the ship's thrust on every axis by the player's speed stat while a speed module is mounted.</summary>
public class SpeedModuleLinker : ModuleMountListener
{
    public VehicleEngines? engines;
    public GameStateManager? gameStateManager;
    public Vector3 startSpeed;

    private bool _raised;

    protected override void Awake()
    {
        gameStateManager ??= GameStateManager.Instance;
        base.Awake();
    }

    public override void OnModuleMounted(Module module)
    {
        var speedModule = module.SceneObject.GetComponentInChildren<SpeedModule>(includeInactive: true);
        if (gameStateManager == null || speedModule == null) return;
        float increase = gameStateManager.speed * gameStateManager.speedMultiplier;
        speedModule.SpeedIncrease = increase;
        // The _raised check keeps startSpeed at the unraised forces if a second mount arrives
        // before an unmount. Speed 10 with multiplier 1.5 turns (100, 80, 200) into (115, 95,
        // 215).
        if (gameStateManager.speed > 0 && engines != null && !_raised)
        {
            startSpeed = engines.DefaultMovementForces;
            engines.DefaultMovementForces = startSpeed + new Vector3(increase);
            _raised = true;
        }
    }

    public override void OnModuleUnmounted(Module module)
    {
        if (!_raised || engines == null) return;
        // A module without a speed component must not end the boost; the object is inactive by
        // now, hence includeInactive.
        if (module.SceneObject.GetComponentInChildren<SpeedModule>(includeInactive: true) == null) return;
        engines.DefaultMovementForces = startSpeed;
        _raised = false;
    }
}
