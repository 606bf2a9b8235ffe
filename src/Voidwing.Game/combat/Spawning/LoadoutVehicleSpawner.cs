/*
 * Builds the player's ship on Start when spawnAtStart is set, or whenever Spawn is called. The
 * item manager's selected index picks the ship template, and the new ship's mounts decide how many
 * loadout entries are asked for. Entry i belongs to mount i, and its value indexes the manager's
 * module list. Listeners are told last, once the mounts have been handled.
 */
using Voidwing.Platform.Scenes;
using Voidwing.Vehicles;
using Voidwing.Vehicles.Loadout;
using Voidwing.Vehicles.Modules;

namespace Voidwing.Game.Combat;

/// <summary>Creates the player's selected ship at the spawn point and fills its mounts from the stored module loadout.</summary>
public class LoadoutVehicleSpawner : Component
{
    public const string PlayerVehicleName = "PlayerVehicle";

    public PlayerItemManager? itemManager;
    public SceneObject? spawnPoint;
    public bool spawnAtStart = true;
    public event Action<Vehicle>? onLoadoutVehicleSpawned;

    private readonly List<IModuleMount> _mounts = new();

    /// <summary>The ship last spawned.</summary>
    public Vehicle? SpawnedVehicle { get; private set; }

    protected override void Start()
    {
        if (spawnAtStart) Spawn();
    }

    public void Spawn()
    {
        if (itemManager == null) return;
        int index = itemManager.GetSelectedVehicleIndex();
        if (index == -1)
        {
            // With nothing selected (-1) the vehicle at index 0 is used, and an empty list spawns
            // nothing.
            if (itemManager.VehicleCount == 0) return;
            index = 0;
        }
        var template = itemManager.GetVehicleTemplate(index);
        if (template == null) return;
        var point = spawnPoint != null ? spawnPoint.Transform : Transform;
        var o = template.Instantiate(SceneObject.Scene, point.Position, point.Rotation);
        o.Name = PlayerVehicleName;
        var vehicle = o.GetComponent<Vehicle>();
        if (vehicle == null)
        {
            Runtime.Log.Warning($"Ship template '{template.Name}' has no Vehicle; the player's ship has no loadout.");
            // Leaving here keeps SpawnedVehicle at its earlier value and raises no event.
            return;
        }
        vehicle.GetModuleMounts(_mounts);
        var loadout = itemManager.GetModuleLoadout(index, _mounts.Count);
        bool any = false;
        for (int i = 0; i < loadout.Count; i++)
            if (loadout[i] != -1) any = true;
        // One stored module is enough to use the loadout as it stands: -1, 4, -1 puts module 4 on
        // mount 1 and adds nothing to mounts 0 and 2. Only a loadout without any module turns on
        // the mounts' default modules.
        if (any)
        {
            for (int i = 0; i < loadout.Count; i++)
            {
                int entry = loadout[i];
                if (entry == -1) continue;
                var moduleTemplate = itemManager.modules[entry];
                var copy = moduleTemplate.Instantiate(SceneObject.Scene, point.Position, point.Rotation);
                var module = copy.GetComponent<Module>();
                if (module == null || !_mounts[i].AddMountableModule(module, moduleTemplate, true))
                {
                    Runtime.Log.Warning($"Module template '{moduleTemplate.Name}' cannot go on mount '{_mounts[i].Label}' of {vehicle.Identifier}.");
                    // A refused copy already exists in the scene, so it is removed before the loop
                    // goes on to the next mount.
                    Runtime.DestroyImmediate(copy);
                }
            }
        }
        else
        {
            for (int i = 0; i < _mounts.Count; i++)
                if (_mounts[i] is ModuleMount mount) mount.createDefaultModulesAtStart = true;
        }
        _mounts.Clear();
        SpawnedVehicle = vehicle;
        onLoadoutVehicleSpawned?.Invoke(vehicle);
    }
}
