using System.Collections.ObjectModel;

namespace Voidwing.Game.Items;

/// <summary>
/// A base value plus typed modifiers. The final value is cached because the stat panel and the
/// tooltips read it far more often than equipment changes.
/// </summary>
public sealed class ModifiableStat
{
    public float BaseValue;

    private readonly List<StatModifier> _modifiers = new();
    private bool _isDirty = true;
    private float _lastBaseValue;
    private float _value;

    public ModifiableStat()
    {
        StatModifiers = new ReadOnlyCollection<StatModifier>(_modifiers);
    }

    public ModifiableStat(float baseValue) : this() => BaseValue = baseValue;

    /// <summary>The modifiers in the order they apply (ascending <see cref="StatModifier.Order"/>).</summary>
    public ReadOnlyCollection<StatModifier> StatModifiers { get; }

    public float Value
    {
        get
        {
            // The base value is a public setting, so a change to it must also invalidate the cache.
            if (_isDirty || _lastBaseValue != BaseValue)
            {
                _lastBaseValue = BaseValue;
                _value = CalculateFinalValue();
                _isDirty = false;
            }
            return _value;
        }
    }

    public void AddModifier(StatModifier modifier)
    {
        ArgumentNullException.ThrowIfNull(modifier);
        // Insert after every modifier of lower or equal order: keeps the list sorted without a
        // full sort, and modifiers of one order keep the order they were added in.
        int i = _modifiers.Count;
        while (i > 0 && _modifiers[i - 1].Order > modifier.Order) i--;
        _modifiers.Insert(i, modifier);
        _isDirty = true;
    }

    /// <summary>Removes that very modifier object; true if it was present.</summary>
    public bool RemoveModifier(StatModifier modifier)
    {
        for (int i = 0; i < _modifiers.Count; i++)
        {
            if (ReferenceEquals(_modifiers[i], modifier))
            {
                _modifiers.RemoveAt(i);
                _isDirty = true;
                return true;
            }
        }
        return false;
    }

    /// <summary>Removes every modifier added by <paramref name="source"/>; true if any was removed.</summary>
    public bool RemoveAllModifiersFromSource(object source)
    {
        bool removed = false;
        for (int i = _modifiers.Count - 1; i >= 0; i--)
        {
            if (ReferenceEquals(_modifiers[i].Source, source))
            {
                _modifiers.RemoveAt(i);
                removed = true;
            }
        }
        if (removed) _isDirty = true;
        return removed;
    }

    public bool RemoveAllModifiers()
    {
        _modifiers.Clear();
        _isDirty = true;
        return true;
    }

    private float CalculateFinalValue()
    {
        float result = BaseValue;
        float percentAddSum = 0;
        for (int i = 0; i < _modifiers.Count; i++)
        {
            var mod = _modifiers[i];
            switch (mod.Type)
            {
                case StatModType.Flat:
                    result += mod.Value;
                    break;
                case StatModType.PercentAdd:
                    // Neighbouring percent-adds stack additively and apply as one factor.
                    percentAddSum += mod.Value;
                    if (i + 1 >= _modifiers.Count || _modifiers[i + 1].Type != StatModType.PercentAdd)
                    {
                        result *= 1 + percentAddSum;
                        percentAddSum = 0;
                    }
                    break;
                case StatModType.PercentMult:
                    result *= 1 + mod.Value;
                    break;
            }
        }
        // Rounded so that float noise from the products (1.33333337) never reaches the display.
        return (float)Math.Round(result, 4, MidpointRounding.ToEven);
    }

    public override string ToString() => Value.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
