using Voidwing.Game.Items;

namespace Voidwing.Game.Shop;

/// <summary>One entry of a shop reward or price: so many units of a currency item.</summary>
public struct ShopCurrencyAmount : IItemAmount
{
    public CurrencyItem Item;
    public int Amount;

    public ShopCurrencyAmount(CurrencyItem item, int amount)
    {
        Item = item;
        Amount = amount;
    }

    readonly Item? IItemAmount.AmountItem => Item;
    readonly int IItemAmount.AmountCount => Amount;
}

/// <summary>A shop offer (a shared data asset): what it grants and, for an in-game purchase, what it costs.</summary>
public class ShopItem
{
    public enum PurchaseType
    {
        /// <summary>Granted after a rewarded video.</summary>
        Video = 0,
        /// <summary>Paid with in-game currency.</summary>
        Ingame = 1,
        /// <summary>Granted after an in-app purchase.</summary>
        IAP = 2,
    }

    /// <summary>Title on the shop panel; also the name of the in-app product.</summary>
    public string shopItemName = "";
    /// <summary>Key of the offer's picture.</summary>
    public string shopItemIcon = "";
    public PurchaseType purchaseType;
    public List<ShopCurrencyAmount> Reward = new();
    /// <summary>Only consulted for <see cref="PurchaseType.Ingame"/>.</summary>
    public List<ShopCurrencyAmount> Price = new();

    /// <summary>Content id of the offer.</summary>
    public string id = "";

    public override string ToString() => string.IsNullOrEmpty(shopItemName) ? id : shopItemName;
}

/// <summary>The rewarded-video service the shop asks to show a video; the grant follows through <see cref="ShopPurchaser.VideoCurrency"/>.</summary>
public interface IRewardedVideo
{
    void ShowVideoAdvertisement();
    /// <summary>Why no video can be watched in this build at all; null when videos exist.</summary>
    string? UnavailableMessage { get; }
    /// <summary>A message for the player about their request (no video ready, ...).</summary>
    event Action<string>? Notice;
}

/// <summary>The store service the shop asks to buy a product by name; the grant follows through <see cref="ShopPurchaser.IAPCurrency"/>.</summary>
public interface IStorePurchases
{
    void PurchaseProduct(string productName);
    /// <summary>Why nothing can be bought in this build at all; null when there is a store.</summary>
    string? UnavailableMessage { get; }
    /// <summary>A message for the player about their purchase (why it failed, ...).</summary>
    event Action<string>? Notice;
}
