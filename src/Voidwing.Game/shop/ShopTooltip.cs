using Voidwing.Game.Inventory;
using Voidwing.Platform.Scenes;
using Voidwing.Platform.UI;

namespace Voidwing.Game.Shop;

/// <summary>The shop panel: the selected offer's title, picture, what it grants and the purchase button.</summary>
public class ShopTooltip : Component
{
    public const string WatchText = "WATCH";
    public const string PurchaseText = "PURCHASE";

    /// <summary>The rewarded-video service (a <see cref="HavenVideoAds"/>), linked in the scene.</summary>
    public IRewardedVideo? havenVideoAds;
    /// <summary>The store service (a <see cref="HavenIAP"/>), taken from the panel's own object when it is created.</summary>
    public IStorePurchases? havenIAP;
    public BaseItemSlot[] itemSlots = Array.Empty<BaseItemSlot>();
    public Image? shopItemIcon;
    public Text? shopItemTitle;
    public Text? purchaseButtonText;
    public ShopItem? shopItem;
    public ShopPurchaser? shopPurchaser;

    /// <summary>What the editing tools fill: every slot below the panel, inactive ones included.</summary>
    public void FindSlots()
    {
        var list = new List<BaseItemSlot>();
        SceneObject.GetComponentsInChildren(list, includeInactive: true);
        itemSlots = list.ToArray();
    }

    protected override void Awake()
    {
        havenIAP ??= SceneObject.GetComponent<IStorePurchases>();
        SetShopItem(shopItem);
    }

    protected override void OnEnable() => SetShopItem(shopItem);

    public void SetShopItem(ShopItem? newShopItem)
    {
        shopItem = newShopItem;
        if (newShopItem == null) return;
        if (shopItemTitle != null) shopItemTitle.Value = Voidwing.Game.Scenes.ShopTab.DisplayName(newShopItem);
        if (shopItemIcon != null) shopItemIcon.Sprite = IconSprites.Get(Runtime, newShopItem.shopItemIcon);
        // The panel shows what is granted, never the price.
        int n = SetSlots(newShopItem.Reward, 0);
        for (int i = n; i < itemSlots.Length; i++) itemSlots[i]?.SceneObject.SetActive(false);
        if (purchaseButtonText != null)
            purchaseButtonText.Value = newShopItem.purchaseType == ShopItem.PurchaseType.Video ? WatchText : PurchaseText;
    }

    /// <summary>Fills one slot per entry from <paramref name="slotIndex"/> on; returns the next free slot index.</summary>
    public int SetSlots(IList<ShopCurrencyAmount> itemAmountList, int slotIndex)
    {
        for (int i = 0; i < itemAmountList.Count && slotIndex < itemSlots.Length; i++)
        {
            var slot = itemSlots[slotIndex];
            slot.Item = itemAmountList[i].Item;
            slot.Amount = itemAmountList[i].Amount;
            slot.SceneObject.SetActive(true);
            slotIndex++;
        }
        return slotIndex;
    }

    /// <summary>For the purchase button: buys for the entry selected last.</summary>
    public void OnPurchaseButtonClick() => shopPurchaser?.Purchase();
}
