using Voidwing.Game.Inventory;
using Voidwing.Game.Shop;
using Voidwing.Platform.Scenes;

namespace Voidwing.Game.Crafting;

/// <summary>The view of one recipe: a slot per material (item and amount needed) and the craft button.</summary>
public class CraftingRecipeUI : Component
{
    /// <summary>The material slots, in order; each sits in a cell inside a row (hidden as a whole when unused).</summary>
    public BaseItemSlot[] itemSlots = Array.Empty<BaseItemSlot>();
    public CraftingWindow? craftingWindow;
    public InsufficientFundsWindow? insufficientFundsWindow;
    public ItemContainer? ItemContainer;
    public ItemContainer? ResultContainer;
    public CraftingRecipe? craftingRecipe;

    public CraftingRecipe? CraftingRecipe
    {
        get => craftingRecipe;
        set => SetCraftingRecipe(value);
    }

    /// <summary>What the editing tools fill: every slot below, inactive ones included, and the scene's funds window.</summary>
    public void FindSlots()
    {
        var list = new List<BaseItemSlot>();
        SceneObject.GetComponentsInChildren(list, includeInactive: true);
        itemSlots = list.ToArray();
        insufficientFundsWindow ??= Runtime.Scenes.FindFirst<InsufficientFundsWindow>();
    }

    public void SetCraftingRecipe(CraftingRecipe? newCraftingRecipe)
    {
        craftingRecipe = newCraftingRecipe;
        // Without a recipe the slots keep what they showed.
        if (newCraftingRecipe == null) return;
        int slotIndex = SetSlots(newCraftingRecipe.Materials, 0);
        for (int i = slotIndex; i < itemSlots.Length; i++)
        {
            var row = itemSlots[i]?.Transform.Parent?.Parent;
            row?.SceneObject.SetActive(false);
        }
    }

    /// <summary>Fills one slot per material from <paramref name="slotIndex"/> on; returns the next free slot index.</summary>
    public int SetSlots(IList<CurrencyItemAmount> itemAmountList, int slotIndex)
    {
        for (int i = 0; i < itemAmountList.Count; i++)
        {
            // More materials than slots: the rest cannot be shown.
            if (slotIndex >= itemSlots.Length) break;
            var slot = itemSlots[slotIndex];
            var material = itemAmountList[i];
            slot.Item = material.Item;
            slot.Amount = material.Amount;
            slot.SceneObject.SetActive(true);
            // A row hidden for an earlier, shorter recipe must come back with its slot.
            slot.Transform.Parent?.Parent?.SceneObject.SetActive(true);
            slotIndex++;
        }
        return slotIndex;
    }

    /// <summary>For the craft button: missing materials open the funds window; otherwise the recipe is crafted.</summary>
    public void OnCraftButtonClick()
    {
        if (craftingRecipe == null || ItemContainer == null)
        {
            return;
        }
        if (!craftingRecipe.HasMaterials(ItemContainer))
        {
            insufficientFundsWindow?.EnableWindow(true);
            return;
        }
        if (ResultContainer == null) return;
        craftingRecipe.Craft(ItemContainer, ResultContainer);
    }
}
