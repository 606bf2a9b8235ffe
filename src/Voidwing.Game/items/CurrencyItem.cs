namespace Voidwing.Game.Items;

/// <summary>One unit of a currency or a crafting material; an amount is a stack of these in a container.</summary>
public class CurrencyItem : Item
{
    public bool IsCurrency;

    public override string GetItemType() => IsCurrency ? "currency" : "";
}
