using System.Numerics;
using Voidwing.Platform.Scenes;

namespace Voidwing.Platform.Physics;

/// <summary>
/// A solid or trigger shape on a scene object. It moves with the nearest <see cref="RigidBody"/> among its
/// object and parents (<see cref="AttachedRigidBody"/>); without one it is static scenery that bodies
/// bounce off. Its scene object's <see cref="SceneObject.Layer"/> decides what it collides with and which
/// queries see it. A collider moved to a different body's hierarchy at run time is picked up after it is
/// disabled and enabled again.
/// </summary>
public abstract class Collider : Component
{
    private bool _isTrigger;
    private PhysicsMaterial? _material;
    internal Shape Shape;
    internal Bounds WorldBounds;
    internal int WorldIndex = -1;
    internal int BodyIndex = -1;
    internal int Id;
    internal int QueryStamp;
    internal int LargeSlot = -1;
    // Which collision reports anyone on this collider's object or its body's object listens for, and the
    // objects' component versions it was worked out at (see PhysicsWorld.Listening).
    internal byte ListenMask;
    internal int ListenVersion = -1, ListenBodyVersion = -1;
    internal Scenes.SceneObject? ListenBodyObject;
    // Never reused, unlike Id, so a pair told to ignore each other stays ignored across disable and enable.
    internal readonly int Serial = Interlocked.Increment(ref s_serial);
    private static int s_serial;
    internal PhysicsWorld? World;

    /// <summary>A trigger reports overlaps to <see cref="ITriggerListener"/>s and never pushes anything.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            AttachedRigidBody?.MarkMassDirty();
        }
    }

    /// <summary>Friction and bounce; null uses <see cref="PhysicsWorld.DefaultMaterial"/>.</summary>
    public PhysicsMaterial? Material
    {
        get => _material;
        set => _material = value;
    }

    /// <summary>The body this collider moves with, null when it is static.</summary>
    public RigidBody? AttachedRigidBody { get; internal set; }

    /// <summary>World-space box around the shape, from the transform as it stands now.</summary>
    public Bounds Bounds
    {
        get
        {
            RefreshShape();
            return WorldBounds;
        }
    }

    /// <summary>The point of this collider nearest to <paramref name="position"/>; a point inside is returned unchanged.</summary>
    public Vector3 ClosestPoint(Vector3 position)
    {
        RefreshShape();
        return Shape.ClosestPoint(position);
    }

    /// <summary>Casts a ray against this collider alone.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        float len = direction.Length();
        if (len < 1e-12f || !(maxDistance >= 0)) return false;
        var dir = direction / len;
        RefreshShape();
        if (!Shape.Raycast(origin, dir, maxDistance, out float t, out var n)) return false;
        hit = new RaycastHit { Point = origin + dir * t, Normal = n, Distance = t, Collider = this };
        return true;
    }

    internal void RefreshShape()
    {
        // Outside a grid build: the world's batched sweeps must learn that a shape may have moved under them.
        if (World != null) World.LooseShapeRefreshes++;
        RefreshShape(Transform);
    }

    /// <summary>As <see cref="RefreshShape()"/>, from this collider's transform handed in.</summary>
    internal void RefreshShape(Transform t)
    {
        BuildShape(t, ref Shape);
        WorldBounds = Shape.ComputeBounds();
    }

    internal abstract void BuildShape(Transform t, ref Shape shape);

    /// <summary>Volume and principal moments per unit mass about the shape's own centre, in its own axes.</summary>
    internal abstract void MassShape(out float volume, out Vector3 unitInertia);

    /// <summary>Called by shape setters: the body's mass distribution follows the shape.</summary>
    protected void ShapeChanged()
    {
        AttachedRigidBody?.MarkMassDirty();
        World?.ShapeChanged(this);
    }

    protected internal override void OnEnable() => Runtime.Physics.AddCollider(this);
    protected internal override void OnDisable() => Runtime.Physics.RemoveCollider(this);
    protected internal override void OnDestroy() => Runtime.Physics.RemoveCollider(this);

    // Most shapes sit on their object's origin: its position is the centre, without a matrix product.
    internal static Vector3 CentreInWorld(Transform t, Vector3 localCentre) =>
        localCentre == Vector3.Zero ? t.Position : t.TransformPoint(localCentre);

    internal static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));
}

public sealed class SphereCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;

    /// <summary>Centre in the object's local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set { _center = value; ShapeChanged(); }
    }

    public float Radius
    {
        get => _radius;
        set { _radius = MathF.Max(0, value); ShapeChanged(); }
    }

    internal override void BuildShape(Transform t, ref Shape s)
    {
        s.Kind = ShapeKind.Sphere;
        s.Center = CentreInWorld(t, _center);
        s.Radius = _radius * MaxAbs(t.LossyScale);
    }

    internal override void MassShape(out float volume, out Vector3 unitInertia)
    {
        float r = _radius * MaxAbs(Transform.LossyScale);
        volume = 4f / 3f * MathF.PI * r * r * r;
        unitInertia = new Vector3(0.4f * r * r);
    }
}

public sealed class BoxCollider : Collider
{
    private Vector3 _center;
    private Vector3 _size = Vector3.One;

    /// <summary>Centre in the object's local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set { _center = value; ShapeChanged(); }
    }

    /// <summary>Full edge lengths in the object's local space.</summary>
    public Vector3 Size
    {
        get => _size;
        set { _size = Vector3.Abs(value); ShapeChanged(); }
    }

    internal override void BuildShape(Transform t, ref Shape s)
    {
        var rot = t.Rotation;
        s.Kind = ShapeKind.Box;
        s.Center = CentreInWorld(t, _center);
        s.AxisX = Vector3.Transform(Vector3.UnitX, rot);
        s.AxisY = Vector3.Transform(Vector3.UnitY, rot);
        s.AxisZ = Vector3.Transform(Vector3.UnitZ, rot);
        s.Half = Vector3.Abs(_size * t.LossyScale) * 0.5f;
    }

    internal override void MassShape(out float volume, out Vector3 unitInertia)
    {
        var e = Vector3.Abs(_size * Transform.LossyScale);
        volume = e.X * e.Y * e.Z;
        var sq = e * e;
        unitInertia = new Vector3(sq.Y + sq.Z, sq.X + sq.Z, sq.X + sq.Y) / 12f;
    }
}

/// <summary>The axis a capsule runs along, in its object's local space.</summary>
public enum CapsuleDirection
{
    X = 0,
    Y = 1,
    Z = 2,
}

public sealed class CapsuleCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;
    private float _height = 2f;
    private CapsuleDirection _direction = CapsuleDirection.Y;

    /// <summary>Centre in the object's local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set { _center = value; ShapeChanged(); }
    }

    public float Radius
    {
        get => _radius;
        set { _radius = MathF.Max(0, value); ShapeChanged(); }
    }

    /// <summary>Full length including both rounded ends; never less than twice the radius.</summary>
    public float Height
    {
        get => _height;
        set { _height = MathF.Max(0, value); ShapeChanged(); }
    }

    public CapsuleDirection Direction
    {
        get => _direction;
        set { _direction = value; ShapeChanged(); }
    }

    private void Dimensions(Vector3 scale, out float radius, out float halfSegment)
    {
        var s = Vector3.Abs(scale);
        int axis = (int)_direction;
        float along = s[axis];
        float across = MathF.Max(s[(axis + 1) % 3], s[(axis + 2) % 3]);
        radius = _radius * across;
        halfSegment = MathF.Max(0, _height * along * 0.5f - radius);
    }

    internal override void BuildShape(Transform t, ref Shape s)
    {
        Dimensions(t.LossyScale, out float r, out float h);
        // Spelled out: filled in through the vector's indexer, the axis came out zero in optimised
        // code (every capsule a ball round its centre) while quick first-call code got it right.
        var localAxis = _direction switch
        {
            CapsuleDirection.X => Vector3.UnitX,
            CapsuleDirection.Y => Vector3.UnitY,
            _ => Vector3.UnitZ,
        };
        var axis = Vector3.Transform(localAxis, t.Rotation);
        s.Kind = ShapeKind.Capsule;
        s.Center = CentreInWorld(t, _center);
        s.Radius = r;
        s.P0 = s.Center - axis * h;
        s.P1 = s.Center + axis * h;
    }

    internal override void MassShape(out float volume, out Vector3 unitInertia)
    {
        Dimensions(Transform.LossyScale, out float r, out float h);
        float len = 2 * h;
        float vCyl = MathF.PI * r * r * len;
        float vSph = 4f / 3f * MathF.PI * r * r * r;
        volume = vCyl + vSph;
        float mc = vCyl / volume, ms = vSph / volume;
        float axial = mc * 0.5f * r * r + ms * 0.4f * r * r;
        float offset = h + 3f * r / 8f;
        float across = mc * (3 * r * r + len * len) / 12f + ms * (0.4f * r * r + offset * offset);
        var inertia = new Vector3(across);
        inertia[(int)_direction] = axial;
        unitInertia = inertia;
    }
}
