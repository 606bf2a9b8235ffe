using Voidwing.Game.Inventory;
using Voidwing.Game.Items;
using Voidwing.Game.Shop;
using Voidwing.Platform;
using Voidwing.Platform.Diagnostics;
using Voidwing.Platform.Scenes;

namespace Voidwing.Game.Crafting;

/// <summary>One recipe material: so many units of a currency or material item.</summary>
public struct CurrencyItemAmount : IItemAmount
{
    public CurrencyItem Item;
    public int Amount;

    public CurrencyItemAmount(CurrencyItem item, int amount)
    {
        Item = item;
        Amount = amount;
    }

    readonly Item? IItemAmount.AmountItem => Item;
    readonly int IItemAmount.AmountCount => Amount;
}

/// <summary>One recipe result: so many freshly rolled copies of an equippable template.</summary>
public struct EquippableItemAmount : IItemAmount
{
    public EquippableItem Item;
    public int Amount;

    public EquippableItemAmount(EquippableItem item, int amount)
    {
        Item = item;
        Amount = amount;
    }

    readonly Item? IItemAmount.AmountItem => Item;
    readonly int IItemAmount.AmountCount => Amount;
}

/// <summary>
/// A recipe (a shared data asset): materials taken from a material container, results rolled fresh
/// into a result container. The first result's item names, types and pictures the recipe everywhere.
/// Materials are checked before anything is removed and room before anything is added, so a refused
/// craft leaves both containers as they were.
/// </summary>
public class CraftingRecipe
{
    /// <summary>The scene's crafting window, found and kept when a craft runs.</summary>
    public CraftingWindow? craftingWindow;
    public List<CurrencyItemAmount> Materials = new();
    public List<EquippableItemAmount> Results = new();

    /// <summary>Content id of the recipe (references and error messages).</summary>
    public string id = "";

    /// <summary>The display item: the first result's template, or null for a recipe without results.</summary>
    public EquippableItem? DisplayItem => Results.Count > 0 ? Results[0].Item : null;

    public bool CanCraft(IItemContainer itemContainer, IItemContainer resultContainer) =>
        HasMaterials(itemContainer) && HasSpace(resultContainer);

    /// <summary>Whether every material is held; the first short one logs "You don't have the required materials.".</summary>
    public bool HasMaterials(IItemContainer itemContainer) =>
        Prices.HasMaterials(Materials, itemContainer, LogFor(itemContainer));

    /// <summary>Whether each result fits on its own; the first that does not logs "Your inventory is full.".</summary>
    public bool HasSpace(IItemContainer resultContainer)
    {
        if (!Prices.HasSpace(Results, resultContainer, LogFor(resultContainer))) return false;
        // Entries that fit one at a time may still not fit together (two single-slot results into
        // one free slot); refuse those too, or the craft would pay for an item that has nowhere to go.
        if (Results.Count > 1 && !FitsTogether(resultContainer))
        {
            LogFor(resultContainer)?.Warning(Item.InventoryFullMessage);
            return false;
        }
        return true;
    }

    public void Craft(IItemContainer itemContainer, IItemContainer resultContainer)
    {
        if (!HasMaterials(itemContainer) || !HasSpace(resultContainer)) return;
        RemoveMaterials(itemContainer);
        AddResults(resultContainer);
        var window = FindWindow(itemContainer, resultContainer);
        window?.TriggerItemCraftedPanel();
    }

    public void RemoveMaterials(IItemContainer itemContainer) => Prices.RemoveMaterials(Materials, itemContainer);

    /// <summary>Makes each result's units as separately rolled copies; the last one made is the window's latest crafted item.</summary>
    public void AddResults(IItemContainer itemContainer)
    {
        var rng = RuntimeOf(itemContainer)?.Random;
        for (int i = 0; i < Results.Count; i++)
        {
            var result = Results[i];
            if (result.Item == null) continue;
            for (int k = 0; k < result.Amount; k++)
            {
                var copy = result.Item.GetEquippableCopy();
                // Without a runtime (a container that is not a scene component) the roll still varies.
                copy.RandomizeStats(copy, rng ?? new Voidwing.Platform.Maths.Rng((ulong)Environment.TickCount64));
                copy.CalculatePurity(copy);
                itemContainer.AddItem(copy);
                var window = FindWindow(itemContainer, null);
                if (window != null) window.lastCraftedItem = copy;
            }
        }
    }

    private bool FitsTogether(IItemContainer container)
    {
        if (container is not ItemContainer slots) return true;
        // Free room per template id, counted like CanAddItem does, shared by every entry of that id;
        // equippable results never stack, so each unit needs one free slot of its own.
        int free = 0;
        for (int i = 0; i < slots.ItemSlots.Count; i++)
            if (slots.ItemSlots[i].Item == null) free++;
        int needed = 0;
        for (int i = 0; i < Results.Count; i++)
            if (Results[i].Item != null && Results[i].Amount > 0) needed += Results[i].Amount;
        return needed <= free;
    }

    private CraftingWindow? FindWindow(IItemContainer? a, IItemContainer? b)
    {
        if (craftingWindow is { IsDestroyed: false }) return craftingWindow;
        var runtime = RuntimeOf(a) ?? RuntimeOf(b);
        craftingWindow = runtime?.Scenes.FindFirst<CraftingWindow>();
        return craftingWindow;
    }

    // A data asset has no runtime: messages and rolls use the runtime of the containers it works on.
    private Runtime? RuntimeOf(IItemContainer? container) =>
        (container as Component)?.Runtime ?? (craftingWindow is { IsDestroyed: false } w ? w.Runtime : null);

    private Log? LogFor(IItemContainer? container) => RuntimeOf(container)?.Log;

    public override string ToString() => DisplayItem?.ItemName ?? id;
}
