using Voidwing.Platform.Scenes;
using Voidwing.Vehicles.Modules;
using Voidwing.Vehicles.Targets;

namespace Voidwing.Vehicles.Weapons;

/// <summary>
/// A vehicle's weapons: its target selector and the selected target, the target lockers, gimbaled
/// weapons (turrets) and launchers of its mounted modules. Missiles it launches get the locked (or
/// selected) target on their target leader.
/// </summary>
public class VehicleWeapons : ModuleManager
{
    public TargetSelector? targetSelector;

    private readonly List<TargetLocker> _lockers = new();
    private readonly List<Gimbal> _gimbals = new();
    private readonly List<ProjectileLauncher> _launchers = new();
    private bool _dirty = true;

    public TargetSelector? TargetSelector => targetSelector;
    public Trackable? SelectedTarget => targetSelector?.SelectedTarget;

    public IReadOnlyList<TargetLocker> TargetLockers
    {
        get
        {
            Refresh();
            return _lockers;
        }
    }

    public IReadOnlyList<Gimbal> GimbaledWeapons
    {
        get
        {
            Refresh();
            return _gimbals;
        }
    }

    public IReadOnlyList<ProjectileLauncher> Launchers
    {
        get
        {
            Refresh();
            return _launchers;
        }
    }

    protected override void Awake()
    {
        base.Awake();
        var root = Vehicle != null ? Vehicle.SceneObject : SceneObject;
        targetSelector ??= root.GetComponentInChildren<TargetSelector>(includeInactive: true);
        if (targetSelector != null) targetSelector.OnSelectedTargetChanged += OnSelectedTargetChanged;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (targetSelector != null) targetSelector.OnSelectedTargetChanged -= OnSelectedTargetChanged;
        for (int i = 0; i < _launchers.Count; i++) _launchers[i].OnProjectileLaunched -= OnProjectileLaunched;
    }

    protected override void OnModuleMounted(Module module) => MarkDirty();
    protected override void OnModuleUnmounted(Module module) => MarkDirty();

    // Only a change of the weapons gives the frame anything to do, so it sleeps until one.
    protected override void Update()
    {
        Refresh();
        Sleeping = true;
    }

    /// <summary>Gathers lockers, turrets and launchers again at the next use (a turret was shot out or repaired).</summary>
    public void MarkDirty()
    {
        _dirty = true;
        Sleeping = false;
    }

    /// <summary>
    /// What a missile launched now homes on: the target of the first locker that holds a lock. A ship
    /// with lockers but no lock fires its missile unguided (the lock is what a missile needs); one
    /// without lockers guides it to the selected target.
    /// </summary>
    public Trackable? MissileTarget
    {
        get
        {
            Refresh();
            for (int i = 0; i < _lockers.Count; i++)
                if (_lockers[i].LockState == LockState.Locked) return _lockers[i].Target;
            return _lockers.Count > 0 ? null : SelectedTarget;
        }
    }

    private void OnSelectedTargetChanged(Trackable? target)
    {
        Refresh();
        for (int i = 0; i < _lockers.Count; i++) _lockers[i].SetTarget(target);
    }

    private void OnProjectileLaunched(Projectile p)
    {
        var leader = p.GetComponent<TargetLeader>();
        if (leader != null) leader.Target = MissileTarget;
    }

    private void Refresh()
    {
        if (!_dirty) return;
        _dirty = false;
        var root = Vehicle != null ? Vehicle.SceneObject : SceneObject;
        for (int i = 0; i < _launchers.Count; i++) _launchers[i].OnProjectileLaunched -= OnProjectileLaunched;
        _lockers.Clear();
        _gimbals.Clear();
        _launchers.Clear();
        root.GetComponentsInChildren(_lockers);
        root.GetComponentsInChildren(_gimbals);
        // A camera rig parented to a view marker brings its own gimbal along; that is no turret.
        for (int i = _gimbals.Count - 1; i >= 0; i--)
            if (!_gimbals[i].isGimbaledWeapon || _gimbals[i].SceneObject.GetComponentInParent<Cameras.IVehicleCamera>() != null)
                _gimbals.RemoveAt(i);
        root.GetComponentsInChildren(_launchers);
        for (int i = 0; i < _launchers.Count; i++) _launchers[i].OnProjectileLaunched += OnProjectileLaunched;
        var selected = SelectedTarget;
        for (int i = 0; i < _lockers.Count; i++) _lockers[i].SetTarget(selected);
    }
}
