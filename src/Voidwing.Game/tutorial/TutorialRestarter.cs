using Voidwing.Game.Combat;
using Voidwing.Game.Progression;
using Voidwing.Platform.Scenes;

namespace Voidwing.Game.Tutorial;

/// <summary>The tutorial's scene flow: restart after a lost ship, and the "done" mark that sends the loading screen to the hub from then on.</summary>
public class TutorialRestarter : Component
{
    public const string TutorialScene = LevelLoader.TutorialScene;
    public const string CinematicScene = "Tutorial_Cinematic";
    public const string LoadingScene = "LoadingScreen";
    public const string TutorialCompletedKey = LevelLoader.TutorialCompletedKey;

    public void RestartMission()
    {
        if (GameStateManager.Instance is { IsDestroyed: false } manager && manager.CurrentGameState == GameState.Restart)
            Runtime.Scenes.Load(TutorialScene);
    }

    public void CompletedTutorial()
    {
        MarkDone();
        Runtime.Scenes.Load(CinematicScene);
    }

    /// <summary>Marks the tutorial done; where the game goes next is the caller's business.</summary>
    public void SkipTutorial() => MarkDone();

    public void CompletedCinematic()
    {
        if (!Runtime.Prefs.HasKey(TutorialCompletedKey)) MarkDone();
        Runtime.Scenes.Load(LoadingScene);
    }

    // The store writes its file at the end of the frame, before the scene change takes effect.
    private void MarkDone() => Runtime.Prefs.SetInt(TutorialCompletedKey, 1);
}

/// <summary>Begins the tutorial by activating its object, and puts the cinematic away once it is no longer wanted.</summary>
public class StartTutorial : Component
{
    public SceneObject? tutorial;
    public SceneObject? scenematic;

    public void startTutorial() => tutorial?.SetActive(true);

    public void disableScenematic() => scenematic?.SetActive(false);
}
