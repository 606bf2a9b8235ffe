/*
 * Covers what a player sees and does around equipped items: the equipment panels and their drag
 * highlight, the stat list and its tooltip, the item tooltip, and salvage. The fixtures build
 * small object trees by hand, creating child widgets and their parent component in one lifecycle
 * batch, then call the component and read the widgets back. Salvage joins the pieces: the tooltip
 * remembers the item it shows and trades it for materials between two containers. A runtime
 * belongs to the test that made it, which must dispose it.
 */
using Voidwing.Game.Inventory;
using Voidwing.Game.Items;
using Voidwing.Platform;
using Voidwing.Platform.Diagnostics;
using Voidwing.Platform.Scenes;
using Voidwing.Platform.UI;
using Voidwing.Vehicles.Loadout;

namespace Voidwing.Game.Tests.Inventory;

/// <summary>
/// xUnit does not run the classes of one collection in parallel. ShipTabPointerTests is in the same
/// collection and resets the static GameStateManager instance, so the two must not overlap.
/// </summary>
[Collection("GameStateManager")]
public class EquipmentPanelTests
{
    [Fact]
    public void A_second_weapon_takes_the_slot_and_hands_back_the_first()
    {
        using var l = new Loadout();
        var first = Items.Gear(EquipmentType.Weapon);
        var second = Items.Gear(EquipmentType.Weapon);

        Assert.True(l.Panel.AddItem(first, out var none));
        Assert.Null(none);
        // AddItem succeeds on a full slot too and hands the old part out through the second
        // argument. The caller has to put it somewhere, since the panel no longer holds it.
        Assert.True(l.Panel.AddItem(second, out var previous));

        Assert.Same(first, previous);
        Assert.Same(second, l.SlotOf(EquipmentType.Weapon).Item);
        Assert.Equal(1, l.SlotOf(EquipmentType.Weapon).Amount);
        // The first weapon has already left the panel, so there is nothing to remove and the
        // answer is false.
        Assert.False(l.Panel.RemoveItem(first));
    }

    [Fact]
    public void A_type_without_a_slot_is_refused()
    {
        using var l = new Loadout();

        // This loadout's panel has no avatar slot. The refusal shows in the return value, and the
        // out argument is null, so a caller must not take null alone as a sign of success.
        Assert.False(l.Panel.AddItem(Items.Gear(EquipmentType.Avatar), out var previous));
        Assert.Null(previous);
    }

    [Fact]
    public void While_a_thruster_is_dragged_only_the_thruster_slot_lights_up()
    {
        using var l = new Loadout();
        // Keyed by type, which works as long as the panel has one slot per type; ToDictionary
        // throws on a second one.
        var frames = l.Panel.EquipmentSlots.ToDictionary(s => s.EquipmentType, s => s.SceneObject.GetComponent<Image>()!);
        var tinted = new Color(0.2f, 0.2f, 0.2f);
        // A colour other than white, set before the drag, shows that ending the drag leaves a
        // frame its own colour instead of painting every frame white.
        frames[EquipmentType.Hull].Color = tinted;
        var source = l.Put(0, Items.Gear(EquipmentType.Thruster));

        l.Character.BeginDrag(source);
        // The highlight is applied while the runtime steps, not inside BeginDrag, so time must
        // pass before the colours are read. The same holds after EndDrag.
        l.Runtime.Step(0.05f);
        Assert.Equal(Color.Green, frames[EquipmentType.Thruster].Color);
        Assert.Equal(Color.White, frames[EquipmentType.Weapon].Color);

        l.Character.EndDrag(source);
        l.Runtime.Step(0.05f);
        Assert.Equal(Color.White, frames[EquipmentType.Thruster].Color);
        Assert.Equal(tinted, frames[EquipmentType.Hull].Color);
    }

    [Fact]
    public void A_dragged_material_highlights_nothing()
    {
        using var l = new Loadout();
        // A material is not equippable and so matches no slot's type; the frames must keep their
        // white even with a drag under way.
        var source = l.Put(0, Items.Ore(), 2);

        l.Character.BeginDrag(source);
        l.Runtime.Step(0.05f);

        Assert.All(l.Panel.EquipmentSlots, s => Assert.Equal(Color.White, s.SceneObject.GetComponent<Image>()!.Color));
    }

    [Fact]
    public void Opening_the_equipment_screen_shows_the_selected_ship_and_rebuilds_its_stats()
    {
        using var l = new Loadout(shipDamage: [1, 2, 5], selectedShip: 2);
        // The two weapons differ widely, 4 against 100, so a sum taken from the wrong panel cannot
        // pass by accident.
        var panel2Weapon = Items.Gear(EquipmentType.Weapon, damage: 4);
        var panel0Weapon = Items.Gear(EquipmentType.Weapon, damage: 100);
        l.Panels[2].AddItem(panel2Weapon, out _);
        l.Panels[0].AddItem(panel0Weapon, out _);
        // Left over from no item or ship at all. A rebuild that merely added to the present
        // modifiers would keep this 50 and give 69 instead of 19.
        l.Character.Damage.AddModifier(new StatModifier(50, StatModType.Flat, "stale"));
        var screen = l.Runtime.Create("Equipment Screen");
        // Switched off before the linker is added, so that its activation comes with
        // SetActive(true) below, when its fields are filled and both panels hold their weapons.
        screen.SetActive(false);
        screen.AddComponent<EquipmentLinker>(e =>
        {
            e.gameManager = l.Character;
            e.playerItemManager = l.Store;
            e.equipmentPanels = l.Panels.ToArray();
        });

        screen.SetActive(true);

        Assert.Equal([false, false, true], l.Panels.Select(p => p.SceneObject.ActiveSelf));
        Assert.Same(l.Panels[2], l.Character.EquipmentPanel);
        // Base 10, plus 5 from ship 2 (the third entry of shipDamage), plus 4 from the weapon in
        // its panel.
        Assert.Equal(10 + 5 + 4, l.Character.Damage.Value);
        Assert.Contains("LoadEquipment", l.Saves.Calls);
    }
}

public class StatPanelTests
{
    /// <summary>
    /// Returns the runtime along with the stat and the tooltip because the caller must dispose it;
    /// the tests do so with a using on the third value.
    /// </summary>
    private static (ModifiableStat stat, StatTooltip tooltip, TestRuntime t) Fixture(float baseValue)
    {
        var t = new TestRuntime();
        var tooltip = t.Runtime.Create("Tooltip").AddComponent<StatTooltip>();
        return (new ModifiableStat(baseValue), tooltip, t);
    }

    [Theory]
    [InlineData(StatModType.Flat, 0f, "Damage 10")]
    [InlineData(StatModType.Flat, 5f, "Damage 15 (10+5)")]
    [InlineData(StatModType.PercentMult, -0.5f, "Damage 5 (10-5)")]
    [InlineData(StatModType.PercentAdd, 0.333f, "Damage 13.33 (10+3.33)")]
    public void The_top_line_shows_the_base_and_the_difference(StatModType type, float value, string expected)
    {
        var (stat, tooltip, t) = Fixture(10);
        using var _ = t;
        // A value of 0 means no modifier at all, and the line then drops its brackets. Otherwise
        // they hold the base and the signed change: -0.5 as PercentMult turns 10 into 5, shown as
        // (10-5).
        if (value != 0) stat.AddModifier(new StatModifier(value, type, null));

        Assert.Equal(expected, tooltip.GetStatTopText(stat, "Damage"));
    }

    [Fact]
    public void Modifier_lines_name_their_item_and_a_ship_source_is_reported()
    {
        var (stat, tooltip, t) = Fixture(10);
        using var _ = t;
        stat.AddModifier(new StatModifier(-2, StatModType.Flat, new Item { ItemName = "Plate" }));
        // The source is a string, not an Item, so the line is a bare +4 with no name after it and
        // an error is logged; the lines after it are still written.
        stat.AddModifier(new StatModifier(4, StatModType.Flat, "a ship"));
        stat.AddModifier(new StatModifier(0.25f, StatModType.PercentMult, new Item { ItemName = "Booster" }));
        // Slightly above 0.15, to show that the float's tail does not reach the text: it reads
        // +15%.
        stat.AddModifier(new StatModifier(0.15000001f, StatModType.PercentMult, new Item { ItemName = "Tuner" }));

        Assert.Equal("-2 Plate\n+4\n+25% Booster\n+15% Tuner", tooltip.GetStatModifiersText(stat));
        Assert.True(t.Runtime.Log.Contains(LogLevel.Error, StatTooltip.NotAnItemMessage));
        // A stat without modifiers gives an empty text, not a blank line or null.
        Assert.Equal("", tooltip.GetStatModifiersText(new ModifiableStat(3)));
    }

    [Fact]
    public void Too_few_displays_are_reported_and_left_alone()
    {
        using var t = new TestRuntime();
        var o = t.Runtime.Create("Stats");
        // The display is created as a child and not handed to the panel, which has to find it by
        // itself. The last check relies on that when it reads statDisplays[0].
        var panel = t.Runtime.Lifecycle.Batch(() =>
        {
            o.CreateChild("One").AddComponent<StatDisplay>();
            return o.AddComponent<StatPanel>();
        });

        panel.SetStats([new ModifiableStat(1), new ModifiableStat(2)]);

        Assert.True(t.Runtime.Log.Contains(LogLevel.Error, StatPanel.NotEnoughDisplaysMessage));
        // Two stats for one display: the panel refuses the whole list, so even the first display,
        // which could have taken a stat, stays unset.
        Assert.Null(panel.statDisplays[0].Stat);
    }

    [Fact]
    public void Spare_displays_hide_and_values_follow_the_stats()
    {
        using var t = new TestRuntime();
        var o = t.Runtime.Create("Stats");
        var values = new List<Text>();
        var panel = t.Runtime.Lifecycle.Batch(() =>
        {
            // Three displays for two stats and two names, so the third is the spare one that must
            // be hidden.
            for (int i = 0; i < 3; i++)
            {
                var d = o.CreateChild("Stat" + i);
                var name = d.CreateChild("Name").AddComponent<Text>();
                var value = d.CreateChild("Value").AddComponent<Text>();
                values.Add(value);
                d.AddComponent<StatDisplay>(x => { x.nameText = name; x.valueText = value; });
            }
            return o.AddComponent<StatPanel>(p => p.statNames = ["DAMAGE", "Speed"]);
        });
        var damage = new ModifiableStat(10);

        panel.SetStats([damage, new ModifiableStat(2.5f)]);
        panel.UpdateStatNames();
        // Added after SetStats, so the display shows 15 only if UpdateStatValues reads the stat
        // again instead of a number noted earlier.
        damage.AddModifier(new StatModifier(5, StatModType.Flat, null));
        panel.UpdateStatValues();

        Assert.Equal("15", values[0].Value);
        Assert.Equal("2.5", values[1].Value);
        Assert.False(panel.statDisplays[2].SceneObject.ActiveSelf);
        Assert.Equal("DAMAGE", panel.statDisplays[0].nameText!.Value);
    }
}

public class ItemTooltipTests
{
    private sealed class TooltipFixture : IDisposable
    {
        private readonly TestRuntime _t = new();

        /// <summary>
        /// Builds a tooltip with four tile and value pairs, matched by index: damage, accuracy,
        /// speed, shield. The number of reward slots can be set, so a test can have more slots than
        /// materials. The widgets are made first, because the component's initializer at the end
        /// takes references to them.
        /// </summary>
        public TooltipFixture(int rewardSlots = 5)
        {
            var o = Runtime.Create("Tooltip");
            Tooltip = Runtime.Lifecycle.Batch(() =>
            {
                var rewards = new List<ItemSlot>();
                for (int i = 0; i < rewardSlots; i++) rewards.Add(SlotBuilder.Slot<ItemSlot>(o, "Reward" + i));
                for (int i = 0; i < 4; i++)
                {
                    var tile = o.CreateChild("Tile" + i);
                    tile.AddComponent<Image>();
                    Tiles.Add(tile);
                    var value = o.CreateChild("Value" + i);
                    value.AddComponent<Text>();
                    Values.Add(value);
                }
                var purityText = o.CreateChild("Purity").AddComponent<Text>();
                var gauge = o.CreateChild("Gauge").AddComponent<Image>(i => i.Type = ImageType.Filled);
                var salvage = o.CreateChild("Salvage");
                var gaugeRoot = o.CreateChild("GaugeRoot");
                var yield = o.CreateChild("Yield");
                var description = o.CreateChild("Description").AddComponent<Text>();
                return o.AddComponent<ItemTooltip>(x =>
                {
                    x.ItemPurityGauge = gaugeRoot;
                    x.ItemSalvageYield = yield;
                    x.ItemDescriptionText = description;
                    x.isItemtooltip = true;
                    x.rewardSlots = rewards.ToArray();
                    x.statistics_Tile = Tiles;
                    x.statistics_Value = Values;
                    x.ItemPurityText = purityText;
                    x.ItemPurity = gauge;
                    x.ItemSalvageButton = salvage;
                    x.legendaryColor = SlotBuilder.Legendary;
                });
            });
        }

        public Runtime Runtime => _t.Runtime;
        public ItemTooltip Tooltip { get; }
        public List<SceneObject> Tiles { get; } = new();
        public List<SceneObject> Values { get; } = new();

        public void Dispose() => _t.Dispose();
    }

    [Fact]
    public void Only_nonzero_bonus_rows_are_shown_with_their_values()
    {
        using var f = new TooltipFixture();
        var item = Items.Gear(EquipmentType.Systems, damage: 0, accuracy: 7, speed: 0, shield: 3, rarity: 2);
        // Hidden as soon as it is built, before the first item is shown.
        Assert.False(f.Tooltip.SceneObject.ActiveSelf);

        f.Tooltip.ShowTooltip(item);

        Assert.True(f.Tooltip.SceneObject.ActiveSelf);
        // Index 1 is accuracy (7) and index 3 is shield (3). The rows for the two zero bonuses are
        // switched off, tile and value alike.
        Assert.Equal([false, true, false, true], f.Tiles.Select(x => x.ActiveSelf));
        Assert.Equal([false, true, false, true], f.Values.Select(x => x.ActiveSelf));
        Assert.Equal("7", f.Values[1].GetComponent<Text>()!.Value);
        Assert.Equal("3", f.Values[3].GetComponent<Text>()!.Value);
        // Rarity 2 takes the legendary colour, and the tile shows it at half strength.
        Assert.Equal(SlotBuilder.Legendary * 0.5f, f.Tiles[1].GetComponent<Image>()!.Color);
        Assert.False(f.Tooltip.ItemSalvageButton!.ActiveSelf);
    }

    [Fact]
    public void A_consumable_after_an_equippable_shows_no_bonus_rows_purity_or_salvage()
    {
        using var f = new TooltipFixture();
        var gear = Items.Gear(EquipmentType.Weapon, damage: 5, accuracy: 2);
        gear.isSalvageable = true;
        gear.purityPercentage = 0.7f;
        gear.salvageMaterials = [new SalvageMaterial(new CurrencyItem { id = "alloy_scrap" }, 2)];
        // Shown first to switch on the rows, the purity and the salvage parts. The tooltip is
        // reused from item to item, so whatever ShowTooltip does not reset for the kit would
        // remain visible.
        f.Tooltip.ShowTooltip(gear);
        Assert.True(f.Tooltip.ItemSalvageButton!.ActiveSelf);
        Assert.True(f.Tooltip.ItemSalvageYield!.ActiveSelf);
        Assert.Equal("", f.Tooltip.ItemDescriptionText!.Value);

        var kit = new UsableItem { id = "repair_kit", ItemName = "Repair Kit", IsConsumable = true };
        kit.Effects.Add(new HealItemEffect { HealAmount = 25 });
        f.Tooltip.ShowTooltip(kit);

        Assert.All(f.Tiles, x => Assert.False(x.ActiveSelf));
        Assert.All(f.Values, x => Assert.False(x.ActiveSelf));
        Assert.False(f.Tooltip.ItemPurity!.SceneObject.ActiveSelf);
        Assert.False(f.Tooltip.ItemPurityGauge!.ActiveSelf); // no empty gauge track either
        Assert.Equal("", f.Tooltip.ItemPurityText!.Value);
        Assert.False(f.Tooltip.ItemSalvageButton.ActiveSelf);
        // The weapon's yield must not stay under the kit, and the kit says what it does.
        Assert.False(f.Tooltip.ItemSalvageYield.ActiveSelf);
        // The text is made from the kit's effect, with its HealAmount of 25; the weapon above left
        // the description empty.
        Assert.Equal("Heals for 25 health.", f.Tooltip.ItemDescriptionText.Value);
    }

    [Theory]
    [InlineData(0.845f, "84%")]
    [InlineData(0.855f, "86%")]
    [InlineData(0.125f, "12%")]
    [InlineData(0.375f, "38%")]
    [InlineData(1f, "100%")]
    public void Purity_rounds_halves_to_even_alike_in_the_details_and_the_crafted_popup(float purity, string expected)
    {
        // Halves go to the even neighbour: 12.5 gives 12 and 37.5 gives 38, where rounding halves
        // up would give 13. Two separate methods produce this text, so a change to one has to be
        // made in the other.
        Assert.Equal(expected, ItemTooltip.PurityText(purity));
        Assert.Equal(expected, Voidwing.Game.Crafting.CraftingItemPopup.PurityText(purity));
    }

    [Fact]
    public void The_purity_gauge_fills_towards_the_purity_in_a_third_of_a_second_for_a_full_one()
    {
        using var f = new TooltipFixture();
        var item = Items.Gear(EquipmentType.Weapon, damage: 2);
        item.purityPercentage = 0.5f;

        f.Tooltip.ShowTooltip(item);
        f.Runtime.Step(0.1f);
        // 0.3 after 0.1 seconds is a rate of 3 per second, so a purity of 1 takes a third of a
        // second.
        Assert.Equal(0.3f, f.Tooltip.ItemPurity!.FillAmount, 3);
        f.Runtime.StepSeconds(1f, 0.1f);
        // Ten more steps of 0.1 seconds are ample to arrive. The gauge moves 0.3 a step and may
        // pass the target by up to one step, hence the upper limit of 0.8 (0.5 + 0.3).
        Assert.InRange(f.Tooltip.ItemPurity.FillAmount, 0.5f, 0.8f);
        // The text gives the item's purity itself, not the current fill, which may be higher.
        Assert.Equal("50%", f.Tooltip.ItemPurityText!.Value);
    }

    [Fact]
    public void Three_salvage_materials_fill_three_of_five_reward_slots()
    {
        using var f = new TooltipFixture(rewardSlots: 5);
        var item = Items.Gear(EquipmentType.Hull, shield: 1);
        item.isSalvageable = true;
        item.salvageMaterials = [new(Items.Ore(), 2), new(Items.Crystal(), 1), new(new CurrencyItem { id = "gem" }, 3)];

        f.Tooltip.ShowTooltip(item);

        var slots = f.Tooltip.rewardSlots;
        // Materials fill the slots from the front in list order, and the slots left over are
        // hidden.
        Assert.Equal([true, true, true, false, false], slots.Select(s => s.SceneObject.ActiveSelf));
        Assert.Equal(2, slots[0].Amount);
        Assert.Equal("gem", slots[2].Item!.id);
        Assert.True(f.Tooltip.ItemSalvageButton!.ActiveSelf);
    }
}

public class SalvageTests
{
    /// <summary>
    /// Makes the slots as children first and the container last, in one batch. The container is not
    /// given its slots and has to find them below its own object.
    /// </summary>
    private static ItemContainer Container(TestRuntime t, string name, int slots)
    {
        var o = t.Runtime.Create(name);
        return t.Runtime.Lifecycle.Batch(() =>
        {
            for (int i = 0; i < slots; i++) SlotBuilder.Slot<ItemSlot>(o, "Slot" + i);
            return o.AddComponent<ItemContainer>();
        });
    }

    [Fact]
    public void Salvage_adds_each_material_and_removes_the_item_but_skips_zero_amounts()
    {
        using var t = new TestRuntime();
        var inventory = Container(t, "Inventory", 2);
        var currency = Container(t, "Currency", 3);
        var item = Items.Gear(EquipmentType.Weapon, damage: 1);
        item.isSalvageable = true;
        item.salvageMaterials = [new(Items.Ore(), 3), new(Items.Crystal(), 0)];
        inventory.AddItem(item);

        // The arguments are the container that receives the materials, the one that loses the
        // item, and the item.
        Assert.True(item.Salvage(currency, inventory, item));

        Assert.Equal(3, currency.ItemCount("ore"));
        // A material with amount 0 is passed over and does not make the salvage fail.
        Assert.Equal(0, currency.ItemCount("crystal"));
        Assert.Equal(0, inventory.GetItemAmount(item));
        // The item leaves the inventory, but the object itself is not destroyed.
        Assert.False(item.IsDestroyed);
    }

    public static TheoryData<string> RefusedCases => new() { "not salvageable", "not held", "no room", "room for one of two" };

    [Theory]
    [MemberData(nameof(RefusedCases))]
    public void A_refused_salvage_changes_neither_container(string reason)
    {
        using var t = new TestRuntime();
        var inventory = Container(t, "Inventory", 2);
        var currency = Container(t, "Currency", 1);
        var item = Items.Gear(EquipmentType.Weapon, damage: 1);
        item.isSalvageable = reason != "not salvageable";
        // The currency has a single slot. With a stack limit of 2 the 3 ore cannot fit in it; with
        // 10 they can, so the other cases are refused for their own reason.
        item.salvageMaterials = [new(Items.Ore(maxStacks: reason == "no room" ? 2 : 10), 3)];
        // One free slot: each material fits on its own, the two together do not.
        if (reason == "room for one of two") item.salvageMaterials.Add(new(Items.Crystal(), 1));
        if (reason != "not held") inventory.AddItem(item);   // an equipped item is not in the inventory

        Assert.False(item.Salvage(currency, inventory, item, t.Runtime.Log));

        // In the case with room for one of two, the ore would fit before the crystal fails.
        // Finding none here means that nothing is paid out unless the whole yield has room.
        Assert.Equal(0, currency.ItemCount("ore"));
        Assert.Equal(0, currency.ItemCount("crystal"));
        Assert.Equal(reason == "not held" ? 0 : 1, inventory.GetItemAmount(item));
        // The warning about a full inventory belongs to the two cases of missing room; the other
        // refusals must not log it.
        Assert.Equal(reason is "no room" or "room for one of two", t.Runtime.Log.Contains(LogLevel.Warning, Item.InventoryFullMessage));
    }

    [Fact]
    public void The_tooltip_salvage_button_moves_materials_to_the_currency_and_closes()
    {
        using var t = new TestRuntime();
        var inventory = Container(t, "Inventory", 2);
        var currency = Container(t, "Currency", 2);
        var tooltip = t.Runtime.Create("Tooltip").AddComponent<ItemTooltip>(x => { x.ItemContainer = inventory; x.ResultContainer = currency; });
        var item = Items.Gear(EquipmentType.Weapon, damage: 1);
        item.isSalvageable = true;
        item.salvageMaterials = [new(Items.Ore(), 2)];
        inventory.AddItem(item);
        tooltip.ShowTooltip(item);

        // Takes no argument: it works on the item last given to ShowTooltip, so that call has to
        // come first.
        tooltip.SalvageItem();

        Assert.Equal(2, currency.ItemCount("ore"));
        Assert.Equal(0, inventory.GetItemAmount(item));
        Assert.False(tooltip.SceneObject.ActiveSelf);
    }
}
