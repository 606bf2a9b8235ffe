using Voidwing.Game.Items;

namespace Voidwing.Game.Save;

/// <summary>A container or equipment slot as the item saves see it: an item and a stack size.</summary>
public interface ISavedSlot
{
    Item? Item { get; set; }
    int Amount { get; set; }
}

/// <summary>A container as the item saves see it: its slots in order, and emptying it (which ends equippable instances).</summary>
public interface ISavedContainer
{
    IReadOnlyList<ISavedSlot> SavedSlots { get; }
    void Clear();
}

/// <summary>What <see cref="ItemSaveManager"/> needs of the player's loadout controller.</summary>
public interface ISavedCharacter
{
    /// <summary>The item inventory, or null when the scene has none.</summary>
    ISavedContainer? SavedInventory { get; }
    /// <summary>The currency and material container, or null.</summary>
    ISavedContainer? SavedCurrency { get; }
    /// <summary>The equipment slots of the selected ship's panel in order, or null.</summary>
    IReadOnlyList<ISavedSlot>? SavedEquipment { get; }
    /// <summary>Called for each item the equipment load puts into a slot.</summary>
    void Equip(EquippableItem item);
}
