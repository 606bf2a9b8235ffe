using Voidwing.Platform.Scenes;
using Voidwing.Platform.Timing;

namespace Voidwing.Vehicles.AI;

public enum BehaviourState
{
    Stopped = 0,
    Started = 1,
}

/// <summary>
/// One thing an AI pilot can do with its vehicle (avoid, attack, evade, hold formation). A
/// behaviour is initialised with a vehicle, started and stopped by its selector, and each frame
/// <see cref="BehaviourUpdate"/> reports whether it steered the vehicle.
/// </summary>
public abstract class AIBehaviour : Component
{
    /// <summary>Vehicle to use from creation on (set in the scene).</summary>
    public Vehicle? vehicle;
    /// <summary>Run <see cref="BehaviourUpdate"/> every frame by itself, rather than only through a selector or an owning behaviour.</summary>
    public bool updateEveryFrame;

    protected bool initialized;
    protected BehaviourState behaviourState = BehaviourState.Stopped;

    // A fighter's behaviours run once a frame each, among a thousand others: reaching the clock through
    // the pilot's object and its scene costs two cold reads a time, so the runtime is kept at hand.
    private Platform.Runtime? _runtime;

    /// <summary>The runtime of this behaviour, read once.</summary>
    protected Platform.Runtime HostRuntime => _runtime ??= Runtime;

    /// <summary>The runtime's clock.</summary>
    protected GameTime Clock => HostRuntime.Time;

    public Vehicle? Vehicle => vehicle;
    public bool Initialized => initialized;
    public BehaviourState BehaviourState => behaviourState;

    protected override void Awake()
    {
        if (vehicle != null) SetVehicle(vehicle);
    }

    protected override void Update()
    {
        if (updateEveryFrame) BehaviourUpdate();
    }

    /// <summary>Runs <see cref="Initialize"/> and remembers whether it succeeded.</summary>
    public virtual void SetVehicle(Vehicle? newVehicle) => initialized = Initialize(newVehicle);

    /// <summary>Stores the vehicle; true when it exists. Overrides call the base first and look up what they need.</summary>
    public virtual bool Initialize(Vehicle? newVehicle)
    {
        vehicle = newVehicle;
        return newVehicle != null;
    }

    public virtual void StartBehaviour()
    {
        if (initialized) behaviourState = BehaviourState.Started;
    }

    public virtual void StopBehaviour() => behaviourState = BehaviourState.Stopped;

    /// <summary>The per-frame step: false when not initialised; starts a stopped behaviour; true when it steered.</summary>
    public virtual bool BehaviourUpdate()
    {
        if (!initialized) return false;
        if (behaviourState == BehaviourState.Stopped) StartBehaviour();
        return true;
    }
}
