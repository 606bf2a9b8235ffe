/*
 * Checks the rules that move items between slots, holds and equipment panels. Decide names the
 * move for a pair of slots, Stack carries one out, and FitsTogether asks whether several items fit
 * at once; these run on slots made by SlotBuilder. Equip, Unequip and Transfer run on the hold and
 * panel of a Loadout, and Held then counts one exact object to show that it was neither lost nor
 * doubled.
 */
using Voidwing.Game.Inventory;
using Voidwing.Game.Items;

namespace Voidwing.Game.Tests.Inventory;

/// <summary>The item rules on bare slots and containers: no character, no screen.</summary>
public class ItemRulesTests
{
    /// <summary>
    /// Each label selects a case of the switch in the test and must match it exactly. "an empty
    /// slot dragged" has no case there on purpose: both slots stay empty, and a mistyped label
    /// would end up in that same state.
    /// </summary>
    public static TheoryData<string, ItemRules.DropMove> DropCases => new()
    {
        { "ore onto ore with room", ItemRules.DropMove.Stack },
        { "ore onto a full ore stack", ItemRules.DropMove.Swap },
        { "weapon onto the weapon slot holding another", ItemRules.DropMove.Swap },
        { "weapon onto the hull slot", ItemRules.DropMove.None },
        { "equipped weapon onto a hold slot with ore", ItemRules.DropMove.None },
        { "onto itself", ItemRules.DropMove.None },
        { "an empty slot dragged", ItemRules.DropMove.None },
    };

    [Theory]
    [MemberData(nameof(DropCases))]
    public void A_drop_stacks_swaps_or_moves_nothing(string @case, ItemRules.DropMove expected)
    {
        using var t = new TestRuntime();
        var o = t.Runtime.Create("Slots");
        var a = SlotBuilder.Slot<ItemSlot>(o, "A");
        var b = SlotBuilder.Slot<ItemSlot>(o, "B");
        var weaponSlot = SlotBuilder.Slot<EquipmentSlot>(o, "Weapon", s => s.EquipmentType = EquipmentType.Weapon);
        var hullSlot = SlotBuilder.Slot<EquipmentSlot>(o, "Hull", s => s.EquipmentType = EquipmentType.Hull);
        var ore = Items.Ore(maxStacks: 10);
        // Fills a slot directly, skipping the container rules, so a case can start from any state
        // it needs.
        void Put(BaseItemSlot s, Item item, int n) { s.Item = item; s.Amount = n; }
        BaseItemSlot from = a, to = b;
        switch (@case)
        {
            case "ore onto ore with room": Put(a, ore, 3); Put(b, ore, 5); break;
            case "ore onto a full ore stack": Put(a, ore, 3); Put(b, ore, 10); break;
            // Both slots accept a weapon, so the two can trade places. The hull slot in the next
            // case refuses it, and nothing moves.
            case "weapon onto the weapon slot holding another": Put(a, Items.Gear(EquipmentType.Weapon), 1); Put(weaponSlot, Items.Gear(EquipmentType.Weapon), 1); to = weaponSlot; break;
            case "weapon onto the hull slot": Put(a, Items.Gear(EquipmentType.Weapon), 1); to = hullSlot; break;
            // The hold slot would take the weapon, but a swap would send the ore into the weapon
            // slot, which refuses it. A swap needs both sides to accept.
            case "equipped weapon onto a hold slot with ore": Put(weaponSlot, Items.Gear(EquipmentType.Weapon), 1); Put(b, ore, 2); from = weaponSlot; break;
            case "onto itself": Put(a, ore, 3); to = a; break;
        }
        Assert.Equal(expected, ItemRules.Decide(from, to));
    }

    /// <summary>
    /// The amount moved is the smaller of what the source holds and what the target lacks. With 7
    /// onto 5 of 10 there is room for 5, so 2 stay behind, and a full target takes 0.
    /// </summary>
    [Theory]
    [InlineData(3, 5, 10, 3, 0, 8)]
    [InlineData(7, 5, 10, 5, 2, 10)]
    [InlineData(4, 10, 10, 0, 4, 10)]
    public void Stacking_moves_what_fits_and_leaves_the_rest(int fromAmount, int toAmount, int max, int moved, int fromAfter, int toAfter)
    {
        using var t = new TestRuntime();
        var o = t.Runtime.Create("Slots");
        var ore = Items.Ore(maxStacks: max);
        var a = SlotBuilder.Slot<ItemSlot>(o, "A", s => { s.Item = ore; s.Amount = fromAmount; });
        var b = SlotBuilder.Slot<ItemSlot>(o, "B", s => { s.Item = ore; s.Amount = toAmount; });
        Assert.Equal(moved, ItemRules.Stack(a, b));
        Assert.Equal((fromAfter, toAfter), (a.Amount, b.Amount));
        // A source brought down to 0 also loses its item, as in the first case, where all 3 units
        // move.
        Assert.Equal(fromAfter == 0 ? null : ore, a.Item);
    }

    [Fact]
    public void Two_materials_that_each_fit_alone_do_not_fit_together_into_one_free_slot()
    {
        using var t = new TestRuntime();
        var o = t.Runtime.Create("Hold");
        var container = t.Runtime.Lifecycle.Batch(() =>
        {
            SlotBuilder.Slot<ItemSlot>(o, "S0", s => { s.Item = Items.Ore(maxStacks: 10); s.Amount = 9; });
            SlotBuilder.Slot<ItemSlot>(o, "S1");
            return o.AddComponent<ItemContainer>();
        });
        // Items.Ore makes a new object on each call, so the ore is read back from the slot to ask
        // about the same object that forms the stack.
        var ore = container.ItemSlots[0].Item!;
        Assert.True(ItemRules.FitsTogether(container, [(ore, 2)]));           // one on the stack, one in the free slot
        Assert.True(ItemRules.FitsTogether(container, [(Items.Crystal(), 1)]));
        // The first ore tops the stack up to 10 and the second takes S1, which leaves no slot for
        // the crystal. Checking each item on its own would miss this.
        Assert.False(ItemRules.FitsTogether(container, [(ore, 2), (Items.Crystal(), 1)]));
    }

    [Fact]
    public void Equipping_puts_the_item_in_its_slot_and_the_displaced_one_in_the_hold_and_unequip_takes_room_first()
    {
        using var l = new Loadout(inventorySlots: 2);
        var hold = l.Inventory;
        var panel = l.Panels[0];
        var first = Items.Gear(EquipmentType.Weapon, id: "first");
        var second = Items.Gear(EquipmentType.Weapon, id: "second");
        hold.AddItem(first);
        hold.AddItem(second);

        Assert.True(ItemRules.Equip(hold, panel, first, out var none));
        Assert.Null(none);
        // The second weapon leaves the hold and the first takes its place there, so one of the two
        // slots is free until the ore below fills it.
        Assert.True(ItemRules.Equip(hold, panel, second, out var displaced));
        Assert.Same(first, displaced);
        Assert.Equal(1, Held(hold, first));
        Assert.Equal(0, Held(hold, second));

        // A hold with no free slot keeps the item equipped rather than dropping it.
        hold.AddItem(Items.Ore());
        Assert.False(ItemRules.Unequip(panel, hold, second));
        // Loadout builds its slots in the order of AllTypes, which starts with Weapon, so index 0
        // is the weapon slot.
        Assert.Same(second, panel.EquipmentSlots[0].Item);
        hold.RemoveItem(first);
        Assert.True(ItemRules.Unequip(panel, hold, second));
        Assert.Null(panel.EquipmentSlots[0].Item);
        Assert.Equal(1, Held(hold, second));
    }

    /// <summary>
    /// The panel has just a hull slot, so Equip returns false and the weapon must still be in the
    /// hold. A refused Transfer likewise leaves the item at its source, and the same call succeeds
    /// once the target is cleared.
    /// </summary>
    [Fact]
    public void An_item_without_a_slot_of_its_type_stays_in_the_hold_and_a_transfer_needs_room()
    {
        using var l = new Loadout(inventorySlots: 1, slotTypes: [EquipmentType.Hull]);
        var weapon = Items.Gear(EquipmentType.Weapon);
        l.Inventory.AddItem(weapon);
        Assert.False(ItemRules.Equip(l.Inventory, l.Panels[0], weapon, out _));
        Assert.Equal(1, Held(l.Inventory, weapon));

        using var other = new Loadout(inventorySlots: 1);
        var full = other.Inventory;
        full.AddItem(Items.Ore());
        Assert.False(ItemRules.Transfer(l.Inventory, full, weapon));
        Assert.Equal(1, Held(l.Inventory, weapon));
        full.Clear();
        Assert.True(ItemRules.Transfer(l.Inventory, full, weapon));
        Assert.Equal(0, Held(l.Inventory, weapon));
        Assert.Equal(1, Held(full, weapon));
    }

    // That very object, not just its id: the rules move instances.
    private static int Held(ItemContainer container, Item item)
    {
        // Sums amounts instead of counting slots, so an object left in two places shows as 2 and a
        // lost one as 0.
        int n = 0;
        foreach (var slot in container.ItemSlots)
            if (ReferenceEquals(slot.Item, item)) n += slot.Amount;
        return n;
    }
}
