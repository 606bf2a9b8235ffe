using Voidwing.Game.Items;

namespace Voidwing.Game.Inventory;

/// <summary>
/// The rules of where items go, apart from any screen: equipping, unequipping and moving items
/// between containers, dropping one slot on another, stacking and swapping, and whether a set of
/// units fits into a container as a whole. Only places change here; the stats an equipped item
/// gives are the character's business.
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

    /// <summary>What letting a dragged item go over another slot does.</summary>
    public enum DropMove { None, Stack, Swap }

    /// <summary>
    /// Dropping <paramref name="from"/>'s item on <paramref name="to"/>: onto a stack of the same item with
    /// room it stacks; into a slot that takes it, when the slot it came from takes what was there, the two
    /// swap; anything else (the slot it started from, a slot of another kind) moves nothing.
    /// </summary>
    public static DropMove Decide(BaseItemSlot from, BaseItemSlot to)
    {
        if (ReferenceEquals(from, to) || from.Item is not { } dragged) return DropMove.None;
        if (to.CanAddStack(dragged, 1)) return DropMove.Stack;
        if (to.CanReceiveItem(dragged) && from.CanReceiveItem(to.Item)) return DropMove.Swap;
        return DropMove.None;
    }

    /// <summary>Moves as many units from <paramref name="from"/> onto <paramref name="to"/>'s stack as it has room for; returns how many.</summary>
    public static int Stack(BaseItemSlot from, BaseItemSlot to)
    {
        if (to.Item is not { } item) return 0;
        int moved = Math.Min(item.MaximumStacks - to.Amount, from.Amount);
        if (moved <= 0) return 0;
        to.Amount += moved;
        from.Amount -= moved;
        return moved;
    }

    /// <summary>Exchanges the two slots' items and amounts (the stats are the caller's business).</summary>
    public static void Swap(BaseItemSlot a, BaseItemSlot b)
    {
        var item = a.Item;
        int amount = a.Amount;
        a.Item = b.Item;
        a.Amount = b.Amount;
        b.Item = item;
        b.Amount = amount;
    }

    /// <summary>
    /// Moves <paramref name="item"/> out of <paramref name="inventory"/> into its slot of
    /// <paramref name="panel"/>. Whatever that slot held goes back to the inventory, into the room the
    /// item left, and comes out in <paramref name="previous"/>. When the panel has no usable slot of
    /// the item's type (none, or a locked one) the item stays where it was and nothing moves.
    /// </summary>
    public static bool Equip(IItemContainer inventory, EquipmentPanel panel, EquippableItem item, out EquippableItem? previous)
    {
        previous = null;
        // Asked first, so a refused item keeps its place in the inventory.
        if (!panel.CanTake(item) || !inventory.RemoveItem(item)) return false;
        if (!panel.AddItem(item, out previous))
        {
            inventory.AddItem(item);
            previous = null;
            return false;
        }
        if (previous != null) inventory.AddItem(previous);
        return true;
    }

    /// <summary>Moves an equipped item back to <paramref name="inventory"/>; with no room there it stays equipped.</summary>
    public static bool Unequip(EquipmentPanel panel, IItemContainer inventory, EquippableItem item)
    {
        if (!inventory.CanAddItem(item, 1) || !panel.RemoveItem(item)) return false;
        inventory.AddItem(item);
        return true;
    }

    /// <summary>Moves one unit of <paramref name="item"/> from one container to another, only when the other has room for it.</summary>
    public static bool Transfer(IItemContainer from, IItemContainer to, Item item)
    {
        if (!to.CanAddItem(item, 1) || !from.RemoveItem(item)) return false;
        to.AddItem(item);
        return true;
    }
}
