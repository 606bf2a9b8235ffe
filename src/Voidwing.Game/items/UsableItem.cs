using Voidwing.Game.Inventory;

namespace Voidwing.Game.Items;

/// <summary>An item the player uses from the inventory; its effects run in list order.</summary>
public class UsableItem : Item
{
    /// <summary>A consumable leaves the inventory when used.</summary>
    public bool IsConsumable;
    public List<UsableItemEffect> Effects = new();

    public override string GetItemType() => IsConsumable ? "Consumable" : "Usable";

    protected override void CopyListsOnClone()
    {
        base.CopyListsOnClone();
        Effects = new List<UsableItemEffect>(Effects);
    }

    public override string GetDescription()
    {
        var sb = new System.Text.StringBuilder(64);
        for (int i = 0; i < Effects.Count; i++)
        {
            sb.Append(Effects[i].GetDescription());
            sb.Append('\n');
        }
        return sb.ToString();
    }

    public virtual void Use(Character character)
    {
        for (int i = 0; i < Effects.Count; i++)
            Effects[i].ExecuteEffect(this, character);
    }
}
