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
        while (!op.IsDone)
        {
            float progress = Math.Clamp(op.Progress / 0.9f, 0f, 1f);
            if (loadingBar != null) loadingBar.Value = progress;
            if (progressText != null) progressText.Value = (progress * 100f).ToString(CultureInfo.InvariantCulture) + "%";
            yield return Wait.NextFrame;
        }
    }
}
