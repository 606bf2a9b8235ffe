using System.Globalization;
using Voidwing.Game.Items;
using Voidwing.Platform.Scenes;
using Voidwing.Platform.Storage;
using Voidwing.Vehicles.Loadout;

namespace Voidwing.Game.Save;

/// <summary>
/// Stores and restores the player's item inventory, currency container and the equipment of the
/// selected ship. Saves build their record from the live slots at the moment of the call; loads write
/// fresh item copies from the database into the same slots when the data arrives. Nothing waits.
/// <para>An item that moves changes two records at once (out of the hold, into a slot), and a crash
/// between their writes would leave it in both or in neither. So at the end of every frame the manager
/// compares each loaded record with the live slots and saves every one that changed; the save library
/// writes all saves of a frame as one step, so the records on disk always agree.</para>
/// </summary>
public class ItemSaveManager : Component
{
    public ItemDatabase? itemDatabase;
    public PlayerItemManager? itemManager;
    public ItemContainerSaveData defaultItemData;
    public ShipEquipmentSaveData defaultShipData;
    public SaveSettingsPreset? settings;
    /// <summary>Suffix of every identifier (the store itself adds ".dat" to the file name).</summary>
    public string extentionName = "";
    public string InventoryFileName = "";
    public string CurrencyFileName = "";
    public string EquipmentFileName = "";

    // Identifiers whose load has not been applied yet, with the save asked for meanwhile (if any).
    private readonly Dictionary<string, Action?> _pendingLoads = new(StringComparer.Ordinal);
    // What each record holds on disk (or is on its way there), by identifier; a record is watched for
    // changes only once its load is done, so starting items never replace a stored record.
    private readonly Dictionary<string, ItemSlotSaveData?[]> _stored = new(StringComparer.Ordinal);
    private ISavedCharacter? _character;

    public ItemSaveManager()
    {
        defaultItemData = new ItemContainerSaveData(0);
        defaultShipData = new ShipEquipmentSaveData(0);
    }

    /// <summary>Raised once a stored inventory has been written into the character's inventory.</summary>
    public event Action<ISavedCharacter>? InventoryLoaded;
    /// <summary>Raised once a stored currency record has been written into the currency container.</summary>
    public event Action<ISavedCharacter>? CurrencyLoaded;
    /// <summary>
    /// Raised once stored equipment is in the panel's slots. The loaded items are new objects, so the
    /// character's stats must be rebuilt (reset, ship, equip all) from here.
    /// </summary>
    public event Action<ISavedCharacter>? EquipmentLoaded;

    public string InventoryIdentifier => InventoryFileName + extentionName;
    public string CurrencyIdentifier => CurrencyFileName + extentionName;
    public string EquipmentIdentifier(int shipIndex) =>
        EquipmentFileName + shipIndex.ToString(CultureInfo.InvariantCulture) + extentionName;

    /// <summary>The selected ship index of the item store, read anew at every operation; 0 without a store or ships.</summary>
    public int SelectedShipIndex => itemManager switch
    {
        // The game's store also knows its ship assets when no vehicle templates are linked (the hub).
        Inventory.PlayerShipStore store => store.SelectedShipIndex,
        null => 0,
        _ => Math.Max(0, itemManager.GetSelectedVehicleIndex()),
    };

    protected override void Awake()
    {
        if (settings != null) SaveLibrary.Apply(Runtime, settings);
    }

    private SaveData Library => SaveLibrary.Default(Runtime);

    public void SaveInventory(ISavedCharacter character)
    {
        _character = character;
        if (character.SavedInventory is { } inventory) SaveItems(inventory.SavedSlots, InventoryIdentifier);
    }

    public void SaveCurrency(ISavedCharacter character)
    {
        _character = character;
        if (character.SavedCurrency is { } currency) SaveItems(currency.SavedSlots, CurrencyIdentifier);
    }

    public void SaveEquipment(ISavedCharacter character)
    {
        _character = character;
        if (character.SavedEquipment is { } slots) SaveEquipment(slots, EquipmentIdentifier(SelectedShipIndex));
    }

    /// <summary>Stores the slots as an <see cref="ItemContainerSaveData"/> under <paramref name="fileName"/>.</summary>
    public void SaveItems(IReadOnlyList<ISavedSlot> itemSlots, string fileName)
    {
        if (DeferWhileLoading(fileName, () => SaveItems(itemSlots, fileName))) return;
        var record = new ItemContainerSaveData(itemSlots.Count);
        for (int i = 0; i < itemSlots.Count; i++)
            record.SavedSlots[i] = ToRecord(itemSlots[i]);
        _stored[fileName] = record.SavedSlots;
        Library.Save(fileName, record);
    }

    /// <summary>Stores the slots as a <see cref="ShipEquipmentSaveData"/> of the selected ship under <paramref name="fileName"/>.</summary>
    public void SaveEquipment(IReadOnlyList<ISavedSlot> itemSlots, string fileName)
    {
        if (DeferWhileLoading(fileName, () => SaveEquipment(itemSlots, fileName))) return;
        var record = new ShipEquipmentSaveData(itemSlots.Count) { ShipID = SelectedShipIndex };
        for (int i = 0; i < itemSlots.Count; i++)
            record.SavedSlots[i] = ToRecord(itemSlots[i]);
        _stored[fileName] = record.SavedSlots;
        Library.Save(fileName, record);
    }

    protected override void LateUpdate() => SaveChangedRecords();

    /// <summary>True once the hold, the purse and the selected ship's equipment have loaded and are watched.</summary>
    public bool WatchesAllItemRecords =>
        _pendingLoads.Count == 0 && _stored.ContainsKey(InventoryIdentifier) && _stored.ContainsKey(CurrencyIdentifier)
        && _stored.ContainsKey(EquipmentIdentifier(SelectedShipIndex));

    /// <summary>Saves, in this frame's one step, every watched record whose live slots differ from what was stored.</summary>
    public void SaveChangedRecords()
    {
        if (_character is not { } c) return;
        // The identifiers are scene settings, fixed once the hub is built: composed once, not every frame.
        string inventoryId = _inventoryId ??= InventoryIdentifier;
        string currencyId = _currencyId ??= CurrencyIdentifier;
        int ship = SelectedShipIndex;
        if (!_equipmentIds.TryGetValue(ship, out var equipmentId)) _equipmentIds.Add(ship, equipmentId = EquipmentIdentifier(ship));
        if (c.SavedInventory is { } inventory && Changed(inventoryId, inventory.SavedSlots)) SaveItems(inventory.SavedSlots, inventoryId);
        if (c.SavedCurrency is { } currency && Changed(currencyId, currency.SavedSlots)) SaveItems(currency.SavedSlots, currencyId);
        if (c.SavedEquipment is { } slots && Changed(equipmentId, slots)) SaveEquipment(slots, equipmentId);
    }

    private string? _inventoryId, _currencyId;
    private readonly Dictionary<int, string> _equipmentIds = new();

    private bool Changed(string id, IReadOnlyList<ISavedSlot> slots)
    {
        if (_pendingLoads.ContainsKey(id) || !_stored.TryGetValue(id, out var stored)) return false;
        if (stored.Length != slots.Count) return true;
        for (int i = 0; i < stored.Length; i++)
            if (!Matches(slots[i], stored[i])) return true;
        return false;
    }

    /// <summary>Whether <paramref name="saved"/> is what <see cref="ToRecord"/> makes of the slot now (without building it).</summary>
    private static bool Matches(ISavedSlot slot, ItemSlotSaveData? saved)
    {
        var item = slot.Item;
        if (item == null || saved == null) return item == null && saved == null;
        if (!string.Equals(item.id, saved.ItemID, StringComparison.Ordinal) || slot.Amount != saved.Amount) return false;
        if (item.GetType() != typeof(EquippableItem)) return saved.Damage == 0 && saved.Accuracy == 0 && saved.Speed == 0 && saved.Shield == 0;
        var e = (EquippableItem)item;
        return e.DamageBonus == saved.Damage && e.AccuracyBonus == saved.Accuracy && e.SpeedBonus == saved.Speed
            && e.ShieldBonus == saved.Shield && saved.Purity is { } p && p.Equals(e.purityPercentage) && saved.Rarity == e.Rarity;
    }

    /// <summary>The baseline a watched record is compared with: what the slots hold, as a record stores it.</summary>
    private void Watch(string id, IReadOnlyList<ISavedSlot> slots)
    {
        var snapshot = new ItemSlotSaveData?[slots.Count];
        for (int i = 0; i < slots.Count; i++) snapshot[i] = ToRecord(slots[i]);
        _stored[id] = snapshot;
    }

    /// <summary>One slot as stored: null when empty; an equippable instance keeps its four rolled bonuses.</summary>
    public static ItemSlotSaveData? ToRecord(ISavedSlot slot)
    {
        var item = slot.Item;
        if (item == null) return null;
        // Exactly the equippable kind: only its instances carry rolled bonuses.
        if (item.GetType() == typeof(EquippableItem))
        {
            var e = (EquippableItem)item;
            return new ItemSlotSaveData(item.id, slot.Amount, e.DamageBonus, e.AccuracyBonus, e.SpeedBonus, e.ShieldBonus)
            {
                Purity = e.purityPercentage,
                Rarity = e.Rarity,
            };
        }
        return new ItemSlotSaveData(item.id, slot.Amount, 0, 0, 0, 0);
    }

    public void LoadInventory(ISavedCharacter character)
    {
        _character = character;
        string id = InventoryIdentifier;
        BeginLoad<ItemContainerSaveData>(id, () => character.SavedInventory?.SavedSlots, record =>
        {
            if (character.SavedInventory is not { } inventory) return;
            inventory.Clear();
            FillSlots(id, inventory.SavedSlots, record.SavedSlots, "inventory", Rebuild.InventoryItem, null);
            InventoryLoaded?.Invoke(character);
        });
    }

    public void LoadCurrency(ISavedCharacter character)
    {
        _character = character;
        string id = CurrencyIdentifier;
        BeginLoad<ItemContainerSaveData>(id, () => character.SavedCurrency?.SavedSlots, record =>
        {
            if (character.SavedCurrency is not { } currency) return;
            currency.Clear();
            FillSlots(id, currency.SavedSlots, record.SavedSlots, "currency", Rebuild.Plain, null);
            CurrencyLoaded?.Invoke(character);
        });
    }

    /// <summary>Loads the selected ship's stored equipment; <paramref name="finished"/> runs once the load is over, found or not.</summary>
    public void LoadEquipment(ISavedCharacter character, Action? finished = null)
    {
        _character = character;
        string id = EquipmentIdentifier(SelectedShipIndex);
        BeginLoad<ShipEquipmentSaveData>(id, () => character.SavedEquipment, record =>
        {
            if (character.SavedEquipment is not { } slots) return;
            // The panel is not cleared: slots past the end of the record keep what they hold.
            FillSlots(id, slots, record.SavedSlots, "equipment", Rebuild.Equippable, character);
            EquipmentLoaded?.Invoke(character);
        }, finished);
    }

    private enum Rebuild { Plain, Equippable, InventoryItem }

    private void BeginLoad<T>(string id, Func<IReadOnlyList<ISavedSlot>?> slots, Action<T> apply, Action? finished = null) where T : class
    {
        if (!_pendingLoads.ContainsKey(id)) _pendingLoads.Add(id, null);
        Library.Load<T>(id, result =>
        {
            try
            {
                if (result.Found && result.Value != null) apply(result.Value);
                // A file that could not be read is never saved over, so it is not watched either.
                if (result.Status is not (LoadStatus.Unreadable or LoadStatus.Failed) && !IsDestroyed && slots() is { } live) Watch(id, live);
            }
            finally
            {
                // A save asked for while the load was on its way runs now, on the loaded contents,
                // so it can never replace the stored record with what the slots held before the load.
                if (_pendingLoads.Remove(id, out var deferred)) deferred?.Invoke();
                finished?.Invoke();
            }
        });
    }

    private bool DeferWhileLoading(string id, Action save)
    {
        if (!_pendingLoads.ContainsKey(id)) return false;
        _pendingLoads[id] = save;
        return true;
    }

    /// <summary>
    /// Writes the stored slots into the live ones, checking every value against the item definitions: an
    /// entry that cannot be rebuilt leaves its slot empty, a value out of range is brought into it, each
    /// with a warning naming the file, the slot and the field. When anything was changed, the file as it
    /// was is copied aside before the next save rewrites it, so a hand edit or a newer build's item is
    /// never lost outright.
    /// </summary>
    private void FillSlots(string id, IReadOnlyList<ISavedSlot> slots, ItemSlotSaveData?[]? saved, string what, Rebuild kind, ISavedCharacter? equipOn)
    {
        if (saved == null) return;
        var problems = new List<string>();
        string file = SaveData.FileNameFor(id);
        int n = Math.Min(slots.Count, saved.Length);
        for (int i = 0; i < n; i++)
        {
            var slot = slots[i];
            var element = saved[i];
            Item? item = element == null ? null : MakeItem(element, kind, what, i, file, problems);
            if (item == null)
            {
                slot.Item = null;
                slot.Amount = 0;
                continue;
            }
            slot.Item = item;
            slot.Amount = element!.Amount;
            if (equipOn != null && item is EquippableItem equippable) equipOn.Equip(equippable);
        }
        for (int i = n; i < saved.Length; i++)
            if (saved[i] != null) problems.Add($"Save file '{file}', {what} slot {i}: there are only {slots.Count} slots; '{saved[i]!.ItemID}' x{saved[i]!.Amount} is not loaded.");
        if (problems.Count == 0) return;
        foreach (var p in problems) Runtime.Log.Warning(p);
        Library.KeepCopy(id, problems.Count == 1 ? problems[0] : $"{problems[0]} (and {problems.Count - 1} more)");
    }

    private Item? MakeItem(ItemSlotSaveData element, Rebuild kind, string what, int index, string file, List<string> problems)
    {
        string itemId = element.ItemID ?? "";
        string at = $"Save file '{file}', {what} slot {index}";
        if (element.Amount < 1)
        {
            problems.Add($"{at}, field 'Amount': {element.Amount} of '{itemId}'; the slot stays empty.");
            return null;
        }
        if (itemDatabase == null)
        {
            Runtime.Log.Warning($"No item database is linked: stored {what} slot {index} ('{itemId}') stays empty.");
            return null;
        }
        Item? made;
        if (kind == Rebuild.Plain) made = itemDatabase.GetItemCopy(itemId);
        // The inventory also holds usable items (repair kits, boosters): those come back as they are
        // instead of being dropped because they are not equippable.
        else if (kind == Rebuild.InventoryItem && itemDatabase.GetItemReference(itemId) is { } other and not EquippableItem) made = other.GetCopy();
        else if (itemDatabase.GetEquippableItemCopy(itemId) is { } copy)
        {
            copy.DamageBonus = Bonus(at, "Damage", element.Damage, copy.DamageBonus, copy.damageMinAffix, copy.damageMaxAffix, problems);
            copy.AccuracyBonus = Bonus(at, "Accuracy", element.Accuracy, copy.AccuracyBonus, copy.accuracyMinAffix, copy.accuracyMaxAffix, problems);
            copy.SpeedBonus = Bonus(at, "Speed", element.Speed, copy.SpeedBonus, copy.speedMinAffix, copy.speedMaxAffix, problems);
            copy.ShieldBonus = Bonus(at, "Shield", element.Shield, copy.ShieldBonus, copy.shieldMinAffix, copy.shieldMaxAffix, problems);
            copy.CalculatePurity(copy);
            if (element.Purity is { } purity)
            {
                if (float.IsFinite(purity)) copy.purityPercentage = purity;
                else problems.Add($"{at}, field 'Purity': {purity} is not a number; it is worked out again from the bonuses.");
            }
            if (element.Rarity is { } rarity) copy.Rarity = rarity;
            made = copy;
        }
        else made = null;
        if (made == null)
        {
            problems.Add(kind == Rebuild.Equippable && itemDatabase.GetItemReference(itemId) != null
                ? $"{at}, field 'ItemID': item '{itemId}' is not equippable; the slot stays empty."
                : $"{at}, field 'ItemID': item '{itemId}' is not in the item database; the slot stays empty.");
            return null;
        }
        // A stack never holds more than its item allows (a hand edit, or a limit lowered since).
        int limit = Math.Max(1, made.MaximumStacks);
        if (element.Amount > limit)
        {
            problems.Add($"{at}, field 'Amount': {element.Amount} of '{itemId}' is more than a stack holds ({limit}); {limit} are loaded.");
            element.Amount = limit;
        }
        return made;
    }

    /// <summary>
    /// A stored bonus within what the item can have: its definition's own value (a reward, a starting
    /// item) or that value rolled by one of its affix factors (a crafted one).
    /// </summary>
    private static int Bonus(string at, string field, int stored, int authored, int min, int max, List<string> problems)
    {
        long a = (long)authored * min, b = (long)authored * max;
        int lo = (int)Math.Clamp(Math.Min(Math.Min(a, b), Math.Min(0, authored)), int.MinValue, int.MaxValue);
        int hi = (int)Math.Clamp(Math.Max(Math.Max(a, b), Math.Max(0, authored)), int.MinValue, int.MaxValue);
        if (stored >= lo && stored <= hi) return stored;
        int used = Math.Clamp(stored, lo, hi);
        problems.Add($"{at}, field '{field}': {stored} is outside what the item can roll ({lo} to {hi}); {used} is loaded.");
        return used;
    }
}
