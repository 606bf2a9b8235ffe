using System.Text;
using Voidwing.Game.Inventory;
using Voidwing.Platform.Maths;

namespace Voidwing.Game.Items;

/// <summary>
/// An item that goes into an equipment slot. The definition holds roll ranges and factors; each
/// instance is a clone with its own rolled bonuses, purity and rarity.
/// </summary>
public class EquippableItem : Item
{
    public EquipmentType EquipmentType;
    // Roll range of each stat: minimum included, maximum excluded. The maximum also divides the
    // roll in the purity ratio.
    public int damageMinAffix;
    public int damageMaxAffix;
    public int accuracyMinAffix;
    public int accuracyMaxAffix;
    public int speedMinAffix;
    public int speedMaxAffix;
    public int shieldMinAffix;
    public int shieldMaxAffix;
    // On a definition: the factor the roll is multiplied by (0 = no such affix). On an instance
    // after rolling or loading: the flat bonus equipping adds. These four are what a save keeps.
    public int DamageBonus;
    public int AccuracyBonus;
    public int SpeedBonus;
    public int ShieldBonus;
    // Filled by CalculatePurity, always of equal length.
    public List<int> affixAmount = new();
    public List<int> minAffixAmount = new();
    public List<int> maxAffixAmount = new();
    // Fractions (0.15 is fifteen per cent); never rolled, never saved.
    public float DamagePercentBonus;
    public float AccuracyPercentBonus;
    public float SpeedPercentBonus;
    public float ShieldPercentBonus;
    /// <summary>On a definition the starting value of the purity sum; on an instance the purity as a fraction (0..1 for sane content).</summary>
    public float purityPercentage;
    public float rarePercentage;
    public float legendaryPercentage;

    public EquippableItem()
    {
        MaximumStacks = 1;
    }

    /// <summary>
    /// A copy handed out as it is defined, unrolled (starting items, rewards, shop goods): rated from
    /// its own bonuses, since the definition's purity is only the start of the sum.
    /// </summary>
    public override Item GetCopy()
    {
        var copy = (EquippableItem)GetInstance();
        copy.affixAmount.Clear();
        copy.minAffixAmount.Clear();
        copy.maxAffixAmount.Clear();
        copy.CalculatePurity(copy);
        return copy;
    }

    public override EquippableItem GetEquippableCopy() => (EquippableItem)GetInstance();

    protected override void CopyListsOnClone()
    {
        base.CopyListsOnClone();
        affixAmount = new List<int>(affixAmount);
        minAffixAmount = new List<int>(minAffixAmount);
        maxAffixAmount = new List<int>(maxAffixAmount);
    }

    /// <summary>
    /// Ends this instance. A definition is shared by every database, recipe and shop offer, so it is
    /// never destroyed this way.
    /// </summary>
    public override void Destroy()
    {
        if (IsInstance) IsDestroyed = true;
    }

    public override string GetItemType() => EquipmentType switch
    {
        EquipmentType.Weapon => "Weapon",
        EquipmentType.Thruster => "Thruster",
        EquipmentType.Hull => "Hull",
        EquipmentType.Systems => "Systems",
        EquipmentType.Avatar => "Avatar",
        _ => EquipmentType.ToString(),
    };

    /// <summary>
    /// Rolls the bonuses of this item: each factor times a random integer from its stat's range. Every
    /// stat draws, even one with factor 0, so the sequence of draws does not depend on the content.
    /// </summary>
    /// <param name="equippableItem">The item being rolled; callers pass this same item.</param>
    /// <param name="random">The game's seeded random source, so a run replays.</param>
    public void RandomizeStats(EquippableItem equippableItem, Rng random)
    {
        ArgumentNullException.ThrowIfNull(random);
        // A range whose maximum is not above its minimum rolls the minimum.
        DamageBonus *= random.Range(damageMinAffix, damageMaxAffix);
        AccuracyBonus *= random.Range(accuracyMinAffix, accuracyMaxAffix);
        SpeedBonus *= random.Range(speedMinAffix, speedMaxAffix);
        ShieldBonus *= random.Range(shieldMinAffix, shieldMaxAffix);
    }

    /// <summary>
    /// Computes purity and rarity of this item from its bonuses. Run exactly once per instance, right
    /// after it is rolled or loaded: the affix lists are appended to, never cleared.
    /// </summary>
    /// <param name="equippableItem">The item being rated; callers pass this same item.</param>
    public void CalculatePurity(EquippableItem equippableItem)
    {
        AddAffix(DamageBonus, damageMaxAffix);
        AddAffix(AccuracyBonus, accuracyMaxAffix);
        AddAffix(SpeedBonus, speedMaxAffix);
        AddAffix(ShieldBonus, shieldMaxAffix);

        int n = affixAmount.Count;
        if (n == 0)
        {
            // No positive bonus (an avatar without stats): nothing to rate, so it shows as an
            // empty gauge and a standard item rather than dividing by zero.
            purityPercentage = 0;
            Rarity = 0;
            return;
        }

        float sum = purityPercentage;
        for (int i = 0; i < n; i++)
        {
            int max = maxAffixAmount[i];
            // A maximum of 0 (or below) with a positive bonus is a content error; count that affix
            // as a full roll instead of producing an infinite purity.
            sum += max > 0 ? (float)affixAmount[i] / max : 1f;
        }
        purityPercentage = (sum - 1) / n;

        if (rarePercentage <= purityPercentage && purityPercentage <= legendaryPercentage) Rarity = 1;
        else if (purityPercentage > legendaryPercentage) Rarity = 2;
        else if (purityPercentage < rarePercentage) Rarity = 0;
    }

    private void AddAffix(int bonus, int maxAffix)
    {
        if (bonus < 1) return;
        affixAmount.Add(bonus);
        maxAffixAmount.Add(maxAffix);
        minAffixAmount.Add(maxAffix);
    }

    /// <summary>Adds this instance's bonuses to the character's stats, with this instance as the source.</summary>
    public override void Equip(Character c)
    {
        if (DamageBonus != 0) c.Damage.AddModifier(new StatModifier(DamageBonus, StatModType.Flat, this));
        if (AccuracyBonus != 0) c.Accuracy.AddModifier(new StatModifier(AccuracyBonus, StatModType.Flat, this));
        if (SpeedBonus != 0) c.Speed.AddModifier(new StatModifier(SpeedBonus, StatModType.Flat, this));
        if (ShieldBonus != 0) c.Shield.AddModifier(new StatModifier(ShieldBonus, StatModType.Flat, this));

        if (DamagePercentBonus != 0) c.Damage.AddModifier(new StatModifier(DamagePercentBonus, StatModType.PercentMult, this));
        if (AccuracyPercentBonus != 0) c.Accuracy.AddModifier(new StatModifier(AccuracyPercentBonus, StatModType.PercentMult, this));
        if (SpeedPercentBonus != 0) c.Speed.AddModifier(new StatModifier(SpeedPercentBonus, StatModType.PercentMult, this));
        if (ShieldPercentBonus != 0) c.Shield.AddModifier(new StatModifier(ShieldPercentBonus, StatModType.PercentMult, this));
    }

    /// <summary>Removes exactly what this instance added; another copy of the same definition keeps its own.</summary>
    public override void Unequip(Character c)
    {
        c.Damage.RemoveAllModifiersFromSource(this);
        c.Accuracy.RemoveAllModifiersFromSource(this);
        c.Speed.RemoveAllModifiersFromSource(this);
        c.Shield.RemoveAllModifiersFromSource(this);
    }

    // Each description has a builder of its own: tooltips are rare, and a builder shared between
    // items is corrupted when two threads or two runtimes describe at once.
    public override string GetDescription()
    {
        var sb = new StringBuilder(96);
        AddStat(sb, DamageBonus, "Damage", false);
        AddStat(sb, AccuracyBonus, "Accuracy", false);
        AddStat(sb, SpeedBonus, "Speed", false);
        AddStat(sb, ShieldBonus, "Shield", false);
        AddStat(sb, purityPercentage, "Purity", true);
        AddStat(sb, DamagePercentBonus, "Damage", true);
        AddStat(sb, AccuracyPercentBonus, "Accuracy", true);
        AddStat(sb, SpeedPercentBonus, "Speed", true);
        AddStat(sb, ShieldPercentBonus, "Shield", true);
        return sb.ToString();
    }

    /// <summary>Appends one description line ("+5 Damage", "+10% Speed"); a zero value adds nothing.</summary>
    public static void AddStat(StringBuilder sb, float value, string statName, bool isPercent)
    {
        if (value == 0) return;
        if (sb.Length > 0) sb.Append('\n');
        if (value > 0) sb.Append('+');
        if (isPercent) sb.Append(ItemText.Percent(value));
        else ItemText.Append(sb, value);
        sb.Append(isPercent ? "% " : " ");
        sb.Append(statName);
    }
}
