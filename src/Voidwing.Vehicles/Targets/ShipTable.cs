using System.Numerics;
using Voidwing.Platform;
using Voidwing.Platform.Physics;
using Voidwing.Platform.Scenes;

namespace Voidwing.Vehicles.Targets;

/// <summary>
/// What ships read of one another (where a target is, how it faces and moves, whether it can be targeted,
/// its side), taken into one array in the radar's order and read by row. In a battle of a thousand ships
/// every gun, missile rack, selector and brain looks at some other ship, whose objects are out of the
/// cache by then: five or six misses a look, where a row is one line of an array the fleet shares and
/// the whole array is taken in one pass that asks for each ship's objects a few ships ahead.
/// </summary>
/// <remarks>
/// A row holds what reading the target's objects would give at the moment it is read. Whether a target
/// can be targeted, its side, its root and which transform and body answer for it are taken when a target
/// comes, goes or changes state or side (the radar's version, which the ship and the target move before
/// anyone hears of a loss, a repair, a new pilot) or when a root is put under a parent or a body destroyed
/// (the <see cref="MotionWatch"/>'s version). Poses and velocities are read again, in row order from the
/// transforms and bodies alone, after every physics step (a step writes them itself), and row by row when
/// code places a ship's root or sets its body's velocity between steps (a respawn, the knock of a hit),
/// which raises the row's flag in the watch. What a row cannot follow that way (a target below its
/// object's root, one without a rigid body, a second target on one object) is read from the objects.
/// </remarks>
public sealed class ShipTable
{
    private struct Row
    {
        public Vector3 Position;
        public Quaternion Rotation;
        public Vector3 Velocity;
        public Team? Team;
        public SceneObject? Root;
        // The target's vehicle, when it was alive (not destroyed as a component) at the take.
        public Vehicle? Vehicle;
        public bool Trackable;
        public bool AutoSelectable;
        // Pose and root, or velocity, are read from the objects.
        public bool LivePose;
        public bool LiveVelocity;
    }

    private readonly RadarRegistry _registry;
    private readonly MotionWatch _watch;
    private readonly PhysicsWorld _physics;
    private Trackable?[] _who = new Trackable?[256];
    // The root transform and rigid body whose pose and velocity a row holds; null where it reads the target.
    private Transform?[] _poses = new Transform?[256];
    private RigidBody?[] _bodies = new RigidBody?[256];
    private Row[] _rows = new Row[256];
    private int _count;
    private int _version = -1;
    private int _structure = -1;
    private int _steps = -1;

    private ShipTable(Runtime runtime)
    {
        _registry = RadarRegistry.For(runtime);
        _watch = MotionWatch.For(runtime);
        _physics = runtime.Physics;
    }

    public static ShipTable For(Runtime runtime) => RuntimeService<ShipTable>.Get(runtime, rt => new ShipTable(rt));

    /// <summary>The rows: the radar's targets, in its order.</summary>
    public int Count
    {
        get
        {
            Fresh();
            return _count;
        }
    }

    /// <summary>Has every row taken again at the next read, as a physics step has them.</summary>
    public void Retake() => _steps = -1;

    /// <summary>The target of row <paramref name="row"/> (below <see cref="Count"/>).</summary>
    public Trackable TrackableAt(int row) => _who[row]!;

    /// <summary>
    /// The row of <paramref name="t"/>, or -1 when it has none (it is not on the radar). <paramref name="hint"/>
    /// is the row the caller found last time: checked against the array, so a right guess spares reading
    /// the target; it is set to the row found.
    /// </summary>
    public int RowOf(Trackable t, ref int hint)
    {
        Fresh();
        int i = hint;
        if ((uint)i >= (uint)_count || _who[i] != t)
        {
            i = t.TableRow;
            if ((uint)i >= (uint)_count || _who[i] != t)
            {
                hint = -1;
                return -1;
            }
            hint = i;
        }
        if (_watch.IsRaised(i)) Follow(i);
        return i;
    }

    // What a row gives, or (row -1, or a part the row does not follow) what the target's objects give.

    /// <summary>As <see cref="Trackable.IsTrackable"/>, for the row <see cref="RowOf"/> gave for <paramref name="t"/>.</summary>
    public bool IsTrackable(int row, Trackable t) => row >= 0 ? _rows[row].Trackable : t.IsTrackable;

    /// <summary>As <see cref="Trackable.Position"/>.</summary>
    public Vector3 Position(int row, Trackable t) => row >= 0 && !_rows[row].LivePose ? _rows[row].Position : t.Position;

    /// <summary>As the rotation of the target's transform.</summary>
    public Quaternion Rotation(int row, Trackable t) => row >= 0 && !_rows[row].LivePose ? _rows[row].Rotation : t.Transform.Rotation;

    /// <summary>As <see cref="Trackable.Velocity"/>.</summary>
    public Vector3 Velocity(int row, Trackable t) => row >= 0 && !_rows[row].LiveVelocity ? _rows[row].Velocity : t.Velocity;

    /// <summary>As <see cref="Trackable.Team"/>.</summary>
    public Team? TeamOf(int row, Trackable t) => row >= 0 ? _rows[row].Team : t.Team;

    /// <summary>As <see cref="Trackable.RootObject"/>.</summary>
    public SceneObject RootOf(int row, Trackable t) => row >= 0 && !_rows[row].LivePose ? _rows[row].Root! : t.RootObject;

    /// <summary>
    /// The velocity of <paramref name="vehicle"/> from row <paramref name="row"/> (from <see cref="RowOf"/>),
    /// when the row's target is on that vehicle and the row holds its velocity: true only while the vehicle
    /// is alive and has a body, the value then being the vehicle's own <see cref="Vehicle.Velocity"/>.
    /// </summary>
    public bool VelocityOf(int row, Vehicle vehicle, out Vector3 velocity)
    {
        if (row >= 0 && !_rows[row].LiveVelocity && ReferenceEquals(_rows[row].Vehicle, vehicle))
        {
            velocity = _rows[row].Velocity;
            return true;
        }
        velocity = default;
        return false;
    }

    // For a scan over all rows in order (row below Count, flags already looked at by the caller through RowAt).
    internal bool AutoSelectableAt(int row) => _rows[row].AutoSelectable && _rows[row].Trackable;

    /// <summary>Row <paramref name="row"/> brought up to date, for scans in row order.</summary>
    internal void Check(int row)
    {
        if (_watch.IsRaised(row)) Follow(row);
    }

    internal Team? TeamAt(int row) => _rows[row].Team;
    internal SceneObject RootAt(int row) => _rows[row].LivePose ? _who[row]!.RootObject : _rows[row].Root!;
    internal Vector3 PositionAt(int row) => _rows[row].LivePose ? _who[row]!.Position : _rows[row].Position;

    private void Fresh()
    {
        int version = _registry.Version;
        int structure = _watch.Version;
        int steps = _physics.StepsTaken;
        if (version != _version || structure != _structure)
        {
            _version = version;
            _structure = structure;
            _steps = steps;
            TakeAll();
        }
        else if (steps != _steps)
        {
            _steps = steps;
            FollowAll();
        }
    }

    private void TakeAll()
    {
        var list = _registry.TrackableList;
        int n = list.Count;
        if (n > _rows.Length)
        {
            int size = Math.Max(n, _rows.Length * 2);
            Array.Resize(ref _rows, size);
            Array.Resize(ref _who, size);
            Array.Resize(ref _poses, size);
            Array.Resize(ref _bodies, size);
        }
        _watch.LowerAll(n);
        for (int i = 0; i < n; i++) _who[i] = list[i];
        for (int i = n; i < _count; i++)
        {
            // Dropped rows keep nothing alive.
            _who[i] = null;
            _poses[i] = null;
            _bodies[i] = null;
            _rows[i] = default;
        }
        _count = n;
        for (int i = 0; i < n; i++)
        {
            // Each target's objects are asked for a few targets ahead: the target itself first, the
            // objects it leads to once it has arrived, the body and pilot once the ship has.
            if (i + 12 < n) ReadAhead.Object(_who[i + 12]!, 2);
            if (i + 8 < n) AskForParts(_who[i + 8]!);
            if (i + 4 < n) AskForBody(_who[i + 4]!);
            Take(i);
        }
    }

    private static void AskForParts(Trackable t)
    {
        ReadAhead.Object(t.Transform, 2);
        ReadAhead.Object(t.SceneObject, 1);
        if (t.Vehicle != null) ReadAhead.Object(t.Vehicle, 2);
    }

    private static void AskForBody(Trackable t)
    {
        var v = t.Vehicle;
        if (v == null) return;
        if (v.RigidBodyHint is { } body) ReadAhead.Object(body, 2);
        if (v.Occupant is { } pilot) ReadAhead.Object(pilot, 1);
    }

    // Row i read from its target's objects, as their own properties give it.
    private void Take(int i)
    {
        _watch.Lower(i);
        var t = _who[i]!;
        if (t.TableRow != i) t.TableRow = i;
        ref var r = ref _rows[i];
        r.Trackable = t.IsTrackable;
        r.AutoSelectable = t.autoSelectable;
        r.Team = t.Team;
        var tr = t.Transform;
        r.LivePose = tr.Parent != null || Shared(tr, i);
        r.LiveVelocity = true;
        _poses[i] = null;
        _bodies[i] = null;
        var vehicle = t.Vehicle;
        r.Vehicle = vehicle != null && !vehicle.IsDestroyed ? vehicle : null;
        if (r.LivePose)
        {
            r.Root = null;
            return;
        }
        r.Position = tr.Position;
        r.Rotation = tr.Rotation;
        r.Root = tr.SceneObject;
        _poses[i] = tr;
        _watch.Watch(tr, i);
        if (vehicle?.Body is RigidBodyVehicleBody wrapped)
        {
            r.Velocity = vehicle.Velocity;
            r.LiveVelocity = false;
            _bodies[i] = wrapped.RigidBody;
            _watch.Watch(wrapped.RigidBody, i);
        }
    }

    // After a step every row's pose and velocity, read in row order from the transforms and bodies alone.
    private void FollowAll()
    {
        int n = _count;
        _watch.LowerAll(n);
        var poses = _poses;
        var bodies = _bodies;
        for (int i = 0; i < n; i++)
        {
            if (i + 8 < n)
            {
                if (poses[i + 8] is { } p) ReadAhead.Object(p, 2);
                if (bodies[i + 8] is { } b) ReadAhead.Object(b, 2);
            }
            Move(i);
        }
    }

    // Row i's pose and velocity read again after code set them.
    private void Follow(int i)
    {
        _watch.Lower(i);
        Move(i);
    }

    private void Move(int i)
    {
        ref var r = ref _rows[i];
        if (_poses[i] is { } tr)
        {
            r.Position = tr.Position;
            r.Rotation = tr.Rotation;
        }
        if (_bodies[i] is { } body) r.Velocity = body.Velocity;
    }

    // Whether an earlier row already watches this object: a transform raises one row, so the second
    // target on one object reads its objects instead.
    private bool Shared(Transform tr, int i)
    {
        int s = MotionWatch.SlotOf(tr);
        return s >= 0 && s < i && _who[s] is { } other && other.Transform == tr;
    }
}
