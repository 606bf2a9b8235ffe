/*
 * Builds the hub's missions page and the two outcome screens entirely in code. Register hands the
 * builder to the hub; Build loads the content, attaches the MissionTooltip panel first, and then
 * makes the map, the briefing and the outcome screens around it, because their click handlers and
 * links need that panel. A click on an open tile passes its mission to the panel, LAUNCH asks the
 * panel to load it, and the won screen then runs as a chain of animator states moved on by
 * triggers. MissionScreensLink passes the finished screens to the hub's Character, and
 * KeptRewardsButton keeps its button in step with the stored rewards.
 */
using System.Numerics;
using Voidwing.Game.Content;
using Voidwing.Game.Inventory;
using Voidwing.Game.Progression;
using Voidwing.Game.UI;
using Voidwing.Platform;
using Voidwing.Platform.Animation;
using Voidwing.Platform.Maths;
using Voidwing.Platform.Scenes;
using Voidwing.Platform.UI;

namespace Voidwing.Game.Scenes;

/// <summary>The objects <see cref="MissionsTab.Build"/> made, for tests and for other hub pages to link.</summary>
public sealed record MissionsTabParts(
    MissionTooltip Panel, MissionUnlockManager Map, MissionUnlocker[] Tiles, Button StartButton,
    MissionOutcome Won, MissionOutcomeLost Lost, Button ClaimButton, Button PremiumClaimButton, Button LostButton);

/// <summary>
/// The hub's missions page: the galaxy map on the left (one star per mission on dotted hyperlanes),
/// the mission panel on the right (briefing, rewards, the mission and side-mission cards, the launch
/// button), and the won and lost screens over the whole hub.
/// </summary>
public static class MissionsTab
{
    public const string PanelName = "Mission Panel";
    public const string OutcomeCanvasName = "Mission Outcome Canvas";
    public const string WonName = "Mission Outcome";
    public const string LostName = "Mission Outcome Lost";
    public const int OutcomeSortOrder = 50;

    /// <summary>
    /// Size of the map box, shared by the star background and the tiles. Tile positions in the
    /// content are fractions of it, so a new size moves the tiles along without any change to the
    /// content.
    /// </summary>
    public static readonly Vector2 MapSize = new(680, 480);
    public static readonly Color LockedColor = new(0.32f, 0.36f, 0.44f, 1f);

    /// <summary>Hands the page to the hub. Called once from the game's start-up.</summary>
    public static void Register(Runtime runtime) => HubScene.PageBuilders(runtime)[HubScene.MissionsTab] = (scene, page) => Build(scene, page);

    /// <summary>Builds the page into <paramref name="page"/> and the outcome screens into a canvas of their own.</summary>
    public static MissionsTabParts? Build(Scene scene, RectTransform page)
    {
        // Declared outside the try so the rest of the method can use it. Only a ContentException
        // is turned into a message on the page; any other exception leaves Build.
        GameContent content;
        try { content = GameAssets.For(scene.Runtime); }
        catch (ContentException e)
        {
            // The failure path logs the cause, puts a readable message on the page and returns
            // null before any map or outcome canvas exists. A caller must therefore check the
            // result before using its parts.
            scene.Runtime.Log.Error("The missions could not be loaded: " + e.Message);
            UiKit.Panel(page, Theme.Panel);
            UiKit.Label(UiKit.Place(page.SceneObject, "Error", new Vector2(0.5f, 0.45f), Vector2.Zero, new Vector2(900, 80)),
                "The mission data is damaged, so no missions can be flown. See the log for details.", 20, TextAnchor.MiddleCenter, Theme.Bad);
            return null;
        }
        // Both calls see the mission list before any widget is made from it. BuildTile reads a
        // mission's name and colour just once, while building, so work on the missions belongs
        // ahead of it.
        MissionArt.RegisterPictures(scene.Runtime.Rendering.Sprites, content.Missions);
        MissionSeen.Apply(scene.Runtime, content.Missions);

        // The panel component is attached while its fields are still empty. The map only needs the
        // reference for its click handlers; BuildBriefing fills in the texts, slots and cards.
        var root = UiKit.Stretch(page.SceneObject, PanelName);
        var panel = root.SceneObject.AddComponent<MissionTooltip>();
        var (map, tiles) = BuildMap(root, content, panel);
        // Has to run before the animator is added below: it sets briefingGroup, which the two
        // tracks use with a null-forgiving operator.
        var start = BuildBriefing(root, panel);
        // Opening the panel fades the briefing in while it slides 40 units to its resting place,
        // both within the same 0.35 long state.
        root.SceneObject.AddComponent<Animator>(a => a.BaseLayer.AddState(MissionTooltip.OpenState, 0.35f)
            .AddTrack(Tracks.Alpha(panel.briefingGroup!, 0f, 1f, Ease.OutQuad))
            .AddTrack(Tracks.Position(panel.briefingGroup!.RectTransform, new Vector2(40, 0), Vector2.Zero, Ease.OutQuad)));

        // Comes after the panel because the outcome canvas stores a reference to it. The link
        // back, from the panel to the won screen, can only be set once this returns.
        var outcome = BuildOutcomeScreens(scene, panel);
        panel.missionOutcome = outcome.Won;
        return new MissionsTabParts(panel, map, tiles, start, outcome.Won, outcome.Lost, outcome.Claim, outcome.Premium, outcome.Back);
    }

    /// <summary>
    /// Looks up the first PlayAudio through the given component and hands it to the cue. When there
    /// is none the click is simply silent, and the rest of the handler still runs.
    /// </summary>
    private static void Click(Action<PlayAudio> cue, Component from)
    {
        if (from.FindFirst<PlayAudio>() is { } audio) cue(audio);
    }

    // ------------------------------------------------------------------ galaxy map

    private static (MissionUnlockManager, MissionUnlocker[]) BuildMap(RectTransform root, GameContent content, MissionTooltip panel)
    {
        // Takes the left 57 percent of the page and stops 8 units short of the split. The briefing
        // starts 8 units after it, which leaves a gap of 16, so the two 0.57 anchors must change
        // together.
        var area = UiKit.Span(root.SceneObject, "Galaxy Map", new Vector2(0, 0), new Vector2(0.57f, 1), Vector2.Zero, new Vector2(-8, 0));
        UiKit.Panel(area, Theme.Backdrop);
        UiKit.Label(UiKit.Span(area.SceneObject, "Heading", new Vector2(0, 0), new Vector2(1, 0), new Vector2(20, 10), new Vector2(-20, 44)),
            "GALAXY MAP", 22, TextAnchor.MiddleLeft, Theme.TextDim, bold: true);

        var box = UiKit.Place(area.SceneObject, "Map", new Vector2(0.5f, 0.55f), Vector2.Zero, MapSize);
        Starfield(box);
        // The lane dots go under this object through dotParent, apart from the tiles. That leaves
        // Tiles as a plain container for the connector, which is given it to find the missions.
        var lanes = UiKit.Stretch(box.SceneObject, "Lanes");
        var tilesBox = UiKit.Stretch(box.SceneObject, "Tiles");

        var galaxy = content.Galaxy;
        // Index i means the same mission in the galaxy list, in this array and in the manager's
        // two arrays below.
        var tiles = new MissionUnlocker[galaxy.Count];
        // Made before the tiles because each tile's click handler writes to it. The kept rewards
        // button writes to the same line, so the latest message replaces the one before.
        var mapNote = UiKit.Label(UiKit.Span(area.SceneObject, "Map Note", new Vector2(0, 1), new Vector2(1, 1), new Vector2(20, -40), new Vector2(-20, -8)),
            "", 15, TextAnchor.MiddleLeft, Theme.Warning);
        for (int i = 0; i < galaxy.Count; i++) tiles[i] = BuildTile(tilesBox, galaxy[i], i, panel, mapNote);

        // Starts with one zero point per tile. The connector gets this renderer and the tile
        // container, and its UpdateLines is called once here, when the tiles are already placed.
        var line = tilesBox.SceneObject.AddComponent<UILineRenderer>(l =>
        {
            l.Points = new Vector2[galaxy.Count];
            l.color = Theme.Accent.WithAlpha(0.45f);
            l.thickness = 3f;
            l.spacing = 11f;
            l.dotParent = lanes;
        });
        var connector = tilesBox.SceneObject.AddComponent<GalaxyLineConnector>(c =>
        {
            c.UILineRenderer = line;
            c.missionContainer = tilesBox;
        });
        connector.UpdateLines();

        // Rewards that found no room wait here until the player has made some.
        var keptRt = UiKit.Span(area.SceneObject, "Kept Rewards", new Vector2(1, 0), new Vector2(1, 0), new Vector2(-232, 8), new Vector2(-12, 46));
        // The button and its component need each other. The handler captures this variable, not
        // its value, so it may be null while the button is made and is filled in by the time
        // anyone can click.
        KeptRewardsButton? kept = null;
        var keptButton = UiKit.Button(keptRt, "KEPT REWARDS", () => kept?.Deliver(), 16, Theme.Legendary.WithAlpha(0.55f));
        // Sits on the map area and not on the button it switches off, so hiding the button at a
        // count of zero does not also stop the component that has to show it again.
        kept = area.SceneObject.AddComponent<KeptRewardsButton>(k => { k.button = keptRt.SceneObject; k.label = keptButton.GetComponentInChildren<Text>(); k.note = mapNote; });

        // The manager receives missions and tiles as parallel arrays in galaxy order. Sorting or
        // filtering one without the other would pair a tile with the wrong mission.
        var map = area.SceneObject.AddComponent<MissionUnlockManager>(m =>
        {
            m.galaxy = galaxy.Select(t => (Mission?)t.Mission).ToArray();
            m.missionTiles = tiles;
        });
        return (map, tiles);
    }

    /// <summary>
    /// Scatters 90 dim dots over the map box. The seed is fixed, so the sky looks the same on each
    /// build; adding, removing or reordering a Range call changes the picture from that point on.
    /// </summary>
    private static void Starfield(RectTransform box)
    {
        var field = UiKit.Stretch(box.SceneObject, "Stars");
        var rng = new Rng(7);
        for (int i = 0; i < 90; i++)
        {
            float size = rng.Range(1.5f, 3.5f);
            var star = UiKit.Place(field.SceneObject, "Star", Vector2.Zero, new Vector2(rng.Range(0f, MapSize.X), rng.Range(0f, MapSize.Y)), new Vector2(size, size), new Vector2(0.5f, 0.5f));
            UiKit.Fill(star, new Color(0.75f, 0.82f, 1f, rng.Range(0.15f, 0.6f)));
        }
    }

    /// <summary>
    /// Builds one star with its lock, name, level text and badge, and wires its click. The pieces
    /// carry no locked or unlocked state of their own yet; they are handed to the MissionUnlocker
    /// for that.
    /// </summary>
    private static MissionUnlocker BuildTile(RectTransform parent, GalaxyTile placement, int index, MissionTooltip panel, Text mapNote)
    {
        var mission = placement.Mission;
        // Turns the content's fractions into map units: a placement of (0.25, 0.5) lands at (170,
        // 240) in the 680 by 480 box. The tile's pivot is its middle, so the star is centred on
        // that point.
        var at = new Vector2(placement.Position.X * MapSize.X, placement.Position.Y * MapSize.Y);
        var tile = UiKit.Place(parent.SceneObject, "Tile " + index, Vector2.Zero, at, new Vector2(60, 60), new Vector2(0.5f, 0.5f));
        var ring = UiKit.Stretch(tile.SceneObject, "Ring", -6);
        // The ring and the lock picture take no raycasts, so a click on them reaches the star
        // image, which is the button's target.
        ring.SceneObject.AddComponent<Image>(i => { i.Sprite = MissionArt.For(i.Runtime).Ring; i.Color = Theme.Border; i.RaycastTarget = false; });
        var image = tile.SceneObject.AddComponent<Image>(i => { i.Sprite = MissionArt.For(i.Runtime).Star; i.Color = mission.missionColor; });
        var button = tile.SceneObject.AddComponent<Button>(b =>
        {
            b.TargetGraphic = image;
            b.Colors = new ColorBlock(Color.White, new Color(1.3f, 1.3f, 1.3f), new Color(0.8f, 0.8f, 0.8f), Color.White, Color.White);
        });
        var lockIcon = UiKit.Place(tile.SceneObject, "Lock", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(26, 26));
        var lockImage = lockIcon.SceneObject.AddComponent<Image>(i => { i.Sprite = MissionArt.For(i.Runtime).Lock; i.RaycastTarget = false; });
        var name = UiKit.Place(tile.SceneObject, "Name", new Vector2(0.5f, 1f), new Vector2(0, 4), new Vector2(170, 22), new Vector2(0.5f, 0f));
        UiKit.Label(name, mission.missionName, 15, TextAnchor.MiddleCenter, Theme.Text, bold: true).Wrap = false;
        var level = UiKit.Place(tile.SceneObject, "Level", new Vector2(0.5f, 1f), new Vector2(0, 24), new Vector2(120, 20), new Vector2(0.5f, 0f));
        var levelText = UiKit.Label(level, "", 14, TextAnchor.MiddleCenter, Theme.Warning, bold: true);
        var badge = UiKit.Place(tile.SceneObject, "New", new Vector2(1f, 0f), new Vector2(14, -6), new Vector2(40, 18), new Vector2(0.5f, 0.5f));
        UiKit.Fill(badge, Theme.Good);
        UiKit.Label(badge.SceneObject, "Caption", "NEW", 12, TextAnchor.MiddleCenter, Color.Black, bold: true);

        // The level text is still empty and the badge is still showing here. Whatever is added to
        // the tile to mark its state has to be passed on in this block.
        var unlocker = tile.SceneObject.AddComponent<MissionUnlocker>(u =>
        {
            u.mission = mission;
            u.missionTile = image;
            u.missionButton = button;
            u.missionIcon = lockImage;
            u.levelUnlockNumber = levelText;
            u.LockedIcon = MissionArt.For(u.Runtime).Lock;
            u.lockedColor = LockedColor;
            u.newBadge = badge.SceneObject;
        });
        // Added after the unlocker exists, because the sound is looked up through it.
        button.OnClick.AddListener(() =>
        {
            Click(a => a.BasicClick(), unlocker);
            // Read at the moment of the click, so a mission unlocked after the page was built
            // opens without a rebuild. A locked one only explains itself in the note and leaves
            // the panel as it was.
            if (mission.isLocked)
            {
                mapNote.Value = MissionUnlocker.LockedMessage(mission);
                return;
            }
            // Clears an earlier refusal, or a message from the kept rewards button, so it does not
            // linger beside a mission that did open.
            mapNote.Value = "";
            panel.ShowTooltip(mission);
        });
        return unlocker;
    }

    // ------------------------------------------------------------------ briefing

    private static Button BuildBriefing(RectTransform root, MissionTooltip panel)
    {
        var area = UiKit.Span(root.SceneObject, "Briefing", new Vector2(0.57f, 0), new Vector2(1, 1), new Vector2(8, 0), Vector2.Zero);
        UiKit.Panel(area, Theme.Panel);
        var group = area.SceneObject.AddComponent<CanvasGroup>();
        // Build reads this straight afterwards for the opening animation, so it must be set before
        // this method returns.
        panel.briefingGroup = group;
        var o = area.SceneObject;

        // The numbers in these calls are x, y, width and height from the briefing's top left
        // corner. Fields with an empty string are filled by the panel later; those with a caption
        // are fixed and are not kept.
        panel.MissionTypeText = Text(o, "Type", 20, 14, 300, 20, "", 15, Theme.Accent, bold: true);
        panel.MissionNameText = Text(o, "Name", 20, 34, 480, 36, "", 28, Theme.Text, bold: true);

        var portrait = Box(o, "Portrait", 20, 80, 92, 92);
        panel.characterIcon = portrait.SceneObject.AddComponent<Image>(i => i.RaycastTarget = false);
        panel.characterName = Text(o, "Character", 126, 80, 380, 26, "", 19, Theme.Text, bold: true);
        panel.characterProfessionText = Text(o, "Profession", 126, 108, 380, 20, "", 15, Theme.TextDim);
        panel.characterSpeciesText = Text(o, "Species", 126, 128, 380, 20, "", 15, Theme.TextDim);
        panel.characterAllianceText = Text(o, "Alliance", 126, 148, 380, 20, "", 15, Theme.TextDim);

        var description = Text(o, "Description", 20, 184, 490, 96, "", 16, Theme.Text);
        description.Wrap = true;
        panel.MissionDescriptionText = description;

        var location = Box(o, "Location Image", 20, 288, 48, 48);
        panel.MissionLocationImage = location.SceneObject.AddComponent<Image>(i => i.RaycastTarget = false);
        Text(o, "Location Label", 78, 288, 200, 18, "LOCATION", 13, Theme.TextDim, bold: true);
        panel.MissionLocationText = Text(o, "Location", 78, 306, 260, 28, "", 18, Theme.Text, bold: true);

        Text(o, "Rewards Label", 20, 348, 200, 18, "REWARDS", 13, Theme.TextDim, bold: true);
        panel.MissionExperienceText = Text(o, "Experience", 300, 346, 200, 22, "", 18, Theme.Good, bold: true, TextAnchor.MiddleRight);
        // Two arrays hold the same three slots, one typed by the base class and one as ItemSlot.
        // The inner assignment has the base type, so the cast back is needed, and it succeeds
        // because RewardSlot returns an ItemSlot. The slots start at x 20, 124 and 228.
        panel.itemSlots = new BaseItemSlot[3];
        var rewardSlots = new ItemSlot[3];
        for (int i = 0; i < 3; i++) rewardSlots[i] = (ItemSlot)(panel.itemSlots[i] = RewardSlot(o, "Reward " + i, 20 + i * 104, 372, 64));
        panel.rewardSlots = rewardSlots;

        // The two cards: the mission itself and the side mission of the moment, joined by a short lane.
        var lane = Box(o, "Side Lane", 112, 494, 64, 12);
        var laneLine = lane.SceneObject.AddComponent<UILineRenderer>(l =>
        {
            l.Points = [Vector2.Zero, new Vector2(64, 0)];
            l.color = Theme.Border;
            l.thickness = 3;
            l.spacing = 8;
        });
        lane.SceneObject.AddComponent<SideMissionLineConnector>(c => { c.UILineRenderer = laneLine; c.sideMissionPos = lane; });
        // Set after the connector is attached, so these values replace anything it wrote to the
        // points until then. A y of 6 is the middle of the 12 unit high lane.
        laneLine.Points[0] = new Vector2(0, 6);
        laneLine.Points[1] = new Vector2(64, 6);
        // Index 0 is the mission and index 1 the side mission. The captions are fixed here, so the
        // order has to agree with the way the panel uses the array.
        panel.missionContainers = [Card(o, panel, "Main Card", 20, 466, "MISSION"), Card(o, panel, "Side Card", 176, 466, "SIDE MISSION")];

        panel.refusalText = Text(o, "Refusal", 20, 546, 490, 22, "", 15, Theme.Bad, bold: true, TextAnchor.MiddleCenter);
        // Hidden until there is a refusal to show. The text has a box of its own, so switching its
        // object off affects nothing else in the briefing.
        panel.refusalText.SceneObject.SetActive(false);
        var startBox = Box(o, "Start", 340, 478, 170, 56);
        // Passes no mission along: LoadMission works from what the panel currently holds, so the
        // button needs no rewiring when another mission is picked.
        var start = UiKit.Button(startBox, "LAUNCH", () =>
        {
            Click(a => a.KeepClick(), panel);
            panel.LoadMission();
        }, 22, Theme.AccentDim);
        return start;
    }

    /// <summary>
    /// Builds one selectable card. The card keeps no selection logic here: a click plays its sound
    /// and goes to the MissionContainer, which knows the panel through missionTooltip.
    /// </summary>
    private static MissionContainer Card(SceneObject parent, MissionTooltip panel, string name, float x, float y, string caption)
    {
        var box = Box(parent, name, x, y, 150, 76);
        var bg = UiKit.Panel(box, Theme.PanelLight);
        var highlight = UiKit.Stretch(box.SceneObject, "Highlight");
        var highlightImage = UiKit.Fill(highlight, Theme.Accent.WithAlpha(0.45f));
        var icon = Box(box.SceneObject, "Portrait", 8, 8, 60, 60);
        var iconImage = icon.SceneObject.AddComponent<Image>(i => i.RaycastTarget = false);
        Text(box.SceneObject, "Caption", 74, 10, 72, 56, caption, 13, Theme.Text, bold: true).Wrap = true;
        var border = UiKit.Stretch(box.SceneObject, "New Border", -3);
        // The image itself is transparent and only its outline is seen. The NEW tag is a child of
        // the same object, so switching that object off hides the frame and the tag together.
        var borderImage = border.SceneObject.AddComponent<Image>(i => { i.Color = Color.Clear; i.RaycastTarget = false; });
        border.SceneObject.AddComponent<Outline>(ol => { ol.EffectColor = Theme.Good; ol.Thickness = 2; });
        var newTag = UiKit.Place(border.SceneObject, "Tag", new Vector2(1, 0), new Vector2(-4, -8), new Vector2(40, 16), new Vector2(1, 0));
        UiKit.Fill(newTag, Theme.Good);
        UiKit.Label(newTag.SceneObject, "Text", "NEW", 11, TextAnchor.MiddleCenter, Color.Black, bold: true);
        var button = box.SceneObject.AddComponent<Button>(b => b.TargetGraphic = bg);
        var card = box.SceneObject.AddComponent<MissionContainer>(c =>
        {
            c.missionTooltip = panel;
            c.characterIcon = iconImage;
            c.highlightImage = highlightImage;
            c.isNewBorder = borderImage;
        });
        button.OnClick.AddListener(() =>
        {
            Click(a => a.CategoryClick(), card);
            card.OnMissionContainerClicked();
        });
        return card;
    }

    // ------------------------------------------------------------------ outcome screens

    private sealed record Outcome(MissionOutcome Won, MissionOutcomeLost Lost, Button Claim, Button Premium, Button Back);

    /// <summary>
    /// Builds both outcome screens on one canvas, apart from the missions page, so they do not
    /// depend on which page is showing. Each is built completely and then switched off at its root
    /// object.
    /// </summary>
    private static Outcome BuildOutcomeScreens(Scene scene, MissionTooltip panel)
    {
        var canvas = scene.CreateCanvas(OutcomeCanvasName, OutcomeSortOrder);
        canvas.SceneObject.AddComponent<FitCanvas>();
        var c = canvas.SceneObject;

        // ---- won
        var won = UiKit.Stretch(c, WonName);
        // The dark backdrop takes raycasts, so clicks beside the window do not reach the hub
        // underneath.
        UiKit.Fill(won, new Color(0, 0, 0, 0.7f), raycast: true);
        MissionSounds.AddTo(won.SceneObject);
        var window = UiKit.Place(won.SceneObject, "Window", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(780, 500));
        UiKit.Panel(window, Theme.Panel, Theme.Accent);
        // This group fades the window as a whole. The columns, the normal slots and the buttons
        // get groups of their own inside it, so the animation can bring them in one after another.
        var windowGroup = window.SceneObject.AddComponent<CanvasGroup>();
        var w = window.SceneObject;
        var title = Text(w, "Outcome", 0, 22, 780, 44, "MISSION COMPLETE", 34, Theme.Good, bold: true, TextAnchor.MiddleCenter);
        var name = Text(w, "Mission Name", 0, 66, 780, 28, "", 20, Theme.TextDim, bold: true, TextAnchor.MiddleCenter);

        // The columns cover x 40 to 370 and 410 to 740, which leaves 40 units at each side and
        // between them in the 780 wide window. The claim buttons below use the same edges.
        var normal = Column(w, "Normal", 40, "REWARDS", Theme.Text, out var xp, out var slots);
        // The x1.5 is only heading text. The premium amounts are not worked out in this method, so
        // a changed rate has to be carried into this caption by hand.
        var premium = Column(w, "Premium", 410, "PREMIUM  x1.5", Theme.Legendary, out var xp2, out var premiumSlots);

        var buttons = Box(w, "Buttons", 40, 410, 700, 60);
        // Invisible and not clickable from the start, so no reward can be claimed before the
        // count-ups have run. Part3 of the animation opens it.
        var buttonGroup = buttons.SceneObject.AddComponent<CanvasGroup>(g => { g.Alpha = 0; g.Interactable = false; });
        var claimBox = Box(buttons.SceneObject, "Claim", 0, 0, 330, 56);
        var premiumBox = Box(buttons.SceneObject, "Claim Premium", 370, 0, 330, 56);

        var outcome = won.SceneObject.AddComponent<MissionOutcome>(m =>
        {
            m.itemSlots = slots;
            m.itemSlotsPremium = premiumSlots;
            m.experienceValue = xp;
            m.experienceValue2 = xp2;
            m.missionName = name;
            m.missionOutcome = title;
        });
        // The plain claim records the choice first and then claims, while the premium button
        // leaves the whole job to ClaimPremium.
        var claim = UiKit.Button(claimBox, "CLAIM", () => { outcome.ChoseReward(1); outcome.ClaimRewards(premium: false); }, 22, Theme.AccentDim);
        var claimPremium = UiKit.Button(premiumBox, "CLAIM PREMIUM", outcome.ClaimPremium, 22, new Color(0.45f, 0.32f, 0.08f, 0.95f));
        // Set afterwards because the two need each other: the button's handler needs the outcome
        // component, which therefore has to be created first.
        outcome.premiumButton = claimPremium;
        outcome.noteText = Text(w, "Note", 40, 470, 700, 26, "", 15, Theme.TextDim, false, TextAnchor.MiddleCenter);
        outcome.noteText.Wrap = true;

        var normalGroup = normal.SceneObject.AddComponent<CanvasGroup>();
        var premiumGroup = premium.SceneObject.AddComponent<CanvasGroup>();
        // Only the normal column's slots get a group each, since they slide in singly. The premium
        // slots appear together with their column.
        var slotGroups = slots.Select(s => s.SceneObject.AddComponent<CanvasGroup>()).ToArray();
        won.SceneObject.AddComponent<Animator>(a => BuildWonAnimation(a, outcome, windowGroup, window, normalGroup, premiumGroup, slotGroups, buttonGroup));
        won.SceneObject.SetActive(false);

        // ---- lost
        var lost = UiKit.Stretch(c, LostName);
        UiKit.Fill(lost, new Color(0, 0, 0, 0.7f), raycast: true);
        var lostWindow = UiKit.Place(lost.SceneObject, "Window", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(560, 260));
        UiKit.Panel(lostWindow, Theme.Panel, Theme.Bad);
        Text(lostWindow.SceneObject, "Outcome", 0, 30, 560, 44, "MISSION FAILED", 34, Theme.Bad, bold: true, TextAnchor.MiddleCenter);
        // One note for every way a mission ends unwon: shot down, out of time, convoy lost or left from the pause menu.
        Text(lostWindow.SceneObject, "Note", 40, 84, 480, 50, "The mission was not completed. Regroup, refit and try again.", 18, Theme.TextDim, false, TextAnchor.MiddleCenter).Wrap = true;
        var backBox = Box(lostWindow.SceneObject, "Back", 150, 170, 260, 54);
        // Gets the root objects of both screens, not only its own, so the won screen has to be
        // built before this one.
        var lostScreen = lost.SceneObject.AddComponent<MissionOutcomeLost>(l =>
        {
            l.missionOutcome = won.SceneObject;
            l.missionOutcomeLost = lost.SceneObject;
        });
        // The sound is looked up before the screen closes. Without a HubTabs in the loaded scenes
        // the screen still closes, and only the jump to the missions page is skipped.
        var back = UiKit.Button(backBox, "BACK TO THE MAP", () =>
        {
            Click(a => a.BasicClick(), lostScreen);
            lostScreen.closeMissionResultScreen();
            // The screen can come up over any page of the hub; the button says where it goes.
            lostScreen.Runtime.Scenes.FindFirst<HubTabs>()?.SelectTab(HubScene.MissionsTab);
        }, 20, Theme.AccentDim);
        lost.SceneObject.SetActive(false);

        // Placed on the canvas, which stays active, because both screens below it are switched off
        // and would not run its Awake and Start.
        c.AddComponent<MissionScreensLink>(l =>
        {
            l.missionTooltip = panel;
            l.missionOutcome = outcome;
            l.missionOutcomeLost = lost.SceneObject;
        });
        return new Outcome(outcome, lostScreen, claim, claimPremium, back);
    }

    /// <summary>
    /// Builds one reward column and returns its experience text and slots through the out
    /// parameters, so the caller can hand them to the outcome component. The experience shows a
    /// zero label until a count-up replaces it.
    /// </summary>
    private static RectTransform Column(SceneObject parent, string name, float x, string heading, Color color, out Text xp, out BaseItemSlot[] slots)
    {
        var col = Box(parent, name, x, 110, 330, 280);
        UiKit.Panel(col, Theme.PanelLight);
        Text(col.SceneObject, "Heading", 0, 12, 330, 24, heading, 18, color, bold: true, TextAnchor.MiddleCenter);
        xp = Text(col.SceneObject, "Experience", 0, 44, 330, 50, XpLabel.Of(0), 38, color, bold: true, TextAnchor.MiddleCenter);
        slots = new BaseItemSlot[3];
        // The slots are 84 wide and start at 21, 121 and 221, which leaves 16 units between them
        // inside the 330 wide column.
        for (int i = 0; i < 3; i++) slots[i] = RewardSlot(col.SceneObject, "Reward " + i, 21 + i * 100, 120);
        return col;
    }

    /// <summary>
    /// The won screen's sequence: the window opens (panel sound, then the normal count-up), the reward
    /// slots slide in one by one (a slide sound each) and the premium count-up runs, the claim buttons
    /// appear, and a claim plays the closing clip, which hands the music back and closes the screen.
    /// </summary>
    private static void BuildWonAnimation(Animator a, MissionOutcome outcome, CanvasGroup window, RectTransform windowRect,
        CanvasGroup normal, CanvasGroup premium, CanvasGroup[] slots, CanvasGroup buttons)
    {
        // Event and track times are fractions of a state, not seconds: the closing states are 0.6
        // long and still place their last event at 1. Lengthening a state therefore stretches its
        // cues with it.
        var l = a.BaseLayer;
        var part1 = l.AddState("Part1", 1.0f)
            .AddTrack(Tracks.Alpha(window, 0, 1, Ease.OutQuad))
            .AddTrack(Tracks.Scale(windowRect, new Vector2(0.85f, 0.85f), Vector2.One, Ease.OutBack))
            .AddTrack(Tracks.Alpha(premium, 0.25f, 0.25f))
            .AddEvent(0f, () => buttons.Interactable = false, "lockButtons")
            .AddEvent(0.05f, outcome.activePanelSound, "activePanelSound")
            .AddEvent(0.85f, outcome.showReward, "showReward");
        // Holds the slots at zero for the whole of Part1, so the rewards stay unseen during the
        // normal count.
        foreach (var s in slots) part1.AddTrack(Tracks.Alpha(s, 0, 0));
        part1.AddTrack(Tracks.Alpha(buttons, 0, 0));
        // The state waits for the count-up that showReward starts to raise this trigger, however
        // long that takes. If the trigger never came, the buttons would stay locked.
        part1.AddTransition("Part2").WhenTrigger(MissionOutcome.NormalCountDoneTrigger);

        // The premium column rests at a quarter strength until 0.55 and is full at 0.8; at 0.675
        // it is 0.25 + 0.75 * 0.5 = 0.625. Its count-up starts at 0.85, when the column is fully
        // visible.
        var part2 = l.AddState("Part2", 1.4f)
            .AddTrack(new FloatTrack(v => premium.Alpha = v, t => 0.25f + 0.75f * Math.Clamp((t - 0.55f) / 0.25f, 0, 1)))
            .AddEvent(0.85f, outcome.showReward2, "showReward2");
        // The slots begin at 0.08, 0.26 and 0.44 and take 0.15 each, so one has finished at 0.23
        // before the next starts. The last ends at 0.59.
        for (int i = 0; i < slots.Length; i++)
        {
            float from = 0.08f + i * 0.18f;
            // A copy per turn of the loop, like from above. The track runs long after the loop,
            // when i has already passed the end of the array.
            var group = slots[i];
            part2.AddTrack(new FloatTrack(v => group.Alpha = v, t => Math.Clamp((t - from) / 0.15f, 0, 1)));
            part2.AddEvent(from, outcome.playSlideSound, "playSlideSound");
        }
        part2.AddTrack(Tracks.Alpha(buttons, 0, 0));
        part2.AddTransition("Part3").WhenTrigger(MissionOutcome.PremiumCountDoneTrigger);

        // The buttons accept clicks as soon as they begin to fade in. No timed transition leaves
        // this state; the sequence rests here until a claim trigger arrives.
        var part3 = l.AddState("Part3", 0.4f)
            .AddTrack(Tracks.Alpha(buttons, 0, 1, Ease.OutQuad))
            .AddEvent(0f, () => buttons.Interactable = true, "unlockButtons");
        foreach (var s in slots) part3.AddTrack(Tracks.Alpha(s, 1, 1));
        part3.AddTrack(Tracks.Alpha(premium, 1, 1));

        // Both claims close the window in the same way and differ only in their trigger. The
        // buttons lock at the very start, so a second click during the fade cannot claim again.
        foreach (var (state, trigger) in new[] { ("Part4", MissionOutcome.NormalClaimTrigger), ("Part5", MissionOutcome.PremiumClaimTrigger) })
        {
            l.AddState(state, 0.6f)
                .AddTrack(Tracks.Alpha(window, 1, 0, Ease.InQuad))
                .AddEvent(0f, () => buttons.Interactable = false, "lockButtons")
                .AddEvent(1f, outcome.StartMenuMusic, "StartMenuMusic");
            l.AddAnyStateTransition(state).WhenTrigger(trigger);
        }
        l.DefaultState = "Part1";
    }

    // ------------------------------------------------------------------ small builders

    private static RectTransform Box(SceneObject parent, string name, float x, float y, float w, float h)
    {
        var rt = parent.CreateUiChild(name);
        rt.SetTopLeft(x, y, w, h);
        return rt;
    }

    /// <summary>
    /// Makes a box and puts a single-line label in it. Wrapping is switched off here, so a caller
    /// with longer text has to set Wrap on the returned label.
    /// </summary>
    private static Text Text(SceneObject parent, string name, float x, float y, float w, float h, string value, float size, Color color,
        bool bold = false, TextAnchor align = TextAnchor.MiddleLeft)
    {
        var t = UiKit.Label(Box(parent, name, x, y, w, h), value, size, align, color, bold);
        t.Wrap = false;
        return t;
    }

    /// <summary>
    /// Serves the briefing at size 64 and the outcome columns at 84. Only the icon's margin follows
    /// the size, 12 units for 84; the amount plate and the caption keep fixed sizes.
    /// </summary>
    private static ItemSlot RewardSlot(SceneObject parent, string name, float x, float y, float size = 84)
    {
        var box = Box(parent, name, x, y, size, size);
        UiKit.Panel(box, Theme.PanelLight);
        var icon = UiKit.Stretch(box.SceneObject, "Icon", size / 7);
        var iconImage = icon.SceneObject.AddComponent<Image>(i => { i.RaycastTarget = false; i.PreserveAspect = true; });
        var amountBg = UiKit.Place(box.SceneObject, "Amount", new Vector2(1, 0), new Vector2(-2, 2), new Vector2(44, 20), new Vector2(1, 0));
        var amountImage = UiKit.Fill(amountBg, new Color(0, 0, 0, 0.6f));
        var amount = UiKit.Label(amountBg.SceneObject, "Text", "", 14, TextAnchor.MiddleRight, Theme.Text, bold: true);
        // At 100 units the caption is wider than the slot itself, so neighbouring slots need to
        // start at least 100 apart. The columns use exactly 100 and the briefing 104.
        var caption = UiKit.Place(box.SceneObject, "Caption", new Vector2(0.5f, 1), new Vector2(0, 2), new Vector2(100, 22), new Vector2(0.5f, 0));
        var captionText = UiKit.Label(caption, "", 12, TextAnchor.UpperCenter, Theme.TextDim);
        var slot = box.SceneObject.AddComponent<ItemSlot>(s =>
        {
            s.image = iconImage;
            s.amountBG = amountImage;
            s.amountText = amount;
            s.standardColor = Theme.Standard;
            s.rareColor = Theme.Rare;
            s.legendaryColor = Theme.Legendary;
        });
        box.SceneObject.AddComponent<SlotCaption>(sc => { sc.slot = slot; sc.caption = captionText; });
        return slot;
    }
}

/// <summary>
/// Gives the hub's loadout controller the mission screens when its own links are empty: the
/// controller belongs to another page and may be built before or after this one.
/// </summary>
public sealed class MissionScreensLink : Component
{
    public MissionTooltip? missionTooltip;
    public MissionOutcome? missionOutcome;
    public SceneObject? missionOutcomeLost;

    /// <summary>
    /// Tries at once, and Start tries again for a controller that appeared in between. After that
    /// there is no further attempt.
    /// </summary>
    protected override void Awake() => Link();

    protected override void Start() => Link();

    private void Link()
    {
        var character = FindFirst<Character>();
        if (character == null) return;
        // Fills only the links that are still empty, each on its own, so a controller that already
        // has its screens keeps them and running this twice changes nothing.
        character.missionTooltip ??= missionTooltip;
        character.missionOutcome ??= missionOutcome;
        character.missionOutcomeLost ??= missionOutcomeLost;
    }
}

/// <summary>Shows how many reward units are kept for later, and hands over what fits when pressed.</summary>
public sealed class KeptRewardsButton : Component
{
    public SceneObject? button;
    public Text? label;
    public Text? note;
    /// <summary>
    /// Starts at -1 so that even a first total of 0 counts as a change, and the first Update hides
    /// the button.
    /// </summary>
    private int _shown = -1;

    /// <summary>
    /// Asks for the total on each update but touches the button and label only when it differs from
    /// the last one shown, so rewards stored or delivered elsewhere also show up here.
    /// </summary>
    protected override void Update()
    {
        int n = KeptRewards.TotalUnits(Runtime);
        if (n == _shown) return;
        _shown = n;
        button?.SetActive(n > 0);
        if (label != null) label.Value = "KEPT REWARDS (" + n + ")";
    }

    /// <summary>
    /// Hands over what fits, saves, and then reports. The button's own count is not touched here;
    /// the next Update picks up the new total.
    /// </summary>
    public void Deliver()
    {
        var character = FindFirst<Character>();
        int delivered = KeptRewards.Deliver(Runtime, character?.Inventory, character?.CurrencyInventory);
        // Asked again after the delivery, since part of the rewards may remain: with 5 kept and 3
        // delivered, 2 are left and the note names them.
        int left = KeptRewards.TotalUnits(Runtime);
        // Saves the cargo and the purse only when something moved into them, and before the note
        // is written, so a missing note does not affect saving.
        if (delivered > 0)
        {
            character?.SaveInventory();
            character?.SaveCurrency();
        }
        if (note != null)
            note.Value = left == 0 ? "Every kept reward is in your cargo hold or purse now."
                : $"Still no room for {KeptRewards.Describe(KeptRewards.List(Runtime))}: salvage or discard something first.";
    }
}
