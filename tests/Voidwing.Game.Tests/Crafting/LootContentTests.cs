/*
 * Checks on the embedded game content that each equippable has at least one source and can be
 * salvaged, and that handing over an equipment reward rolls its bonuses afresh.
 */
using Voidwing.Game.Content;
using Voidwing.Game.Items;
using Voidwing.Game.Progression;

namespace Voidwing.Game.Tests.Crafting;

public class LootContentTests
{
    [Fact]
    public void Every_equippable_item_can_be_had_and_salvaged()
    {
        var content = ContentLoader.LoadEmbedded();
        var sources = new HashSet<string>(StringComparer.Ordinal);
        foreach (var i in content.StartingInventory) sources.Add(i.id);
        // Results and rewards need not carry an item, so null ones are skipped before the id is
        // read.
        foreach (var r in content.Recipes) foreach (var x in r.Results) if (x.Item != null) sources.Add(x.Item.id);
        foreach (var m in content.Missions) foreach (var x in m.rewards) if (x.Reward != null) sources.Add(x.Reward.id);
        foreach (var o in content.ShopItems) foreach (var x in o.Reward) sources.Add(x.Item.id);

        Assert.All(content.Equippables, e => Assert.Contains(e.id, sources));
        Assert.All(content.Equippables, e =>
        {
            Assert.True(e.isSalvageable, e.id);
            Assert.NotEmpty(e.salvageMaterials);
        });
    }

    [Fact]
    public void An_equipment_reward_is_rolled_when_it_is_handed_over()
    {
        using var t = new TestRuntime(seed: 5);
        var railgun = GameAssets.For(t.Runtime).Equippables.First(e => e.id == "railgun");
        // Twelve hand-overs of one railgun shrink to their distinct bonus tuples; two different
        // ones are enough, so repeated rolls do not fail the test.
        var rolls = Enumerable.Range(0, 12).Select(_ => (EquippableItem)KeptRewards.Unit(t.Runtime, railgun))
            .Select(e => (e.DamageBonus, e.AccuracyBonus, e.SpeedBonus, e.ShieldBonus)).Distinct().Count();
        Assert.True(rolls > 1);
    }
}
