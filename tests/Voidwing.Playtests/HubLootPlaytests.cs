/*
 * Checks that the seed decides what crafting rolls: launches without one must differ, launches
 * sharing one must agree. The test visits the hub once to create a save, then each crafting run
 * works on its own copy of that folder, so no run starts from what another one crafted. A run
 * returns its three items as text, and the tests compare those arrays whole and in order.
 */
using Voidwing.Game.Content;
using Voidwing.Game.Crafting;
using Voidwing.Game.Inventory;
using Voidwing.Game.Items;
using Voidwing.Game.Scenes;

namespace Voidwing.Playtests;

/// <summary>Loot in the real hub: rolls, rewards and the hold, the way a player meets them.</summary>
[Collection("Game")]
public class HubLootPlaytests
{
    /// <summary>
    /// Two items give the same text only when the id, all eight bonuses and the purity print alike,
    /// so a difference in any one of them shows up in the comparison.
    /// </summary>
    private static string Roll(EquippableItem e) =>
        $"{e.id} d{e.DamageBonus} a{e.AccuracyBonus} s{e.SpeedBonus} h{e.ShieldBonus} " +
        $"%{e.DamagePercentBonus}/{e.AccuracyPercentBonus}/{e.SpeedPercentBonus}/{e.ShieldPercentBonus} p{e.purityPercentage}";

    /// <summary>Opens a copy of <paramref name="save"/> on the crafting tab and crafts the first recipe a few times.</summary>
    private static string[] CraftFromCopy(string save, ulong? seed)
    {
        var copy = Path.Combine(Path.GetTempPath(), "voidwing-play-" + Guid.NewGuid().ToString("N"));
        CopyFolder(save, copy);
        try
        {
            // Declared inside the try, so the game is disposed before the finally block deletes
            // the folder it runs on.
            using var game = new GameHarness(copy, seed, hubTab: "crafting");
            game.Load(HubScene.Name);
            game.Settle();
            var character = game.Runtime.Scenes.FindFirst<Character>()!;
            var window = (CraftingWindow)character.craftingWindow!;
            var recipe = window.CraftingRecipes[0];
            var content = GameAssets.For(game.Runtime);
            var made = new List<string>();
            for (int n = 0; n < 3; n++)
            {
                // Each round brings its own materials, one copy per unit: an amount of 2 means two
                // adds per round and six over the three rounds.
                foreach (var m in recipe.Materials)
                    for (int k = 0; k < m.Amount; k++)
                        Assert.True(character.CurrencyInventory!.AddItem(m.Item!.GetCopy()));
                // The craft button of the recipe the tab opened on, pressed like a player does.
                var view = window.craftingRecipeUIs[0];
                Assert.True(view!.SceneObject.ActiveInHierarchy);
                var craft = view.SceneObject.Transform.Find("Craft")!.SceneObject;
                if (n == 0) game.ClickAt(GameHarness.CentreOf(craft.GetComponent<Voidwing.Platform.UI.Button>()!));
                else view.OnCraftButtonClick(); // the crafted-item popup covers the button now
                var last = window.lastCraftedItem;
                Assert.NotNull(last);
                made.Add(Roll(last!));
            }
            return made.ToArray();
        }
        finally
        {
            // A folder that cannot be deleted must not replace the test's own result, so an
            // IOException is dropped here.
            try { Directory.Delete(copy, recursive: true); } catch (IOException) { }
        }
    }

    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            // The relative path keeps subfolders: a/b.txt under the source lands at a/b.txt under
            // the target. File.Copy throws on an existing file, so the target has to be a new
            // folder.
            var target = Path.Combine(to, Path.GetRelativePath(from, f));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(f, target);
        }
    }

    [Fact]
    public void Launches_without_a_seed_roll_fresh_items_and_the_same_seed_rolls_the_same()
    {
        var save = Path.Combine(Path.GetTempPath(), "voidwing-play-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The block closes this game before the first copy of its folder is taken.
            using (var first = new GameHarness(save, seed: 3, hubTab: "crafting"))
            {
                first.Load(HubScene.Name);
                first.Settle();
            }
            var freshA = CraftFromCopy(save, seed: null);
            var freshB = CraftFromCopy(save, seed: null);
            Assert.NotEqual(freshA, freshB);
            var seededA = CraftFromCopy(save, seed: 42);
            var seededB = CraftFromCopy(save, seed: 42);
            Assert.Equal(seededA, seededB);
        }
        finally
        {
            try { Directory.Delete(save, recursive: true); } catch (IOException) { }
        }
    }
}
