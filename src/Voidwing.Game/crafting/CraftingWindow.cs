using Voidwing.Game.Inventory;
using Voidwing.Game.Items;
using Voidwing.Platform.Scenes;
using Voidwing.Platform.UI;

namespace Voidwing.Game.Crafting;

/// <summary>
/// The crafting tab: one recipe view and one panel per recipe (one panel shown at a time), the stat
/// preview of the selected recipe and the popup that presents the latest crafted item, from which it
/// can be salvaged at once.
/// </summary>
public class CraftingWindow : Component
{
    public IOneTimeHint? craftingHint;
    public Template? recipeUIPrefab;
    public Transform? recipeUIParent;
    public List<CraftingRecipeUI?> craftingRecipeUIs = new();
    public List<SceneObject> craftingRecipePanels = new();
    /// <summary>Where materials come from and salvage materials go (the currency container).</summary>
    public ItemContainer? ItemContainer;
    /// <summary>Where crafted items go and salvaged ones leave (the item inventory).</summary>
    public ItemContainer? ResultContainer;
    public List<CraftingRecipe> CraftingRecipes = new();

    // For others to subscribe to; the window never raises them.
#pragma warning disable CS0067
    public event Action<BaseItemSlot>? OnPointerEnterEvent;
    public event Action<BaseItemSlot>? OnPointerExitEvent;
#pragma warning restore CS0067

    public SceneObject? itemCraftedPanel;
    public EquippableItem? lastCraftedItem;
    public int activeCraftingRecipeUI;
    public Text? itemTitle;
    public Text? itemType;
    public SceneObject? statTitleParent;
    public SceneObject? statValueParent;
    public List<SceneObject> statTitles = new();
    public List<SceneObject> statValues = new();

    private readonly List<CraftingRecipeUI> _found = new();

    protected override void Awake()
    {
        if (statTitleParent != null)
            foreach (var child in statTitleParent.Transform.Children) statTitles.Add(child.SceneObject);
        if (statValueParent != null)
            foreach (var child in statValueParent.Transform.Children) statValues.Add(child.SceneObject);
    }

    protected override void OnEnable()
    {
        if (craftingHint != null && !Runtime.Prefs.HasKey(craftingHint.HintName)) craftingHint.EnableHint();
    }

    protected override void Start() => Init();

    /// <summary>Gathers the recipe views under <see cref="recipeUIParent"/> and gives view k recipe k.</summary>
    public void Init()
    {
        craftingRecipeUIs.Clear();
        if (recipeUIParent != null)
        {
            _found.Clear();
            recipeUIParent.SceneObject.GetComponentsInChildren(_found, includeInactive: true);
            craftingRecipeUIs.AddRange(_found);
        }
        UpdateCraftingRecipes();
    }

    public void UpdateCraftingRecipes()
    {
        for (int k = 0; k < CraftingRecipes.Count; k++)
        {
            if (k == craftingRecipeUIs.Count) craftingRecipeUIs.Add(MakeView());
            else if (craftingRecipeUIs[k] == null || craftingRecipeUIs[k]!.IsDestroyed) craftingRecipeUIs[k] = MakeView();
            var view = craftingRecipeUIs[k];
            if (view == null) continue;
            view.ItemContainer = ItemContainer;
            view.SetCraftingRecipe(CraftingRecipes[k]);
        }
        for (int k = CraftingRecipes.Count; k < craftingRecipeUIs.Count; k++)
            craftingRecipeUIs[k]?.SetCraftingRecipe(null);
    }

    private CraftingRecipeUI? MakeView()
    {
        if (recipeUIPrefab == null || recipeUIParent == null) return null;
        var copy = recipeUIPrefab.Instantiate(recipeUIParent);
        return copy.GetComponentInChildren<CraftingRecipeUI>(includeInactive: true);
    }

    /// <summary>For the category tabs: clears the stat preview.</summary>
    public void ChangeCategory() => HideStatRows();

    internal void HideStatRows()
    {
        for (int i = 0; i < statTitles.Count; i++) statTitles[i]?.SetActive(false);
        for (int i = 0; i < statValues.Count; i++) statValues[i]?.SetActive(false);
    }

    /// <summary>Shows panel <paramref name="index"/> alone.</summary>
    public void EnableCraftingPanels(int index)
    {
        for (int k = 0; k < craftingRecipePanels.Count; k++) craftingRecipePanels[k]?.SetActive(k == index);
    }

    /// <summary>Opens the popup and fills it from the latest crafted item.</summary>
    public void TriggerItemCraftedPanel()
    {
        if (itemCraftedPanel == null) return;
        itemCraftedPanel.SetActive(true);
        var item = lastCraftedItem;
        var popup = itemCraftedPanel.GetComponent<CraftingItemPopup>();
        if (item == null || popup == null) return;
        if (popup.ItemIcon != null) popup.ItemIcon.Sprite = IconSprites.Get(Runtime, item.Icon);
        if (popup.ItemOutline != null) popup.ItemOutline.Sprite = IconSprites.Get(Runtime, item.IconGlow);
        popup.Rarity = item.Rarity;
        if (popup.ItemNameText != null) popup.ItemNameText.Value = item.ItemName;
        if (popup.ItemTypeText != null) popup.ItemTypeText.Value = item.GetItemType();
    }

    /// <summary>
    /// Salvages the latest crafted item from the popup: its materials go to the material container, it
    /// leaves the result container and the popup closes. An item that cannot be salvaged (or is no
    /// longer in the result container) changes nothing and the popup stays open.
    /// </summary>
    public void SalvageLatestItem()
    {
        var item = lastCraftedItem;
        if (item == null || !item.isSalvageable || ItemContainer == null || ResultContainer == null) return;
        if (!item.Salvage(ItemContainer, ResultContainer, item, Runtime.Log)) return;
        itemCraftedPanel?.SetActive(false);
    }
}
