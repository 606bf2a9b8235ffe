using System.Numerics;
using Voidwing.Game.Combat;
using Voidwing.Game.Controls;
using Voidwing.Game.Scenes;
using Voidwing.Platform;
using Voidwing.Platform.Input;
using Voidwing.Platform.Scenes;
using Voidwing.Platform.UI;

namespace Voidwing.Game.UI;

/// <summary>
/// Opens the options window on Escape or the gamepad's Start button during play, and closes it
/// (resuming) on the same buttons or its resume button.
/// </summary>
public class OptionsWindow : Component
{
    public SceneObject? window;
    public IngameOptionsController? controller;
    public string pauseButtonName = DefaultInputMap.Pause;
    public int playerNumber;
    /// <summary>The settings screen its "Settings" button opens; Escape goes to it first while it is open.</summary>
    public SettingsScreen? settings;

    public bool IsOpen => window != null && window.ActiveSelf;

    /// <summary>Raised when the window closes and play resumes.</summary>
    public event Action? Closed;

    protected override void Update()
    {
        if (window == null) return;
        // Escape there closes the settings screen and no more.
        if (settings != null && (settings.IsOpen || settings.ClosedFrame == Runtime.Time.FrameCount)) return;
        var p = InputRemapping.For(Runtime).GetPlayer(playerNumber);
        bool pressed = p.GetButtonDown(pauseButtonName);
        if (!p.Actions.ContainsKey(pauseButtonName))
        {
            var input = Runtime.Input;
            pressed = input.GetKeyDown(Key.Escape) || (input.Gamepads[0].Connected && input.Gamepads[0].GetButtonDown(GamepadButton.Start));
        }
        if (!pressed) return;
        if (IsOpen) Close();
        else if (GameStateManager.Instance == null || GameStateManager.Instance.CurrentGameState == GameState.Gameplay) Open();
    }

    public void Open() => window?.SetActive(true);

    public void Close()
    {
        settings?.Close();
        controller?.CloseWindow();
        window?.SetActive(false);
        Closed?.Invoke();
    }

    public void OpenSettings() => settings?.Open();

    public void ReturnToMenu()
    {
        controller?.ReturnToMenu();
        window?.SetActive(false);
    }

    /// <summary>
    /// Builds the window (hidden) with its two switches, the settings button and two buttons, the
    /// settings screen, and the component that opens it. <paramref name="joystick"/> is the touch stick whose vertical axis the invert switch flips.
    /// </summary>
    public static OptionsWindow Create(Scene scene, Joystick? joystick = null)
    {
        ArgumentNullException.ThrowIfNull(scene);
        return scene.Runtime.Lifecycle.Batch(() =>
        {
            var canvas = scene.CreateCanvas("Options Window", sortOrder: 50);
            var root = canvas.SceneObject;
            UiKit.Fill(UiKit.Stretch(root, "Backdrop"), Theme.Backdrop, raycast: true);
            var panel = UiKit.Place(root, "Panel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(420, 350));
            UiKit.Panel(panel);
            UiKit.Label(UiKit.Place(panel.SceneObject, "Title", new Vector2(0.5f, 0f), new Vector2(0, 16), new Vector2(380, 36), new Vector2(0.5f, 0f)),
                "Options", 26, TextAnchor.MiddleCenter, Theme.Text, bold: true);

            var controller = root.AddComponent<IngameOptionsController>(c => c.joystick = joystick);
            var invert = Switch(panel.SceneObject, "Invert Toggle", "Invert vertical steering", 70);
            var post = Switch(panel.SceneObject, "Post Processing Toggle", "Post-processing", 120);
            controller.invertToggle = invert;
            controller.postprocessingToggle = post;
            invert.OnValueChanged.AddListener(_ => controller.ToggleControls());
            post.OnValueChanged.AddListener(_ => controller.ToggleGraphics());
            invert.SceneObject.AddComponent<ToggleCheck>();
            post.SceneObject.AddComponent<ToggleCheck>();

            var host = scene.Create("Options Menu");
            var settings = SettingsScreen.Create(scene);
            var opener = host.AddComponent<OptionsWindow>(o =>
            {
                o.window = root;
                o.controller = controller;
                o.settings = settings;
            });
            // The switches above may have changed in the settings screen meanwhile.
            settings.Closed += () => { if (opener.IsOpen) controller.Refresh(); };
            UiKit.Button(UiKit.Place(panel.SceneObject, "Settings", new Vector2(0.5f, 0f), new Vector2(0, 176), new Vector2(360, 46), new Vector2(0.5f, 0f)),
                "Settings", opener.OpenSettings);
            // Leaving counts as a lost mission: say so, and keep the bright button for going on.
            UiKit.Label(UiKit.Place(panel.SceneObject, "Return Note", new Vector2(0.5f, 0f), new Vector2(0, 234), new Vector2(380, 22), new Vector2(0.5f, 0f)),
                "Returning to the menu ends the mission as lost.", 14, TextAnchor.MiddleCenter, Theme.TextDim);
            UiKit.Button(UiKit.Place(panel.SceneObject, "Resume", new Vector2(0.5f, 1f), new Vector2(-100, -24), new Vector2(180, 48), new Vector2(0.5f, 1f)),
                "Resume", opener.Close, color: Theme.AccentDim);
            UiKit.Button(UiKit.Place(panel.SceneObject, "Return To Menu", new Vector2(0.5f, 1f), new Vector2(100, -24), new Vector2(180, 48), new Vector2(0.5f, 1f)),
                "Return to menu", opener.ReturnToMenu);
            if (joystick != null) host.AddComponent<IngameOptionsInitializer>(i => i.joystick = joystick);
            root.SetActive(false);
            return opener;
        });
    }

    private static Toggle Switch(SceneObject parent, string name, string caption, float y)
    {
        var row = UiKit.Place(parent, name, new Vector2(0.5f, 0f), new Vector2(0, y), new Vector2(360, 40), new Vector2(0.5f, 0f));
        var box = UiKit.Place(row.SceneObject, "Box", new Vector2(0f, 0.5f), new Vector2(0, 0), new Vector2(32, 32), new Vector2(0f, 0.5f));
        var background = UiKit.Panel(box, Theme.PanelLight, Theme.Border);
        var check = UiKit.Fill(UiKit.Stretch(box.SceneObject, "Check", 6), Theme.Accent);
        UiKit.Label(UiKit.Place(row.SceneObject, "Label", new Vector2(0f, 0.5f), new Vector2(48, 0), new Vector2(300, 36), new Vector2(0f, 0.5f)),
            caption, 20, TextAnchor.MiddleLeft, Theme.Text);
        return row.SceneObject.AddComponent<Toggle>(t =>
        {
            t.TargetGraphic = background;
            t.Graphic = check;
        });
    }
}
