using Voidwing.Game.Items;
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
    public struct Currency
    {
        public CurrencyItem currencyItem;
        public int Amount;

        public Currency(CurrencyItem currencyItem, int amount)
        {
            this.currencyItem = currencyItem;
            Amount = amount;
        }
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

    public override string ToString() => string.IsNullOrEmpty(shipName) ? id : shipName;
}
