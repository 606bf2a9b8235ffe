using Voidwing.Platform.Scenes;
using Voidwing.Vehicles.Modules;

namespace Voidwing.Vehicles.Loadout;

/// <summary>
/// The ship models of the loadout screen, one per ship in ship order, at the display point. Showing
/// a ship activates its model alone and fills its mounts from the stored loadout.
/// </summary>
public class LoadoutDisplay : Component
{
    public PlayerItemManager? itemManager;
    /// <summary>Where the models stand; the own transform when empty.</summary>
    public Transform? displayPoint;

    private readonly List<Vehicle?> _models = new();
    private readonly List<List<SceneObject>> _createdModules = new();
    private readonly List<IModuleMount> _mounts = new();

    /// <summary>The displayed ship models, in ship order (an entry is empty when its template has no vehicle).</summary>
    public IReadOnlyList<Vehicle?> DisplayVehicles
    {
        get
        {
            EnsureModels();
            return _models;
        }
    }

    public int ShownIndex { get; private set; } = -1;

    public event Action<Vehicle>? OnVehicleShown;

    private void EnsureModels()
    {
        if (itemManager == null || _models.Count == itemManager.vehicles.Count) return;
        var p = displayPoint ?? Transform;
        for (int i = _models.Count; i < itemManager.vehicles.Count; i++)
        {
            var o = itemManager.vehicles[i].Instantiate(p);
            o.Transform.LocalPosition = default;
            o.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
            o.SetActive(false);
            _models.Add(o.GetComponent<Vehicle>());
            _createdModules.Add(new List<SceneObject>());
        }
    }

    public void Show(int index)
    {
        EnsureModels();
        if (index < 0 || index >= _models.Count) return;
        for (int i = 0; i < _models.Count; i++)
            if (i != index) _models[i]?.SceneObject.SetActive(false);
        var model = _models[index];
        ShownIndex = index;
        if (model == null) return;
        model.SceneObject.SetActive(true);
        ApplyLoadout(index);
        OnVehicleShown?.Invoke(model);
    }

    /// <summary>Clears the mounts of ship <paramref name="index"/>'s model and mounts its stored modules.</summary>
    public void ApplyLoadout(int index)
    {
        EnsureModels();
        if (itemManager == null || index < 0 || index >= _models.Count || _models[index] is not { } model) return;
        var created = _createdModules[index];
        for (int i = 0; i < created.Count; i++) Runtime.Destroy(created[i]);
        created.Clear();
        model.GetModuleMounts(_mounts);
        var loadout = itemManager.GetModuleLoadout(index, _mounts.Count);
        for (int i = 0; i < _mounts.Count; i++)
        {
            var mount = _mounts[i];
            mount.ClearMountableModules();
            int entry = i < loadout.Count ? loadout[i] : -1;
            if (entry < 0) continue;
            var template = itemManager.modules[entry];
            var copy = template.Instantiate(model.Transform);
            var module = copy.GetComponent<Module>();
            if (module == null || !mount.AddMountableModule(module, template, false))
            {
                Runtime.Log.Warning($"Module template '{template.Name}' cannot go on mount '{mount.Label}' of {model.Identifier}.");
                Runtime.DestroyImmediate(copy);
                continue;
            }
            created.Add(copy);
            mount.MountModule(mount.MountableModuleCount - 1);
        }
    }
}
