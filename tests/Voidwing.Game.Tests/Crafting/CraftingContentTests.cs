/*
 * Checks the economy content that comes with the game: recipes, shop offers and skins. One test
 * loads the embedded content and holds it to what the tabs need, a table of deliberate edits
 * checks that a broken file is refused with an exact message, and the last test runs a craft and a
 * salvage through a Hub. Entry finds the JSON object that an edit changes, so the edits depend on
 * ids that exist in the content.
 */
using System.Text.Json.Nodes;
using Voidwing.Game.Content;
using Voidwing.Game.Crafting;
using Voidwing.Game.Items;
using Voidwing.Game.Scenes;
using Voidwing.Game.Shop;
using Voidwing.Game.Tests.Shop;

namespace Voidwing.Game.Tests.Crafting;

public class EconomyContentTests
{
    [Fact]
    public void ShippedRecipesOffersAndSkinsCoverWhatTheTabsShow()
    {
        var content = ContentLoader.LoadEmbedded();

        Assert.True(content.Recipes.Count >= 6);
        Assert.True(content.Recipes.Select(r => r.DisplayItem!.EquipmentType).Distinct().Count() >= 4);
        Assert.All(content.Recipes, r => Assert.NotEmpty(r.Materials));
        // Every material and reward fits the purse the player starts with.
        var startKinds = content.StartingCurrency.Select(i => i.id).ToHashSet();
        Assert.All(content.Recipes.SelectMany(r => r.Materials), m => Assert.Contains(m.Item.id, startKinds));

        // The in-game offers are pinned by example: one paid in credits that gives an item, and
        // one that gives currency. The IAP names are compared as a sequence, so their order in the
        // content counts too.
        Assert.Contains(content.ShopItems, o => o.purchaseType == ShopItem.PurchaseType.Ingame && o.Price.All(p => p.Item.id == "credits") && o.Reward.Any(r => !r.Item.IsCurrency));
        Assert.Contains(content.ShopItems, o => o.purchaseType == ShopItem.PurchaseType.Ingame && o.Reward.Any(r => r.Item.IsCurrency));
        Assert.Equal(["IAP Pack 1", "IAP Pack 2", "IAP Pack 3"], content.ShopItems.Where(o => o.purchaseType == ShopItem.PurchaseType.IAP).Select(o => o.shopItemName));

        foreach (var ship in content.Ships)
        {
            var skins = content.Skins.Where(s => s.Fits(ship.id)).ToList();
            // Two skins leave something to choose besides one owned from the start. The ship id is
            // the failure message, since the loop would otherwise hide which ship failed.
            Assert.True(skins.Count >= 2, ship.id);
            Assert.Contains(skins, s => s.isBought);
            Assert.All(skins, s => Assert.Equal(s.color, s.skinMaterial!.Color));
        }
    }

    /// <summary>
    /// Returns the live node, so that writing to it changes root itself. First throws when the id
    /// is absent, so renaming a content entry breaks the edits that name it.
    /// </summary>
    private static JsonObject Entry(JsonObject root, string list, string id) =>
        root[list]!.AsArray().Select(n => n!.AsObject()).First(o => (string?)o["id"] == id);

    /// <summary>
    /// Each row holds a file, an edit and the full message expected. Edits index lists from 0 but
    /// messages count from 1: Amount = 0 on Materials[1] is reported as Materials #2. The duplicate
    /// case renames fusion_drive to railgun, so its message names the id the two now share.
    /// </summary>
    public static TheoryData<string, Action<JsonObject>, string> BrokenFiles => new()
    {
        { "recipes.json", r => Entry(r, "recipes", "railgun")["Materials"]![0]!["item"] = "railgun",
            "recipes.json: recipe 'railgun': Materials #1: field 'item' 'railgun' is not a currency or material item" },
        { "recipes.json", r => Entry(r, "recipes", "railgun")["Results"]![0]!["item"] = "credits",
            "recipes.json: recipe 'railgun': Results #1: field 'item' 'credits' is not an equippable item" },
        { "recipes.json", r => Entry(r, "recipes", "railgun")["Results"] = new JsonArray(),
            "recipes.json: recipe 'railgun': field 'Results' must list at least one equippable item" },
        { "recipes.json", r => Entry(r, "recipes", "railgun")["Materials"]![1]!["Amount"] = 0,
            "recipes.json: recipe 'railgun': Materials #2: field 'Amount' must be at least 1" },
        { "recipes.json", r => Entry(r, "recipes", "fusion_drive")["id"] = "railgun",
            "recipes.json: recipe 'railgun': field 'id' is already used by another recipe" },
        { "shop.json", r => Entry(r, "offers", "parts_crate")["purchaseType"] = "Free",
            "shop.json: offer 'parts_crate': field 'purchaseType' must be one of Video, Ingame, IAP" },
        { "shop.json", r => Entry(r, "offers", "parts_crate").Remove("Price"),
            "shop.json: offer 'parts_crate': field 'Price' is required for an Ingame offer" },
        { "shop.json", r => Entry(r, "offers", "parts_crate")["Reward"]![0]!["item"] = "ghost",
            "shop.json: offer 'parts_crate': Reward #1: field 'item' names no item ('ghost')" },
        { "skins.json", r => Entry(r, "skins", "viper_crimson")["ship"] = "x_wing",
            "skins.json: skin 'viper_crimson': field 'ship' names no ship ('x_wing')" },
        { "skins.json", r => Entry(r, "skins", "viper_crimson")["color"] = "red",
            "skins.json: skin 'viper_crimson': field 'color' must be a colour such as \"#FF8800\" (#RRGGBB or #RRGGBBAA)" },
        { "skins.json", r => Entry(r, "skins", "viper_crimson").Remove("currencyMaterials"),
            "skins.json: skin 'viper_crimson': field 'currencyMaterials' must give a price for a skin that is not owned" },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void BrokenEconomyContentNamesFileEntryAndField(string file, Action<JsonObject> breakIt, string expected)
    {
        // Only the first error is compared, so an edit may cause further ones without failing its
        // row.
        Assert.Equal(expected, Content.ContentFixture.Refused(file, breakIt).Errors[0]);
    }

    [Fact]
    public void TheHubsCraftingTabCraftsFromTheStartingPurseIntoTheCargoHold()
    {
        using var hub = new Hub();
        hub.Tabs.SelectTab(HubScene.CraftingTab);
        hub.Settle();
        var window = hub.Find<CraftingWindow>();
        // Recipes and their views share an index, so k found in one list picks the view in the
        // other.
        int k = window.CraftingRecipes.FindIndex(r => r.id == "fusion_drive");
        var view = window.craftingRecipeUIs[k]!;
        // Counts are taken before the click and compared as differences, so the test does not fix
        // the size of the starting purse or cargo.
        int commonBefore = hub.Purse.ItemCount("common_part");
        int cargoBefore = hub.Character.Inventory!.ItemSlots.Count(s => s.Item != null);

        Assert.Equal(window.CraftingRecipes.Count, window.craftingRecipeUIs.Count);
        view.OnCraftButtonClick();
        hub.Settle(2);

        Assert.Equal(commonBefore - 4, hub.Purse.ItemCount("common_part"));
        Assert.Equal(cargoBefore + 1, hub.Character.Inventory.ItemSlots.Count(s => s.Item != null));
        var made = window.lastCraftedItem!;
        Assert.Equal("fusion_drive", made.id);
        var popup = hub.Runtime.Scenes.FindFirst<CraftingItemPopup>()!;
        Assert.Equal(made.ItemName, popup.ItemNameText!.Value);
        // Purity can differ between crafts, so the expected text is computed from the item made.
        Assert.Equal(CraftingItemPopup.PurityText(made.purityPercentage), popup.ItemPurityText!.Value);

        window.SalvageLatestItem();
        Assert.Equal(cargoBefore, hub.Character.Inventory.ItemSlots.Count(s => s.Item != null));
        Assert.False(popup.SceneObject.ActiveSelf);
    }
}
