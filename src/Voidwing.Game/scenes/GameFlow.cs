using Voidwing.Game.Combat;
using Voidwing.Platform.Scenes;

namespace Voidwing.Game.Scenes;

/// <summary>
/// The game-flow manager every scene carries. Only the first one created lives on (it survives scene
/// loads); the copies in later scenes remove themselves, so the states configured here are the game's.
/// </summary>
public static class GameFlow
{
    /// <summary>
    /// How the hub's stats scale into combat. A fighter's stats in the hub are small numbers (a Viper
    /// brings damage 10 and hull 6, items add a few points); the combat side wants a bolt of about 20
    /// and a shield of about a hundred, so damage doubles and the shield stat counts sixteen times.
    /// </summary>
    public const float DamageMultiplier = 2f, AccuracyMultiplier = 1f, SpeedMultiplier = 1f, ShieldMultiplier = 16f;

    public static GameStateManager AddManager(Scene scene, GameState startingState = GameState.Gameplay)
    {
        var o = scene.Create("GameStateManager");
        return o.AddComponent<GameStateManager>(m =>
        {
            m.startingGameState = startingState;
            m.gameStates.AddRange(StandardStates());
            m.damageMultiplier = DamageMultiplier;
            m.accuracyMultiplier = AccuracyMultiplier;
            m.speedMultiplier = SpeedMultiplier;
            m.shieldMultiplier = ShieldMultiplier;
        });
    }

    /// <summary>The states of a mission: flying, the pause and in-flight menus that freeze time, and the two outcomes.</summary>
    public static IEnumerable<GameStateInstance> StandardStates()
    {
        yield return new GameStateInstance { gameState = GameState.Gameplay, showCursor = true, centerCursorAtStart = false };
        yield return new GameStateInstance { gameState = GameState.Pause, freezeTimeOnEntry = true, showCursor = true, centerCursorAtStart = false };
        yield return new GameStateInstance { gameState = GameState.Restart, showCursor = true, centerCursorAtStart = false };
        foreach (var menu in new[] { GameState.TriggerGroupsMenu, GameState.ControlsMenu, GameState.PowerManagementMenu, GameState.LoadoutMenu })
            yield return new GameStateInstance { gameState = menu, freezeTimeOnEntry = true, showCursor = true, centerCursorAtStart = false };
        // A mission ends once: neither outcome can follow the other.
        var fromPlay = new List<GameState> { GameState.Gameplay, GameState.Pause };
        yield return new GameStateInstance { gameState = GameState.MissionWon, showCursor = true, centerCursorAtStart = false, restrictEntryStates = true, allowedEntryStates = new List<GameState>(fromPlay) };
        yield return new GameStateInstance { gameState = GameState.MissionLost, showCursor = true, centerCursorAtStart = false, restrictEntryStates = true, allowedEntryStates = new List<GameState>(fromPlay) };
    }
}
