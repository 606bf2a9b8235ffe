/*
 * Builds the hub's shop page in code and wires its parts together. `Register` puts a builder into
 * the hub's page table. That builder looks up the scene's `Character` and hands its purse and ship
 * store to the second `Build`, which makes the offers page, the hangar page and one
 * insufficient-funds window used by both. After that, control comes from clicks and component
 * callbacks: `OfferNote` keeps the text and button of the selected offer current, `HangarView`
 * follows the opening and closing of the hangar page, and `HangarFraming` moves the displayed
 * ship. Parts that refer to each other are created first and linked afterwards, so the order of
 * construction matters.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Voidwing.Game.Combat.Ships;
using Voidwing.Game.Content;
using Voidwing.Game.Inventory;
using Voidwing.Game.Items;
using Voidwing.Game.Save;
using Voidwing.Game.Shop;
using Voidwing.Game.UI;
using Voidwing.Platform;
using Voidwing.Platform.Animation;
using Voidwing.Platform.Rendering;
using Voidwing.Platform.Scenes;
using Voidwing.Platform.UI;
using Voidwing.Vehicles;
using Voidwing.Vehicles.Loadout;

namespace Voidwing.Game.Scenes;

/// <summary>What the shop tab made, for tests and for the hub to link further.</summary>
public sealed record ShopTabParts(
    IReadOnlyList<ShopPurchaser> Offers,
    ShopTooltip Panel,
    InsufficientFundsWindow FundsWindow,
    ShipManager Ships,
    SkinManager Skins,
    PurchasePopup Popup,
    CosmeticsSaveManager Cosmetics,
    LoadoutManager Loadout,
    LoadoutDisplay Display,
    HangarView Hangar,
    SceneObject OffersPage,
    SceneObject HangarPage);

/// <summary>
/// The shop tab of the hub: the offers (goods and currency for credits, a rewarded video, store
/// packs) with the panel that shows and buys the selected one, and the hangar, where the player
/// browses the ships, buys and flies them and paints them with skins.
/// </summary>
public static class ShopTab
{
    /// <summary>
    /// Handed with the skin identifier to the `CosmeticsSaveManager`; ships and skins are given
    /// separate identifiers.
    /// </summary>
    public const string ShipsIdentifier = "cosmetics-ships";
    public const string SkinsIdentifier = "cosmetics-skins";
    /// <summary>
    /// Number of reward cells made in the offer panel. Each takes 84 units, so three 72-unit cells
    /// start at 20, 104 and 188.
    /// </summary>
    public const int RewardSlots = 3;
    /// <summary>
    /// Sizes both the hangar's price row and the one in the purchase popup. Raising it means
    /// checking both widths: four cells end at 3 * 80 + 72 = 312 of 328 in the hangar, and at 3 *
    /// 84 + 72 = 324 of 380 in the popup.
    /// </summary>
    public const int PriceSlots = 4;
    /// <summary>
    /// Read by index together with `SlotNames`: row i of the ship panel shows stat i on its left
    /// and slot kind i on its right. `BuildHangar` loops over exactly four rows, so both arrays
    /// need four entries.
    /// </summary>
    private static readonly string[] StatNames = ["Damage", "Accuracy", "Speed", "Shield"];
    private static readonly string[] SlotNames = ["Weapon", "Systems", "Thruster", "Hull"];

    /// <summary>Makes this the hub's shop page.</summary>
    public static void Register(Runtime runtime) => HubScene.PageBuilders(runtime)[HubScene.ShopTab] = (scene, page) => Build(scene, page);

    /// <summary>
    /// Returns null, after logging a warning, when no character is found or it lacks a purse or
    /// ship store. In that case nothing is added to the page. The other overload relies on this
    /// check, because it takes both values without testing them.
    /// </summary>
    public static ShopTabParts? Build(Scene scene, RectTransform page)
    {
        var character = scene.Runtime.Scenes.FindFirst<Character>();
        if (character?.CurrencyInventory == null || character.playerItemManager == null)
        {
            scene.Runtime.Log.Warning("Shop tab: the hub has no character with a purse and ship store; the tab stays empty.");
            return null;
        }
        return Build(scene, page, character, GameAssets.For(scene.Runtime), scene.Runtime.Scenes.FindFirst<PlayAudio>());
    }

    /// <summary>
    /// Takes its character and content as arguments instead of searching the scene, and expects the
    /// character's purse and ship store to be set. Without `sounds` the hangar works silently.
    /// </summary>
    public static ShopTabParts Build(Scene scene, RectTransform page, Character character, GameContent content, PlayAudio? sounds = null)
    {
        var root = page.SceneObject;
        var purse = character.CurrencyInventory!;
        var store = character.playerItemManager!;

        // ---- sub-tabs ----
        var offersPage = UiKit.Span(root, "Offers", Vector2.Zero, Vector2.One, new Vector2(0, 52), Vector2.Zero).SceneObject;
        // Both pages start 52 units below the top, which leaves room for the 42-unit tab buttons
        // and part counters. They fill the same area, so `Show` has to keep one of them inactive.
        var hangarPage = UiKit.Span(root, "Hangar", Vector2.Zero, Vector2.One, new Vector2(0, 52), Vector2.Zero).SceneObject;
        var offersTab = UiKit.Button(UiKit.Place(root, "OffersTab", Vector2.Zero, Vector2.Zero, new Vector2(200, 42)), "OFFERS", null, 18);
        var hangarTab = UiKit.Button(UiKit.Place(root, "HangarTab", Vector2.Zero, new Vector2(212, 0), new Vector2(200, 42)), "HANGAR", null, 18);
        var parts = BuildPartsCounter(root, purse, content);

        // One window serves both pages, so it hangs on the root: as a child of either page it
        // would vanish whenever that page is switched off.
        var funds = CraftingTab.BuildFundsWindow(root);
        var (offers, panel) = BuildOffers(offersPage, purse, funds, content.ShopItems);
        var hangar = BuildHangar(scene, hangarPage, character, store, purse, funds, content, sounds);

        // Switches both pages and tab colours together. Activating the hangar page also drives
        // `HangarView`, whose enable and disable callbacks show and hide the ship model, so the
        // pages should be switched by activation and not merely covered.
        void Show(bool hangarShown)
        {
            offersPage.SetActive(!hangarShown);
            hangarPage.SetActive(hangarShown);
            ((Image)offersTab.TargetGraphic!).Color = hangarShown ? Theme.PanelLight : Theme.AccentDim;
            ((Image)hangarTab.TargetGraphic!).Color = hangarShown ? Theme.AccentDim : Theme.PanelLight;
        }
        offersTab.OnClick.AddListener(() => Show(false));
        hangarTab.OnClick.AddListener(() => Show(true));
        // Runs after both pages are built, so the tab opens on the offers with the hangar page
        // inactive.
        Show(false);
        // Later siblings draw on top, so this must follow the creation of everything else under
        // the root; otherwise the pages would cover the window.
        funds.SceneObject.Transform.SetAsLastSibling();
        _ = parts;

        return new ShopTabParts(offers, panel, funds, hangar.Ships, hangar.Skins, hangar.Popup, hangar.Cosmetics,
            hangar.Loadout, hangar.Display, hangar.View, offersPage, hangarPage);
    }

    // ------------------------------------------------------------------ offers

    /// <summary>
    /// The name a player reads: a store pack's offer name is its product id at the store, so the pack
    /// is named by what it holds instead ("1000 Credits", "2500 Credits + 5 Rare Part").
    /// </summary>
    public static string DisplayName(ShopItem item)
    {
        // A store pack with no rewards falls back to its own name, since joining an empty list
        // would leave the row without a label.
        if (item.purchaseType != ShopItem.PurchaseType.IAP || item.Reward.Count == 0) return item.shopItemName;
        return string.Join(" + ", item.Reward.Select(r => r.Amount.ToString(System.Globalization.CultureInfo.InvariantCulture) + " " + r.Item.ItemName));
    }

    /// <summary>
    /// Builds the list and its scroll area, then the detail panel, and the offer rows last, because
    /// each row's purchaser needs the finished panel. Returns the purchasers in the order of
    /// `items`, together with the panel.
    /// </summary>
    private static (List<ShopPurchaser>, ShopTooltip) BuildOffers(SceneObject page, ItemContainer purse, InsufficientFundsWindow funds, IReadOnlyList<ShopItem> items)
    {
        var list = UiKit.Span(page, "OfferList", Vector2.Zero, new Vector2(0.42f, 1), Vector2.Zero, new Vector2(-8, 0));
        UiKit.Panel(list);
        // More offers than fit scroll with the wheel, a drag or the bar beside them; the viewport clips them.
        var viewport = UiKit.Span(list.SceneObject, "Viewport", Vector2.Zero, Vector2.One, new Vector2(10, 10), new Vector2(-28, -10));
        viewport.SceneObject.AddComponent<RectMask>();
        var rows = UiKit.Span(viewport.SceneObject, "Rows", Vector2.Zero, new Vector2(1, 0), Vector2.Zero, Vector2.Zero);
        // Rows start with no height at the viewport's top edge and are sized by the fitter below.
        // With the pivot on that edge they grow downwards. Five offers need 5 * 52 + 4 * 4 = 276
        // units.
        rows.Pivot = new Vector2(0.5f, 0f);
        rows.SceneObject.AddComponent<VerticalLayoutGroup>(v => { v.Spacing = 4; v.ChildControlWidth = true; v.ChildForceExpandWidth = true; });
        rows.SceneObject.AddComponent<ContentSizeFitter>(f => f.VerticalFit = FitMode.PreferredSize);
        var scroll = list.SceneObject.AddComponent<ScrollRect>(r => { r.Content = rows; r.Viewport = viewport; r.Vertical = true; });
        ListScrollbar.AddTo(list.SceneObject, "Offer Scrollbar", scroll, 10, 10);

        var panelRt = UiKit.Span(page, "ShopPanel", new Vector2(0.42f, 0), Vector2.One, new Vector2(8, 0), Vector2.Zero);
        UiKit.Panel(panelRt);
        var icon = UiKit.Place(panelRt.SceneObject, "Icon", Vector2.Zero, new Vector2(20, 20), new Vector2(96, 96)).SceneObject
            .AddComponent<Image>(i => { i.RaycastTarget = false; i.PreserveAspect = true; });
        var title = UiKit.Label(UiKit.Place(panelRt.SceneObject, "Title", Vector2.Zero, new Vector2(132, 30), new Vector2(230, 60)), "", 24, TextAnchor.MiddleLeft, Theme.Text, bold: true);
        UiKit.Label(UiKit.Place(panelRt.SceneObject, "YouGet", Vector2.Zero, new Vector2(20, 136), new Vector2(340, 22)), "YOU GET", 15, TextAnchor.MiddleLeft, Theme.TextDim, bold: true);
        var slots = new List<BaseItemSlot>();
        for (int i = 0; i < RewardSlots; i++)
        {
            var cell = UiKit.Place(panelRt.SceneObject, "Reward" + i, Vector2.Zero, new Vector2(20 + i * 84, 164), new Vector2(72, 72));
            slots.Add(ShipTab.AddSlot<BaseItemSlot>(cell.SceneObject, 72));
        }
        var note = UiKit.Label(UiKit.Place(panelRt.SceneObject, "Note", Vector2.Zero, new Vector2(20, 252), new Vector2(340, 60)), "", 16, TextAnchor.UpperLeft, Theme.Warning);
        var buyRt = UiKit.Span(panelRt.SceneObject, "Purchase", new Vector2(0, 1), new Vector2(1, 1), new Vector2(20, -70), new Vector2(-20, -20));
        // The video and store services live on the panel's object: they listen only while it is shown.
        var videoAds = panelRt.SceneObject.AddComponent<HavenVideoAds>();
        panelRt.SceneObject.AddComponent<HavenIAP>();
        panelRt.SceneObject.AddComponent<PocketInitializer>();
        // Breaks a cycle: the tooltip needs the button's label, and the button's click needs the
        // tooltip. The lambda captures this variable, which is filled in once the tooltip exists;
        // until then a click does nothing.
        ShopTooltip? self = null;
        var buyButton = UiKit.Button(buyRt, "", () => self?.OnPurchaseButtonClick(), 22, Theme.AccentDim);
        // The label is the one the button made for its empty caption, so this has to come after
        // the button. The tooltip receives it as its button text.
        var buyText = buyRt.SceneObject.GetComponentInChildren<Text>()!;
        var tooltip = panelRt.SceneObject.AddComponent<ShopTooltip>(t =>
        {
            t.itemSlots = slots.ToArray();
            t.shopItemIcon = icon;
            t.shopItemTitle = title;
            t.purchaseButtonText = buyText;
            // With no offers the panel starts without an item. `OfferNote` accepts that and shows
            // an empty note.
            t.shopItem = items.Count > 0 ? items[0] : null;
            t.havenVideoAds = videoAds;
        });
        self = tooltip;
        // Added after the tooltip because the note reads the tooltip's video and store services
        // when it is enabled and subscribes to them.
        panelRt.SceneObject.AddComponent<OfferNote>(n => { n.tooltip = tooltip; n.text = note; n.purchaseButton = buyButton; });

        var offers = new List<ShopPurchaser>();
        for (int k = 0; k < items.Count; k++)
        {
            var item = items[k];
            var row = rows.SceneObject.CreateUiChild("Offer" + k);
            row.SceneObject.AddComponent<LayoutElement>(l => { l.PreferredHeight = 52; l.MinHeight = 52; });
            var bg = UiKit.Panel(row, Theme.PanelLight, Theme.Border);
            var button = row.SceneObject.AddComponent<Button>(b => b.TargetGraphic = bg);
            UiKit.Place(row.SceneObject, "Icon", Vector2.Zero, new Vector2(6, 6), new Vector2(40, 40)).SceneObject
                .AddComponent<Image>(i => { i.RaycastTarget = false; i.PreserveAspect = true; i.Sprite = IconSprites.Get(i.Runtime, item.shopItemIcon); });
            UiKit.Label(UiKit.Place(row.SceneObject, "Name", Vector2.Zero, new Vector2(56, 0), new Vector2(220, 52)), DisplayName(item), 18, TextAnchor.MiddleLeft, Theme.Text, bold: true);
            UiKit.Label(UiKit.Span(row.SceneObject, "Price", new Vector2(1, 0), Vector2.One, new Vector2(-170, 0), new Vector2(-10, 0)), PriceText(item), 16, TextAnchor.MiddleRight, Theme.Legendary);
            var purchaser = row.SceneObject.AddComponent<ShopPurchaser>(p =>
            {
                p.currencyContainer = purse;
                p.shopItem = item;
                p.insufficientFundsWindow = funds;
                p.shopTooltip = tooltip;
            });
            // Clicking a row picks the offer and does not buy it. Buying goes through the panel's
            // own button, which calls the tooltip.
            button.OnClick.AddListener(purchaser.SetShopInfo);
            offers.Add(purchaser);
            // The video service holds a single purchaser, and `??=` keeps the first one. With
            // video offers at positions 2 and 5, the one at 2 is kept.
            if (item.purchaseType == ShopItem.PurchaseType.Video) videoAds.videoShopPurchaser ??= purchaser;
        }
        // The first offer is the one the purchase button acts for until another is chosen.
        if (offers.Count > 0) tooltip.shopPurchaser = offers[0];
        return (offers, tooltip);
    }

    /// <summary>"100 Credits", "20 Common Part + 1 Rare Part", or how the offer is granted.</summary>
    public static string PriceText(ShopItem item)
    {
        // Video and store offers return before the price list is read, so a price set on one of
        // them does not show in its row.
        switch (item.purchaseType)
        {
            case ShopItem.PurchaseType.Video: return "Watch a video";
            case ShopItem.PurchaseType.IAP: return "Store pack";
        }
        // An empty price list has to be caught here, as the loop below would otherwise give an
        // empty string.
        if (item.Price.Count == 0) return "Free";
        var sb = new StringBuilder();
        foreach (var p in item.Price)
        {
            // The builder is empty on the first pass, so the separator lands between entries and
            // not in front of them.
            if (sb.Length > 0) sb.Append(" + ");
            sb.Append(p.Amount.ToString(CultureInfo.InvariantCulture)).Append(' ').Append(p.Item?.ItemName);
        }
        return sb.ToString();
    }

    /// <summary>The three part counters above the offers, each with its change popup.</summary>
    private static CurrencyDisplayer BuildPartsCounter(SceneObject root, Inventory.Inventory purse, GameContent content)
    {
        // The bar is 560 units wide. Cells 180 wide start at 10, 194 and 378, so the third ends at
        // 558 and a fourth would not fit.
        var bar = UiKit.Span(root, "Parts", new Vector2(1, 0), new Vector2(1, 0), new Vector2(-560, 0), new Vector2(0, 42));
        UiKit.Fill(bar, Theme.PanelLight);
        // Builds one counter cell and returns its value text. That text goes both to the cell's
        // change popup and, through the return value, to the `CurrencyDisplayer`, so the two work
        // on the same label.
        Text Counter(int i, string label, Color color)
        {
            var cell = UiKit.Place(bar.SceneObject, label, Vector2.Zero, new Vector2(10 + i * 184, 0), new Vector2(180, 42));
            UiKit.Label(UiKit.Span(cell.SceneObject, "Label", Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-70, 0)), label, 15, TextAnchor.MiddleLeft, color, bold: true);
            // The right-hand 70 units of the cell are split here: the amount gets the span from
            // -70 to -40 and the change text the last 38, so they do not overlap.
            var value = UiKit.Label(UiKit.Span(cell.SceneObject, "Value", new Vector2(1, 0), Vector2.One, new Vector2(-70, 0), new Vector2(-40, 0)), "0", 17, TextAnchor.MiddleRight, Theme.Text, bold: true);
            var change = UiKit.Label(UiKit.Span(cell.SceneObject, "Change", new Vector2(1, 0), Vector2.One, new Vector2(-38, 0), Vector2.Zero), "", 14, TextAnchor.MiddleLeft, Theme.Good, bold: true);
            change.SceneObject.SetActive(false);
            cell.SceneObject.AddComponent<Animator>();
            cell.SceneObject.AddComponent<CurrenctyPopUp>(p =>
            {
                p.myScoreText = value;
                p.scoreChangesText = change;
                p.plusColor = Theme.Good;
                p.minusColor = Theme.Bad;
            });
            return value;
        }
        var common = Counter(0, "COMMON", Theme.Standard);
        var rare = Counter(1, "RARE", Theme.Rare);
        var legendary = Counter(2, "LEGENDARY", Theme.Legendary);
        var db = content.Items;
        return bar.SceneObject.AddComponent<CurrencyDisplayer>(d =>
        {
            d.currencyInventory = purse;
            // The three parts are looked up by id, so these strings have to match the ids in the
            // item database.
            d.commonPart = db.GetItemReference("common_part");
            d.rarePart = db.GetItemReference("rare_part");
            d.legendaryPart = db.GetItemReference("legendary_part");
            d.commonText = common;
            d.rareText = rare;
            d.legendaryText = legendary;
        });
    }

    // ------------------------------------------------------------------ hangar

    private sealed record Hangar(ShipManager Ships, SkinManager Skins, PurchasePopup Popup, CosmeticsSaveManager Cosmetics, LoadoutManager Loadout, LoadoutDisplay Display, HangarView View);

    /// <summary>
    /// Works from the bottom up: ship models and display point, left panel, right panel, popup,
    /// then the managers that tie them together. The managers refer to one another, so some links
    /// are set after all of them exist. Button clicks are attached last because they call those
    /// managers and the view.
    /// </summary>
    private static Hangar BuildHangar(Scene scene, SceneObject page, Character character, PlayerShipStore store, Inventory.Inventory purse,
        InsufficientFundsWindow funds, GameContent content, PlayAudio? sounds)
    {
        // One displayed model per ship, in ship order, in front of the hub's camera while the hangar is open.
        if (store.vehicles.Count == 0)
            for (int i = 0; i < store.ships.Count; i++) store.vehicles.Add(ModelTemplate(store.ships[i]));
        // With a camera, the display point is its child and moves along with it. Without one, it
        // is created directly in the scene and keeps the pose set below, because `HangarFraming`
        // does nothing when it has no camera.
        var camera = scene.Runtime.Scenes.FindFirst<Camera>()?.SceneObject;
        var displayPoint = camera != null ? camera.CreateChild("Hangar Display") : scene.Create("Hangar Display");
        // A starting position. When a ship is shown and a camera and canvas are present,
        // `HangarFraming` shifts the point to fit the window, so tuning these numbers alone does
        // not move the framed ship.
        displayPoint.Transform.LocalPosition = new Vector3(0.6f, -0.3f, -11f);
        displayPoint.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(2.4f, 0.25f, 0f);
        displayPoint.AddComponent<SlowTurn>(t => t.degreesPerSecond = 12f);

        var display = displayPoint.AddComponent<LoadoutDisplay>(d => d.itemManager = store);
        var hubCanvas = scene.Runtime.Scenes.FindFirst<Canvas>();
        // Prefers the canvas that holds this page, since its scale factor converts screen pixels
        // into the units the panels are laid out in. The first canvas found in the scene is the
        // fallback.
        displayPoint.AddComponent<HangarFraming>(f => { f.display = display; f.cam = camera?.GetComponent<Camera>(); f.canvas = page.GetComponentInParent<Canvas>() ?? hubCanvas; });
        var loadout = displayPoint.AddComponent<LoadoutManager>(m => { m.itemManager = store; m.loadoutDisplay = display; });
        var cosmetics = scene.Create("Cosmetics Save Manager").AddComponent<CosmeticsSaveManager>(c =>
        {
            c.shipIdentifier = ShipsIdentifier;
            c.skinIdentifier = SkinsIdentifier;
        });

        // ---- left: the ship on display ----
        var info = UiKit.Span(page, "ShipInfo", Vector2.Zero, new Vector2(0, 1), Vector2.Zero, new Vector2(380, 0));
        UiKit.Panel(info);
        var prev = UiKit.Place(info.SceneObject, "Previous", Vector2.Zero, new Vector2(16, 14), new Vector2(44, 44));
        var next = UiKit.Place(info.SceneObject, "Next", new Vector2(1, 0), new Vector2(-16, 14), new Vector2(44, 44), new Vector2(1, 0));
        var shipName = UiKit.Label(UiKit.Place(info.SceneObject, "ShipName", new Vector2(0.5f, 0), new Vector2(0, 10), new Vector2(240, 32), new Vector2(0.5f, 0)), "", 26, TextAnchor.MiddleCenter, Theme.Text, bold: true);
        var shipType = UiKit.Label(UiKit.Place(info.SceneObject, "ShipType", new Vector2(0.5f, 0), new Vector2(0, 42), new Vector2(240, 22), new Vector2(0.5f, 0)), "", 16, TextAnchor.MiddleCenter, Theme.TextDim);
        var statTexts = new Text?[4];
        var slotTexts = new Text?[4];
        for (int i = 0; i < 4; i++)
        {
            // Rows are 32 units high and 38 apart, starting at 80. The fourth spans 194 to 226,
            // which clears the slot heading at 240.
            var row = UiKit.Place(info.SceneObject, "Stat" + i, Vector2.Zero, new Vector2(16, 80 + i * 38), new Vector2(348, 32));
            UiKit.Fill(row, Theme.PanelLight);
            UiKit.Label(UiKit.Span(row.SceneObject, "Name", Vector2.Zero, new Vector2(0.45f, 1), new Vector2(10, 0), Vector2.Zero), StatNames[i], 16, TextAnchor.MiddleLeft, Theme.TextDim);
            statTexts[i] = UiKit.Label(UiKit.Span(row.SceneObject, "Value", new Vector2(0.45f, 0), new Vector2(0.6f, 1)), "", 18, TextAnchor.MiddleRight, Theme.Text, bold: true);
            UiKit.Label(UiKit.Span(row.SceneObject, "SlotName", new Vector2(0.62f, 0), new Vector2(0.9f, 1)), SlotNames[i] + " slots", 13, TextAnchor.MiddleLeft, Theme.TextDim);
            slotTexts[i] = UiKit.Label(UiKit.Span(row.SceneObject, "Slots", new Vector2(0.9f, 0), Vector2.One, Vector2.Zero, new Vector2(-10, 0)), "", 16, TextAnchor.MiddleRight, Theme.Text, bold: true);
        }
        UiKit.Label(UiKit.Place(info.SceneObject, "SlotsLabel", Vector2.Zero, new Vector2(16, 240), new Vector2(348, 20)), "EQUIPMENT SLOTS", 14, TextAnchor.MiddleLeft, Theme.TextDim, bold: true);
        var slotRow = UiKit.Place(info.SceneObject, "EquipmentSlots", Vector2.Zero, new Vector2(16, 264), new Vector2(348, 60));
        // One array is shared by the equipment slots made below, each of which also gets its own
        // type and icon image.
        var typeIcons = new[] { "type-weapon", "type-systems", "type-thruster", "type-hull" }.Select(k => IconSprites.Get(scene.Runtime, k)).ToArray();
        // In the order a ship's slots become usable as it has more of them.
        for (int i = 0; i < EquipmentSlotOrder.Unlock.Length; i++)
        {
            var type = EquipmentSlotOrder.Unlock[i];
            var cell = UiKit.Place(slotRow.SceneObject, type.ToString(), Vector2.Zero, new Vector2(i * 70, 0), new Vector2(60, 60));
            var typeIcon = UiKit.Stretch(cell.SceneObject, "TypeIcon", 14).SceneObject
                .AddComponent<Image>(im => { im.RaycastTarget = false; im.Color = Theme.TextDim.WithAlpha(0.6f); im.PreserveAspect = true; });
            ShipTab.AddSlot<EquipmentSlot>(cell.SceneObject, 60, s => { s.EquipmentType = type; s.typeIcon = typeIcon; s.typeIcons = typeIcons; });
        }
        var equipmentUi = slotRow.SceneObject.AddComponent<ShipEquipmentUI>(u =>
        {
            u.statPanel = character.statPanel;
            u.normalColor = ShipTab.SlotFrame;
            u.lockedColor = ShipTab.SlotLocked;
            u.lockedColor2 = new Color(1, 1, 1, 0);
            u.highLightColor = ShipTab.SlotHighlight;
        });
        // Has to follow the loop that creates the slot cells, so that they exist when the search
        // runs.
        equipmentUi.FindSlots();

        // ---- right: price, buy / select, skins ----
        var side = UiKit.Span(page, "Purchase", new Vector2(1, 0), new Vector2(1, 1), new Vector2(-360, 0), Vector2.Zero);
        UiKit.Panel(side);
        var pricePanel = UiKit.Place(side.SceneObject, "Price", Vector2.Zero, new Vector2(16, 14), new Vector2(328, 110));
        UiKit.Label(UiKit.Place(pricePanel.SceneObject, "Label", Vector2.Zero, Vector2.Zero, new Vector2(328, 22)), "PRICE", 15, TextAnchor.MiddleLeft, Theme.TextDim, bold: true);
        var priceSlots = new List<BaseItemSlot>();
        for (int i = 0; i < PriceSlots; i++)
            priceSlots.Add(ShipTab.AddSlot<BaseItemSlot>(UiKit.Place(pricePanel.SceneObject, "Price" + i, Vector2.Zero, new Vector2(i * 80, 30), new Vector2(72, 72)).SceneObject, 72));
        // Buy, select and in-use share one rectangle. The ship manager receives them as its three
        // purchase states and shows the one that applies, so moving one means moving the others.
        var buy = UiKit.Place(side.SceneObject, "Buy", Vector2.Zero, new Vector2(16, 134), new Vector2(328, 48));
        var select = UiKit.Place(side.SceneObject, "Select", Vector2.Zero, new Vector2(16, 134), new Vector2(328, 48));
        var inUse = UiKit.Place(side.SceneObject, "InUse", Vector2.Zero, new Vector2(16, 134), new Vector2(328, 48));
        UiKit.Fill(inUse, Theme.PanelLight);
        UiKit.Label(inUse.SceneObject, "Label", "IN USE", 20, TextAnchor.MiddleCenter, Theme.Good, bold: true);
        var skinPane = UiKit.Place(side.SceneObject, "Skins", Vector2.Zero, new Vector2(16, 200), new Vector2(328, 300));
        UiKit.Label(UiKit.Place(skinPane.SceneObject, "Label", Vector2.Zero, Vector2.Zero, new Vector2(328, 22)), "SKINS", 15, TextAnchor.MiddleLeft, Theme.TextDim, bold: true);
        var skinRow = UiKit.Place(skinPane.SceneObject, "SkinButtons", Vector2.Zero, new Vector2(0, 30), new Vector2(328, 260));
        // Three columns fit: 3 * 100 + 2 * 12 = 324 of the row's 328 units. A slightly larger cell
        // or gap would drop the grid to two columns.
        skinRow.SceneObject.AddComponent<GridLayoutGroup>(g => { g.CellSize = new Vector2(100, 100); g.Spacing = new Vector2(12, 12); });

        // ---- the purchase popup ----
        var popupObject = UiKit.Stretch(page, "PurchasePopup");
        // The backdrop covers the page and takes pointer hits, so clicks beside the box do not
        // reach the controls underneath while the popup is open.
        UiKit.Fill(popupObject, Theme.Backdrop, raycast: true);
        var box = UiKit.Place(popupObject.SceneObject, "Box", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(420, 260));
        UiKit.Panel(box, Theme.Panel, Theme.Accent);
        UiKit.Label(UiKit.Place(box.SceneObject, "Title", Vector2.Zero, new Vector2(20, 14), new Vector2(380, 30)), "CONFIRM PURCHASE", 20, TextAnchor.MiddleLeft, Theme.Text, bold: true);
        var popupSlotsParent = UiKit.Place(box.SceneObject, "PriceSlots", Vector2.Zero, new Vector2(20, 56), new Vector2(380, 80));
        for (int i = 0; i < PriceSlots; i++)
            ShipTab.AddSlot<BaseItemSlot>(UiKit.Place(popupSlotsParent.SceneObject, "Price" + i, Vector2.Zero, new Vector2(i * 84, 0), new Vector2(72, 72)).SceneObject, 72);
        var popupBuy = UiKit.Place(box.SceneObject, "Buy", new Vector2(0, 1), new Vector2(20, -20), new Vector2(180, 44), new Vector2(0, 1));
        var popupClose = UiKit.Place(box.SceneObject, "Close", new Vector2(1, 1), new Vector2(-20, -20), new Vector2(180, 44), new Vector2(1, 1));

        var manager = info.SceneObject.AddComponent<ShipManager>(m =>
        {
            m.gameManager = character;
            m.loadoutManager = loadout;
            m.itemManager = store;
            // The same panel and slot array also go to the `ShipPurchaser` below, so both
            // components work on one set of price cells.
            m.ItemSlotsContainer = pricePanel.SceneObject;
            m.itemSlots = priceSlots.ToArray();
            m.shipPurchaser = pricePanel.SceneObject;
            m.cosmeticsSaveManager = cosmetics;
            m.shipName = shipName;
            m.shipType = shipType;
            m.purchaseButton = buy.SceneObject;
            m.purchaseCompleted = select.SceneObject;
            m.purchaseSelected = inUse.SceneObject;
            m.skinPane = skinPane.SceneObject;
            // A copy of the list, in store order. Ships added to the store's list later would not
            // appear here, nor in the slot amounts gathered below.
            m.ships = new List<Ship>(store.ships);
        });
        var infoDisplay = info.SceneObject.AddComponent<ShipInfoDisplayer>(d =>
        {
            d.shipManager = manager;
            d.statTexts = statTexts;
            d.slotTexts = slotTexts;
            // Adds one entry per ship in store order, so an index into the ships also fits this
            // list. The thresholds in `SlotAmounts` are 1, 4, 3 and 2 in argument order: a ship
            // with 3 slots gives 1, 0, 1, 1, and one with none gives four zeros.
            foreach (var ship in store.ships) d.slotAmounts.Add(SlotAmounts(ship.equipmentSlots));
        });
        // The displayer was given the manager when it was created, so the link back can be set
        // from here on and no earlier.
        manager.shipInfoDisplayer = infoDisplay;
        var shipPrice = pricePanel.SceneObject.AddComponent<ShipPurchaser>(p =>
        {
            p.ItemSlotsContainer = pricePanel.SceneObject;
            p.itemSlots = priceSlots.ToArray();
            p.shipManager = manager;
        });
        var skins = skinPane.SceneObject.AddComponent<SkinManager>(s =>
        {
            s.itemManager = store;
            s.skinContainer = skinRow.SceneObject;
            s.cosmeticsSaveManager = cosmetics;
            s.skinTemplates = content.Skins;
            s.shipManager = manager;
            s.loadoutDisplay = display;
        });
        // Collects the slots made for the popup a few lines above. Inactive ones are included, so
        // the result does not depend on whether a slot is currently hidden.
        var popupSlots = popupSlotsParent.SceneObject.GetComponentsInChildren<BaseItemSlot>(includeInactive: true).ToArray();
        var popup = popupObject.SceneObject.AddComponent<PurchasePopup>(p =>
        {
            p.purchasePopup = popupObject.SceneObject;
            p.skinManager = skins;
            p.shipManager = manager;
            p.ItemSlotsContainer = popupSlotsParent.SceneObject;
            p.itemSlots = popupSlots;
            p.currencyContainer = purse;
            p.insufficientFundsWindow = funds;
            p.cosmeticsSaveManager = cosmetics;
        });
        // These four assignments close the loops between the ship manager, skin manager, popup and
        // save manager. Each needed another one to exist first.
        manager.purchasePopup = popup;
        skins.purchasePopup = popup;
        cosmetics.shipManager = manager;
        cosmetics.skinManager = skins;

        var buttons = new List<SkinButton>();
        for (int i = 0; i < content.Skins.Count; i++)
        {
            var skin = content.Skins[i];
            var cell = skinRow.SceneObject.CreateUiChild("Skin" + i);
            var swatch = UiKit.Panel(cell, skin.color, Theme.Border);
            var button = cell.SceneObject.AddComponent<Button>(b => b.TargetGraphic = swatch);
            UiKit.Label(UiKit.Span(cell.SceneObject, "Name", new Vector2(0, 1), Vector2.One, new Vector2(4, -30), new Vector2(-4, -2)), skin.skinName, 13, TextAnchor.MiddleCenter, Theme.Backdrop, bold: true);
            var lockRt = UiKit.Stretch(cell.SceneObject, "LockIcon");
            UiKit.Fill(lockRt, new Color(0, 0, 0, 0.55f));
            UiKit.Label(lockRt.SceneObject, "Text", "LOCKED", 14, TextAnchor.MiddleCenter, Theme.Text, bold: true);
            // The lambda needs its own copy. A `for` variable is shared by every pass, so with
            // three skins each button would otherwise ask for skin 3, one past the end.
            int index = i;
            button.OnClick.AddListener(() => skins.changeSkin(index));
            var skinButton = cell.SceneObject.AddComponent<SkinButton>();
            // Called once the cell's name label and lock overlay have been added, so the button
            // can find them among its children.
            skinButton.FindParts();
            buttons.Add(skinButton);
        }
        // Button i belongs to skin i: the array, the index passed to `changeSkin` and
        // `skinTemplates` all follow the order of `content.Skins`. Sorting or filtering one of
        // them means doing the same to the others.
        skins.skinButtons = buttons.ToArray();

        // Sits on the hangar page itself, so switching the tab is what enables and disables it.
        var view = page.AddComponent<HangarView>(v =>
        {
            v.shipManager = manager;
            v.loadoutManager = loadout;
            v.shipPurchaser = shipPrice;
            v.equipmentUI = equipmentUi;
            v.displayPoint = displayPoint;
            v.sounds = sounds;
        });
        UiKit.Button(prev, "<", () => view.Browse(false), 24);
        UiKit.Button(next, ">", () => view.Browse(true), 24);
        UiKit.Button(buy, "BUY", manager.OpenPurchasePopup, 22, Theme.AccentDim);
        // Browsing and selecting go through the view and not straight to the manager, so that the
        // sounds play and, when browsing, the price and slot displays are refreshed.
        UiKit.Button(select, "FLY THIS SHIP", view.Select, 20, Theme.AccentDim);
        UiKit.Button(popupBuy, "BUY", popup.Purchase, 20, Theme.AccentDim);
        UiKit.Button(popupClose, "CLOSE", popup.ClosePurchasePopup, 20);
        popup.Purchased += () => sounds?.KeepClick();
        // On foot: the deck with the owned ships, where the pilot boards the selected one.
        UiKit.Button(UiKit.Span(page, "Walk The Deck", new Vector2(1, 1), new Vector2(1, 1), new Vector2(-260, -60), new Vector2(-16, -12)),
            "WALK THE DECK", () => scene.Runtime.Scenes.Load(HangarDeckScene.Name), 18, Theme.AccentDim);
        popupObject.SceneObject.SetActive(false);
        // The display point lies outside the hangar page, so hiding the page does not hide the
        // model. It is switched off here and turned on again by `HangarView.OnEnable`.
        displayPoint.SetActive(false);
        return new Hangar(manager, skins, popup, cosmetics, loadout, display, view);
    }

    /// <summary>The slot counts per kind a ship with <paramref name="equipmentSlots"/> usable slots has, in the display's unlock order.</summary>
    public static ShipInfoDisplayer.ShipSlotsAmount SlotAmounts(int equipmentSlots) => new(
        equipmentSlots >= 1 ? 1 : 0,
        equipmentSlots >= 4 ? 1 : 0,
        equipmentSlots >= 3 ? 1 : 0,
        equipmentSlots >= 2 ? 1 : 0);

    /// <summary>A displayed model for the hangar: the ship's hull mesh under a vehicle, with the renderer skins paint.</summary>
    private static Template ModelTemplate(Ship ship) => new("Hangar " + ship.id, s =>
    {
        var o = s.Create(ship.shipName);
        // The vehicle is identified by the ship's name, while the mesh below is looked up by the
        // ship's id. Changing either one on a ship affects a different lookup.
        o.AddComponent<Vehicle>(v => v.identifier = ship.shipName);
        var combat = CombatContent.For(s.Runtime);
        // This body is a callback given to the template, so the mesh and material are looked up
        // when it runs, from the runtime of the scene being built into.
        var mesh = combat.Model(Content.GameAssets.For(s.Runtime).CombatModel(ship.id)).Hull;
        var model = o.CreateChild("Model");
        var renderer = model.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.SharedMaterial = combat.HullMaterial; });
        // The renderer is on a child object, so the reference on the root is what leads from the
        // vehicle to the surface to paint.
        o.AddComponent<SkinReferencer>(r => r.mesh = renderer);
        return o;
    });
}

/// <summary>
/// Tells the player when the selected offer cannot be had in this build, and what the video and
/// store services answered to their last request.
/// </summary>
public sealed class OfferNote : Component
{
    public ShopTooltip? tooltip;
    public Text? text;
    /// <summary>
    /// The offer handled by the last pass, compared by reference to notice a new selection.
    /// </summary>
    private ShopItem? _shown;
    /// <summary>
    /// Forces one pass at the start. Both `_shown` and the selected offer can be null then, and the
    /// comparison alone would see no change and leave the button unset.
    /// </summary>
    private bool _first = true;
    /// <summary>
    /// The latest service answer. It takes precedence over the availability text until another
    /// offer is chosen.
    /// </summary>
    private string? _notice;
    /// <summary>
    /// A flag instead of a text comparison, so a repeated answer with the same wording still counts
    /// as new.
    /// </summary>
    private bool _noticeChanged;
    /// <summary>
    /// The services subscribed to are remembered so that `OnDisable` detaches from those same
    /// objects, even if the tooltip's fields have changed since.
    /// </summary>
    private IRewardedVideo? _video;
    private IStorePurchases? _store;

    /// <summary>
    /// Subscribes to whatever services the tooltip holds at this moment. One assigned later is not
    /// heard until the component is disabled and enabled again.
    /// </summary>
    protected override void OnEnable()
    {
        _video = tooltip?.havenVideoAds;
        _store = tooltip?.havenIAP;
        if (_video != null) _video.Notice += OnNotice;
        if (_store != null) _store.Notice += OnNotice;
    }

    protected override void OnDisable()
    {
        if (_video != null) _video.Notice -= OnNotice;
        if (_store != null) _store.Notice -= OnNotice;
        _video = null;
        _store = null;
    }

    /// <summary>
    /// Records the message and leaves the drawing to `Update`, so several notices before one update
    /// show as the last of them.
    /// </summary>
    private void OnNotice(string message)
    {
        _notice = message;
        _noticeChanged = true;
    }

    protected override void Update()
    {
        if (tooltip == null || text == null) return;
        bool itemChanged = _first || !ReferenceEquals(tooltip.shopItem, _shown);
        // Kept apart from `itemChanged` because the two can fall in the same frame. In that case
        // the notice is kept: it is cleared when the offer changes without a new answer.
        bool noticeChanged = _noticeChanged;
        if (!itemChanged && !noticeChanged) return;
        _first = false;
        _noticeChanged = false;
        // Choosing another offer clears the answer about the previous one.
        if (itemChanged && !noticeChanged) _notice = null;
        _shown = tooltip.shopItem;
        // Evaluated on passes where the offer or the notice changed, so the text and the button
        // state below come from the same reading.
        string? unavailable = Unavailable(tooltip, _shown);
        text.Value = _notice ?? unavailable ?? "";
        // An offer that cannot work here looks it: the button greys out instead of pressing to no effect.
        if (purchaseButton != null) purchaseButton.Interactable = unavailable == null;
    }

    /// <summary>
    /// Optional: without a button the note still shows its text. The button follows availability
    /// and not the notice, so a failed request leaves it usable for another try.
    /// </summary>
    public Button? purchaseButton;

    /// <summary>
    /// Returns the reason an offer cannot be had, or null when nothing stands in the way. A missing
    /// service gives a fixed message, and a present one answers for itself. Other purchase types,
    /// and no item at all, fall through to null, which leaves the button enabled.
    /// </summary>
    public static string? Unavailable(ShopTooltip tooltip, ShopItem? item) => item?.purchaseType switch
    {
        ShopItem.PurchaseType.Video => tooltip.havenVideoAds == null ? ShopPurchaser.VideoUnavailableMessage : tooltip.havenVideoAds.UnavailableMessage,
        ShopItem.PurchaseType.IAP => tooltip.havenIAP == null ? ShopPurchaser.StoreUnavailableMessage : tooltip.havenIAP.UnavailableMessage,
        _ => null,
    };
}

/// <summary>
/// The hangar page: shows the displayed ship model while open, and keeps the ship screen, its price
/// panel and slot display together as the player browses.
/// </summary>
public sealed class HangarView : Component
{
    public ShipManager? shipManager;
    public LoadoutManager? loadoutManager;
    public ShipPurchaser? shipPurchaser;
    public ShipEquipmentUI? equipmentUI;
    public SceneObject? displayPoint;
    public PlayAudio? sounds;

    /// <summary>
    /// Set on the first opening that finds a ship store. Later openings skip the jump to the ship
    /// in use, so the player returns to the ship last browsed.
    /// </summary>
    private bool _shown;

    protected override void OnEnable()
    {
        displayPoint?.SetActive(true);
        // The first opening shows the ship in use, whichever of the screen's parts starts first.
        if (!_shown && loadoutManager?.itemManager != null)
        {
            _shown = true;
            // A negative index, meaning that no selected vehicle was found, becomes 0 and shows
            // the first ship. This comes before `Refresh`, so the screen is filled for the ship
            // just chosen.
            loadoutManager.SetDisplayIndex(Math.Max(0, loadoutManager.itemManager.GetSelectedVehicleIndex()));
        }
        Refresh();
    }

    protected override void OnDisable() => displayPoint?.SetActive(false);

    /// <summary>
    /// Moves first and refreshes second, because the price and slot displays are filled from the
    /// ship manager's current ship.
    /// </summary>
    public void Browse(bool forward)
    {
        shipManager?.Browse(forward);
        Refresh();
        sounds?.ShipSwitch();
    }

    /// <summary>
    /// Confirms the ship on display. That ship does not change, so the price panel and slots need
    /// no refresh here.
    /// </summary>
    public void Select()
    {
        shipManager?.ConfirmSelectShip();
        sounds?.ShipSelect();
    }

    /// <summary>
    /// Brings the whole screen in line with the displayed ship. The manager goes first, since the
    /// steps after it depend on its current ship. With no current ship, the equipment slots are
    /// left as they were.
    /// </summary>
    public void Refresh()
    {
        if (shipManager == null) return;
        shipManager.SelectShip();
        shipPurchaser?.OnShipChange();
        if (shipManager.currentShip is { } ship) equipmentUI?.SetShipEquipment(ship);
    }
}

/// <summary>
/// Keeps the hangar's ship framed in the open space between the hangar's side panels, at any window
/// size: the loadout framing works out where a camera would stand for that view, and since the hub's
/// camera is shared, the display point moves by the difference instead.
/// </summary>
public sealed class HangarFraming : Component
{
    public LoadoutDisplay? display;
    public Camera? cam;
    public Canvas? canvas;
    /// <summary>Reference units the hangar's panels take from the left and right window edges, and from the top and bottom.</summary>
    public float left = 396, right = 376, top = 188, bottom = 16;
    /// <summary>
    /// Created on first use and then kept, so the camera gains a single helper object and not one
    /// per frame.
    /// </summary>
    private Voidwing.Game.Controls.LoadoutCameraPositionController? _framer;

    /// <summary>
    /// Measures again every frame, so a resized window or another ship is picked up without any
    /// event. Once the ship is framed, the computed camera position equals the real one and the
    /// shift falls to zero.
    /// </summary>
    protected override void LateUpdate()
    {
        // A negative index means no ship is shown. The display point then stays where it is.
        if (display == null || cam == null || canvas == null || display.ShownIndex < 0) return;
        var shown = display.DisplayVehicles[display.ShownIndex];
        if (shown == null) return;
        if (_framer == null)
        {
            var helper = cam.SceneObject.CreateChild("Hangar Framing");
            // Mesh positions off: that measure converts a difference as if it were a point, so it grows with the
            // ship's distance from the origin, and moving the ship would feed back into the size.
            _framer = helper.AddComponent<Voidwing.Game.Controls.LoadoutCameraPositionController>(f => { f.cam = cam; f.considerMeshPositions = false; });
        }
        var screen = Runtime.Input.ScreenSize;
        float scale = canvas.ScaleFactor;
        // A window without area or a canvas without scale would lead to divisions by zero below,
        // and the bad position would stay in the transform.
        if (screen.X <= 0 || screen.Y <= 0 || scale <= 0) return;
        // Converts pixels into the canvas units the panel sizes are given in. The left margin of
        // 396 is the 380-unit ship panel plus 16, and the right one of 376 is the 360-unit side
        // panel plus 16, so resizing a panel means changing its margin too.
        float w = screen.X / scale, h = screen.Y / scale;
        // At 1600 by 900 with scale 1 the free space is 828 by 696. In a window 700 wide the
        // subtraction gives -72, and the floor of 40 keeps the size positive.
        float freeW = MathF.Max(40, w - left - right), freeH = MathF.Max(40, h - top - bottom);
        // The centre of the free space as a fraction of the window. Panel offsets count down from
        // the top and viewport height counts up from the bottom, hence the `1f -`. At 1600 by 900
        // this gives x = 810 / 1600 = 0.506 and y = 1 - 536 / 900 = 0.404.
        _framer.targetCenterViewportPosition = new Vector2((left + freeW * 0.5f) / w, 1f - (top + freeH * 0.5f) / h);
        // The tighter direction sets the size, and a fifth of it is left as margin. At 1600 by 900
        // the fractions are 0.5175 and 0.773, so the ship may take 0.8 * 0.5175 = 0.414.
        _framer.maxViewportVehicleDiameter = 0.8f * MathF.Min(freeW / w, freeH / h);
        var t = _framer.Transform;
        // Puts the helper exactly on the camera, its parent, before measuring. The selection call
        // moves it, and leftovers from an earlier pass would distort the result.
        t.LocalPosition = Vector3.Zero;
        t.LocalRotation = Quaternion.Identity;
        _framer.OnVehicleSelection(shown);
        // Where a camera would stand to frame the ship so; the ship moves the other way instead.
        var shift = cam.Transform.Position - t.Position;
        // If the framing wants the camera 3 units further back, the shift is 3 units forward and
        // carries the ship away by that much. The relative view is the same, and the shared camera
        // stays untouched.
        Transform.Position += shift;
        t.LocalPosition = Vector3.Zero;
    }
}
