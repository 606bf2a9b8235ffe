namespace Voidwing.Game.Save;

/// <summary>The slots of one container in slot order; a null element is an empty slot.</summary>
public sealed class ItemContainerSaveData
{
    public ItemSlotSaveData?[] SavedSlots;

    public ItemContainerSaveData(int numItems)
    {
        SavedSlots = new ItemSlotSaveData?[Math.Max(0, numItems)];
    }

    /// <summary>For the reader of stored files, which then sets every field.</summary>
    public ItemContainerSaveData() : this(0) { }
}
