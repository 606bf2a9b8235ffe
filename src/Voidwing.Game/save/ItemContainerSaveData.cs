using System.Text.Json.Serialization;

namespace Voidwing.Game.Save;

/// <summary>The slots of one container in slot order; a null element is an empty slot.</summary>
public sealed class ItemContainerSaveData
{
    public ItemSlotSaveData?[] SavedSlots;

    public ItemContainerSaveData(int numItems)
    {
        SavedSlots = new ItemSlotSaveData?[Math.Max(0, numItems)];
    }

    [JsonConstructor]
    private ItemContainerSaveData() : this(0) { }
}
