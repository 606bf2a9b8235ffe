using Voidwing.Platform.Scenes;

namespace Voidwing.Vehicles.Modules;

/// <summary>
/// What the framework needs of a module mount (the game implements the mount itself): the loadout
/// display and module managers clear, fill and mount modules and read the mounted one.
/// </summary>
public interface IModuleMount
{
    string Label { get; }
    /// <summary>Ordering key among a ship's mounts.</summary>
    int SortingIndex { get; }
    int MountableModuleCount { get; }
    int MountedModuleIndex { get; }
    /// <summary>Adds a module; false when the mount refuses its type.</summary>
    bool AddMountableModule(Module createdModule, Template? prefabReference, bool mountImmediately);
    void MountModule(int newMountedModuleIndex);
    void ClearMountableModules();
    /// <summary>The mounted module, or none.</summary>
    Module? Module();
}
