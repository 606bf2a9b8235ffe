using Voidwing.Game.Combat;
using Voidwing.Platform.Scenes;

namespace Voidwing.Game.Progression;

/// <summary>The mission-lost screen: one button back to the galaxy map.</summary>
public class MissionOutcomeLost : Component
{
    public GameStateManager? gameStateManager;
    /// <summary>The won screen's object.</summary>
    public SceneObject? missionOutcome;
    /// <summary>The lost screen's object.</summary>
    public SceneObject? missionOutcomeLost;

    protected override void OnEnable()
    {
        if (gameStateManager != null && !gameStateManager.IsDestroyed) return;
        var instance = GameStateManager.Instance;
        gameStateManager = instance != null && !instance.IsDestroyed && ReferenceEquals(instance.Runtime, Runtime) ? instance : null;
    }

    /// <summary>Bound to the lost screen's button: back to play state, both outcome screens closed.</summary>
    public void closeMissionResultScreen()
    {
        GameStateManager.Instance?.EnterGameState(GameState.Gameplay);
        missionOutcome?.SetActive(false);
        missionOutcomeLost?.SetActive(false);
    }
}
