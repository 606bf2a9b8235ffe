/*
 * Runs containers, slots, the growing grid, chests and stashes in a small scene, with a new
 * TestRuntime for each test that is disposed when the test ends. Slots are built first through
 * SlotBuilder and the container joins them, so the tests can address ItemSlots by creation order.
 * Most of the setup writes Item and then Amount straight into a slot, after which one container
 * call is made and the slots are read back. Tests that depend on keys or per-frame updates advance
 * the runtime by hand with Step, as nothing else moves time forward.
 */
using Voidwing.Game.Inventory;
using Voidwing.Game.Items;
using Voidwing.Platform;
using Voidwing.Platform.Input;
using Voidwing.Platform.Physics;
using Voidwing.Platform.Scenes;
using Voidwing.Platform.UI;
using InventoryContainer = Voidwing.Game.Inventory.Inventory;

namespace Voidwing.Game.Tests.Inventory;

public class ContainerTests
{
    /// <summary>
    /// Makes the slots children of the very object that receives the container, slots first and all
    /// in one Batch, so that the container comes back with its ItemSlots filled. The tests rely on
    /// index i being the slot named "Slot" + i.
    /// </summary>
    private static ItemContainer Container(TestRuntime t, int slots)
    {
        var o = t.Runtime.Create("Container");
        o.AddComponent<RectTransform>();
        return t.Runtime.Lifecycle.Batch(() =>
        {
            for (int i = 0; i < slots; i++) SlotBuilder.Slot<ItemSlot>(o, "Slot" + i);
            return o.AddComponent<ItemContainer>();
        });
    }

    /// <summary>
    /// With a limit of 5, slot 0 holds 4 and has room for one more, slots 1 and 2 are empty and
    /// take five each, and slot 3 adds nothing. So 11 is the largest amount that fits and 12 is the
    /// first that does not.
    /// </summary>
    [Theory]
    [InlineData(11, true)]   // 1 + 5 + 5
    [InlineData(12, false)]
    [InlineData(1, true)]
    public void Free_room_counts_partial_stacks_and_empty_slots(int amount, bool fits)
    {
        using var t = new TestRuntime();
        var c = Container(t, 4);
        var ore = Items.Ore(maxStacks: 5);
        c.ItemSlots[0].Item = ore;
        c.ItemSlots[0].Amount = 4;
        c.ItemSlots[3].Item = Items.Crystal();   // another id's slot is no room for ore
        c.ItemSlots[3].Amount = 1;

        Assert.Equal(fits, c.CanAddItem(ore, amount));
    }

    /// <summary>
    /// The empty slot comes first on purpose: a search for the first usable slot would put the ore
    /// in slot 0. Slot 1 going from 3 to 4 while slot 0 stays null shows that partial stacks are
    /// tried before empty slots.
    /// </summary>
    [Fact]
    public void Adding_prefers_a_partial_stack_over_an_earlier_empty_slot()
    {
        using var t = new TestRuntime();
        var c = Container(t, 3);
        var ore = Items.Ore();
        c.ItemSlots[1].Item = ore;
        c.ItemSlots[1].Amount = 3;

        Assert.True(c.AddItem(ore));

        Assert.Null(c.ItemSlots[0].Item);
        Assert.Equal(4, c.ItemSlots[1].Amount);
    }

    /// <summary>
    /// Gear without an explicit id takes the id of its type, so all three weapons share "weapon"
    /// and a match by id alone would stack them. Two slots therefore hold two weapons with an
    /// amount of 1 each, and the third AddItem returns false.
    /// </summary>
    [Fact]
    public void Equippable_items_never_stack_and_a_full_container_refuses()
    {
        using var t = new TestRuntime();
        var c = Container(t, 2);
        var a = Items.Gear(EquipmentType.Weapon);
        var b = Items.Gear(EquipmentType.Weapon);

        Assert.True(c.AddItem(a));
        Assert.True(c.AddItem(b));
        Assert.False(c.AddItem(Items.Gear(EquipmentType.Weapon)));

        Assert.Same(a, c.ItemSlots[0].Item);
        Assert.Same(b, c.ItemSlots[1].Item);
        Assert.All(c.ItemSlots, s => Assert.Equal(1, s.Amount));
    }

    /// <summary>
    /// Both ore objects carry the id "ore", so ItemCount adds 5 + 2 = 7, while GetItemAmount
    /// compares the object and finds just the 5 in slot 0. An id that is not held counts as 0
    /// rather than failing.
    /// </summary>
    [Fact]
    public void Counting_by_id_spans_stacks_while_counting_by_object_does_not()
    {
        using var t = new TestRuntime();
        var c = Container(t, 3);
        var ore = Items.Ore(maxStacks: 5);
        var sameIdOtherObject = Items.Ore(maxStacks: 5);
        c.ItemSlots[0].Item = ore;
        c.ItemSlots[0].Amount = 5;
        c.ItemSlots[1].Item = sameIdOtherObject;
        c.ItemSlots[1].Amount = 2;

        Assert.Equal(7, c.ItemCount("ore"));
        Assert.Equal(5, c.GetItemAmount(ore));
        Assert.Equal(0, c.ItemCount("crystal"));
    }

    /// <summary>
    /// RemoveItem has two forms: by id it returns the removed object or null, by object it returns
    /// whether something was removed. Taking the one unit brings the amount from 1 to 0, which also
    /// clears Item, so both later calls find nothing.
    /// </summary>
    [Fact]
    public void Removing_the_last_unit_returns_the_item_and_empties_the_slot()
    {
        using var t = new TestRuntime();
        var c = Container(t, 2);
        var ore = Items.Ore();
        c.AddItem(ore);

        Assert.Same(ore, c.RemoveItem("ore"));
        Assert.Null(c.ItemSlots[0].Item);
        Assert.Equal(0, c.ItemSlots[0].Amount);

        Assert.Null(c.RemoveItem("ore"));
        Assert.False(c.RemoveItem(ore));
    }

    /// <summary>
    /// Gear hands out a clone, so Clear may destroy it without touching a shared definition, and
    /// IsDestroyed makes that visible. For the ore the test asks only that its slot ends up empty.
    /// </summary>
    [Fact]
    public void Clear_ends_equippable_instances_and_empties_every_slot()
    {
        using var t = new TestRuntime();
        var c = Container(t, 2);
        var gear = Items.Gear(EquipmentType.Hull);
        var ore = Items.Ore();
        c.AddItem(gear);
        c.AddItem(ore);

        c.Clear();

        Assert.True(gear.IsDestroyed);
        Assert.All(c.ItemSlots, s => { Assert.Null(s.Item); Assert.Equal(0, s.Amount); });
    }

    /// <summary>
    /// An amount of -3 is stored as 0 and drops the item just as 0 does. One unit keeps the item
    /// but hides the count, and 2 is the first amount whose text and background are shown.
    /// </summary>
    [Theory]
    [InlineData(0, false, false)]
    [InlineData(-3, false, false)]
    [InlineData(1, true, false)]
    [InlineData(2, true, true)]
    public void Amount_empties_the_slot_at_zero_and_shows_a_count_from_two(int amount, bool holds, bool countShown)
    {
        using var t = new TestRuntime();
        var c = Container(t, 1);
        var slot = c.ItemSlots[0];
        slot.Item = Items.Ore();
        // Starting from 5 puts the count on screen first, so the case with 1 has to hide it again
        // instead of passing because it was never shown.
        slot.Amount = 5;

        slot.Amount = amount;

        Assert.Equal(holds, slot.Item != null);
        Assert.Equal(Math.Max(0, amount), slot.Amount);
        Assert.Equal(countShown, slot.amountText!.Enabled);
        Assert.Equal(countShown, slot.amountBG!.Enabled);
        if (countShown) Assert.Equal("2", slot.amountText.Value);
        if (!holds)
        {
            // Emptying has to recolour the rarity pictures along with the icon, or the marks of
            // the former item would stay on an empty slot.
            foreach (var image in new[] { slot.image, slot.imageGlow, slot.imageStar, slot.imageLines })
                Assert.Equal(slot.disabledColor, image!.Color);
        }
    }

    /// <summary>
    /// The expected colours are the ones SlotBuilder configures on the slot, and an alpha of 0
    /// makes a picture invisible. Rarity 1 shows lines and no star, rarity 2 a star and no lines,
    /// and 5 matches no case, so all three colours stay as they were.
    /// </summary>
    public static TheoryData<int, Color?, Color?, Color?> RarityCases => new()
    {
        // glow, star, lines; null = left as it was
        { 0, SlotBuilder.Standard, new Color(1, 1, 1, 0), new Color(1, 1, 1, 0) },
        { 1, SlotBuilder.Rare, new Color(1, 1, 1, 0), SlotBuilder.Rare },
        { 2, SlotBuilder.Legendary, SlotBuilder.Legendary, new Color(1, 1, 1, 0) },
        { 5, null, null, null },
    };

    [Theory]
    [MemberData(nameof(RarityCases))]
    public void Rarity_picks_glow_star_and_lines(int rarity, Color? glow, Color? star, Color? lines)
    {
        using var t = new TestRuntime();
        var c = Container(t, 1);
        var slot = c.ItemSlots[0];
        // This grey differs from every colour in RarityCases, so a picture the slot skipped can be
        // told from one it painted. A null expectation falls back to it in the assertions below.
        var untouched = new Color(0.3f, 0.3f, 0.3f);
        slot.imageGlow!.Color = slot.imageStar!.Color = slot.imageLines!.Color = untouched;

        slot.Item = Items.Gear(EquipmentType.Weapon, rarity: rarity);

        Assert.Equal(slot.normalColor, slot.image!.Color);
        Assert.Equal("icon-Weapon", slot.image.Sprite!.Key);
        Assert.Equal(glow ?? untouched, slot.imageGlow.Color);
        Assert.Equal(star ?? untouched, slot.imageStar.Color);
        Assert.Equal(lines ?? untouched, slot.imageLines.Color);
    }

    /// <summary>
    /// The grey set beforehand would be overwritten by any rarity colour, so finding it again
    /// proves the glow was skipped, while the icon sprite shows that the item did reach the slot.
    /// </summary>
    [Fact]
    public void A_plain_material_shows_its_icon_but_no_rarity_glow()
    {
        using var t = new TestRuntime();
        var c = Container(t, 1);
        var slot = c.ItemSlots[0];
        var untouched = new Color(0.3f, 0.3f, 0.3f);
        slot.imageGlow!.Color = untouched;
        var ore = Items.Ore();
        ore.IconGlow = "glow";   // a material has an empty type text, so no glow whatever its sprite

        slot.Item = ore;

        Assert.Equal(untouched, slot.imageGlow.Color);
        Assert.Equal("ore", slot.image!.Sprite!.Key);
    }

    /// <summary>
    /// Entering the empty slot logs "enter " with no id. Setting the item then raises exit and
    /// enter again, and both already see the ore, so a subscriber that needs the previous item must
    /// remember it from the earlier enter. Deactivating the object counts as leaving and gives the
    /// last exit.
    /// </summary>
    [Fact]
    public void Changing_the_item_under_the_pointer_tells_hover_subscribers_again()
    {
        using var t = new TestRuntime();
        var c = Container(t, 1);
        var seen = new List<string>();
        c.OnPointerEnterEvent += s => seen.Add("enter " + s.Item?.id);
        c.OnPointerExitEvent += s => seen.Add("exit " + s.Item?.id);
        var slot = c.ItemSlots[0];
        slot.OnPointerEnter(null!);

        slot.Item = Items.Ore();
        slot.SceneObject.SetActive(false);

        Assert.Equal(["enter ", "exit ore", "enter ore", "exit ore"], seen);
        Assert.False(slot.isPointerOver);
    }

    /// <summary>
    /// The index points into the icons array below, whose order is weapon, systems, thruster, hull.
    /// Avatar has no picture there, so -1 stands for a type icon that stays disabled even when the
    /// slot is empty.
    /// </summary>
    [Theory]
    [InlineData(EquipmentType.Weapon, 0)]
    [InlineData(EquipmentType.Systems, 1)]
    [InlineData(EquipmentType.Thruster, 2)]
    [InlineData(EquipmentType.Hull, 3)]
    [InlineData(EquipmentType.Avatar, -1)]
    public void An_empty_equipment_slot_shows_the_icon_of_its_type(EquipmentType type, int iconIndex)
    {
        using var t = new TestRuntime();
        var icons = new[] { new Sprite("weapon"), new Sprite("systems"), new Sprite("thruster"), new Sprite("hull") };
        var o = t.Runtime.Create("Panel");
        var typeIcon = o.CreateChild("Type").AddComponent<Image>();
        var slot = SlotBuilder.Slot<EquipmentSlot>(o, "Slot", s => { s.EquipmentType = type; s.typeIcon = typeIcon; s.typeIcons = icons; });

        Assert.Equal(iconIndex >= 0, typeIcon.Enabled);
        if (iconIndex >= 0) Assert.Same(icons[iconIndex], typeIcon.Sprite);

        // Put in without a drop (a right click equips straight into the slot), then dragged back out.
        t.Runtime.Step(1 / 60f);
        slot.Item = Items.Gear(type);
        slot.Amount = 1;
        // The icon is read only after a Step, which gives the slot one frame to follow a change of
        // Item.
        t.Runtime.Step(1 / 60f);
        Assert.False(typeIcon.Enabled);
        // Clearing Item alone, without touching Amount, must be enough to bring the type icon
        // back.
        slot.Item = null;
        t.Runtime.Step(1 / 60f);
        Assert.Equal(iconIndex >= 0, typeIcon.Enabled);
    }

    /// <summary>
    /// Both the kind of item and its type count: a weapon fails on type and ore fails because it is
    /// no equipment. Null is accepted, since leaving the slot empty breaks no rule.
    /// </summary>
    [Fact]
    public void An_equipment_slot_takes_only_equipment_of_its_type()
    {
        using var t = new TestRuntime();
        var slot = SlotBuilder.Slot<EquipmentSlot>(t.Runtime.Create("Panel"), "Hull", s => s.EquipmentType = EquipmentType.Hull);

        Assert.True(slot.CanReceiveItem(Items.Gear(EquipmentType.Hull)));
        Assert.False(slot.CanReceiveItem(Items.Gear(EquipmentType.Weapon)));
        Assert.False(slot.CanReceiveItem(Items.Ore()));
        Assert.True(slot.CanReceiveItem(null));
    }

    /// <summary>
    /// Builds a grid that makes its cells from a template, with the slot either on the cell's root
    /// or on a child of it. The cells' parent is returned too, so tests can count cell objects
    /// separately from slots.
    /// </summary>
    private static (InfiniteInventory inventory, Transform parent) Infinite(TestRuntime t, int maxSlots, bool slotOnTemplateRoot)
    {
        var template = new Template("SlotCell", scene =>
        {
            var root = scene.Create("Cell");
            root.AddComponent<RectTransform>();
            if (slotOnTemplateRoot) root.AddComponent<ItemSlot>();
            else root.CreateChild("Slot").AddComponent<ItemSlot>();
            return root;
        });
        var o = t.Runtime.Create("Grid");
        var parent = o.CreateChild("Cells").Transform;
        var inventory = o.AddComponent<InfiniteInventory>(i =>
        {
            i.itemSlotPrefab = template;
            i.itemsParent = parent;
            i.maxSlots = maxSlots;
        });
        return (inventory, parent);
    }

    /// <summary>
    /// A request for 0 is raised to 1. Slots and cell objects are both counted, as a cell without a
    /// listed slot would otherwise go unnoticed.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(5, 5)]
    public void Max_slots_is_at_least_one(int requested, int expected)
    {
        using var t = new TestRuntime();
        var (inventory, parent) = Infinite(t, requested, slotOnTemplateRoot: false);

        Assert.Equal(expected, inventory.ItemSlots.Count);
        Assert.Equal(expected, parent.Children.Count);
    }

    /// <summary>
    /// With the slot on a child, the whole cell must go and not just the slot. With the slot on the
    /// root, the slot's parent is the shared Cells object, so removing the parent would take the
    /// entire grid down, which is why that object is checked as well.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Shrinking_removes_only_the_surplus_cells(bool slotOnTemplateRoot)
    {
        using var t = new TestRuntime();
        var (inventory, parent) = Infinite(t, 6, slotOnTemplateRoot);
        // ToList takes the two slots now. Take is lazy, so without it the query would run after
        // the shrink and compare the list with itself.
        var kept = inventory.ItemSlots.Take(2).ToList();

        inventory.MaxSlots = 2;

        Assert.Equal(kept, inventory.ItemSlots);
        Assert.Equal(2, parent.Children.Count);
        Assert.False(parent.SceneObject.IsDestroyed);
        Assert.All(kept, s => Assert.False(s.IsDestroyed));
    }

    [Fact]
    public void Starting_items_fill_a_fresh_inventory_in_order()
    {
        using var t = new TestRuntime();
        var ore = Items.Ore();
        // A bare definition, because Items.Gear would already return a clone and the check for a
        // separate instance would say less.
        var weaponDefinition = new EquippableItem { id = "laser", EquipmentType = EquipmentType.Weapon };
        var o = t.Runtime.Create("Inventory");
        var inventory = t.Runtime.Lifecycle.Batch(() =>
        {
            for (int i = 0; i < 3; i++) SlotBuilder.Slot<ItemSlot>(o, "Slot" + i);
            return o.AddComponent<InventoryContainer>(i => { i.itemsParent = o.Transform; i.startingItems = [weaponDefinition, ore, ore]; });
        });

        // The list of weapon, ore, ore becomes the weapon's copy in slot 0 and one stack of 2 in
        // slot 1. Slot 2 stays empty, so the last item is the ore.
        Assert.Equal("laser", inventory.ItemSlots[0].Item!.id);
        Assert.NotSame(weaponDefinition, inventory.ItemSlots[0].Item);   // equipment starts as its own instance
        Assert.Same(ore, inventory.ItemSlots[1].Item);
        Assert.Equal(2, inventory.ItemSlots[1].Amount);
        Assert.Same(ore, inventory.CalculateLastItem());
    }

    /// <summary>
    /// The tag is the one thing that varies: by default the collider counts as the player, and any
    /// other tag lets a test check that it is ignored.
    /// </summary>
    private static Collider PlayerCollider(TestRuntime t, string tag = PlayerTag.Value)
    {
        var player = t.Runtime.Create("Player");
        player.Tag = tag;
        return player.AddComponent<SphereCollider>();
    }

    /// <summary>
    /// Holds the key for one frame and releases it for another. Without the released frame, presses
    /// in a row would look like one key held down.
    /// </summary>
    private static void PressKey(TestRuntime t, Key key)
    {
        t.Runtime.Input.SetKey(key, true);
        t.Runtime.Step(1f / 60f);
        t.Runtime.Input.SetKey(key, false);
        t.Runtime.Step(1f / 60f);
    }

    /// <summary>
    /// The chest holds 2 and the inventory has 3 slots, so the third press gives nothing because
    /// the chest is empty and not for lack of room. The two lasers are separate objects, each in
    /// its own slot.
    /// </summary>
    [Fact]
    public void A_chest_gives_one_copy_per_key_press_until_it_is_empty()
    {
        using var t = new TestRuntime();
        var definition = new EquippableItem { id = "laser", EquipmentType = EquipmentType.Weapon };
        var inventoryObject = t.Runtime.Create("Player Inventory");
        var inv = t.Runtime.Lifecycle.Batch(() =>
        {
            for (int i = 0; i < 3; i++) SlotBuilder.Slot<ItemSlot>(inventoryObject, "Slot" + i);
            return inventoryObject.AddComponent<InventoryContainer>();
        });
        var chest = t.Runtime.Create("Chest").AddComponent<ItemChest>(c =>
        {
            c.item = definition;
            c.amount = 2;
            c.inventory = inv;
        });

        PressKey(t, Key.E);   // out of range: nothing
        Assert.Equal(0, inv.ItemCount("laser"));

        // A collider with another tag must not bring the chest into range, otherwise any passing
        // object could open it.
        chest.OnTriggerEnter(PlayerCollider(t, "Untagged"));
        Assert.False(chest.isInRange);
        chest.OnTriggerEnter(PlayerCollider(t));
        PressKey(t, Key.E);
        PressKey(t, Key.E);
        PressKey(t, Key.E);

        Assert.Equal(2, inv.ItemCount("laser"));
        Assert.NotSame(inv.ItemSlots[0].Item, inv.ItemSlots[1].Item);
        Assert.True(chest.isEmpty);
        Assert.Equal(0, chest.amount);
    }

    [Fact]
    public void A_stash_left_while_open_closes_and_tells_the_character()
    {
        using var t = new TestRuntime();
        var stashObject = t.Runtime.Create("Stash");
        var window = stashObject.CreateChild("Window");
        SlotBuilder.Slot<ItemSlot>(window, "Slot");
        var stash = stashObject.AddComponent<ItemStash>(s => s.itemsParent = window);
        var player = PlayerCollider(t);
        // The character sits on the same object as the tagged collider, which is how the stash
        // gets from the trigger to the character it must inform.
        var character = player.SceneObject.AddComponent<Character>();
        Assert.False(window.ActiveSelf);

        stash.OnTriggerEnter(player);
        PressKey(t, Key.E);
        Assert.True(stash.isOpen);
        Assert.True(window.ActiveSelf);
        Assert.Same(stash, character.openItemContainer);

        // Leaving closes the stash without a second key press, and both sides drop their
        // reference: the character its open container and the stash its character.
        stash.OnTriggerExit(player);

        Assert.False(stash.isOpen);
        Assert.False(window.ActiveSelf);
        Assert.Null(character.openItemContainer);
        Assert.Null(stash.character);
    }
}
