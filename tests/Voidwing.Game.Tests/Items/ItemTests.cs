/*
 * Pins down how item definitions become the items a character holds: cloning, rolled bonuses,
 * purity and rarity, equipping, tooltip text and database lookup. The usual path is to build a
 * definition, take a clone with GetEquippableCopy, pass that clone to RandomizeStats and then to
 * CalculatePurity, or to Equip it on a Character. Clones share one definition, so several cases
 * also check that work on a clone leaves the definition as it was. Rolls draw from an Rng with a
 * fixed seed, which keeps each run repeatable.
 */
using Voidwing.Game.Inventory;
using Voidwing.Game.Items;
using Voidwing.Platform.Diagnostics;
using Voidwing.Platform.Maths;

namespace Voidwing.Game.Tests.Items;

/// <summary>
/// Gear puts its one percent argument on all four stats, so a non-zero value gives each of them a
/// percent modifier even where the flat bonus is 0. It sets no affix ranges and no purity, so cases
/// about rolling or rating build their own definitions.
/// </summary>
public class ItemTests
{
    /// <summary>An equippable definition with the given bonuses (used as flat bonuses on copies).</summary>
    internal static EquippableItem Gear(int damage = 0, int accuracy = 0, int speed = 0, int shield = 0, float percent = 0, string id = "gear") => new()
    {
        id = id,
        ItemName = "Test Gear",
        EquipmentType = EquipmentType.Weapon,
        DamageBonus = damage,
        AccuracyBonus = accuracy,
        SpeedBonus = speed,
        ShieldBonus = shield,
        DamagePercentBonus = percent,
        AccuracyPercentBonus = percent,
        SpeedPercentBonus = percent,
        ShieldPercentBonus = percent,
    };

    /// <summary>
    /// The definition's DamageBonus acts as a factor, and the roll multiplies it by an integer from
    /// min up to but not including max. With factor 2 and a range of 5 to 10 the integers are 5 to
    /// 9, hence 10, 12, 14, 16 and 18. A factor of 0 gives 0 whatever is drawn.
    /// </summary>
    [Theory]
    [InlineData(1, 5, 10, new[] { 5, 6, 7, 8, 9 })]
    [InlineData(2, 5, 10, new[] { 10, 12, 14, 16, 18 })]
    [InlineData(3, 4, 4, new[] { 12 })]      // an empty range rolls its minimum
    [InlineData(0, 5, 10, new[] { 0 })]      // no such affix
    public void RollsFactorTimesAnIntegerFromMinToBelowMax(int factor, int min, int max, int[] possible)
    {
        var definition = new EquippableItem { id = "w", DamageBonus = factor, damageMinAffix = min, damageMaxAffix = max };
        var rng = new Rng(7);
        var seen = new HashSet<int>();
        // The set comparison below demands that every possible value turns up, not just that no
        // other does. 500 draws over at most five values make a gap very unlikely, and the fixed
        // seed makes the outcome the same on each run.
        for (int i = 0; i < 500; i++)
        {
            // A fresh clone per pass puts DamageBonus back to the factor. The roll overwrites it
            // with the product, so rolling one clone repeatedly would compound the values.
            var copy = definition.GetEquippableCopy();
            copy.RandomizeStats(copy, rng);
            seen.Add(copy.DamageBonus);
        }
        Assert.Equal(possible.ToHashSet(), seen);
        // The factor must survive in the definition, or later clones would roll from an already
        // rolled number.
        Assert.Equal(factor, definition.DamageBonus);
    }

    [Fact]
    public void RollsReplayFromTheSameSeed()
    {
        // Two stats with 99 possible values each leave roughly one chance in 9801 that two
        // unrelated rolls agree, so equal pairs point to the seed and not to luck. Rolling both
        // also checks that the stats draw from the generator in a stable order.
        var definition = new EquippableItem
        {
            DamageBonus = 1, damageMinAffix = 1, damageMaxAffix = 100,
            ShieldBonus = 1, shieldMinAffix = 1, shieldMaxAffix = 100,
        };
        (int, int) Roll(ulong seed)
        {
            var copy = definition.GetEquippableCopy();
            copy.RandomizeStats(copy, new Rng(seed));
            return (copy.DamageBonus, copy.ShieldBonus);
        }
        Assert.Equal(Roll(42), Roll(42));
    }

    // Ratios with a maximum affix of 4 are exact in binary, so the threshold edges are hit exactly.
    [Theory]
    [InlineData(1, 0.25f, 0)]
    [InlineData(2, 0.5f, 1)]   // the rare threshold itself is rare
    [InlineData(3, 0.75f, 1)]  // the legendary threshold itself is still rare
    [InlineData(4, 1f, 2)]
    public void PurityAndRarityOfOneAffix(int bonus, float purity, int rarity)
    {
        // Rarity starts at 9, outside the 0 to 2 that ratings give, so an expected 0 proves that
        // the rating wrote it. The starting purity of 1 cancels out in the formula, which leaves
        // the bare ratio: 3 / 4 gives 0.75. That equals legendaryPercentage but does not exceed
        // it, so the rarity stays 1.
        var item = new EquippableItem { DamageBonus = bonus, damageMaxAffix = 4, purityPercentage = 1, rarePercentage = 0.5f, legendaryPercentage = 0.75f, Rarity = 9 }.GetEquippableCopy();
        item.CalculatePurity(item);
        Assert.Equal(purity, item.purityPercentage);
        Assert.Equal(rarity, item.Rarity);
    }

    /// <summary>
    /// Only damage (2 / 4) and speed (3 / 4) count here, so purity is (1 + 0.5 + 0.75 - 1) / 2 =
    /// 0.625. If the zero accuracy or the negative shield entered the count or the sum, the average
    /// would drop. The result lies between 0.5 and 0.9, so the rarity is 1.
    /// </summary>
    [Fact]
    public void PurityAveragesTheAffixesAndSkipsStatsWithoutAPositiveBonus()
    {
        var item = new EquippableItem
        {
            DamageBonus = 2, damageMaxAffix = 4,
            AccuracyBonus = 0, accuracyMaxAffix = 4,
            SpeedBonus = 3, speedMaxAffix = 4,
            ShieldBonus = -5, shieldMaxAffix = 4,
            purityPercentage = 1, rarePercentage = 0.5f, legendaryPercentage = 0.9f,
        }.GetEquippableCopy();
        item.CalculatePurity(item);
        Assert.Equal(0.625f, item.purityPercentage);
        Assert.Equal(1, item.Rarity);
        // The amounts hold the counted stats in the order damage, speed, and the skipped ones
        // leave no placeholder. An index into these lists therefore does not identify a fixed
        // stat.
        Assert.Equal([2, 3], item.affixAmount);
        Assert.Equal([4, 4], item.maxAffixAmount);
        Assert.Equal(item.maxAffixAmount, item.minAffixAmount);
    }

    [Fact]
    public void PurityOfDefinitionStartValueAndRolledDamage()
    {
        // Damage 5..10 at factor 1 with a starting purity P0: purity = (P0 + bonus / 10 - 1) / 1.
        var definition = new EquippableItem { DamageBonus = 1, damageMinAffix = 5, damageMaxAffix = 10, purityPercentage = 0.9f };
        var item = definition.GetEquippableCopy();
        item.RandomizeStats(item, new Rng(3));
        item.CalculatePurity(item);
        Assert.Equal(0.9f + item.DamageBonus / 10f - 1, item.purityPercentage, 6);
        // The clone's rating must not be written back. A changed starting purity would skew each
        // later clone, and a shared affixAmount list would grow with every rating.
        Assert.Equal(0.9f, definition.purityPercentage);
        Assert.Empty(definition.affixAmount);
    }

    /// <summary>
    /// Dividing 3 by a maximum of 0 gives infinity in floating point, and 0 by 0 gives NaN. Either
    /// would end up in the tooltip, so the rating has to come out between 0 and 1 with a usable
    /// rarity. The exact value is left open.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]   // nothing to rate
    [InlineData(3, 0)]   // content error: a positive bonus with no maximum
    public void DegenerateContentStillGivesADisplayablePurity(int bonus, int maxAffix)
    {
        var item = new EquippableItem { DamageBonus = bonus, damageMaxAffix = maxAffix, purityPercentage = 1, rarePercentage = 0.5f, legendaryPercentage = 0.8f }.GetEquippableCopy();
        item.CalculatePurity(item);
        Assert.InRange(item.purityPercentage, 0f, 1f);
        Assert.InRange(item.Rarity, 0, 2);
    }

    /// <summary>
    /// Equippables carry state of their own once rolled, so each copy is a new object with new
    /// lists. Other items answer GetCopy with themselves, and GetInstance is the call that clones
    /// them.
    /// </summary>
    [Fact]
    public void CopiesOfEquippablesAreIndependentClonesAndOtherItemsAreShared()
    {
        var loot = new Item { id = "loot" };
        var scrap = new CurrencyItem { id = "scrap", IsCurrency = false, salvageMaterials = [new SalvageMaterial(loot, 2)] };
        var definition = Gear(damage: 1, id: "laser");
        definition.affixAmount.Add(7);
        definition.salvageMaterials.Add(new SalvageMaterial(scrap, 3));

        Assert.Same(scrap, scrap.GetCopy());
        // Asking an item that is not equippable for an equippable copy yields null, so callers
        // must check before using the result.
        Assert.Null(scrap.GetEquippableCopy());

        var a = (EquippableItem)definition.GetCopy();
        var b = definition.GetEquippableCopy();
        Assert.NotSame(definition, a);
        Assert.NotSame(a, b);
        Assert.Equal("laser", a.ID);
        Assert.NotSame(definition.affixAmount, a.affixAmount);
        Assert.NotSame(definition.salvageMaterials, a.salvageMaterials);
        // The list is cloned but its entries still point to the same salvage item. Identity
        // comparisons on materials therefore keep working across clones.
        Assert.Same(scrap, a.salvageMaterials[0].Item);

        // Each change to clone a is looked for elsewhere: the two lists in the definition, the
        // bonus in the sibling clone b. A shallow copy that reused the lists would fail here
        // although the objects differ.
        a.affixAmount.Add(99);
        a.salvageMaterials.Clear();
        a.DamageBonus = 40;
        Assert.Equal([7], definition.affixAmount);
        Assert.Single(definition.salvageMaterials);
        Assert.Equal(1, b.DamageBonus);

        var scrapInstance = scrap.GetInstance();
        Assert.NotSame(scrap, scrapInstance);
        Assert.NotSame(scrap.salvageMaterials, scrapInstance.salvageMaterials);
    }

    /// <summary>
    /// Destroy takes effect on clones alone. Definitions are shared, so ending one would end it for
    /// everyone who refers to it; here the call on definition and on usable leaves both alive.
    /// </summary>
    [Fact]
    public void DestroyEndsClonesButNeverADefinition()
    {
        var definition = Gear(damage: 1);
        var usable = new UsableItem { IsConsumable = true };
        var clone = definition.GetEquippableCopy();

        clone.Destroy();
        definition.Destroy();
        usable.Destroy();

        Assert.True(clone.IsDestroyed);
        Assert.False(definition.IsDestroyed);
        Assert.False(usable.IsDestroyed);
        // A clone taken after Destroy was called on the definition must start out alive.
        Assert.False(definition.GetEquippableCopy().IsDestroyed);
    }

    /// <summary>
    /// Modifiers are tagged with the clone that added them, not with the definition. That is what
    /// lets one of two identical weapons come off without taking the other's bonuses along.
    /// </summary>
    [Fact]
    public void TwoEquippedClonesAddAndRemoveIndependently()
    {
        using var t = new TestRuntime();
        var character = t.Runtime.Create("Player").AddComponent<Character>(c => c.Damage.BaseValue = 10);
        var definition = Gear(damage: 5, percent: 0.5f);
        var first = definition.GetEquippableCopy();
        var second = definition.GetEquippableCopy();

        first.Equip(character);
        second.Equip(character);
        // Each clone adds one flat and one percent modifier to damage, so two clones give four.
        Assert.Equal(4, character.Damage.StatModifiers.Count);
        // Flats are summed before the percents multiply: 10 + 5 + 5 = 20, then 20 * 1.5 * 1.5 =
        // 45. Item percents compound; added together they would give 20 * 2 = 40.
        Assert.Equal(20f * 1.5f * 1.5f, character.Damage.Value);

        first.Unequip(character);
        Assert.Equal(15f * 1.5f, character.Damage.Value);
        Assert.All(character.Damage.StatModifiers, m => Assert.Same(second, m.Source));
        // Gear gave these three stats no flat bonus, so after the first clone is gone a single
        // percent modifier from the second remains on each.
        Assert.All([character.Accuracy, character.Speed, character.Shield], s => Assert.Same(second, Assert.Single(s.StatModifiers).Source));
    }

    /// <summary>
    /// A bonus of 0 adds no modifier, which keeps the lists free of entries without effect. The
    /// test is for non-zero, not for positive, so -3 still goes in as a flat and 10 becomes 7.
    /// </summary>
    [Fact]
    public void EquipAddsNonZeroBonusesOnlyAndNegativeOnesSubtract()
    {
        using var t = new TestRuntime();
        var character = t.Runtime.Create("Player").AddComponent<Character>(c => c.Accuracy.BaseValue = 10);
        var item = Gear(accuracy: -3).GetEquippableCopy();
        item.Equip(character);
        Assert.Empty(character.Damage.StatModifiers);
        var mod = Assert.Single(character.Accuracy.StatModifiers);
        Assert.Equal((StatModType.Flat, 100), (mod.Type, mod.Order));
        Assert.Equal(7f, character.Accuracy.Value);
    }

    [Fact]
    public void A_copy_handed_out_unrolled_is_rated_from_its_own_bonuses()
    {
        // The starting Laser Mk I: +1 / +1 out of ranges topping at 4; the definition's 1 only starts the sum.
        var definition = new EquippableItem { id = "laser", DamageBonus = 1, AccuracyBonus = 1, damageMaxAffix = 4, accuracyMaxAffix = 4, purityPercentage = 1, rarePercentage = 0.5f, legendaryPercentage = 0.9f };
        // GetCopy rates the clone without a separate CalculatePurity call: (1 + 0.25 + 0.25 - 1) /
        // 2 = 0.25, below the rare threshold of 0.5.
        var copy = (EquippableItem)definition.GetCopy();
        Assert.Equal(0.25f, copy.purityPercentage, 4);
        Assert.Equal(0, copy.Rarity);
        Assert.Equal(1f, definition.purityPercentage);
    }

    /// <summary>
    /// Lines come in the order flat bonuses, purity, percent bonuses, and a value of 0 gives no
    /// line. Line breaks stand between lines, with none at the end. A negative number brings its
    /// own minus in place of the plus, and percentages are rounded to two decimals, so 0.123456
    /// reads 12.35%.
    /// </summary>
    public static TheoryData<EquippableItem, string> DescriptionCases => new()
    {
        { new EquippableItem { DamageBonus = 5, SpeedBonus = 3, purityPercentage = 0.5f, DamagePercentBonus = 0.1f },
            "+5 Damage\n+3 Speed\n+50% Purity\n+10% Damage" },
        { new EquippableItem { AccuracyBonus = -3, ShieldPercentBonus = 0.15f }, "-3 Accuracy\n+15% Shield" },
        { new EquippableItem { purityPercentage = 0.123456f }, "+12.35% Purity" },
        // A sum of fractions lands just off the round number; the player reads the round number.
        { new EquippableItem { SpeedPercentBonus = 0.15000001f }, "+15% Speed" },
        { new EquippableItem(), "" },
    };

    [Theory]
    [MemberData(nameof(DescriptionCases))]
    public void EquippableDescription(EquippableItem item, string expected)
    {
        Assert.Equal(expected, item.GetDescription());
    }

    [Fact]
    public void DescriptionsBuiltOnManyThreadsAtOnceStayWhole()
    {
        // Two runtimes' tooltips, or a loading thread and the frame loop, describe items at the same time.
        var items = new Item[]
        {
            new EquippableItem { DamageBonus = 5, SpeedBonus = 3, purityPercentage = 0.5f, DamagePercentBonus = 0.1f },
            new EquippableItem { AccuracyBonus = -3, ShieldPercentBonus = 0.15f },
            new UsableItem { Effects = [new HealItemEffect { HealAmount = 25 }] },
        };
        // The expected texts are built on one thread first, so a text mixed up by concurrent calls
        // cannot become the reference.
        var expected = items.Select(i => i.GetDescription()).ToArray();
        // Taking n modulo the item count makes neighbouring iterations describe different items. A
        // buffer shared between calls would then show up as foreign or missing text.
        Parallel.For(0, 20_000, new ParallelOptions { MaxDegreeOfParallelism = 8 }, n =>
            Assert.Equal(expected[n % items.Length], items[n % items.Length].GetDescription()));
    }

    /// <summary>
    /// Unlike the equippable text, each effect here ends with its own line break, the last one
    /// included. The plain UsableItemEffect describes itself as an empty string but still gets its
    /// break, hence the two at the end. AgilityBuff is worded as Shield, the stat it raises.
    /// </summary>
    [Fact]
    public void UsableDescriptionEndsEveryEffectWithALineBreak()
    {
        var item = new UsableItem { Effects = [new HealItemEffect { HealAmount = 25 }, new StatBuffItemEffect { AgilityBuff = 5, Duration = 2.5f }, new UsableItemEffect()] };
        Assert.Equal("Heals for 25 health.\nGrants 5 Shield for 2.5 seconds.\n\n", item.GetDescription());
    }

    /// <summary>
    /// The type line comes from the item's kind and flags: equippables give the name of their slot,
    /// usables depend on IsConsumable, and currency items on IsCurrency. An empty string stands for
    /// no type line, and the lower case of "currency" is part of the expected text.
    /// </summary>
    public static TheoryData<Item, string> ItemTypeCases => new()
    {
        { new Item(), "" },
        { new EquippableItem { EquipmentType = EquipmentType.Systems }, "Systems" },
        { new EquippableItem { EquipmentType = EquipmentType.Avatar }, "Avatar" },
        { new UsableItem { IsConsumable = true }, "Consumable" },
        { new UsableItem(), "Usable" },
        { new CurrencyItem { IsCurrency = true }, "currency" },
        { new CurrencyItem(), "" },
    };

    [Theory]
    [MemberData(nameof(ItemTypeCases))]
    public void ItemTypeLine(Item item, string expected) => Assert.Equal(expected, item.GetItemType());

    [Fact]
    public void DefaultsOfTheDefinitions()
    {
        Assert.Equal(1, new Item().MaximumStacks);
        Assert.Equal(1, new EquippableItem().MaximumStacks);
        Assert.Equal(1, new UsableItem().MaximumStacks);
    }

    /// <summary>
    /// Lookup compares ids exactly, case included, and the earliest entry wins when an id occurs
    /// twice. An unknown id gives null and a warning in the log instead of an exception.
    /// </summary>
    [Fact]
    public void DatabaseAnswersWithTheFirstExactMatchAndReportsUnknownIds()
    {
        var log = new Log();
        var firstGold = new CurrencyItem { id = "gold", ItemName = "first" };
        var firstLaser = Gear(damage: 1, id: "laser");
        var db = new ItemDatabase([firstGold, new CurrencyItem { id = "gold", ItemName = "second" }], [firstLaser, Gear(damage: 2, id: "laser")]) { Log = log };
        // This id differs from the two "gold" entries in case alone, so it would collide with them
        // if lookup ignored case.
        db.AddItem(new Item { id = "Gold" });

        Assert.Same(firstGold, db.GetItemReference("gold"));
        // A copy of currency is the shared object itself, whereas the laser below comes back as a
        // clone.
        Assert.Same(firstGold, db.GetItemCopy("gold"));
        Assert.Equal("Gold", db.GetItemReference("Gold")!.id);
        Assert.Same(firstLaser, db.GetEquippableItemReference("laser"));
        var copy = db.GetEquippableItemCopy("laser");
        Assert.NotSame(firstLaser, copy);
        Assert.Equal(1, copy!.DamageBonus);

        Assert.Null(db.GetItemCopy("GOLD"));
        // The id exists, but not as an equippable, so the equippable lookup answers null.
        Assert.Null(db.GetEquippableItemCopy("gold"));
        Assert.True(log.Contains(LogLevel.Warning, "Item 'GOLD' is not in the item database."));
    }
}
