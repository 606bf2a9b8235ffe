using Voidwing.Game.Inventory;
using Voidwing.Game.Items;
using Voidwing.Platform;
using Voidwing.Platform.Diagnostics;
using Voidwing.Platform.Rendering;

namespace Voidwing.Game.Shop;

/// <summary>
/// A paint scheme for a ship model (a shared data asset): its material, its price in currency items
/// and whether it is owned. The owned flag is written at run time and stored with the cosmetics.
/// </summary>
public class Skin
{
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

    public string skinName = "";
    /// <summary>Key of the skin button's picture.</summary>
    public string skinIcon = "";
    /// <summary>The material the displayed ship model takes; made from <see cref="color"/> and <see cref="emissionColor"/>.</summary>
    public Material? skinMaterial;
    public List<Currency> currencyMaterials = new();
    public bool isBought;

    /// <summary>Content id of the skin; the skin list's order is what saves use.</summary>
    public string id = "";
    /// <summary>Content id of the ship the scheme is painted for; empty when it fits every ship.</summary>
    public string ship = "";
    /// <summary>Main colour of the material (multiplies the model's own part colours).</summary>
    public Color color = Color.White;
    /// <summary>Glow of the material.</summary>
    public Color emissionColor = Color.Black;

    /// <summary>Whether the scheme is painted for the ship with content id <paramref name="shipId"/>.</summary>
    public bool Fits(string shipId) => ship.Length == 0 || ship == shipId;

    /// <summary>The material from the two colours, made once.</summary>
    public Material GetMaterial() => skinMaterial ??= new Material(color, ShaderKind.Lit, "Skin " + id) { EmissionColor = emissionColor };

    public bool HasMaterials(IItemContainer itemContainer, Log? log = null) =>
        Prices.HasMaterials(currencyMaterials, itemContainer, log ?? Ship.LogOf(itemContainer));

    public bool CanPurchase(IItemContainer itemContainer, Log? log = null) => HasMaterials(itemContainer, log);

    public void RemoveMaterials(IItemContainer itemContainer) => Prices.RemoveMaterials(currencyMaterials, itemContainer);

    /// <summary>Pays the price and marks the skin owned; without the price nothing happens.</summary>
    public void Purchase(IItemContainer itemContainer, Log? log = null)
    {
        if (!HasMaterials(itemContainer, log)) return;
        RemoveMaterials(itemContainer);
        isBought = true;
    }

    public override string ToString() => string.IsNullOrEmpty(skinName) ? id : skinName;
}
