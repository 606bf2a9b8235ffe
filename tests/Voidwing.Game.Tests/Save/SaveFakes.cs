/*
 * Provides in-memory slots, containers and a character behind the save interfaces, plus a small
 * item set with fixed ids. The interface properties return the same lists a test fills through the
 * concrete ones, so code under test sees a change at once, with no copying in between. TestItems
 * builds new objects on every call: two calls give equal ids but different instances.
 */
using Voidwing.Game.Items;
using Voidwing.Game.Save;

namespace Voidwing.Game.Tests.Save;

/// <summary>Slots, containers and a loadout that stand in for the inventory classes in these tests.</summary>
internal sealed class FakeSlot : ISavedSlot
{
    public Item? Item { get; set; }
    public int Amount { get; set; }
}

internal sealed class FakeContainer : ISavedContainer
{
    public FakeContainer(int slots)
    {
        for (int i = 0; i < slots; i++) Slots.Add(new FakeSlot());
    }

    public List<FakeSlot> Slots { get; } = new();
    public IReadOnlyList<ISavedSlot> SavedSlots => Slots;
    /// <summary>
    /// Counts calls, not emptied slots, so a test can tell that Clear ran even on an empty
    /// container.
    /// </summary>
    public int ClearCount { get; private set; }

    public void Clear()
    {
        ClearCount++;
        foreach (var s in Slots)
        {
            // Destroy has to come before the reference is dropped; an empty slot is passed over.
            s.Item?.Destroy();
            s.Item = null;
            s.Amount = 0;
        }
    }

    public void Put(int index, Item item, int amount)
    {
        Slots[index].Item = item;
        Slots[index].Amount = amount;
    }
}

internal sealed class FakeCharacter : ISavedCharacter
{
    public FakeContainer Inventory { get; } = new(20);
    public FakeContainer Currency { get; } = new(10);
    /// <summary>
    /// ToList runs the Select once, so these stay the same five slot objects; the bare query would
    /// make new ones at each enumeration.
    /// </summary>
    public List<FakeSlot> Equipment { get; } = Enumerable.Range(0, 5).Select(_ => new FakeSlot()).ToList();
    public List<EquippableItem> Equipped { get; } = new();

    public ISavedContainer? SavedInventory => Inventory;
    public ISavedContainer? SavedCurrency => Currency;
    public IReadOnlyList<ISavedSlot>? SavedEquipment => Equipment;
    public void Equip(EquippableItem item) => Equipped.Add(item);
}

internal static class TestItems
{
    public static CurrencyItem Part() => new() { id = "common_part", ItemName = "Common Part", MaximumStacks = 99, IsCurrency = true };

    public static UsableItem Kit() => new() { id = "repair_kit", ItemName = "Repair Kit", MaximumStacks = 10, IsConsumable = true, Effects = [new HealItemEffect { HealAmount = 5 }] };

    public static EquippableItem Laser() => new()
    {
        id = "laser",
        ItemName = "Laser",
        EquipmentType = EquipmentType.Weapon,
        damageMinAffix = 5, damageMaxAffix = 10, DamageBonus = 1,
        accuracyMinAffix = 2, accuracyMaxAffix = 8, AccuracyBonus = 1,
        purityPercentage = 1f, rarePercentage = 0.6f, legendaryPercentage = 0.9f,
    };

    public static ItemDatabase Database()
    {
        Item[] items = [Part(), Kit(), Laser()];
        // OfType filters the same array, so the laser in both arguments is one instance.
        return new ItemDatabase(items, items.OfType<EquippableItem>());
    }
}
