using System.Globalization;
using Voidwing.Game.Combat;
using Voidwing.Platform.Scenes;
using Voidwing.Platform.Timing;
using Voidwing.Platform.UI;

namespace Voidwing.Game.Progression;

/// <summary>
/// The loading screen: picks where the player goes next (the tutorial for a new player, the chosen
/// mission, or the hub) and shows the progress of the background load once per frame.
/// </summary>
public class LevelLoader : Component
{
    public const string TutorialCompletedKey = "TutorialCompleted";
    public const string TutorialScene = "Tutorial";
    public const string HubScene = "MenuTest";

    public SceneObject? loadingScreen;
    public Slider? loadingBar;
    public Text? progressText;
    /// <summary>
    /// Seconds (real time) the screen stays up at least, so its bar and tip can be read; any key,
    /// click or the gamepad's A skips the rest. The load itself runs meanwhile and waits at 90 %.
    /// </summary>
    public float minimumShowTime = DefaultMinimumShowTime;
    public const float DefaultMinimumShowTime = 1.5f;

    /// <summary>The scene this loader chose when it first ran.</summary>
    public string? ChosenScene { get; private set; }

    protected override void Start()
    {
        ChosenScene = ChooseScene();
        StartRoutine(LoadAsynchronously(ChosenScene));
    }

    /// <summary>Where the player goes from here.</summary>
    public string ChooseScene()
    {
        if (Runtime.Prefs.GetInt(TutorialCompletedKey, 0) == 0)
        {
            // A build without the tutorial scenes sends new players to the hub instead of nowhere.
            if (Runtime.Scenes.Exists(TutorialScene)) return TutorialScene;
            Runtime.Log.Warning($"The scene '{TutorialScene}' is not part of this build, so the hub is loaded instead.");
            return HubScene;
        }
        var manager = GameStateManager.Instance;
        if (manager == null || manager.CurrentMission == null) return HubScene;
        switch (manager.CurrentGameState)
        {
            case GameState.Gameplay:
                var scene = manager.CurrentMission.sceneName;
                if (Runtime.Scenes.Exists(scene)) return scene;
                Runtime.Log.Warning($"The mission's scene '{scene}' is not part of this build, so the hub is loaded instead.");
                return HubScene;
            case GameState.Pause:
                Time.TimeScale = 1f;
                return HubScene;
            default:
                return HubScene;
        }
    }

    private IEnumerator<Wait> LoadAsynchronously(string sceneName)
    {
        var op = Runtime.Scenes.LoadAsync(sceneName);
        if (op == null) yield break;
        loadingScreen?.SetActive(true);
        float shownAt = Time.UnscaledTime;
        op.AllowSceneActivation = minimumShowTime <= 0;
        float shown = -1;
        while (!op.IsDone)
        {
            float held = minimumShowTime > 0 ? Math.Clamp((Time.UnscaledTime - shownAt) / minimumShowTime, 0f, 1f) : 1f;
            if (!op.AllowSceneActivation && (held >= 1f || SkipPressed())) op.AllowSceneActivation = true;
            // The bar fills with the load, paced by the hold so that it is seen to move.
            float progress = MathF.Min(Math.Clamp(op.Progress / 0.9f, 0f, 1f), op.AllowSceneActivation ? 1f : held);
            if (loadingBar != null) loadingBar.Value = progress;
            if (progressText != null && progress != shown)
            {
                shown = progress;
                progressText.Value = (progress * 100f).ToString(CultureInfo.InvariantCulture) + "%";
            }
            yield return Wait.NextFrame;
        }
    }

    private bool SkipPressed()
    {
        var input = Runtime.Input;
        if (input.AnyKeyDown) return true;
        foreach (var pad in input.Gamepads)
            if (pad.Connected && pad.GetButtonDown(Platform.Input.GamepadButton.South)) return true;
        return false;
    }
}
