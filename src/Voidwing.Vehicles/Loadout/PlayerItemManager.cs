using Voidwing.Platform.Scenes;

namespace Voidwing.Vehicles.Loadout;

/// <summary>
/// The player's ships: their templates in ship order, the module templates they can carry, each
/// ship's stored module loadout (one module template index per mount, -1 for none) and the selected
/// ship index kept in the preference store under "SelectedVehicleIndex".
/// </summary>
public class PlayerItemManager : Component
{
    public const string SelectedVehicleIndexKey = "SelectedVehicleIndex";

    public readonly List<Template> vehicles = new();
    public readonly List<Template> modules = new();
    /// <summary>Per ship, in ship order: module template index per module mount, -1 for an empty mount.</summary>
    public readonly List<List<int>> moduleLoadouts = new();
    /// <summary>Where the selection is kept; the runtime's preference store when left empty.</summary>
    public IIntPreferences? preferences;

    private readonly List<int> _loadoutScratch = new();

    public int VehicleCount => vehicles.Count;

    private IIntPreferences Preferences => preferences ??= new PlatformPreferences(Runtime.Prefs);

    /// <summary>The stored selection (0 when absent) clamped to the ships; -1 when there are none.</summary>
    public int GetSelectedVehicleIndex()
    {
        if (vehicles.Count == 0) return -1;
        int stored = Preferences.GetInt(SelectedVehicleIndexKey, 0);
        return Math.Clamp(stored, 0, vehicles.Count - 1);
    }

    /// <summary>Stores the selection, clamped to the ships; does nothing without ships.</summary>
    public void SetSelectedVehicleIndex(int index)
    {
        if (vehicles.Count == 0) return;
        Preferences.SetInt(SelectedVehicleIndexKey, Math.Clamp(index, 0, vehicles.Count - 1));
    }

    public Template? GetVehicleTemplate(int index) => index >= 0 && index < vehicles.Count ? vehicles[index] : null;

    /// <summary>
    /// The stored loadout of ship <paramref name="vehicleIndex"/>, at most <paramref name="mountCount"/>
    /// entries long, with every index that names no module template turned into -1 (logged once per
    /// call). The list is reused by the next call.
    /// </summary>
    public IReadOnlyList<int> GetModuleLoadout(int vehicleIndex, int mountCount = int.MaxValue)
    {
        _loadoutScratch.Clear();
        if (vehicleIndex < 0 || vehicleIndex >= moduleLoadouts.Count || moduleLoadouts[vehicleIndex] == null) return _loadoutScratch;
        var stored = moduleLoadouts[vehicleIndex];
        bool bad = false;
        for (int i = 0; i < stored.Count && i < mountCount; i++)
        {
            int m = stored[i];
            if (m != -1 && (m < 0 || m >= modules.Count))
            {
                bad = true;
                m = -1;
            }
            _loadoutScratch.Add(m);
        }
        if (bad) Runtime.Log.Warning($"Loadout of ship {vehicleIndex} names module templates that do not exist; those mounts stay empty.");
        return _loadoutScratch;
    }

    public void SetModuleLoadout(int vehicleIndex, IEnumerable<int> moduleIndices)
    {
        if (vehicleIndex < 0 || vehicleIndex >= vehicles.Count) return;
        while (moduleLoadouts.Count <= vehicleIndex) moduleLoadouts.Add(new List<int>());
        moduleLoadouts[vehicleIndex] = new List<int>(moduleIndices);
    }
}
