namespace Voidwing.Game.Save;

/// <summary>
/// The equipment of one ship, one element per equipment slot in slot order (null for an empty slot).
/// <see cref="ShipID"/> is the selected ship index when the record was written.
/// </summary>
public sealed class ShipEquipmentSaveData
{
    public int ShipID;
    public ItemSlotSaveData?[] SavedSlots;

    public ShipEquipmentSaveData(int numItems)
    {
        ShipID = 0;
        SavedSlots = new ItemSlotSaveData?[Math.Max(0, numItems)];
    }

    /// <summary>For the reader of stored files, which then sets every field.</summary>
    public ShipEquipmentSaveData() : this(0) { }
}
