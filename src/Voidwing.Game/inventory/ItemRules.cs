using Voidwing.Game.Items;

namespace Voidwing.Game.Inventory;

/// <summary>
/// The rules of where items go, apart from any screen: whether a set of units fits into a container
/// as a whole, placed the way <see cref="ItemContainer.AddItem"/> places them.
/// </summary>
public static class ItemRules
{
    /// <summary>
    /// Whether every (item, amount) entry fits at once. A slotted container is walked as adding would
    /// walk it (onto a stack with room, else the first empty slot), so two materials that each fit
    /// alone into the last free slot do not pass together; other containers are asked entry by entry.
    /// </summary>
    public static bool FitsTogether(IItemContainer container, IReadOnlyList<(Item Item, int Amount)> entries)
    {
        if (container is not ItemContainer slotted)
        {
            for (int i = 0; i < entries.Count; i++)
                if (entries[i].Item != null && entries[i].Amount > 0 && !container.CanAddItem(entries[i].Item, entries[i].Amount)) return false;
            return true;
        }
        var slots = slotted.ItemSlots;
        var ids = new string?[slots.Count];
        var amounts = new int[slots.Count];
        for (int s = 0; s < slots.Count; s++)
        {
            ids[s] = slots[s].Item?.id;
            amounts[s] = slots[s].Item == null ? 0 : slots[s].Amount;
        }
        for (int i = 0; i < entries.Count; i++)
        {
            var (item, amount) = entries[i];
            if (item == null) continue;
            for (int k = 0; k < amount; k++)
                if (!Place(ids, amounts, item)) return false;
        }
        return true;
    }

    private static bool Place(string?[] ids, int[] amounts, Item item)
    {
        for (int s = 0; s < ids.Length; s++)
            if (ids[s] == item.id && amounts[s] + 1 <= item.MaximumStacks) { amounts[s]++; return true; }
        for (int s = 0; s < ids.Length; s++)
            if (ids[s] == null) { ids[s] = item.id; amounts[s] = 1; return true; }
        return false;
    }
}
