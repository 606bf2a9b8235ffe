using Voidwing.Game.Inventory;
using Voidwing.Platform.Scenes;

namespace Voidwing.Game.Shop;

/// <summary>
/// One shop entry, bound to one offer: selecting it shows the offer on the shop panel; buying pays
/// the price from the currency container and puts the reward into it, or asks the video or store
/// service when the offer is granted that way.
/// </summary>
public class ShopPurchaser : Component
{
    public const string ShopItemEmptyMessage = "Shop item is empty!";
    public const string NoCurrencyContainerMessage = "Currencycontainer is not linked on shoppurchaser!";
    public const string NoFundsWindowMessage = "insufficient funds window is not linked on shoppurchaser!";
    public const string VideoUnavailableMessage = "Rewarded videos are not available in this build.";
    public const string StoreUnavailableMessage = "The store is not available in this build.";

    public ItemContainer? currencyContainer;
    public ShopItem? shopItem;
    public InsufficientFundsWindow? insufficientFundsWindow;
    public ShopTooltip? shopTooltip;

    protected override void Awake()
    {
        if (currencyContainer == null) Runtime.Log.Info(NoCurrencyContainerMessage);
        insufficientFundsWindow ??= Runtime.Scenes.FindFirst<InsufficientFundsWindow>();
        if (insufficientFundsWindow == null) Runtime.Log.Info(NoFundsWindowMessage);
        shopTooltip ??= Runtime.Scenes.FindFirst<ShopTooltip>();
    }

    /// <summary>For the entry's button: shows this offer on the shop panel and makes this the entry the purchase button acts for.</summary>
    public void SetShopInfo()
    {
        if (shopItem == null)
        {
            Runtime.Log.Info(ShopItemEmptyMessage);
            return;
        }
        if (shopTooltip == null) return;
        shopTooltip.SetShopItem(shopItem);
        shopTooltip.shopPurchaser = this;
    }

    public void Purchase()
    {
        if (shopItem == null) return;
        switch (shopItem.purchaseType)
        {
            case ShopItem.PurchaseType.Video:
                if (shopTooltip?.havenVideoAds is { } video) video.ShowVideoAdvertisement();
                else Runtime.Log.Info(VideoUnavailableMessage);
                break;
            case ShopItem.PurchaseType.Ingame:
                ExchangeCurrency();
                break;
            case ShopItem.PurchaseType.IAP:
                if (shopTooltip?.havenIAP is { } store) store.PurchaseProduct(shopItem.shopItemName);
                else Runtime.Log.Info(StoreUnavailableMessage);
                break;
        }
    }

    /// <summary>An in-game purchase: the price is checked, checked again with the room for the reward, then paid and granted.</summary>
    public void ExchangeCurrency()
    {
        if (currencyContainer == null || shopItem == null) return;
        if (!HasMaterials(currencyContainer))
        {
            insufficientFundsWindow?.EnableWindow(true);
            return;
        }
        if (!CanPurchase(currencyContainer)) return;
        RemoveMaterials(currencyContainer);
        AddResults(currencyContainer);
    }

    /// <summary>The grant after a video watched to the end; nothing is taken.</summary>
    public void VideoCurrency() => GrantWithoutPrice();

    /// <summary>The grant after a completed store purchase; nothing is taken.</summary>
    public void IAPCurrency() => GrantWithoutPrice();

    private void GrantWithoutPrice()
    {
        if (currencyContainer != null && HasSpace(currencyContainer)) AddResults(currencyContainer);
    }

    public bool HasMaterials(IItemContainer itemContainer) =>
        shopItem != null && Prices.HasMaterials(shopItem.Price, itemContainer, Runtime.Log);

    public bool HasSpace(IItemContainer resultContainer)
    {
        if (shopItem == null) return false;
        if (!Prices.HasSpace(shopItem.Reward, resultContainer, Runtime.Log)) return false;
        // Two reward entries of different items may each fit alone but not together (one free slot):
        // refuse those too, or the price would be paid for units that have nowhere to go.
        if (shopItem.Reward.Count > 1 && resultContainer is ItemContainer c && !RewardsFitTogether(c, shopItem.Reward))
        {
            Runtime.Log.Warning(Prices.InventoryFullMessage);
            return false;
        }
        return true;
    }

    public bool CanPurchase(IItemContainer itemContainer) => HasMaterials(itemContainer) && HasSpace(itemContainer);

    public void RemoveMaterials(IItemContainer itemContainer)
    {
        if (shopItem != null) Prices.RemoveMaterials(shopItem.Price, itemContainer);
    }

    public void AddResults(IItemContainer itemContainer)
    {
        if (shopItem != null) Prices.AddUnits(shopItem.Reward, itemContainer);
    }

    /// <summary>Simulates the adds on a count of the container's slots, without touching it.</summary>
    internal static bool RewardsFitTogether(ItemContainer container, IReadOnlyList<ShopCurrencyAmount> rewards)
    {
        var slots = container.ItemSlots;
        var ids = new string?[slots.Count];
        var amounts = new int[slots.Count];
        for (int i = 0; i < slots.Count; i++)
        {
            ids[i] = slots[i].Item?.id;
            amounts[i] = slots[i].Amount;
        }
        for (int r = 0; r < rewards.Count; r++)
        {
            var item = rewards[r].Item;
            if (item == null) continue;
            for (int unit = 0; unit < rewards[r].Amount; unit++)
            {
                int target = -1;
                for (int i = 0; i < ids.Length && target < 0; i++)
                    if (ids[i] == item.id && amounts[i] < item.MaximumStacks) target = i;
                for (int i = 0; i < ids.Length && target < 0; i++)
                    if (ids[i] == null) target = i;
                if (target < 0) return false;
                ids[target] = item.id;
                amounts[target]++;
            }
        }
        return true;
    }
}
