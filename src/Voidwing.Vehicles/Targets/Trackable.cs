using System.Numerics;
using Voidwing.Platform.Scenes;

namespace Voidwing.Vehicles.Targets;

/// <summary>A named value of a target: a text (its label) or an object (a mesh, a texture).</summary>
public sealed class TrackableValue
{
    public TrackableValue(string text) => Text = text;
    public TrackableValue(object value) => Value = value;

    public string? Text { get; }
    public object? Value { get; }

    /// <summary>The text, or the object's text form.</summary>
    public string GetText() => Text ?? Value?.ToString() ?? "";
    public T? GetObject<T>() where T : class => Value as T;
}

/// <summary>
/// Something radar can track and selectors can pick: a ship, a station, a waypoint. Registered with
/// its runtime's <see cref="RadarRegistry"/> while active. Its velocity comes from the vehicle's
/// body when there is one, else from how far it moved over the last frame.
/// </summary>
public class Trackable : Component
{
    /// <summary>The side, when set; otherwise the pilot's (see <see cref="Team"/>).</summary>
    public Team? team
    {
        get => _team;
        set
        {
            _team = value;
            _registry?.Changed();
        }
    }

    public string label = "";

    /// <summary>Off for a sub-target (a capital ship's turret): picked by hand, never by the nearest or in-front selection.</summary>
    public bool autoSelectable
    {
        get => _autoSelectable;
        set
        {
            _autoSelectable = value;
            _registry?.Changed();
        }
    }

    private Team? _team;
    private bool _autoSelectable = true;
    public readonly Dictionary<string, TrackableValue> values = new(StringComparer.Ordinal);

    private RadarRegistry? _registry;
    private Action? _changed;
    private Action<Pilot>? _seatChanged;
    // Held here, not reached through the object each time: a fighter reads its target's position a few
    // times a frame, and the object's own line is otherwise one more cold read per look.
    private Transform? _transform;
    private Vector3 _lastPosition;
    private Vector3 _measuredVelocity;
    private bool _hasLast;
    // This target's row in the runtime's ShipTable when last taken (checked there, never trusted).
    internal int TableRow = -1;
    // Whether it is on its runtime's radar list.
    internal bool OnRadar;
    internal RadarRegistry? Registry => _registry;

    public Team? Team
    {
        get => _team ?? Vehicle?.Occupant?.Team;
        set => team = value;
    }

    public string Label => label;
    public IReadOnlyDictionary<string, TrackableValue> Values => values;
    public Vehicle? Vehicle { get; private set; }
    public SceneObject RootObject => Transform.Root.SceneObject;

    /// <summary>False once the tracked vehicle is destroyed: a wreck is not a target.</summary>
    public bool IsTrackable => IsActiveAndEnabled && !(Vehicle?.Destroyed ?? false);

    public Vector3 Position => (_transform ??= Transform).Position;

    public Vector3 Velocity
    {
        get
        {
            var vehicle = Vehicle;
            if (vehicle?.Body != null) return vehicle.Velocity;
            // The body is gone: measure from here on, as a target freshly switched on does.
            if (Sleeping)
            {
                Sleeping = false;
                _hasLast = false;
            }
            return _measuredVelocity;
        }
    }

    public void SetValue(string name, string text) => values[name] = new TrackableValue(text);
    public void SetValue(string name, object value) => values[name] = new TrackableValue(value);
    public bool TryGetValue(string name, out TrackableValue value) => values.TryGetValue(name, out value!);

    protected override void Awake()
    {
        Vehicle = SceneObject.GetComponentInParent<Vehicle>();
        if (label.Length == 0 && Vehicle != null) label = Vehicle.Identifier;
        if (!values.ContainsKey("Label") && label.Length > 0) SetValue("Label", label);
        _registry = RadarRegistry.For(Runtime);
        // A wreck is no target and a ship's team is its pilot's: the ship table is taken again when
        // either changes.
        if (Vehicle != null)
        {
            var registry = _registry;
            _changed = registry.Changed;
            _seatChanged = _ => registry.Changed();
            Vehicle.OnDestroyed += _changed;
            Vehicle.OnRestored += _changed;
            Vehicle.OnOccupantEntered += _seatChanged;
            Vehicle.OnOccupantExited += _seatChanged;
        }
    }

    protected override void OnDestroy()
    {
        if (Vehicle == null || _changed == null) return;
        Vehicle.OnDestroyed -= _changed;
        Vehicle.OnRestored -= _changed;
        Vehicle.OnOccupantEntered -= _seatChanged;
        Vehicle.OnOccupantExited -= _seatChanged;
    }

    protected override void OnEnable()
    {
        _hasLast = false;
        _measuredVelocity = Vector3.Zero;
        (_registry ??= RadarRegistry.For(Runtime)).Register(this);
    }

    protected override void OnDisable() => (_registry ??= RadarRegistry.For(Runtime)).Unregister(this);

    protected override void LateUpdate()
    {
        // A ship's velocity is its body's, so there is nothing to measure: a fleet's worth of frame calls
        // saved. Looked at once a spell (a body-less vehicle searches for one on each look); Velocity
        // wakes the measuring should the body go.
        if (!_hasLast && Vehicle?.Body != null)
        {
            Sleeping = true;
            return;
        }
        var p = (_transform ??= Transform).Position;
        float dt = Time.DeltaTime;
        if (_hasLast && dt > 0) _measuredVelocity = (p - _lastPosition) / dt;
        _lastPosition = p;
        _hasLast = true;
    }
}

/// <summary>The trackable targets of a runtime, in registration order.</summary>
public sealed class RadarRegistry
{
    private readonly List<Trackable> _trackables = new();
    private int _version;

    private RadarRegistry() { }

    public static RadarRegistry For(Platform.Runtime runtime) => RuntimeService<RadarRegistry>.Get(runtime, _ => new RadarRegistry());

    /// <summary>Something that decides which targets are selectable changed (a ship destroyed, restored, reseated, a team set).</summary>
    internal void Changed() => _version++;

    /// <summary>Moves on whenever a target comes or goes or one of the above changes: a figure taken from the targets holds while it stays.</summary>
    public int Version => _version;

    internal List<Trackable> TrackableList => _trackables;

    public IReadOnlyList<Trackable> Trackables => _trackables;

    public event Action<Trackable>? OnTrackableRegistered;
    public event Action<Trackable>? OnTrackableUnregistered;

    // A target is on one radar, its runtime's: it keeps the note itself, where searching a fleet's list
    // for it (with a virtual Equals for each entry) cost a pass over a thousand ships at each death.
    internal void Register(Trackable t)
    {
        if (t.OnRadar) return;
        t.OnRadar = true;
        _trackables.Add(t);
        _version++;
        OnTrackableRegistered?.Invoke(t);
    }

    internal void Unregister(Trackable t)
    {
        if (!t.OnRadar) return;
        t.OnRadar = false;
        // Its row in the ship table is where it stands in the list, unless the list changed since.
        int i = t.TableRow;
        if ((uint)i >= (uint)_trackables.Count || !ReferenceEquals(_trackables[i], t)) i = IndexOf(t);
        _trackables.RemoveAt(i);
        _version++;
        OnTrackableUnregistered?.Invoke(t);
    }

    public bool Contains(Trackable t) => t.OnRadar && ReferenceEquals(t.Registry, this);

    private int IndexOf(Trackable t)
    {
        for (int i = 0; i < _trackables.Count; i++)
            if (ReferenceEquals(_trackables[i], t)) return i;
        return -1;
    }
}
