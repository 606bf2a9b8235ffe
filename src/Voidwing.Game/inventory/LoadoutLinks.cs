using Voidwing.Game.Items;
using Voidwing.Vehicles.Loadout;

namespace Voidwing.Game.Inventory;

// What the loadout needs of neighbouring subsystems, kept to the few operations it calls, so the
// hub can link whatever implements them (and tests can link small fakes).

/// <summary>A ship's own contribution to the character's stats (flat modifiers with the ship as source).</summary>
public interface IShipStats
{
    void LoadStats(Character c);
    void UnloadStats(Character c);
}

/// <summary>
/// Stores and restores the character's item inventory, currency and current equipment. Every
/// operation returns at once; the work finishes later on the main thread.
/// </summary>
public interface IItemSaves
{
    void SaveInventory(Character character);
    void LoadInventory(Character character);
    void SaveEquipment(Character character);
    void LoadEquipment(Character character);
    void SaveCurrency(Character character);
    void LoadCurrency(Character character);

    /// <summary>Raised once an equipment load has put its items into the character's current panel.</summary>
    event Action<Character>? EquipmentLoaded;
}

/// <summary>The menu's sound cues that item handling plays.</summary>
public interface IItemSoundCues
{
    void ItemGrabSound();
    void ItemDropSound();
    void CategoryClick();
}

/// <summary>A hint shown once until the player dismisses it; dismissal is remembered under <see cref="HintName"/>.</summary>
public interface IOneTimeHint
{
    string HintName { get; }
    void EnableHint();
}

/// <summary>
/// The player item store of the vehicle framework together with the game's ship assets, in the same
/// order as its vehicle templates. The framework cannot know the game's ships, so the list lives here.
/// </summary>
public class PlayerShipStore : PlayerItemManager
{
    public readonly List<IShipStats> ships = new();

    /// <summary>
    /// The selected ship index: the framework's stored selection, clamped to the vehicles, or to the
    /// ship list when no vehicle templates are linked (a hub showing equipment only); 0 with neither.
    /// </summary>
    public int SelectedShipIndex
    {
        get
        {
            int index = GetSelectedVehicleIndex();
            if (index >= 0) return index;
            if (ships.Count == 0) return 0;
            var prefs = preferences ?? new PlatformPreferences(Runtime.Prefs);
            return Math.Clamp(prefs.GetInt(SelectedVehicleIndexKey, 0), 0, ships.Count - 1);
        }
    }

    public IShipStats? ShipAt(int index) => index >= 0 && index < ships.Count ? ships[index] : null;
}

internal static class EquipmentTypeNames
{
    /// <summary>The type text of an equipment type, as items show it and the drag highlight compares it; cached, no allocation.</summary>
    public static string Of(EquipmentType type) => type switch
    {
        EquipmentType.Weapon => "Weapon",
        EquipmentType.Thruster => "Thruster",
        EquipmentType.Hull => "Hull",
        EquipmentType.Systems => "Systems",
        EquipmentType.Avatar => "Avatar",
        _ => "",
    };
}

/// <summary>
/// The hub's level bar. The character hands it the level systems when it is created; until the
/// level system lands on this branch the bar makes them itself from the character it is given.
/// </summary>
public interface ILevelBar
{
    void SetUpLevelSystem(Character character);
}
