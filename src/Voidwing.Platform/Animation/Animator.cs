using Voidwing.Platform.Scenes;

namespace Voidwing.Platform.Animation;

/// <summary>An operation called when a state's clock passes a point (0 = start, 1 = end of one play).</summary>
public sealed record AnimationEvent(float NormalizedTime, Action Callback, string Name = "");

/// <summary>One named state of a layer: a clock of <see cref="Length"/> seconds with events and property tracks.</summary>
public sealed class AnimatorState
{
    public AnimatorState(string name, float length = 1f, bool loop = false)
    {
        Name = name;
        Length = length;
        Loop = loop;
    }

    public string Name { get; }
    /// <summary>Seconds for one play at speed 1; zero or less makes the state finish at once.</summary>
    public float Length { get; set; }
    public bool Loop { get; set; }
    public float Speed { get; set; } = 1f;
    public List<AnimationEvent> Events { get; } = new();
    public List<IAnimationTrack> Tracks { get; } = new();
    public List<AnimatorTransition> Transitions { get; } = new();

    public AnimatorState AddEvent(float normalizedTime, Action callback, string name = "")
    {
        Events.Add(new AnimationEvent(normalizedTime, callback, name));
        // Kept in time order so that a frame crossing several points calls them in order.
        Events.Sort(static (a, b) => a.NormalizedTime.CompareTo(b.NormalizedTime));
        return this;
    }

    public AnimatorState AddTrack(IAnimationTrack track)
    {
        Tracks.Add(track);
        return this;
    }

    /// <summary>Adds a transition from this state to <paramref name="destination"/>; configure its conditions on the result.</summary>
    public AnimatorTransition AddTransition(string destination)
    {
        var t = new AnimatorTransition(destination);
        Transitions.Add(t);
        return t;
    }

    public override string ToString() => Name;
}

public enum ConditionKind
{
    Trigger,
    BoolTrue,
    BoolFalse,
    FloatGreater,
    FloatLess,
    IntEquals,
}

public readonly record struct AnimatorCondition(ConditionKind Kind, string Parameter, float Threshold = 0);

/// <summary>
/// A move to another state when every condition holds (and, with an exit time, once the current state
/// has played that far). A trigger used by the transition is consumed when it is taken. The move is
/// immediate: the new state starts from its beginning.
/// </summary>
public sealed class AnimatorTransition
{
    internal AnimatorTransition(string destination) => Destination = destination;

    public string Destination { get; }
    public List<AnimatorCondition> Conditions { get; } = new();
    public bool HasExitTime { get; set; }
    /// <summary>Normalized time of the current state from which the transition may be taken.</summary>
    public float ExitTime { get; set; } = 1f;
    /// <summary>For transitions from any state: whether it may restart the state it leads to.</summary>
    public bool CanTransitionToSelf { get; set; }

    public AnimatorTransition WhenTrigger(string trigger) { Conditions.Add(new(ConditionKind.Trigger, trigger)); return this; }
    public AnimatorTransition WhenBool(string name, bool value) { Conditions.Add(new(value ? ConditionKind.BoolTrue : ConditionKind.BoolFalse, name)); return this; }
    public AnimatorTransition WhenFloatGreater(string name, float threshold) { Conditions.Add(new(ConditionKind.FloatGreater, name, threshold)); return this; }
    public AnimatorTransition WhenFloatLess(string name, float threshold) { Conditions.Add(new(ConditionKind.FloatLess, name, threshold)); return this; }
    public AnimatorTransition WhenInt(string name, int value) { Conditions.Add(new(ConditionKind.IntEquals, name, value)); return this; }

    public AnimatorTransition AfterExitTime(float exitTime = 1f)
    {
        HasExitTime = true;
        ExitTime = exitTime;
        return this;
    }
}

/// <summary>A state machine: its states, the one it starts in, and transitions from any state.</summary>
public sealed class AnimatorLayer
{
    private readonly Dictionary<string, AnimatorState> _byName = new(StringComparer.Ordinal);

    public AnimatorLayer(string name = "Base Layer") => Name = name;

    public string Name { get; }
    public List<AnimatorState> States { get; } = new();
    /// <summary>The state entered when the animator starts or is re-enabled; the first added when unset.</summary>
    public string? DefaultState { get; set; }
    public List<AnimatorTransition> AnyStateTransitions { get; } = new();

    public AnimatorState AddState(string name, float length = 1f, bool loop = false)
    {
        if (_byName.ContainsKey(name)) throw new ArgumentException($"Layer '{Name}' already has a state named '{name}'.", nameof(name));
        var s = new AnimatorState(name, length, loop);
        States.Add(s);
        _byName[name] = s;
        return s;
    }

    public AnimatorState? FindState(string name) => _byName.GetValueOrDefault(name);

    public AnimatorTransition AddAnyStateTransition(string destination)
    {
        var t = new AnimatorTransition(destination);
        AnyStateTransitions.Add(t);
        return t;
    }

    internal AnimatorState? Default => DefaultState != null ? FindState(DefaultState) : States.Count > 0 ? States[0] : null;
}

/// <summary>Where an animator stands on one layer.</summary>
public readonly record struct AnimatorStateInfo(string Name, float NormalizedTime, float Length, bool Loop)
{
    public bool IsName(string name) => Name == name;
}

public enum AnimatorUpdateMode
{
    /// <summary>Advances with scaled game time: stops when the game is frozen.</summary>
    Normal,
    /// <summary>Advances with real time: menus keep animating while game time is frozen.</summary>
    UnscaledTime,
}

/// <summary>
/// A small animator: layers of named states with timed events and property tracks, moved between
/// by triggers, bools, floats and ints. Tracks are evaluated every frame on the current state;
/// events fire once each time the clock passes them.
/// </summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, bool> _bools = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly HashSet<string> _triggers = new(StringComparer.Ordinal);
    private LayerRuntime[] _runtime = [];

    public List<AnimatorLayer> Layers { get; } = new();
    public AnimatorUpdateMode UpdateMode { get; set; } = AnimatorUpdateMode.Normal;
    public float Speed { get; set; } = 1f;
    /// <summary>When false (the default), re-enabling the animator starts every layer over in its default state.</summary>
    public bool KeepStateOnDisable { get; set; }

    private sealed class LayerRuntime
    {
        public AnimatorState? State;
        public float Time; // normalized, grows past 1 (loops count whole plays)
        public bool FireFromStart;
        public int Version;
    }

    /// <summary>The first layer, created on first use.</summary>
    public AnimatorLayer BaseLayer
    {
        get
        {
            if (Layers.Count == 0) Layers.Add(new AnimatorLayer());
            return Layers[0];
        }
    }

    public AnimatorLayer AddLayer(string name)
    {
        var l = new AnimatorLayer(name);
        Layers.Add(l);
        return l;
    }

    // ---------------------------------------------------------------- parameters

    public void SetTrigger(string name) => _triggers.Add(name);
    public void ResetTrigger(string name) => _triggers.Remove(name);
    public bool IsTriggerSet(string name) => _triggers.Contains(name);
    public void SetBool(string name, bool value) => _bools[name] = value;
    public bool GetBool(string name) => _bools.GetValueOrDefault(name);
    public void SetFloat(string name, float value) => _floats[name] = value;
    public float GetFloat(string name) => _floats.GetValueOrDefault(name);
    public void SetInteger(string name, int value) => _ints[name] = value;
    public int GetInteger(string name) => _ints.GetValueOrDefault(name);

    // ---------------------------------------------------------------- states

    /// <summary>Enters <paramref name="stateName"/> on a layer at once, from <paramref name="normalizedTime"/>; unknown names are logged and ignored.</summary>
    public void Play(string stateName, int layer = 0, float normalizedTime = 0f)
    {
        EnsureRuntime();
        if ((uint)layer >= (uint)_runtime.Length)
        {
            Runtime.Log.Warning($"Animator on '{Name}' has no layer {layer}.");
            return;
        }
        var state = Layers[layer].FindState(stateName);
        if (state == null)
        {
            Runtime.Log.Warning($"Animator on '{Name}' has no state '{stateName}' on layer {layer}.");
            return;
        }
        Enter(_runtime[layer], state, normalizedTime);
    }

    public string? GetCurrentStateName(int layer = 0)
    {
        EnsureRuntime();
        return (uint)layer < (uint)_runtime.Length ? _runtime[layer].State?.Name : null;
    }

    public bool IsInState(string stateName, int layer = 0) => GetCurrentStateName(layer) == stateName;

    /// <summary>Plays completed so far in the current state: 0.5 halfway through the first, 1.25 a quarter into a loop's second.</summary>
    public float GetNormalizedTime(int layer = 0)
    {
        EnsureRuntime();
        return (uint)layer < (uint)_runtime.Length ? _runtime[layer].Time : 0f;
    }

    public AnimatorStateInfo GetCurrentStateInfo(int layer = 0)
    {
        EnsureRuntime();
        if ((uint)layer >= (uint)_runtime.Length || _runtime[layer].State is not { } s) return default;
        return new AnimatorStateInfo(s.Name, _runtime[layer].Time, s.Length, s.Loop);
    }

    /// <summary>Advances by <paramref name="seconds"/> now (tests, or scrubbing a preview).</summary>
    public void Advance(float seconds)
    {
        EnsureRuntime();
        for (int i = 0; i < _runtime.Length; i++) Step(i, seconds);
    }

    protected internal override void OnEnable()
    {
        if (_runtime.Length == 0 || !KeepStateOnDisable) Restart();
    }

    protected internal override void OnDisable()
    {
        if (!KeepStateOnDisable) _triggers.Clear();
    }

    protected internal override void Update()
    {
        float dt = UpdateMode == AnimatorUpdateMode.UnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime;
        Advance(dt);
    }

    private void Restart()
    {
        _runtime = new LayerRuntime[Layers.Count];
        for (int i = 0; i < Layers.Count; i++)
        {
            _runtime[i] = new LayerRuntime();
            var d = Layers[i].Default;
            if (d != null) Enter(_runtime[i], d, 0f);
        }
    }

    // Layers added after the animator started join in their default state.
    private void EnsureRuntime()
    {
        if (_runtime.Length == Layers.Count) return;
        int old = _runtime.Length;
        Array.Resize(ref _runtime, Layers.Count);
        for (int i = old; i < Layers.Count; i++)
        {
            _runtime[i] = new LayerRuntime();
            var d = Layers[i].Default;
            if (d != null) Enter(_runtime[i], d, 0f);
        }
    }

    private static void Enter(LayerRuntime r, AnimatorState state, float normalizedTime)
    {
        r.State = state;
        r.Time = float.IsFinite(normalizedTime) ? MathF.Max(0, normalizedTime) : 0f;
        r.FireFromStart = true;
        r.Version++;
        Apply(state, r.Time);
    }

    private void Step(int layer, float dt)
    {
        var r = _runtime[layer];
        TryTransition(layer, r);
        var state = r.State;
        if (state == null) return;

        float before = r.Time;
        float rate = Speed * state.Speed;
        float after = state.Length > 0 ? before + dt * rate / state.Length : (rate != 0 ? MathF.Max(before, 1f) : before);
        r.Time = after;
        bool inclusive = r.FireFromStart;
        r.FireFromStart = false;
        int version = r.Version;

        if (state.Events.Count > 0 && after > before || (inclusive && state.Events.Count > 0))
            FireEvents(r, state, before, after, inclusive, version);
        if (r.Version == version) Apply(state, after);
    }

    private void FireEvents(LayerRuntime r, AnimatorState state, float before, float after, bool inclusive, int version)
    {
        var events = state.Events;
        if (!state.Loop)
        {
            for (int i = 0; i < events.Count; i++)
            {
                float t = events[i].NormalizedTime;
                if ((t > before || (inclusive && t >= before)) && t <= after)
                {
                    Call(events[i]);
                    if (r.Version != version) return; // the event moved the animator on
                }
            }
            return;
        }
        // A loop passes each point once per play; a long frame may cover several plays.
        int firstCycle = (int)MathF.Floor(before);
        int lastCycle = (int)MathF.Floor(after);
        for (int cycle = firstCycle; cycle <= lastCycle; cycle++)
        {
            for (int i = 0; i < events.Count; i++)
            {
                float t = cycle + Math.Clamp(events[i].NormalizedTime, 0f, 1f);
                if ((t > before || (inclusive && t >= before)) && t <= after)
                {
                    Call(events[i]);
                    if (r.Version != version) return;
                }
            }
        }
    }

    private void Call(AnimationEvent e)
    {
        try { e.Callback(); }
        catch (Exception ex)
        {
            Runtime.Log.Error($"Animation event '{e.Name}' on '{Name}' failed: {ex.GetType().Name}: {ex.Message}");
            if (Runtime.RethrowComponentExceptions) throw;
        }
    }

    private static void Apply(AnimatorState state, float time)
    {
        var tracks = state.Tracks;
        if (tracks.Count == 0) return;
        float t = state.Loop ? time - MathF.Floor(time) : MathF.Min(time, 1f);
        for (int i = 0; i < tracks.Count; i++) tracks[i].Apply(t);
    }

    private void TryTransition(int layer, LayerRuntime r)
    {
        var l = Layers[layer];
        var any = l.AnyStateTransitions;
        for (int i = 0; i < any.Count; i++)
        {
            var t = any[i];
            if (!t.CanTransitionToSelf && r.State != null && r.State.Name == t.Destination) continue;
            if (Take(l, r, t)) return;
        }
        if (r.State == null) return;
        var own = r.State.Transitions;
        for (int i = 0; i < own.Count; i++)
            if (Take(l, r, own[i])) return;
    }

    private bool Take(AnimatorLayer l, LayerRuntime r, AnimatorTransition t)
    {
        if (t.HasExitTime && (r.State == null || r.Time < t.ExitTime)) return false;
        var conditions = t.Conditions;
        if (conditions.Count == 0 && !t.HasExitTime) return false; // would fire every frame
        for (int i = 0; i < conditions.Count; i++)
            if (!Holds(conditions[i])) return false;
        var destination = l.FindState(t.Destination);
        if (destination == null)
        {
            Runtime.Log.Warning($"Animator on '{Name}': transition to unknown state '{t.Destination}' on layer '{l.Name}'.");
            return false;
        }
        for (int i = 0; i < conditions.Count; i++)
            if (conditions[i].Kind == ConditionKind.Trigger) _triggers.Remove(conditions[i].Parameter);
        Enter(r, destination, 0f);
        return true;
    }

    private bool Holds(AnimatorCondition c) => c.Kind switch
    {
        ConditionKind.Trigger => _triggers.Contains(c.Parameter),
        ConditionKind.BoolTrue => GetBool(c.Parameter),
        ConditionKind.BoolFalse => !GetBool(c.Parameter),
        ConditionKind.FloatGreater => GetFloat(c.Parameter) > c.Threshold,
        ConditionKind.FloatLess => GetFloat(c.Parameter) < c.Threshold,
        ConditionKind.IntEquals => GetInteger(c.Parameter) == (int)c.Threshold,
        _ => false,
    };
}
