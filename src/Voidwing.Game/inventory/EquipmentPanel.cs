using Voidwing.Game.Items;
using Voidwing.Platform;
using Voidwing.Platform.Scenes;
using Voidwing.Platform.UI;

namespace Voidwing.Game.Inventory;

/// <summary>
/// The equipment slots of one ship. It puts an item into the slot of its type and hands back what
/// that slot held, forwards slot events to the character, and highlights the slot that would take
/// the item being dragged.
/// </summary>
public class EquipmentPanel : Component, IItemDragSource
{
    public Character? gameManager;
    public EquipmentSlot[] EquipmentSlots = Array.Empty<EquipmentSlot>();
    public Transform? equipmentSlotsParent;
    public StatPanel? statPanel;
    public Color normalColor;
    public Color highlightColor;
    /// <summary>The frame of a slot the ship cannot use.</summary>
    public Color lockedColor;

    /// <summary>How many of the ship's slots are usable (<see cref="EquipmentSlotOrder"/>); below 0, all of them.</summary>
    public int usableSlots = -1;

    // Enter and exit are offered to subscribers but the panel never raises them.
#pragma warning disable CS0067
    public event Action<BaseItemSlot>? OnPointerEnterEvent;
    public event Action<BaseItemSlot>? OnPointerExitEvent;
#pragma warning restore CS0067
    public event Action<BaseItemSlot>? OnLeftClickEvent;
    public event Action<BaseItemSlot>? OnRightClickEvent;
    public event Action<BaseItemSlot>? OnBeginDragEvent;
    public event Action<BaseItemSlot>? OnEndDragEvent;
    public event Action<BaseItemSlot>? OnDragEvent;
    public event Action<BaseItemSlot>? OnDropEvent;

    private bool _wired;

    /// <summary>Every equipment slot under <see cref="equipmentSlotsParent"/>, inactive ones included, in hierarchy order.</summary>
    public void FindSlots()
    {
        var list = new List<EquipmentSlot>();
        (equipmentSlotsParent?.SceneObject ?? SceneObject).GetComponentsInChildren(list, includeInactive: true);
        EquipmentSlots = list.ToArray();
    }

    protected override void Awake()
    {
        gameManager ??= Runtime.Scenes.FindFirst<Character>();
        if (EquipmentSlots.Length == 0) FindSlots();
    }

    protected override void Start() => Wire();

    /// <summary>
    /// Locks every slot beyond the ship's <paramref name="equipmentSlots"/> usable ones (below 0: none).
    /// A locked slot keeps what it holds; it only takes nothing new.
    /// </summary>
    public void LockSlots(int equipmentSlots)
    {
        usableSlots = equipmentSlots;
        for (int i = 0; i < EquipmentSlots.Length; i++)
        {
            var slot = EquipmentSlots[i];
            if (slot == null) continue;
            bool locked = IsLocked(slot.EquipmentType);
            slot.SetLocked(locked);
            if (slot.GetComponent<Image>() is { } frame) frame.Color = locked ? lockedColor : normalColor;
        }
    }

    /// <summary>Whether the ship cannot use equipment of <paramref name="type"/>.</summary>
    public bool IsLocked(EquipmentType type) => usableSlots >= 0 && !EquipmentSlotOrder.IsUsable(type, usableSlots);

    /// <summary>Whether <see cref="AddItem"/> would place <paramref name="item"/>: a slot of its kind that is not locked.</summary>
    public bool CanTake(EquippableItem item)
    {
        for (int i = 0; i < EquipmentSlots.Length; i++)
        {
            var slot = EquipmentSlots[i];
            if (slot != null && slot.EquipmentType == item.EquipmentType) return !slot.Locked && !IsLocked(slot.EquipmentType);
        }
        return false;
    }

    private void Wire()
    {
        if (_wired) return;
        _wired = true;
        for (int i = 0; i < EquipmentSlots.Length; i++)
        {
            var slot = EquipmentSlots[i];
            if (slot == null) continue;
            slot.OnLeftClickEvent += s => OnLeftClickEvent?.Invoke(s);
            slot.OnRightClickEvent += s => OnRightClickEvent?.Invoke(s);
            slot.OnBeginDragEvent += s => OnBeginDragEvent?.Invoke(s);
            slot.OnEndDragEvent += s => OnEndDragEvent?.Invoke(s);
            slot.OnDragEvent += s => OnDragEvent?.Invoke(s);
            slot.OnDropEvent += s => OnDropEvent?.Invoke(s);
        }
    }

    /// <summary>
    /// Puts <paramref name="item"/> into the first slot of its type, occupied or not; the item that
    /// slot held comes back in <paramref name="previousItem"/> for the caller to deal with.
    /// </summary>
    public bool AddItem(EquippableItem item, out EquippableItem? previousItem)
    {
        for (int i = 0; i < EquipmentSlots.Length; i++)
        {
            var slot = EquipmentSlots[i];
            if (slot != null && slot.EquipmentType == item.EquipmentType)
            {
                if (slot.Locked || IsLocked(slot.EquipmentType)) break;
                previousItem = slot.Item as EquippableItem;
                slot.Item = item;
                slot.Amount = 1;
                return true;
            }
        }
        previousItem = null;
        return false;
    }

    public bool RemoveItem(EquippableItem item)
    {
        for (int i = 0; i < EquipmentSlots.Length; i++)
        {
            var slot = EquipmentSlots[i];
            if (slot != null && slot.Item != null && ReferenceEquals(slot.Item, item))
            {
                slot.Item = null;
                slot.Amount = 0;
                return true;
            }
        }
        return false;
    }

    // The highlight follows the physics rate so it costs the same whatever the frame rate.
    protected override void FixedUpdate()
    {
        if (statPanel == null || equipmentSlotsParent == null) return;
        string statType = statPanel.statType;
        var children = equipmentSlotsParent.Children;
        bool none = statType == StatPanel.NoType;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            var frame = child.GetComponent<Image>();
            if (frame == null) continue;
            if (none)
            {
                if (frame.Color == highlightColor) frame.Color = normalColor;
                continue;
            }
            var slot = child.GetComponent<EquipmentSlot>();
            if (slot != null && !slot.Locked && statType == EquipmentTypeNames.Of(slot.EquipmentType)) frame.Color = highlightColor;
        }
    }
}

/// <summary>
/// The equipment screen: each time it opens it shows the selected ship's panel only and rebuilds the
/// character's stats from that ship and its equipment.
/// </summary>
public class EquipmentLinker : Component
{
    public IOneTimeHint? equipmentHint;
    public PlayerShipStore? playerItemManager;
    public Character? gameManager;
    public EquipmentPanel[] equipmentPanels = Array.Empty<EquipmentPanel>();

    public void FindPanels()
    {
        var list = new List<EquipmentPanel>();
        SceneObject.GetComponentsInChildren(list, includeInactive: true);
        equipmentPanels = list.ToArray();
    }

    protected override void Awake()
    {
        if (equipmentPanels.Length == 0) FindPanels();
    }

    protected override void OnEnable()
    {
        if (equipmentHint != null && !Runtime.Prefs.HasKey(equipmentHint.HintName)) equipmentHint.EnableHint();
        int selected = playerItemManager?.SelectedShipIndex ?? 0;
        for (int i = 0; i < equipmentPanels.Length; i++)
        {
            var panel = equipmentPanels[i];
            if (panel == null) continue;
            if (i != selected)
            {
                panel.SceneObject.SetActive(false);
                continue;
            }
            panel.SceneObject.SetActive(true);
            var ship = playerItemManager?.ShipAt(i);
            if (ship != null) panel.LockSlots(ship.equipmentSlots);
            if (gameManager == null) continue;
            gameManager.EquipmentPanel = panel;
            gameManager.LoadEquipment();
            gameManager.ResetStats();
            // An item left in a slot the ship cannot use (kept from an older loadout) still counts until taken out.
            if (ship != null) gameManager.LoadShipStats(ship);
            gameManager.EquipAllItems(panel);
        }
    }
}
