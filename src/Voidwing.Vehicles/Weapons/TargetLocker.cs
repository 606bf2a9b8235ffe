using Voidwing.Platform;
using Voidwing.Platform.Maths;
using Voidwing.Platform.Scenes;
using Voidwing.Vehicles.Targets;

namespace Voidwing.Vehicles.Weapons;

public enum LockState
{
    NoLock = 0,
    Locking = 1,
    Locked = 2,
}

/// <summary>
/// Locks onto a target held within its lock cone and range for the lock time: no lock → locking →
/// locked. Losing the target, the cone or the range drops it back to no lock.
/// </summary>
public class TargetLocker : Component
{
    public float lockingTime = 2f;
    /// <summary>Half-angle in degrees of the cone around the reference's forward direction.</summary>
    public float lockingAngle = 15f;
    public float maxLockingDistance = 2000f;
    /// <summary>Position and forward of the lock cone; the own transform when empty.</summary>
    public Transform? referenceTransform;

    private Trackable? _target;
    private Transform? _own;
    private ConeCosine _cone;
    private FrameObjects _frame;
    private Transform? _frameReference;
    private int _frameVersion;
    private TurnOrder<TargetLocker>? _order;
    private int _round;
    private ShipTable? _table;
    private int _targetRow = -1;

    public Trackable? Target => _target;
    public LockState LockState { get; private set; }
    public float LockStartTime { get; private set; }

    /// <summary>0..1 through the locking time; 1 when locked.</summary>
    public float LockProgress => LockState switch
    {
        LockState.Locked => 1f,
        LockState.Locking => lockingTime > 0 ? MathX.Clamp01((Time.Time - LockStartTime) / lockingTime) : 1f,
        _ => 0f,
    };

    public event Action<LockState>? OnLockStateChanged;

    public void SetTarget(Trackable? target)
    {
        if (_target == target) return;
        _target = target;
        SetState(LockState.NoLock);
    }

    protected override void OnDisable() => SetState(LockState.NoLock);

    protected override void Update() => UpdateLock();

    /// <summary>Advances the lock to the current game time.</summary>
    public void UpdateLock()
    {
        var r = referenceTransform ?? (_own ??= Transform);
        if (r != _frameReference) GatherFrameObjects(r);
        AskAhead();
        if (!InLockCone())
        {
            SetState(LockState.NoLock);
            return;
        }
        float now = Time.Time;
        if (LockState == LockState.NoLock)
        {
            LockStartTime = now;
            SetState(LockState.Locking);
        }
        if (LockState == LockState.Locking && now - LockStartTime >= lockingTime) SetState(LockState.Locked);
    }

    public bool InLockCone()
    {
        // The target's state comes from the ship table, not from its objects.
        var table = _table ??= ShipTable.For(Runtime);
        if (_target == null) return false;
        int row = table.RowOf(_target, ref _targetRow);
        if (!table.IsTrackable(row, _target)) return false;
        var r = referenceTransform ?? (_own ??= Transform);
        var to = table.Position(row, _target) - r.Position;
        if (to.LengthSquared() > maxLockingDistance * maxLockingDistance) return false;
        return _cone.Within(r.Forward, to, lockingAngle);
    }

    // What a frame's lock reads of its own ship: the reference transform and those above it (the
    // target's state is in the ship table).
    private void GatherFrameObjects(Transform r)
    {
        _frameReference = r;
        _frameVersion++;
        _frame.Clear();
        _frame.Add(r);
        _frame.Add(r.Parent);
        _frame.Add(r.Root);
    }

    // Asks for the objects of the rack a few turns later while this one works (and for this one's own
    // when nobody did). A rack without a target reads none of them.
    private void AskAhead()
    {
        var order = _order ??= TurnOrder<TargetLocker>.For(Runtime);
        if (_target != null) order.Take(this, ref _round, Time.FrameCount, in _frame, _frameVersion * 2 + 1);
        else order.Take(this, ref _round, Time.FrameCount, in FrameObjects.None, _frameVersion * 2);
    }

    protected override void OnDestroy() => _frame.Clear();

    private void SetState(LockState s)
    {
        if (LockState == s) return;
        LockState = s;
        OnLockStateChanged?.Invoke(s);
    }
}
