using Voidwing.Game.Items;
using Voidwing.Game.Save;
using Voidwing.Platform;
using Voidwing.Platform.Input;
using Voidwing.Platform.Scenes;
using Voidwing.Platform.UI;

namespace Voidwing.Game.Inventory;

/// <summary>
/// A cell that shows one item with its stack count and rarity glow, and reports clicks and hovering.
/// A slot is either empty (no item, amount 0) or holds an item with amount 1 or more; the two
/// property setters keep that in both directions. What a click means is for the owner to decide.
/// </summary>
public class BaseItemSlot : Component, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler, ISavedSlot
{
    public Image? image;
    public Image? imageGlow;
    public Image? imageStar;
    public Image? imageLines;
    public Image? amountBG;
    public Text? amountText;

    public event Action<BaseItemSlot>? OnPointerEnterEvent;
    public event Action<BaseItemSlot>? OnPointerExitEvent;
    public event Action<BaseItemSlot>? OnLeftClickEvent;
    public event Action<BaseItemSlot>? OnRightClickEvent;

    public bool isPointerOver;

    public Color normalColor = new(1, 1, 1, 1);
    public Color standardColor;
    public Color rareColor;
    public Color legendaryColor;
    public Color disabledColor = new(1, 1, 1, 0);

    protected Item? _item;
    protected int _amount;

    public Item? Item
    {
        get => _item;
        set
        {
            _item = value;
            if (_item == null && _amount != 0) Amount = 0;
            ShowItem();
            // Subscribers to hovering (tooltips) must see the new content at once.
            if (isPointerOver)
            {
                PointerLeft();
                PointerEntered();
            }
        }
    }

    public int Amount
    {
        get => _amount;
        set
        {
            _amount = value < 0 ? 0 : value;
            if (value <= 0 && _item != null) Item = null;
            if (amountText != null && amountBG != null)
            {
                bool show = _item != null && _amount > 1;
                amountText.Enabled = show;
                amountBG.Enabled = show;
                if (show) amountText.SetNumber(_amount);
            }
        }
    }

    private void ShowItem()
    {
        if (_item == null)
        {
            SetColor(image, disabledColor);
            SetColor(imageGlow, disabledColor);
            SetColor(imageStar, disabledColor);
            SetColor(imageLines, disabledColor);
            return;
        }

        if (image != null)
        {
            image.Sprite = IconSprites.Get(Runtime, _item.Icon);
            image.Color = normalColor;
        }
        if (_item.GetItemType().Length == 0 || string.IsNullOrEmpty(_item.IconGlow)) return;
        switch (_item.Rarity)
        {
            case 0:
                SetGlow(standardColor);
                SetColor(imageStar, disabledColor);
                SetColor(imageLines, disabledColor);
                break;
            case 1:
                SetGlow(rareColor);
                SetColor(imageStar, disabledColor);
                SetColor(imageLines, rareColor);
                break;
            case 2:
                SetGlow(legendaryColor);
                SetColor(imageStar, legendaryColor);
                SetColor(imageLines, disabledColor);
                break;
        }
    }

    private void SetGlow(Color color)
    {
        if (imageGlow == null || _item == null) return;
        imageGlow.Sprite = IconSprites.Get(Runtime, _item.IconGlow);
        imageGlow.Color = color;
    }

    private static void SetColor(Image? target, Color color)
    {
        if (target != null) target.Color = color;
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button == MouseButton.Left) OnLeftClickEvent?.Invoke(this);
        else if (eventData.Button == MouseButton.Right) OnRightClickEvent?.Invoke(this);
    }

    public virtual void OnPointerEnter(PointerEventData eventData) => PointerEntered();

    public virtual void OnPointerExit(PointerEventData eventData) => PointerLeft();

    private void PointerEntered()
    {
        isPointerOver = true;
        OnPointerEnterEvent?.Invoke(this);
    }

    private void PointerLeft()
    {
        isPointerOver = false;
        OnPointerExitEvent?.Invoke(this);
    }

    /// <summary>Whether one more stack of <paramref name="item"/> could merge here; the base only compares ids.</summary>
    public virtual bool CanAddStack(Item item, int amount = 1) =>
        _item != null && item != null && _item.id == item.id;

    /// <summary>Whether a drop may put <paramref name="item"/> (null: nothing) into this slot. Display-only slots refuse.</summary>
    public virtual bool CanReceiveItem(Item? item) => false;

    protected override void OnDisable()
    {
        // A slot hidden under the pointer gets no exit from the pointer, so its tooltip would stay.
        if (isPointerOver) PointerLeft();
    }
}

/// <summary>A slot the player can drag from and drop onto.</summary>
public class ItemSlot : BaseItemSlot, IBeginDragHandler, IEndDragHandler, IDragHandler, IDropHandler
{
    public event Action<BaseItemSlot>? OnBeginDragEvent;
    public event Action<BaseItemSlot>? OnEndDragEvent;
    public event Action<BaseItemSlot>? OnDragEvent;
    public event Action<BaseItemSlot>? OnDropEvent;

    public Color dragColor = new(1, 1, 1, 0.5f);

    public override bool CanAddStack(Item item, int amount = 1) =>
        base.CanAddStack(item, amount) && item.MaximumStacks >= amount + Amount;

    public override bool CanReceiveItem(Item? item) => true;

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (Item != null && image != null) image.Color = dragColor;
        OnBeginDragEvent?.Invoke(this);
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (Item != null && image != null) image.Color = normalColor;
        OnEndDragEvent?.Invoke(this);
    }

    public virtual void OnDrag(PointerEventData eventData) => OnDragEvent?.Invoke(this);

    public virtual void OnDrop(PointerEventData eventData) => OnDropEvent?.Invoke(this);
}

/// <summary>The slot of one kind of equipment in a ship's panel; shows a type icon while empty.</summary>
public class EquipmentSlot : ItemSlot
{
    public Image? typeIcon;
    public Sprite?[] typeIcons = Array.Empty<Sprite?>();
    public EquipmentType EquipmentType;
    public bool typeIconIsSet;

    /// <summary>
    /// A slot the ship cannot use: nothing new goes in, but whatever it already holds (from before the
    /// ship had fewer usable slots) stays, still counts, and can be taken out.
    /// </summary>
    public bool Locked { get; private set; }

    /// <summary>The line under the slot: its kind, or that it is locked.</summary>
    public Text? caption;
    public string captionText = "";
    public string lockedCaptionText = "LOCKED";
    public string lockedHoldingCaptionText = "LOCKED (KEPT)";
    public Color captionColor;
    public Color lockedCaptionColor;

    public void SetLocked(bool locked)
    {
        Locked = locked;
        if (typeIcon != null) typeIcon.SceneObject.SetActive(!locked);
        ShowCaption();
    }

    private void ShowCaption()
    {
        if (caption == null) return;
        caption.Value = !Locked ? captionText : Item == null ? lockedCaptionText : lockedHoldingCaptionText;
        caption.Color = Locked ? lockedCaptionColor : captionColor;
    }

    public override bool CanReceiveItem(Item? item)
    {
        if (item != null && Locked) return false;
        if (item == null)
        {
            // Dragging out onto an empty slot leaves this one empty: show what belongs here.
            ShowTypeIcon();
            return true;
        }
        if (item is EquippableItem equippable && equippable.EquipmentType == EquipmentType)
        {
            if (typeIcon != null) typeIcon.Enabled = false;
            typeIconIsSet = false;
            return true;
        }
        return false;
    }

    public bool isEmpty() => Item == null;

    public void ShowTypeIcon()
    {
        if (typeIcon == null) return;
        if (Item != null)
        {
            typeIcon.Enabled = false;
            return;
        }
        int index = EquipmentType switch
        {
            EquipmentType.Weapon => 0,
            EquipmentType.Systems => 1,
            EquipmentType.Thruster => 2,
            EquipmentType.Hull => 3,
            _ => -1,
        };
        if (index < 0 || index >= typeIcons.Length)
        {
            typeIcon.Enabled = false;
            return;
        }
        typeIcon.Sprite = typeIcons[index];
        typeIcon.Enabled = true;
    }

    protected override void Awake() => ShowTypeIcon();

    // Items also arrive and leave without a drop on this slot (a right click equips straight in, a
    // drag takes the item out), so the icon follows the slot's content rather than the drop events.
    protected override void Update()
    {
        bool empty = isEmpty();
        if (empty != typeIconIsSet)
        {
            ShowTypeIcon();
            typeIconIsSet = empty;
            if (Locked) ShowCaption();
        }
    }
}

/// <summary>Marks a ship model's mount for one kind of equipment; it has no behaviour.</summary>
public class EquipmentShipSlot : Component
{
    public EquipmentType equipmentType;
}

/// <summary>An area that takes drops (e.g. to throw an item away); the owner decides what a drop means.</summary>
public class DropItemArea : Component, IDropHandler
{
    public event Action? OnDropEvent;

    public void OnDrop(PointerEventData eventData) => OnDropEvent?.Invoke();
}

/// <summary>The player's portrait; avatar buttons replace it.</summary>
public class AvatarSlot : Component
{
    public Image? avatarSlot;

    public void ReplaceAvatar(Image newAvatar)
    {
        if (avatarSlot == null || newAvatar == null) return;
        if (!ReferenceEquals(avatarSlot.Sprite, newAvatar.Sprite)) avatarSlot.Sprite = newAvatar.Sprite;
    }
}
