/*
 * Tests how Character moves items between the inventory, the equipment slots and an open stash,
 * and what that does to stats and saves. Most tests build a Loadout, act through Character by
 * click or drag, then check where the item is, the stat total, or the save calls recorded in
 * l.Saves. Damage and shield start from 10, so a total is 10 plus the bonuses of the ship and the
 * equipped items. Set-up can itself save, so several tests clear the recorded calls just before
 * the action.
 */
using Voidwing.Game.Combat;
using Voidwing.Game.Inventory;
using Voidwing.Game.Items;
using Voidwing.Game.Progression;
using Voidwing.Platform.Diagnostics;
using Voidwing.Platform.Scenes;
using Voidwing.Game.Tests.Save;

namespace Voidwing.Game.Tests.Inventory;

/// <summary>
/// Shares a collection with the stored-equipment tests so that xUnit does not run them side by
/// side: GameStateManager keeps a static instance, which one test here resets.
/// </summary>
[Collection("GameStateManager")]
public class CharacterTests
{
    [Fact]
    public void Equipping_over_an_equipped_item_swaps_them_and_moves_the_modifiers()
    {
        using var l = new Loadout();
        var old = Items.Gear(EquipmentType.Weapon, damage: 3);
        var better = Items.Gear(EquipmentType.Weapon, damage: 8);
        l.Equip(old);
        var slot = l.Put(2, better);
        l.Saves.Calls.Clear();

        l.Character.InventoryRightClick(slot);

        Assert.Same(better, l.SlotOf(EquipmentType.Weapon).Item);
        Assert.Equal(1, l.Inventory.GetItemAmount(old));
        Assert.Equal(0, l.Inventory.GetItemAmount(better));
        // 10 + 8; had the old weapon's 3 stayed, this would be 21.
        Assert.Equal(18, l.Character.Damage.Value);
        Assert.Equal(["SaveEquipment"], l.Saves.Calls);
    }

    [Fact]
    public void An_item_whose_type_has_no_slot_stays_in_the_inventory()
    {
        // The panel has just a weapon slot. The avatar has to stay where it is, because taking it
        // out first with nowhere to go would lose it.
        using var l = new Loadout(slotTypes: [EquipmentType.Weapon]);
        var avatar = Items.Gear(EquipmentType.Avatar, damage: 4);
        var slot = l.Put(0, avatar);

        l.Character.InventoryRightClick(slot);

        Assert.Equal(1, l.Inventory.GetItemAmount(avatar));
        Assert.Equal(10, l.Character.Damage.Value);
        Assert.Equal(0, l.Saves.Count("SaveEquipment"));
    }

    [Fact]
    public void With_a_full_inventory_an_equipped_item_cannot_be_taken_off()
    {
        using var l = new Loadout(inventorySlots: 2);
        var weapon = Items.Gear(EquipmentType.Weapon, damage: 5);
        l.Equip(weapon);
        l.Put(0, Items.Gear(EquipmentType.Hull));
        l.Put(1, Items.Gear(EquipmentType.Hull));

        // Both inventory slots are taken, so the weapon has nowhere to go. The refusal must leave
        // its modifier alone too, or damage would drop to 10 with the weapon still on.
        l.Character.EquipmentPanelRightClick(l.SlotOf(EquipmentType.Weapon));

        Assert.Same(weapon, l.SlotOf(EquipmentType.Weapon).Item);
        Assert.Equal(15, l.Character.Damage.Value);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void Unequip_from_the_tooltip_returns_the_selected_item_when_the_inventory_has_room(int filledSlots, bool comesOff)
    {
        using var l = new Loadout(inventorySlots: 2);
        var weapon = Items.Gear(EquipmentType.Weapon, damage: 5);
        l.Equip(weapon);
        for (int i = 0; i < filledSlots; i++) l.Put(i, Items.Gear(EquipmentType.Hull));
        l.Saves.Calls.Clear();
        var tooltip = l.Runtime.Create("Tooltip").AddComponent<ItemTooltip>();
        tooltip.selectedItem = weapon;

        l.Character.UnequipSelectedItem(tooltip);

        Assert.Equal(comesOff ? null : weapon, l.SlotOf(EquipmentType.Weapon).Item);
        Assert.Equal(comesOff ? 1 : 0, l.Inventory.GetItemAmount(weapon));
        Assert.Equal(comesOff ? 10 : 15, l.Character.Damage.Value);
        Assert.Equal(comesOff ? 1 : 0, l.Saves.Count("SaveEquipment"));
    }

    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 1)]
    public void Using_an_item_applies_it_and_a_consumable_leaves(bool consumable, int left)
    {
        using var l = new Loadout();
        var kit = new UsableItem { id = "kit", IsConsumable = consumable, MaximumStacks = 5 };
        kit.Effects.Add(new HealItemEffect { HealAmount = 20 });
        var slot = l.Put(0, kit);
        int before = l.Character.Health;

        l.Character.InventoryRightClick(slot);

        Assert.Equal(before + 20, l.Character.Health);
        Assert.Equal(left, l.Inventory.ItemCount("kit"));
    }

    [Theory]
    [InlineData(7, 5, 10, 10, 2)]   // only room for 5
    [InlineData(3, 5, 10, 8, 0)]    // all of it; the source empties
    [InlineData(4, 10, 10, 4, 10)]  // a full stack takes nothing: the two stacks trade places
    public void Dropping_a_stack_on_the_same_material_merges_up_to_the_limit(int dragged, int target, int max, int targetAfter, int sourceAfter)
    {
        using var l = new Loadout();
        var ore = Items.Ore(maxStacks: max);
        var source = l.Put(0, ore, dragged);
        var drop = l.Put(1, ore, target);

        l.DragAndDrop(source, drop);

        Assert.Equal(targetAfter, drop.Amount);
        Assert.Equal(sourceAfter, source.Amount);
        // Amount and Item have to agree: a source emptied to 0 holds no item either, as when 3
        // joins 5.
        Assert.Equal(sourceAfter > 0, source.Item != null);
    }

    [Fact]
    public void A_hull_part_dropped_on_the_weapon_slot_moves_nothing()
    {
        using var l = new Loadout();
        var hull = Items.Gear(EquipmentType.Hull, shield: 4);
        var source = l.Put(0, hull);

        // The type mismatch has to stop the drop before anything moves: shield stays at 10, not
        // 14.
        l.DragAndDrop(source, l.SlotOf(EquipmentType.Weapon));

        Assert.Same(hull, source.Item);
        Assert.Null(l.SlotOf(EquipmentType.Weapon).Item);
        Assert.Equal(10, l.Character.Shield.Value);
        Assert.Equal(0, l.Saves.Count("SaveEquipment"));
    }

    [Fact]
    public void A_hull_part_dropped_on_the_occupied_hull_slot_swaps_and_saves_once()
    {
        using var l = new Loadout();
        var equipped = Items.Gear(EquipmentType.Hull, shield: 2);
        l.Equip(equipped);
        var better = Items.Gear(EquipmentType.Hull, shield: 6);
        var source = l.Put(3, better);
        l.Saves.Calls.Clear();

        l.DragAndDrop(source, l.SlotOf(EquipmentType.Hull));

        Assert.Same(better, l.SlotOf(EquipmentType.Hull).Item);
        Assert.Same(equipped, source.Item);
        // 10 + 6; a total of 18 would mean the old hull still counted.
        Assert.Equal(16, l.Character.Shield.Value);
        Assert.True(l.Runtime.Log.Contains(LogLevel.Info, Character.SavingEquipmentMessage));
        Assert.Equal(["SaveEquipment"], l.Saves.Calls);
    }

    [Fact]
    public void Dragging_an_equipped_weapon_to_an_empty_inventory_slot_takes_it_off()
    {
        using var l = new Loadout();
        var weapon = Items.Gear(EquipmentType.Weapon, damage: 5);
        l.Equip(weapon);
        l.Saves.Calls.Clear();
        var target = l.InventorySlot(4);

        l.DragAndDrop(l.SlotOf(EquipmentType.Weapon), target);

        Assert.Same(weapon, target.Item);
        Assert.Null(l.SlotOf(EquipmentType.Weapon).Item);
        Assert.Equal(10, l.Character.Damage.Value);
        Assert.Equal(["SaveEquipment"], l.Saves.Calls);
    }

    [Fact]
    public void Dragging_an_equipped_weapon_onto_a_material_refuses_the_swap()
    {
        using var l = new Loadout();
        var weapon = Items.Gear(EquipmentType.Weapon, damage: 5);
        l.Equip(weapon);
        var ore = l.Put(0, Items.Ore(), 3);

        // A swap would have to put the ore in the weapon slot, so the whole drop is refused and
        // both sides keep what they had.
        l.DragAndDrop(l.SlotOf(EquipmentType.Weapon), ore);

        Assert.Same(weapon, l.SlotOf(EquipmentType.Weapon).Item);
        Assert.Equal("ore", ore.Item!.id);
        Assert.Equal(15, l.Character.Damage.Value);
    }

    [Fact]
    public void Dropping_an_item_back_where_it_started_changes_nothing()
    {
        using var l = new Loadout();
        var weapon = Items.Gear(EquipmentType.Weapon, damage: 5);
        l.Equip(weapon);
        l.Saves.Calls.Clear();

        // Source and target are the same slot. Treating this as a swap would take the weapon off
        // and on again, and could save for nothing.
        l.DragAndDrop(l.SlotOf(EquipmentType.Weapon), l.SlotOf(EquipmentType.Weapon));

        Assert.Same(weapon, l.SlotOf(EquipmentType.Weapon).Item);
        Assert.Equal(15, l.Character.Damage.Value);
        Assert.Empty(l.Saves.Calls);
    }

    [Fact]
    public void The_drag_type_text_follows_the_drag_and_an_empty_slot_starts_none()
    {
        using var l = new Loadout();
        var source = l.Put(0, Items.Gear(EquipmentType.Thruster));

        // Slot 5 is empty, so no drag begins and dragItemSlot stays null.
        l.Character.BeginDrag(l.InventorySlot(5));
        Assert.Null(l.Character.dragItemSlot);

        l.Character.BeginDrag(source);
        Assert.Equal("Thruster", l.StatPanel.statType);
        Assert.Same(source, l.Character.dragItemSlot);
        // EndDrag undoes both effects of BeginDrag: the type text returns to NoType and the
        // dragged slot is forgotten.
        l.Character.EndDrag(source);
        Assert.Equal(StatPanel.NoType, l.StatPanel.statType);
        Assert.Null(l.Character.dragItemSlot);
    }

    [Fact]
    public void An_equipment_load_that_finishes_later_rebuilds_the_stats()
    {
        using var l = new Loadout(shipDamage: [4]);
        l.Character.LoadStatsAndShip();
        Assert.Equal(14, l.Character.Damage.Value);

        // What a load does when its data arrives: fresh copies into the slots, Equip is refused (not in the inventory).
        var loaded = Items.Gear(EquipmentType.Weapon, damage: 7);
        l.SlotOf(EquipmentType.Weapon).Item = loaded;
        l.SlotOf(EquipmentType.Weapon).Amount = 1;
        // After the refusal the slot holds the weapon while damage still leaves out its 7.
        l.Character.Equip(loaded);
        Assert.Equal(14, l.Character.Damage.Value);

        // The callback at the end of a load has to work the stats out afresh from ship and slots:
        // 10 + 4 + 7 = 21. Adding both on top of the old 14 would give 25.
        l.Saves.FinishEquipmentLoad(l.Character);

        Assert.Equal(21, l.Character.Damage.Value);
    }

    [Fact]
    public void The_inventory_loads_once_and_is_never_saved_before_its_load()
    {
        using (var t = new TestRuntime())
        {
            var saves = new RecordingSaves();
            // The save link is set while the component is being added, and no frame is stepped
            // afterwards, so SaveInventory is called on a Character that has not had its first
            // run.
            var early = t.Runtime.Create("Character").AddComponent<Character>(c => c.itemSaveManager = saves);
            early.SaveInventory();   // before its first run: the stored inventory must not be overwritten
            Assert.Empty(saves.Calls);
        }

        using var l = new Loadout();
        l.Inventory.SceneObject.SetActive(false);
        l.Inventory.SceneObject.SetActive(true);

        // The calls are not cleared here, so the counts include those from building the Loadout.
        // Switching the inventory off and on must not load again, which would put stored items in
        // place of the current ones.
        Assert.Equal(1, l.Saves.Count("LoadInventory"));
        Assert.Equal(1, l.Saves.Count("SaveInventory"));
        Assert.Equal(1, l.Saves.Count("LoadCurrency"));
    }

    [Fact]
    public void Leaving_the_hub_saves_currency_and_inventory()
    {
        using var l = new Loadout();
        l.Saves.Calls.Clear();

        // DestroyImmediate runs the teardown before it returns, so the saves are already recorded
        // on the next line.
        l.Runtime.DestroyImmediate(l.Character.SceneObject);

        Assert.Contains("SaveCurrency", l.Saves.Calls);
        Assert.Contains("SaveInventory", l.Saves.Calls);
    }

    private static ItemStash Stash(Loadout l, int slots)
    {
        var o = l.Runtime.Create("Stash");
        // The slots are built before ItemStash is added, and both inside one Batch, so the stash
        // finds them in place.
        return l.Runtime.Lifecycle.Batch(() =>
        {
            for (int i = 0; i < slots; i++) SlotBuilder.Slot<ItemSlot>(o, "Slot" + i);
            return o.AddComponent<ItemStash>();
        });
    }

    [Fact]
    public void While_a_stash_is_open_right_clicks_move_one_unit_each_way()
    {
        using var l = new Loadout();
        var stash = Stash(l, 2);
        var ore = Items.Ore();
        var source = l.Put(0, ore, 3);
        l.Character.OpenItemContainer(stash);

        // Two units go out and one comes back: 3 - 2 + 1 = 2 in the inventory and 2 - 1 = 1 in the
        // stash.
        l.Character.TransferToItemContainer(source);
        l.Character.TransferToItemContainer(source);
        l.Character.TransferToInventory(stash.ItemSlots[0]);

        Assert.Equal(1, stash.ItemCount("ore"));
        Assert.Equal(2, l.Inventory.ItemCount("ore"));
    }

    [Fact]
    public void Closing_a_stash_gives_right_click_back_to_equipping_exactly_once()
    {
        using var l = new Loadout();
        var stash = Stash(l, 2);
        var other = Stash(l, 1);
        l.Character.OpenItemContainer(stash);
        l.Character.CloseItemContainer(other);   // not the open one: nothing changes
        l.Character.CloseItemContainer(stash);
        // The second close finds nothing open and must do nothing; if it hooked equipping up
        // again, one click would equip twice.
        l.Character.CloseItemContainer(stash);
        var a = Items.Gear(EquipmentType.Weapon, damage: 1);
        var b = Items.Gear(EquipmentType.Weapon, damage: 2);
        l.Put(0, a);
        l.Put(1, b);

        l.Character.InventoryRightClick(l.InventorySlot(0));

        Assert.Same(a, l.SlotOf(EquipmentType.Weapon).Item);
        Assert.Equal(11, l.Character.Damage.Value);
        Assert.Equal(0, stash.ItemCount("weapon"));
        Assert.Null(l.Character.openItemContainer);
    }

    [Fact]
    public void Entering_the_hub_after_a_lost_mission_shows_the_lost_screen_and_clears_the_copied_stats()
    {
        using var t = new TestRuntime();
        // Clears an instance left by an earlier test; the finally block does the same, so a failed
        // assertion cannot pass this manager on.
        GameStateManager.ResetInstance();
        try
        {
            var manager = t.Runtime.Create("GameStateManager").AddComponent<GameStateManager>(m =>
            {
                m.startingGameState = GameState.MissionLost;
                m.gameStates.Add(new GameStateInstance { gameState = GameState.MissionLost, centerCursorAtStart = false });
            });
            // The manager gets its first frame before the Character exists, so the lost state is
            // current when the Character starts.
            t.Runtime.Step(1f / 60f);
            manager.SetMission(new Mission { sceneName = "Race1" });
            manager.damage = 12;
            manager.shield = 3;

            var lost = t.Runtime.Create("Lost");
            // Both screens start hidden, so the one that shows was switched on by the Character.
            lost.SetActive(false);
            var won = t.Runtime.Create("Won");
            won.SetActive(false);
            var wonScreen = won.AddComponent<Marker>();
            var character = t.Runtime.Create("Character").AddComponent<Character>(c =>
            {
                c.missionOutcomeLost = lost;
                c.missionOutcome = wonScreen;
            });
            // By the end of this frame the Character has read the state, shown the matching
            // screen, zeroed the copied stats and become the manager's gameManager.
            t.Runtime.Step(1f / 60f);

            Assert.Equal(GameState.MissionLost, manager.CurrentGameState);
            Assert.True(lost.ActiveSelf);
            Assert.False(won.ActiveSelf);
            Assert.Equal(0, manager.damage);
            Assert.Equal(0, manager.shield);
            Assert.Same(character, manager.gameManager);
        }
        finally { GameStateManager.ResetInstance(); }
    }

    /// <summary>
    /// An empty component, needed because missionOutcome takes a component while missionOutcomeLost
    /// takes a scene object.
    /// </summary>
    private sealed class Marker : Component { }
}

/// <summary>
/// Runs a round trip through ItemSaveManager in place of the recording saves: equip, save, empty
/// the panel, load, compare. The steps depend on their order, with Settle after the save and after
/// the load.
/// </summary>
[Collection("GameStateManager")]
public class CharacterWithStoredEquipmentTests
{
    [Fact]
    public void Stored_equipment_comes_back_into_the_panel_and_its_bonuses_reach_the_stats()
    {
        using var l = new Loadout(shipDamage: [3]);
        // A bonus of 7 is one this laser can roll (1 times 5 to 10); a stored value it cannot roll is brought into range.
        var definition = new EquippableItem { id = "laser", ItemName = "Laser", EquipmentType = EquipmentType.Weapon, DamageBonus = 1, damageMinAffix = 5, damageMaxAffix = 10 };
        var manager = l.Runtime.Create("Saves").AddComponent<Voidwing.Game.Save.ItemSaveManager>(m =>
        {
            m.itemDatabase = new ItemDatabase([definition], [definition]);
            m.itemManager = l.Store;
            m.settings = new Voidwing.Game.Save.SaveSettingsPreset();
            m.EquipmentFileName = "Equipment";
            m.extentionName = "_test";
        });
        l.Character.itemSaveManager = manager;   // the component converts to the character's save link
        // A copy, so that setting 7 leaves the definition at 1 and a loaded 7 must have come from
        // the store.
        var equipped = definition.GetEquippableCopy();
        equipped.DamageBonus = 7;
        l.Equip(equipped);   // saves the equipment
        // Saving has to finish before the panel is emptied and read back, or the load could find
        // nothing.
        l.Runtime.Settle();

        // Removes the item from the panel directly. Taking it off through Character would save the
        // equipment again and overwrite the stored laser.
        l.Panel.RemoveItem(equipped);
        l.Character.ResetStats();
        l.Character.LoadEquipment();
        l.Runtime.Settle();

        var loaded = (EquippableItem)l.SlotOf(EquipmentType.Weapon).Item!;
        Assert.NotSame(equipped, loaded);
        Assert.Equal(7, loaded.DamageBonus);
        Assert.Equal(10 + 3 + 7, l.Character.Damage.Value);
    }
}
