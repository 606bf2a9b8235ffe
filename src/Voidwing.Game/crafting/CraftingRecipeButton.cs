using System.Globalization;
using Voidwing.Game.Inventory;
using Voidwing.Game.Items;
using Voidwing.Platform.Scenes;
using Voidwing.Platform.UI;

namespace Voidwing.Game.Crafting;

/// <summary>An entry of the recipe list: shows the recipe's display item and selects the recipe's panel and stat preview.</summary>
public class CraftingRecipeButton : Component
{
    public CraftingRecipeUI? craftingRecipeUI;
    public CraftingWindow? craftingWindow;
    public Image? craftingRecipeIcon;
    public Text? craftingRecipeText;
    public Text? craftingRecipeType;
    public CraftingRecipe? craftingRecipe;
    /// <summary>Which recipe of the window this button stands for.</summary>
    public int recipeIndex;

    private readonly List<Text> _texts = new();
    private readonly List<Image> _images = new();

    protected override void OnEnable() => Refresh();

    /// <summary>Takes its label and picture from its hierarchy and shows the recipe's display item.</summary>
    public void Refresh()
    {
        _texts.Clear();
        _images.Clear();
        SceneObject.GetComponentsInChildren(_texts, includeInactive: true);
        SceneObject.GetComponentsInChildren(_images, includeInactive: true);
        if (_texts.Count > 0) craftingRecipeText = _texts[0];
        // The first picture is the button's own background; the second is the recipe's icon.
        if (_images.Count > 1) craftingRecipeIcon = _images[1];

        craftingWindow = Runtime.Scenes.FindFirst<CraftingWindow>() ?? craftingWindow;
        if (craftingWindow != null)
        {
            craftingRecipeUI = recipeIndex >= 0 && recipeIndex < craftingWindow.craftingRecipeUIs.Count ? craftingWindow.craftingRecipeUIs[recipeIndex] : null;
            craftingRecipe = recipeIndex >= 0 && recipeIndex < craftingWindow.CraftingRecipes.Count ? craftingWindow.CraftingRecipes[recipeIndex] : null;
        }
        var display = craftingRecipe?.DisplayItem;
        if (display == null) return;
        if (craftingRecipeText != null) craftingRecipeText.Value = display.ItemName;
        if (craftingRecipeType != null) craftingRecipeType.Value = display.GetItemType();
        if (craftingRecipeIcon != null) craftingRecipeIcon.Sprite = IconSprites.Get(Runtime, display.Icon);
    }

    /// <summary>For the button: shows recipe <paramref name="recipeIndex"/>'s panel and its stat preview.</summary>
    public void SetCraftingRecipe(int recipeIndex)
    {
        var window = craftingWindow ??= Runtime.Scenes.FindFirst<CraftingWindow>();
        if (window == null) return;
        window.HideStatRows();
        window.activeCraftingRecipeUI = recipeIndex;
        window.EnableCraftingPanels(recipeIndex);
        if (recipeIndex < 0 || recipeIndex >= window.CraftingRecipes.Count) return;
        craftingRecipe = window.CraftingRecipes[recipeIndex];
        var item = craftingRecipe.DisplayItem;
        if (item == null) return;
        if (window.itemTitle != null) window.itemTitle.Value = item.ItemName;
        if (window.itemType != null) window.itemType.Value = item.GetItemType();
        ShowRange(window, 0, item.DamageBonus, item.damageMinAffix, item.damageMaxAffix);
        ShowRange(window, 1, item.AccuracyBonus, item.accuracyMinAffix, item.accuracyMaxAffix);
        ShowRange(window, 2, item.SpeedBonus, item.speedMinAffix, item.speedMaxAffix);
        ShowRange(window, 3, item.ShieldBonus, item.shieldMinAffix, item.shieldMaxAffix);
    }

    private static void ShowRange(CraftingWindow window, int row, int bonus, int min, int max)
    {
        if (bonus <= 0 || row >= window.statTitles.Count || row >= window.statValues.Count) return;
        var value = window.statValues[row];
        var text = value.GetComponent<Text>() ?? value.GetComponentInChildren<Text>(includeInactive: true);
        if (text != null) text.Value = RangeText(min, max);
        window.statTitles[row].SetActive(true);
        value.SetActive(true);
    }

    /// <summary>"[ 5 ~ 12 ]": the roll range of one stat as the preview shows it.</summary>
    public static string RangeText(int min, int max) =>
        "[ " + min.ToString(CultureInfo.InvariantCulture) + " ~ " + max.ToString(CultureInfo.InvariantCulture) + " ]";
}
