using Voidwing.Game.Items;
using Voidwing.Game.Save;
using Voidwing.Game.Shop;
using Voidwing.Vehicles.Loadout;

namespace Voidwing.Game.Inventory;

// What the loadout needs of neighbouring subsystems, kept to the few operations it calls, so the
// hub can link whatever implements them (and tests can link small fakes).

/// <summary>
/// Stores and restores the character's item inventory, currency and current equipment. Every
/// operation returns at once; the work finishes later on the main thread. The hub links its
/// <see cref="ItemSaveManager"/> (it converts implicitly); tests link a recorder.
/// </summary>
public abstract class ItemSaves
{
    public abstract void SaveInventory(Character character);
    public abstract void LoadInventory(Character character);
    public abstract void SaveEquipment(Character character);
    public abstract void LoadEquipment(Character character);

    /// <summary>Loads the equipment and runs <paramref name="finished"/> once it is in (found or not); at once for a link that loads at once.</summary>
    public virtual void LoadEquipment(Character character, Action finished)
    {
        LoadEquipment(character);
        finished();
    }

    public abstract void SaveCurrency(Character character);
    public abstract void LoadCurrency(Character character);

    /// <summary>
    /// To be called once an equipment load has put its items into the character's current panel: the
    /// character then rebuilds its stats. Told directly, so it works whenever the link was made.
    /// </summary>
    protected static void EquipmentLoadFinished(Character character) => character.OnEquipmentLoaded();

    public static implicit operator ItemSaves?(ItemSaveManager? manager) => manager == null ? null : new ManagerSaves(manager);

    private sealed class ManagerSaves : ItemSaves
    {
        private readonly ItemSaveManager _manager;

        public ManagerSaves(ItemSaveManager manager)
        {
            _manager = manager;
            manager.EquipmentLoaded += c =>
            {
                if (c is Character character) EquipmentLoadFinished(character);
            };
        }

        public override void SaveInventory(Character character) => _manager.SaveInventory(character);
        public override void LoadInventory(Character character) => _manager.LoadInventory(character);
        public override void SaveEquipment(Character character) => _manager.SaveEquipment(character);
        public override void LoadEquipment(Character character) => _manager.LoadEquipment(character);
        public override void LoadEquipment(Character character, Action finished) => _manager.LoadEquipment(character, finished);
        public override void SaveCurrency(Character character) => _manager.SaveCurrency(character);
        public override void LoadCurrency(Character character) => _manager.LoadCurrency(character);
    }
}

/// <summary>A ship's base stats on the character: flat modifiers with the ship asset itself as their source.</summary>
public static class ShipStats
{
    /// <summary>Damage, accuracy and speed feed their stats and the hull feeds the shield; a value of 0 adds nothing.</summary>
    public static void Load(Ship ship, Character c)
    {
        Add(c.Damage, ship.Damage, ship);
        Add(c.Accuracy, ship.Accuracy, ship);
        Add(c.Speed, ship.Speed, ship);
        Add(c.Shield, ship.Hull, ship);
    }

    public static void Unload(Ship ship, Character c)
    {
        c.Damage.RemoveAllModifiersFromSource(ship);
        c.Accuracy.RemoveAllModifiersFromSource(ship);
        c.Speed.RemoveAllModifiersFromSource(ship);
        c.Shield.RemoveAllModifiersFromSource(ship);
    }

    private static void Add(ModifiableStat stat, int value, Ship ship)
    {
        if (value != 0) stat.AddModifier(new StatModifier(value, StatModType.Flat, ship));
    }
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
    public readonly List<Ship> ships = new();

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

    public Ship? ShipAt(int index) => index >= 0 && index < ships.Count ? ships[index] : null;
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

    /// <summary>The caption of a slot of this kind on the SHIP tab, which messages about that slot repeat.</summary>
    public static string SlotCaption(EquipmentType type) => type switch
    {
        EquipmentType.Weapon => "WEAPON",
        EquipmentType.Systems => "SYSTEMS",
        EquipmentType.Hull => "HULL",
        EquipmentType.Thruster => "THRUSTER",
        _ => "PILOT",
    };
}

