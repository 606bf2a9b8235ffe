using Voidwing.Platform;
using Voidwing.Platform.Animation;
using Voidwing.Platform.Scenes;
using Voidwing.Platform.UI;

namespace Voidwing.Game.Crafting;

/// <summary>
/// The popup that presents the latest crafted item: icon and rarity colours, name, type, the radial
/// purity display and a row per rolled bonus. Closed when created; each successful craft opens it.
/// </summary>
public class CraftingItemPopup : Component
{
    public const string BiggerAnimTrigger = "BiggerAnim";

    public Image? ItemIcon;
    public Image? ItemOutline;
    public Image? PurityRadialImage;
    public Image? ItemStar;
    public Image? ItemLines;
    public Text? ItemNameText;
    public Text? ItemTypeText;
    public Text? ItemPurityText;
    public Text? DamageAmount;
    public Text? SystemAmount;
    public Text? SpeedAmount;
    public Text? ShieldAmount;
    public SceneObject? DamageObject;
    public SceneObject? SystemObject;
    public SceneObject? SpeedObject;
    public SceneObject? ShieldObject;
    /// <summary>0 standard, 1 rare, 2 legendary, copied from the item.</summary>
    public float Rarity;
    /// <summary>The last purity shown (0..1).</summary>
    public float RarityPercentage;
    public CraftingWindow? ItemInfo;
    public Animator? ItemLinesObject;
    public Color defaultColor;
    public Color standardColor;
    public Color rareColor;
    public Color legendaryColor;
    public Color disabledColor;
    public Image? BackgroundObject;

    protected override void Awake() => SceneObject.SetActive(false);

    protected override void OnEnable()
    {
        SetColor(BackgroundObject, defaultColor);
        SetColor(ItemOutline, defaultColor);
        SetColor(PurityRadialImage, defaultColor);
        SetColor(ItemStar, disabledColor);
        SetColor(ItemLines, disabledColor);
        if (PurityRadialImage != null) PurityRadialImage.FillAmount = 0;
    }

    private float LatestPurity => ItemInfo?.lastCraftedItem?.purityPercentage ?? 0f;

    /// <summary>Sets the radial to the latest item's purity and colours it by rarity.</summary>
    public void UpdateRadial()
    {
        RarityPercentage = LatestPurity;
        if (PurityRadialImage == null) return;
        PurityRadialImage.FillAmount = RarityPercentage;
        PurityRadialImage.Color = Rarity == 1 ? rareColor : Rarity == 2 ? legendaryColor : standardColor;
    }

    /// <summary>Fills the purity text, the bonus rows and the rarity colours from the latest item.</summary>
    public void UpdateItem()
    {
        RarityPercentage = LatestPurity;
        if (PurityRadialImage != null) PurityRadialImage.FillAmount = RarityPercentage;
        if (ItemPurityText != null) ItemPurityText.Value = PurityText(RarityPercentage);

        var item = ItemInfo?.lastCraftedItem;
        Row(DamageObject, DamageAmount, item?.DamageBonus ?? 0);
        Row(SystemObject, SystemAmount, item?.AccuracyBonus ?? 0);
        Row(SpeedObject, SpeedAmount, item?.SpeedBonus ?? 0);
        Row(ShieldObject, ShieldAmount, item?.ShieldBonus ?? 0);

        if (Rarity == 1)
        {
            SetColor(ItemOutline, rareColor);
            SetColor(ItemStar, disabledColor);
            SetColor(ItemLines, rareColor);
            SetColor(BackgroundObject, rareColor);
            ItemLinesObject?.SetTrigger(BiggerAnimTrigger);
        }
        else if (Rarity == 2)
        {
            SetColor(ItemOutline, legendaryColor);
            SetColor(ItemStar, legendaryColor);
            SetColor(ItemLines, disabledColor);
            SetColor(BackgroundObject, legendaryColor);
        }
        else
        {
            SetColor(ItemOutline, standardColor);
            SetColor(ItemStar, disabledColor);
            SetColor(ItemLines, disabledColor);
            SetColor(BackgroundObject, standardColor);
        }
    }

    /// <summary>Purity as the item details show it, so the two never disagree on a half per cent.</summary>
    public static string PurityText(float purity) => Voidwing.Game.Inventory.ItemTooltip.PurityText(purity);

    private static void Row(SceneObject? row, Text? text, int bonus)
    {
        bool show = bonus != 0;
        row?.SetActive(show);
        if (show) text?.SetNumber(bonus);
    }

    private static void SetColor(Graphic? target, Color color)
    {
        if (target != null) target.Color = color;
    }
}

/// <summary>The popup's radial purity display, filling up to the latest crafted item's purity.</summary>
public class TestPurityAmount : Component
{
    public Image? cooldown;
    /// <summary>The object that carries the crafting window.</summary>
    public SceneObject? ItemInfo;
    /// <summary>The fill runs only while this is true.</summary>
    public bool coolingDown;
    public float waitTime;
    public float radialSpeed;

    private CraftingWindow? _window;

    public TestPurityAmount()
    {
        waitTime = 30;
        radialSpeed = 30;
    }

    protected override void Update()
    {
        if (ItemInfo == null || cooldown == null) return;
        _window ??= ItemInfo.GetComponent<CraftingWindow>();
        var item = _window?.lastCraftedItem;
        if (!coolingDown || item == null) return;
        if (!(cooldown.FillAmount < item.purityPercentage)) return;
        cooldown.FillAmount += radialSpeed / waitTime * Time.DeltaTime;
        if (radialSpeed > 10) radialSpeed -= 0.1f;
        else radialSpeed = 10;
    }

    public void reStartRadial()
    {
        if (cooldown != null) cooldown.FillAmount = 0;
    }
}

/// <summary>A debugging aid: makes an instance of a template and writes it to the log.</summary>
public class CraftingInstancesTest : Component
{
    public Items.EquippableItem? itemInstance;

    public void OnCraftTest(Items.EquippableItem itemTemplate)
    {
        if (itemTemplate == null) return;
        itemInstance = itemTemplate.GetEquippableCopy();
        Runtime.Log.Info($"Crafted test instance of {itemInstance.ItemName} ({itemInstance.id}): {itemInstance.GetDescription().Replace('\n', ',')}");
    }
}

/// <summary>
/// The popup's presentation: the frame after the window filled it, it shows the rolled values and
/// starts the purity radial from empty.
/// </summary>
public class CraftingPopupPresentation : Component
{
    public CraftingItemPopup? popup;
    public TestPurityAmount? radial;
    public Voidwing.Game.UI.PlayAudio? sounds;

    private bool _pending;

    protected override void OnEnable() => _pending = true;

    protected override void LateUpdate()
    {
        if (!_pending || popup == null) return;
        _pending = false;
        popup.UpdateRadial();
        popup.UpdateItem();
        sounds?.PopUpPurchase();
        if (radial == null) return;
        radial.reStartRadial();
        radial.coolingDown = true;
    }
}
