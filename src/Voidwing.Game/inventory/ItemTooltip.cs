using Voidwing.Game.Items;
using Voidwing.Platform;
using Voidwing.Platform.Scenes;
using Voidwing.Platform.UI;

namespace Voidwing.Game.Inventory;

/// <summary>
/// One item in detail: icon and rarity colours, name and type, the purity gauge, the four bonus rows,
/// what salvaging it yields and the salvage button.
/// </summary>
public class ItemTooltip : Component
{
    /// <summary>Where the shown item comes from (the inventory); salvage takes it out of here.</summary>
    public ItemContainer? ItemContainer;
    /// <summary>Where salvage materials go (the currency container).</summary>
    public ItemContainer? ResultContainer;
    public bool isItemtooltip;
    public ItemSlot[] rewardSlots = Array.Empty<ItemSlot>();
    public Color standardColor;
    public Color rareColor;
    public Color legendaryColor;
    public Color disabledColor = new(1, 1, 1, 0);
    public Image? ItemTooltipWindow;
    public Image? ItemTooltipHeader;
    public Image? BackgroundObject;
    /// <summary>Background tiles of the damage, accuracy, speed and shield rows.</summary>
    public List<SceneObject> statistics_Tile = new();
    /// <summary>The objects carrying the value text of those rows.</summary>
    public List<SceneObject> statistics_Value = new();
    public Image? ItemIcon;
    public Image? ItemOutline;
    public Image? ItemStar;
    public Image? ItemLines;
    public Image? ItemPurity;
    public float radialSpeed;
    public float ItemPercentage;
    public Text? ItemNameText;
    public Text? ItemTypeText;
    public Text? ItemPurityText;
    public Text? ItemDamageText;
    public Text? ItemSystemsText;
    public Text? ItemSpeedText;
    public Text? ItemShieldText;
    public SceneObject? ItemSalvageButton;
    /// <summary>The purity gauge with its track: a consumable has no purity, so none of it shows.</summary>
    public SceneObject? ItemPurityGauge;
    /// <summary>The salvage yield heading and its slots, shown only for what can be salvaged.</summary>
    public SceneObject? ItemSalvageYield;
    /// <summary>What an item without bonus rows does (a repair kit's heal), where the rows would be.</summary>
    public Text? ItemDescriptionText;
    public Item? selectedItem;

    public ItemTooltip()
    {
        radialSpeed = 3;
        ItemPercentage = 100;
    }

    protected override void Awake() => SceneObject.SetActive(false);

    public void ShowTooltip(Item item)
    {
        if (item == null) return;
        selectedItem = item;
        // Hidden and shown again so that the gauge and any appearance animation start over.
        SceneObject.SetActive(false);
        if (ItemPurity != null) ItemPurity.FillAmount = 0;
        radialSpeed = 3;
        SceneObject.SetActive(true);

        bool salvageable = item.isSalvageable && isItemtooltip;
        if (salvageable) SetSalvageRewards(item);
        // Without this the yield of the last salvageable item shown would stay under this one.
        ItemSalvageYield?.SetActive(salvageable);

        if (ItemIcon != null) ItemIcon.Sprite = IconSprites.Get(Runtime, item.Icon);
        if (ItemOutline != null) ItemOutline.Sprite = IconSprites.Get(Runtime, item.IconGlow);

        switch (item.Rarity)
        {
            case 0: Colour(standardColor, disabledColor, disabledColor); break;
            case 1: Colour(rareColor, disabledColor, rareColor); break;
            case 2: Colour(legendaryColor, legendaryColor, disabledColor); break;
        }

        if (ItemNameText != null) ItemNameText.Value = item.ItemName;
        if (ItemTypeText != null) ItemTypeText.Value = item.GetItemType();

        if (item is not EquippableItem equippable)
        {
            // Nothing of the last equippable shown may linger: no bonus rows, no purity, and a salvage
            // button only for what can be salvaged.
            for (int i = 0; i < 4; i++) ShowRow(i, 0);
            ItemPercentage = 0;
            ItemPurity?.SceneObject.SetActive(false);
            ItemPurityGauge?.SetActive(false);
            if (ItemPurityText != null) ItemPurityText.Value = "";
            if (ItemDescriptionText != null) ItemDescriptionText.Value = item.GetDescription().TrimEnd('\n');
            ItemSalvageButton?.SetActive(item.isSalvageable && isItemtooltip);
            return;
        }
        ItemPurity?.SceneObject.SetActive(true);
        ItemPurityGauge?.SetActive(true);
        if (ItemDescriptionText != null) ItemDescriptionText.Value = "";
        ItemPercentage = equippable.purityPercentage;
        if (ItemPurityText != null) ItemPurityText.Value = PurityText(equippable.purityPercentage);
        ShowRow(0, equippable.DamageBonus);
        ShowRow(1, equippable.AccuracyBonus);
        ShowRow(2, equippable.SpeedBonus);
        ShowRow(3, equippable.ShieldBonus);
        ItemSalvageButton?.SetActive(item.isSalvageable);
    }

    /// <summary>
    /// Purity as a whole percentage, halves to the even neighbour (0.845 → "84%", 0.855 → "86%"). The
    /// product is taken in single precision, as the purity is stored, so 0.845 is exactly 84.5.
    /// </summary>
    public static string PurityText(float purity)
    {
        float percent = MathF.Round(purity * 100f, MidpointRounding.ToEven);
        return percent >= int.MinValue && percent <= int.MaxValue
            ? UiNumbers.Get((int)percent) + "%"
            : "0%";
    }

    private void Colour(Color rarity, Color star, Color lines)
    {
        if (ItemTooltipWindow != null) ItemTooltipWindow.Color = rarity;
        if (ItemTooltipHeader != null) ItemTooltipHeader.Color = rarity;
        if (BackgroundObject != null) BackgroundObject.Color = rarity;
        if (ItemPurity != null) ItemPurity.Color = rarity;
        if (ItemTypeText != null) ItemTypeText.Color = rarity;
        if (ItemOutline != null) ItemOutline.Color = rarity;
        if (ItemStar != null) ItemStar.Color = star;
        if (ItemLines != null) ItemLines.Color = lines;
        var half = rarity * 0.5f;
        for (int i = 0; i < statistics_Tile.Count; i++)
        {
            var tile = statistics_Tile[i]?.GetComponent<Image>();
            if (tile != null) tile.Color = half;
        }
    }

    private void ShowRow(int index, int bonus)
    {
        var tile = index < statistics_Tile.Count ? statistics_Tile[index] : null;
        var value = index < statistics_Value.Count ? statistics_Value[index] : null;
        bool show = bonus != 0;
        tile?.SetActive(show);
        value?.SetActive(show);
        if (show) value?.GetComponentInChildren<Text>(includeInactive: true)?.SetNumber(bonus);
    }

    protected override void Update()
    {
        // The gauge is a fraction: a target above 1 (the default 100) means a full gauge.
        if (ItemPurity == null || ItemPurity.FillAmount >= MathF.Min(ItemPercentage, 1f)) return;
        ItemPurity.FillAmount += radialSpeed * Time.DeltaTime;
    }

    public void HideTooltip() => SceneObject.SetActive(false);

    public void SetSalvageRewards(Item? newItem)
    {
        if (newItem == null)
        {
            HideTooltip();
            return;
        }
        int next = SetRewards(newItem.salvageMaterials, 0);
        for (int i = next; i < rewardSlots.Length; i++) rewardSlots[i]?.SceneObject.SetActive(false);
    }

    /// <summary>Fills reward slots from <paramref name="slotIndex"/> on; returns the next free index. Materials beyond the last slot are not shown.</summary>
    public int SetRewards(IList<SalvageMaterial> rewardAmountList, int slotIndex)
    {
        for (int i = 0; i < rewardAmountList.Count && slotIndex < rewardSlots.Length; i++)
        {
            var material = rewardAmountList[i];
            var slot = rewardSlots[slotIndex];
            if (slot != null)
            {
                slot.Item = material.Item;
                slot.Amount = material.Amount;
                slot.SceneObject.SetActive(true);
            }
            slotIndex++;
        }
        return slotIndex;
    }

    /// <summary>Salvages one unit of the shown item: its materials go to the result container. Bound to the salvage button.</summary>
    public void SalvageItem()
    {
        if (selectedItem == null || !selectedItem.isSalvageable || ItemContainer == null || ResultContainer == null) return;
        if (selectedItem.Salvage(ResultContainer, ItemContainer, selectedItem, Runtime.Log)) HideTooltip();
    }
}
