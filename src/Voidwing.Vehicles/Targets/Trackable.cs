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
    public Team? team;
    public string label = "";
    /// <summary>Off for a sub-target (a capital ship's turret): picked by hand, never by the nearest or in-front selection.</summary>
    public bool autoSelectable = true;
    public readonly Dictionary<string, TrackableValue> values = new(StringComparer.Ordinal);

    private Vector3 _lastPosition;
    private Vector3 _measuredVelocity;
    private bool _hasLast;

    public Team? Team
    {
        get => team ?? Vehicle?.Occupant?.Team;
        set => team = value;
    }

    public string Label => label;
    public IReadOnlyDictionary<string, TrackableValue> Values => values;
    public Vehicle? Vehicle { get; private set; }
    public SceneObject RootObject => Transform.Root.SceneObject;

    /// <summary>False once the tracked vehicle is destroyed: a wreck is not a target.</summary>
    public bool IsTrackable => IsActiveAndEnabled && !(Vehicle?.Destroyed ?? false);

    public Vector3 Position => Transform.Position;

    public Vector3 Velocity
    {
        get
        {
            var body = Vehicle?.Body;
            return body != null ? body.Velocity : _measuredVelocity;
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
    }

    protected override void OnEnable()
    {
        _hasLast = false;
        _measuredVelocity = Vector3.Zero;
        RadarRegistry.For(Runtime).Register(this);
    }

    protected override void OnDisable() => RadarRegistry.For(Runtime).Unregister(this);

    protected override void LateUpdate()
    {
        var p = Transform.Position;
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

    private RadarRegistry() { }

    public static RadarRegistry For(Platform.Runtime runtime) => RuntimeService<RadarRegistry>.Get(runtime, _ => new RadarRegistry());

    public IReadOnlyList<Trackable> Trackables => _trackables;

    public event Action<Trackable>? OnTrackableRegistered;
    public event Action<Trackable>? OnTrackableUnregistered;

    internal void Register(Trackable t)
    {
        if (_trackables.Contains(t)) return;
        _trackables.Add(t);
        OnTrackableRegistered?.Invoke(t);
    }

    internal void Unregister(Trackable t)
    {
        if (!_trackables.Remove(t)) return;
        OnTrackableUnregistered?.Invoke(t);
    }

    public bool Contains(Trackable t) => _trackables.Contains(t);
}
