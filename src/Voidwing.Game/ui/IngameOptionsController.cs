using Voidwing.Game.Combat;
using Voidwing.Game.Scenes;
using Voidwing.Platform.Rendering;
using Voidwing.Platform.Scenes;
using Voidwing.Platform.UI;

namespace Voidwing.Game.UI;

/// <summary>
/// The in-flight options window: opening it pauses the game; it switches the touch stick's vertical
/// inversion and the main camera's post-processing, both kept in the preference store, and resumes
/// the flight or abandons the mission (a loss).
/// </summary>
public class IngameOptionsController : Component
{
    public const string InvertToggleKey = "InvertToggle";
    public const string PostProcessingToggleKey = "postProcessingToggle";
    public const string LoadingScreenScene = "LoadingScreen";

    public Joystick? joystick;
    public Toggle? invertToggle;
    public int toggleBool;
    public Camera? mainCamera;
    public Toggle? postprocessingToggle;
    public int postProcessingBool;

    protected override void OnEnable()
    {
        GameStateManager.Instance?.EnterGameState(GameState.Pause);
        Refresh();
    }

    /// <summary>Reads both preferences again and shows them on the switches, the stick and the camera.</summary>
    public void Refresh()
    {
        var prefs = Runtime.Prefs;
        // The switch shows the stored choice even where no touch stick takes it (the desktop's
        // steering reads the preference itself).
        toggleBool = prefs.GetInt(InvertToggleKey, 0);
        if (joystick != null) joystick.invertVertical = toggleBool != 0;
        invertToggle?.SetIsOnWithoutNotify(toggleBool != 0);

        mainCamera = Camera.Main(Runtime);
        postProcessingBool = prefs.GetInt(PostProcessingToggleKey, 0);
        if (mainCamera != null) mainCamera.PostProcessing = postProcessingBool != 0;
        postprocessingToggle?.SetIsOnWithoutNotify(postProcessingBool != 0);
    }

    public void CloseWindow() => GameStateManager.Instance?.EnterGameState(GameState.Gameplay);

    public void ToggleGraphics()
    {
        if (postprocessingToggle != null && postprocessingToggle.IsOn)
        {
            postProcessingBool = 1;
            ActivatePP();
        }
        else
        {
            postProcessingBool = 0;
            DeactivatePP();
        }
    }

    public void ActivatePP()
    {
        if (mainCamera != null) mainCamera.PostProcessing = true;
        Store(PostProcessingToggleKey, 1);
    }

    public void DeactivatePP()
    {
        if (mainCamera != null) mainCamera.PostProcessing = false;
        Store(PostProcessingToggleKey, 0);
    }

    public void ToggleControls()
    {
        if (invertToggle != null && invertToggle.IsOn)
        {
            toggleBool = 1;
            InvertControls();
        }
        else
        {
            toggleBool = 0;
            StandardControls();
        }
    }

    public void InvertControls()
    {
        if (joystick != null) joystick.invertVertical = true;
        Store(InvertToggleKey, 1);
    }

    public void StandardControls()
    {
        if (joystick != null) joystick.invertVertical = false;
        Store(InvertToggleKey, 0);
    }

    public void ReturnToMenu()
    {
        GameStateManager.Instance?.EnterGameStateImmediately(GameState.MissionLost);
        var scenes = Runtime.Scenes;
        // Until the loading screen is registered the hub itself is the way home.
        scenes.Load(scenes.Exists(LoadingScreenScene) || !scenes.Exists(HubScene.Name) ? LoadingScreenScene : HubScene.Name);
    }

    private void Store(string key, int value)
    {
        var prefs = Runtime.Prefs;
        prefs.SetInt(key, value);
        // Written at once, so the choice survives a crash or a killed app.
        prefs.Save();
    }
}

/// <summary>Applies the stored stick inversion when a combat scene starts, before the options window is ever opened.</summary>
public class IngameOptionsInitializer : Component
{
    public Joystick? joystick;

    protected override void Awake()
    {
        if (joystick != null) joystick.invertVertical = Runtime.Prefs.GetInt(IngameOptionsController.InvertToggleKey, 0) != 0;
    }
}

/// <summary>Keeps the switch on its own object selected (highlighted) while it is on.</summary>
public class ToggleCheck : Component
{
    public bool onOffSwitch;

    private Toggle? _toggle;

    protected override void Update()
    {
        _toggle ??= GetComponent<Toggle>();
        if (_toggle == null) return;
        onOffSwitch = _toggle.IsOn;
        if (onOffSwitch && Runtime.Events.CurrentSelected != SceneObject) Runtime.Events.SetSelected(SceneObject);
    }
}
