/*
 * Checks how inventory, currency and equipment are written to save records and rebuilt from them
 * through ItemSaveManager. The nested Hub wires a manager to a test item database, in-memory
 * preferences and a fake character whose slots the tests fill by hand. Saves are written in the
 * background and loads are applied while the runtime runs, so a test calls Settle before it looks
 * at a result. Records are named from a file name plus "_save", and equipment has one record for
 * each ship, chosen by the selected vehicle index in the preferences.
 */
using Voidwing.Game.Items;
using Voidwing.Game.Save;
using Voidwing.Platform;
using Voidwing.Platform.Diagnostics;
using Voidwing.Platform.Scenes;
using Voidwing.Platform.Storage;
using Voidwing.Vehicles.Loadout;

namespace Voidwing.Game.Tests.Save;

public class ItemSaveManagerTests
{
    private sealed class Hub : IDisposable
    {
        public readonly TestRuntime T = new();
        public readonly ItemDatabase Database = TestItems.Database();
        public readonly MemoryPreferences Prefs = new();
        public readonly ItemSaveManager Manager;
        public readonly FakeCharacter Character = new();

        public Hub()
        {
            var store = Runtime.Create("Items").AddComponent<PlayerItemManager>(m => m.preferences = Prefs);
            // Two vehicles, so that the selected index can be 0 or 1 and equipment can be saved
            // for different ships.
            store.vehicles.AddRange([new Template("A", s => s.Create("A")), new Template("B", s => s.Create("B"))]);
            Manager = Runtime.Create("Saves").AddComponent<ItemSaveManager>(m =>
            {
                m.itemDatabase = Database;
                m.itemManager = store;
                m.settings = new SaveSettingsPreset();
                // The names join to identifiers such as "Inventory_save", and equipment puts the
                // ship's index between, as in "Equipment0_save". Tests write some of these out
                // literally, so a change here has to be made there too.
                m.InventoryFileName = "Inventory";
                m.CurrencyFileName = "Currency";
                m.EquipmentFileName = "Equipment";
                m.extentionName = "_save";
            });
        }

        public Runtime Runtime => T.Runtime;
        public void Settle() => Runtime.Settle();
        /// <summary>
        /// Sets the bonuses on a fresh copy, leaving the database's own item as it was. Purity and
        /// rarity are not recomputed, and the values are not limited to what the item can roll.
        /// </summary>
        public EquippableItem Laser(int damage, int accuracy)
        {
            var copy = Database.GetEquippableItemCopy("laser")!;
            copy.DamageBonus = damage;
            copy.AccuracyBonus = accuracy;
            return copy;
        }

        /// <summary>
        /// Reads the record straight from storage, bypassing the manager, and fails the test unless
        /// it is found. Wait for pending writes first.
        /// </summary>
        public T Stored<T>(string id)
        {
            var result = Runtime.SaveData.LoadNow<T>(id);
            Assert.Equal(LoadStatus.Found, result.Status);
            return result.Value!;
        }

        public void Dispose() => T.Dispose();
    }

    [Fact]
    public void SavingBuildsOneElementPerSlotWithBonusesOnlyForEquippables()
    {
        using var hub = new Hub();
        var c = hub.Character;
        // 12 is above the laser's highest damage roll of 10. Saving stores it as it is; the limits
        // are applied on loading.
        c.Inventory.Put(1, hub.Laser(12, 3), 1);
        c.Inventory.Put(5, hub.Database.GetItemCopy("repair_kit")!, 4);
        c.Currency.Put(0, hub.Database.GetItemCopy("common_part")!, 3);

        hub.Manager.SaveInventory(c);
        hub.Manager.SaveCurrency(c);
        hub.Settle();

        var inventory = hub.Stored<ItemContainerSaveData>("Inventory_save");
        // The record has an element for each of the 20 slots, null where the slot is empty. Two
        // are filled, so 18 are null, and an item's index in the record is its slot.
        Assert.Equal(20, inventory.SavedSlots.Length);
        Assert.Equal(18, inventory.SavedSlots.Count(s => s == null));
        var laser = inventory.SavedSlots[1]!;
        Assert.Equal(("laser", 1, 12, 3, 0, 0), (laser.ItemID, laser.Amount, laser.Damage, laser.Accuracy, laser.Speed, laser.Shield));
        var kit = inventory.SavedSlots[5]!;
        // A repair kit has no bonuses to store, so the four values are 0.
        Assert.Equal(("repair_kit", 4, 0, 0, 0, 0), (kit.ItemID, kit.Amount, kit.Damage, kit.Accuracy, kit.Speed, kit.Shield));

        var currency = hub.Stored<ItemContainerSaveData>("Currency_save");
        Assert.Equal(10, currency.SavedSlots.Length);
        var part = currency.SavedSlots[0]!;
        Assert.Equal(("common_part", 3, 0, 0, 0, 0), (part.ItemID, part.Amount, part.Damage, part.Accuracy, part.Speed, part.Shield));
        Assert.Null(currency.SavedSlots[1]);
    }

    [Fact]
    public void SaveTakesTheSlotsAtTheMomentOfTheCall()
    {
        using var hub = new Hub();
        hub.Character.Currency.Put(0, hub.Database.GetItemCopy("common_part")!, 3);
        hub.Manager.SaveCurrency(hub.Character);
        hub.Character.Currency.Slots[0].Amount = 50;
        // Waits for the writer without running a frame. The save at the end of a frame therefore
        // cannot step in, and the 3 on disk can only be what the call itself took.
        Assert.True(hub.Runtime.SaveData.WaitForPendingWrites(TimeSpan.FromSeconds(10)));
        Assert.Equal(3, hub.Stored<ItemContainerSaveData>("Currency_save").SavedSlots[0]!.Amount);
        // The later change is a change of its own: the end of the frame saves it too.
        hub.Settle();
        Assert.Equal(50, hub.Stored<ItemContainerSaveData>("Currency_save").SavedSlots[0]!.Amount);
    }

    /// <summary>
    /// Covers saves that nobody asks for: the manager notices changed slots at the end of a frame.
    /// Both records must be written for the same move, or the laser would be stored twice or not at
    /// all.
    /// </summary>
    [Fact]
    public void AnItemMovedBetweenRecordsIsSavedInBothAtTheEndOfTheFrameAndNeverBeforeTheLoad()
    {
        using var hub = new Hub();
        var c = hub.Character;
        c.Inventory.Put(0, hub.Laser(3, 2), 1); // a starting item: not saved before the stored hold is known
        hub.Manager.LoadInventory(c);
        hub.Manager.LoadEquipment(c);
        Assert.True(hub.Runtime.SaveData.WaitForPendingWrites(TimeSpan.FromSeconds(10)));
        // Still missing although the starting laser is in a slot. Writing before the load has been
        // applied could replace a stored inventory with starting items.
        Assert.Equal(LoadStatus.NotFound, hub.Runtime.SaveData.LoadNow<ItemContainerSaveData>(hub.Manager.InventoryIdentifier).Status);
        hub.Settle();

        // Equip by hand, the way the hub moves an item: out of the hold, into the slot; no save is asked for.
        var laser = c.Inventory.Slots[0].Item;
        c.Inventory.Slots[0].Item = null;
        c.Inventory.Slots[0].Amount = 0;
        c.Equipment[0].Item = laser;
        c.Equipment[0].Amount = 1;
        // One frame is enough for the changes to be noticed; the wait that follows covers the
        // writing.
        hub.Runtime.Step(1f / 60f);
        Assert.True(hub.Runtime.SaveData.WaitForPendingWrites(TimeSpan.FromSeconds(10)));

        Assert.Null(hub.Stored<ItemContainerSaveData>(hub.Manager.InventoryIdentifier).SavedSlots[0]);
        Assert.Equal("laser", hub.Stored<ShipEquipmentSaveData>(hub.Manager.EquipmentIdentifier(0)).SavedSlots[0]!.ItemID);
    }

    /// <summary>
    /// Each row spoils one field of an otherwise good record: an amount above the stack, a bonus
    /// above the roll, a purity that is no number, and an unknown id. The last row ignores its
    /// value, since the switch sets the id itself.
    /// </summary>
    [Theory]
    [InlineData("Amount", 1_000_000, "more than a stack holds (10)")]
    [InlineData("Damage", 9999, "outside what the item can roll (0 to 10)")]
    [InlineData("Purity", float.NaN, "is not a number")]
    [InlineData("ItemID", 0, "item 'laser_mk9' is not in the item database")]
    public void StoredValuesAreCheckedAgainstTheItemsAndTheFileIsCopiedAsideBeforeItIsRewritten(string field, float value, string expected)
    {
        using var hub = new Hub();
        var laser = new ItemSlotSaveData("laser", 1, 6, 2, 0, 0) { Purity = 0.5f, Rarity = 0 };
        var kits = new ItemSlotSaveData("repair_kit", 4, 0, 0, 0, 0);
        switch (field)
        {
            case "Amount": kits.Amount = (int)value; break;
            case "Damage": laser.Damage = (int)value; break;
            case "Purity": laser.Purity = value; break;
            default: laser.ItemID = "laser_mk9"; break;
        }
        // The laser goes in slot 0 and the kits in slot 1. The warning names the slot, so it must
        // say 1 for a bad amount and 0 for the other fields.
        var stored = new ItemContainerSaveData(20);
        stored.SavedSlots[0] = laser;
        stored.SavedSlots[1] = kits;
        hub.Runtime.SaveData.Save("Inventory_save", stored);
        hub.Settle();
        // Kept to prove later that the copy set aside has exactly the bytes of the stored file.
        byte[] before = File.ReadAllBytes(Path.Combine(hub.T.DataDirectory, "Inventory_save.dat"));

        var c = hub.Character;
        hub.Manager.LoadInventory(c);
        hub.Settle();
        hub.Settle(); // the copy is made on the worker after the load, and told a frame later
        var warning = Assert.Single(hub.Runtime.SaveData.Notices, n => n.Kind == Platform.Storage.SaveNoticeKind.SetAside);
        Assert.Contains("'Inventory_save.dat', inventory slot " + (field == "Amount" ? "1" : "0"), warning.Message);
        Assert.Contains($"field '{field}'", warning.Message);
        Assert.Contains(expected, warning.Message);
        // Numbers too high come down to the limit: 1,000,000 kits become 10 and 9999 damage
        // becomes 10. A purity that is no number is replaced by a finite one, and an unknown item
        // leaves its slot empty.
        switch (field)
        {
            case "Amount": Assert.Equal(10, c.Inventory.Slots[1].Amount); break;
            case "Damage": Assert.Equal(10, ((EquippableItem)c.Inventory.Slots[0].Item!).DamageBonus); break;
            case "Purity": Assert.True(float.IsFinite(((EquippableItem)c.Inventory.Slots[0].Item!).purityPercentage)); break;
            default: Assert.Null(c.Inventory.Slots[0].Item); break;
        }
        if (field != "Amount") Assert.Equal(4, c.Inventory.Slots[1].Amount); // the rest loads as stored

        // The next change rewrites the record; the file as it was is still there, whole.
        c.Inventory.Slots[5].Item = hub.Database.GetItemCopy("repair_kit");
        c.Inventory.Slots[5].Amount = 1;
        hub.Settle();
        hub.Settle();
        Assert.NotEqual(before, File.ReadAllBytes(Path.Combine(hub.T.DataDirectory, "Inventory_save.dat")));
        // Exactly one copy: neither the load nor the rewrite may add another.
        var copy = Assert.Single(Directory.GetFiles(hub.T.DataDirectory, "Inventory_save.dat.partial-*"));
        Assert.Equal(before, File.ReadAllBytes(copy));
    }

    /// <summary>
    /// The plain sum, 2,147,483,637 + 50, is beyond int.MaxValue and would wrap to a negative
    /// number. Held at the limit instead, it is still enough to pass every threshold up to the last
    /// level.
    /// </summary>
    [Fact]
    public void ExperienceNearTheLimitSaturatesInsteadOfWrappingNegative()
    {
        var levels = new global::Voidwing.Game.Progression.LevelSystem { level = 3, experience = int.MaxValue - 10 };
        levels.AddExperience(50);
        Assert.True(levels.experience >= 0);
        Assert.Equal(global::Voidwing.Game.Progression.LevelSystem.MaxLevel, levels.level);
    }

    [Fact]
    public void LoadingRebuildsFreshCopiesWithStoredBonusesPurityAndRarity()
    {
        using var hub = new Hub();
        var original = hub.Laser(7, 4);
        hub.Character.Inventory.Put(0, original, 1);
        hub.Character.Inventory.Put(3, hub.Database.GetItemCopy("repair_kit")!, 2);
        hub.Manager.SaveInventory(hub.Character);
        hub.Settle();

        var fresh = new FakeCharacter();
        fresh.Inventory.Put(7, hub.Laser(1, 1), 1); // a starting item: the load clears it
        int loaded = 0;
        hub.Manager.InventoryLoaded += _ => loaded++;
        hub.Manager.LoadInventory(fresh);
        hub.Settle();

        // One clear shows that the starting laser in slot 7 was removed before the stored items
        // went in, and that the load was applied once.
        Assert.Equal(1, fresh.Inventory.ClearCount);
        Assert.Equal(1, loaded);
        var copy = Assert.IsType<EquippableItem>(fresh.Inventory.Slots[0].Item);
        // The loaded laser must be neither the saved object nor the database's own item. Sharing
        // the latter would let one laser's bonuses change the others.
        Assert.NotSame(original, copy);
        Assert.NotSame(hub.Database.GetEquippableItemReference("laser"), copy);
        Assert.Equal((7, 4), (copy.DamageBonus, copy.AccuracyBonus));
        // Not recomputed: an uncrafted copy keeps the purity and rarity the player saw.
        Assert.Equal(original.purityPercentage, copy.purityPercentage);
        Assert.Equal(original.Rarity, copy.Rarity);
        // Usable items live in the inventory too and come back as themselves.
        Assert.Same(hub.Database.GetItemReference("repair_kit"), fresh.Inventory.Slots[3].Item);
        Assert.Equal(2, fresh.Inventory.Slots[3].Amount);
        Assert.Null(fresh.Inventory.Slots[7].Item);
    }

    /// <summary>
    /// This record's constructor takes no purity, so the load has to work it out: (1 + 0.7 + 0.5 -
    /// 1) / 2 = 0.6. The record has a single element, fewer than the inventory's 20 slots, and
    /// still loads.
    /// </summary>
    [Fact]
    public void AnOlderRecordWithoutPurityHasItRecomputedFromTheBonuses()
    {
        using var hub = new Hub();
        var record = new ItemContainerSaveData(1);
        record.SavedSlots[0] = new ItemSlotSaveData("laser", 1, 7, 4, 0, 0);
        hub.Runtime.SaveData.Save(hub.Manager.InventoryIdentifier, record);
        hub.Settle();

        hub.Manager.LoadInventory(hub.Character);
        hub.Settle();

        var copy = Assert.IsType<EquippableItem>(hub.Character.Inventory.Slots[0].Item);
        // (1 + 7/10 + 4/8 - 1) / 2
        Assert.Equal(0.6f, copy.purityPercentage, 5);
        Assert.Equal(1, copy.Rarity);
    }

    /// <summary>
    /// Nothing is stored, so the loads must not touch the character: the same laser object stays in
    /// its slot, the inventory is never cleared and no item is equipped.
    /// </summary>
    [Fact]
    public void FirstRunLeavesStartingItemsInPlace()
    {
        using var hub = new Hub();
        var starter = hub.Laser(1, 1);
        hub.Character.Inventory.Put(0, starter, 1);
        hub.Character.Currency.Put(0, hub.Database.GetItemCopy("common_part")!, 10);
        hub.Manager.LoadInventory(hub.Character);
        hub.Manager.LoadCurrency(hub.Character);
        hub.Manager.LoadEquipment(hub.Character);
        hub.Settle();

        Assert.Same(starter, hub.Character.Inventory.Slots[0].Item);
        Assert.Equal(10, hub.Character.Currency.Slots[0].Amount);
        Assert.Equal(0, hub.Character.Inventory.ClearCount);
        Assert.Empty(hub.Character.Equipped);
    }

    [Fact]
    public void EquipmentIsStoredPerSelectedShipAndLoadEquipsTheCopies()
    {
        using var hub = new Hub();
        var c = hub.Character;
        c.Equipment[0].Item = hub.Laser(9, 2);
        c.Equipment[0].Amount = 1;
        // The record's name depends on the ship selected at the time of the call, so this save has
        // to come before the preference changes.
        hub.Manager.SaveEquipment(c);            // ship 0
        hub.Prefs.SetInt(PlayerItemManager.SelectedVehicleIndexKey, 1);
        c.Equipment[0].Item = hub.Laser(3, 3);
        hub.Manager.SaveEquipment(c);            // ship 1
        hub.Settle();

        // The same character was saved under two ships, and the second save must leave the first
        // record alone: 3 damage for ship 1, 9 for ship 0.
        var ship1 = hub.Stored<ShipEquipmentSaveData>("Equipment1_save");
        Assert.Equal(1, ship1.ShipID);
        Assert.Equal(5, ship1.SavedSlots.Length);
        Assert.Equal(3, ship1.SavedSlots[0]!.Damage);
        Assert.Equal(9, hub.Stored<ShipEquipmentSaveData>("Equipment0_save").SavedSlots[0]!.Damage);

        var fresh = new FakeCharacter();
        var kept = hub.Laser(5, 5);
        fresh.Equipment[4].Item = kept;        // slot 4 is stored empty, so the load empties it
        fresh.Equipment[4].Amount = 1;
        int loaded = 0;
        hub.Manager.EquipmentLoaded += _ => loaded++;
        // Ship 1 is still the selected one, so the laser with 3 damage is loaded and not the one
        // with 9.
        hub.Manager.LoadEquipment(fresh);
        hub.Settle();

        var equipped = Assert.IsType<EquippableItem>(fresh.Equipment[0].Item);
        Assert.Equal(3, equipped.DamageBonus);
        // The item must pass through the character's equip step exactly once and not just be
        // placed in the slot.
        Assert.Same(equipped, Assert.Single(fresh.Equipped));
        Assert.Null(fresh.Equipment[4].Item);
        Assert.Equal(1, loaded);
    }

    /// <summary>
    /// Each record pairs a bad element with a good one after it, so a load that stopped at the
    /// first problem would fail here. The repair kit does exist in the database; it is rejected
    /// because it cannot be equipped.
    /// </summary>
    [Fact]
    public void UnknownOrUnfitItemIdsLeaveTheirSlotEmptyWithAWarningAndTheRestLoads()
    {
        using var hub = new Hub();
        var inventory = new ItemContainerSaveData(3);
        inventory.SavedSlots[0] = new ItemSlotSaveData("laser_mk9", 1, 4, 0, 0, 0);
        inventory.SavedSlots[1] = new ItemSlotSaveData("laser", 1, 6, 0, 0, 0);
        var currency = new ItemContainerSaveData(2);
        currency.SavedSlots[0] = new ItemSlotSaveData("gold_bar", 5, 0, 0, 0, 0);
        currency.SavedSlots[1] = new ItemSlotSaveData("common_part", 5, 0, 0, 0, 0);
        var equipment = new ShipEquipmentSaveData(2);
        equipment.SavedSlots[0] = new ItemSlotSaveData("repair_kit", 1, 0, 0, 0, 0);
        equipment.SavedSlots[1] = new ItemSlotSaveData("laser", 1, 2, 0, 0, 0);
        hub.Runtime.SaveData.Save("Inventory_save", inventory);
        hub.Runtime.SaveData.Save("Currency_save", currency);
        hub.Runtime.SaveData.Save("Equipment0_save", equipment);
        hub.Settle();

        var c = hub.Character;
        hub.Manager.LoadInventory(c);
        hub.Manager.LoadCurrency(c);
        hub.Manager.LoadEquipment(c);
        hub.Settle();

        Assert.Null(c.Inventory.Slots[0].Item);
        Assert.Equal(6, ((EquippableItem)c.Inventory.Slots[1].Item!).DamageBonus);
        Assert.Null(c.Currency.Slots[0].Item);
        Assert.Equal(5, c.Currency.Slots[1].Amount);
        Assert.Null(c.Equipment[0].Item);
        Assert.Equal(2, ((EquippableItem)c.Equipment[1].Item!).DamageBonus);
        var log = hub.Runtime.Log;
        Assert.True(log.ContainsFragment(LogLevel.Warning, "item 'laser_mk9' is not in the item database"));
        Assert.True(log.ContainsFragment(LogLevel.Warning, "item 'gold_bar' is not in the item database"));
        Assert.True(log.ContainsFragment(LogLevel.Warning, "item 'repair_kit' is not equippable"));
    }

    /// <summary>
    /// The record has 30 elements and the currency container 10 slots. Index 9 is the last that
    /// fits and must load, while index 29 has no slot and is dropped without an error.
    /// </summary>
    [Fact]
    public void ElementsBeyondTheSlotsAreIgnored()
    {
        using var hub = new Hub();
        var big = new ItemContainerSaveData(30);
        big.SavedSlots[29] = new ItemSlotSaveData("common_part", 1, 0, 0, 0, 0);
        big.SavedSlots[9] = new ItemSlotSaveData("common_part", 2, 0, 0, 0, 0);
        hub.Runtime.SaveData.Save("Currency_save", big);
        hub.Settle();
        hub.Manager.LoadCurrency(hub.Character);
        hub.Settle();
        Assert.Equal(2, hub.Character.Currency.Slots[9].Amount);
        Assert.Equal(1, hub.Character.Currency.Slots.Count(s => s.Item != null));
    }

    /// <summary>
    /// The records are loaded separately, so one that cannot be read must not hold up the other.
    /// </summary>
    [Fact]
    public void CorruptCurrencyFileKeepsDefaultsWhileTheInventoryLoads()
    {
        using var hub = new Hub();
        var c = hub.Character;
        c.Inventory.Put(0, hub.Laser(8, 1), 1);
        c.Currency.Put(0, hub.Database.GetItemCopy("common_part")!, 4);
        hub.Manager.SaveInventory(c);
        hub.Manager.SaveCurrency(c);
        hub.Settle();
        // Written after Settle, so no pending save can replace the spoiled file with a good one.
        File.WriteAllBytes(Path.Combine(hub.T.DataDirectory, "Currency_save.dat"), [0x7b, 0x00, 0xff, 0x13]);

        var fresh = new FakeCharacter();
        fresh.Currency.Put(0, hub.Database.GetItemCopy("common_part")!, 10); // the starting amount
        hub.Manager.LoadInventory(fresh);
        hub.Manager.LoadCurrency(fresh);
        hub.Settle();

        Assert.Equal(8, ((EquippableItem)fresh.Inventory.Slots[0].Item!).DamageBonus);
        // Still the starting amount of 10, neither the 4 that were saved nor an emptied slot.
        Assert.Equal(10, fresh.Currency.Slots[0].Amount);
        Assert.True(hub.Runtime.Log.ContainsFragment(LogLevel.Warning, "'Currency_save.dat' is corrupt"));
    }

    /// <summary>
    /// Saving at once would write the lone repair kit over the stored laser before the load had
    /// brought it back. The save has to wait, and then writes what the load put in the slots: the
    /// laser in slot 0 and nothing in slot 2.
    /// </summary>
    [Fact]
    public void SaveAskedForWhileItsLoadIsPendingWaitsForTheLoadedContents()
    {
        using var hub = new Hub();
        var c = hub.Character;
        c.Inventory.Put(0, hub.Laser(9, 9), 1);
        hub.Manager.SaveInventory(c);
        hub.Settle();

        // The hub opens and closes the inventory in one frame: load, then save of the starting items.
        var fresh = new FakeCharacter();
        fresh.Inventory.Put(2, hub.Database.GetItemCopy("repair_kit")!, 1);
        hub.Manager.LoadInventory(fresh);
        hub.Manager.SaveInventory(fresh);
        hub.Settle();
        hub.Settle();

        var stored = hub.Stored<ItemContainerSaveData>("Inventory_save");
        Assert.Equal(9, stored.SavedSlots[0]!.Damage);
        Assert.Null(stored.SavedSlots[2]);
    }
}
