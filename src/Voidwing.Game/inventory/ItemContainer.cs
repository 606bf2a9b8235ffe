using Voidwing.Game.Items;
using Voidwing.Game.Save;
using Voidwing.Platform.Scenes;

namespace Voidwing.Game.Inventory;

/// <summary>
/// An ordered list of slots. It decides nothing about clicks or drops: every slot event is raised
/// again as the container's own, with the slot, and the owner (the character) acts on it.
/// All loops walk the slots from the first to the last.
/// </summary>
public class ItemContainer : Component, IItemContainer, ISavedContainer, IItemDragSource
{
    public List<ItemSlot> ItemSlots = new();

    IReadOnlyList<ISavedSlot> ISavedContainer.SavedSlots => ItemSlots;

    public event Action<BaseItemSlot>? OnPointerEnterEvent;
    public event Action<BaseItemSlot>? OnPointerExitEvent;
    public event Action<BaseItemSlot>? OnLeftClickEvent;
    public event Action<BaseItemSlot>? OnRightClickEvent;
    public event Action<BaseItemSlot>? OnBeginDragEvent;
    public event Action<BaseItemSlot>? OnEndDragEvent;
    public event Action<BaseItemSlot>? OnDragEvent;
    public event Action<BaseItemSlot>? OnDropEvent;

    /// <summary>
    /// Fills <see cref="ItemSlots"/> with every slot under the container, inactive ones included, in
    /// hierarchy order. Scene builders run it once the slots exist; creation runs it when the list is empty.
    /// </summary>
    public virtual void FindSlots()
    {
        ItemSlots.Clear();
        SceneObject.GetComponentsInChildren(ItemSlots, includeInactive: true);
    }

    /// <summary>Wires the slots present now; slots added later are not wired.</summary>
    protected override void Awake()
    {
        if (ItemSlots.Count == 0) FindSlots();
        for (int i = 0; i < ItemSlots.Count; i++)
        {
            var slot = ItemSlots[i];
            if (slot == null) continue;
            slot.OnPointerEnterEvent += s => EventHelper(s, OnPointerEnterEvent);
            slot.OnPointerExitEvent += s => EventHelper(s, OnPointerExitEvent);
            slot.OnLeftClickEvent += s => EventHelper(s, OnLeftClickEvent);
            slot.OnRightClickEvent += s => EventHelper(s, OnRightClickEvent);
            slot.OnBeginDragEvent += s => EventHelper(s, OnBeginDragEvent);
            slot.OnEndDragEvent += s => EventHelper(s, OnEndDragEvent);
            slot.OnDragEvent += s => EventHelper(s, OnDragEvent);
            slot.OnDropEvent += s => EventHelper(s, OnDropEvent);
        }
    }

    /// <summary>Free room for <paramref name="item"/>, measured with its own stack limit, is at least <paramref name="amount"/>.</summary>
    public virtual bool CanAddItem(Item item, int amount = 1)
    {
        if (item == null) return false;
        long freeSpaces = 0; // counted wide: many large stacks must not wrap the total
        for (int i = 0; i < ItemSlots.Count; i++)
        {
            var slot = ItemSlots[i];
            if (slot.Item == null || slot.Item.id == item.id)
            {
                freeSpaces += item.MaximumStacks - slot.Amount;
            }
        }
        return freeSpaces >= amount;
    }

    /// <summary>One unit onto the first stack that takes it, else into the first empty slot.</summary>
    public virtual bool AddItem(Item item)
    {
        if (item == null) return false;
        for (int i = 0; i < ItemSlots.Count; i++)
        {
            var slot = ItemSlots[i];
            if (slot.CanAddStack(item, 1))
            {
                slot.Item = item;
                slot.Amount++;
                return true;
            }
        }
        for (int i = 0; i < ItemSlots.Count; i++)
        {
            var slot = ItemSlots[i];
            if (slot.Item == null)
            {
                slot.Item = item;
                slot.Amount++;
                return true;
            }
        }
        return false;
    }

    public virtual bool RemoveItem(Item item)
    {
        for (int i = 0; i < ItemSlots.Count; i++)
        {
            var slot = ItemSlots[i];
            if (slot.Item != null && ReferenceEquals(slot.Item, item))
            {
                slot.Amount--;
                return true;
            }
        }
        return false;
    }

    public virtual Item? RemoveItem(string itemID)
    {
        for (int i = 0; i < ItemSlots.Count; i++)
        {
            var slot = ItemSlots[i];
            var item = slot.Item;
            if (item != null && item.id == itemID)
            {
                slot.Amount--;
                return item;
            }
        }
        return null;
    }

    public virtual int ItemCount(string itemID)
    {
        long number = 0;
        for (int i = 0; i < ItemSlots.Count; i++)
        {
            var slot = ItemSlots[i];
            if (slot.Item != null && slot.Item.id == itemID) number += slot.Amount;
        }
        return (int)Math.Min(number, int.MaxValue);
    }

    /// <summary>Units held of that very object (not of its id).</summary>
    public virtual int GetItemAmount(Item selectedItem)
    {
        long number = 0;
        for (int i = 0; i < ItemSlots.Count; i++)
        {
            var slot = ItemSlots[i];
            if (slot.Item != null && ReferenceEquals(slot.Item, selectedItem)) number += slot.Amount;
        }
        return (int)Math.Min(number, int.MaxValue);
    }

    /// <summary>Empties every slot; equippable instances it held are ended.</summary>
    public void Clear()
    {
        for (int i = 0; i < ItemSlots.Count; i++)
        {
            var slot = ItemSlots[i];
            if (slot.Item != null && !IsDestroyed) slot.Item.Destroy();
            slot.Item = null;
            slot.Amount = 0;
        }
    }

    protected static void EventHelper(BaseItemSlot itemSlot, Action<BaseItemSlot>? action) => action?.Invoke(itemSlot);
}

/// <summary>
/// A container owned by the player: it loads the saved inventory each time it is shown and saves it
/// each time it is hidden (through the character), and starts with its starting items.
/// </summary>
public class Inventory : ItemContainer
{
    public Character? gameManager;
    public Item[] startingItems = Array.Empty<Item>();
    public Transform? itemsParent;
    public List<Item> currentItemList = new();

    /// <summary>The slots live under <see cref="itemsParent"/>, not necessarily under the container.</summary>
    public override void FindSlots()
    {
        if (itemsParent == null)
        {
            base.FindSlots();
            return;
        }
        ItemSlots.Clear();
        itemsParent.SceneObject.GetComponentsInChildren(ItemSlots, includeInactive: true);
    }

    protected override void Awake()
    {
        gameManager ??= Runtime.Scenes.FindFirst<Character>();
        base.Awake();
        SetStartingItems();
    }

    protected override void OnEnable() => gameManager?.LoadInventory();

    protected override void OnDisable() => gameManager?.SaveInventory();

    public void SetStartingItems()
    {
        Clear();
        for (int i = 0; i < startingItems.Length; i++)
        {
            if (startingItems[i] != null) AddItem(startingItems[i].GetCopy());
        }
    }

    /// <summary>The item of the last slot (in child order under <see cref="itemsParent"/>) that holds one, or null.</summary>
    public Item? CalculateLastItem()
    {
        currentItemList.Clear();
        if (itemsParent == null) return null;
        var children = itemsParent.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var slot = children[i].SceneObject.GetComponent<ItemSlot>();
            if (slot?.Item != null) currentItemList.Add(slot.Item);
        }
        return currentItemList.Count > 0 ? currentItemList[^1] : null;
    }
}

/// <summary>An inventory that makes or removes slot copies from a template to match its slot count.</summary>
public class InfiniteInventory : Inventory
{
    public Template? itemSlotPrefab;
    public int maxSlots;

    public int MaxSlots
    {
        get => maxSlots;
        set => SetMaxSlots(value);
    }

    protected override void Awake()
    {
        SetMaxSlots(maxSlots);
        base.Awake();
    }

    public void SetMaxSlots(int value)
    {
        maxSlots = value >= 2 ? value : 1;
        if (ItemSlots.Count == 0 && itemsParent != null) FindSlots();

        if (ItemSlots.Count > maxSlots)
        {
            for (int i = maxSlots; i < ItemSlots.Count; i++)
            {
                var slot = ItemSlots[i];
                if (slot == null || slot.IsDestroyed) continue;
                Runtime.DestroyImmediate(SlotRoot(slot));
            }
            ItemSlots.RemoveRange(maxSlots, ItemSlots.Count - maxSlots);
        }
        else if (ItemSlots.Count < maxSlots && itemSlotPrefab != null && itemsParent != null)
        {
            int missing = maxSlots - ItemSlots.Count;
            for (int i = 0; i < missing; i++)
            {
                var copy = itemSlotPrefab.Instantiate(itemsParent);
                var slot = copy.GetComponentInChildren<ItemSlot>(includeInactive: true);
                if (slot != null) ItemSlots.Add(slot);
            }
        }
    }

    /// <summary>
    /// The object a surplus slot is removed with: the template copy under <see cref="itemsParent"/>
    /// holding it. Taking the slot's parent blindly would destroy every slot when a template puts the
    /// slot on its root (the parent is then the slot area itself).
    /// </summary>
    private SceneObject SlotRoot(ItemSlot slot)
    {
        var t = slot.Transform;
        if (itemsParent != null)
        {
            for (var s = t; s != null; s = s.Parent)
                if (ReferenceEquals(s.Parent, itemsParent)) return s.SceneObject;
        }
        return t.Parent != null && !ReferenceEquals(t.Parent, itemsParent) ? t.Parent.SceneObject : slot.SceneObject;
    }
}
