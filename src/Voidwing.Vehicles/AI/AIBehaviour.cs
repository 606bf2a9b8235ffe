using Voidwing.Platform.Scenes;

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
    public bool updateEveryFrame
    {
        get => _updateEveryFrame;
        set
        {
            _updateEveryFrame = value;
            if (value) Sleeping = false;
        }
    }

    private bool _updateEveryFrame;

    protected bool initialized;
    protected BehaviourState behaviourState = BehaviourState.Stopped;

    public Vehicle? Vehicle => vehicle;

    // The vehicle's transform, kept with the vehicle it was read off: reached through the vehicle and its
    // object it cost two more of the ship's objects each frame, both out of the cache in a big battle.
    // A component never changes objects, so it stays right while the vehicle is the same one.
    private Transform? _shipTransform;
    private Vehicle? _shipTransformOf;

    /// <summary>The transform of <see cref="vehicle"/>; only with a vehicle.</summary>
    protected Transform ShipTransform
    {
        get
        {
            var v = vehicle!;
            if (!ReferenceEquals(v, _shipTransformOf))
            {
                _shipTransform = v.Transform;
                _shipTransformOf = v;
            }
            return _shipTransform!;
        }
    }

    public bool Initialized => initialized;
    public BehaviourState BehaviourState => behaviourState;

    protected override void Awake()
    {
        if (vehicle != null) SetVehicle(vehicle);
    }

    // Most behaviours are driven by their selector (or an owning behaviour) and only sleep here: a fleet's
    // five behaviours a ship would otherwise each cost the frame a call that does nothing.
    protected override void Update()
    {
        if (_updateEveryFrame) BehaviourUpdate();
        else Sleeping = true;
    }

    /// <summary>Runs <see cref="Initialize"/> and remembers whether it succeeded.</summary>
    public virtual void SetVehicle(Vehicle? newVehicle) => initialized = Initialize(newVehicle);

    /// <summary>Stores the vehicle; true when it exists. Overrides call the base first and look up what they need.</summary>
    public virtual bool Initialize(Vehicle? newVehicle)
    {
        vehicle = newVehicle;
        return newVehicle != null;
    }

    /// <summary>
    /// Adds the objects a frame's update of this behaviour reads (itself first), for its selector to ask
    /// the memory for ahead of the update. Only a hint: a missing or extra one changes nothing but speed.
    /// </summary>
    public virtual void AddFrameObjects(List<object> into) => into.Add(this);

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
