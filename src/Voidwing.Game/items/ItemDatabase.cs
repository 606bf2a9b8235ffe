using Voidwing.Platform.Diagnostics;

namespace Voidwing.Game.Items;

/// <summary>
/// Every item definition the game knows, looked up by id. One database serves all loaders; the
/// content loader fills it from the data files.
/// </summary>
public class ItemDatabase
{
    public Item[] items;
    public EquippableItem[] equippableItems;

    public ItemDatabase()
    {
        items = Array.Empty<Item>();
        equippableItems = Array.Empty<EquippableItem>();
    }

    public ItemDatabase(IEnumerable<Item> items, IEnumerable<EquippableItem> equippableItems)
    {
        this.items = items.ToArray();
        this.equippableItems = equippableItems.ToArray();
    }

    /// <summary>Where unknown ids are reported (a stale save or a renamed item); unset means quietly.</summary>
    public Log? Log { get; set; }

    public void AddItem(Item item)
    {
        ArgumentNullException.ThrowIfNull(item);
        items = [.. items, item];
    }

    public void AddEquippableItem(EquippableItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        equippableItems = [.. equippableItems, item];
    }

    /// <summary>The first definition in <see cref="items"/> with exactly this id (case-sensitive), or null.</summary>
    public Item? GetItemReference(string itemID) => Find(items, itemID);

    /// <summary>A copy of that definition (the definition itself for plain and currency items), or null.</summary>
    public Item? GetItemCopy(string itemID) => GetItemReference(itemID)?.GetCopy();

    public EquippableItem? GetEquippableItemReference(string itemID) => Find(equippableItems, itemID);

    /// <summary>A fresh clone of that equippable definition, or null.</summary>
    public EquippableItem? GetEquippableItemCopy(string itemID) => GetEquippableItemReference(itemID)?.GetEquippableCopy();

    private T? Find<T>(T[] entries, string itemID) where T : Item
    {
        // First match wins, so a duplicated id in the content always resolves to the same entry.
        for (int i = 0; i < entries.Length; i++)
        {
            var entry = entries[i];
            if (entry != null && string.Equals(entry.id, itemID, StringComparison.Ordinal)) return entry;
        }
        Log?.Warning($"Item '{itemID}' is not in the item database.");
        return null;
    }
}
