using Voidwing.Platform.Scenes;
using Voidwing.Vehicles.Targets;

namespace Voidwing.Vehicles;

/// <summary>
/// Whoever flies a vehicle: the player or an AI. A pilot is dead once the vehicle it flies is
/// destroyed, and can be revived and put into another (or the same, restored) vehicle.
/// </summary>
public class Pilot : Component
{
    public bool isPlayer;
    public string label = "Pilot";

    private Vehicle? _vehicle;
    private Team? _team;

    /// <summary>The side this pilot flies for; the ship it sits in is tracked as that side's.</summary>
    public Team? team
    {
        get => _team;
        set
        {
            if (_team == value) return;
            _team = value;
            // Whatever counts or picks targets by side takes its list again.
            if (_vehicle != null) RadarRegistry.For(Runtime).Changed();
        }
    }

    public bool IsPlayer => isPlayer;
    public Team? Team => _team;
    public Vehicle? Vehicle => _vehicle;
    public bool IsDead { get; private set; }

    public event Action<Vehicle>? OnEnteredVehicle;
    public event Action<Vehicle>? OnExitedVehicle;
    public event Action<Pilot>? OnDied;
    public event Action<Pilot>? OnRevived;

    protected override void Awake() => PilotRegistry.For(Runtime).Register(this);

    protected override void OnDestroy()
    {
        ExitVehicle();
        PilotRegistry.For(Runtime).Unregister(this);
    }

    public virtual void Revive()
    {
        bool was = IsDead;
        IsDead = false;
        if (was) OnRevived?.Invoke(this);
    }

    /// <summary>Leaves the current vehicle (if any) and takes the controls of <paramref name="vehicle"/>.</summary>
    public virtual void EnterVehicle(Vehicle vehicle)
    {
        ArgumentNullException.ThrowIfNull(vehicle);
        if (_vehicle == vehicle) return;
        ExitVehicle();
        // A vehicle holds one pilot; a reused ship may still list the pilot that flew it last.
        if (vehicle.Occupant != null && vehicle.Occupant != this) vehicle.Occupant.ExitVehicle();
        _vehicle = vehicle;
        vehicle.SetOccupant(this);
        OnEnteredVehicle?.Invoke(vehicle);
        if (vehicle.Destroyed) Die();
    }

    public virtual void ExitVehicle()
    {
        var v = _vehicle;
        if (v == null) return;
        _vehicle = null;
        v.ClearOccupant(this);
        OnExitedVehicle?.Invoke(v);
    }

    /// <summary>
    /// Told by the vehicle it sat in when that was destroyed. A call rather than a handler on the vehicle's
    /// event: joining a ship's event list at every respawn rebuilt (allocated) the list each time.
    /// </summary>
    internal void VehicleDestroyed() => Die();

    /// <summary>Marks the pilot dead; raised once until revived.</summary>
    public void Die()
    {
        if (IsDead) return;
        IsDead = true;
        OnDied?.Invoke(this);
        PilotRegistry.For(Runtime).NotifyDied(this);
    }
}

/// <summary>All living pilot components of a runtime, and the notification that the player's pilot died.</summary>
public sealed class PilotRegistry
{
    private readonly List<Pilot> _pilots = new();

    private PilotRegistry() { }

    public static PilotRegistry For(Platform.Runtime runtime) => RuntimeService<PilotRegistry>.Get(runtime, _ => new PilotRegistry());

    public IReadOnlyList<Pilot> Pilots => _pilots;

    /// <summary>The first registered pilot flagged as the player, or none.</summary>
    public Pilot? PlayerPilot
    {
        get
        {
            for (int i = 0; i < _pilots.Count; i++)
                if (_pilots[i].IsPlayer) return _pilots[i];
            return null;
        }
    }

    /// <summary>Raised when a pilot flagged as the player dies. Listeners unsubscribe when they are destroyed.</summary>
    public event Action? OnPlayerPilotDied;
    public event Action<Pilot>? OnPilotDied;

    internal void Register(Pilot p)
    {
        if (!_pilots.Contains(p)) _pilots.Add(p);
    }

    internal void Unregister(Pilot p) => _pilots.Remove(p);

    internal void NotifyDied(Pilot p)
    {
        OnPilotDied?.Invoke(p);
        if (p.IsPlayer) OnPlayerPilotDied?.Invoke();
    }
}
