using System.Numerics;
using Voidwing.Platform.Scenes;

namespace Voidwing.Platform.Physics;

/// <summary>
/// The physics simulation of a runtime: the rigid bodies and colliders enabled in the loaded scenes, the
/// layer collision matrix, gravity, and the ray, sweep and overlap queries. The runtime steps it after the
/// components' FixedUpdate at every fixed step. A step allocates nothing once its buffers have grown to
/// the scene's size.
/// </summary>
public sealed partial class PhysicsWorld
{
    private readonly List<RigidBody> _bodies = new();
    // Beside each body in the list: its transform, so the step's walks reach it without its scene object.
    private Transform[] _bodyTransforms = new Transform[64];
    private readonly List<Collider> _colliders = new();
    // Beside each collider in the list: its transform, and the pose version its shape was filed at.
    private Transform[] _colliderTransforms = new Transform[64];
    private int[] _filedPoses = new int[64];
    // Beside each collider: the body it moves with (null when static), so the pair tests pass over two
    // parts of one body, a ship's hull inside its shield, without loading either collider.
    private RigidBody?[] _colliderBodies = new RigidBody?[64];
    private readonly List<Collider> _scratchColliders = new();
    private readonly int[] _layerMasks = new int[32];
    private readonly HashSet<long> _ignoredPairs = new();
    private readonly HashGrid _grid = new();
    private bool _gridValid;
    private long _gridFrame = -1;
    // The runtime's collider tick when the grid was last known to match every collider's pose: while it reads
    // the same, nothing carrying a collider has been placed since, and no transform need be looked at to know
    // it (cameras, missiles, flashes and guns are placed every frame; they carry none).
    private long _gridTicks = -1;
    private int _nextColliderId;
    private float _cellSize;

    internal PhysicsWorld(Runtime runtime)
    {
        Runtime = runtime;
        Array.Fill(_layerMasks, ~0);
    }

    public Runtime Runtime { get; }

    /// <summary>Acceleration applied to every body with <see cref="RigidBody.UseGravity"/>; zero in open space.</summary>
    public Vector3 Gravity { get; set; }

    /// <summary>Material for colliders that have none.</summary>
    public PhysicsMaterial DefaultMaterial { get; set; } = new();

    /// <summary>Velocity passes of the contact solver per step; more passes settle stacks and piles more firmly.</summary>
    public int SolverIterations { get; set; } = 8;

    /// <summary>Shapes closer than this already get a contact, so fast bodies stop at the surface instead of sinking in.</summary>
    public float ContactOffset { get; set; } = 0.02f;

    /// <summary>Impacts slower than this (metres per second along the normal) do not bounce, which keeps resting contacts quiet.</summary>
    public float BounceThreshold { get; set; } = 0.5f;

    /// <summary>Whether queries report triggers when they pass <see cref="QueryTriggerInteraction.UseGlobal"/>.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>When false the runtime does not step the world; call <see cref="Simulate"/> yourself.</summary>
    public bool AutoSimulation { get; set; } = true;

    /// <summary>
    /// Edge length of a broadphase cell. Zero (the default) picks twice the average collider size, which keeps a
    /// few colliders per cell whatever the scale of the scene, and picks again when the average strays from it.
    /// </summary>
    public float CellSize
    {
        get => _cellSize;
        set => _cellSize = value > 0 && float.IsFinite(value) ? value : 0;
    }

    public int BodyCount => _bodies.Count;
    public int ColliderCount => _colliders.Count;

    /// <summary>Whether colliders on layers <paramref name="a"/> and <paramref name="b"/> touch each other (and trigger).</summary>
    public bool GetLayerCollision(int a, int b) => (_layerMasks[CheckLayer(a)] & (1 << CheckLayer(b))) != 0;

    public void SetLayerCollision(int a, int b, bool collide)
    {
        CheckLayer(a);
        CheckLayer(b);
        if (collide)
        {
            _layerMasks[a] |= 1 << b;
            _layerMasks[b] |= 1 << a;
        }
        else
        {
            _layerMasks[a] &= ~(1 << b);
            _layerMasks[b] &= ~(1 << a);
        }
    }

    /// <summary>Layers that layer <paramref name="layer"/> collides with, as a mask.</summary>
    public int GetCollisionMask(int layer) => _layerMasks[CheckLayer(layer)];

    /// <summary>Stops (or restarts) contacts and trigger reports between two particular colliders, e.g. a shot and its shooter.</summary>
    public void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        long key = IgnoreKey(a, b);
        if (ignore) _ignoredPairs.Add(key);
        else _ignoredPairs.Remove(key);
    }

    public bool GetIgnoreCollision(Collider a, Collider b) => _ignoredPairs.Count > 0 && _ignoredPairs.Contains(IgnoreKey(a, b));

    private static long IgnoreKey(Collider a, Collider b)
    {
        long ha = a.Serial, hb = b.Serial;
        return ha < hb ? (ha << 32) | hb : (hb << 32) | ha;
    }

    private static int CheckLayer(int layer) =>
        (uint)layer < 32 ? layer : throw new ArgumentOutOfRangeException(nameof(layer), layer, "Layers run from 0 to 31.");

    // An object with a layer outside 0..31 is treated as being on layer 0.
    internal static int LayerIndex(int layer) => (uint)layer < 32 ? layer : 0;
    internal static int LayerBit(int layer) => 1 << LayerIndex(layer);

    /// <summary>
    /// Re-reads every collider's transform for the queries. Needed only when code moves objects and then
    /// queries in the same frame; otherwise the first query of each frame and each step does it.
    /// </summary>
    public void SyncTransforms() => RebuildGrid();

    // ---- registration ------------------------------------------------------------------------------

    internal void AddBody(RigidBody body)
    {
        if (body.WorldIndex >= 0) return;
        body.WorldIndex = _bodies.Count;
        if (_bodyTransforms.Length == body.WorldIndex) Array.Resize(ref _bodyTransforms, body.WorldIndex * 2);
        _bodyTransforms[body.WorldIndex] = body.Transform;
        _bodies.Add(body);
        EnsureContactRoom(_bodies.Count);
        body.Position = body.Transform.Position;
        body.Rotation = body.Transform.Rotation;
        body.MarkMassDirty();
        // Colliders below that moved with a farther body, or were static, now move with this one.
        _scratchColliders.Clear();
        body.SceneObject.GetComponentsInChildren(_scratchColliders);
        for (int i = 0; i < _scratchColliders.Count; i++)
        {
            var c = _scratchColliders[i];
            if (c.WorldIndex < 0) continue;
            var nearest = FindBody(c);
            if (nearest != c.AttachedRigidBody) Attach(c, nearest);
        }
        _scratchColliders.Clear();
        _gridValid = false;
    }

    internal void RemoveBody(RigidBody body)
    {
        int index = body.WorldIndex;
        if (index < 0) return;
        int last = _bodies.Count - 1;
        if (index != last)
        {
            var moved = _bodies[last];
            _bodies[index] = moved;
            moved.WorldIndex = index;
            _bodyTransforms[index] = _bodyTransforms[last];
        }
        _bodies.RemoveAt(last);
        _bodyTransforms[last] = null!;
        body.WorldIndex = -1;
        _scratchColliders.Clear();
        _scratchColliders.AddRange(body.Colliders);
        for (int i = 0; i < _scratchColliders.Count; i++)
            Attach(_scratchColliders[i], FindBody(_scratchColliders[i]));
        _scratchColliders.Clear();
        body.HasMoveTarget = body.HasRotateTarget = false;
        _gridValid = false;
    }

    internal void AddCollider(Collider c)
    {
        if (c.WorldIndex >= 0) return;
        c.World = this;
        c.Id = ++_nextColliderId;
        c.WorldIndex = _colliders.Count;
        if (_colliderTransforms.Length == c.WorldIndex)
        {
            Array.Resize(ref _colliderTransforms, c.WorldIndex * 2);
            Array.Resize(ref _filedPoses, c.WorldIndex * 2);
            Array.Resize(ref _colliderBodies, c.WorldIndex * 2);
        }
        _colliderTransforms[c.WorldIndex] = c.Transform;
        _filedPoses[c.WorldIndex] = -1;
        c.Transform.MarkCarriesColliders();
        _colliders.Add(c);
        c.RefreshShape();
        Attach(c, FindBody(c));
        _gridValid = false;
    }

    internal void RemoveCollider(Collider c)
    {
        int index = c.WorldIndex;
        if (index < 0) return;
        int last = _colliders.Count - 1;
        if (index != last)
        {
            var moved = _colliders[last];
            _colliders[index] = moved;
            moved.WorldIndex = index;
            _colliderTransforms[index] = _colliderTransforms[last];
            _filedPoses[index] = _filedPoses[last];
            _colliderBodies[index] = _colliderBodies[last];
            _grid.MoveCollider(last, index);
        }
        _colliders.RemoveAt(last);
        _colliderTransforms[last] = null!;
        _colliderBodies[last] = null;
        c.WorldIndex = -1;
        Attach(c, null);
        _gridValid = false;
    }

    private static RigidBody? FindBody(Collider c)
    {
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var comps = t.SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is RigidBody rb && rb.WorldIndex >= 0) return rb;
        }
        return null;
    }

    private void Attach(Collider c, RigidBody? body)
    {
        var old = c.AttachedRigidBody;
        if (old == body) return;
        if (c.WorldIndex >= 0) _colliderBodies[c.WorldIndex] = body;
        if (old != null)
        {
            int i = c.BodyIndex;
            var list = old.Colliders;
            int last = list.Count - 1;
            if (i >= 0 && i <= last && list[i] == c)
            {
                list[i] = list[last];
                list[i].BodyIndex = i;
                list.RemoveAt(last);
            }
            else list.Remove(c);
            old.MarkMassDirty();
        }
        c.BodyIndex = -1;
        c.AttachedRigidBody = body;
        if (body != null)
        {
            c.BodyIndex = body.Colliders.Count;
            body.Colliders.Add(c);
            body.MarkMassDirty();
        }
    }

    // ---- stepping ----------------------------------------------------------------------------------

    internal void Step(float dt)
    {
        if (AutoSimulation) Simulate(dt);
    }

    /// <summary>
    /// How many steps have started. A step writes the bodies' poses and velocities itself, all before it
    /// reports contacts: a figure read of them while this stays the same still holds, but for what code sets.
    /// </summary>
    public int StepsTaken => _stepIndex;

    /// <summary>Advances the simulation by <paramref name="dt"/> seconds: forces, contacts, motion, then reports.</summary>
    public void Simulate(float dt)
    {
        if (!(dt > 0) || float.IsInfinity(dt)) return;
        _stepIndex++;
        float invDt = 1f / dt;
        var gravity = Gravity;

        // 1. Read poses (a transform moved by code is a teleport) and integrate velocities.
        var bodies = _bodies;
        var bodyTransforms = _bodyTransforms;
        bool placed = false;
        for (int i = 0; i < bodies.Count; i++)
        {
            ReadAheadBodies(i);
            var b = bodies[i];
            var t = bodyTransforms[i];
            var pose = t.Position;
            var turn = t.Rotation;
            b.Position = pose;
            b.Rotation = turn;
            if (b.MassDirty) b.RecomputeMass();
            if (b.IsKinematic)
            {
                b.LinearVelocity = b.HasMoveTarget ? (b.MoveTarget - b.Position) * invDt : Vector3.Zero;
                if (b.HasRotateTarget)
                {
                    var dq = b.RotateTarget * Quaternion.Inverse(b.Rotation);
                    Maths.MathX.ToAngleAxis(dq, out float angle, out var axis);
                    b.AngularVel = axis * (angle * invDt);
                }
                else b.AngularVel = Vector3.Zero;
            }
            else
            {
                if (b.HasMoveTarget)
                {
                    b.Position = b.MoveTarget;
                    b.HasMoveTarget = false;
                }
                if (b.HasRotateTarget)
                {
                    b.Rotation = b.RotateTarget;
                    b.HasRotateTarget = false;
                }
                var v = b.LinearVelocity + (b.ForceAccum + (b.UseGravity ? gravity : Vector3.Zero)) * dt;
                if (b.Drag > 0) v /= 1f + b.Drag * dt;
                var w = b.AngularVel + b.TorqueAccum * dt;
                if (b.AngularDrag > 0) w /= 1f + b.AngularDrag * dt;
                b.LinearVelocity = v;
                b.AngularVel = b.ClampSpin(w);
            }
            b.ForceAccum = Vector3.Zero;
            b.TorqueAccum = Vector3.Zero;
            b.PushVelocity = Vector3.Zero;
            b.PushAngular = Vector3.Zero;
            if (b.Position != pose || b.Rotation != turn)
            {
                t.SetPositionAndRotation(b.Position, b.Rotation);
                placed = true;
            }
        }

        // 2. Broadphase and narrowphase at the poses the bodies start the step from. A body placed just now
        // moved its colliders with it (a body without any is rare): no need to look for one that moved.
        if (placed || !GridMatchesPoses()) RebuildGrid();
        FindContacts();

        // 3. Contact impulses.
        PrepareContacts(invDt);
        int iterations = Math.Max(1, SolverIterations);
        for (int it = 0; it < iterations; it++) SolveContacts();
        GatherPushes();
        for (int it = 0; it < iterations; it++) SolvePushes();
        StoreSolverBodies();

        // 4. Move the bodies and write their transforms.
        for (int i = 0; i < bodies.Count; i++)
        {
            ReadAheadBodies(i);
            var b = bodies[i];
            // Nothing moves transforms between the two walks: the body's pose is still its transform's.
            var pose = b.Position;
            var turn = b.Rotation;
            if (b.IsKinematic)
            {
                if (b.HasMoveTarget) b.Position = b.MoveTarget;
                if (b.HasRotateTarget) b.Rotation = b.RotateTarget;
                b.HasMoveTarget = b.HasRotateTarget = false;
            }
            else
            {
                b.Position += (b.LinearVelocity + b.PushVelocity) * dt;
                var w = b.AngularVel + b.PushAngular;
                if (w != Vector3.Zero)
                {
                    var spin = new Quaternion(w * (0.5f * dt), 0) * b.Rotation;
                    b.Rotation = Quaternion.Normalize(new Quaternion(
                        b.Rotation.X + spin.X, b.Rotation.Y + spin.Y, b.Rotation.Z + spin.Z, b.Rotation.W + spin.W));
                }
            }
            if (b.Position != pose || b.Rotation != turn) bodyTransforms[i].SetPositionAndRotation(b.Position, b.Rotation);
        }
        // The grid at the poses the step ends with serves this frame's queries and, if nothing is moved by
        // code before then, the next step's broadphase too: one build per step.
        RebuildGrid();

        // 5. Reports, once the world is consistent, so listeners may move, create or destroy things.
        TrackPairsAndReport();
    }

    // A body's walk loads the body and its transform: asked for a few bodies ahead (see ReadAhead).
    private void ReadAheadBodies(int i)
    {
        if (i + 8 >= _bodies.Count) return;
        ReadAhead.Object(_bodies[i + 8], 5);
        ReadAhead.Object(_bodyTransforms[i + 8], 3);
    }

    private void RebuildGrid()
    {
        float expand = ContactOffset * 0.5f;
        float cell = _cellSize > 0 ? _cellSize : _grid.CellSize;
        if (cell <= 0)
        {
            // The first build: the colliders' sizes are needed before any can be filed.
            float sum = 0;
            for (int i = 0; i < _colliders.Count; i++)
            {
                var c = _colliders[i];
                c.RefreshShape();
                sum += LargestSide(c.WorldBounds);
            }
            cell = AutoCellSize(sum);
        }
        // The shapes are refreshed as they are filed: one walk over the colliders.
        float sizeSum = _grid.Build(_colliders, _colliderTransforms, _filedPoses, cell, expand, refresh: true);
        if (_cellSize <= 0)
        {
            // The automatic size holds while the colliders' mean size stays near the one it was chosen for: sizes
            // read from bounds wobble as bodies move and turn, and a new size files every collider afresh.
            float wanted = AutoCellSize(sizeSum);
            if (wanted < cell * 0.8f || wanted > cell * 1.25f) _grid.Build(_colliders, _colliderTransforms, _filedPoses, wanted, expand, refresh: false);
        }
        _gridValid = true;
        _gridFrame = Runtime.Time.FrameCount;
        _gridTicks = Runtime.PoseClock.Colliders;
    }

    internal static float LargestSide(in Bounds b)
    {
        var s = b.Size;
        return MathF.Max(s.X, MathF.Max(s.Y, s.Z));
    }

    // Twice the mean collider size keeps a few colliders per cell whatever the scale of the scene.
    private float AutoCellSize(float sizeSum)
    {
        float mean = _colliders.Count > 0 ? sizeSum / _colliders.Count : 1f;
        return Math.Clamp(2f * mean, 0.25f, 512f);
    }

    // Queries look at most once a frame whether anything moved since the grid was built.
    private void EnsureGrid()
    {
        if (_gridValid && _gridFrame == Runtime.Time.FrameCount) return;
        if (GridMatchesPoses()) _gridFrame = Runtime.Time.FrameCount;
        else RebuildGrid();
    }

    /// <summary>Whether the grid still holds every collider where it is: nothing added, removed, reshaped or moved since the build.</summary>
    private bool GridMatchesPoses()
    {
        if (!_gridValid) return false;
        long ticks = Runtime.PoseClock.Colliders;
        if (ticks == _gridTicks) return true;
        var transforms = _colliderTransforms;
        var poses = _filedPoses;
        int n = _colliders.Count;
        for (int i = 0; i < n; i++)
        {
            // Each check loads a transform and its root, mostly out of the cache: asked for ahead (see ReadAhead).
            if (i + 16 < n)
            {
                ReadAhead.Object(transforms[i + 16], 2);
                ReadAhead.Object(transforms[i + 8].Root, 2);
            }
            if (transforms[i].PoseVersion != poses[i]) return false;
        }
        _gridTicks = ticks;
        return true;
    }

    // A size or offset changed: the collider's shape is built afresh at the next filing, whatever its pose.
    internal void ShapeChanged(Collider c)
    {
        if (c.WorldIndex >= 0) _filedPoses[c.WorldIndex] = -1;
        _gridValid = false;
    }
}
