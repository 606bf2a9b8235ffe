namespace Voidwing.Game.Save;

/// <summary>
/// One stored container slot. Items are kept by id and rebuilt from the item database on load; the
/// four numbers are the rolled flat bonuses of an equippable item, 0 for any other item.
/// </summary>
public sealed class ItemSlotSaveData
{
    public string ItemID;
    public int Amount;
    public int Damage;
    public int Accuracy;
    public int Speed;
    public int Shield;
    /// <summary>
    /// The instance's purity and rarity as the player last saw them. Only a crafted item's purity follows
    /// from its bonuses; starting items, rewards and goods carry their definition's, so recomputing on load
    /// would change them behind the player's back. Absent in older files: then purity is recomputed.
    /// </summary>
    public float? Purity;
    public int? Rarity;

    public ItemSlotSaveData(string id, int amount, int damage, int accuracy, int speed, int shield)
    {
        ItemID = id;
        Amount = amount;
        Damage = damage;
        Accuracy = accuracy;
        Speed = speed;
        Shield = shield;
    }

    /// <summary>For the reader of stored files, which then sets every field.</summary>
    public ItemSlotSaveData() : this("", 0, 0, 0, 0, 0) { }

    public override string ToString() => $"{ItemID} x{Amount} ({Damage}/{Accuracy}/{Speed}/{Shield})";
}
