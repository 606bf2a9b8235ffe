using System.Collections.Concurrent;
using System.Reflection;
using Voidwing.Platform.Timing;

namespace Voidwing.Platform.Scenes;

/// <summary>
/// A behaviour attached to a scene object. Overridable callbacks, in the order the runtime calls them:
/// <see cref="Awake"/> when created (or when its object is first active), <see cref="OnEnable"/> when it
/// becomes active, <see cref="Start"/> before its first frame, then each frame <see cref="Update"/> and
/// <see cref="LateUpdate"/>, <see cref="FixedUpdate"/> at the physics rate, <see cref="OnDisable"/> when it
/// becomes inactive and <see cref="OnDestroy"/> when destroyed.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    internal bool Awoken;
    internal bool Started;
    internal bool EnabledCallbackState; // true between OnEnable and OnDisable
    internal bool DestroyedFlag;
    internal bool QueuedForStart;
    internal CallbackMask Callbacks;
    // Where this component sits in the lifecycle's per-phase lists; -1 when not in one.
    internal int UpdateSlot = -1;
    internal int LateUpdateSlot = -1;
    internal int FixedUpdateSlot = -1;
    // The lifecycle's list of woken components of this exact type; null before waking and once destroyed.
    internal List<Component>? Kind;
    // Set by Sleeping; cleared when the component is disabled, so a pooled object always wakes whole.
    internal bool Asleep;
    // Bumped by every change of Asleep: a timed wake booked for an earlier sleep sees that it is stale.
    internal int SleepTicket;
    // An object never leaves its runtime nor changes its transform, so those and the clock are kept here:
    // reaching them through the object (and its scene) costs a cold read or two per call, and a fleet's
    // callbacks make thousands.
    private SceneObject _sceneObject = null!;
    private Transform _transform = null!;
    private Runtime _runtime = null!;
    private GameTime _time = null!;

    public SceneObject SceneObject
    {
        get => _sceneObject;
        internal set
        {
            _sceneObject = value;
            _transform = value.Transform;
            _runtime = value.Runtime;
            _time = _runtime.Time;
        }
    }

    public Transform Transform => _transform;
    public Runtime Runtime => _runtime;
    public GameTime Time => _time;
    public string Name => SceneObject.Name;

    /// <summary>Whether this component is switched on; a disabled component gets no frame callbacks.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (!DestroyedFlag && SceneObject != null) Runtime.Lifecycle.RefreshEnabled(this);
        }
    }

    public bool IsActiveAndEnabled => _enabled && !DestroyedFlag && SceneObject.ActiveInHierarchy;

    /// <summary>True once the component (or its object) has been destroyed.</summary>
    public bool IsDestroyed => DestroyedFlag;

    /// <summary>
    /// While true the frame passes skip this component's <see cref="Update"/>, <see cref="LateUpdate"/> and
    /// <see cref="FixedUpdate"/>, at no cost per frame: for a component that only waits for something to
    /// happen to it. Set it back to false where that something happens (a call, an event); woken during a
    /// pass it runs in that pass when its turn is still to come. Disabling the component (or deactivating
    /// its object) wakes it, so it starts each enabled spell awake. Any time it measures must be read off
    /// the clock on waking, not counted frame by frame.
    /// </summary>
    protected bool Sleeping
    {
        get => Asleep;
        set
        {
            if (Asleep == value) return;
            Asleep = value;
            SleepTicket++;
            if (!DestroyedFlag) _runtime.Lifecycle.RefreshRunnable(this);
        }
    }

    /// <summary>
    /// Sleeps (see <see cref="Sleeping"/>) and wakes by itself once about <paramref name="seconds"/> of game
    /// time have passed: before the Update pass of the first frame by then, or of a frame a hair early, never
    /// late. For a component that only waits out a time; one that needs the exact moment checks its clock
    /// on waking and sleeps on for the rest. Anything that wakes it sooner (or a new sleep) drops the
    /// booked wake.
    /// </summary>
    protected void SleepFor(float seconds)
    {
        if (DestroyedFlag) return;
        Asleep = true;
        SleepTicket++;
        _runtime.Lifecycle.RefreshRunnable(this);
        _runtime.Lifecycle.WakeLater(this, seconds);
    }

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();
    public bool CompareTag(string tag) => SceneObject.Tag == tag;

    /// <summary>Starts a routine owned by this component; it runs to its first wait at once.</summary>
    public Routine StartRoutine(IEnumerator<Wait> body) => Runtime.Routines.Start(this, body);
    public void StopRoutine(Routine? routine) => routine?.Stop();
    public void StopAllRoutines() => Runtime.Routines.StopAll(this);

    /// <summary>Calls <paramref name="action"/> after <paramref name="delay"/> seconds of game time, unless this component is destroyed first.</summary>
    public void Invoke(Action action, float delay) => Runtime.Timers.After(delay, action, this);
    public void CancelInvokes() => Runtime.Timers.Cancel(this);

    /// <summary>Searches the loaded scenes once for the first active component of a type.</summary>
    public T? FindFirst<T>() where T : class => Runtime.Scenes.FindFirst<T>();

    public override string ToString() => $"{SceneObject?.Name ?? "?"} ({GetType().Name})";

    [Flags]
    internal enum CallbackMask : byte
    {
        None = 0,
        Update = 1,
        LateUpdate = 2,
        FixedUpdate = 4,
    }

    private static readonly ConcurrentDictionary<Type, CallbackMask> MaskCache = new();

    internal static CallbackMask MaskFor(Type type) => MaskCache.GetOrAdd(type, static t =>
    {
        var mask = CallbackMask.None;
        if (Overrides(t, nameof(Update))) mask |= CallbackMask.Update;
        if (Overrides(t, nameof(LateUpdate))) mask |= CallbackMask.LateUpdate;
        if (Overrides(t, nameof(FixedUpdate))) mask |= CallbackMask.FixedUpdate;
        return mask;
    });

    private static bool Overrides(Type t, string name)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m != null && m.DeclaringType != typeof(Component);
    }
}
