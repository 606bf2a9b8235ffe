using System.Numerics;
using Voidwing.Platform;
using Voidwing.Platform.Maths;
using Voidwing.Platform.Rendering;
using Voidwing.Platform.Scenes;
using Voidwing.Platform.UI;
using Voidwing.Game.UI;

namespace Voidwing.Game.Scenes;

/// <summary>
/// "MenuTest", the hub: a top bar, the four tabs (missions, ship, crafting, shop) and their pages,
/// over a slowly turning view of space.
/// </summary>
public static class HubScene
{
    public const string Name = "MenuTest";
    public const int BuildIndex = 1;

    public const int MissionsTab = 0, ShipTab = 1, CraftingTab = 2, ShopTab = 3;
    public static readonly string[] TabNames = { "MISSIONS", "SHIP", "CRAFTING", "SHOP" };

    /// <summary>Page builders per tab, one set per runtime; each subsystem fills its own page. Called with the page's box.</summary>
    public sealed class Pages
    {
        public readonly Action<Scene, RectTransform>?[] Builders = new Action<Scene, RectTransform>?[TabNames.Length];
        /// <summary>The tab the next hub opens on (set by a scene that returns to the hub), or -1.</summary>
        public int NextTab = -1;
        /// <summary>
        /// Whether a hub of this runtime has been built: the launch's --tab picks only the first page
        /// shown; a hub reached later (back from a mission) opens on the map unless told otherwise.
        /// </summary>
        public bool LaunchTabTaken;
    }

    /// <summary>Makes the next hub of <paramref name="runtime"/> open on <paramref name="tab"/> (once).</summary>
    public static void OpenTabOnNextVisit(Runtime runtime, int tab) => runtime.Services.GetOrAdd(static _ => new Pages()).NextTab = tab;

    /// <summary>The page builders of <paramref name="runtime"/>'s hub.</summary>
    public static Action<Scene, RectTransform>?[] PageBuilders(Runtime runtime) =>
        runtime.Services.GetOrAdd(static _ => new Pages()).Builders;


    public static void Register(SceneManager scenes) => scenes.Register(new SceneDefinition(Name, BuildIndex, Build));

    /// <summary>The tab a name on the command line stands for ("ship", "2"), or -1.</summary>
    /// <summary>The --tab value that opens the hub with its settings screen up (on the missions tab behind it).</summary>
    public const string SettingsTab = "settings";

    /// <summary>True when <paramref name="name"/> names a tab the hub can open on, the settings screen included.</summary>
    public static bool IsOpeningTab(string? name) =>
        TabIndex(name) >= 0 || string.Equals(name?.Trim(), SettingsTab, StringComparison.OrdinalIgnoreCase);

    public static int TabIndex(string? name)
    {
        if (string.IsNullOrWhiteSpace(name)) return -1;
        if (int.TryParse(name, out int n) && n >= 1 && n <= TabNames.Length) return n - 1;
        for (int i = 0; i < TabNames.Length; i++)
            if (string.Equals(TabNames[i], name.Trim(), StringComparison.OrdinalIgnoreCase)) return i;
        return -1;
    }

    private static void Build(Scene scene)
    {
        GameFlow.AddManager(scene);
        BuildBackdrop(scene);
        var sounds = MenuSoundBank.AddTo(scene.Create("Sound"));

        var canvas = scene.CreateCanvas("Hub Canvas");
        canvas.SceneObject.AddComponent<FitCanvas>();
        var root = canvas.SceneObject;

        // Top bar: the game's name, the level bar, the purse.
        var top = UiKit.Span(root, "Top Bar", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 0), new Vector2(0, 64));
        UiKit.Fill(top, Theme.Panel);
        UiKit.Label(UiKit.Span(top.SceneObject, "Title", new Vector2(0, 0), new Vector2(0, 1), new Vector2(24, 0), new Vector2(300, 0)),
            "VOIDWING", 30, TextAnchor.MiddleLeft, Theme.Accent, bold: true);
        var settings = SettingsScreen.Create(scene);
        UiKit.Button(UiKit.Span(top.SceneObject, "Settings Button", new Vector2(0, 0), new Vector2(0, 1), new Vector2(236, 12), new Vector2(370, -12)),
            "SETTINGS", settings.Open, 18);
        var pages = scene.Runtime.Services.GetOrAdd(static _ => new Pages());
        string? launchTab = pages.LaunchTabTaken ? null : GameBootstrap.OptionsFor(scene.Runtime).HubTab;
        pages.LaunchTabTaken = true;
        if (string.Equals(launchTab?.Trim(), SettingsTab, StringComparison.OrdinalIgnoreCase))
            scene.Runtime.Post(settings.Open);
        // Quit saves on the way out: the hub's records are written when the runtime shuts down.
        var quit = UiKit.Span(top.SceneObject, "Quit", new Vector2(0, 0), new Vector2(0, 1), new Vector2(380, 12), new Vector2(460, -12));
        UiKit.Button(quit, "QUIT", scene.Runtime.Quit, 16);
        // Between the top bar's buttons and the purse, so none of them overlap down to 640 wide.
        var centre = UiKit.Span(top.SceneObject, "Level Bar Anchor", new Vector2(0, 0), new Vector2(0, 1), new Vector2(476, 2), new Vector2(836, -2));
        var right = UiKit.Span(top.SceneObject, "Currency Anchor", new Vector2(1, 0), new Vector2(1, 1), new Vector2(-430, 9), new Vector2(-16, -9));

        // Tab bar.
        var bar = UiKit.Span(root, "Tab Bar", new Vector2(0, 0), new Vector2(1, 0), new Vector2(16, 76), new Vector2(-16, 124));
        bar.SceneObject.AddComponent<HorizontalLayoutGroup>(h =>
        {
            h.Spacing = 10;
            h.ChildControlWidth = true;
            h.ChildControlHeight = true;
            h.ChildForceExpandWidth = true;
            h.ChildForceExpandHeight = true;
        });

        var content = UiKit.Span(root, "Content", new Vector2(0, 0), new Vector2(1, 1), new Vector2(16, 136), new Vector2(-16, -16));

        var tabs = root.AddComponent<HubTabs>();
        tabs.TabChanged += _ => sounds.CategoryClick();
        tabs.startingTab = pages.NextTab >= 0 ? pages.NextTab : Math.Max(0, TabIndex(launchTab));
        pages.NextTab = -1;
        for (int i = 0; i < TabNames.Length; i++)
        {
            var tabBox = bar.SceneObject.CreateUiChild("Tab " + TabNames[i]);
            var button = UiKit.Button(tabBox, TabNames[i], null, 22);
            tabs.tabButtons.Add(button);
            tabs.tabImages.Add((Image)button.TargetGraphic!);

            var page = UiKit.Stretch(content.SceneObject, TabNames[i] + " Page");
            tabs.pages.Add(page.SceneObject);
        }

        // The player's ship, cargo, purse and level live across the tabs; the ship page is theirs.
        var popups = UiKit.Stretch(root, "Popups");
        HubLoadout.Build(scene, tabs.pages[ShipTab].GetComponent<RectTransform>()!, centre, right, popups, sounds.SceneObject);

        for (int i = 0; i < TabNames.Length; i++)
        {
            if (i == ShipTab) continue;
            var page = tabs.pages[i].GetComponent<RectTransform>()!;
            if (PageBuilders(scene.Runtime)[i] is { } build) build(scene, page);
            else BuildEmptyPage(page, TabNames[i]);
        }
        top.Transform.SetAsLastSibling(); // its icon tooltips hang over the tab bar
        popups.Transform.SetAsLastSibling();
        root.AddComponent<HubEscape>().MarkPopups(root);

        // Every other button of the hub clicks when pressed.
        foreach (var button in root.GetComponentsInChildren<Button>(includeInactive: true))
            if (!tabs.tabButtons.Contains(button)) button.OnClick.AddListener(sounds.BasicClick);
    }

    /// <summary>A page whose screen is not part of this build yet: says so plainly.</summary>
    private static void BuildEmptyPage(RectTransform page, string title)
    {
        UiKit.Panel(page, Theme.Panel);
        UiKit.Label(UiKit.Place(page.SceneObject, "Heading", new Vector2(0.5f, 0.4f), Vector2.Zero, new Vector2(800, 50)),
            title, 36, TextAnchor.MiddleCenter, Theme.Text, bold: true);
        UiKit.Label(UiKit.Place(page.SceneObject, "Note", new Vector2(0.5f, 0.4f), new Vector2(0, 50), new Vector2(800, 40)),
            "Nothing here yet.", 20, TextAnchor.MiddleCenter, Theme.TextDim);
    }

    private static void BuildBackdrop(Scene scene)
    {
        var cam = scene.Create("Main Camera");
        cam.Tag = Camera.MainCameraTag;
        cam.Transform.Position = new Vector3(0, 0.8f, 7f);
        cam.Transform.LookAt(Vector3.Zero);
        cam.AddComponent<Camera>(c => c.FieldOfView = 50f);
        cam.AddComponent<SlowTurn>(t => t.degreesPerSecond = 1.5f);

        var sun = scene.Create("Sun");
        sun.Transform.Rotation = MathX.LookRotation(Vector3.Normalize(new Vector3(-0.4f, -0.6f, -0.7f)), Vector3.UnitY);
        sun.AddComponent<Light>(l => { l.Color = new Color(1f, 0.95f, 0.88f); l.Intensity = 1.1f; });
    }
}

/// <summary>Turns its object slowly about the world's vertical axis (the hub's drifting view).</summary>
public sealed class SlowTurn : Component
{
    public float degreesPerSecond = 2f;

    protected override void Update() => Transform.Rotate(Vector3.UnitY, degreesPerSecond * Time.UnscaledDeltaTime, worldSpace: true);
}
