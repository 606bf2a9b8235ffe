using Voidwing.Platform.Scenes;
using Voidwing.Vehicles.Cameras;
using Voidwing.Vehicles.Health;
using Voidwing.Vehicles.Modules;
using Voidwing.Vehicles.Targets;

namespace Voidwing.Vehicles;

/// <summary>
/// The root component of a ship. It names the ship, knows its modules, its camera view targets (in
/// hierarchy order), its physics body and its pilot, and carries the destroyed flag that ends a
/// pilot's life.
/// </summary>
public class Vehicle : Component
{
    /// <summary>Display name of this ship.</summary>
    public string identifier = "Vehicle";
    /// <summary>Kind of ship; camera controllers may accept only some classes.</summary>
    public VehicleClass? vehicleClass;
    /// <summary>Seconds after destruction at which the ship's object is deactivated (for pooled enemies); negative keeps the wreck.</summary>
    public float deactivateDelayOnDestroyed = -1f;
    /// <summary>The view markers of this ship, in a fixed order. Filled from the hierarchy when left empty.</summary>
    public readonly List<CameraViewTarget> cameraViewTargets = new();

    private readonly List<Module> _modules = new();
    private IVehicleBody? _body;
    // The component whose destruction ends the body found (the body itself, or the rigid body it wraps),
    // worked out once: the body is asked for many times a frame, and type tests on each read add up.
    private Component? _bodyOwner;
    private bool _bodyLooked;
    // The rigid body behind a wrapping body, kept beside it: reading a ship's velocity through the wrapper
    // was an interface call into one more object a ship, out of the cache in a big battle.
    private Platform.Physics.RigidBody? _bodyRigid;
    private VehicleHealth? _health;

    public string Identifier => identifier;
    public VehicleClass? VehicleClass => vehicleClass;
    public bool Destroyed
    {
        get => _destroyed;
        private set
        {
            _destroyed = value;
            // Bulk readers of targets' state (the ship table) take it again, before any listener hears.
            RadarRegistry.For(Runtime).Changed();
        }
    }

    public Pilot? Occupant
    {
        get => _occupant;
        private set
        {
            _occupant = value;
            RadarRegistry.For(Runtime).Changed();
        }
    }

    private bool _destroyed;
    private Pilot? _occupant;
    public IReadOnlyList<CameraViewTarget> CameraViewTargets => cameraViewTargets;
    /// <summary>Every module that has been mounted on this ship at least once.</summary>
    public IReadOnlyList<Module> Modules => _modules;
    /// <summary>Bumped whenever a module is mounted or unmounted, so caches (trigger manager, weapons) know to refresh.</summary>
    public int ModulesVersion { get; private set; }

    /// <summary>
    /// The ship's physics body, when it has one: a component on the ship's object implementing
    /// <see cref="IVehicleBody"/>, else the object's <see cref="Platform.Physics.RigidBody"/> (through a
    /// <see cref="RigidBodyVehicleBody"/>).
    /// </summary>
    public IVehicleBody? Body
    {
        get
        {
            if (!_bodyLooked || (_bodyOwner != null && _bodyOwner.IsDestroyed)) LookUpBody();
            return _body;
        }
        set
        {
            TakeBody(value);
            RadarRegistry.For(Runtime).Changed();
        }
    }

    /// <summary>The rigid body found behind <see cref="Body"/> when last looked, unchecked: only a hint of what to fetch early.</summary>
    internal Platform.Physics.RigidBody? RigidBodyHint => _bodyRigid;

    /// <summary>The velocity of <see cref="Body"/>; zero without a body.</summary>
    public System.Numerics.Vector3 Velocity
    {
        get
        {
            if (!_bodyLooked || (_bodyOwner != null && _bodyOwner.IsDestroyed)) LookUpBody();
            // A wrapped rigid body answers for itself, as the wrapper would have for it.
            if (_bodyRigid != null) return _bodyRigid.Velocity;
            return _body != null ? _body.Velocity : default;
        }
    }

    private void LookUpBody()
    {
        TakeBody(RigidBodyVehicleBody.Find(SceneObject));
    }

    private void TakeBody(IVehicleBody? body)
    {
        _body = body;
        _bodyOwner = RigidBodyVehicleBody.OwnerOf(body);
        _bodyRigid = (body as RigidBodyVehicleBody)?.RigidBody;
        _bodyLooked = body != null;
    }

    // Kept until it is destroyed: the HUD asks every ship for it every frame.
    public VehicleHealth? Health
    {
        get
        {
            if (_health == null || _health.IsDestroyed) _health = SceneObject.GetComponent<VehicleHealth>();
            return _health;
        }
    }

    public event Action? OnDestroyed;
    public event Action? OnRestored;
    public event Action<Pilot>? OnOccupantEntered;
    public event Action<Pilot>? OnOccupantExited;
    public event Action<Module>? OnModuleMounted;
    public event Action<Module>? OnModuleUnmounted;

    protected override void Awake()
    {
        if (cameraViewTargets.Count == 0) SceneObject.GetComponentsInChildren(cameraViewTargets, includeInactive: true);
    }

    // A ship table row that answers for this ship's velocity holds only while the ship lives.
    protected override void OnDestroy() => RadarRegistry.For(Runtime).Changed();

    /// <summary>Marks the ship destroyed (normally because its hull health reached zero). Raised once until restored.</summary>
    public virtual void DestroyVehicle()
    {
        if (Destroyed) return;
        Destroyed = true;
        var occupant = Occupant;
        OnDestroyed?.Invoke();
        // The pilot seated at the moment of destruction hears of it after the ship's own listeners, as when
        // it listened to the event itself (it always joined last, on taking its seat).
        occupant?.VehicleDestroyed();
        if (deactivateDelayOnDestroyed >= 0)
        {
            if (deactivateDelayOnDestroyed == 0) SceneObject.SetActive(false);
            else Invoke(_deactivate ??= DeactivateIfStillDestroyed, deactivateDelayOnDestroyed);
        }
    }

    // Made once: a method group turned into a delegate allocates at every use, and ships die often.
    private Action? _deactivate;

    private void DeactivateIfStillDestroyed()
    {
        if (Destroyed) SceneObject.SetActive(false);
    }

    /// <summary>Returns the ship to its undamaged, working condition: all health full, not destroyed, object active.</summary>
    public virtual void Restore()
    {
        Health?.RestoreAll();
        if (!SceneObject.ActiveSelf) SceneObject.SetActive(true);
        var body = Body;
        if (body != null)
        {
            body.Velocity = default;
            body.AngularVelocity = default;
        }
        bool was = Destroyed;
        Destroyed = false;
        if (was) OnRestored?.Invoke();
    }

    /// <summary>The module mounts of this ship in hierarchy order, stable-sorted by their sorting index.</summary>
    public void GetModuleMounts(List<IModuleMount> results)
    {
        results.Clear();
        SceneObject.GetComponentsInChildren(results, includeInactive: true);
        // Insertion sort keeps hierarchy order among equal indices (List.Sort is not stable).
        for (int i = 1; i < results.Count; i++)
        {
            var m = results[i];
            int j = i - 1;
            while (j >= 0 && results[j].SortingIndex > m.SortingIndex)
            {
                results[j + 1] = results[j];
                j--;
            }
            results[j + 1] = m;
        }
    }

    internal void SetOccupant(Pilot pilot)
    {
        Occupant = pilot;
        OnOccupantEntered?.Invoke(pilot);
    }

    internal void ClearOccupant(Pilot pilot)
    {
        if (Occupant != pilot) return;
        Occupant = null;
        OnOccupantExited?.Invoke(pilot);
    }

    internal void NotifyModuleMounted(Module module)
    {
        if (!_modules.Contains(module)) _modules.Add(module);
        ModulesVersion++;
        OnModuleMounted?.Invoke(module);
    }

    internal void NotifyModuleUnmounted(Module module)
    {
        ModulesVersion++;
        OnModuleUnmounted?.Invoke(module);
    }
}
