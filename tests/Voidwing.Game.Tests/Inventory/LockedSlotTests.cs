/*
 * Checks which equipment slots a ship may use, by running a whole Hub and moving parts between
 * cargo and the equipment panel. UseShip picks a ship through the hangar and opens the ship tab;
 * Part and Stow make a part and lay it in cargo, and DragAndDrop or a right click tries to equip
 * it. The outcome is read from the slots, the character's stats and the texts on the tab. A locked
 * slot refuses new parts, but a part already lying there stays, counts and can be taken out.
 */
using Voidwing.Game.Inventory;
using Voidwing.Game.Items;
using Voidwing.Game.Scenes;
using Voidwing.Game.Shop;
using Voidwing.Game.Tests.Shop;
using Voidwing.Platform.UI;

namespace Voidwing.Game.Tests.Inventory;

/// <summary>The ship tab honours the selected ship's usable slots, the ones the hangar shows locked.</summary>
public class LockedSlotTests
{
    /// <summary>
    /// The order carries meaning: a ship with n usable slots takes the first n kinds, so the
    /// viper's 3 are weapon, hull and thruster. It differs from the panel's own order, where
    /// systems comes second.
    /// </summary>
    private static readonly EquipmentType[] Kinds =
        [EquipmentType.Weapon, EquipmentType.Hull, EquipmentType.Thruster, EquipmentType.Systems, EquipmentType.Avatar];

    /// <summary>Makes <paramref name="shipId"/> the ship in use through the hangar, then opens the ship tab.</summary>
    private static void UseShip(Hub hub, string shipId)
    {
        // The bought flag is set by hand, which spares the test a purchase, and it must be set
        // before the ship is selected. An unknown id makes FindIndex return -1, and the indexer
        // then throws, so a misspelt ship fails here.
        var manager = hub.OpenHangar();
        int index = manager.ships.FindIndex(s => s.id == shipId);
        manager.ships[index].isBought = true;
        manager.loadoutManager!.SetDisplayIndex(index);
        manager.SelectShip();
        manager.ConfirmSelectShip();
        hub.Tabs.SelectTab(HubScene.ShipTab);
        hub.Settle();
    }

    /// <summary>
    /// Zeroes the other flat and percent bonuses, so wearing the part moves Damage by exactly the
    /// number given.
    /// </summary>
    private static EquippableItem Part(Hub hub, EquipmentType type, int damage = 7)
    {
        var item = hub.Content.Items.equippableItems.First(e => e.EquipmentType == type).GetEquippableCopy();
        (item.DamageBonus, item.AccuracyBonus, item.SpeedBonus, item.ShieldBonus) = (damage, 0, 0, 0);
        (item.DamagePercentBonus, item.AccuracyPercentBonus, item.SpeedPercentBonus, item.ShieldPercentBonus) = (0, 0, 0, 0);
        return item;
    }

    /// <summary>
    /// Writes straight into the first empty cargo slot and returns it, so the caller can check
    /// later whether the part left that place. Refused parts stay behind (a viper run leaves four),
    /// so a new empty slot is looked up at each call; with none left, First throws.
    /// </summary>
    private static BaseItemSlot Stow(Hub hub, Item item)
    {
        var slot = hub.Character.Inventory!.ItemSlots.First(s => s.Item == null);
        slot.Item = item;
        slot.Amount = 1;
        return slot;
    }

    /// <summary>
    /// Reads the panel the character holds at that moment, so call it again after a change of ship.
    /// </summary>
    private static EquipmentSlot SlotOf(Hub hub, EquipmentType type) =>
        hub.Character.EquipmentPanel!.EquipmentSlots.First(s => s.EquipmentType == type);

    /// <summary>
    /// Calls the character's drag handlers in the order of a real drag, without a pointer. EndDrag
    /// gets the source slot, as BeginDrag did, even when the drop was refused.
    /// </summary>
    private static void DragAndDrop(Character c, BaseItemSlot from, BaseItemSlot to)
    {
        c.BeginDrag(from);
        c.Drop(to);
        c.EndDrag(from);
    }

    // The usable kinds per ship are those the hangar's slot row shows unlocked (weapon, hull, thruster, systems, pilot).
    [Theory]
    [InlineData("viper", 3)]
    [InlineData("hammerhead", 4)]
    [InlineData("bastion", 5)]
    public void Each_ship_takes_only_its_usable_kinds_by_drop_and_by_right_click(string shipId, int usable)
    {
        using var hub = new Hub();
        UseShip(hub, shipId);
        var c = hub.Character;
        // Ties the numbers in InlineData to the game content: a changed slot count fails here,
        // before the loop gives puzzling results.
        Assert.Equal(usable, hub.Content.Ships.First(s => s.id == shipId).equipmentSlots);

        for (int k = 0; k < Kinds.Length; k++)
        {
            var type = Kinds[k];
            bool accepted = k < usable;
            var target = SlotOf(hub, type);
            Assert.Equal(!accepted, target.Locked);
            Assert.Equal(accepted ? ShipTab.SlotFrame : ShipTab.SlotLocked, target.GetComponent<Image>()!.Color);

            // Taken afresh for each kind, because parts accepted earlier stay on: the bastion
            // gains 3 from each of five kinds, 15 in the end.
            float damage = c.Damage.Value;
            var dropped = Part(hub, type);
            var from = Stow(hub, dropped);
            DragAndDrop(c, from, target);
            Assert.Equal(accepted, ReferenceEquals(dropped, target.Item));
            Assert.Equal(!accepted, ReferenceEquals(dropped, from.Item));
            Assert.Equal(damage + (accepted ? 7 : 0), c.Damage.Value);

            // A right click equips the next one over it, or leaves it where it lies.
            var clicked = Part(hub, type, damage: 3);
            var clickedFrom = Stow(hub, clicked);
            c.InventoryRightClick(clickedFrom);
            Assert.Equal(accepted, ReferenceEquals(clicked, target.Item));
            Assert.Equal(!accepted, ReferenceEquals(clicked, clickedFrom.Item));
            // Plus 3 and not plus 10: the 7 of the part it replaced must have left the stat.
            Assert.Equal(damage + (accepted ? 3 : 0), c.Damage.Value);
        }
        // The viper and the hammerhead both refuse the avatar last, so its message is the one
        // still on show. The bastion refuses nothing and skips the check.
        if (usable < Kinds.Length)
            Assert.Equal(c.LockedSlotMessage(EquipmentType.Avatar), hub.Runtime.Scenes.FindFirst<UseReport>()!.text!.Value);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_item_kept_in_a_locked_slot_still_counts_and_comes_out_but_cannot_go_back(bool rightClick)
    {
        using var hub = new Hub();
        var c = hub.Character;
        UseShip(hub, "viper");
        float bare = c.Damage.Value;
        // As an older loadout leaves it: a systems part in the slot the viper cannot use.
        var kept = Part(hub, EquipmentType.Systems, damage: 9);
        var locked = SlotOf(hub, EquipmentType.Systems);
        // Set directly, since a drop or a right click would be refused here. RebuildStats has to
        // follow before the part's bonus is read.
        locked.Item = kept;
        locked.Amount = 1;
        c.RebuildStats();
        hub.Settle();
        Assert.Equal(bare + 9, c.Damage.Value);
        Assert.True(hub.Runtime.Scenes.FindFirst<LockedSlotNote>()!.text!.Enabled);
        Assert.Equal("LOCKED (KEPT)", locked.caption!.Value);

        if (rightClick) c.EquipmentPanelRightClick(locked);
        else DragAndDrop(c, locked, c.Inventory!.ItemSlots.First(s => s.Item == null));

        Assert.Null(locked.Item);
        Assert.Equal(1, c.Inventory!.GetItemAmount(kept));
        Assert.Equal(bare, c.Damage.Value);
        hub.Settle();
        Assert.False(hub.Runtime.Scenes.FindFirst<LockedSlotNote>()!.text!.Enabled);

        // Out is out: it does not go back in.
        DragAndDrop(c, c.Inventory.ItemSlots.First(s => ReferenceEquals(s.Item, kept)), locked);
        Assert.Null(locked.Item);
        // The amount is still 1: a refused drop neither loses nor doubles the part.
        Assert.Equal(1, c.Inventory.GetItemAmount(kept));
    }

    [Fact]
    public void An_older_loadout_with_a_part_in_a_slot_now_locked_loads_it_there_and_keeps_counting_it()
    {
        var dir = Path.Combine(Path.GetTempPath(), "voidwing-locked-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // The viper's stored loadout from before it lost its systems slot (the second slot of the panel).
            File.WriteAllText(Path.Combine(dir, HubLoadout.EquipmentFile + "0.dat"), """
                { "format": "voidwing-save", "version": 1, "type": "ShipEquipmentSaveData",
                  "data": { "ShipID": 0, "SavedSlots": [ null,
                    { "ItemID": "targeting_computer", "Amount": 1, "Damage": 0, "Accuracy": 7, "Speed": 0, "Shield": 0, "Purity": 0.3, "Rarity": 0 },
                    null, null, null ] } }
                """);
            // The save must exist before the hub is built on that folder. Declared inside the try,
            // the hub is disposed before the finally block deletes the folder.
            using var hub = new Hub(dir);
            hub.Tabs.SelectTab(HubScene.ShipTab);
            hub.Settle();
            var c = hub.Character;
            var slot = SlotOf(hub, EquipmentType.Systems);

            Assert.Equal("targeting_computer", slot.Item?.id);
            Assert.True(slot.Locked);
            // The 7 is the Accuracy stored in the file. Base, ship and part make up the whole sum,
            // so the part counts once.
            Assert.Equal(c.Accuracy.BaseValue + c.SelectedShip!.Accuracy + 7, c.Accuracy.Value);
            // Putting it back was not a move of the player's: nothing to tell.
            Assert.Equal("", hub.Runtime.Scenes.FindFirst<UseReport>()!.text!.Value);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void A_kept_item_swaps_out_only_onto_an_empty_cargo_slot()
    {
        using var hub = new Hub();
        var c = hub.Character;
        UseShip(hub, "viper");
        var kept = Part(hub, EquipmentType.Systems);
        var locked = SlotOf(hub, EquipmentType.Systems);
        locked.Item = kept;
        locked.Amount = 1;
        // Of the same kind as the kept part, so a mismatch of kinds cannot be what refuses the
        // swap.
        var other = Stow(hub, Part(hub, EquipmentType.Systems));

        // A swap would put the other systems part into the locked slot.
        DragAndDrop(c, locked, other);

        Assert.Same(kept, locked.Item);
        Assert.NotSame(kept, other.Item);
    }

    [Fact]
    public void Switching_ships_relocks_the_slots()
    {
        using var hub = new Hub();
        var c = hub.Character;
        UseShip(hub, "bastion");
        var systems = Part(hub, EquipmentType.Systems);
        c.InventoryRightClick(Stow(hub, systems));
        Assert.Same(systems, SlotOf(hub, EquipmentType.Systems).Item);

        // The viper comes between two visits to the bastion: the lock follows the ship in use,
        // while the part fitted to the bastion must still be there on return.
        UseShip(hub, "viper");
        Assert.True(SlotOf(hub, EquipmentType.Systems).Locked);
        var another = Part(hub, EquipmentType.Systems);
        var from = Stow(hub, another);
        c.InventoryRightClick(from);
        Assert.Same(another, from.Item);

        UseShip(hub, "bastion");
        Assert.False(SlotOf(hub, EquipmentType.Systems).Locked);
        Assert.Same(systems, SlotOf(hub, EquipmentType.Systems).Item);
    }
}
