namespace Voidwing.Game.Items;

/// <summary>How a modifier changes a stat. The numbers double as the default sort order.</summary>
public enum StatModType
{
    Flat = 100,
    PercentAdd = 200,
    PercentMult = 300,
}

/// <summary>
/// One change to a <see cref="ModifiableStat"/>, tagged with the object that made it. A reference
/// type on purpose: removal is by identity, so two modifiers with equal values stay distinct.
/// </summary>
public sealed class StatModifier
{
    public StatModifier(float value, StatModType type, int order, object? source)
    {
        Value = value;
        Type = type;
        Order = order;
        Source = source;
    }

    /// <summary>The usual form: the order is the type's number, so flats come first, then percent-adds, then percent-mults.</summary>
    public StatModifier(float value, StatModType type, object? source)
        : this(value, type, (int)type, source)
    {
    }

    /// <summary>For <see cref="StatModType.Flat"/> an amount; for the percent types a fraction (0.1 is ten per cent).</summary>
    public float Value { get; }
    public StatModType Type { get; }
    /// <summary>Sort key; lower orders apply first.</summary>
    public int Order { get; }
    /// <summary>Who added it (an item instance, a usable item, a ship); compared by identity.</summary>
    public object? Source { get; }

    public override string ToString() => $"{Type} {Value} (order {Order})";
}
