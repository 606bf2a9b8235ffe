/*
 * Builds the hub's crafting page in code and wires its pieces together; the crafting itself runs
 * in the components created here. Register stores a page builder, which finds the character,
 * recipes and sounds and passes them to the second Build. That method makes the parts in
 * dependency order: funds window, recipe views, popup, then the window that ties them together,
 * then the recipe buttons. Links that point back to the window are filled in once it exists. A
 * recipe is known throughout by its position in the recipe list, so views, panels and buttons must
 * stay in that order. The small components at the end poll the slots or the window each frame, or
 * pick the first recipe on start.
 */
using System.Numerics;
using Voidwing.Game.Content;
using Voidwing.Game.Crafting;
using Voidwing.Game.Inventory;
using Voidwing.Game.Shop;
using Voidwing.Game.UI;
using Voidwing.Platform;
using Voidwing.Platform.Animation;
using Voidwing.Platform.Scenes;
using Voidwing.Platform.UI;

namespace Voidwing.Game.Scenes;

/// <summary>What the crafting tab made, for tests and for the hub to link further.</summary>
public sealed record CraftingTabParts(
    CraftingWindow Window,
    IReadOnlyList<CraftingRecipeButton> Buttons,
    IReadOnlyList<CraftingRecipeUI> Views,
    CraftingItemPopup Popup,
    TestPurityAmount Radial,
    InsufficientFundsWindow FundsWindow);

/// <summary>
/// The crafting tab of the hub: the recipe list, the selected recipe's materials (have / need) with
/// its craft button, the stat ranges the recipe rolls in, and the popup that presents each crafted
/// item with its purity gauge filling up and a button to salvage it straight away.
/// </summary>
public static class CraftingTab
{
    /// <summary>
    /// Side of a square material slot and also the height of its row. Rows are placed this plus 14
    /// apart, so they start at 0, 70, 140 and 210.
    /// </summary>
    public const float MaterialSlotSize = 56;
    /// <summary>
    /// Rows built in each recipe view, and so the length of its slot array. They are made once;
    /// selecting a recipe adds none.
    /// </summary>
    public const int MaterialRows = 4;
    /// <summary>
    /// The index links the parallel pieces: preview titles and values, and the popup's rows and
    /// amounts. The names also become scene object names, so reordering or renaming affects more
    /// than the visible text.
    /// </summary>
    private static readonly string[] StatNames = ["Damage", "Accuracy", "Speed", "Shield"];

    /// <summary>Makes this the hub's crafting page.</summary>
    public static void Register(Runtime runtime) => HubScene.PageBuilders(runtime)[HubScene.CraftingTab] = (scene, page) => Build(scene, page);

    /// <summary>
    /// Gathers what the tab needs from the running scenes and hands it to the other overload.
    /// Returns null, leaving the page untouched, when no character is found, so callers must allow
    /// for a missing result.
    /// </summary>
    public static CraftingTabParts? Build(Scene scene, RectTransform page)
    {
        var character = scene.Runtime.Scenes.FindFirst<Character>();
        if (character == null)
        {
            scene.Runtime.Log.Warning("Crafting tab: the hub has no character; the tab stays empty.");
            return null;
        }
        // Sounds are optional: a null player is passed on as it is, and the tab is built all the
        // same.
        var content = GameAssets.For(scene.Runtime);
        var sounds = scene.Runtime.Scenes.FindFirst<PlayAudio>();
        return Build(page, character, content.Recipes, sounds);
    }

    /// <summary>
    /// Builds the tab from explicit inputs, without searching the scenes. The order of steps
    /// matters: views need the funds window, the main window needs the views and the popup, and the
    /// buttons need the window and their view. In the result, Buttons[k] and Views[k] both belong
    /// to recipes[k].
    /// </summary>
    public static CraftingTabParts Build(RectTransform page, Character character, IReadOnlyList<CraftingRecipe> recipes, PlayAudio? sounds = null)
    {
        var root = page.SceneObject;
        // Materials and crafted items live in separate containers. Both references are read once
        // here and handed to the parts, so giving the character another container later would not
        // reach them.
        var materials = character.CurrencyInventory;
        var results = character.Inventory;

        // ---- recipe list ----
        var list = UiKit.Span(root, "Recipes", Vector2.Zero, new Vector2(0, 1), Vector2.Zero, new Vector2(300, 0));
        UiKit.Panel(list);
        UiKit.Label(UiKit.Place(list.SceneObject, "Title", Vector2.Zero, new Vector2(16, 10), new Vector2(268, 30)), "RECIPES", 20, TextAnchor.MiddleLeft, Theme.TextDim, bold: true);
        // More recipes than fit scroll with the wheel, a drag or the bar beside them; the viewport clips them.
        var viewport = UiKit.Span(list.SceneObject, "Viewport", Vector2.Zero, Vector2.One, new Vector2(12, 48), new Vector2(-28, -12));
        viewport.SceneObject.AddComponent<RectMask>();
        var buttonsArea = UiKit.Span(viewport.SceneObject, "List", Vector2.Zero, new Vector2(1, 0), Vector2.Zero, Vector2.Zero);
        // The pivot sits on the top edge, so the list grows downwards as its height is fitted and
        // the first button stays at the top.
        buttonsArea.Pivot = new Vector2(0.5f, 0f);
        buttonsArea.SceneObject.AddComponent<VerticalLayoutGroup>(v =>
        {
            v.Spacing = 6;
            // The layout sets the button widths, overriding the 276 given to each button. The
            // viewport is 300 - 12 - 28 = 260 wide, and the buttons follow it.
            v.ChildControlWidth = true;
            v.ChildForceExpandWidth = true;
        });
        // The scroll range comes from this height, which is summed from the buttons' preferred
        // heights and the spacing: three recipes need 3 * 56 + 2 * 6 = 180.
        buttonsArea.SceneObject.AddComponent<ContentSizeFitter>(f => f.VerticalFit = FitMode.PreferredSize);
        var scroll = list.SceneObject.AddComponent<ScrollRect>(r => { r.Content = buttonsArea; r.Viewport = viewport; r.Vertical = true; });
        // The bar stands in the 28 wide strip the viewport leaves free on the right. 48 and 12
        // repeat the viewport's top and bottom insets; change them together.
        ListScrollbar.AddTo(list.SceneObject, "Recipe Scrollbar", scroll, 48, 12);

        // ---- the selected recipe ----
        var work = UiKit.Span(root, "Workbench", Vector2.Zero, new Vector2(1, 1), new Vector2(316, 0), new Vector2(-336, 0));
        // The workbench takes the width between the side columns: 316 is the list's 300 plus a gap
        // of 16, and 336 is the preview's 320 plus the same gap. Widening a column means changing
        // these offsets too.
        UiKit.Panel(work);
        UiKit.Label(UiKit.Place(work.SceneObject, "Title", Vector2.Zero, new Vector2(16, 10), new Vector2(400, 30)), "MATERIALS", 20, TextAnchor.MiddleLeft, Theme.TextDim, bold: true);
        var viewsParent = UiKit.Span(work.SceneObject, "RecipeViews", Vector2.Zero, Vector2.One, new Vector2(16, 48), new Vector2(-16, -16));

        // One window shared by all the views, so it must exist before the loop below. It is moved
        // in front of the later panels at the end.
        var funds = BuildFundsWindow(root);

        // Filled in step, one entry per recipe: views[k] is the component and panels[k] the scene
        // object that carries it.
        var views = new List<CraftingRecipeUI>();
        var panels = new List<SceneObject>();
        for (int k = 0; k < recipes.Count; k++)
        {
            var view = BuildRecipeView(viewsParent.SceneObject, k, materials, results, funds);
            views.Add(view);
            panels.Add(view.SceneObject);
        }

        // ---- stat preview ----
        var preview = UiKit.Span(root, "Preview", new Vector2(1, 0), new Vector2(1, 1), new Vector2(-320, 0), Vector2.Zero);
        UiKit.Panel(preview);
        UiKit.Label(UiKit.Place(preview.SceneObject, "Heading", Vector2.Zero, new Vector2(16, 10), new Vector2(288, 30)), "ROLLS", 20, TextAnchor.MiddleLeft, Theme.TextDim, bold: true);
        var itemTitle = UiKit.Label(UiKit.Place(preview.SceneObject, "ItemTitle", Vector2.Zero, new Vector2(16, 48), new Vector2(288, 30)), "", 22, TextAnchor.MiddleLeft, Theme.Text, bold: true);
        var itemType = UiKit.Label(UiKit.Place(preview.SceneObject, "ItemType", Vector2.Zero, new Vector2(16, 78), new Vector2(288, 22)), "", 16, TextAnchor.MiddleLeft, Theme.TextDim);
        var titles = UiKit.Place(preview.SceneObject, "StatTitles", Vector2.Zero, new Vector2(16, 116), new Vector2(150, 4 * 40));
        var values = UiKit.Place(preview.SceneObject, "StatValues", Vector2.Zero, new Vector2(166, 116), new Vector2(138, 4 * 40));
        // A recipe rolls only some stats: the rows it shows close up instead of leaving gaps.
        foreach (var column in new[] { titles, values }) column.SceneObject.AddComponent<VerticalLayoutGroup>(v => v.Spacing = 6);
        // A stat's title and value are separate objects in two columns, so both columns need the
        // same children in the same order. The 40 step is the 34 row height plus the layout's
        // spacing of 6.
        for (int i = 0; i < StatNames.Length; i++)
        {
            var t = UiKit.Place(titles.SceneObject, StatNames[i], Vector2.Zero, new Vector2(0, i * 40), new Vector2(150, 34));
            UiKit.Fill(t, Theme.PanelLight);
            UiKit.Label(UiKit.Span(t.SceneObject, "Label", Vector2.Zero, Vector2.One, new Vector2(10, 0), Vector2.Zero), StatNames[i], 17, TextAnchor.MiddleLeft, Theme.Text);
            var v = UiKit.Place(values.SceneObject, StatNames[i], Vector2.Zero, new Vector2(0, i * 40), new Vector2(138, 34));
            UiKit.Label(v, "", 17, TextAnchor.MiddleRight, Theme.Good, bold: true);
            // Both halves start hidden, as no recipe is selected yet. They have to be switched
            // together: with only one hidden, its column would close up and the values would stand
            // beside the wrong titles.
            t.SceneObject.SetActive(false);
            v.SceneObject.SetActive(false);
        }
        UiKit.Label(UiKit.Span(preview.SceneObject, "Note", new Vector2(0, 1), new Vector2(1, 1), new Vector2(16, -120), new Vector2(-16, -16)),
            "Each craft rolls every bonus inside its range; the closer to the top, the purer the item.", 15, TextAnchor.UpperLeft, Theme.TextDim);

        // ---- popup ----
        var (popupObject, popup, radial) = BuildPopup(root, sounds);

        var window = root.AddComponent<CraftingWindow>(w =>
        {
            w.recipeUIParent = viewsParent.Transform;
            // The views are copied into the window's own list, while the panels list below is
            // handed over itself.
            w.craftingRecipeUIs.AddRange(views);
            w.craftingRecipePanels = panels;
            w.ItemContainer = materials;
            w.ResultContainer = results;
            // A copy of the list, so later additions or removals by the caller do not shift the
            // window's indices against the views and buttons. The recipe objects themselves are
            // shared.
            w.CraftingRecipes = new List<CraftingRecipe>(recipes);
            w.itemCraftedPanel = popupObject;
            w.itemTitle = itemTitle;
            w.itemType = itemType;
            w.statTitleParent = titles.SceneObject;
            w.statValueParent = values.SceneObject;
        });
        // The bottom offset of 72 is the views' inset of 16 plus the 56 high craft button, which
        // keeps the hint above CRAFT.
        window.craftingHint = HintBoxes.Build(work.SceneObject, HintBoxes.CraftingHintName, Content.GameAssets.For(work.Runtime).Tutorial.CraftingHint, new Vector2(1, 1), new Vector2(-400, -224), new Vector2(-16, -72));
        // The popup and the window refer to each other. The popup is made first because the window
        // takes its panel, so the way back can only be set now; until then the popup's SALVAGE
        // button does nothing. The radial gauge gets the root object, not the window component.
        popup.ItemInfo = window;
        radial.ItemInfo = root;
        // Closes the same kind of loop for the views, which were built before there was a window
        // to give them.
        for (int k = 0; k < views.Count; k++) views[k].craftingWindow = window;

        var buttons = new List<CraftingRecipeButton>();
        for (int k = 0; k < recipes.Count; k++) buttons.Add(BuildRecipeButton(buttonsArea.SceneObject, k, window, views[k]));

        // The first recipe is shown when the tab first opens.
        root.AddComponent<FirstRecipeSelector>(f => f.button = buttons.Count > 0 ? buttons[0] : null);
        // Later siblings are drawn over earlier ones. Both overlays must cover the three columns,
        // and the popup goes last so that it lies above the funds window too.
        funds.SceneObject.Transform.SetAsLastSibling();
        popupObject.Transform.SetAsLastSibling();
        character.craftingWindow = window;
        return new CraftingTabParts(window, buttons, views, popup, radial, funds);
    }

    /// <summary>
    /// Makes one entry of the recipe list. The index names the object, tells the component which
    /// recipe it stands for, and is what a click selects and the mark compares, so it must be the
    /// position of the given view.
    /// </summary>
    private static CraftingRecipeButton BuildRecipeButton(SceneObject parent, int index, CraftingWindow window, CraftingRecipeUI view)
    {
        var rt = parent.CreateUiChild("Recipe" + index);
        rt.SizeDelta = new Vector2(276, 56);
        // The layout group reads the height from here. With the minimum equal to the preferred
        // height, a button is not squeezed when there are many recipes.
        rt.SceneObject.AddComponent<LayoutElement>(l => { l.PreferredHeight = 56; l.MinHeight = 56; });
        var bg = UiKit.Panel(rt, Theme.PanelLight, Theme.Border);
        var button = rt.SceneObject.AddComponent<Button>(b => b.TargetGraphic = bg);
        var iconFrame = UiKit.Place(rt.SceneObject, "IconFrame", Vector2.Zero, new Vector2(6, 6), new Vector2(44, 44));
        // Neither this image nor the name label is assigned to the recipe button below, which
        // receives only the type label. It depends on where they stand in the hierarchy, so keep
        // their order.
        iconFrame.SceneObject.AddComponent<Image>(i => { i.RaycastTarget = false; i.PreserveAspect = true; });
        UiKit.Label(UiKit.Place(rt.SceneObject, "Name", Vector2.Zero, new Vector2(58, 6), new Vector2(210, 24)), "", 17, TextAnchor.MiddleLeft, Theme.Text, bold: true);
        var type = UiKit.Label(UiKit.Place(rt.SceneObject, "Type", Vector2.Zero, new Vector2(58, 30), new Vector2(210, 20)), "", 14, TextAnchor.MiddleLeft, Theme.TextDim);
        var recipeButton = rt.SceneObject.AddComponent<CraftingRecipeButton>(c =>
        {
            c.craftingWindow = window;
            c.craftingRecipeUI = view;
            c.craftingRecipeType = type;
            c.recipeIndex = index;
        });
        // Added after the button so the button's own pictures keep their places in its hierarchy.
        var mark = UiKit.Span(rt.SceneObject, "Selected", Vector2.Zero, new Vector2(0, 1), Vector2.Zero, new Vector2(4, 0));
        UiKit.Fill(mark, Theme.Accent);
        // The component sits on the button, not on the strip it toggles: on the strip, hiding it
        // would also stop the updates that should show it again.
        rt.SceneObject.AddComponent<RecipeSelectionMark>(m => { m.window = window; m.index = index; m.mark = mark.SceneObject; });
        button.OnClick.AddListener(() => recipeButton.SetCraftingRecipe(index));
        return recipeButton;
    }

    /// <summary>
    /// Makes the hidden material view of one recipe. The rows start empty: their name and count
    /// labels follow whatever item is put in the slot, so nothing here needs the recipe itself.
    /// </summary>
    private static CraftingRecipeUI BuildRecipeView(SceneObject parent, int index, IItemContainer? materials, ItemContainer? results, InsufficientFundsWindow funds)
    {
        var viewRt = UiKit.Stretch(parent, "RecipeView" + index);
        var slots = new List<BaseItemSlot>();
        for (int r = 0; r < MaterialRows; r++)
        {
            // Row (hidden when the recipe has fewer materials) > Cell > Slot.
            var row = UiKit.Place(viewRt.SceneObject, "Row" + r, Vector2.Zero, new Vector2(0, r * (MaterialSlotSize + 14)), new Vector2(560, MaterialSlotSize));
            UiKit.Fill(row, Theme.PanelLight);
            var cell = UiKit.Place(row.SceneObject, "Cell", Vector2.Zero, Vector2.Zero, new Vector2(MaterialSlotSize, MaterialSlotSize));
            var slotObject = cell.SceneObject.CreateChild("Slot");
            var slot = ShipTab.AddSlot<BaseItemSlot>(slotObject, MaterialSlotSize);
            // Positioned after AddSlot so that the slot covers the cell exactly, from its top left
            // corner.
            UiObjects.EnsureRect(slotObject).Place(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(MaterialSlotSize, MaterialSlotSize));
            slots.Add(slot);
            var name = UiKit.Label(UiKit.Place(row.SceneObject, "Name", Vector2.Zero, new Vector2(72, 0), new Vector2(260, MaterialSlotSize)), "", 18, TextAnchor.MiddleLeft, Theme.Text);
            row.SceneObject.AddComponent<MaterialName>(m => { m.slot = slot; m.text = name; });
            var count = UiKit.Label(UiKit.Span(row.SceneObject, "Count", new Vector2(1, 0), Vector2.One, new Vector2(-160, 0), new Vector2(-14, 0)), "", 20, TextAnchor.MiddleRight, Theme.Text, bold: true);
            row.SceneObject.AddComponent<MaterialCountLabel>(m =>
            {
                m.slot = slot;
                // The player's stock, against which the label sets the amount the slot asks for to
                // choose between the two colours.
                m.container = materials;
                m.text = count;
                m.enoughColor = Theme.Good;
                m.shortColor = Theme.Bad;
            });
        }
        var craftRt = UiKit.Span(viewRt.SceneObject, "Craft", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -56), Vector2.Zero);
        // The button is made before the view it calls. The lambda captures the variable, not its
        // present value, so the assignment after AddComponent is enough; a click before that does
        // nothing.
        CraftingRecipeUI? self = null;
        UiKit.Button(craftRt, "CRAFT", () => self?.OnCraftButtonClick(), 22, Theme.AccentDim);
        var view = viewRt.SceneObject.AddComponent<CraftingRecipeUI>(v =>
        {
            v.itemSlots = slots.ToArray();
            v.insufficientFundsWindow = funds;
            v.ResultContainer = results;
        });
        self = view;
        // Hidden until its recipe is selected; otherwise the views, which all fill the same area,
        // would lie on top of each other.
        viewRt.SceneObject.SetActive(false);
        return view;
    }

    /// <summary>The window that reports missing materials (and other refusals) on this tab.</summary>
    internal static InsufficientFundsWindow BuildFundsWindow(SceneObject root)
    {
        // Two layers: the host stays active and carries the component, while the shade inside it
        // is what is shown and hidden. The component therefore keeps running while its window is
        // closed.
        var host = UiKit.Stretch(root, "InsufficientFunds");
        var shade = UiKit.Stretch(host.SceneObject, "Window");
        // Catching raycasts over the whole page keeps clicks from reaching the tab behind while
        // the window is open.
        UiKit.Fill(shade, Theme.Backdrop, raycast: true);
        var box = UiKit.Place(shade.SceneObject, "Box", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(440, 200));
        UiKit.Panel(box, Theme.Panel, Theme.Warning);
        UiKit.Label(UiKit.Place(box.SceneObject, "Title", Vector2.Zero, new Vector2(20, 14), new Vector2(400, 30)), "NOT ENOUGH", 22, TextAnchor.MiddleLeft, Theme.Warning, bold: true);
        var description = UiKit.Label(UiKit.Place(box.SceneObject, "Description", Vector2.Zero, new Vector2(20, 52), new Vector2(400, 70)), "", 17, TextAnchor.UpperLeft, Theme.Text);
        var window = host.SceneObject.AddComponent<InsufficientFundsWindow>(w =>
        {
            w.insufficientFundsWindow = shade.SceneObject;
            w.descriptionText = description;
            w.insufficientDescriptionText = "You don't have the required materials.";
            w.otherDescriptionText = "That can't be done right now.";
        });
        // Made after the component, because the button takes its DisableWindow method directly.
        UiKit.Button(UiKit.Place(box.SceneObject, "Close", new Vector2(0.5f, 1), new Vector2(0, -16), new Vector2(160, 40), new Vector2(0.5f, 1)), "OK", window.DisableWindow, 18);
        shade.SceneObject.SetActive(false);
        return window;
    }

    /// <summary>
    /// Builds the crafted item panel and returns its object, the popup component and the purity
    /// gauge. Their ItemInfo links are still unset; Build fills them in once the window exists.
    /// </summary>
    private static (SceneObject, CraftingItemPopup, TestPurityAmount) BuildPopup(SceneObject root, PlayAudio? sounds)
    {
        var panel = UiKit.Stretch(root, "ItemCraftedPanel");
        UiKit.Fill(panel, Theme.Backdrop, raycast: true);
        var box = UiKit.Place(panel.SceneObject, "Box", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(420, 480));
        UiKit.Panel(box, Theme.Panel, Theme.Border);
        // The coloured strip along the top of the box, given to the popup as its BackgroundObject.
        // Standard is only its starting colour.
        var band = UiKit.Fill(UiKit.Span(box.SceneObject, "Band", Vector2.Zero, new Vector2(1, 0), Vector2.Zero, new Vector2(0, 8)), Theme.Standard);
        UiKit.Label(UiKit.Place(box.SceneObject, "Heading", Vector2.Zero, new Vector2(20, 16), new Vector2(380, 26)), "ITEM CRAFTED", 16, TextAnchor.MiddleLeft, Theme.TextDim, bold: true);

        var frame = UiKit.Place(box.SceneObject, "IconFrame", Vector2.Zero, new Vector2(20, 50), new Vector2(96, 96));
        UiKit.Fill(frame, ShipTab.SlotFrame);
        // The pictures fill the same frame and are stacked in creation order: outline, lines, then
        // the icon. The larger inset leaves the icon 96 - 2 * 12 = 72 wide, inside the outline's
        // 92.
        Image Picture(string n, float inset) => UiKit.Stretch(frame.SceneObject, n, inset).SceneObject
            .AddComponent<Image>(i => { i.RaycastTarget = false; i.PreserveAspect = true; });
        var outline = Picture("Outline", 2);
        var lines = Picture("Lines", 2);
        var icon = Picture("Icon", 12);
        var star = UiKit.Place(frame.SceneObject, "Star", new Vector2(1, 0), new Vector2(-4, 4), new Vector2(20, 20), new Vector2(1, 0))
            .SceneObject.AddComponent<Image>(i => { i.RaycastTarget = false; i.Sprite = IconSprites.Get(i.Runtime, "star"); });
        var linesAnimator = lines.SceneObject.AddComponent<Animator>();

        var name = UiKit.Label(UiKit.Place(box.SceneObject, "Name", Vector2.Zero, new Vector2(132, 56), new Vector2(268, 30)), "", 22, TextAnchor.MiddleLeft, Theme.Text, bold: true);
        var type = UiKit.Label(UiKit.Place(box.SceneObject, "Type", Vector2.Zero, new Vector2(132, 88), new Vector2(268, 22)), "", 16, TextAnchor.MiddleLeft, Theme.TextDim);

        var gauge = UiKit.Place(box.SceneObject, "Purity", Vector2.Zero, new Vector2(132, 116), new Vector2(36, 36));
        // A disc, as on the item details: a radial fill of a square reads as a square with a bite out of it.
        var disc = IconSprites.Get(gauge.Runtime, Icons.IconPainter.DiscKey);
        UiKit.Fill(UiKit.Stretch(gauge.SceneObject, "Track"), Theme.Backdrop).Sprite = disc;
        var fill = UiKit.Stretch(gauge.SceneObject, "Fill").SceneObject.AddComponent<Image>(i =>
        {
            i.Sprite = disc;
            i.RaycastTarget = false;
            i.Type = ImageType.Filled;
            i.FillMethod = FillMethod.Radial360;
            i.FillOrigin = Image.RadialTop;
            // Starts empty. The same image goes to both the popup and the radial component, so a
            // change to how it fills concerns both.
            i.FillAmount = 0;
        });
        var purity = UiKit.Label(UiKit.Place(box.SceneObject, "PurityText", Vector2.Zero, new Vector2(178, 116), new Vector2(200, 36)), "", 20, TextAnchor.MiddleLeft, Theme.Text, bold: true);

        // Parallel to StatNames, so both lengths must match its four entries. The rows start at
        // 168, 208, 248 and 288 and end at 322, clear of the two buttons, which begin at 480 - 20
        // - 44 = 416.
        var rows = new SceneObject[4];
        var amounts = new Text[4];
        for (int i = 0; i < 4; i++)
        {
            var row = UiKit.Place(box.SceneObject, StatNames[i] + "Row", Vector2.Zero, new Vector2(20, 168 + i * 40), new Vector2(380, 34));
            UiKit.Fill(row, Theme.PanelLight);
            UiKit.Label(UiKit.Span(row.SceneObject, "Label", Vector2.Zero, Vector2.One, new Vector2(12, 0), Vector2.Zero), StatNames[i], 17, TextAnchor.MiddleLeft, Theme.Text);
            amounts[i] = UiKit.Label(UiKit.Span(row.SceneObject, "Amount", Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-12, 0)), "", 18, TextAnchor.MiddleRight, Theme.Good, bold: true);
            rows[i] = row.SceneObject;
        }

        // Captured by the SALVAGE handler and assigned at the end, as the popup does not exist
        // yet. The handler also passes through ItemInfo, so both links must be set before a click
        // has any effect.
        CraftingItemPopup? self = null;
        var salvage = UiKit.Place(box.SceneObject, "Salvage", new Vector2(0, 1), new Vector2(20, -20), new Vector2(180, 44), new Vector2(0, 1));
        UiKit.Button(salvage, "SALVAGE", () => self?.ItemInfo?.SalvageLatestItem(), 18, Theme.PanelLight);
        var keep = UiKit.Place(box.SceneObject, "Keep", new Vector2(1, 1), new Vector2(-20, -20), new Vector2(180, 44), new Vector2(1, 1));
        // Only hides the panel. No item is moved here, so the crafted item stays where crafting
        // put it.
        UiKit.Button(keep, "KEEP", () => panel.SceneObject.SetActive(false), 18, Theme.AccentDim);

        var radial = gauge.SceneObject.AddComponent<TestPurityAmount>(t => t.cooldown = fill);
        var popup = panel.SceneObject.AddComponent<CraftingItemPopup>(p =>
        {
            p.ItemIcon = icon;
            p.ItemOutline = outline;
            p.PurityRadialImage = fill;
            p.ItemStar = star;
            p.ItemLines = lines;
            p.ItemNameText = name;
            p.ItemTypeText = type;
            p.ItemPurityText = purity;
            p.DamageAmount = amounts[0];
            // Index 1 is labelled Accuracy on screen; the popup's fields call the same stat
            // System.
            p.SystemAmount = amounts[1];
            p.SpeedAmount = amounts[2];
            p.ShieldAmount = amounts[3];
            p.DamageObject = rows[0];
            p.SystemObject = rows[1];
            p.SpeedObject = rows[2];
            p.ShieldObject = rows[3];
            p.ItemLinesObject = linesAnimator;
            p.defaultColor = Theme.TextDim;
            p.standardColor = Theme.Standard;
            p.rareColor = Theme.Rare;
            p.legendaryColor = Theme.Legendary;
            // White with zero alpha: an image tinted with it becomes invisible while its object
            // stays active.
            p.disabledColor = new Color(1, 1, 1, 0);
            p.BackgroundObject = band;
        });
        panel.SceneObject.AddComponent<CraftingPopupPresentation>(p =>
        {
            p.popup = popup;
            p.radial = radial;
            p.sounds = sounds;
        });
        self = popup;
        return (panel.SceneObject, popup, radial);
    }
}

/// <summary>Shows the material's name beside its slot.</summary>
public sealed class MaterialName : Component
{
    public BaseItemSlot? slot;
    public Text? text;
    /// <summary>
    /// The item whose name is on the label, compared by reference. It starts null like an empty
    /// slot, which fits the empty text the label is created with.
    /// </summary>
    private Items.Item? _shown;

    protected override void Update()
    {
        // The text is written only when the slot holds another object. An item renamed in place
        // would keep its old name here; a slot that is emptied clears the label.
        if (slot == null || text == null || ReferenceEquals(slot.Item, _shown)) return;
        _shown = slot.Item;
        text.Value = _shown?.ItemName ?? "";
    }
}

/// <summary>Selects the first recipe when the crafting tab first runs.</summary>
public sealed class FirstRecipeSelector : Component
{
    /// <summary>
    /// Null when there are no recipes; then nothing is selected.
    /// </summary>
    public CraftingRecipeButton? button;

    /// <summary>
    /// Selecting in Start rather than while building means the window, views and buttons are
    /// already linked to each other. The 0 must match the button, which is the first in the list.
    /// </summary>
    protected override void Start() => button?.SetCraftingRecipe(0);
}

/// <summary>The strip on the recipe button whose recipe the window shows, so the player sees which one CRAFT makes.</summary>
public sealed class RecipeSelectionMark : Component
{
    public CraftingWindow? window;
    /// <summary>
    /// Position of this button's recipe in the list, in the same numbering as the window's active
    /// index.
    /// </summary>
    public int index;
    public SceneObject? mark;

    protected override void LateUpdate()
    {
        // Read in LateUpdate, so a selection made during the frame's Update shows in that same
        // frame. Without a window the mark is hidden.
        bool shown = window != null && window.activeCraftingRecipeUI == index;
        // The strip is created active, so the first pass hides it on the buttons not selected.
        // After that SetActive is called only when the state changes.
        if (mark != null && mark.ActiveSelf != shown) mark.SetActive(shown);
    }
}
