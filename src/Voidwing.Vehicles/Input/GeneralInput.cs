using Voidwing.Platform.Scenes;

namespace Voidwing.Vehicles.Input;

/// <summary>
/// Base of input components: <see cref="InputUpdate"/> runs each frame while input is started, and,
/// when <see cref="respectGameStates"/> is set, only while <see cref="InputAllowed"/> says so. The
/// game sets that predicate to "the game state manager is in one of my compatible states, or there
/// is none", since the state manager lives above this framework.
/// </summary>
public abstract class GeneralInput : Component
{
    public bool startInputAtStart;
    public bool respectGameStates;

    /// <summary>Whether input may run in the current game state; unset means always.</summary>
    public Func<bool>? InputAllowed { get; set; }
    public bool InputStarted { get; private set; }

    protected override void Start()
    {
        if (startInputAtStart) StartInput();
    }

    public virtual void StartInput() => InputStarted = true;

    public virtual void StopInput() => InputStarted = false;

    protected override void Update()
    {
        if (!InputStarted) return;
        if (respectGameStates && InputAllowed != null && !InputAllowed()) return;
        InputUpdate();
    }

    /// <summary>The per-frame input step.</summary>
    public virtual void InputUpdate() { }
}

/// <summary>
/// Base of the components that drive a vehicle from input. Attaching a vehicle stops input, runs
/// <see cref="Initialize"/> and starts input when that accepts it; the starting vehicle is attached
/// when the component first runs.
/// </summary>
public abstract class VehicleInput : GeneralInput
{
    public Vehicle? startingVehicle;

    public Vehicle? Vehicle { get; private set; }
    public bool Initialized { get; private set; }

    protected override void Start()
    {
        base.Start();
        if (startingVehicle != null) SetVehicle(startingVehicle);
    }

    public void SetVehicle(Vehicle? vehicle)
    {
        StopInput();
        Vehicle = vehicle;
        Initialized = vehicle != null && Initialize(vehicle);
        if (Initialized) StartInput();
    }

    /// <summary>Prepares input for <paramref name="vehicle"/>; false refuses it. Overrides call the base first.</summary>
    public virtual bool Initialize(Vehicle vehicle) => true;

    public override void StartInput()
    {
        if (Vehicle != null && Initialized) base.StartInput();
    }
}
