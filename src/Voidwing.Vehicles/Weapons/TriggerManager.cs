using Voidwing.Platform.Scenes;

namespace Voidwing.Vehicles.Weapons;

/// <summary>Something fired by a trigger index: 0 the primary weapons (guns), 1 the secondary (missiles), ...</summary>
public interface ITriggerable
{
    int TriggerIndex { get; }
    bool Triggering { get; }
    void StartTriggering();
    void StopTriggering();
    void TriggerOnce();
}

/// <summary>
/// Fires a vehicle's weapons by trigger index. It knows which indices are held, so a weapon
/// mounted while its trigger is held starts firing, and one unmounted stops.
/// </summary>
public class TriggerManager : Component
{
    private readonly List<ITriggerable> _triggerables = new();
    // Room for the usual trigger indices up front: a pooled ship's first trigger pull mid-fight grows nothing.
    private readonly List<bool> _held = new(4);
    // The first 32 indices of _held as bits: an AI asks every frame whether its guns are held, and the
    // answer then lies on this object's own line rather than behind a list and its array.
    private uint _heldBits;
    private int _version = -1;

    public Vehicle? Vehicle { get; private set; }
    public IReadOnlyList<ITriggerable> Triggerables
    {
        get
        {
            RefreshIfNeeded();
            return _triggerables;
        }
    }

    protected override void Awake()
    {
        Vehicle = SceneObject.GetComponentInParent<Vehicle>();
        if (Vehicle != null)
        {
            Vehicle.OnModuleMounted += OnModulesChanged;
            Vehicle.OnModuleUnmounted += OnModulesChanged;
        }
    }

    protected override void OnDestroy()
    {
        if (Vehicle == null) return;
        Vehicle.OnModuleMounted -= OnModulesChanged;
        Vehicle.OnModuleUnmounted -= OnModulesChanged;
    }

    // Every change of the modules version comes with one of these, so between them the frame check sleeps.
    private void OnModulesChanged(Modules.Module module) => Sleeping = false;

    public bool IsTriggering(int triggerIndex) =>
        (uint)triggerIndex < 32u ? (_heldBits & (1u << triggerIndex)) != 0 : triggerIndex >= 0 && triggerIndex < _held.Count && _held[triggerIndex];

    private void SetHeld(int triggerIndex, bool held)
    {
        _held[triggerIndex] = held;
        if ((uint)triggerIndex < 32u) _heldBits = held ? _heldBits | (1u << triggerIndex) : _heldBits & ~(1u << triggerIndex);
    }

    public void StartTriggeringAtIndex(int triggerIndex)
    {
        if (triggerIndex < 0) return;
        while (_held.Count <= triggerIndex) _held.Add(false);
        SetHeld(triggerIndex, true);
        RefreshIfNeeded();
        for (int i = 0; i < _triggerables.Count; i++)
        {
            var t = _triggerables[i];
            if (t.TriggerIndex == triggerIndex && IsLive(t) && !t.Triggering) t.StartTriggering();
        }
    }

    public void StopTriggeringAtIndex(int triggerIndex)
    {
        if (triggerIndex < 0) return;
        if (triggerIndex < _held.Count) SetHeld(triggerIndex, false);
        RefreshIfNeeded();
        for (int i = 0; i < _triggerables.Count; i++)
        {
            var t = _triggerables[i];
            if (t.TriggerIndex == triggerIndex && t.Triggering) t.StopTriggering();
        }
    }

    /// <summary>Fires every live weapon of the index once (a missile).</summary>
    public void TriggerOnce(int triggerIndex)
    {
        RefreshIfNeeded();
        for (int i = 0; i < _triggerables.Count; i++)
        {
            var t = _triggerables[i];
            if (t.TriggerIndex == triggerIndex && IsLive(t)) t.TriggerOnce();
        }
    }

    public void StopTriggeringAll()
    {
        for (int i = 0; i < _held.Count; i++) _held[i] = false;
        _heldBits = 0;
        RefreshIfNeeded();
        for (int i = 0; i < _triggerables.Count; i++)
            if (_triggerables[i].Triggering) _triggerables[i].StopTriggering();
    }

    /// <summary>Gathers the triggerables again at the next call (after the ship's modules changed outside the mount path).</summary>
    public void MarkDirty()
    {
        _version = int.MinValue;
        Sleeping = false;
    }

    protected override void Update()
    {
        RefreshIfNeeded();
        Sleeping = true;
    }

    private void RefreshIfNeeded()
    {
        var root = Vehicle != null ? Vehicle.SceneObject : SceneObject;
        int v = Vehicle?.ModulesVersion ?? 0;
        if (v == _version) return;
        _version = v;
        _triggerables.Clear();
        root.GetComponentsInChildren(_triggerables, includeInactive: true);
        for (int i = 0; i < _triggerables.Count; i++)
        {
            var t = _triggerables[i];
            bool held = IsTriggering(t.TriggerIndex);
            if (held && IsLive(t) && !t.Triggering) t.StartTriggering();
            else if ((!held || !IsLive(t)) && t.Triggering) t.StopTriggering();
        }
    }

    private static bool IsLive(ITriggerable t) => t is not Component c || c.IsActiveAndEnabled;
}
