using Voidwing.Platform.Scenes;
using Voidwing.Platform.Services;

namespace Voidwing.Game.Shop;

/// <summary>
/// Buys the store packs for the shop panel on its object and grants a pack when the store reports
/// it bought. It listens only while the panel is active.
/// </summary>
public class HavenIAP : Component, IStorePurchases
{
    public const string Pack1 = "IAP Pack 1";
    public const string Pack2 = "IAP Pack 2";
    public const string Pack3 = "IAP Pack 3";
    public const string StoreUnavailableMessage = ShopPurchaser.StoreUnavailableMessage;

    /// <summary>The store products, in the order they are matched.</summary>
    public static readonly IReadOnlyList<string> Products = [Pack1, Pack2, Pack3];

    /// <summary>The panel on the same object, taken when created.</summary>
    public ShopTooltip? shopTooltip;

    private IMobileServices? _listening;
    private readonly List<ShopPurchaser> _search = new();

    /// <summary>Something the player should read on the panel.</summary>
    public event Action<string>? Notice;

    public string? UnavailableMessage => Runtime.MobileServices.HasStore ? null : StoreUnavailableMessage;

    protected override void Awake() => shopTooltip ??= GetComponent<ShopTooltip>();

    // Also looked up late, for a panel added to the object after this component woke.
    private ShopTooltip? Panel => shopTooltip ??= GetComponent<ShopTooltip>();

    protected override void OnEnable()
    {
        if (_listening != null) return;
        _listening = Runtime.MobileServices;
        _listening.PurchaseCompleted += PurchaseCompletedHandler;
        _listening.PurchaseFailed += PurchaseFailedHandler;
    }

    protected override void OnDisable()
    {
        if (_listening == null) return;
        _listening.PurchaseCompleted -= PurchaseCompletedHandler;
        _listening.PurchaseFailed -= PurchaseFailedHandler;
        _listening = null;
    }

    /// <summary>Buys the product named by the offer the panel shows.</summary>
    public void PurchaseProduct() => PurchaseProduct(Panel?.shopItem?.shopItemName ?? "");

    /// <summary>Buys the product of that name; a name that is no store product asks for nothing.</summary>
    public void PurchaseProduct(string shopItemName)
    {
        Runtime.Log.Info("Shopitemname:" + shopItemName + "IAP Name:" + Pack1);
        if (ProductNumber(shopItemName) > 0) Runtime.MobileServices.PurchaseProduct(shopItemName);
    }

    public void PurchaseCompletedHandler(StoreProduct product)
    {
        int number = ProductNumber(product.Name);
        if (number == 0) return;
        Runtime.Log.Info("IAP " + number + " was purchased. The user should be granted it now.");
        var entry = EntryFor(product.Name);
        if (entry != null) entry.IAPCurrency();
        else Runtime.Log.Warning("No shop offer grants the store product " + product.Name + "; nothing was granted.");
    }

    public void PurchaseFailedHandler(StoreProduct product, string reason)
    {
        Runtime.Log.Info("The purchase of product " + product.Name + " has failed.");
        if (!string.IsNullOrEmpty(reason)) Notice?.Invoke(reason);
    }

    /// <summary>1 to 3 for the store products, 0 for any other name (exact comparison).</summary>
    public static int ProductNumber(string? name)
    {
        for (int i = 0; i < Products.Count; i++)
            if (string.Equals(name, Products[i], StringComparison.Ordinal)) return i + 1;
        return 0;
    }

    /// <summary>
    /// The entry selling the product that was bought: the panel's current one when it does, else
    /// the first offer of that product in the scene. The player may have picked another offer while
    /// the store's dialog was open, and must get the pack they paid for.
    /// </summary>
    private ShopPurchaser? EntryFor(string productName)
    {
        if (Panel?.shopPurchaser is { IsDestroyed: false } current && Sells(current, productName)) return current;
        _search.Clear();
        Runtime.Scenes.FindAll(_search, includeInactive: true);
        ShopPurchaser? found = null;
        for (int i = 0; i < _search.Count && found == null; i++)
            if (!_search[i].IsDestroyed && Sells(_search[i], productName)) found = _search[i];
        _search.Clear();
        return found;
    }

    private static bool Sells(ShopPurchaser entry, string productName) =>
        entry.shopItem is { purchaseType: ShopItem.PurchaseType.IAP } item && item.shopItemName == productName;
}
