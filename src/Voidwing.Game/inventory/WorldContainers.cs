using Voidwing.Game.Items;
using Voidwing.Platform.Input;
using Voidwing.Platform.Physics;
using Voidwing.Platform.Rendering;
using Voidwing.Platform.Scenes;

namespace Voidwing.Game.Inventory;

/// <summary>The tag of the player's object; only it opens stashes and picks from chests.</summary>
public static class PlayerTag
{
    public const string Value = "Player";
}

/// <summary>A chest in the world: while the player stands in its trigger, the pickup key moves one copy of its item into the inventory.</summary>
public class ItemChest : Component, ITriggerListener
{
    public Item? item;
    public int amount = 1;
    public Inventory? inventory;
    public Billboard? spriteRenderer;
    public Voidwing.Platform.Color emptyColor;
    public Key itemPickupKeyCode = Key.E;
    public bool isInRange;
    public bool isEmpty;

    public void OnTriggerEnter(Collider other)
    {
        if (!other.SceneObject.CompareTag(PlayerTag.Value)) return;
        isInRange = true;
        if (spriteRenderer != null) spriteRenderer.Enabled = true;
    }

    public void OnTriggerExit(Collider other)
    {
        if (!other.SceneObject.CompareTag(PlayerTag.Value)) return;
        isInRange = false;
        if (spriteRenderer != null) spriteRenderer.Enabled = false;
    }

    protected override void Update()
    {
        if (!isInRange || isEmpty || !Runtime.Input.GetKeyDown(itemPickupKeyCode)) return;
        if (item == null || inventory == null) return;
        var copy = item.GetCopy();
        if (!inventory.AddItem(copy))
        {
            copy.Destroy();
            return;
        }
        amount--;
        if (amount == 0)
        {
            isEmpty = true;
            if (spriteRenderer != null) spriteRenderer.Color = emptyColor;
        }
    }
}

/// <summary>
/// A container placed in the world: the open key shows its window while the player is in range, and
/// the character then moves items in and out with right clicks and drags.
/// </summary>
public class ItemStash : ItemContainer, ITriggerListener
{
    public SceneObject? itemsParent;
    public Billboard? spriteRenderer;
    public Key openKeyCode = Key.E;
    public bool isOpen;
    public bool isInRange;
    public Character? character;

    public override void FindSlots()
    {
        if (itemsParent == null)
        {
            base.FindSlots();
            return;
        }
        ItemSlots.Clear();
        itemsParent.GetComponentsInChildren(ItemSlots, includeInactive: true);
    }

    protected override void Awake()
    {
        base.Awake();
        itemsParent?.SetActive(false);
    }

    public void OnTriggerEnter(Collider other)
    {
        if (!other.SceneObject.CompareTag(PlayerTag.Value)) return;
        isInRange = true;
        if (spriteRenderer != null) spriteRenderer.Enabled = true;
        character = other.SceneObject.GetComponentInParent<Character>();
    }

    public void OnTriggerExit(Collider other)
    {
        if (!other.SceneObject.CompareTag(PlayerTag.Value)) return;
        isInRange = false;
        if (spriteRenderer != null) spriteRenderer.Enabled = false;
        if (isOpen)
        {
            isOpen = false;
            itemsParent?.SetActive(false);
            character?.CloseItemContainer(this);
        }
        character = null;
    }

    protected override void Update()
    {
        if (!isInRange || !Runtime.Input.GetKeyDown(openKeyCode)) return;
        isOpen = !isOpen;
        itemsParent?.SetActive(isOpen);
        if (character == null) return;
        if (isOpen) character.OpenItemContainer(this);
        else character.CloseItemContainer(this);
    }
}
