/*
 * Drives a complete ship tab with a simulated mouse, from hovering and clicking to dragging. The
 * constructor builds a store with one ship, a character, a currency container and the tab; MoveTo,
 * Click and Drag then set the mouse state and step the runtime one frame at a time, so the game's
 * own input handling does the work. Results are read from slots, stats, tooltips and the recorded
 * save calls. The static GameStateManager is reset before and after every test.
 */
using System.Numerics;
using Voidwing.Game.Inventory;
using Voidwing.Game.Items;
using Voidwing.Game.Scenes;
using Voidwing.Game.Shop;
using Voidwing.Platform;
using Voidwing.Platform.Input;
using Voidwing.Platform.UI;
using Voidwing.Vehicles.Loadout;
using InventoryContainer = Voidwing.Game.Inventory.Inventory;

namespace Voidwing.Game.Tests.Inventory;

/// <summary>The built ship tab driven by a synthetic mouse, frame by frame, as a player would.</summary>
[Collection("GameStateManager")]
public sealed class ShipTabPointerTests : IDisposable
{
    private const float Frame = 1f / 60f;
    private readonly TestRuntime _t = new();
    private readonly Character _character;
    private readonly ShipTabParts _tab;
    private readonly RecordingSaves _saves = new();
    private readonly InventoryContainer _currency;

    public ShipTabPointerTests()
    {
        // xUnit makes a new instance of the class for each test, so this runs before each one and
        // clears whatever an earlier test left in the static instance. Dispose does the same
        // afterwards.
        Voidwing.Game.Combat.GameStateManager.ResetInstance();
        var runtime = _t.Runtime;
        (_character, _tab, _currency) = runtime.Lifecycle.Batch(() =>
        {
            var store = runtime.Create("Ships").AddComponent<PlayerShipStore>(s => s.preferences = new MemoryPreferences());
            store.vehicles.Add(new Voidwing.Platform.Scenes.Template("Fighter", sc => sc.Create("Fighter")));
            // The ship's numbers return in the expected values below: Damage 2 on a base of 10
            // gives 12, and Speed 1 gives 11. With 5 equipment slots none of the kinds is locked.
            store.ships.Add(new Ship { shipName = "Fighter", Damage = 2, Speed = 1, equipmentSlots = 5 });

            var currencyObject = runtime.Create("Currency");
            for (int i = 0; i < 4; i++) ShipTab.AddSlot<ItemSlot>(currencyObject.CreateChild("Slot" + i), 40);

            var character = runtime.Create("Character").AddComponent<Character>(c =>
            {
                c.Damage.BaseValue = 10;
                c.Accuracy.BaseValue = 10;
                c.Speed.BaseValue = 10;
                c.Shield.BaseValue = 10;
                c.playerItemManager = store;
                c.itemSaveManager = _saves;
            });
            var currency = currencyObject.AddComponent<InventoryContainer>(i => i.gameManager = character);
            // Character and currency refer to each other, so this half of the link is set once
            // both exist.
            character.CurrencyInventory = currency;

            var canvas = runtime.Scenes.Active.CreateCanvas("Hub");
            var page = canvas.SceneObject.CreateUiChild("ShipPage").Stretch();
            var tab = ShipTab.Build(page, character, inventorySlots: 12);
            return (character, tab, currency);
        });
        // Parks the mouse off the page so that nothing is hovered at the start; the one frame lets
        // the tab come up before a test reads it.
        runtime.Input.SetMousePosition(new Vector2(-50, -50));
        runtime.Step(Frame);
    }

    public void Dispose()
    {
        Voidwing.Game.Combat.GameStateManager.ResetInstance();
        _t.Dispose();
    }

    private Runtime Runtime => _t.Runtime;

    /// <summary>
    /// Panel 0 is enough, since the store holds a single ship.
    /// </summary>
    private EquipmentSlot Slot(EquipmentType type) => _tab.EquipmentPanels[0].EquipmentSlots.First(s => s.EquipmentType == type);

    private static Vector2 Centre(BaseItemSlot slot) => slot.SceneObject.GetComponent<RectTransform>()!.Rect.Center;

    /// <summary>
    /// Walks the mouse to p in equal parts with one frame at each stop: with 4 steps it halts at a
    /// quarter, half, three quarters and exactly p. The cast matters, as integer division would
    /// give 0 until the last step. With 0 steps the mouse stays put and no frame runs.
    /// </summary>
    private void MoveTo(Vector2 p, int steps = 1)
    {
        var from = Runtime.Input.MousePosition;
        for (int i = 1; i <= steps; i++)
        {
            Runtime.Input.SetMousePosition(Vector2.Lerp(from, p, i / (float)steps));
            Runtime.Step(Frame);
        }
    }

    /// <summary>
    /// Press and release each get a frame of their own; set within one frame, the button would look
    /// as if it had not been touched.
    /// </summary>
    private void Click(Vector2 p, MouseButton button)
    {
        MoveTo(p);
        Runtime.Input.SetMouseButton(button, true);
        Runtime.Step(Frame);
        Runtime.Input.SetMouseButton(button, false);
        Runtime.Step(Frame);
    }

    /// <summary>
    /// The button stays down over eight frames of movement, so the input handling sees a drag and
    /// not a click.
    /// </summary>
    private void Drag(Vector2 from, Vector2 to)
    {
        MoveTo(from);
        Runtime.Input.SetMouseButton(MouseButton.Left, true);
        Runtime.Step(Frame);
        MoveTo(to, steps: 8);
        Runtime.Input.SetMouseButton(MouseButton.Left, false);
        Runtime.Step(Frame);
    }

    [Fact]
    public void The_tab_shows_the_ship_stats_and_an_empty_hold()
    {
        Assert.Equal(12, _tab.Inventory.ItemSlots.Count);
        Assert.Same(_tab.EquipmentPanels[0], _character.EquipmentPanel);
        // Base 10 plus the ship's 2; no part is fitted yet.
        Assert.Equal(12, _character.Damage.Value);
        Assert.Equal("12", _tab.StatPanel.statDisplays[0].valueText!.Value);
        Assert.Equal("Damage", _tab.StatPanel.statDisplays[0].nameText!.Value);
        Assert.False(_tab.ItemTooltip.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_right_click_on_a_cargo_slot_equips_the_part()
    {
        var laser = Items.Gear(EquipmentType.Weapon, damage: 6);
        _tab.Inventory.AddItem(laser);

        Click(Centre(_tab.Inventory.ItemSlots[0]), MouseButton.Right);

        Assert.Same(laser, Slot(EquipmentType.Weapon).Item);
        Assert.Null(_tab.Inventory.ItemSlots[0].Item);
        // 10 base, 2 from the ship and 6 from the laser.
        Assert.Equal(18, _character.Damage.Value);
        Assert.Equal("18", _tab.StatPanel.statDisplays[0].valueText!.Value);
        Assert.Contains("SaveEquipment", _saves.Calls);
    }

    [Fact]
    public void Dragging_a_part_onto_its_slot_equips_it_with_the_slot_lit_and_the_icon_following()
    {
        var booster = Items.Gear(EquipmentType.Thruster, speed: 4);
        _tab.Inventory.AddItem(booster);
        var from = Centre(_tab.Inventory.ItemSlots[0]);
        var to = Centre(Slot(EquipmentType.Thruster));
        var thrusterFrame = Slot(EquipmentType.Thruster).SceneObject.GetComponent<Image>()!;

        // Done step by step instead of through Drag, because the icon and the slot frame are
        // checked halfway, with the button still down.
        MoveTo(from);
        Runtime.Input.SetMouseButton(MouseButton.Left, true);
        Runtime.Step(Frame);
        MoveTo(Vector2.Lerp(from, to, 0.5f), steps: 4);
        Assert.True(_tab.DraggableItem.SceneObject.ActiveSelf);
        // The icon may be off by up to one unit; the comparer takes care of that.
        Assert.Equal(Vector2.Lerp(from, to, 0.5f), _tab.DraggableItem.RectTransform.Rect.Center, new Vec2Comparer(1f));
        Runtime.StepSeconds(0.05f, Frame);   // a physics step lights the slot
        Assert.Equal(ShipTab.SlotHighlight, thrusterFrame.Color);
        MoveTo(to, steps: 4);
        Runtime.Input.SetMouseButton(MouseButton.Left, false);
        Runtime.Step(Frame);
        // The frame gets its colour back while time runs, so the release alone is not enough
        // before the check below.
        Runtime.StepSeconds(0.05f, Frame);

        Assert.Same(booster, Slot(EquipmentType.Thruster).Item);
        // 10 base, 1 from the ship and 4 from the booster.
        Assert.Equal(15, _character.Speed.Value);
        Assert.False(_tab.DraggableItem.SceneObject.ActiveSelf);
        Assert.Equal(ShipTab.SlotFrame, thrusterFrame.Color);
    }

    [Fact]
    public void Dragging_the_equipped_part_back_to_the_hold_takes_it_off()
    {
        var laser = Items.Gear(EquipmentType.Weapon, damage: 6);
        _tab.Inventory.AddItem(laser);
        Click(Centre(_tab.Inventory.ItemSlots[0]), MouseButton.Right);

        // Aims at slot 5 although slot 0 is free, which shows that the part lands where it is
        // dropped and not in the first gap.
        Drag(Centre(Slot(EquipmentType.Weapon)), Centre(_tab.Inventory.ItemSlots[5]));

        Assert.Same(laser, _tab.Inventory.ItemSlots[5].Item);
        Assert.Null(Slot(EquipmentType.Weapon).Item);
        Assert.Equal(12, _character.Damage.Value);
    }

    [Fact]
    public void A_click_opens_the_item_tooltip_and_its_salvage_button_pays_out()
    {
        var laser = Items.Gear(EquipmentType.Weapon, damage: 6, rarity: 1);
        laser.isSalvageable = true;
        laser.salvageMaterials = [new(Items.Ore(), 2)];
        _tab.Inventory.AddItem(laser);

        Click(Centre(_tab.Inventory.ItemSlots[0]), MouseButton.Left);
        Assert.True(_tab.ItemTooltip.SceneObject.ActiveSelf);
        Assert.Same(laser, _tab.ItemTooltip.selectedItem);
        Assert.Equal(Theme.Rare, _tab.ItemTooltip.ItemTooltipWindow!.Color);

        // The button's place is read after the tooltip has opened, when it is laid out on screen.
        var button = _tab.ItemTooltip.ItemSalvageButton!.GetComponent<RectTransform>()!.Rect.Center;
        Click(button, MouseButton.Left);

        Assert.Equal(2, _currency.ItemCount("ore"));
        Assert.Equal(0, _tab.Inventory.GetItemAmount(laser));
        Assert.False(_tab.ItemTooltip.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Hovering_a_stat_explains_it()
    {
        var laser = Items.Gear(EquipmentType.Weapon, damage: 6);
        _tab.Inventory.AddItem(laser);
        Click(Centre(_tab.Inventory.ItemSlots[0]), MouseButton.Right);

        MoveTo(_tab.StatPanel.statDisplays[0].SceneObject.GetComponent<RectTransform>()!.Rect.Center);

        Assert.True(_tab.StatTooltip.SceneObject.ActiveSelf);
        // The 8 is the ship's 2 and the laser's 6 together.
        Assert.Equal("Damage 18 (10+8)", _tab.StatTooltip.StatNameText!.Value);
        Assert.True(Runtime.Log.Contains(Voidwing.Platform.Diagnostics.LogLevel.Error, StatTooltip.NotAnItemMessage));   // the ship's line
    }

    /// <summary>
    /// Lets Assert.Equal accept points that lie no further apart than the tolerance. Points that
    /// count as equal must share a hash code, and a constant 0 guarantees it.
    /// </summary>
    private sealed class Vec2Comparer(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;
        public int GetHashCode(Vector2 v) => 0;
    }
}
