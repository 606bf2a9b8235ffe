/*
 * Keeps the list of modules for one mount point, with an index naming the mounted one. Start fills
 * the list from child modules and then from templates; both go through AddMountableModule, which
 * checks the type, parents and centres the module and switches it off. MountModule does the swap:
 * it retires the old module, activates the new one and raises the unmounted and mounted events
 * that the linkers use to apply stats. A linker has to be subscribed before Start runs to hear the
 * first mount.
 */
using System.Numerics;
using Voidwing.Platform.Scenes;
using Voidwing.Vehicles.Modules;

namespace Voidwing.Game.Combat;

/// <summary>A module on a mount, with the template it was created from (none for one adopted from the ship).</summary>
public class MountableModule
{
    public Template? modulePrefab;
    public Module createdModule;

    public MountableModule(Template? modulePrefab, Module createdModule)
    {
        this.modulePrefab = modulePrefab;
        this.createdModule = createdModule;
    }
}

/// <summary>
/// A mount point on a ship that holds modules of the types it accepts and keeps exactly one of them
/// mounted (active) at a time. When the ship first runs it adopts the modules placed under it and
/// creates its default modules; the player's gun mount then lets its linker pick the weapon variant
/// that the player's damage stat earns.
/// </summary>
public class ModuleMount : Component, IModuleMount
{
    public const string IncompatibleChildWarning = "Skipping loading of child module as it is an incompatible type for this module mount.";
    public const string IncompatibleDefaultWarning = "Skipping instantiation and loading of default module prefab as it is an incompatible type for this module mount.";

    public string label = "Module Mount";
    public bool isPlayerMount;
    public List<ModuleType> mountableTypes = new();
    public List<SceneObject> attachmentPoints = new();
    public bool mountFirstAvailableModuleAtStart = true;
    public SceneObject? rootTransform;
    public int sortingIndex;
    public bool loadExistingChildModules = true;
    public List<Template?> defaultModulePrefabs = new();
    public bool createDefaultModulesAtStart = true;
    public List<MountableModule> mountableModules = new();
    /// <summary>
    /// Index into mountableModules, or -1 when nothing is mounted; Module() returns null for -1 or
    /// any index outside the list.
    /// </summary>
    public int mountedModuleIndex = -1;
    public event Action<Module>? onModuleMounted;
    public event Action<Module>? onModuleUnmounted;

    private readonly List<Module> _childScratch = new();

    public string Label => label;
    public List<ModuleType> MountableTypes => mountableTypes;
    public List<SceneObject> AttachmentPoints => attachmentPoints;
    public int SortingIndex => sortingIndex;
    public List<Template?> DefaultModulePrefabs => defaultModulePrefabs;
    public List<MountableModule> MountableModules => mountableModules;
    public int MountedModuleIndex => mountedModuleIndex;
    public int MountableModuleCount => mountableModules.Count;

    /// <summary>Restores the editing tools' defaults: every type accepted, the topmost ancestor as root.</summary>
    public void Reset()
    {
        mountableTypes.Clear();
        foreach (var t in Enum.GetValues<ModuleType>()) mountableTypes.Add(t);
        rootTransform = Transform.Root.SceneObject;
    }

    protected override void Awake() => rootTransform ??= Transform.Root.SceneObject;

    public bool Accepts(Module module) => mountableTypes.Contains(module.TypeOf());

    /// <summary>
    /// Returns null for a type the mount does not accept, before the module has been changed in any
    /// way. An accepted module is left inactive unless mountImmediately is set.
    /// </summary>
    public MountableModule? AddMountableModule(Module createdModule, Template? prefabReference, bool mountImmediately)
    {
        ArgumentNullException.ThrowIfNull(createdModule);
        if (!Accepts(createdModule)) return null;
        createdModule.SetRootTransform(rootTransform);
        var t = createdModule.Transform;
        t.SetParent(Transform, false);
        t.LocalPosition = Vector3.Zero;
        t.LocalRotation = Quaternion.Identity;
        createdModule.SceneObject.SetActive(false);
        var record = new MountableModule(prefabReference, createdModule);
        mountableModules.Add(record);
        // The record was appended last, so its index is Count - 1; MountModule turns the object
        // back on.
        if (mountImmediately) MountModule(mountableModules.Count - 1);
        else createdModule.Unmount();
        return record;
    }

    bool IModuleMount.AddMountableModule(Module createdModule, Template? prefabReference, bool mountImmediately) =>
        AddMountableModule(createdModule, prefabReference, mountImmediately) != null;

    /// <summary>
    /// An index outside the list, such as -1, just unmounts the current module. Passing the index
    /// already mounted unmounts and remounts that module, raising both events.
    /// </summary>
    public void MountModule(int newMountedModuleIndex)
    {
        if (mountedModuleIndex >= 0 && mountedModuleIndex < mountableModules.Count)
        {
            var old = mountableModules[mountedModuleIndex].createdModule;
            old.Unmount();
            old.SceneObject.SetActive(false);
            // Cleared before the event, so a listener that calls Module() gets null and not the
            // outgoing module.
            mountedModuleIndex = -1;
            onModuleUnmounted?.Invoke(old);
        }
        mountedModuleIndex = -1;
        if (newMountedModuleIndex < 0 || newMountedModuleIndex >= mountableModules.Count) return;
        var module = mountableModules[newMountedModuleIndex].createdModule;
        module.SceneObject.SetActive(true);
        module.MountOn(this);
        // Set before the event, so listeners already see the new module through Module().
        mountedModuleIndex = newMountedModuleIndex;
        onModuleMounted?.Invoke(module);
    }

    public void Cycle(bool forward)
    {
        int count = mountableModules.Count;
        if (count <= 1) return;
        // Wraps at both ends: with 3 modules, forward from 2 gives 3 and becomes 0, backward from
        // 0 gives -1 and becomes 2. With nothing mounted (-1), forward picks 0 and backward picks
        // the last.
        int next = mountedModuleIndex + (forward ? 1 : -1);
        if (next >= count) next = 0;
        else if (next < 0) next = count - 1;
        MountModule(next);
    }

    public void ClearMountableModules()
    {
        for (int i = 0; i < mountableModules.Count; i++) mountableModules[i].createdModule.Unmount();
        mountableModules.Clear();
        mountedModuleIndex = -1;
    }

    public Module? Module() =>
        mountedModuleIndex >= 0 && mountedModuleIndex < mountableModules.Count ? mountableModules[mountedModuleIndex].createdModule : null;

    protected override void Start()
    {
        if (loadExistingChildModules)
        {
            _childScratch.Clear();
            SceneObject.GetComponentsInChildren(_childScratch);
            for (int i = 0; i < _childScratch.Count; i++)
            {
                var m = _childScratch[i];
                if (!Accepts(m))
                {
                    Runtime.Log.Warning(IncompatibleChildWarning);
                    continue;
                }
                // A module added before Start is already a child with a record; skipping it
                // prevents a second record.
                if (Holds(m.SceneObject)) continue;
                m.Transform.LocalPosition = Vector3.Zero;
                m.Transform.LocalRotation = Quaternion.Identity;
                // The index is negative only until a module is mounted, so at most one child is
                // activated here and the rest wait inactive. An adopted module has no template,
                // hence the null.
                AddMountableModule(m, null, mountFirstAvailableModuleAtStart && mountedModuleIndex < 0);
            }
            _childScratch.Clear();
        }
        if (!createDefaultModulesAtStart) return;
        for (int i = 0; i < defaultModulePrefabs.Count; i++)
        {
            var template = defaultModulePrefabs[i];
            if (template == null) continue;
            var copy = template.Instantiate(Transform);
            var module = copy.GetComponent<Module>();
            if (module == null || !Accepts(module))
            {
                Runtime.Log.Warning(IncompatibleDefaultWarning);
                // The copy already exists in the scene at this point, so a rejected one has to be
                // destroyed.
                Runtime.DestroyImmediate(copy);
                continue;
            }
            copy.Transform.LocalPosition = Vector3.Zero;
            copy.Transform.LocalRotation = Quaternion.Identity;
            AddMountableModule(module, template, mountFirstAvailableModuleAtStart && mountedModuleIndex < 0);
        }
        // Comes after loading, so the list is already filled when the linker chooses. Only the
        // first accepted type is tested: a player mount that lists GunWeapon second does not reach
        // the linker.
        if (mountableTypes.Count > 0 && mountableTypes[0] == ModuleType.GunWeapon && isPlayerMount)
            GetComponent<WeaponModuleLinker>()?.MountWeapon();
    }

    private bool Holds(SceneObject o)
    {
        for (int i = 0; i < mountableModules.Count; i++)
            if (mountableModules[i].createdModule.SceneObject == o) return true;
        return false;
    }
}
