using Voidwing.Platform.Scenes;

namespace Voidwing.Vehicles.Modules;

/// <summary>
/// Base of components that work with the modules mounted on their vehicle (the weapons component,
/// for one). It follows the vehicle's mount and unmount notifications and reads each mount's
/// mounted module.
/// </summary>
public abstract class ModuleManager : Component
{
    /// <summary>The mounts this manager reads; filled from the vehicle when left empty.</summary>
    public readonly List<IModuleMount> moduleMounts = new();

    public Vehicle? Vehicle { get; private set; }

    protected override void Awake()
    {
        Vehicle = SceneObject.GetComponentInParent<Vehicle>();
        if (moduleMounts.Count == 0) Vehicle?.GetModuleMounts(moduleMounts);
        if (Vehicle != null)
        {
            Vehicle.OnModuleMounted += ModuleMounted;
            Vehicle.OnModuleUnmounted += ModuleUnmounted;
        }
    }

    protected override void OnDestroy()
    {
        if (Vehicle != null)
        {
            Vehicle.OnModuleMounted -= ModuleMounted;
            Vehicle.OnModuleUnmounted -= ModuleUnmounted;
        }
    }

    private void ModuleMounted(Module m) => OnModuleMounted(m);
    private void ModuleUnmounted(Module m) => OnModuleUnmounted(m);

    protected virtual void OnModuleMounted(Module module) { }
    protected virtual void OnModuleUnmounted(Module module) { }

    /// <summary>The mounted module of every mount that has one, in mount order.</summary>
    public void GetMountedModules(List<Module> results)
    {
        results.Clear();
        for (int i = 0; i < moduleMounts.Count; i++)
        {
            var m = moduleMounts[i].Module();
            if (m != null) results.Add(m);
        }
    }
}
