/*
 * Supplies the items, slots and miniature hub that the inventory tests run on. Items creates the
 * goods, SlotBuilder creates a slot with its pictures, and Loadout uses SlotBuilder to assemble
 * inventory, panels, stats and character, with RecordingSaves as the character's save manager. The
 * Loadout constructor links everything in one batch and then, unless told otherwise, runs a first
 * frame. Its helpers either write to a slot directly (Put) or go through the character (Equip,
 * DragAndDrop). A Loadout must be disposed, because it resets the shared GameStateManager and ends
 * its runtime.
 */
using Voidwing.Game.Inventory;
using Voidwing.Game.Items;
using Voidwing.Game.Shop;
using Voidwing.Platform;
using Voidwing.Platform.Scenes;
using Voidwing.Platform.UI;
using Voidwing.Vehicles.Loadout;
using InventoryContainer = Voidwing.Game.Inventory.Inventory;

namespace Voidwing.Game.Tests.Inventory;

/// <summary>Item definitions and instances for the loadout tests.</summary>
internal static class Items
{
    /// <summary>
    /// Each call returns a new object with the same id, so a test that compares by reference has to
    /// keep the one it was given.
    /// </summary>
    public static CurrencyItem Ore(int maxStacks = 10) => new() { id = "ore", ItemName = "Ore", Icon = "ore", MaximumStacks = maxStacks };

    public static CurrencyItem Crystal(int maxStacks = 10) => new() { id = "crystal", ItemName = "Crystal", Icon = "crystal", MaximumStacks = maxStacks };

    /// <summary>An instance (a clone, as the game hands out), so destroying it is observable.</summary>
    public static EquippableItem Gear(EquipmentType type, int damage = 0, int accuracy = 0, int speed = 0, int shield = 0, string? id = null, int rarity = 0)
    {
        // Without an id the type's name in lower case is used, so Weapon gives "weapon" and two
        // such items differ as objects but not by id.
        var definition = new EquippableItem
        {
            id = id ?? type.ToString().ToLowerInvariant(),
            ItemName = type + " part",
            Icon = "icon-" + type,
            IconGlow = "glow",
            EquipmentType = type,
        };
        // Bonuses and rarity are set on the copy, after cloning, so the definition keeps its own
        // values.
        var item = definition.GetEquippableCopy();
        item.DamageBonus = damage;
        item.AccuracyBonus = accuracy;
        item.SpeedBonus = speed;
        item.ShieldBonus = shield;
        item.Rarity = rarity;
        return item;
    }
}

/// <summary>Records what the character asked to save or load; raises the end of an equipment load on demand.</summary>
internal sealed class RecordingSaves : ItemSaves
{
    /// <summary>
    /// Holds the method names in the order they were called, so a test can check the sequence as
    /// well as the number.
    /// </summary>
    public List<string> Calls { get; } = new();

    public override void SaveInventory(Character character) => Calls.Add("SaveInventory");
    /// <summary>
    /// Loading only leaves a note and brings no items in, so whatever a slot holds was put there by
    /// the test.
    /// </summary>
    public override void LoadInventory(Character character) => Calls.Add("LoadInventory");
    public override void SaveEquipment(Character character) => Calls.Add("SaveEquipment");
    public override void LoadEquipment(Character character) => Calls.Add("LoadEquipment");
    public override void SaveCurrency(Character character) => Calls.Add("SaveCurrency");
    public override void LoadCurrency(Character character) => Calls.Add("LoadCurrency");

    public int Count(string call) => Calls.Count(c => c == call);

    /// <summary>
    /// LoadEquipment above never reports completion by itself. A test calls this at the moment it
    /// wants the load to end, and can look at the state in between.
    /// </summary>
    public void FinishEquipmentLoad(Character character) => EquipmentLoadFinished(character);
}

internal static class SlotBuilder
{
    /// <summary>
    /// The three colours differ from one another and are public, so a test can tell which one a
    /// slot applied.
    /// </summary>
    public static readonly Color Standard = new(0.7f, 0.7f, 0.7f);
    public static readonly Color Rare = new(0.2f, 0.5f, 1f);
    public static readonly Color Legendary = new(1f, 0.7f, 0.1f);

    /// <summary>A slot with every picture and the count, in the shape the hub uses.</summary>
    public static T Slot<T>(SceneObject parent, string name, Action<T>? configure = null) where T : ItemSlot, new()
    {
        // The pictures and the text are created before the slot component, so the callback that
        // sets up the slot can hand it finished references.
        var o = parent.CreateChild(name);
        o.AddComponent<RectTransform>();
        o.AddComponent<Image>();
        // The child pictures do not take the pointer, which leaves it to the Image on the slot
        // object itself.
        Image Picture(string n) => o.CreateChild(n).AddComponent<Image>(i => i.RaycastTarget = false);
        var icon = Picture("Icon");
        var glow = Picture("Glow");
        var star = Picture("Star");
        var lines = Picture("Lines");
        var amountBg = Picture("AmountBG");
        var amountText = o.CreateChild("Amount").AddComponent<Text>();
        return o.AddComponent<T>(s =>
        {
            s.image = icon;
            s.imageGlow = glow;
            s.imageStar = star;
            s.imageLines = lines;
            s.amountBG = amountBg;
            s.amountText = amountText;
            s.standardColor = Standard;
            s.rareColor = Rare;
            s.legendaryColor = Legendary;
            // Runs last, when the pictures and colours are in place, so a caller may override them
            // or already assign Item and Amount, which recolour those pictures.
            configure?.Invoke(s);
        });
    }
}

/// <summary>
/// A hub in miniature: a character with an inventory, one equipment panel per ship, a stat panel and
/// recording saves. Everything is linked inside one build scope, as a scene builder would.
/// </summary>
internal sealed class Loadout : IDisposable
{
    private readonly TestRuntime _test = new();

    /// <summary>
    /// The order fixes the index of each slot in a panel, and some tests use index 0 as the weapon
    /// slot.
    /// </summary>
    public static readonly EquipmentType[] AllTypes =
        [EquipmentType.Weapon, EquipmentType.Thruster, EquipmentType.Hull, EquipmentType.Systems];

    /// <param name="shipDamage">One ship per entry, each adding that much damage; one ship without stats when null.</param>
    public Loadout(int inventorySlots = 6, int[]? shipDamage = null, int selectedShip = 0, EquipmentType[]? slotTypes = null, bool start = true)
    {
        // The state manager is shared between tests, so it is reset here and again in Dispose to
        // keep one test's state out of the next.
        Voidwing.Game.Combat.GameStateManager.ResetInstance();
        slotTypes ??= AllTypes;
        // Null gives one ship with 0 damage. An array such as [5, 8] gives Ship0 with 5 and Ship1
        // with 8, and a panel is built for each ship further down.
        foreach (var d in shipDamage ?? [0]) Ships.Add(new Ship { shipName = "Ship" + Ships.Count, Damage = d });
        int ships = Ships.Count;
        // The parts refer to each other in both directions, so they are created and linked in a
        // single batch instead of coming alive one at a time with links still missing.
        Runtime.Lifecycle.Batch(() =>
        {
            Store = Runtime.Create("Ships").AddComponent<PlayerShipStore>(s => s.preferences = Prefs);
            for (int i = 0; i < ships; i++)
            {
                Store.vehicles.Add(new Template("Ship" + i, sc => sc.Create("Ship")));
                Store.ships.Add(Ships[i]);
            }
            // The selection goes into the same preferences object the store was given, before the
            // first frame runs.
            Prefs.SetInt(PlayerItemManager.SelectedVehicleIndexKey, selectedShip);

            var statObject = Runtime.Create("Stats");
            statObject.AddComponent<RectTransform>();
            // Four displays match the four stats given a base value on the character below.
            for (int i = 0; i < 4; i++)
            {
                var d = statObject.CreateChild("Stat" + i);
                var nameText = d.CreateChild("Name").AddComponent<Text>();
                var valueText = d.CreateChild("Value").AddComponent<Text>();
                d.AddComponent<StatDisplay>(x => { x.nameText = nameText; x.valueText = valueText; });
            }
            StatPanel = statObject.AddComponent<StatPanel>();

            var inventoryObject = Runtime.Create("Inventory");
            inventoryObject.AddComponent<RectTransform>();
            // The slots come first, while the inventory component waits until the character it
            // refers to exists.
            for (int i = 0; i < inventorySlots; i++) SlotBuilder.Slot<ItemSlot>(inventoryObject, "Slot" + i);

            for (int p = 0; p < ships; p++)
            {
                var panelObject = Runtime.Create("Panel" + p);
                panelObject.AddComponent<RectTransform>();
                var slotsParent = panelObject.CreateChild("Slots");
                slotsParent.AddComponent<RectTransform>();
                foreach (var type in slotTypes)
                    SlotBuilder.Slot<EquipmentSlot>(slotsParent, type.ToString(), s => s.EquipmentType = type);
                Panels.Add(panelObject.AddComponent<EquipmentPanel>(e =>
                {
                    e.equipmentSlotsParent = slotsParent.Transform;
                    e.statPanel = StatPanel;
                    e.normalColor = Color.White;
                    e.highlightColor = Color.Green;
                }));
            }

            // Panels and stat panel must exist by now: ToArray copies the list, so a panel added
            // later would not reach the character. The base values of 10 make a bonus readable as
            // a difference, for example 15 for a bonus of 5.
            Character = Runtime.Create("Character").AddComponent<Character>(c =>
            {
                c.Damage.BaseValue = 10;
                c.Accuracy.BaseValue = 10;
                c.Speed.BaseValue = 10;
                c.Shield.BaseValue = 10;
                c.equipmentPanels = Panels.ToArray();
                c.statPanel = StatPanel;
                c.playerItemManager = Store;
                c.itemSaveManager = Saves;
            });
            // Closes the circle: the inventory and every panel point back to the character, which
            // could not be set when the panels were built.
            Inventory = inventoryObject.AddComponent<InventoryContainer>(i => i.gameManager = Character);
            Character.Inventory = Inventory;
            foreach (var panel in Panels) panel.gameManager = Character;
        });
        // One frame lets the start-up work run. Passing start as false leaves a test free to
        // change the setup before that.
        if (start) Runtime.Step(Frame);
    }

    public const float Frame = 1f / 60f;
    public Runtime Runtime => _test.Runtime;
    public MemoryPreferences Prefs { get; } = new();
    public PlayerShipStore Store { get; private set; } = null!;
    public List<Ship> Ships { get; } = new();
    public StatPanel StatPanel { get; private set; } = null!;
    public InventoryContainer Inventory { get; private set; } = null!;
    public List<EquipmentPanel> Panels { get; } = new();
    public Character Character { get; private set; } = null!;
    public RecordingSaves Saves { get; } = new();

    /// <summary>
    /// Follows the panel the character currently uses, whereas Panels[i] stays with ship i. It is
    /// null as long as the character has none.
    /// </summary>
    public EquipmentPanel Panel => Character.EquipmentPanel!;

    /// <summary>
    /// First throws when the panel has no slot of this type, which can happen if slotTypes was
    /// narrowed.
    /// </summary>
    public EquipmentSlot SlotOf(EquipmentType type) => Panel.EquipmentSlots.First(s => s.EquipmentType == type);

    public ItemSlot InventorySlot(int i) => Inventory.ItemSlots[i];

    /// <summary>Puts an item straight into an inventory slot, as a load would.</summary>
    public ItemSlot Put(int slot, Item item, int amount = 1)
    {
        // Writes past AddItem, so nothing is stacked or refused and earlier contents of the slot
        // are replaced.
        var s = InventorySlot(slot);
        s.Item = item;
        s.Amount = amount;
        return s;
    }

    /// <summary>Equips through the inventory, the way a right click does.</summary>
    public void Equip(EquippableItem item)
    {
        // The item has to be in the inventory before the character equips it, so a free slot is
        // needed here.
        Inventory.AddItem(item);
        Character.Equip(item);
    }

    /// <summary>A drag from one slot released over another, in the order the event system reports it.</summary>
    public void DragAndDrop(BaseItemSlot from, BaseItemSlot to)
    {
        // EndDrag gets the source slot and follows the drop even when the drop moved nothing, so
        // the character can finish the drag in either case.
        Character.BeginDrag(from);
        Character.Drop(to);
        Character.EndDrag(from);
    }

    public void Dispose()
    {
        Voidwing.Game.Combat.GameStateManager.ResetInstance();
        _test.Dispose();
    }
}
