using Voidwing.Game.Inventory;
using Voidwing.Game.Items;
using Voidwing.Platform.Diagnostics;

namespace Voidwing.Game.Shop;

/// <summary>One (currency item, amount) entry of a price, a recipe's materials or a reward.</summary>
public interface IItemAmount
{
    Item? AmountItem { get; }
    int AmountCount { get; }
}

/// <summary>
/// The one affordability and payment pattern that shop offers, recipes, ships and skins share. A check
/// walks its list in order and stops at the first entry that fails; payment takes units out one by
/// one and ends each; grants add one unit per add. Generic over the entry struct so nothing is boxed.
/// </summary>
public static class Prices
{
    public const string MissingMaterialsMessage = "You don't have the required materials.";
    public const string InventoryFullMessage = Item.InventoryFullMessage;

    /// <summary>Whether <paramref name="container"/> holds every entry; the first short entry logs the warning. An empty list is always covered.</summary>
    public static bool HasMaterials<T>(IReadOnlyList<T> entries, IItemContainer? container, Log? log) where T : struct, IItemAmount
    {
        for (int i = 0; i < entries.Count; i++)
        {
            var entry = entries[i];
            var item = entry.AmountItem;
            // An entry without an item asks for nothing; an amount of 0 or less is never short.
            if (item == null || entry.AmountCount <= 0) continue;
            if (container == null || container.ItemCount(item.id) < entry.AmountCount)
            {
                log?.Warning(MissingMaterialsMessage);
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Whether each entry would fit on its own into <paramref name="container"/> as it is now (the needs
    /// of several entries are not added together); the first that would not logs the warning.
    /// </summary>
    public static bool HasSpace<T>(IReadOnlyList<T> entries, IItemContainer? container, Log? log) where T : struct, IItemAmount
    {
        for (int i = 0; i < entries.Count; i++)
        {
            var entry = entries[i];
            var item = entry.AmountItem;
            if (item == null || entry.AmountCount <= 0) continue;
            if (container == null || !container.CanAddItem(item, entry.AmountCount))
            {
                log?.Warning(InventoryFullMessage);
                return false;
            }
        }
        return true;
    }

    /// <summary>Takes every entry's units out one by one, from the first stacks found, and ends each unit taken.</summary>
    public static void RemoveMaterials<T>(IReadOnlyList<T> entries, IItemContainer container) where T : struct, IItemAmount
    {
        for (int i = 0; i < entries.Count; i++)
        {
            var entry = entries[i];
            var item = entry.AmountItem;
            if (item == null) continue;
            for (int k = 0; k < entry.AmountCount; k++)
                container.RemoveItem(item.id)?.Destroy();
        }
    }

    /// <summary>Adds every entry's units one per add; the results are not looked at (a room check ran before).</summary>
    public static void AddUnits<T>(IReadOnlyList<T> entries, IItemContainer container) where T : struct, IItemAmount
    {
        for (int i = 0; i < entries.Count; i++)
        {
            var entry = entries[i];
            var item = entry.AmountItem;
            if (item == null) continue;
            for (int k = 0; k < entry.AmountCount; k++) container.AddItem(item.GetCopy());
        }
    }
}
