namespace Voidwing.Game.Inventory;

/// <summary>A group of item slots that passes on its slots' drag events: a container or an equipment panel.</summary>
public interface IItemDragSource
{
    event Action<BaseItemSlot>? OnBeginDragEvent;
    event Action<BaseItemSlot>? OnEndDragEvent;
    event Action<BaseItemSlot>? OnDragEvent;
    event Action<BaseItemSlot>? OnDropEvent;
}
