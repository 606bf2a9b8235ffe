/*
 * Assembles the hub's level display from plain UI objects and links the parts to each other. Build
 * creates the bar first, with its save manager, texts and fill image, then the hidden level-up
 * popup, and last the window component that receives references to all of them. The result shows
 * placeholder values until level counters are handed to the window, which ConnectNewLevelSystems
 * does with a fresh pair. Nothing is kept in static state, so each Build call yields an
 * independent set of objects.
 */
using System.Numerics;
using Voidwing.Game.Save;
using Voidwing.Platform;
using Voidwing.Platform.Animation;
using Voidwing.Platform.UI;

namespace Voidwing.Game.Progression;

/// <summary>The objects <see cref="LevelBar.Build"/> made, for the hub to link.</summary>
public sealed record LevelBarParts(LevelWindow Window, xpSaveManager SaveManager, LevelupWindow LevelupWindow);

/// <summary>Builds the hub's level bar, its save manager and the level-up popup.</summary>
public static class LevelBar
{
    /// <summary>
    /// Names the stored level when the caller gives no identifier; changing it makes the save
    /// manager look under another name, so progress stored under this one is no longer found.
    /// </summary>
    public const string DefaultIdentifier = "PlayerLevel";
    public const string PopInState = "PopIn";

    public static readonly Color BarBackground = Color.FromHex("#22344FE6");
    public static readonly Color BarFill = Color.FromBytes(64, 200, 255);
    public static readonly Color PanelColor = new(0.07f, 0.1f, 0.18f, 0.96f);
    public static readonly Color Accent = Color.FromBytes(255, 200, 64);

    /// <summary>
    /// Places the level bar (300 × 56 units) at the top left of <paramref name="barParent"/> and the
    /// level-up popup over <paramref name="popupParent"/> (the whole screen, normally the hub canvas).
    /// The save manager loads the stored level under <paramref name="identifier"/> when it wakes.
    /// Hand the counters in with <see cref="ConnectNewLevelSystems"/> (or the loadout controller does).
    /// </summary>
    public static LevelBarParts Build(RectTransform barParent, RectTransform popupParent,
        string identifier = DefaultIdentifier, SaveSettingsPreset? settings = null, Vector2? position = null)
    {
        ArgumentNullException.ThrowIfNull(barParent);
        ArgumentNullException.ThrowIfNull(popupParent);
        // A new preset is made per call, so bars built without settings do not share one.
        settings ??= new SaveSettingsPreset();

        var bar = barParent.SceneObject.CreateUiChild("LevelBar");
        bar.SetTopLeft(position?.X ?? 24, position?.Y ?? 20, 300, 56);

        // Settings and identifier are assigned in the setup callback because the manager loads as
        // it wakes and needs both by then.
        var save = bar.SceneObject.AddComponent<xpSaveManager>(m =>
        {
            m.settings = settings;
            m.identifier = identifier;
        });

        var label = bar.SceneObject.CreateUiChild(LevelWindow.LevelTextName);
        label.SetTopLeft(0, 0, 300, 26);
        var text = label.SceneObject.AddComponent<Text>(t =>
        {
            t.Value = LevelWindow.LevelLabel(1);
            t.FontSize = 20;
            t.Bold = true;
            t.Color = Color.White;
        });

        var xpLabel = bar.SceneObject.CreateUiChild(LevelWindow.ExperienceTextName);
        // Shares the row with the level label: it starts at 110 and is 190 wide, so its
        // right-aligned text ends at the bar's right edge, 300.
        xpLabel.SetTopLeft(110, 4, 190, 24);
        var xpText = xpLabel.SceneObject.AddComponent<Text>(t =>
        {
            t.FontSize = 15;
            t.Color = new Color(0.8f, 0.86f, 0.95f, 1f);
            t.Alignment = TextAnchor.MiddleRight;
        });

        var background = bar.SceneObject.CreateUiChild("XPBarBG");
        background.SetTopLeft(0, 32, 300, 16);
        background.SceneObject.AddComponent<Image>(i => { i.Color = BarBackground; i.RaycastTarget = false; });
        var fill = background.SceneObject.CreateUiChild("XPBar");
        // The inset of 2 on each side leaves a 296 × 12 fill inside the 300 × 16 background, which
        // shows as a border.
        fill.Stretch(2, 2, 2, 2);
        var fillImage = fill.SceneObject.AddComponent<Image>(i =>
        {
            i.Color = BarFill;
            i.Type = ImageType.Filled;
            i.FillMethod = FillMethod.Horizontal;
            i.FillOrigin = Image.OriginLeft;
            i.FillAmount = 0;
            i.RaycastTarget = false;
        });

        // Built before the window, whose setup callback takes the popup as a reference.
        var popup = BuildLevelupWindow(popupParent);

        var window = bar.SceneObject.AddComponent<LevelWindow>(w =>
        {
            w.xpSaveManager = save;
            w.levelText = text;
            w.experienceBarImage = fillImage;
            w.levelupWindow = popup;
            w.standardColor = BarFill;
            w.LvlUpColor = Accent;
        });
        // The manager and the window refer to each other; the manager was made first, so its half
        // of the link can only be set here.
        save.levelWindow = window;
        // Fills the link only when it is still unset, so a value assigned earlier is kept.
        popup.gameManager ??= window;
        return new LevelBarParts(window, save, popup);
    }

    /// <summary>
    /// Makes a new level counter and its display counter and hands both to the window, as the loadout
    /// controller does when it is created.
    /// </summary>
    public static (LevelSystem LevelSystem, LevelSystemAnimated LevelSystemAnimated) ConnectNewLevelSystems(LevelWindow window)
    {
        // Both counters must belong together: the animated one wraps this same level system, so
        // the window's display follows the counter it was given.
        var levelSystem = new LevelSystem();
        window.SetLevelSystem(levelSystem);
        var animated = new LevelSystemAnimated(levelSystem);
        window.SetLevelSystemAnimated(animated);
        return (levelSystem, animated);
    }

    private static LevelupWindow BuildLevelupWindow(RectTransform parent)
    {
        // The component sits on this root, which stays active, while only the child "Popup" is
        // switched on and off.
        var root = parent.SceneObject.CreateUiChild("LevelupWindow");
        root.Stretch();

        var popup = root.SceneObject.CreateUiChild("Popup");
        popup.Stretch();
        // Dims the hub and catches clicks so nothing behind the popup reacts.
        popup.SceneObject.AddComponent<Image>(i => i.Color = new Color(0, 0, 0, 0.6f));

        var panel = popup.SceneObject.CreateUiChild("Panel");
        panel.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(420, 260));
        panel.SceneObject.AddComponent<Image>(i => i.Color = PanelColor);
        panel.SceneObject.AddComponent<Outline>(o => { o.EffectColor = Accent; o.Thickness = 2; });
        // Plays from the start each time the popup opens: the animator restarts when re-enabled.
        panel.SceneObject.AddComponent<Animator>(a => a.BaseLayer.AddState(PopInState, 0.25f)
            .AddTrack(Tracks.Scale(panel, new Vector2(0.6f, 0.6f), Vector2.One, Ease.OutBack)));

        AddText(panel, "Title", 0, 20, 420, 40, "LEVEL UP!", 30, Accent);
        // The three columns span 60–180, 180–240 and 240–360, leaving 60 free on either side of
        // the 420-wide panel. The "1" and "2" are only starting texts.
        var oldLevel = AddText(panel, "OldLevel", 60, 80, 120, 80, "1", 54, new Color(0.7f, 0.75f, 0.85f));
        AddText(panel, "Arrow", 180, 80, 60, 80, ">", 54, Color.White);
        var newLevel = AddText(panel, "NewLevel", 240, 80, 120, 80, "2", 54, Color.White);

        var close = panel.SceneObject.CreateUiChild("CloseButton");
        // Centred by its numbers: 140 left, 140 wide, 140 right.
        close.SetTopLeft(140, 190, 140, 44);
        close.SceneObject.AddComponent<Image>(i => i.Color = Accent);
        var button = close.SceneObject.AddComponent<Button>();
        AddText(close, "Label", 0, 0, 140, 44, "OK", 22, Color.Black);

        var window = root.SceneObject.AddComponent<LevelupWindow>(w =>
        {
            w.oldLevel = oldLevel;
            w.newLevel = newLevel;
            // This field takes the object to show and hide, whereas the helper's field of the same
            // name takes the component.
            w.levelupWindow = popup.SceneObject;
        });
        var helper = close.SceneObject.AddComponent<LevelupWindowHelper>(h => h.levelupWindow = window);
        button.OnClick.AddListener(helper.DisableWindow);

        // Hidden only after everything is wired, so the popup starts closed.
        popup.SceneObject.SetActive(false);
        return window;
    }

    /// <summary>
    /// Texts made here are bold, centred and unwrapped, so a value too long for its box stays on
    /// one line.
    /// </summary>
    private static Text AddText(RectTransform parent, string name, float x, float y, float w, float h, string value, float size, Color color)
    {
        var rect = parent.SceneObject.CreateUiChild(name);
        rect.SetTopLeft(x, y, w, h);
        return rect.SceneObject.AddComponent<Text>(t =>
        {
            t.Value = value;
            t.FontSize = size;
            t.Alignment = TextAnchor.MiddleCenter;
            t.Bold = true;
            t.Color = color;
            t.Wrap = false;
        });
    }
}
