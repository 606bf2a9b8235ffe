using Voidwing.Platform.Scenes;
using Voidwing.Vehicles.Modules;

namespace Voidwing.Game.Combat;

/// <summary>
/// A component that hears every module mounted on and unmounted from one mount (by default the one on
/// its own object), from waking until it is destroyed. The stat linkers stand on it.
/// </summary>
public abstract class ModuleMountListener : Component
{
    public ModuleMount? moduleMount;

    private ModuleMount? _subscribed;

    /// <summary>Restores the editing tools' default: the mount on the same object.</summary>
    public void Reset() => moduleMount = GetComponent<ModuleMount>();

    protected override void Awake()
    {
        moduleMount ??= GetComponent<ModuleMount>();
        if (moduleMount == null) return;
        _subscribed = moduleMount;
        moduleMount.onModuleMounted += OnModuleMounted;
        moduleMount.onModuleUnmounted += OnModuleUnmounted;
    }

    protected override void OnDestroy()
    {
        // The mount the listener subscribed to, not whatever moduleMount names by now.
        if (_subscribed == null) return;
        _subscribed.onModuleMounted -= OnModuleMounted;
        _subscribed.onModuleUnmounted -= OnModuleUnmounted;
        _subscribed = null;
    }

    public abstract void OnModuleMounted(Module module);

    public abstract void OnModuleUnmounted(Module module);
}
