using Voidwing.Platform;
using System.Numerics;
using Voidwing.Platform.Maths;
using Voidwing.Platform.Scenes;
using Voidwing.Vehicles.Targets;

namespace Voidwing.Vehicles.Weapons;

/// <summary>
/// Bends a weapon's aim onto its target (at the lead point for the shot speed) while the target lies
/// within the aim-assist angle of the weapon's straight-ahead direction; otherwise the aim points
/// straight ahead. The target is set explicitly or taken from the vehicle's weapons component.
/// </summary>
public class AimAssist : Component
{
    public float aimAssistAngle = 3f;
    /// <summary>The transform that turns (the muzzles are its children); the own transform when empty.</summary>
    public Transform? aimTransform;
    public bool aimAtLeadPosition = true;
    /// <summary>Shot speed used for the lead; taken from the launcher's projectile when left at 0.</summary>
    public float projectileSpeed;
    public Trackable? target;
    /// <summary>
    /// The shots carry the shooting ship's velocity (the launcher's default), so the lead is worked out
    /// in the ship's frame: from the target's velocity relative to the ship.
    /// </summary>
    public bool leadFromShooterFrame = true;

    private Quaternion _restLocalRotation = Quaternion.Identity;
    private VehicleWeapons? _weapons;
    private Vehicle? _shooter;
    private TargetSelector? _selector;
    private Trackable? _selected;
    private Action<Trackable?>? _onSelected;
    private Transform? _own;
    private ConeCosine _cone;
    private FrameObjects _frame;
    private bool _frameTaken;
    private VehicleWeapons? _frameWeapons;
    private Vehicle? _frameShooter;
    // The shooting ship's own target, whose row in the ship table gives the ship's velocity.
    private Trackable? _shooterTarget;
    private int _shooterRow = -1;
    private int _frameVersion;
    private TurnOrder<AimAssist>? _order;
    private int _round;
    private ShipTable? _table;
    private int _targetRow = -1;

    public float AimAssistAngle
    {
        get => aimAssistAngle;
        set => aimAssistAngle = value;
    }

    public bool Assisting { get; private set; }

    private Transform Aim => aimTransform ?? (_own ??= Transform);

    protected override void Awake() => _restLocalRotation = Aim.LocalRotation;

    protected override void OnDisable() => ResetAim();

    /// <summary>The straight-ahead direction of the weapon in world space.</summary>
    public Vector3 StraightAhead
    {
        get
        {
            var parent = Aim.Parent;
            var rest = parent != null ? parent.Rotation * _restLocalRotation : _restLocalRotation;
            return Vector3.Transform(MathX.Forward, rest);
        }
    }

    public Trackable? CurrentTarget
    {
        get
        {
            if (target != null) return target;
            if (_weapons == null || _weapons.IsDestroyed) _weapons = SceneObject.GetComponentInParent<VehicleWeapons>();
            var selector = _weapons?.targetSelector;
            if (selector != _selector) Follow(selector);
            return _selected;
        }
    }

    // The selection is kept as the selector announces it (it announces every change): asking the
    // selector each frame was one more cold object per gun in a big battle.
    private void Follow(TargetSelector? selector)
    {
        if (_selector != null) _selector.OnSelectedTargetChanged -= _onSelected;
        _selector = selector;
        _selected = selector?.SelectedTarget;
        if (selector != null) selector.OnSelectedTargetChanged += _onSelected ??= t => _selected = t;
    }

    protected override void OnDestroy()
    {
        if (_selector != null) _selector.OnSelectedTargetChanged -= _onSelected;
        _selector = null;
        _selected = null;
        _frame.Clear();
    }

    protected override void LateUpdate() => UpdateAim();

    public void UpdateAim()
    {
        AskAhead();
        var t = CurrentTarget;
        if (!_frameTaken || _weapons != _frameWeapons || _shooter != _frameShooter) GatherFrameObjects();
        // The target's state comes from the ship table, not from its objects.
        var table = _table ??= ShipTable.For(Runtime);
        int row = t != null ? table.RowOf(t, ref _targetRow) : -1;
        if (t == null || !table.IsTrackable(row, t))
        {
            ResetAim();
            return;
        }
        // Each pose is read once: every read walks the transform's parents to see whether it is current.
        var aim = Aim;
        var from = aim.Position;
        var targetPosition = table.Position(row, t);
        var point = targetPosition;
        if (aimAtLeadPosition && projectileSpeed > 0)
        {
            var velocity = table.Velocity(row, t);
            if (leadFromShooterFrame)
            {
                // The ship's velocity from its own row of the table when the row holds it, else from the ship.
                int own = _shooterTarget != null ? table.RowOf(_shooterTarget, ref _shooterRow) : -1;
                if (_shooter != null && table.VelocityOf(own, _shooter, out var shooterVelocity)) velocity -= shooterVelocity;
                else
                {
                    if (_shooter == null || _shooter.IsDestroyed) _shooter = SceneObject.GetComponentInParent<Vehicle>();
                    if (_shooter != null && _shooter.Body != null) velocity -= _shooter.Velocity;
                }
            }
            point = TargetLeader.ComputeLeadPosition(from, targetPosition, velocity, projectileSpeed);
        }
        var to = point - from;
        var parent = aim.Parent;
        var parentRotation = parent != null ? parent.Rotation : Quaternion.Identity;
        var rest = parent != null ? parentRotation * _restLocalRotation : _restLocalRotation;
        if (_cone.Within(Vector3.Transform(MathX.Forward, rest), to, aimAssistAngle))
        {
            var up = parent != null ? Vector3.Transform(Vector3.UnitY, parentRotation) : aim.Up;
            aim.Rotation = MathX.LookRotation(to, up);
            Assisting = true;
        }
        else ResetAim();
    }

    // What a frame's aim reads of its own ship: the gun's transform and those above it, the weapons, and
    // the shooting ship and its body where the ship has no row of the table (the target's state is in the
    // table). Taken again when the weapons or the shooter change.
    private void GatherFrameObjects()
    {
        _frameTaken = true;
        _frameVersion++;
        _frameWeapons = _weapons;
        _frameShooter = _shooter;
        _shooterTarget = _shooter?.SceneObject.GetComponent<Trackable>();
        _frame.Clear();
        var aim = Aim;
        _frame.Add(aim);
        _frame.Add(aim.Parent);
        _frame.Add(aim.Root);
        _frame.Add(_weapons);
        if (_shooterTarget == null)
        {
            _frame.Add(_shooter);
            _frame.Add(FrameObjects.BodyOf(_shooter));
        }
    }

    // Asks for the objects of the gun a few turns later while this one works (and for this one's own
    // when nobody did: the first guns of a frame, or the order changed).
    private void AskAhead()
    {
        var order = _order ??= TurnOrder<AimAssist>.For(Runtime);
        order.Take(this, ref _round, Time.FrameCount, in _frame, _frameVersion);
    }

    private void ResetAim()
    {
        Assisting = false;
        // Most guns rest most frames: writing the same rotation again would only mark the gun and its
        // muzzles moved, for their world poses to be worked out anew.
        // (The transform keeps rotations normalised, so that is what it holds once at rest.)
        var aim = Aim;
        if (aim.LocalRotation != Quaternion.Normalize(_restLocalRotation)) aim.LocalRotation = _restLocalRotation;
    }
}
