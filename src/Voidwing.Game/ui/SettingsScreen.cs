/*
 * Builds a settings window in code and connects its rows to preferences through get and set
 * delegates. SettingsScreen.Create makes the hierarchy once and leaves it hidden; the row helpers
 * register refresh callbacks, which Open runs before the window appears. Key rebinding is a second
 * component on the controls page: a click on a row starts a capture, a later Update takes the
 * pressed button, and ending the capture restores menu navigation and repaints the rows. The two
 * components compare frame numbers, so the press that opens the screen, starts a capture or ends
 * one is not also handled as another command.
 */
using System.Numerics;
using Voidwing.Game.Controls;
using Voidwing.Game.Scenes;
using Voidwing.Platform.Input;
using Voidwing.Platform.Scenes;
using Voidwing.Platform.UI;
using Voidwing.Vehicles.Input;

namespace Voidwing.Game.UI;

/// <summary>
/// The settings screen of the hub and the pause menu: sound, display and control settings on one
/// page, the controls menu with rebinding on the other. Every control writes its preference at
/// once; the screen reads them all again each time it opens.
/// </summary>
public class SettingsScreen : Component
{
    public const string RestartNote = "Anti-aliasing changes when the game next starts.";

    /// <summary>
    /// The part that is shown and hidden. It is a child of the object holding this component, so
    /// hiding it leaves that object's own active state alone.
    /// </summary>
    public SceneObject? window;
    public SceneObject? generalPage;
    public SceneObject? controlsPage;
    /// <summary>The page buttons, coloured like the hub's tabs so the open page shows.</summary>
    public Image? generalTab;
    public Image? controlsTab;
    public ControlsRebinder? rebinder;

    /// <summary>
    /// Run by Open in the order they were added. The order matters for the window size row, which
    /// must drop its pending choice before its text is read.
    /// </summary>
    private readonly List<Action> _refreshers = new();
    private readonly List<Action> _frameRefreshers = new();
    private GameSettings? _settings;
    /// <summary>
    /// Compared with the current frame in Update; -1 matches no frame before the first Open.
    /// </summary>
    private long _openedFrame = -1;

    /// <summary>
    /// Created on first use and then kept, so the row delegates and ApplyAudio share one instance.
    /// </summary>
    public GameSettings Settings => _settings ??= new GameSettings(Runtime);
    public bool IsOpen => window != null && window.ActiveSelf;
    /// <summary>The frame the screen last closed, so the Escape that closed it does nothing else.</summary>
    public long ClosedFrame { get; private set; } = -1;

    /// <summary>Raised when the screen closes.</summary>
    public event Action? Closed;

    /// <summary>The settings screen of the loaded scenes, if one was built.</summary>
    public static SettingsScreen? Find(Platform.Runtime runtime) => runtime.Scenes.FindFirst<SettingsScreen>(includeInactive: true);

    /// <summary>
    /// Applies the stored volumes when the component starts, without waiting for the player to open
    /// the screen.
    /// </summary>
    protected override void Start() => Settings.ApplyAudio();

    public void Open()
    {
        if (window == null) return;
        // Values are read before the window is activated, so it does not appear with those of the
        // previous visit.
        foreach (var r in _refreshers) r();
        window.SetActive(true);
        window.Transform.SetAsLastSibling();
        _openedFrame = Runtime.Time.FrameCount;
        // A visit starts on the general page, whichever page was open at the last close.
        ShowGeneral();
    }

    public void Close()
    {
        // Closing a closed screen must change nothing: ClosedFrame keeps its value and Closed is
        // not raised again.
        if (!IsOpen) return;
        // A capture switches menu navigation off, so it has to end before the window goes, or the
        // menu underneath would be left without navigation.
        rebinder?.Cancel();
        window!.SetActive(false);
        // Set before the event, so that a Closed handler already sees the new frame number.
        ClosedFrame = Runtime.Time.FrameCount;
        Closed?.Invoke();
    }

    public void ShowGeneral()
    {
        // Leaving the controls page drops a waiting capture, whose row is about to be hidden; this
        // also gives navigation back.
        rebinder?.Cancel();
        generalPage?.SetActive(true);
        controlsPage?.SetActive(false);
        MarkPage(general: true);
    }

    public void ShowControls()
    {
        generalPage?.SetActive(false);
        controlsPage?.SetActive(true);
        MarkPage(general: false);
    }

    private void MarkPage(bool general)
    {
        // The tab images can be null: Create gets them with an "as" cast, which gives null for
        // another kind of graphic.
        if (generalTab != null) generalTab.Color = general ? Theme.AccentDim : Theme.PanelLight;
        if (controlsTab != null) controlsTab.Color = general ? Theme.PanelLight : Theme.AccentDim;
    }

    protected override void Update()
    {
        if (!IsOpen) return;
        // Runs ahead of the returns below, so these rows also stay current in the opening frame
        // and during a capture.
        foreach (var r in _frameRefreshers) r();
        // An Escape or Start press that opened the screen still counts as down in this frame and
        // would close it at once.
        if (Runtime.Time.FrameCount == _openedFrame) return;
        // Escape belongs to the capture while one waits. The test also covers the frame after its
        // end, so it holds whichever component updates first: a capture ended in frame 100 blocks
        // closing in frames 100 and 101, and 102 is free again.
        if (rebinder != null && (rebinder.Capturing || rebinder.LastCaptureFrame >= Runtime.Time.FrameCount - 1)) return;
        var input = Runtime.Input;
        if (input.GetKeyDown(Key.Escape) || (input.Gamepads[0].Connected && input.Gamepads[0].GetButtonDown(GamepadButton.Start)))
            Close();
    }

    internal void AddRefresher(Action refresh) => _refreshers.Add(refresh);

    /// <summary>Adds a row that follows something outside the settings (the window's size) while the screen is open.</summary>
    internal void AddFrameRefresher(Action refresh) => _frameRefreshers.Add(refresh);

    /// <summary>Builds the screen (hidden) in <paramref name="scene"/>: a canvas above the pause menu.</summary>
    public static SettingsScreen Create(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        return scene.Runtime.Lifecycle.Batch(() =>
        {
            var canvas = scene.CreateCanvas("Settings Screen", sortOrder: 60);
            var host = canvas.SceneObject;
            var screen = host.AddComponent<SettingsScreen>();
            var root = UiKit.Stretch(host, "Window").SceneObject;
            screen.window = root;
            UiKit.Fill(UiKit.Stretch(root, "Backdrop"), Theme.Backdrop, raycast: true);
            var panel = UiKit.Place(root, "Panel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1040, 640));
            UiKit.Panel(panel);
            var p = panel.SceneObject;
            UiKit.Label(UiKit.Place(p, "Title", new Vector2(0.5f, 0f), new Vector2(0, 14), new Vector2(400, 40), new Vector2(0.5f, 0f)),
                "Settings", 30, TextAnchor.MiddleCenter, Theme.Text, bold: true);
            // The tab's image is kept because MarkPage recolours it to show which page is open.
            screen.generalTab = UiKit.Button(UiKit.Place(p, "General Tab", new Vector2(0f, 0f), new Vector2(24, 64), new Vector2(160, 40)), "General", screen.ShowGeneral, 20).TargetGraphic as Image;
            screen.controlsTab = UiKit.Button(UiKit.Place(p, "Controls Tab", new Vector2(0f, 0f), new Vector2(194, 64), new Vector2(160, 40)), "Controls", screen.ShowControls, 20).TargetGraphic as Image;
            UiKit.Button(UiKit.Place(p, "Close", new Vector2(1f, 1f), new Vector2(-24, -20), new Vector2(180, 46), new Vector2(1f, 1f)), "Close", screen.Close, 20, Theme.AccentDim);

            // Both pages take the same rectangle, since one is hidden while the other shows. The
            // insets of 120 and 80 leave room for the tabs and the Close button.
            var general = UiKit.Span(p, "General Page", Vector2.Zero, Vector2.One, new Vector2(24, 120), new Vector2(-24, -80)).SceneObject;
            var controls = UiKit.Span(p, "Controls Page", Vector2.Zero, Vector2.One, new Vector2(24, 120), new Vector2(-24, -80)).SceneObject;
            screen.generalPage = general;
            screen.controlsPage = controls;
            BuildGeneral(screen, general);
            BuildControls(screen, scene, controls);
            // Hidden last, once the rows and the rebinder are in place. The value labels are still
            // empty here and get their text from the refreshers in Open.
            root.SetActive(false);
            return screen;
        });
    }

    private static void BuildGeneral(SettingsScreen screen, SceneObject page)
    {
        // The row delegates below capture this object and read it anew on each call, so they do
        // not hold stale values.
        var s = screen.Settings;
        var left = UiKit.Span(page, "Left", Vector2.Zero, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(-12, 0)).SceneObject;
        var right = UiKit.Span(page, "Right", new Vector2(0.5f, 0f), Vector2.One, new Vector2(12, 0), Vector2.Zero).SceneObject;
        float y = 0;
        // Rows are 44 high, so a step of 52 leaves a gap of 8: the first covers 0 to 44, the
        // second starts at 52.
        const float step = 52;
        SliderRow(screen, left, "Master Volume", "Master volume", y, 0, 100, () => s.MasterVolume, v => s.MasterVolume = v, v => v + "%"); y += step;
        SliderRow(screen, left, "Music Volume", "Music volume", y, 0, 100, () => s.MusicVolume, v => s.MusicVolume = v, v => v + "%"); y += step;
        SliderRow(screen, left, "Effects Volume", "Effects volume", y, 0, 100, () => s.EffectsVolume, v => s.EffectsVolume = v, v => v + "%"); y += step;
        SliderRow(screen, left, "Mouse Sensitivity", "Mouse sensitivity", y, 25, 300, () => s.MouseSensitivity, v => s.MouseSensitivity = v, v => v + "%"); y += step;
        SliderRow(screen, left, "HUD Scale", "HUD scale", y, 50, 200, () => s.HudScale, v => s.HudScale = v, v => v + "%"); y += step;
        ToggleRow(screen, left, "Invert Toggle", "Invert steering", y, () => s.InvertSteering, v => s.InvertSteering = v); y += step;
        ToggleRow(screen, left, "Post Processing Toggle", "Post-processing", y, () => s.PostProcessing, v =>
        {
            s.PostProcessing = v;
            // The stored value alone would not alter the picture already on screen, so the running
            // main camera is switched too. Without a camera just the preference is written.
            var cam = Platform.Rendering.Camera.Main(screen.Runtime);
            if (cam != null) cam.PostProcessing = v;
        });

        // The right column starts again from its own first row.
        y = 0;
        ToggleRow(screen, right, "Fullscreen", "Fullscreen", y, () => s.Fullscreen, v => s.Fullscreen = v); y += step;
        var sizes = GameSettings.Resolutions;
        // A window opened with --window or resized by hand is not the stored size: the row shows the
        // size the window really has, and the stored one only in fullscreen, where it is the size to come back to.
        // A size just chosen shows until the window has taken it, so stepping through the list does
        // not fall back to the old size for the frame the window needs to resize.
        (int Width, int Height)? chosen = null;
        (int Width, int Height) ShownSize()
        {
            if (s.Fullscreen) return (s.ResolutionWidth, s.ResolutionHeight);
            var screenSize = screen.Runtime.Input.ScreenSize;
            // Rounded to whole pixels so that the size can equal a list entry exactly: 1279.6
            // becomes 1280.
            var real = ((int)MathF.Round(screenSize.X), (int)MathF.Round(screenSize.Y));
            // If 1920 x 1080 was chosen while the window still measures 1280 x 720, the choice is
            // returned. Once both agree it is cleared, and a later resize by hand shows at once.
            if (chosen is { } c && c != real) return c;
            chosen = null;
            return real;
        }
        // Must be added before the row below: Open runs the refreshers in order, and the row's own
        // one would otherwise still show a choice from the last visit.
        screen.AddRefresher(() => chosen = null);
        // Index gives -1 for a window size outside the list, and the text delegate then prints the
        // measured size instead of an entry.
        ChoiceRow(screen, right, "Resolution", "Window size", y,
            () => Index(sizes, ShownSize()), sizes.Count,
            i => { s.ResolutionWidth = sizes[i].Width; s.ResolutionHeight = sizes[i].Height; chosen = sizes[i]; },
            i =>
            {
                var (w, h) = i < 0 ? ShownSize() : sizes[i];
                return $"{w} x {h}";
            }, everyFrame: true); y += step;
        var caps = GameSettings.FrameRateCaps;
        // A stored cap that is not among the choices gives index -1 and is shown from the setting
        // itself.
        ChoiceRow(screen, right, "Frame Rate Cap", "Frame-rate cap", y, () => Index(caps, s.FrameRateCap), caps.Count,
            i => s.FrameRateCap = caps[i], i => GameSettings.FrameRateText(i < 0 ? s.FrameRateCap : caps[i])); y += step;
        ToggleRow(screen, right, "VSync", "Vertical sync", y, () => s.VSync, v => s.VSync = v); y += step;
        var msaa = GameSettings.MsaaChoices;
        // The note starts 40 below the start of this row instead of the usual 52, which keeps it
        // close to the setting it explains.
        ChoiceRow(screen, right, "Anti Aliasing", "Anti-aliasing (MSAA)", y, () => Index(msaa, s.MsaaSamples), msaa.Count,
            i => s.MsaaSamples = msaa[i], i => GameSettings.MsaaText(i < 0 ? s.MsaaSamples : msaa[i])); y += 40;
        UiKit.Label(UiKit.Span(right, "Restart Note", Vector2.Zero, new Vector2(1, 0), new Vector2(0, y), new Vector2(0, y + 30)),
            RestartNote, 16, TextAnchor.MiddleLeft, Theme.TextDim);
    }

    private static void BuildControls(SettingsScreen screen, Scene scene, SceneObject page)
    {
        // The bindings live on their own object, so the list below finds them like any component's.
        var bindings = scene.Create("Control Bindings").AddComponent<ControlBindings>();
        var top = UiKit.Span(page, "Preset Bar", Vector2.Zero, new Vector2(1, 0), Vector2.Zero, new Vector2(0, 44)).SceneObject;
        var listBox = UiKit.Span(page, "Controls List", Vector2.Zero, Vector2.One, new Vector2(0, 56), new Vector2(0, -34));
        UiKit.Panel(listBox, Theme.PanelLight);
        var menu = ControlsMenu.Build(listBox.SceneObject);
        var hint = UiKit.Label(UiKit.Span(page, "Hint", new Vector2(0, 1), Vector2.One, new Vector2(0, -30), Vector2.Zero),
            "Click a row, then press the new key or button (Escape keeps the old one).", 16, TextAnchor.MiddleLeft, Theme.TextDim);
        // The rebinder's Awake subscribes to the menu's Built event if menu is set, so the
        // references are handed over in the initializer.
        var rebinder = page.AddComponent<ControlsRebinder>(r =>
        {
            r.menu = menu;
            r.bindings = bindings;
            r.hintText = hint;
        });
        screen.rebinder = rebinder;

        UiKit.Label(UiKit.Span(top, "Preset Label", Vector2.Zero, new Vector2(0, 1), Vector2.Zero, new Vector2(110, 0)), "Preset", 20, TextAnchor.MiddleLeft, Theme.Text);
        var presetText = UiKit.Label(UiKit.Span(top, "Preset Name", Vector2.Zero, new Vector2(0, 1), new Vector2(170, 0), new Vector2(400, 0)),
            "", 20, TextAnchor.MiddleCenter, Theme.Accent, bold: true);
        // CurrentPreset returns null when no preset applies, which is shown as "Custom".
        void ShowPreset() => presetText.Value = bindings.CurrentPreset()?.Name ?? "Custom";
        void Step(int d)
        {
            var current = bindings.CurrentPreset();
            // From "Custom", next must land on the first preset and previous on the last. Next
            // gives -1 + 1 = 0; previous gives 0 - 1 = -1, which the wrap below turns into the
            // last index.
            int i = current == null ? (d > 0 ? -1 : 0) : IndexOf(ControlBindings.Presets, current);
            int n = ControlBindings.Presets.Count;
            // C# keeps the sign of a negative remainder, hence the added n: with three presets, -1
            // % 3 is -1, plus 3 is 2, and 2 % 3 is 2.
            bindings.ApplyPreset(ControlBindings.Presets[((i + d) % n + n) % n]);
            // Also updates the preset name, because RefreshRows raises Changed and ShowPreset
            // listens to it.
            rebinder.RefreshRows();
        }
        UiKit.Button(UiKit.Span(top, "Preset Previous", Vector2.Zero, new Vector2(0, 1), new Vector2(120, 2), new Vector2(164, -2)), "<", () => Step(-1), 22);
        UiKit.Button(UiKit.Span(top, "Preset Next", Vector2.Zero, new Vector2(0, 1), new Vector2(406, 2), new Vector2(450, -2)), ">", () => Step(1), 22);
        UiKit.Button(UiKit.Span(top, "Reset", new Vector2(1, 0), Vector2.One, new Vector2(-240, 2), new Vector2(0, -2)), "Reset to defaults", () =>
        {
            bindings.ResetToDefaults();
            rebinder.RefreshRows();
        }, 18);
        rebinder.Changed += ShowPreset;
        screen.AddRefresher(ShowPreset);
    }

    private static void SliderRow(SettingsScreen screen, SceneObject parent, string name, string caption, float y, int min, int max,
        Func<int> get, Action<int> set, Func<int, string> format)
    {
        var row = Row(parent, name, caption, y);
        var track = UiKit.Span(row, "Track", new Vector2(0.45f, 0.5f), new Vector2(1f, 0.5f), new Vector2(0, -9), new Vector2(-70, 9));
        UiKit.Panel(track, Theme.PanelLight);
        var fill = UiKit.Stretch(track.SceneObject, "Fill", 2);
        UiKit.Fill(fill, Theme.Accent);
        var value = UiKit.Label(UiKit.Span(row, "Value", new Vector2(1, 0), Vector2.One, new Vector2(-64, 0), Vector2.Zero), "", 18, TextAnchor.MiddleRight, Theme.Text);
        var slider = track.SceneObject.AddComponent<Slider>(sl =>
        {
            sl.FillRect = fill;
            sl.MinValue = min;
            sl.MaxValue = max;
            sl.WholeNumbers = true;
        });
        // The number beside the track comes from the slider's value, not from reading the setting
        // back. The cast loses nothing as the slider works in whole numbers.
        slider.OnValueChanged.AddListener(v =>
        {
            set((int)v);
            value.Value = format((int)v);
        });
        screen.AddRefresher(() =>
        {
            int v = get();
            // Setting the value silently keeps a refresh from writing the preference back. The
            // listener does not run then, so the label has to be set here as well.
            slider.SetValueWithoutNotify(v);
            value.Value = format(v);
        });
    }

    private static void ToggleRow(SettingsScreen screen, SceneObject parent, string name, string caption, float y, Func<bool> get, Action<bool> set)
    {
        var row = Row(parent, name, caption, y);
        // Both anchors are the same point, so the offsets alone give the size: a 32 by 32 box
        // centred on the row's height.
        var box = UiKit.Span(row, "Box", new Vector2(0.45f, 0.5f), new Vector2(0.45f, 0.5f), new Vector2(0, -16), new Vector2(32, 16));
        var background = UiKit.Panel(box, Theme.PanelLight, Theme.Border);
        var check = UiKit.Fill(UiKit.Stretch(box.SceneObject, "Check", 6), Theme.Accent);
        var toggle = box.SceneObject.AddComponent<Toggle>(t =>
        {
            t.TargetGraphic = background;
            t.Graphic = check;
        });
        toggle.OnValueChanged.AddListener(v => set(v));
        // Silent for the same reason as the sliders: showing a setting must not store it or
        // trigger its side effects, such as switching the camera.
        screen.AddRefresher(() => toggle.SetIsOnWithoutNotify(get()));
    }

    /// <summary>
    /// A row that steps through a list with two buttons. The index delegate may return -1 for a
    /// value outside the list, and the text delegate has to accept that.
    /// </summary>
    private static void ChoiceRow(SettingsScreen screen, SceneObject parent, string name, string caption, float y,
        Func<int> index, int count, Action<int> choose, Func<int, string> text, bool everyFrame = false)
    {
        var row = Row(parent, name, caption, y);
        var value = UiKit.Label(UiKit.Span(row, "Value", new Vector2(0.45f, 0), Vector2.One, new Vector2(44, 0), new Vector2(-44, 0)),
            "", 19, TextAnchor.MiddleCenter, Theme.Accent, bold: true);
        void Show() => value.Value = text(index());
        void Step(int d)
        {
            int i = index();
            // Wraps at both ends: with five choices, next from 4 gives 0 and previous from 0 gives
            // 4. From an unlisted value (-1), next starts at the first choice and previous at the
            // last.
            int next = i < 0 ? (d > 0 ? 0 : count - 1) : ((i + d) % count + count) % count;
            choose(next);
            // Asks for the index again instead of using next, so the row shows what the setting
            // reports after the change.
            Show();
        }
        UiKit.Button(UiKit.Span(row, "Previous", new Vector2(0.45f, 0.5f), new Vector2(0.45f, 0.5f), new Vector2(0, -18), new Vector2(40, 18)), "<", () => Step(-1), 20);
        UiKit.Button(UiKit.Span(row, "Next", new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-40, -18), new Vector2(0, 18)), ">", () => Step(1), 20);
        screen.AddRefresher(Show);
        if (everyFrame) screen.AddFrameRefresher(Show);
    }

    private static SceneObject Row(SceneObject parent, string name, string caption, float y)
    {
        var row = UiKit.Span(parent, name, Vector2.Zero, new Vector2(1, 0), new Vector2(0, y), new Vector2(0, y + 44)).SceneObject;
        UiKit.Label(UiKit.Span(row, "Label", Vector2.Zero, new Vector2(0.45f, 1f)), caption, 19, TextAnchor.MiddleLeft, Theme.Text);
        return row;
    }

    /// <summary>
    /// Finds the first entry equal by value, so size tuples match when width and height both agree;
    /// -1 when there is none.
    /// </summary>
    private static int Index<T>(IReadOnlyList<T> list, T value)
    {
        for (int i = 0; i < list.Count; i++)
            if (EqualityComparer<T>.Default.Equals(list[i], value)) return i;
        return -1;
    }

    /// <summary>
    /// Compares by reference, so an equal copy of a preset does not match. A preset not found
    /// counts as the first, so the result is a valid index for a list that has entries.
    /// </summary>
    private static int IndexOf(IReadOnlyList<BindingPreset> list, BindingPreset p)
    {
        for (int i = 0; i < list.Count; i++)
            if (ReferenceEquals(list[i], p)) return i;
        return 0;
    }
}

/// <summary>
/// Makes the rows of the controls menu that show a rebindable binding clickable: a click waits for
/// the next key, mouse button or gamepad button and binds it (Escape keeps the old one).
/// </summary>
public class ControlsRebinder : Component
{
    public const string PromptText = "Press a key or button...";

    public ControlsMenuController? menu;
    public ControlBindings? bindings;
    public Text? hintText;

    /// <summary>
    /// The row waiting for a press; null means no capture is running.
    /// </summary>
    private ControlsMenuItem? _capturing;
    private long _captureStart = -1;
    /// <summary>
    /// Whether navigation was on before the capture, so that End restores that state and does not
    /// simply switch it on.
    /// </summary>
    private bool _navigationWas = true;

    public bool Capturing => _capturing != null;
    /// <summary>The frame a capture last ended, so the key that ended it does nothing else.</summary>
    public long LastCaptureFrame { get; private set; } = -10;

    /// <summary>Raised after a binding changed.</summary>
    public event Action? Changed;

    protected override void Awake()
    {
        // The row buttons are added each time the menu reports that it was built, as they sit on
        // the rows of that build.
        if (menu != null) menu.Built += OnBuilt;
    }

    protected override void OnDestroy()
    {
        if (menu != null) menu.Built -= OnBuilt;
    }

    private void OnBuilt(ControlsMenuController m)
    {
        foreach (var row in m.Rows)
        {
            // Rows without a binding, or with one that belongs to another owner, get no button and
            // stay plain text.
            if (row.binding == null || bindings == null || !bindings.Owns(row.binding)) continue;
            // On a child behind the texts: a graphic on the row itself would widen it in the list's layout.
            var hit = UiKit.Stretch(row.SceneObject, "Rebind Button");
            hit.SceneObject.Transform.SetAsFirstSibling();
            // Nearly transparent, but it takes raycasts, so a click anywhere on the row counts and
            // not just one on the text.
            var bg = UiKit.Fill(hit, new Platform.Color(1, 1, 1, 0.04f), raycast: true);
            var button = hit.SceneObject.AddComponent<Button>(b => b.TargetGraphic = bg);
            var r = row;
            button.OnClick.AddListener(() => Begin(r));
        }
    }

    /// <summary>Waits for the new button of <paramref name="row"/>.</summary>
    public void Begin(ControlsMenuItem row)
    {
        // If a mouse click was just bound as the new button, the same click may also land on a
        // row; refusing this frame keeps it from starting another capture.
        if (row.binding == null || LastCaptureFrame >= Runtime.Time.FrameCount) return;
        // An older capture must end before navigation is saved below. Otherwise the saved value
        // would be the "off" set by that capture, and navigation would stay off afterwards.
        Cancel();
        _capturing = row;
        // Update skips this frame, so the click or key that started the capture is not bound
        // itself.
        _captureStart = Runtime.Time.FrameCount;
        row.Set(row.binding.action, PromptText);
        // Arrow keys, Enter and Space must reach the capture, not move the selection.
        _navigationWas = Runtime.Events.NavigationEnabled;
        Runtime.Events.NavigationEnabled = false;
    }

    public void Cancel()
    {
        // Callers may cancel at any time; with nothing waiting, LastCaptureFrame, navigation and
        // the selection stay untouched.
        if (_capturing == null) return;
        End();
    }

    private void End()
    {
        // Cleared before RefreshRows, which skips the capturing row and would otherwise leave the
        // prompt standing in it.
        _capturing = null;
        LastCaptureFrame = Runtime.Time.FrameCount;
        Runtime.Events.NavigationEnabled = _navigationWas;
        // With navigation on again, a row button still selected could take the next Enter or Space
        // as a click.
        Runtime.Events.SetSelected(null);
        RefreshRows();
    }

    /// <summary>Shows every row's current binding again.</summary>
    public void RefreshRows()
    {
        if (menu == null) return;
        // The capturing row keeps its prompt, so changing the preset during a capture repaints
        // just the others.
        foreach (var row in menu.Rows)
            if (row.binding != null && !ReferenceEquals(row, _capturing)) row.Set(row.binding.action, row.binding.DisplayText);
        // Raised on every repaint, also after a cancelled capture, so listeners should read the
        // current state and not assume that a binding differs.
        Changed?.Invoke();
    }

    protected override void Update()
    {
        if (_capturing?.binding == null || Runtime.Time.FrameCount == _captureStart) return;
        var input = Runtime.Input;
        // Tested before the general press check, which keeps Escape as the way out: it ends the
        // capture without a call to Rebind.
        if (input.GetKeyDown(Key.Escape))
        {
            End();
            return;
        }
        // No press yet: the capture simply goes on waiting in the next frame.
        if (!InputButton.TryGetPressed(input, out var pressed)) return;
        bindings?.Rebind(_capturing.binding, pressed);
        // Comes after Rebind, so that the repaint in End reads the binding's new text.
        End();
    }
}
