/*
 * Checks what the content loader accepts and refuses for items, ships and starting items. One
 * group loads the embedded content and asserts that it covers what the game relies on, such as
 * enough items per equipment type, unique icons and purity rolls within the gauge. The other
 * breaks one field at a time through ContentFixture and compares the first error word for word, or
 * hands damaged files to TryLoad directly. The expected texts quote shipped ids and values, so
 * edits to the JSON files may need matching edits here.
 */
using System.Text.Json.Nodes;
using Voidwing.Game.Content;
using Voidwing.Game.Items;
using Voidwing.Game.Shop;
using Voidwing.Platform.Maths;

namespace Voidwing.Game.Tests.Content;

public class ContentLoaderTests
{
    /// <summary>
    /// The figures are lower bounds, so content can grow freely, but removing entries or adding an
    /// enum member without content for it fails.
    /// </summary>
    [Fact]
    public void ShippedContentLoadsWithEveryKindTheGameNeeds()
    {
        var content = ContentLoader.LoadEmbedded();

        Assert.True(content.Equippables.Count >= 25);
        // Walks the enum itself, so a new equipment type needs three items before this passes.
        foreach (var type in Enum.GetValues<EquipmentType>())
            Assert.True(content.Equippables.Count(e => e.EquipmentType == type) >= 3, type.ToString());
        // Counts distinct pairs of thresholds, so items must differ in how readily they roll rare
        // or legendary.
        Assert.True(content.Equippables.Select(e => (e.rarePercentage, e.legendaryPercentage)).Distinct().Count() >= 3);
        Assert.Contains(content.Equippables, e => e.DamagePercentBonus != 0 || e.SpeedPercentBonus != 0);
        Assert.True(content.Equippables.SelectMany(e => e.salvageMaterials).Select(m => m.Item.id).Distinct().Count() >= 4);

        Assert.True(content.Usables.Count >= 3);
        Assert.Contains(content.Usables, u => u.Effects.Any(e => e is HealItemEffect));
        Assert.Contains(content.Usables, u => u.Effects.Any(e => e is StatBuffItemEffect));

        var db = content.Items;
        Assert.True(Assert.IsType<CurrencyItem>(db.GetItemReference("credits")).IsCurrency);
        // The ids are listed from common to legendary, and their rarities must come out as 0, 1
        // and 2 in that same order.
        Assert.Equal([0, 1, 2], new[] { "common_part", "rare_part", "legendary_part" }.Select(id => db.GetItemReference(id)!.Rarity));
        // Currency entries that are not IsCurrency are the materials used for salvage and prices.
        Assert.True(content.Currencies.Count(c => !c.IsCurrency) >= 2);

        Assert.True(content.Ships.Count >= 3);
        Assert.True(content.Ships[0].isBought);
        // The first ship is owned from the start; each of the others needs a price, or there would
        // be nothing to pay for it.
        Assert.All(content.Ships.Skip(1), s => Assert.NotEmpty(s.currencyMaterials));
        // The ship types in use, without repeats and sorted, must equal the full enum, so no type
        // may be left without a ship.
        Assert.Equal(Enum.GetValues<Ship.ShipType>(), content.Ships.Select(s => s.shipType).Distinct().Order());

        Assert.NotEmpty(content.StartingInventory);
        Assert.NotEmpty(content.StartingCurrency);
        Assert.All(content.StartingCurrency, i => Assert.IsType<CurrencyItem>(i));

        var icons = db.items.Select(i => i.Icon).ToList();
        // One icon shared by two items would make the distinct count smaller.
        Assert.Equal(icons.Count, icons.Distinct().Count());
        Assert.All(icons, icon => Assert.Contains(icon, content.IconKeys));
        Assert.All(content.Ships, s => Assert.Contains(s.Icon, content.IconKeys));
        // Compares the database's equippable list with the loaded one by count, so an item missing
        // from either side shows up.
        Assert.Equal(content.Equippables.Count, db.equippableItems.Length);
    }

    /// <summary>
    /// Rolls each item many times, since a range fault may appear only at the edge of an affix
    /// range.
    /// </summary>
    [Fact]
    public void EveryShippedEquippableRollsAPurityTheGaugeCanShow()
    {
        var content = ContentLoader.LoadEmbedded();
        // A fixed seed makes failures repeatable. The generator is shared by all definitions, so
        // adding or moving an item changes the rolls of the items after it.
        var rng = new Rng(3);
        foreach (var definition in content.Equippables)
        {
            for (int i = 0; i < 200; i++)
            {
                // A new copy per roll keeps one roll's stats from carrying into the next and
                // leaves the definition alone.
                var copy = definition.GetEquippableCopy();
                copy.RandomizeStats(copy, rng);
                // Has to follow RandomizeStats, because purity measures the stats just rolled.
                copy.CalculatePurity(copy);
                Assert.InRange(copy.purityPercentage, 0f, 1f);
                Assert.InRange(copy.Rarity, 0, 2);
            }
        }
    }

    /// <summary>
    /// The owned flag lives on the ship object itself, so a ship list reused between loads would
    /// come back already bought.
    /// </summary>
    [Fact]
    public void EachLoadGivesFreshShipsSoOwnedFlagsDoNotLeakBetweenRuns()
    {
        var a = ContentLoader.LoadEmbedded();
        a.Ships[1].isBought = true;
        Assert.False(ContentLoader.LoadEmbedded().Ships[1].isBought);
    }

    /// <summary>
    /// Looks an entry up by its id in one of the file's lists. The nullable cast lets entries
    /// without an id be passed over, and First throws if none matches. The object returned is still
    /// part of the tree, so edits to it reach the file.
    /// </summary>
    private static JsonObject Entry(JsonObject root, string list, string id) =>
        root[list]!.AsArray().Select(n => n!.AsObject()).First(o => (string?)o["id"] == id);

    /// <summary>
    /// Each row is the file, the edit and the first error in full. An entry is named by its id;
    /// without one it is named by list and position from one, as in "usable #1". Some edits are
    /// built to get past an earlier rule: setting both damage affixes to 0 satisfies "max not below
    /// min", so the rule that the maximum must be at least 1 is the one reported. The "(4)" in the
    /// affix case is the shipped minimum of 'laser_mk1'.
    /// </summary>
    public static TheoryData<string, Action<JsonObject>, string> BrokenFiles => new()
    {
        { "items.json", r => Entry(r, "equippable", "laser_mk2")["MaximumStacks"] = 0,
            "items.json: item 'laser_mk2': field 'MaximumStacks' must be at least 1" },
        { "items.json", r => Entry(r, "currency", "credits")["MaximumStacks"] = 0,
            "items.json: item 'credits': field 'MaximumStacks' must be at least 1" },
        { "items.json", r => Entry(r, "equippable", "railgun")["MaximumStacks"] = 5,
            "items.json: item 'railgun': field 'MaximumStacks' must be 1 for an equippable item (each one is its own instance)" },
        { "items.json", r => Entry(r, "equippable", "railgun")["id"] = "laser_mk1",
            "items.json: item 'laser_mk1': field 'id' is already used by another item" },
        { "items.json", r => Entry(r, "usable", "repair_kit").Remove("id"),
            "items.json: usable #1: field 'id' is required" },
        { "items.json", r => { var o = Entry(r, "usable", "repair_kit"); o.Remove("MaximumStacks"); o["MaximumStack"] = 10; },
            "items.json: item 'repair_kit': field 'MaximumStack' is not known" },
        { "items.json", r => Entry(r, "equippable", "laser_mk1")["EquipmentType"] = "Laser",
            "items.json: item 'laser_mk1': field 'EquipmentType' must be one of Weapon, Thruster, Hull, Systems, Avatar" },
        { "items.json", r => Entry(r, "equippable", "laser_mk1")["damageMaxAffix"] = 2,
            "items.json: item 'laser_mk1': field 'damageMaxAffix' must not be below 'damageMinAffix' (4)" },
        { "items.json", r => { var o = Entry(r, "equippable", "laser_mk1"); o["damageMinAffix"] = 0; o["damageMaxAffix"] = 0; },
            "items.json: item 'laser_mk1': field 'damageMaxAffix' must be at least 1 when 'DamageBonus' is set (it divides the purity ratio)" },
        { "items.json", r => Entry(r, "equippable", "laser_mk1")["rarePercentage"] = 0.95,
            "items.json: item 'laser_mk1': field 'legendaryPercentage' must not be below 'rarePercentage'" },
        { "items.json", r => Entry(r, "equippable", "laser_mk2")["Icon"] = "icon.weapon.laser_mk1",
            "items.json: item 'laser_mk2': field 'Icon' 'icon.weapon.laser_mk1' is already the icon of item 'laser_mk1'" },
        { "items.json", r => Entry(r, "equippable", "laser_mk2")["Icon"] = "Laser Two.png",
            "items.json: item 'laser_mk2': field 'Icon' must be a sprite key such as \"icon.weapon.laser\" (icon or glow, then 1 to 3 dot-separated parts of a-z, 0-9 and '_')" },
        { "items.json", r => Entry(r, "equippable", "laser_mk1")["salvageMaterials"]![0]!["item"] = "unobtainium",
            "items.json: item 'laser_mk1': salvageMaterials #1: field 'item' names no item ('unobtainium')" },
        { "items.json", r => Entry(r, "equippable", "laser_mk1")["salvageMaterials"]![0]!["item"] = "repair_kit",
            "items.json: item 'laser_mk1': salvageMaterials #1: field 'item' 'repair_kit' is not a currency or material item" },
        { "items.json", r => Entry(r, "usable", "repair_kit")["Effects"]![0]!["type"] = "teleport",
            "items.json: item 'repair_kit': Effects #1: field 'type' must be \"heal\" or \"statBuff\"" },
        { "items.json", r => Entry(r, "usable", "agility_booster")["Effects"]![0]!.AsObject().Remove("Duration"),
            "items.json: item 'agility_booster': Effects #1: field 'Duration' is required" },
        { "items.json", r => Entry(r, "currency", "rare_part")["Rarity"] = 3,
            "items.json: item 'rare_part': field 'Rarity' must be at most 2" },
        { "items.json", r => Entry(r, "currency", "rare_part")["Rarity"] = "rare",
            "items.json: item 'rare_part': field 'Rarity' must be a whole number" },
        { "ships.json", r => r["ships"]![0]!["isBought"] = false,
            "ships.json: ship 'viper': field 'isBought' must be true for the first ship (the player starts with it)" },
        { "ships.json", r => r["ships"]![1]!["currencyMaterials"]![0]!["item"] = "laser_mk1",
            "ships.json: ship 'hammerhead': currencyMaterials #1: field 'item' 'laser_mk1' is not a currency item" },
        { "ships.json", r => r["ships"]![1]!["equipmentSlots"] = 7,
            "ships.json: ship 'hammerhead': field 'equipmentSlots' must be at most 5" },
        { "ships.json", r => r["ships"]![2]!["shipType"] = "Frigate",
            "ships.json: ship 'bastion': field 'shipType' must be one of Fighter, Bomber, Carrier" },
        { "ships.json", r => r["ships"] = new JsonArray(),
            "ships.json: field 'ships' must list at least one ship" },
        { "starting-items.json", r => r["inventory"]![0]!["item"] = "ghost",
            "starting-items.json: inventory #1: field 'item' names no item ('ghost')" },
        { "starting-items.json", r => r["currency"]![0]!["item"] = "repair_kit",
            "starting-items.json: currency #1: field 'item' 'repair_kit' is not a currency or material item" },
        { "starting-items.json", r => r["inventory"]![0]!["amount"] = -1,
            "starting-items.json: inventory #1: field 'amount' must be at least 1" },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void BrokenContentIsRejectedNamingFileEntryAndField(string file, Action<JsonObject> breakIt, string expected)
    {
        var e = ContentFixture.Refused(file, breakIt);
        // Faults that follow from the first (an item without an id cannot be named elsewhere) may follow it.
        Assert.Equal(expected, e.Errors[0]);
        // Follow-on errors are allowed, but the same sentence must not be reported twice.
        Assert.Equal(e.Errors.Count, e.Errors.Distinct().Count());
        // The exception's message has to carry the error text too, so that a log showing only the
        // message still names the field.
        Assert.Contains(expected, e.Message);
    }

    /// <summary>
    /// Uses TryLoad, which reports through its result and out parameters where Load throws, and
    /// damages two files at once to show that the first fault does not hide the second.
    /// </summary>
    [Fact]
    public void UnreadableAndMissingFilesAreReportedTogether()
    {
        var files = ContentLoader.ReadEmbeddedFiles();
        files[ContentLoader.ItemsFile] = "{ \"currency\": [ { \"id\": \"credits\", }\n  \"usable\": [] }";
        files.Remove(ContentLoader.StartingItemsFile);

        Assert.False(ContentLoader.TryLoad(files, out var content, out var errors));
        Assert.Null(content);
        Assert.Equal(2, errors.Count);
        // Matches just the beginning, leaving the exact position in the line and the rest of the
        // text open.
        Assert.StartsWith("items.json: not valid JSON (line 2, position", errors[0]);
        Assert.Equal("starting-items.json: the file is missing", errors[1]);
        // Ships name currency items; with the items unreadable that is not reported a second time.
        Assert.DoesNotContain(errors, m => m.StartsWith("ships.json", StringComparison.Ordinal));
    }
}
