using Voidwing.Game.Combat;
using Voidwing.Platform.Input;
using Voidwing.Vehicles.Input;

namespace Voidwing.Game.Controls;

/// <summary>Which game states an input component may run in, measured against the game-flow state machine.</summary>
public static class GameStateInputFilter
{
    /// <summary>True when there is no state manager, or its current state is one of <paramref name="states"/>.</summary>
    public static bool Allows(List<GameState> states)
    {
        var manager = GameStateManager.Instance;
        return manager == null || manager.IsDestroyed || states.Contains(manager.CurrentGameState);
    }
}

/// <summary>The framework's vehicle-input base tied to the game's states: with respectGameStates set it only reads input in the listed states.</summary>
public abstract class GameVehicleInput : VehicleInput
{
    public List<GameState> compatibleGameStates = new() { GameState.Gameplay };

    protected override void Awake() => InputAllowed ??= () => GameStateInputFilter.Allows(compatibleGameStates);
}

/// <summary>A vehicle-input component that reads the input-remapping layer as one of its players.</summary>
public abstract class AxonVehicleInput : GameVehicleInput
{
    public int playerNumber;
    protected InputPlayer? player;

    public InputPlayer Player => player ??= InputRemapping.For(Runtime).GetPlayer(playerNumber);

    protected override void Awake()
    {
        base.Awake();
        player = InputRemapping.For(Runtime).GetPlayer(playerNumber);
    }
}

/// <summary>A general input component (no vehicle) that reads the input-remapping layer as one of its players.</summary>
public abstract class AxonGeneralInput : GeneralInput
{
    public int playerNumber;
    public List<GameState> compatibleGameStates = new() { GameState.Gameplay };
    protected InputPlayer? player;

    public InputPlayer Player => player ??= InputRemapping.For(Runtime).GetPlayer(playerNumber);

    protected override void Awake()
    {
        player = InputRemapping.For(Runtime).GetPlayer(playerNumber);
        InputAllowed ??= () => GameStateInputFilter.Allows(compatibleGameStates);
    }
}
