using Voidwing.Game.Inventory;
using Voidwing.Game.Items;
using Voidwing.Platform.Diagnostics;
using Voidwing.Platform.Scenes;

namespace Voidwing.Game.Shop;

/// <summary>
/// A ship the player can own and fly (a shared data asset from the content files): its type, base
/// stats, how many equipment slots it can use, its price in currency items and whether it is owned.
/// The owned flag is written at run time and stored with the player's cosmetics.
/// </summary>
public class Ship
{
    /// <summary>The member name is the type text on the ship screen.</summary>
    public enum ShipType
    {
        Fighter = 0,
        Bomber = 1,
        Carrier = 2,
    }

    /// <summary>One entry of a price: so many units of a currency item.</summary>
    public struct Currency : IItemAmount
    {
        public CurrencyItem currencyItem;
        public int Amount;

        public Currency(CurrencyItem currencyItem, int amount)
        {
            this.currencyItem = currencyItem;
            Amount = amount;
        }

        readonly Item? IItemAmount.AmountItem => currencyItem;
        readonly int IItemAmount.AmountCount => Amount;
    }

    public string shipName = "";
    public ShipType shipType;
    /// <summary>The model shown on the ship screen; no game rule reads it.</summary>
    public Template? shipModel;
    public int Damage;
    public int Accuracy;
    public int Speed;
    /// <summary>Feeds the character's Shield stat.</summary>
    public int Hull;
    public int equipmentSlots;
    public List<Currency> currencyMaterials = new();
    public bool isBought;

    /// <summary>Content id of the ship (references and error messages); the ship list's order is what saves use.</summary>
    public string id = "";
    /// <summary>Key of the ship's picture for the renderer ("icon.ship.…").</summary>
    public string Icon = "";

    public const string CantPurchaseMessage = "cant purchase";

    /// <summary>Adds the base stats as flat modifiers with this ship as their source (hull feeds the shield); a value of 0 adds none.</summary>
    public void LoadStats(Character c) => ShipStats.Load(this, c);

    /// <summary>Removes every modifier this ship added to the four stats.</summary>
    public void UnloadStats(Character c) => ShipStats.Unload(this, c);

    /// <summary>Whether the container holds the whole price; the first short entry logs the warning.</summary>
    public bool HasMaterials(IItemContainer itemContainer, Log? log = null) =>
        Prices.HasMaterials(currencyMaterials, itemContainer, log ?? LogOf(itemContainer));

    public bool CanPurchase(IItemContainer itemContainer, Log? log = null) => HasMaterials(itemContainer, log);

    public void RemoveMaterials(IItemContainer itemContainer) => Prices.RemoveMaterials(currencyMaterials, itemContainer);

    /// <summary>Pays the price and marks the ship owned; without the price it logs "cant purchase" and changes nothing.</summary>
    public void Purchase(IItemContainer itemContainer, Log? log = null)
    {
        log ??= LogOf(itemContainer);
        if (!HasMaterials(itemContainer, log))
        {
            log?.Info(CantPurchaseMessage);
            return;
        }
        RemoveMaterials(itemContainer);
        isBought = true;
    }

    /// <summary>Data assets have no runtime of their own: messages go to the log of the container's runtime.</summary>
    internal static Log? LogOf(IItemContainer? container) => (container as Component)?.Runtime.Log;

    public override string ToString() => string.IsNullOrEmpty(shipName) ? id : shipName;
}
