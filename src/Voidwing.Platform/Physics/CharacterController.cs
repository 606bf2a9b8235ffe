using System.Numerics;

namespace Voidwing.Platform.Physics;

/// <summary>Which sides of a <see cref="CharacterController"/> touched something during its last move.</summary>
[Flags]
public enum CollisionFlags
{
    None = 0,
    Sides = 1,
    Above = 2,
    Below = 4,
}

/// <summary>One collider a <see cref="CharacterController"/> ran into while moving.</summary>
public readonly struct ControllerColliderHit(CharacterController controller, Collider collider, Vector3 point, Vector3 normal, Vector3 moveDirection, float moveLength, Vector3 moveVelocity = default)
{
    /// <summary>
    /// The velocity the whole move asked for (units per second). What a push should carry: the
    /// controller's own <see cref="CharacterController.Velocity"/> is the last move's, and a move that
    /// the pushed body blocks leaves it near zero.
    /// </summary>
    public Vector3 MoveVelocity { get; } = moveVelocity;
    public CharacterController Controller { get; } = controller;
    public Collider Collider { get; } = collider;
    public RigidBody? RigidBody => Collider.AttachedRigidBody;
    /// <summary>Where the capsule touched the collider.</summary>
    public Vector3 Point { get; } = point;
    /// <summary>The collider's surface normal at <see cref="Point"/>, facing the capsule.</summary>
    public Vector3 Normal { get; } = normal;
    /// <summary>Unit direction of the part of the move that made the contact.</summary>
    public Vector3 MoveDirection { get; } = moveDirection;
    /// <summary>How far that part of the move was asked to go.</summary>
    public float MoveLength { get; } = moveLength;
}

/// <summary>
/// An upright capsule moved by code rather than by forces: <see cref="Move"/> sweeps it through the world,
/// slides it along what it meets, climbs steps up to <see cref="StepOffset"/> and walkable slopes up to
/// <see cref="SlopeLimit"/>, and reports which sides touched. It is a collider itself, so bodies bounce off
/// it and rays hit it, but it moves with no rigid body. The capsule stays upright whatever the object's
/// rotation, and its sizes are in world units (the object's scale is ignored).
/// </summary>
public sealed class CharacterController : Collider
{
    private const int MaxSlides = 4;
    private const float Epsilon = 1e-5f;

    private readonly List<RaycastHit> _hits = new();
    private readonly List<Collider> _overlaps = new();
    private Vector3 _center;
    private float _radius = 0.5f;
    private float _height = 2f;
    private float _slopeLimit = 45f;
    private float _cosSlopeLimit = MathF.Cos(45f * MathF.PI / 180f);
    private float _footY;

    /// <summary>Centre of the capsule, offset from the object's position in world axes.</summary>
    public Vector3 Center
    {
        get => _center;
        set { _center = value; ShapeChanged(); }
    }

    public float Radius
    {
        get => _radius;
        set { _radius = MathF.Max(0.01f, value); ShapeChanged(); }
    }

    /// <summary>Full height including both rounded ends; never less than twice the radius.</summary>
    public float Height
    {
        get => _height;
        set { _height = MathF.Max(0, value); ShapeChanged(); }
    }

    /// <summary>Steepest ground, in degrees from level, the capsule walks up; anything steeper is a wall.</summary>
    public float SlopeLimit
    {
        get => _slopeLimit;
        set
        {
            _slopeLimit = Math.Clamp(value, 0f, 90f);
            _cosSlopeLimit = MathF.Cos(_slopeLimit * MathF.PI / 180f);
        }
    }

    /// <summary>Tallest ledge the capsule steps onto while walking on the ground.</summary>
    public float StepOffset { get; set; } = 0.3f;

    /// <summary>Gap kept between the capsule and what it touches, so the next sweep starts clear of it.</summary>
    public float SkinWidth { get; set; } = 0.02f;

    /// <summary>Moves shorter than this do nothing, which keeps a standing character from jittering.</summary>
    public float MinMoveDistance { get; set; }

    /// <summary>Whether the last move ended touching ground below.</summary>
    public bool IsGrounded => (CollisionFlags & CollisionFlags.Below) != 0;

    /// <summary>Sides touched during the last move.</summary>
    public CollisionFlags CollisionFlags { get; private set; }

    /// <summary>Distance actually travelled by the last move, per second of the step it ran in.</summary>
    public Vector3 Velocity { get; private set; }

    private Vector3 _askedVelocity;

    /// <summary>Which layers the capsule is stopped by; by default what its own layer collides with.</summary>
    public int? CollisionMask { get; set; }

    /// <summary>Raised for every collider the capsule runs into during a move, in the order met.</summary>
    public event Action<ControllerColliderHit>? ColliderHit;

    private float HalfSegment => MathF.Max(0, _height * 0.5f - _radius);
    private Vector3 CapsuleCenter => Transform.Position + _center;
    private int Mask => CollisionMask ?? Runtime.Physics.GetCollisionMask(PhysicsWorld.LayerIndex(SceneObject.Layer));

    /// <summary>
    /// Moves the capsule by <paramref name="motion"/>, stopping at and sliding along colliders, and returns
    /// the sides that touched something.
    /// </summary>
    public CollisionFlags Move(Vector3 motion)
    {
        if (!float.IsFinite(motion.X) || !float.IsFinite(motion.Y) || !float.IsFinite(motion.Z)) motion = Vector3.Zero;
        var start = Transform.Position;
        var flags = CollisionFlags.None;
        var time = Runtime.Time;
        float moveDt = time.InFixedStep ? time.FixedDeltaTime : time.DeltaTime;
        _askedVelocity = moveDt > 0 ? motion / moveDt : Vector3.Zero;
        if (motion.Length() >= MinMoveDistance && motion != Vector3.Zero)
        {
            var pos = CapsuleCenter;
            _footY = pos.Y - HalfSegment - _radius;
            var lateral = new Vector3(motion.X, 0, motion.Z);
            bool step = StepOffset > 0 && motion.Y <= 0 && IsGrounded && lateral.LengthSquared() > Epsilon * Epsilon;

            var moved = MoveOnce(pos, motion, lateral, step, ref flags, out bool steepLanding);
            if (step && steepLanding)
            {
                // Stepping met a ledge too tall to climb, or let the capsule creep onto ground too steep to
                // stand on: the lifted capsule would hang on the edge. Try again flat-footed.
                flags = CollisionFlags.None;
                moved = MoveOnce(pos, motion, lateral, false, ref flags, out _);
            }
            Transform.Position = start + (moved - pos);
            flags |= Depenetrate();
        }
        CollisionFlags = flags;
        var t = Runtime.Time;
        float dt = t.InFixedStep ? t.FixedDeltaTime : t.DeltaTime;
        Velocity = dt > 0 ? (Transform.Position - start) / dt : Vector3.Zero;
        RefreshShape();
        return flags;
    }

    /// <summary>Convenience move for a speed in units per second: gravity is not applied; returns whether the capsule is grounded.</summary>
    public bool SimpleMove(Vector3 speed, float deltaTime) => (Move(speed * deltaTime) & CollisionFlags.Below) != 0;

    // Up (climb a possible step, or rise), across (slide), then down (settle on the ground or fall).
    private Vector3 MoveOnce(Vector3 pos, Vector3 motion, Vector3 lateral, bool step, ref CollisionFlags flags, out bool steepLanding)
    {
        steepLanding = false;
        float up = step ? StepOffset : MathF.Max(0, motion.Y);
        float climbed = 0;
        if (up > 0)
        {
            climbed = SweepStraight(ref pos, Vector3.UnitY, up, ref flags);
            if (!step) climbed = 0;
        }
        if (lateral != Vector3.Zero && Slide(ref pos, lateral, ref flags) && climbed > 0) steepLanding = true;
        float down = climbed + MathF.Max(0, -motion.Y);
        if (down > 0)
        {
            var before = flags;
            SweepStraight(ref pos, -Vector3.UnitY, down, ref flags, out var ground);
            if ((flags & CollisionFlags.Below) != 0 && (before & CollisionFlags.Below) == 0 && climbed > 0
                && (!IsWalkable(ground) || ground.Point.Y - _footY > StepOffset + SkinWidth))
                steepLanding = true;
        }
        return pos;
    }

    private float SweepStraight(ref Vector3 pos, Vector3 dir, float distance, ref CollisionFlags flags) =>
        SweepStraight(ref pos, dir, distance, ref flags, out _);

    private float SweepStraight(ref Vector3 pos, Vector3 dir, float distance, ref CollisionFlags flags, out RaycastHit hit)
    {
        if (!Sweep(pos, dir, distance + SkinWidth, out hit))
        {
            pos += dir * distance;
            return distance;
        }
        float go = Math.Clamp(hit.Distance - SkinWidth, 0, distance);
        pos += dir * go;
        flags |= dir.Y > 0 ? CollisionFlags.Above : CollisionFlags.Below;
        Report(hit, dir, distance);
        return go;
    }

    /// <summary>Slides along what it meets; true when it was stopped by the top of a ledge too tall to step onto.</summary>
    private bool Slide(ref Vector3 pos, Vector3 motion, ref CollisionFlags flags)
    {
        var remaining = motion;
        bool ledge = false;
        var firstNormal = Vector3.Zero;
        for (int i = 0; i < MaxSlides; i++)
        {
            float length = remaining.Length();
            if (length < Epsilon) return ledge;
            var dir = remaining / length;
            if (!Sweep(pos, dir, length + SkinWidth, out var hit))
            {
                pos += remaining;
                return ledge;
            }
            // Keep the skin measured along the surface's normal, not along the move, or a slanted approach eats it.
            float facing = MathF.Max(-Vector3.Dot(dir, hit.Normal), 0.05f);
            float go = Math.Clamp(hit.Distance - SkinWidth / facing, 0, length);
            pos += dir * go;
            remaining -= dir * go;
            Report(hit, dir, length);

            // A plane the capsule cannot walk up is a wall: slide along it only sideways, never up it.
            var n = hit.Normal;
            bool walkable = IsWalkable(hit) && hit.Point.Y - _footY <= StepOffset + SkinWidth;
            if (walkable) flags |= CollisionFlags.Below;
            else
            {
                // Met with the lower half of the bottom sphere: an edge or a slope below the waist, not a wall.
                if (n.Y > 0.01f && hit.Point.Y < pos.Y - HalfSegment - 0.1f * _radius) ledge = true;
                flags |= n.Y < -0.1f ? CollisionFlags.Above : CollisionFlags.Sides;
                var flat = new Vector3(n.X, 0, n.Z);
                if (flat.LengthSquared() > Epsilon && n.Y > -0.1f) n = Vector3.Normalize(flat);
            }
            remaining -= n * Vector3.Dot(remaining, n);
            if (i == 0) firstNormal = n;
            else if (Vector3.Dot(remaining, firstNormal) < 0)
            {
                // Pressed into a corner by two planes: only the crease between them is free.
                var crease = Vector3.Cross(firstNormal, n);
                if (crease.LengthSquared() < Epsilon) return ledge;
                crease = Vector3.Normalize(crease);
                remaining = crease * Vector3.Dot(remaining, crease);
            }
            if (!walkable && n.Y == 0) remaining.Y = MathF.Min(remaining.Y, 0);
        }
        return ledge;
    }

    // A rounded edge seen by a sweep tilts its normal; the surface behind the contact tells whether it is
    // ground (a step's top) or not (a steep slope).
    private bool IsWalkable(in RaycastHit hit)
    {
        if (hit.Collider == null) return false;
        if (hit.Normal.Y >= _cosSlopeLimit - 1e-4f) return true;
        if (hit.Normal.Y <= 0) return false;
        var outward = new Vector3(-hit.Normal.X, 0, -hit.Normal.Z);
        if (outward.LengthSquared() < Epsilon) return false;
        var origin = hit.Point + Vector3.Normalize(outward) * 0.02f + Vector3.UnitY * (StepOffset + 0.05f);
        return hit.Collider.Raycast(origin, -Vector3.UnitY, out var surface, StepOffset + 0.15f)
            && surface.Normal.Y >= _cosSlopeLimit - 1e-4f;
    }

    /// <summary>
    /// The nearest collider the capsule meets moving along unit <paramref name="dir"/>, from spheres swept
    /// along its axis no farther apart than the radius. Contacts the capsule is already leaving are skipped.
    /// </summary>
    private bool Sweep(Vector3 center, Vector3 dir, float distance, out RaycastHit best)
    {
        best = default;
        float half = HalfSegment;
        int spheres = half > 0 ? Math.Max(2, (int)MathF.Ceiling(2 * half / _radius) + 1) : 1;
        bool found = false;
        int mask = Mask;
        var world = Runtime.Physics;
        for (int s = 0; s < spheres; s++)
        {
            float y = spheres == 1 ? 0 : -half + 2 * half * s / (spheres - 1);
            var origin = center + new Vector3(0, y, 0);
            world.SphereCastAll(origin, _radius, dir, distance, mask, _hits, QueryTriggerInteraction.Ignore);
            for (int i = 0; i < _hits.Count; i++)
            {
                var h = _hits[i];
                if (h.Collider == this || h.Collider.IsTrigger) continue;
                if (found && h.Distance >= best.Distance) continue;
                if (h.Distance <= 0)
                {
                    var away = origin - h.Point;
                    if (away.LengthSquared() < Epsilon * Epsilon) continue;
                    away = Vector3.Normalize(away);
                    if (Vector3.Dot(away, dir) >= -1e-3f) continue;
                    h.Normal = away;
                }
                best = h;
                found = true;
            }
        }
        _hits.Clear();
        return found;
    }

    // Pushes the capsule out of anything it overlaps (a body that moved into it, a sweep's rounding error).
    private CollisionFlags Depenetrate()
    {
        var flags = CollisionFlags.None;
        float half = HalfSegment;
        for (int pass = 0; pass < 2; pass++)
        {
            var c = CapsuleCenter;
            var a = c - new Vector3(0, half, 0);
            var b = c + new Vector3(0, half, 0);
            Runtime.Physics.OverlapSphere(c, half + _radius, _overlaps, Mask, QueryTriggerInteraction.Ignore);
            var push = Vector3.Zero;
            for (int i = 0; i < _overlaps.Count; i++)
            {
                var other = _overlaps[i];
                if (other == this || other.IsTrigger) continue;
                // Alternate between the nearest points of the segment and the collider until they settle.
                var p = c;
                var q = other.ClosestPoint(p);
                for (int k = 0; k < 4; k++)
                {
                    p = Geometry.ClosestOnSegment(a, b, q);
                    q = other.ClosestPoint(p);
                }
                var d = p - q;
                float dist = d.Length();
                if (dist < 1e-6f || dist >= _radius) continue;
                var n = d / dist;
                push += n * (_radius - dist);
                flags |= n.Y > _cosSlopeLimit ? CollisionFlags.Below : n.Y < -0.1f ? CollisionFlags.Above : CollisionFlags.Sides;
            }
            _overlaps.Clear();
            if (push == Vector3.Zero) break;
            Transform.Position += push;
        }
        return flags;
    }

    private void Report(in RaycastHit hit, Vector3 dir, float length)
    {
        ColliderHit?.Invoke(new ControllerColliderHit(this, hit.Collider, hit.Point, hit.Normal, dir, length, _askedVelocity));
    }

    internal override void BuildShape(Scenes.Transform t, ref Shape s)
    {
        var c = CapsuleCenter;
        float h = HalfSegment;
        s.Kind = ShapeKind.Capsule;
        s.Center = c;
        s.Radius = _radius;
        s.P0 = c - new Vector3(0, h, 0);
        s.P1 = c + new Vector3(0, h, 0);
    }

    internal override void MassShape(out float volume, out Vector3 unitInertia)
    {
        float r = _radius, len = 2 * HalfSegment;
        volume = MathF.PI * r * r * len + 4f / 3f * MathF.PI * r * r * r;
        unitInertia = new Vector3(0.4f * r * r);
    }
}
