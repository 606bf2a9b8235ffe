using System.Globalization;
using System.Text;
using Voidwing.Game.Inventory;
using Voidwing.Platform.Diagnostics;

namespace Voidwing.Game.Items;

/// <summary>Which equipment slot accepts an item. The member name is the item's type line.</summary>
public enum EquipmentType
{
    Weapon = 0,
    Thruster = 1,
    Hull = 2,
    Systems = 3,
    Avatar = 4,
}

/// <summary>What salvaging one unit of an item yields.</summary>
public readonly record struct SalvageMaterial(Item Item, int Amount);

/// <summary>
/// An item definition (a shared data asset). Plain items are never cloned: a container holding five
/// units of a material holds five references to one definition.
/// </summary>
public class Item
{
    /// <summary>Identity of the definition; clones carry the same text. Key of lookups, saves and stacking.</summary>
    public string id = "";
    public string ItemName = "";
    /// <summary>Key of the icon sprite shown in slots and tooltips.</summary>
    public string Icon = "";
    /// <summary>Key of the outline glow sprite that slots tint with the rarity colour.</summary>
    public string IconGlow = "";
    /// <summary>How many units one container slot may hold.</summary>
    public int MaximumStacks;
    /// <summary>0 standard, 1 rare, 2 legendary.</summary>
    public int Rarity;
    public bool isLocked;
    public bool isSalvageable;
    public List<SalvageMaterial> salvageMaterials = new();


    public Item()
    {
        MaximumStacks = 1;
    }

    public string ID => id;

    /// <summary>True for an object made by cloning a definition; false for the definition itself.</summary>
    public bool IsInstance { get; private set; }

    /// <summary>True once <see cref="Destroy"/> has ended this instance.</summary>
    public bool IsDestroyed { get; protected set; }

    /// <summary>A copy for a container: the shared definition itself, except for equippable items.</summary>
    public virtual Item GetCopy() => this;

    /// <summary>A fresh equippable instance, or null when this item is not equippable.</summary>
    public virtual EquippableItem? GetEquippableCopy() => null;

    /// <summary>A new clone, whatever the kind: fields copied, lists copied into new lists with the same entries.</summary>
    public virtual Item GetInstance()
    {
        var clone = (Item)MemberwiseClone();
        clone.IsInstance = true;
        clone.IsDestroyed = false;
        clone.CopyListsOnClone();
        return clone;
    }

    /// <summary>Gives a fresh clone its own lists so that changing them never reaches the definition.</summary>
    protected virtual void CopyListsOnClone()
    {
        salvageMaterials = new List<SalvageMaterial>(salvageMaterials);
    }

    public virtual void Equip(Character c) { }
    public virtual void Unequip(Character c) { }

    /// <summary>Ends an instance. Plain, usable and currency items are shared definitions, so this does nothing for them.</summary>
    public virtual void Destroy() { }

    /// <summary>The type line of tooltips; empty text also tells slots not to show the rarity glow.</summary>
    public virtual string GetItemType() => "";

    public virtual string GetDescription() => "";

    public const string InventoryFullMessage = "Your inventory is full.";

    /// <summary>
    /// Turns one unit of <paramref name="item"/> back into its salvage materials: the item leaves
    /// <paramref name="resultContainer"/> (by instance; it is not destroyed) and each material with an
    /// amount of 1 or more goes into <paramref name="itemContainer"/>, one unit per add.
    /// Nothing happens for an item that is not salvageable, one that <paramref name="resultContainer"/>
    /// does not hold (salvaging an equipped item would otherwise mint materials and keep the item),
    /// or when a material would not fit (it would be lost with the item gone); the last is logged.
    /// </summary>
    /// <returns>Whether the item was salvaged.</returns>
    public virtual bool Salvage(IItemContainer itemContainer, IItemContainer resultContainer, Item item, Log? log = null)
    {
        if (item == null || !item.isSalvageable || itemContainer == null || resultContainer == null) return false;
        var materials = item.salvageMaterials;
        var yield = new List<(Item, int)>(materials.Count);
        for (int i = 0; i < materials.Count; i++)
            if (materials[i].Item != null && materials[i].Amount > 0) yield.Add((materials[i].Item, materials[i].Amount));
        // All of the yield or nothing: room for only some would cost the item and lose the rest.
        if (!Voidwing.Game.Inventory.ItemRules.FitsTogether(itemContainer, yield))
        {
            log?.Warning(InventoryFullMessage);
            return false;
        }
        if (!resultContainer.RemoveItem(item)) return false;
        for (int i = 0; i < materials.Count; i++)
        {
            var material = materials[i];
            if (material.Item == null) continue;
            for (int k = 0; k < material.Amount; k++) itemContainer.AddItem(material.Item.GetCopy());
        }
        return true;
    }

    public override string ToString() => string.IsNullOrEmpty(ItemName) ? id : ItemName;
}

internal static class ItemText
{
    /// <summary>Numbers in descriptions: up to seven significant digits, no trailing zeros, whatever the player's locale.</summary>
    public static void Append(StringBuilder sb, float value) => sb.Append(CultureInfo.InvariantCulture, $"{value:G7}");

    /// <summary>
    /// A fraction as a per cent with at most two decimals: 0.15f is stored as 0.1500000059, and the
    /// player should read "15", not "15.000001".
    /// </summary>
    public static string Percent(float fraction) =>
        Math.Round((double)fraction * 100.0, 2).ToString("0.##", CultureInfo.InvariantCulture);
}
