using Voidwing.Game.Crafting;
using Voidwing.Game.Inventory;
using Voidwing.Game.Shop;
using Voidwing.Platform.Input;
using Voidwing.Platform.Scenes;

namespace Voidwing.Game.Scenes;

/// <summary>Marks a popup of the hub: Escape closes the one opened last by hiding its object.</summary>
public sealed class EscapeCloses : Component
{
    public HubEscape? owner;

    /// <summary>When this popup was last opened, in the owner's count; the highest is on top.</summary>
    public int OpenedOrder { get; private set; }

    protected override void OnEnable() => OpenedOrder = owner?.NextOrder() ?? 0;
}

/// <summary>
/// Escape (or the gamepad's B) closes the hub's top popup, as a desktop program's dialogs do. The popups
/// are found among the hub's own parts once the hub is built; each closes by hiding its object.
/// </summary>
public sealed class HubEscape : Component
{
    private readonly List<EscapeCloses> _popups = new();
    private int _order;

    internal int NextOrder() => ++_order;

    /// <summary>Marks every popup under <paramref name="root"/> (tooltips, refusals, purchase and crafted-item windows).</summary>
    public void MarkPopups(SceneObject root)
    {
        foreach (var t in root.GetComponentsInChildren<ItemTooltip>(includeInactive: true)) Mark(t.SceneObject);
        foreach (var t in root.GetComponentsInChildren<StatTooltip>(includeInactive: true)) Mark(t.SceneObject);
        foreach (var w in root.GetComponentsInChildren<InsufficientFundsWindow>(includeInactive: true)) Mark(w.insufficientFundsWindow);
        foreach (var p in root.GetComponentsInChildren<PurchasePopup>(includeInactive: true)) Mark(p.purchasePopup);
        foreach (var c in root.GetComponentsInChildren<CraftingWindow>(includeInactive: true)) Mark(c.itemCraftedPanel);
    }

    public void Mark(SceneObject? popup)
    {
        if (popup == null || popup.GetComponent<EscapeCloses>() != null) return;
        _popups.Add(popup.AddComponent<EscapeCloses>(e => e.owner = this));
    }

    protected override void Update()
    {
        var input = Runtime.Input;
        bool pressed = input.GetKeyDown(Key.Escape) || (input.Gamepads[0].Connected && input.Gamepads[0].GetButtonDown(GamepadButton.East));
        if (pressed) CloseTop();
    }

    /// <summary>Closes the popup opened last; false when none is open.</summary>
    public bool CloseTop()
    {
        EscapeCloses? top = null;
        for (int i = 0; i < _popups.Count; i++)
        {
            var p = _popups[i];
            if (p.IsDestroyed || !p.SceneObject.ActiveInHierarchy) continue;
            if (top == null || p.OpenedOrder > top.OpenedOrder) top = p;
        }
        if (top == null) return false;
        top.SceneObject.SetActive(false);
        return true;
    }
}
