using Voidwing.Platform.Scenes;

namespace Voidwing.Vehicles.Modules;

/// <summary>Parts of a module (launchers, damage emitters, ...) that need to know which ship they belong to.</summary>
public interface IRootTransformReceiver
{
    void SetRootTransform(SceneObject? rootTransform);
}

/// <summary>
/// A piece of equipment that a module mount holds: a gun, a missile rack, a shield, an engine
/// upgrade. The type id is the game's module type (a small integer); the mount decides whether it
/// accepts it.
/// </summary>
public class Module : Component
{
    /// <summary>The game's module type, as an integer (the game keeps the enumeration).</summary>
    public int moduleTypeId;
    public string label = "Module";
    public string description = "";

    private readonly List<IRootTransformReceiver> _receivers = new();

    public int ModuleTypeId => moduleTypeId;
    public string Label => label;
    public bool IsMounted { get; private set; }
    public IModuleMount? Mount { get; private set; }
    public SceneObject? RootTransform { get; private set; }
    /// <summary>The vehicle the module is mounted on, found when it is mounted.</summary>
    public Vehicle? Vehicle { get; private set; }

    public event Action<Module>? OnMounted;
    public event Action<Module>? OnUnmounted;

    /// <summary>Hands the module its ship's root, which it passes on to every part that asks for it.</summary>
    public virtual void SetRootTransform(SceneObject? rootTransform)
    {
        RootTransform = rootTransform;
        _receivers.Clear();
        SceneObject.GetComponentsInChildren(_receivers, includeInactive: true);
        for (int i = 0; i < _receivers.Count; i++) _receivers[i].SetRootTransform(rootTransform);
    }

    /// <summary>Called by a mount when this module becomes its mounted module.</summary>
    public virtual void MountOn(IModuleMount mount)
    {
        Mount = mount;
        IsMounted = true;
        Vehicle = SceneObject.GetComponentInParent<Vehicle>();
        Vehicle?.NotifyModuleMounted(this);
        OnMounted?.Invoke(this);
    }

    /// <summary>Called by a mount when this module stops being mounted (it stays a child of the mount).</summary>
    public virtual void Unmount()
    {
        if (!IsMounted)
        {
            Mount = null;
            return;
        }
        IsMounted = false;
        Mount = null;
        var v = Vehicle;
        Vehicle = null;
        v?.NotifyModuleUnmounted(this);
        OnUnmounted?.Invoke(this);
    }
}
