/*
 * Checks crafting from the recipe's own rules up to the windows that show the outcome. Tests build
 * containers on a Bench, fill slots with Put, and call HasMaterials, Craft or a button handler;
 * the window remembers the last item made and the popup shows it from there. Blade, Recipe and
 * Window supply the common template, recipe and wired-up UI. Tests that craft with a window step a
 * frame before calling Craft. Containers are often compared as text through Describe, so that a
 * refused craft can be told from one that changed something.
 */
using Voidwing.Game.Crafting;
using Voidwing.Game.Inventory;
using Voidwing.Game.Items;
using Voidwing.Game.Shop;
using Voidwing.Game.Tests.Shop;
using Voidwing.Platform;
using Voidwing.Platform.Scenes;
using Voidwing.Platform.UI;

namespace Voidwing.Game.Tests.Crafting;

public class CraftingTests
{
    private const string Missing = "You don't have the required materials.";
    private const string Full = "Your inventory is full.";

    /// <summary>
    /// The template's DamageBonus of 1 lies outside the rolled range, 2 up to but not including 6,
    /// so a rolled copy cannot be mistaken for it. Callers vary the id when blades must be told
    /// apart.
    /// </summary>
    private static EquippableItem Blade(string id = "blade") => new()
    {
        id = id, ItemName = "Blade", Icon = "blade-" + id, EquipmentType = EquipmentType.Weapon,
        DamageBonus = 1, damageMinAffix = 2, damageMaxAffix = 6,
        purityPercentage = 1, rarePercentage = 0.6f, legendaryPercentage = 0.9f,
    };

    /// <summary>
    /// A null result leaves Results empty, which gives a recipe that costs materials and makes
    /// nothing.
    /// </summary>
    private static CraftingRecipe Recipe(CurrencyItem material, int need, EquippableItem? result, int makes = 1)
    {
        var r = new CraftingRecipe();
        r.Materials.Add(new CurrencyItemAmount(material, need));
        if (result != null) r.Results.Add(new EquippableItemAmount(result, makes));
        return r;
    }

    /// <summary>The window with its popup, on the bench's runtime.</summary>
    private static (CraftingWindow Window, CraftingItemPopup Popup) Window(Bench b, ItemContainer materials, ItemContainer results)
    {
        CraftingWindow? window = null;
        CraftingItemPopup? popup = null;
        // The popup is made before the window it reads from, so its ItemInfo can only be set once
        // the window exists. Doing this inside the same Batch means the links are in place when
        // the batch ends.
        b.Runtime.Lifecycle.Batch(() =>
        {
            var o = b.Runtime.Create("Crafting");
            var panel = o.CreateChild("Popup");
            popup = panel.AddComponent<CraftingItemPopup>(p =>
            {
                p.ItemNameText = panel.CreateChild("Name").AddComponent<Text>();
                p.PurityRadialImage = panel.CreateChild("Radial").AddComponent<Image>();
            });
            window = o.AddComponent<CraftingWindow>(w =>
            {
                w.ItemContainer = materials;
                w.ResultContainer = results;
                w.itemCraftedPanel = panel;
            });
            popup.ItemInfo = window;
        });
        return (window!, popup!);
    }

    public static TheoryData<int[], int, bool, int> MaterialCases => new()
    {
        // held stacks, amount needed, has materials, warnings
        { new[] { 3, 2 }, 5, true, 0 },   // two stacks together cover the price
        { new[] { 4 }, 5, false, 1 },
        { new int[0], 0, true, 0 },       // an amount of 0 is never short
        { new int[0], -3, true, 0 },
    };

    [Theory]
    [MemberData(nameof(MaterialCases))]
    public void MaterialsAreCountedAcrossStacks(int[] stacks, int need, bool expected, int warnings)
    {
        using var b = new Bench();
        var ore = Bench.Common();
        var purse = b.Purse();
        // One slot per stack, so that 3 and 2 have to be added up across slots to reach 5.
        for (int i = 0; i < stacks.Length; i++) Bench.Put(purse, i, ore, stacks[i]);
        var before = Bench.Describe(purse);

        Assert.Equal(expected, Recipe(ore, need, Blade()).HasMaterials(purse));
        Assert.Equal(warnings, b.Warnings(Missing));
        Assert.Equal(before, Bench.Describe(purse));
    }

    [Fact]
    public void TheFirstShortMaterialStopsTheCheck()
    {
        using var b = new Bench();
        var ore = Bench.Common();
        var crystal = Bench.Rare();
        var purse = b.Purse();
        var recipe = new CraftingRecipe();
        // The purse is empty, so each of the three entries is short. A check that went on past the
        // first would log more than one warning.
        recipe.Materials.Add(new CurrencyItemAmount(ore, 1));
        recipe.Materials.Add(new CurrencyItemAmount(crystal, 1));
        recipe.Materials.Add(new CurrencyItemAmount(ore, 1));

        Assert.False(recipe.HasMaterials(purse));
        Assert.Equal(1, b.Warnings(Missing)); // logged once, for the first entry
    }

    [Fact]
    public void ACraftTakesTheMaterialsAndRollsEachResultOnItsOwn()
    {
        using var b = new Bench();
        var ore = Bench.Common();
        var purse = b.Purse();
        var hold = b.Inventory(5);
        // Of the 7 held, 5 are taken: 3 empty slot 0 and 2 come from slot 1, which keeps 2.
        Bench.Put(purse, 0, ore, 3);
        Bench.Put(purse, 1, ore, 4);
        var (window, popup) = Window(b, purse, hold);
        b.Step();
        var template = Blade();
        var recipe = Recipe(ore, 5, template, makes: 3);

        recipe.Craft(purse, hold);

        // The five units come out of the first stacks found.
        Assert.Equal(new[] { "-", "commonx2", "-", "-" }, Bench.Describe(purse));
        var made = hold.ItemSlots.Select(s => s.Item).OfType<EquippableItem>().ToList();
        Assert.Equal(3, made.Count);
        // Three slots holding one shared copy would also count as 3, so distinctness is checked
        // apart; with a shared copy, a change to one item would show on the others.
        Assert.Equal(3, made.Distinct().Count());
        // The upper affix of 6 is exclusive, so 5 is the highest roll.
        Assert.All(made, m => Assert.InRange(m.DamageBonus, 2, 5));
        Assert.All(made, m => Assert.NotSame(template, m));
        Assert.Equal(1, template.DamageBonus); // the shared template is never rolled
        // Results are placed in slot order, and the window keeps the last of them.
        Assert.Same(made[2], window.lastCraftedItem);
        Assert.True(popup.SceneObject.ActiveSelf);
        Assert.Equal("Blade", popup.ItemNameText!.Value);
        // The recipe is not in the window's list and was given no window, so Craft has to find it.
        Assert.Same(window, recipe.craftingWindow);
    }

    /// <summary>
    /// Each refusal row breaks one condition: 4 held of 5 with room for the result, or enough ore
    /// with 1 free slot for 3 results. The third row meets both, and shows that the same setup can
    /// craft.
    /// </summary>
    [Theory]
    [InlineData(4, 2, 1, 5, "missing")]  // 4 held of 5
    [InlineData(9, 1, 3, 5, "full")]     // one free slot for three results
    [InlineData(9, 1, 1, 5, "ok")]
    public void ARefusedCraftChangesNeither(int held, int freeSlots, int makes, int need, string outcome)
    {
        using var b = new Bench();
        var ore = Bench.Common();
        var purse = b.Purse();
        var hold = b.Inventory(3);
        Bench.Put(purse, 0, ore, held);
        for (int i = 0; i < 3 - freeSlots; i++) Bench.Put(hold, i, Blade("old" + i).GetEquippableCopy(), 1);
        var (window, popup) = Window(b, purse, hold);
        b.Step();
        // Purse and hold are joined in one string, so a change to either one shows, such as
        // payment taken before the room check fails.
        string Both() => string.Join(",", Bench.Describe(purse)) + " | " + string.Join(",", Bench.Describe(hold));
        var before = Both();

        Recipe(ore, need, Blade(), makes).Craft(purse, hold);

        Assert.Equal(outcome == "missing" ? 1 : 0, b.Warnings(Missing));
        Assert.Equal(outcome == "full" ? 1 : 0, b.Warnings(Full));
        if (outcome == "ok")
        {
            Assert.NotEqual(before, Both());
            return;
        }
        Assert.Equal(before, Both());
        Assert.Null(window.lastCraftedItem);
        Assert.False(popup.SceneObject.ActiveSelf);
    }

    [Fact]
    public void ResultsThatFitOneAtATimeButNotTogetherAreRefused()
    {
        using var b = new Bench();
        var ore = Bench.Common();
        var purse = b.Purse();
        // With a single slot, either blade would fit on its own. The check for room has to add up
        // all results before anything is paid or placed, or the purse would drop below 9.
        var hold = b.Inventory(1);
        Bench.Put(purse, 0, ore, 9);
        var recipe = Recipe(ore, 1, Blade("a"));
        recipe.Results.Add(new EquippableItemAmount(Blade("b"), 1));

        recipe.Craft(purse, hold);

        Assert.Equal(1, b.Warnings(Full));
        Assert.Equal(new[] { "commonx9", "-", "-", "-" }, Bench.Describe(purse));
        Assert.Null(hold.ItemSlots[0].Item);
    }

    [Fact]
    public void ARecipeWithoutResultsPaysAndReopensThePopupOnThePreviousItem()
    {
        using var b = new Bench();
        var ore = Bench.Common();
        var purse = b.Purse();
        var hold = b.Inventory(3);
        Bench.Put(purse, 0, ore, 5);
        var (window, popup) = Window(b, purse, hold);
        b.Step();
        Recipe(ore, 1, Blade()).Craft(purse, hold);
        var first = window.lastCraftedItem;
        // Hidden by hand, so that an open popup afterwards can only come from the second craft.
        window.itemCraftedPanel!.SetActive(false);

        Recipe(ore, 2, null).Craft(purse, hold);

        // 5 held, less 1 for the blade and 2 for the craft without results.
        Assert.Equal(2, purse.ItemCount("common"));
        Assert.Same(first, window.lastCraftedItem);
        Assert.True(popup.SceneObject.ActiveSelf);
        Assert.Single(hold.ItemSlots, s => s.Item != null);
    }

    [Fact]
    public void TheCraftButtonOpensTheFundsWindowOnlyForMissingMaterials()
    {
        using var b = new Bench();
        var ore = Bench.Common();
        var purse = b.Purse();
        // With no slots at all, a craft that can be paid for is stopped by lack of room. As 1 ore
        // is held, the amount needed alone decides which refusal occurs.
        var hold = b.Inventory(0);
        Bench.Put(purse, 0, ore, 1);
        InsufficientFundsWindow? funds = null;
        CraftingRecipeUI? view = null;
        b.Runtime.Lifecycle.Batch(() =>
        {
            var w = b.Runtime.Create("Funds");
            var shown = w.CreateChild("Window");
            shown.SetActive(false);
            funds = w.AddComponent<InsufficientFundsWindow>(f =>
            {
                f.insufficientFundsWindow = shown;
                f.descriptionText = w.AddComponent<Text>();
                f.insufficientDescriptionText = "short";
            });
            view = b.Runtime.Create("View").AddComponent<CraftingRecipeUI>(v =>
            {
                v.insufficientFundsWindow = funds;
                v.ItemContainer = purse;
                v.ResultContainer = hold;
            });
        });

        view!.CraftingRecipe = Recipe(ore, 1, Blade());
        view.OnCraftButtonClick(); // materials held, hold full: a warning, no window
        Assert.False(funds!.insufficientFundsWindow!.ActiveSelf);
        Assert.Equal(1, b.Warnings(Full));

        // 2 needed with 1 held: this time the materials fail, and the button handler opens the
        // window and fills in its text.
        view.CraftingRecipe = Recipe(ore, 2, Blade());
        view.OnCraftButtonClick();
        Assert.True(funds.insufficientFundsWindow.ActiveSelf);
        Assert.Equal("short", funds.descriptionText!.Value);
        Assert.Equal(1, purse.ItemCount("common"));
    }

    [Fact]
    public void SalvageFromThePopupReturnsTheMaterialsAndClosesIt()
    {
        using var b = new Bench();
        var ore = Bench.Common();
        var scrap = Bench.Rare();
        var purse = b.Purse();
        var hold = b.Inventory(3);
        Bench.Put(purse, 0, ore, 2);
        var (window, popup) = Window(b, purse, hold);
        b.Step();
        var blade = Blade();
        // Set on the template, while salvage works on the crafted copy, so the flag and the
        // material list have to be carried over.
        blade.isSalvageable = true;
        blade.salvageMaterials.Add(new SalvageMaterial(scrap, 2));
        blade.salvageMaterials.Add(new SalvageMaterial(ore, 0)); // yields nothing, still salvaged
        Recipe(ore, 1, blade).Craft(purse, hold);
        var crafted = window.lastCraftedItem!;

        window.SalvageLatestItem();

        Assert.Equal(2, purse.ItemCount("rare"));
        Assert.Equal(1, purse.ItemCount("common"));
        Assert.All(hold.ItemSlots, s => Assert.Null(s.Item));
        Assert.False(popup.SceneObject.ActiveSelf);
        // Salvage closes the popup but does not clear the window's reference to the item.
        Assert.Same(crafted, window.lastCraftedItem);

        // An item that cannot be salvaged keeps the popup open.
        Recipe(ore, 1, Blade("plain")).Craft(purse, hold);
        // This craft spent the last ore and its blade never had isSalvageable set, so the call
        // must change neither the hold nor the popup.
        window.SalvageLatestItem();
        Assert.True(popup.SceneObject.ActiveSelf);
        Assert.Single(hold.ItemSlots, s => s.Item != null);
    }

    /// <summary>
    /// 0.125 and 0.375 are exact in binary, so they give true halves: 12.5 goes down to 12 and 37.5
    /// up to 38. Rounding halves up would show 13, and cutting them off would show 37.
    /// </summary>
    [Theory]
    [InlineData(0.125f, "12%")]
    [InlineData(0.375f, "38%")]
    [InlineData(0.574f, "57%")]
    [InlineData(1f, "100%")]
    [InlineData(0f, "0%")]
    public void PurityShowsWholePerCentsWithHalvesToEven(float purity, string text) =>
        Assert.Equal(text, CraftingItemPopup.PurityText(purity));

    /// <summary>
    /// Attribute arguments must be constants, so a colour travels as a word and is looked up at the
    /// end. Rarity 1 is rare and 2 is legendary; 0 and 3 stand for values that fall back to
    /// standard.
    /// </summary>
    [Theory]
    [InlineData(1f, "rare")]
    [InlineData(2f, "legendary")]
    [InlineData(0f, "standard")]
    [InlineData(3f, "standard")]
    public void ThePopupShowsRolledRowsAndRarityColours(float rarity, string colour)
    {
        using var b = new Bench();
        var purse = b.Purse();
        var hold = b.Inventory(1);
        var (window, popup) = Window(b, purse, hold);
        var standard = new Color(0.5f, 0.5f, 0.5f);
        var rare = new Color(0, 0, 1);
        var legendary = new Color(1, 0.6f, 0);
        Text? damage = null, speed = null;
        b.Runtime.Lifecycle.Batch(() =>
        {
            popup.DamageObject = b.Runtime.Create("DamageRow");
            damage = popup.DamageAmount = popup.DamageObject.AddComponent<Text>();
            popup.SpeedObject = b.Runtime.Create("SpeedRow");
            speed = popup.SpeedAmount = popup.SpeedObject.AddComponent<Text>();
            popup.ItemOutline = b.Runtime.Create("Outline").AddComponent<Image>();
            popup.ItemPurityText = b.Runtime.Create("Purity").AddComponent<Text>();
        });
        popup.standardColor = standard;
        popup.rareColor = rare;
        popup.legendaryColor = legendary;
        var item = Blade().GetEquippableCopy();
        // The copy's bonuses are overwritten so that the rows do not depend on a roll: a negative
        // bonus still shows, with its sign, while 0 hides its row.
        item.DamageBonus = -2;
        item.SpeedBonus = 0;
        item.purityPercentage = 0.5f;
        window.lastCraftedItem = item;
        popup.Rarity = rarity;

        popup.UpdateItem();

        Assert.True(popup.DamageObject!.ActiveSelf);
        Assert.Equal("-2", damage!.Value);
        Assert.False(popup.SpeedObject!.ActiveSelf);
        Assert.Equal("50%", popup.ItemPurityText!.Value);
        Assert.Equal(colour switch { "rare" => rare, "legendary" => legendary, _ => standard }, popup.ItemOutline!.Color);
    }

    [Fact]
    public void TheRadialFillsTowardsThePuritySlowingToAFloor()
    {
        using var b = new Bench();
        var (window, _) = Window(b, b.Purse(), b.Inventory(1));
        TestPurityAmount? radial = null;
        b.Runtime.Lifecycle.Batch(() =>
        {
            var o = b.Runtime.Create("Radial");
            var image = o.AddComponent<Image>(i => i.FillAmount = 0);
            radial = o.AddComponent<TestPurityAmount>(t => { t.cooldown = image; t.ItemInfo = window.SceneObject; });
        });
        var item = Blade().GetEquippableCopy();
        item.purityPercentage = 0.9f;
        window.lastCraftedItem = item;

        b.Step(10);
        Assert.Equal(0, radial!.cooldown!.FillAmount); // not started

        radial.coolingDown = true;
        b.Step(600);
        // It stops at the purity, and stops slowing there too.
        Assert.InRange(radial.cooldown.FillAmount, 0.9f, 0.95f);
        // Above 10.5 the speed has not yet come down to its floor of 10, so the fill stopped
        // because it reached the purity.
        float speedAtStop = radial.radialSpeed;
        Assert.InRange(speedAtStop, 10.5f, 29f);

        item.purityPercentage = 100f; // far beyond any roll: only to see the floor
        // With the goal out of reach the radial runs on, slowing until the floor holds it at 10.
        b.Step(400);
        Assert.Equal(10f, radial.radialSpeed);

        radial.reStartRadial();
        Assert.Equal(0, radial.cooldown.FillAmount);
    }

    [Fact]
    public void RecipeViewsShowTheirMaterialsAndExtraViewsKeepTheirDisplay()
    {
        using var b = new Bench();
        var ore = Bench.Common();
        var crystal = Bench.Rare();
        var views = new List<CraftingRecipeUI>();
        CraftingWindow? window = null;
        b.Runtime.Lifecycle.Batch(() =>
        {
            var o = b.Runtime.Create("Window");
            var parent = o.CreateChild("Views");
            for (int v = 0; v < 2; v++)
            {
                var viewObject = parent.CreateChild("View" + v);
                var slots = new List<BaseItemSlot>();
                for (int r = 0; r < 3; r++)
                {
                    // The slot sits two levels below its row, because the view hides an unused
                    // slot through its grandparent.
                    var row = viewObject.CreateChild("Row" + r);
                    slots.Add(row.CreateChild("Cell").CreateChild("Slot").AddComponent<BaseItemSlot>());
                }
                views.Add(viewObject.AddComponent<CraftingRecipeUI>(x => x.itemSlots = slots.ToArray()));
            }
            var recipe = new CraftingRecipe();
            recipe.Materials.Add(new CurrencyItemAmount(ore, 4));
            recipe.Materials.Add(new CurrencyItemAmount(crystal, 1));
            window = o.AddComponent<CraftingWindow>(w => { w.recipeUIParent = parent.Transform; w.CraftingRecipes.Add(recipe); });
        });
        // There are two views for one recipe. The second view's slot is filled before the first
        // step, so the 7 would be lost if start-up cleared a view that has no recipe.
        var old = views[1].itemSlots[0];
        old.Item = crystal;
        old.Amount = 7;

        b.Step();

        var shown = views[0].itemSlots;
        Assert.Equal(("common", 4), (shown[0].Item!.id, shown[0].Amount));
        Assert.Equal(("rare", 1), (shown[1].Item!.id, shown[1].Amount));
        // Two materials for three slots, so Row2 is switched off as a whole.
        Assert.False(shown[2].Transform.Parent!.Parent!.SceneObject.ActiveSelf);
        Assert.Null(views[1].CraftingRecipe);
        Assert.Equal(7, old.Amount);
    }

    [Fact]
    public void SelectingARecipeShowsTheRangesOfItsBonusesOnly()
    {
        using var b = new Bench();
        CraftingRecipeButton? button = null;
        CraftingWindow? window = null;
        var panels = new List<SceneObject>();
        b.Runtime.Lifecycle.Batch(() =>
        {
            var o = b.Runtime.Create("Window");
            var titles = o.CreateChild("Titles");
            var values = o.CreateChild("Values");
            for (int i = 0; i < 4; i++)
            {
                titles.CreateChild("T" + i);
                values.CreateChild("V" + i).AddComponent<Text>();
            }
            for (int i = 0; i < 2; i++) panels.Add(o.CreateChild("Panel" + i));
            // SpeedBonus is the one bonus set, so a single stat should show. Its place is index 2
            // among the titles and values, and the affixes are printed as they are set.
            var boots = new EquippableItem { id = "boots", ItemName = "Boots", EquipmentType = EquipmentType.Thruster, SpeedBonus = 1, speedMinAffix = 2, speedMaxAffix = 5 };
            var recipe = new CraftingRecipe();
            recipe.Results.Add(new EquippableItemAmount(boots, 1));
            window = o.AddComponent<CraftingWindow>(w =>
            {
                w.statTitleParent = titles;
                w.statValueParent = values;
                w.craftingRecipePanels = panels;
                // The blade takes index 0, so a choice of recipe 1 cannot pass by falling back to
                // the first.
                w.CraftingRecipes.Add(new CraftingRecipe { Results = { new EquippableItemAmount(Blade(), 1) } });
                w.CraftingRecipes.Add(recipe);
                w.itemTitle = o.AddComponent<Text>();
            });
            button = b.Runtime.Create("Button").AddComponent<CraftingRecipeButton>(x => x.recipeIndex = 1);
        });

        // No step has run, so the window's lists of titles and values have to be filled by the end
        // of the batch or within this call.
        button!.SetCraftingRecipe(1);

        Assert.Equal([false, true], panels.Select(p => p.ActiveSelf));
        Assert.Equal([false, false, true, false], window!.statTitles.Select(t => t.ActiveSelf));
        Assert.Equal([false, false, true, false], window.statValues.Select(t => t.ActiveSelf));
        Assert.Equal("[ 2 ~ 5 ]", window.statValues[2].GetComponent<Text>()!.Value);
        Assert.Equal("Boots", window.itemTitle!.Value);
        Assert.Equal(1, window.activeCraftingRecipeUI);
    }
}
