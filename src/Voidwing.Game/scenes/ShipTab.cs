/*
 * Builds the hub page where a player equips ships and manages cargo, and supplies two small
 * components that keep its status texts current. Build creates the parts in dependency order, from
 * stat tooltip and stat rows through equipment panels and cargo grid to item tooltips and drag
 * icon, then stores them on the Character, the state they share. Cargo, equipment and reward slots
 * all come from AddSlot, so a change there reaches all three. Afterwards LockedSlotNote polls the
 * character each frame, while UseReport listens to its events and refreshes a countdown.
 */
using System.Numerics;
using Voidwing.Game.Inventory;
using Voidwing.Game.Items;
using Voidwing.Game.Tutorial;
using Voidwing.Platform;
using Voidwing.Platform.Scenes;
using Voidwing.Platform.UI;
using InventoryContainer = Voidwing.Game.Inventory.Inventory;

namespace Voidwing.Game.Scenes;

/// <summary>What the ship tab made, for the hub to link further (sounds, the level bar, the currency tab).</summary>
public sealed record ShipTabParts(
    InfiniteInventory Inventory,
    EquipmentPanel[] EquipmentPanels,
    EquipmentLinker Linker,
    StatPanel StatPanel,
    StatTooltip StatTooltip,
    ItemTooltip ItemTooltip,
    ItemTooltip EquipmentTooltip,
    Image DraggableItem);

/// <summary>
/// The ship tab of the hub: the selected ship's equipment slots, its four stats, the cargo grid,
/// the item and stat tooltips and the icon that follows a drag. Right click equips or uses, a drag
/// moves items between the grid and the ship (the matching slot lights up), a click opens the item
/// tooltip with its salvage yield.
/// </summary>
public static class ShipTab
{
    /// <summary>
    /// Used by the cargo cells and the ship's cross alike. The cross needs 3 * SlotSize + 40 units
    /// of width inside a 368 wide area, so 109 is the largest whole size that still fits.
    /// </summary>
    public const float SlotSize = 76;
    /// <summary>
    /// Applies to the cargo grid only; the ship's cross uses its own gap of 20, which has to leave
    /// room for captions.
    /// </summary>
    public const float SlotSpacing = 8;

    public static readonly Color SlotFrame = Color.FromHex("#16223AFF");
    public static readonly Color SlotHighlight = Color.FromHex("#3FA9FFFF");
    /// <summary>The frame of a slot the ship cannot use, as the hangar draws it.</summary>
    public static readonly Color SlotLocked = Theme.Backdrop;

    /// <summary>
    /// The index is shared: entry i names stat row i in the stat panel and tile i in the item
    /// tooltips. Both layouts are sized for four entries. A fifth stat row would start at 160,
    /// below its 160 high area, and a fifth tile at 264 would run into the salvage yield at 268.
    /// </summary>
    private static readonly string[] StatNames = ["Damage", "Accuracy", "Speed", "Shield"];
    // Where each kind of equipment sits in the ship's cross of slots, as (column, row) of a 3x3 grid.
    private static readonly (EquipmentType Type, int Column, int Row)[] SlotPlaces =
    [
        (EquipmentType.Weapon, 1, 0),
        (EquipmentType.Systems, 0, 1),
        (EquipmentType.Hull, 1, 1),
        (EquipmentType.Thruster, 2, 1),
        (EquipmentType.Avatar, 1, 2),
    ];

    /// <summary>
    /// Lays the tab out on <paramref name="page"/> (filling the hub's content area, 1280x720 reference
    /// units) and links the parts into <paramref name="character"/>: its inventory, equipment panels,
    /// stat panel, tooltips and drag icon. Call inside the hub's scene build, before the character
    /// wakes, with the character's <see cref="Character.playerItemManager"/> (ships) and, for salvage,
    /// its <see cref="Character.CurrencyInventory"/> already set.
    /// </summary>
    /// <param name="shipCount">Equipment panels to make, one per ship in ship order; the ship store's count when 0.</param>
    public static ShipTabParts Build(RectTransform page, Character character, int inventorySlots = 36, int shipCount = 0)
    {
        ArgumentNullException.ThrowIfNull(page);
        ArgumentNullException.ThrowIfNull(character);
        var root = page.SceneObject;
        // A count of zero or less means "ask the ship store". With no store, or an empty one, the
        // result is still 1, so there is at least one panel to build and link.
        if (shipCount <= 0) shipCount = Math.Max(1, character.playerItemManager?.ships.Count ?? 1);

        // ---- stat panel (built first: the equipment panels read its drag type) ----
        var loadout = UiKit.Span(root, "Loadout", new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0), new Vector2(400, 0));
        UiKit.Panel(loadout);
        var title = UiKit.Place(loadout.SceneObject, "Title", Vector2.Zero, new Vector2(16, 10), new Vector2(368, 30));
        UiKit.Label(title, "SHIP EQUIPMENT", 20, TextAnchor.MiddleLeft, Theme.TextDim, bold: true);

        // Made before the stat panel because each stat row is given a reference to it.
        var statTooltip = BuildStatTooltip(root);
        var statPanel = BuildStatPanel(loadout.SceneObject, statTooltip);

        // ---- one equipment panel per ship, under the screen that picks the selected one ----
        var panelsArea = UiKit.Place(loadout.SceneObject, "EquipmentPanels", Vector2.Zero, new Vector2(16, 48), new Vector2(368, 3 * SlotSize + 2 * 20));
        var panels = new EquipmentPanel[shipCount];
        for (int p = 0; p < shipCount; p++)
        {
            panels[p] = BuildEquipmentPanel(panelsArea.SceneObject, "Ship" + p, character, statPanel);
            // Runs after the panel's slots have been built, since it locks them by what this ship
            // allows. If the store has no ship at this index, the panel stays as built.
            if (character.playerItemManager?.ShipAt(p) is { } ship) panels[p].LockSlots(ship.equipmentSlots);
        }
        // The hint box belongs to the cargo panel, built below; the linker shows it when the tab opens.
        Voidwing.Game.Tutorial.SingleHint? shipHint = null;
        var linker = panelsArea.SceneObject.AddComponent<EquipmentLinker>(l =>
        {
            l.equipmentHint = shipHint;
            l.gameManager = character;
            l.playerItemManager = character.playerItemManager;
            l.equipmentPanels = panels;
        });

        // What an item left in a locked slot does, shown only while there is one.
        var lockedNote = UiKit.Label(UiKit.Place(loadout.SceneObject, "Locked Slot Note", Vector2.Zero, new Vector2(16, 48 + 3 * SlotSize + 40 + 24 + 4 * 40 + 4), new Vector2(368, 52)),
            LockedSlotNote.Message, 14, TextAnchor.UpperLeft, Theme.Warning);
        lockedNote.Wrap = true;
        loadout.SceneObject.AddComponent<LockedSlotNote>(n => { n.character = character; n.text = lockedNote; });

        // ---- cargo grid ----
        var cargo = UiKit.Span(root, "Cargo", new Vector2(0, 0), new Vector2(1, 1), new Vector2(416, 0), new Vector2(0, 0));
        UiKit.Panel(cargo);
        var cargoTitle = UiKit.Place(cargo.SceneObject, "Title", Vector2.Zero, new Vector2(16, 10), new Vector2(400, 30));
        UiKit.Label(cargoTitle, "CARGO HOLD", 20, TextAnchor.MiddleLeft, Theme.TextDim, bold: true);
        var hint = UiKit.Span(cargo.SceneObject, "Hint", new Vector2(0, 1), new Vector2(1, 1), new Vector2(16, -34), new Vector2(-16, -8));
        UiKit.Label(hint, "Right click: equip or use    Drag: move or equip    Click: details", 15, TextAnchor.MiddleLeft, Theme.TextDim);
        // Dragging an item here throws it away, so a full hold never stays full for good.
        var discard = UiKit.Span(cargo.SceneObject, "Discard", new Vector2(1, 0), new Vector2(1, 0), new Vector2(-236, 8), new Vector2(-16, 42));
        UiKit.Panel(discard, Theme.Bad.WithAlpha(0.18f), Theme.Bad);
        UiKit.Label(discard.SceneObject, "Caption", "DROP HERE TO DISCARD", 14, TextAnchor.MiddleCenter, Theme.Bad, bold: true);
        // A slip of the mouse must not cost an item: the drop asks first.
        var confirm = BuildDiscardQuestion(root, out var question);
        discard.SceneObject.AddComponent<DropItemArea>().OnDropEvent += () =>
        {
            // Slot and item are copied into locals at the moment of the drop. The answer comes
            // later, when the character's drag slot may hold something else, and the handler below
            // must still act on the item the question named.
            var slot = character.dragItemSlot;
            var item = slot?.Item;
            // Without a drag in progress, or with an empty slot, no question is asked.
            if (slot == null || item == null) return;
            // The count appears only for a stack: three of an item ask about "x3", a single one
            // shows just its name.
            question.Value = slot.Amount > 1 ? $"Throw away {item.ItemName} x{slot.Amount}? It is gone for good." : $"Throw away {item.ItemName}? It is gone for good.";
            // Over whatever the tab shows now, an open item tooltip included.
            confirm.Transform.SetAsLastSibling();
            confirm.Show();
            confirm.OnYesEvent += () => character.Discard(slot, item);
        };
        var report = UiKit.Label(UiKit.Span(cargo.SceneObject, "Use Report", new Vector2(0, 1), new Vector2(1, 1), new Vector2(16, -62), new Vector2(-16, -36)),
            "", 15, TextAnchor.MiddleLeft, Theme.Good);
        cargo.SceneObject.AddComponent<UseReport>(u => { u.character = character; u.text = report; });
        shipHint = HintBoxes.Build(cargo.SceneObject, HintBoxes.ShipHintName, Content.GameAssets.For(root.Runtime).Tutorial.ShipHint, new Vector2(1, 1), new Vector2(-380, -170), new Vector2(-16, -44));
        // The linker was set up while shipHint was still null, so the finished hint box is handed
        // over here. Without this line the linker has no hint to show.
        linker.equipmentHint = shipHint;
        // The bottom inset of 66 keeps the cells clear of the two text lines below: the use
        // report, from 62 to 36 above the edge, and the mouse hint, from 34 to 8.
        var grid = UiKit.Span(cargo.SceneObject, "Slots", Vector2.Zero, Vector2.One, new Vector2(16, 48), new Vector2(-16, -66));
        grid.SceneObject.AddComponent<GridLayoutGroup>(g =>
        {
            g.CellSize = new Vector2(SlotSize, SlotSize);
            g.Spacing = new Vector2(SlotSpacing, SlotSpacing);
        });
        // A recipe for one cargo cell, not a cell itself: the callback makes a new object with its
        // own slot and pictures on each run. The cell sets no position, because the grid layout on
        // the parent arranges its children.
        var slotTemplate = new Template("CargoSlot", scene =>
        {
            var cell = scene.Create("CargoSlot");
            cell.AddComponent<RectTransform>();
            AddSlot<ItemSlot>(cell, SlotSize);
            return cell;
        });
        var inventory = root.AddComponent<InfiniteInventory>(i =>
        {
            i.gameManager = character;
            i.itemsParent = grid.Transform;
            i.itemSlotPrefab = slotTemplate;
            i.maxSlots = inventorySlots;
        });

        // ---- tooltips over everything else, then the drag icon on top ----
        var itemTooltip = BuildItemTooltip(root, "ItemTooltip", salvage: true, character, inventory);
        var equipmentTooltip = BuildItemTooltip(root, "EquipmentTooltip", salvage: false, character, inventory);

        var drag = root.CreateUiChild("DraggedItem");
        drag.Place(Vector2.Zero, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(SlotSize - 12, SlotSize - 12));
        // The icon is under the pointer during a drag. If it caught raycasts, it would hide the
        // slot or discard area beneath it from the drop.
        var draggable = drag.SceneObject.AddComponent<Image>(i => { i.RaycastTarget = false; i.PreserveAspect = true; });
        drag.SceneObject.SetActive(false);

        // The character receives the same instances that are returned to the hub, so a change made
        // through either is seen by both.
        character.Inventory = inventory;
        character.equipmentPanels = panels;
        character.statPanel = statPanel;
        character.itemTooltip = itemTooltip;
        character.equipmentTooltip = equipmentTooltip;
        character.draggableItem = draggable;

        return new ShipTabParts(inventory, panels, linker, statPanel, statTooltip, itemTooltip, equipmentTooltip, draggable);
    }

    /// <summary>
    /// Makes <paramref name="o"/> a slot of the hub's look: a frame that catches the pointer, the icon,
    /// rarity glow, legendary star, rare lines and the stack count.
    /// </summary>
    public static T AddSlot<T>(SceneObject o, float size, Action<T>? configure = null) where T : BaseItemSlot, new()
    {
        // Works on a bare object as well as one already placed: the rectangle is ensured first,
        // then sized. Pictures and the count box are children, while the frame and the slot
        // component sit on the object itself.
        var rt = UiObjects.EnsureRect(o);
        rt.SizeDelta = new Vector2(size, size);
        o.AddComponent<Image>(i => i.Color = SlotFrame);
        o.AddComponent<Outline>(ol => { ol.EffectColor = Theme.Border; ol.Thickness = 1; });
        // Pictures ignore the pointer so that hover, click and drag reach the frame on the slot
        // object, where the slot component is.
        Image Picture(string name, float inset)
        {
            var p = UiKit.Stretch(o, name, inset);
            return p.SceneObject.AddComponent<Image>(i => { i.RaycastTarget = false; i.PreserveAspect = true; });
        }
        // Creation order is drawing order: glow at the back, then the rare lines, the icon, the
        // star and the count box. The glow's inset of 2 against the icon's 10 leaves it visible as
        // a border around the icon.
        var glow = Picture("Glow", 2);
        var lines = Picture("Lines", 2);
        lines.Sprite = IconSprites.Get(lines.Runtime, Icons.IconPainter.LinesKey);
        var icon = Picture("Icon", 10);
        var star = UiKit.Place(o, "Star", new Vector2(1, 0), new Vector2(-4, 4), new Vector2(16, 16), new Vector2(1, 0))
            .SceneObject.AddComponent<Image>(i => { i.RaycastTarget = false; i.Sprite = IconSprites.Get(i.Runtime, "star"); });
        var amountBg = UiKit.Place(o, "AmountBG", Vector2.One, new Vector2(-2, -2), new Vector2(30, 20), Vector2.One);
        var bg = amountBg.SceneObject.AddComponent<Image>(i => { i.RaycastTarget = false; i.Color = Theme.Backdrop; });
        var amountText = UiKit.Label(amountBg.SceneObject, "Amount", "", 14, TextAnchor.MiddleCenter, Theme.Text, bold: true);
        // Box and number are switched off together, since a new slot has no stack to count. They
        // are separate components, so code that shows one must also show the other.
        bg.Enabled = false;
        amountText.Enabled = false;
        return o.AddComponent<T>(s =>
        {
            s.image = icon;
            s.imageGlow = glow;
            s.imageStar = star;
            s.imageLines = lines;
            s.amountBG = bg;
            s.amountText = amountText;
            s.standardColor = Theme.Standard;
            s.rareColor = Theme.Rare;
            s.legendaryColor = Theme.Legendary;
            // Empty until an item arrives.
            icon.Color = glow.Color = star.Color = lines.Color = s.disabledColor;
            // Runs last, so the caller finds the references filled in and can override the
            // defaults set above. Equipment slots use it to add their type, caption and icons.
            configure?.Invoke(s);
        });
    }

    private static EquipmentPanel BuildEquipmentPanel(SceneObject parent, string name, Character character, StatPanel statPanel)
    {
        var panelRt = UiKit.Stretch(parent, name);
        var slotsParent = UiKit.Stretch(panelRt.SceneObject, "Slots");
        // The gap and the 76 unit slot give a width of 268, centred in 368 with 50 left on each
        // side. Columns therefore start at 50, 146 and 242, and rows at 0, 96 and 192.
        float gap = 20;
        float width = 3 * SlotSize + 2 * gap;
        float left = (368 - width) / 2;
        // Looked up once per panel and given whole to each slot. The order here differs from that
        // of SlotPlaces, and there is no entry for Avatar, so the position in one list must not be
        // used as an index into the other.
        var typeIcons = new[] { "type-weapon", "type-systems", "type-thruster", "type-hull" }.Select(k => IconSprites.Get(parent.Runtime, k)).ToArray();
        foreach (var (type, column, row) in SlotPlaces)
        {
            var slotRt = UiKit.Place(slotsParent.SceneObject, type.ToString(), Vector2.Zero,
                new Vector2(left + column * (SlotSize + gap), row * (SlotSize + gap)), new Vector2(SlotSize, SlotSize));
            // Added before AddSlot creates its pictures, so the type icon lies behind the icon of
            // an equipped item.
            var typeIcon = UiKit.Stretch(slotRt.SceneObject, "TypeIcon", 18).SceneObject
                .AddComponent<Image>(i => { i.RaycastTarget = false; i.Color = Theme.TextDim.WithAlpha(0.6f); i.PreserveAspect = true; });
            // Hangs 2 units below the slot and is 16 high, so it fits in the gap of 20 before the
            // next row. Its width of slot plus gap (96) lets neighbouring captions meet without
            // overlapping.
            var captionRt = UiKit.Place(slotRt.SceneObject, "Caption", new Vector2(0.5f, 1), new Vector2(0, 2), new Vector2(SlotSize + gap, 16), new Vector2(0.5f, 0));
            var caption = UiKit.Label(captionRt, EquipmentTypeNames.SlotCaption(type), 12, TextAnchor.MiddleCenter, Theme.TextDim);
            AddSlot<EquipmentSlot>(slotRt.SceneObject, SlotSize, s =>
            {
                s.EquipmentType = type;
                s.typeIcon = typeIcon;
                s.typeIcons = typeIcons;
                s.caption = caption;
                s.captionText = EquipmentTypeNames.SlotCaption(type);
                s.lockedCaptionText = EquipmentTypeNames.SlotCaption(type) + ": LOCKED";
                s.captionColor = Theme.TextDim;
                s.lockedCaptionColor = Theme.Warning;
            });
        }
        // Added once the slots exist under slotsParent, because Build asks the panel to lock some
        // of them as soon as this method returns.
        return panelRt.SceneObject.AddComponent<EquipmentPanel>(e =>
        {
            e.gameManager = character;
            e.equipmentSlotsParent = slotsParent.Transform;
            e.statPanel = statPanel;
            e.normalColor = SlotFrame;
            e.highlightColor = SlotHighlight;
            e.lockedColor = SlotLocked;
        });
    }

    private static StatPanel BuildStatPanel(SceneObject parent, StatTooltip tooltip)
    {
        // The top works out as 48 + 228 + 40 + 24 = 340, which clears the lowest slot and its
        // caption. Rows repeat every 40 units and are 34 high, leaving 6 between them.
        var area = UiKit.Place(parent, "Stats", Vector2.Zero, new Vector2(16, 48 + 3 * SlotSize + 40 + 24), new Vector2(368, 4 * 40));
        for (int i = 0; i < StatNames.Length; i++)
        {
            var row = UiKit.Place(area.SceneObject, "Stat" + i, Vector2.Zero, new Vector2(0, i * 40), new Vector2(368, 34));
            // The row catches the pointer so hovering it explains the stat.
            UiKit.Fill(row, Theme.PanelLight, raycast: true);
            var nameRt = UiKit.Span(row.SceneObject, "Name", Vector2.Zero, new Vector2(0.6f, 1), new Vector2(12, 0), Vector2.Zero);
            var nameText = UiKit.Label(nameRt, "", 18, TextAnchor.MiddleLeft, Theme.TextDim);
            var valueRt = UiKit.Span(row.SceneObject, "Value", new Vector2(0.6f, 0), Vector2.One, Vector2.Zero, new Vector2(-12, 0));
            var valueText = UiKit.Label(valueRt, "", 20, TextAnchor.MiddleRight, Theme.Text, bold: true);
            row.SceneObject.AddComponent<StatDisplay>(d =>
            {
                d.nameText = nameText;
                d.valueText = valueText;
                d.tooltip = tooltip;
            });
        }
        var panel = area.SceneObject.AddComponent<StatPanel>(p => p.statNames = StatNames);
        // The order matters: the rows must exist before the displays are looked up, and the
        // displays must be known before the names are written to them. The labels were created
        // empty, so skipping this would leave the rows unnamed.
        panel.FindDisplays();
        panel.UpdateStatNames();
        return panel;
    }

    private static StatTooltip BuildStatTooltip(SceneObject root)
    {
        // At x = 436 the box opens just inside the cargo panel, which starts at 416, so it does
        // not cover the stat rows it explains.
        var rt = UiKit.Place(root, "StatTooltip", Vector2.Zero, new Vector2(436, 420), new Vector2(320, 170));
        UiKit.Panel(rt, Theme.Backdrop, Theme.Accent);
        var top = UiKit.Place(rt.SceneObject, "Top", Vector2.Zero, new Vector2(12, 8), new Vector2(296, 30));
        var topText = UiKit.Label(top, "", 19, TextAnchor.MiddleLeft, Theme.Text, bold: true);
        var label = UiKit.Place(rt.SceneObject, "ModifiersLabel", Vector2.Zero, new Vector2(12, 40), new Vector2(296, 20));
        var labelText = UiKit.Label(label, "Modifiers", 14, TextAnchor.MiddleLeft, Theme.TextDim);
        var mods = UiKit.Span(rt.SceneObject, "Modifiers", Vector2.Zero, Vector2.One, new Vector2(12, 62), new Vector2(-12, -8));
        var modsText = UiKit.Label(mods, "", 16, TextAnchor.UpperLeft, Theme.Text);
        // Explanations only: the pointer stays on the stat row underneath.
        rt.SceneObject.GetComponent<Image>()!.RaycastTarget = false;
        return rt.SceneObject.AddComponent<StatTooltip>(t =>
        {
            t.StatNameText = topText;
            t.StatModifiersLabelText = labelText;
            t.StatModifiersText = modsText;
        });
    }

    /// <summary>
    /// Builds either tooltip from one layout. With salvage set it adds reward slots and a salvage
    /// button; otherwise it adds an unequip button, and the salvage references stay null with an
    /// empty reward list. Configure copies the finished parts into the component, so it must run
    /// after the parts for the chosen branch have been made.
    /// </summary>
    private static ItemTooltip BuildItemTooltip(SceneObject root, string name, bool salvage, Character character, InventoryContainer inventory)
    {
        // The item tooltip opens over the right of the cargo hold, the equipment tooltip beside the ship.
        var rt = salvage
            ? UiKit.Place(root, name, new Vector2(1, 0.5f), new Vector2(-40, 30), new Vector2(330, 470), new Vector2(1, 0.5f))
            : UiKit.Place(root, name, new Vector2(0, 0.5f), new Vector2(436, 30), new Vector2(330, 470), new Vector2(0, 0.5f));
        // The tooltip takes the item's rarity colour on its frame, header strip and icon backdrop; the
        // body stays dark so the text on it reads whatever the rarity.
        var window = UiKit.Panel(rt, Theme.Panel, Theme.Border);
        // The inset of 2 lets the window behind show as a thin coloured rim. Catching the pointer
        // keeps a click on the tooltip from reaching the cargo slots under it.
        UiKit.Fill(UiKit.Stretch(rt.SceneObject, "Body", 2), Theme.Panel, raycast: true);
        var headerRt = UiKit.Span(rt.SceneObject, "Header", Vector2.Zero, new Vector2(1, 0), Vector2.Zero, new Vector2(0, 6));
        var header = UiKit.Fill(headerRt, Theme.Accent);

        var iconFrame = UiKit.Place(rt.SceneObject, "IconFrame", Vector2.Zero, new Vector2(16, 20), new Vector2(84, 84));
        var background = UiKit.Fill(iconFrame, SlotFrame);
        // Covers the coloured background except for a rim of 3 units, and at 85% opacity lets a
        // little of that colour through behind the icon.
        UiKit.Fill(UiKit.Stretch(iconFrame.SceneObject, "Backdrop", 3), SlotFrame.WithAlpha(0.85f));
        Image Picture(string n, float inset) => UiKit.Stretch(iconFrame.SceneObject, n, inset).SceneObject
            .AddComponent<Image>(i => { i.RaycastTarget = false; i.PreserveAspect = true; });
        var outline = Picture("Outline", 2);
        var lines = Picture("Lines", 2);
        lines.Sprite = IconSprites.Get(lines.Runtime, Icons.IconPainter.LinesKey);
        var icon = Picture("Icon", 10);
        var star = UiKit.Place(iconFrame.SceneObject, "Star", new Vector2(1, 0), new Vector2(-4, 4), new Vector2(18, 18), new Vector2(1, 0))
            .SceneObject.AddComponent<Image>(i => { i.RaycastTarget = false; i.Sprite = IconSprites.Get(i.Runtime, "star"); });

        var nameText = UiKit.Label(UiKit.Place(rt.SceneObject, "Name", Vector2.Zero, new Vector2(112, 22), new Vector2(200, 28)), "", 20, TextAnchor.MiddleLeft, Theme.Text, bold: true);
        var typeText = UiKit.Label(UiKit.Place(rt.SceneObject, "Type", Vector2.Zero, new Vector2(112, 52), new Vector2(200, 22)), "", 16, TextAnchor.MiddleLeft, Theme.TextDim);

        var gaugeRt = UiKit.Place(rt.SceneObject, "Purity", Vector2.Zero, new Vector2(112, 76), new Vector2(30, 30));
        var disc = IconSprites.Get(gaugeRt.Runtime, Icons.IconPainter.DiscKey);
        UiKit.Fill(UiKit.Stretch(gaugeRt.SceneObject, "Track"), Theme.Backdrop).Sprite = disc;
        var gauge = UiKit.Stretch(gaugeRt.SceneObject, "Fill").SceneObject.AddComponent<Image>(i =>
        {
            i.Sprite = disc;
            i.RaycastTarget = false;
            i.Type = ImageType.Filled;
            i.FillMethod = FillMethod.Radial360;
            i.FillOrigin = Image.RadialTop;
            i.FillAmount = 0;
        });
        var purityText = UiKit.Label(UiKit.Place(rt.SceneObject, "PurityText", Vector2.Zero, new Vector2(150, 76), new Vector2(160, 30)), "", 16, TextAnchor.MiddleLeft, Theme.Text);

        // Two parallel lists: tile i and value i belong to the same stat. The value is a sibling
        // of the tile and not its child, so hiding a tile does not hide its number; both must be
        // switched.
        var tiles = new List<SceneObject>();
        var values = new List<SceneObject>();
        for (int i = 0; i < StatNames.Length; i++)
        {
            // Rows start at 120, 156, 192 and 228, and the last one ends at 258, just above the
            // salvage yield at 268.
            var tile = UiKit.Place(rt.SceneObject, "Row" + i, Vector2.Zero, new Vector2(16, 120 + i * 36), new Vector2(298, 30));
            UiKit.Fill(tile, Theme.PanelLight);
            UiKit.Label(UiKit.Span(tile.SceneObject, "Label", Vector2.Zero, Vector2.One, new Vector2(10, 0), Vector2.Zero), StatNames[i], 16, TextAnchor.MiddleLeft, Theme.Text);
            var value = UiKit.Place(rt.SceneObject, "Value" + i, Vector2.Zero, new Vector2(214, 120 + i * 36), new Vector2(90, 30));
            UiKit.Label(value, "", 18, TextAnchor.MiddleRight, Theme.Good, bold: true);
            tiles.Add(tile.SceneObject);
            values.Add(value.SceneObject);
        }

        // Occupies the same space as the stat rows (120 to 256), so the tooltip can show one or
        // the other legibly, not both.
        var description = UiKit.Label(UiKit.Place(rt.SceneObject, "Description", Vector2.Zero, new Vector2(16, 120), new Vector2(298, 136)), "", 16, TextAnchor.UpperLeft, Theme.Text);
        description.Wrap = true;

        var rewards = new List<ItemSlot>();
        SceneObject? salvageButton = null;
        SceneObject? yield = null;
        if (salvage)
        {
            yield = UiKit.Place(rt.SceneObject, "Yield", Vector2.Zero, new Vector2(16, 268), new Vector2(298, 80)).SceneObject;
            UiKit.Label(UiKit.Place(yield, "YieldLabel", Vector2.Zero, Vector2.Zero, new Vector2(298, 20)), "SALVAGE YIELD", 14, TextAnchor.MiddleLeft, Theme.TextDim, bold: true);
            // Reward cells start at 0, 64, 128 and 192; the last ends at 248 of the 298 available.
            // The tooltip receives exactly these four slots to show a yield in.
            for (int i = 0; i < 4; i++)
            {
                var cell = UiKit.Place(yield, "Yield" + i, Vector2.Zero, new Vector2(i * 64, 24), new Vector2(56, 56));
                // Display only: a reward slot is never wired to a container, so it moves nothing.
                rewards.Add(AddSlot<ItemSlot>(cell.SceneObject, 56));
            }
            var buttonRt = UiKit.Place(rt.SceneObject, "SalvageButton", Vector2.Zero, new Vector2(16, 362), new Vector2(298, 40));
            salvageButton = buttonRt.SceneObject;
        }
        else
        {
            var unequip = UiKit.Place(rt.SceneObject, "UnequipButton", Vector2.Zero, new Vector2(16, 362), new Vector2(298, 40));
            // The button is built before the tooltip component, so its handler captures this
            // variable, which is filled in two steps below. The null check in the handler covers
            // the time until then.
            ItemTooltip? self = null;
            UiKit.Button(unequip, "UNEQUIP", () => { if (self != null) character.UnequipSelectedItem(self); }, 18);
            var tooltipForUnequip = rt.SceneObject.AddComponent<ItemTooltip>(t => Configure(t));
            self = tooltipForUnequip;
            AddClose(rt, tooltipForUnequip);
            return tooltipForUnequip;
        }

        var tooltip = rt.SceneObject.AddComponent<ItemTooltip>(t => Configure(t));
        // Here the component comes first, because the handler is a method of that instance. The
        // button itself was already passed to the tooltip by Configure, as a plain object.
        UiKit.Button(salvageButton.GetComponent<RectTransform>()!, "SALVAGE", tooltip.SalvageItem, 18, Theme.AccentDim);
        AddClose(rt, tooltip);
        return tooltip;

        void Configure(ItemTooltip t)
        {
            t.ItemContainer = inventory;
            // Read once, while the tab is being built. A currency inventory assigned to the
            // character afterwards would not reach the tooltip.
            t.ResultContainer = character.CurrencyInventory;
            t.isItemtooltip = salvage;
            t.rewardSlots = rewards.ToArray();
            t.standardColor = Theme.Standard;
            t.rareColor = Theme.Rare;
            t.legendaryColor = Theme.Legendary;
            t.ItemTooltipWindow = window;
            t.ItemTooltipHeader = header;
            t.BackgroundObject = background;
            t.statistics_Tile = tiles;
            t.statistics_Value = values;
            t.ItemIcon = icon;
            t.ItemOutline = outline;
            t.ItemStar = star;
            t.ItemLines = lines;
            t.ItemPurity = gauge;
            t.ItemNameText = nameText;
            t.ItemTypeText = typeText;
            t.ItemPurityText = purityText;
            t.ItemSalvageButton = salvageButton;
            t.ItemPurityGauge = gaugeRt.SceneObject;
            t.ItemSalvageYield = yield;
            t.ItemDescriptionText = description;
        }
    }

    /// <summary>
    /// Returns the dialog hidden, together with its message text, so that the discard area can
    /// write a fresh question before each showing.
    /// </summary>
    private static QuestionDialog BuildDiscardQuestion(SceneObject root, out Text question)
    {
        var shade = UiKit.Stretch(root, "Discard Question");
        // The shade covers the whole tab and catches the pointer, so slots behind it cannot be
        // clicked or dragged while the question is open.
        UiKit.Fill(shade, Theme.Backdrop, raycast: true);
        var panel = UiKit.Place(shade.SceneObject, "Panel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(520, 190));
        UiKit.Panel(panel, Theme.Panel, Theme.Bad);
        question = UiKit.Label(UiKit.Place(panel.SceneObject, "Message", new Vector2(0.5f, 0f), new Vector2(0, 28), new Vector2(470, 70), new Vector2(0.5f, 0f)),
            "", 20, TextAnchor.MiddleCenter, Theme.Text);
        question.Wrap = true;
        // Sits on the shade, so hiding the dialog's object takes shade and panel away together. It
        // must exist before the buttons, whose handlers are its methods.
        var dialog = shade.SceneObject.AddComponent<QuestionDialog>();
        UiKit.Button(UiKit.Place(panel.SceneObject, "Discard Yes", new Vector2(0.5f, 1f), new Vector2(-90, -22), new Vector2(150, 44), new Vector2(0.5f, 1f)),
            "DISCARD", dialog.OnYesButtonClick, 18, Theme.Bad.WithAlpha(0.55f));
        UiKit.Button(UiKit.Place(panel.SceneObject, "Discard No", new Vector2(0.5f, 1f), new Vector2(90, -22), new Vector2(150, 44), new Vector2(0.5f, 1f)),
            "KEEP", dialog.OnNoButtonClick, 18);
        shade.SceneObject.SetActive(false);
        return dialog;
    }

    /// <summary>
    /// Called after the tooltip component exists, because the button calls that instance's
    /// HideTooltip. The button is anchored to the top right corner, 8 in from the side and 12 down,
    /// which clears the 6 unit header strip.
    /// </summary>
    private static void AddClose(RectTransform tooltipRect, ItemTooltip tooltip)
    {
        var close = UiKit.Place(tooltipRect.SceneObject, "Close", new Vector2(1, 0), new Vector2(-8, 12), new Vector2(28, 28), new Vector2(1, 0));
        UiKit.Button(close, "X", tooltip.HideTooltip, 16);
    }
}

/// <summary>Explains a locked slot that still holds an item (kept from an older loadout) while the selected ship has one.</summary>
public sealed class LockedSlotNote : Component
{
    public const string Message = "A locked slot keeps what it held: that item still counts until you take it out. Nothing new fits there.";
    public Character? character;
    public Text? text;

    protected override void Update()
    {
        if (text == null) return;
        bool show = false;
        // Looked up afresh each frame, so the note follows a change of ship. A missing character,
        // panel or slot array gives null, and the note is then hidden.
        var slots = character?.EquipmentPanel?.EquipmentSlots;
        // Stops at the first slot that is both locked and filled; a locked but empty slot does not
        // count.
        if (slots != null)
            for (int i = 0; i < slots.Length && !show; i++)
                show = slots[i] is { Locked: true, Item: not null };
        // Writes only on a change, so the text component is not touched in the frames where
        // nothing happened.
        if (text.Enabled != show) text.Enabled = show;
    }
}

/// <summary>
/// Says what the last used item did (the heal and the health it left, the bonus it gave) and counts
/// down every timed bonus still running.
/// </summary>
public sealed class UseReport : Component
{
    public Character? character;
    public Text? text;
    /// <summary>
    /// The latest message without the countdown. It stays on show until another message replaces
    /// it.
    /// </summary>
    private string _last = "";
    /// <summary>
    /// What the text was last built from. A value of -1 forces a rebuild, because running bonuses
    /// add up to at least 1 and an empty list to 0.
    /// </summary>
    private int _shownSecond = -1;
    private int _shownBuffs = -1;

    /// <summary>
    /// The character has to be assigned in the configure callback, before the component wakes. If
    /// it is still null here, no events are hooked up and only the countdown can work later.
    /// </summary>
    protected override void Awake()
    {
        if (character == null) return;
        character.ItemUsed += Report;
        character.Notice += Tell;
    }

    /// <summary>
    /// Mirrors Awake, so the character's events do not go on calling a destroyed component. It
    /// unsubscribes from whatever the field holds now, so the character must not be swapped in
    /// between.
    /// </summary>
    protected override void OnDestroy()
    {
        if (character == null) return;
        character.ItemUsed -= Report;
        character.Notice -= Tell;
    }

    /// <summary>
    /// Builds one sentence per known effect, in the item's order; other effects add nothing. Health
    /// is read at the time of the call, so call it after the heal is applied. An item called Kit
    /// that heals 50 and leaves 80 gives "Kit used: +50 health (health 80)."
    /// </summary>
    public static string Describe(UsableItem item, Character character)
    {
        var sb = new System.Text.StringBuilder();
        sb.Append(item.ItemName).Append(" used:");
        foreach (var effect in item.Effects)
        {
            switch (effect)
            {
                case HealItemEffect heal:
                    sb.Append(System.Globalization.CultureInfo.InvariantCulture, $" +{heal.HealAmount} health (health {character.Health}).");
                    break;
                case StatBuffItemEffect buff:
                    // The player sees AgilityBuff under the name Shield. Only a positive value
                    // needs a sign added, as a negative one prints its own minus: 5 for 7.5
                    // seconds reads "+5 Shield for 7.5 s."
                    sb.Append(System.Globalization.CultureInfo.InvariantCulture, $" {(buff.AgilityBuff > 0 ? "+" : "")}{buff.AgilityBuff} Shield for {buff.Duration:0.#} s.");
                    break;
            }
        }
        return sb.ToString();
    }

    // A refused move reads as a warning, a used item as good news.
    private void Tell(string message)
    {
        _last = message;
        if (text != null) text.Color = Theme.Warning;
        // Makes Show rebuild the text at once. Without the reset, a new message would wait until
        // the countdown next changed, which with no running bonus could be never.
        _shownSecond = -1;
        Show();
    }

    private void Report(UsableItem item)
    {
        _last = character == null ? "" : Describe(item, character);
        if (text != null) text.Color = Theme.Good;
        // The same reset as in Tell, needed because using an item without a timed bonus leaves the
        // countdown as it was.
        _shownSecond = -1;
        Show();
    }

    /// <summary>
    /// Called each frame to keep the countdown moving; Show returns early while the displayed
    /// seconds stay the same.
    /// </summary>
    protected override void Update() => Show();

    private void Show()
    {
        if (text == null || character == null) return;
        var buffs = character.ActiveBuffs;
        double now = Runtime.Time.TimeAsDouble;
        int second = 0;
        // Adds up the rounded seconds of all bonuses as a cheap sign of change. With 4.2 and 9.7
        // seconds left the sum is 5 + 10 = 15; 0.3 seconds later it is 4 + 10 = 14, so the text is
        // rebuilt when any one of them ticks over.
        for (int i = 0; i < buffs.Count; i++) second += (int)Math.Ceiling(buffs[i].EndsAt - now);
        if (second == _shownSecond && buffs.Count == _shownBuffs) return;
        _shownSecond = second;
        _shownBuffs = buffs.Count;
        // Starts from the last message and appends each bonus after three spaces, or without them
        // if there is no message yet. A bonus reads like "Shield +5 from Kit: 12 s left", rounded
        // up so that it does not show 0 while still running.
        var sb = new System.Text.StringBuilder(_last);
        for (int i = 0; i < buffs.Count; i++)
        {
            var b = buffs[i];
            sb.Append(sb.Length > 0 ? "   " : "").Append(System.Globalization.CultureInfo.InvariantCulture,
                $"{b.Stat} {(b.Amount > 0 ? "+" : "")}{b.Amount:0.#} from {b.Source}: {Math.Ceiling(b.EndsAt - now):0} s left");
        }
        text.Value = sb.ToString();
    }
}
