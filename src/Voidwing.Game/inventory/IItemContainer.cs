using Voidwing.Game.Items;

namespace Voidwing.Game.Inventory;

/// <summary>
/// Every place that holds items: the player's inventory, the currency container, crafting areas,
/// reward displays and world stashes. Units are added one at a time; removal takes one unit.
/// </summary>
public interface IItemContainer
{
    /// <summary>Whether <paramref name="amount"/> more units of <paramref name="item"/> would fit.</summary>
    bool CanAddItem(Item item, int amount);
    /// <summary>Adds one unit; false when no slot can take it (the item stays with the caller).</summary>
    bool AddItem(Item item);
    /// <summary>Takes one unit of the first stack with this id; the item as it was, or null when none is held.</summary>
    Item? RemoveItem(string itemID);
    /// <summary>Takes one unit of the slot holding that very object; false when no slot holds it.</summary>
    bool RemoveItem(Item item);
    void Clear();
    /// <summary>Units held of this id, across every stack.</summary>
    int ItemCount(string itemID);
}
