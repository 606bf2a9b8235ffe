/*
 * Checks the arithmetic and bookkeeping of ModifiableStat, the number behind each character stat.
 * Modifiers go in through AddModifier, are kept sorted by their order, and Value folds them over
 * BaseValue and caches the result. Because of that cache, many cases read Value, change something
 * and read it again. The last case runs the same machinery through a Character wearing equipment.
 */
using Voidwing.Game.Inventory;
using Voidwing.Game.Items;
using Voidwing.Platform.Scenes;

namespace Voidwing.Game.Tests.Items;

public class StatTests
{
    private static StatModifier Mod(float value, StatModType type, object? source = null) => new(value, type, source);

    /// <summary>
    /// Flats are added first, then the percent-adds as one sum, then each percent-mult in turn: (10
    /// + 5) * (1 + 0.1 + 0.2) * 1.5 = 29.25. The explicit order of 50 sorts ahead of the flat's
    /// 100, so 10 is doubled before 5 is added, giving 25 instead of 30. The first string is a
    /// label for the failure message.
    /// </summary>
    public static TheoryData<string, float, StatModifier[], float> FinalValueCases => new()
    {
        { "flats, then percent-adds summed, then percent-mults", 10f,
            [Mod(5, StatModType.Flat), Mod(0.1f, StatModType.PercentAdd), Mod(0.2f, StatModType.PercentAdd), Mod(0.5f, StatModType.PercentMult)], 29.25f },
        { "insertion order does not matter", 10f,
            [Mod(0.5f, StatModType.PercentMult), Mod(0.2f, StatModType.PercentAdd), Mod(5, StatModType.Flat), Mod(0.1f, StatModType.PercentAdd)], 29.25f },
        { "percent-adds stack additively, percent-mults multiply", 10f,
            [Mod(0.5f, StatModType.PercentAdd), Mod(0.5f, StatModType.PercentAdd), Mod(0.5f, StatModType.PercentMult), Mod(0.5f, StatModType.PercentMult)], 45f },
        { "rounded to four decimals", 1f, [Mod(1f / 3f, StatModType.PercentMult)], 1.3333f },
        { "an explicit order overrides the type's place", 10f,
            [Mod(5, StatModType.Flat), new StatModifier(1f, StatModType.PercentMult, 50, null)], 25f },
        { "negative flats subtract", 10f, [Mod(-3, StatModType.Flat)], 7f },
        { "unknown types are ignored", 10f, [new StatModifier(99, (StatModType)400, null)], 10f },
    };

    [Theory]
    [MemberData(nameof(FinalValueCases))]
    public void FinalValue(string why, float baseValue, StatModifier[] modifiers, float expected)
    {
        var stat = new ModifiableStat(baseValue);
        foreach (var m in modifiers) stat.AddModifier(m);
        // The comparison is exact, which works because Value is rounded to four decimals.
        Assert.True(expected == stat.Value, $"{why}: expected {expected}, got {stat.Value}");
    }

    /// <summary>
    /// The modifiers go in as mult, flat, add and must be listed as flat, add, mult. Value walks
    /// this order, so the sorting on insertion decides the result.
    /// </summary>
    [Fact]
    public void ModifiersAreKeptInApplyOrder()
    {
        var stat = new ModifiableStat(1);
        var mult = Mod(1, StatModType.PercentMult);
        var flat = Mod(1, StatModType.Flat);
        var add = Mod(1, StatModType.PercentAdd);
        stat.AddModifier(mult);
        stat.AddModifier(flat);
        stat.AddModifier(add);
        Assert.Equal([flat, add, mult], stat.StatModifiers);
    }

    /// <summary>
    /// With all three modifiers the value is (10 + 5 + 2) * 1.5 = 25.5. Taking out itemA removes
    /// its flat and its percent together and leaves 10 + 2 = 12.
    /// </summary>
    [Fact]
    public void RemovalIsByIdentityAndBySource()
    {
        var itemA = new object();
        var itemB = new object();
        var stat = new ModifiableStat(10);
        var a1 = Mod(5, StatModType.Flat, itemA);
        stat.AddModifier(a1);
        stat.AddModifier(Mod(0.5f, StatModType.PercentMult, itemA));
        stat.AddModifier(Mod(2, StatModType.Flat, itemB));
        Assert.Equal(25.5f, stat.Value);

        // Removal goes by reference. Two items may add modifiers with the same numbers, and
        // matching by value could take away the wrong one.
        Assert.False(stat.RemoveModifier(Mod(5, StatModType.Flat, itemA)), "an equal-valued modifier is a different modifier");
        // A source that added nothing returns false, and the value read next must be unchanged.
        Assert.False(stat.RemoveAllModifiersFromSource(new object()));
        Assert.Equal(25.5f, stat.Value);

        Assert.True(stat.RemoveAllModifiersFromSource(itemA));
        Assert.Equal(12f, stat.Value);
        Assert.False(stat.RemoveModifier(a1), "already gone with its source");

        Assert.True(stat.RemoveAllModifiers());
        Assert.Equal(10f, stat.Value);
    }

    [Fact]
    public void CachedValueFollowsBaseValueChanges()
    {
        var stat = new ModifiableStat(10);
        stat.AddModifier(Mod(1, StatModType.PercentMult));
        // This read fills the cache. Without it the second assertion would pass even if setting
        // BaseValue failed to drop the cached 20.
        Assert.Equal(20f, stat.Value);
        stat.BaseValue = 3;
        Assert.Equal(6f, stat.Value);
    }

    [Fact]
    public void ResetStatsAfterEquipmentAndShipLeavesBaseValues()
    {
        using var t = new TestRuntime();
        var character = t.Runtime.Create("Player").AddComponent<Character>(c =>
        {
            c.Damage.BaseValue = 10;
            c.Accuracy.BaseValue = 20;
            c.Speed.BaseValue = 30;
            c.Shield.BaseValue = 40;
        });
        // Each of the two clones adds a flat and a percent modifier per stat, and the ship object
        // then adds its own to speed and shield. ResetStats has to clear them all without being
        // told their sources.
        var definition = ItemTests.Gear(damage: 3, accuracy: 2, speed: 1, shield: 4, percent: 0.1f);
        definition.GetCopy().Equip(character);
        definition.GetCopy().Equip(character);
        var ship = new object();
        character.Speed.AddModifier(Mod(0.25f, StatModType.PercentAdd, ship));
        character.Shield.AddModifier(Mod(5, StatModType.Flat, ship));
        // Guards against an empty success: if the modifiers had never arrived, the base values
        // after the reset would prove nothing.
        Assert.NotEqual(30f, character.Speed.Value);

        character.ResetStats();

        Assert.Equal([10f, 20f, 30f, 40f], new[] { character.Damage.Value, character.Accuracy.Value, character.Speed.Value, character.Shield.Value });
        Assert.Equal(50, character.Health);
    }
}
