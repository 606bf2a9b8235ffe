using System.Numerics;

namespace Voidwing.Platform.Physics;

/// <summary>How <see cref="RigidBody.AddForce(Vector3, ForceMode)"/> treats its value.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons, applied over the next step (depends on mass).</summary>
    Force,
    /// <summary>An acceleration, applied over the next step (ignores mass).</summary>
    Acceleration,
    /// <summary>An instant change of momentum (depends on mass).</summary>
    Impulse,
    /// <summary>An instant change of velocity (ignores mass).</summary>
    VelocityChange,
}

/// <summary>Whether a query reports trigger colliders.</summary>
public enum QueryTriggerInteraction
{
    /// <summary>Follow <see cref="PhysicsWorld.QueriesHitTriggers"/>.</summary>
    UseGlobal,
    Ignore,
    Collide,
}

/// <summary>How two materials' values are merged for a contact; the higher-ranked mode of the pair wins.</summary>
public enum CombineMode
{
    Average,
    Minimum,
    Multiply,
    Maximum,
}

/// <summary>Surface behaviour of a collider: friction and bounce.</summary>
public sealed class PhysicsMaterial
{
    /// <summary>Coulomb friction coefficient, 0 (ice) and up.</summary>
    public float Friction { get; set; } = 0.4f;
    /// <summary>0 keeps no speed along the normal after impact, 1 keeps all of it.</summary>
    public float Bounciness { get; set; }
    public CombineMode FrictionCombine { get; set; } = CombineMode.Average;
    public CombineMode BounceCombine { get; set; } = CombineMode.Average;

    internal static float Combine(float a, float b, CombineMode ma, CombineMode mb)
    {
        var mode = (CombineMode)Math.Max((int)ma, (int)mb);
        return mode switch
        {
            CombineMode.Minimum => MathF.Min(a, b),
            CombineMode.Multiply => a * b,
            CombineMode.Maximum => MathF.Max(a, b),
            _ => (a + b) * 0.5f,
        };
    }
}

/// <summary>A set of the 32 layers, as bits; converts to and from a plain int.</summary>
public readonly struct LayerMask : IEquatable<LayerMask>
{
    /// <summary>Every layer.</summary>
    public const int All = ~0;

    public LayerMask(int value) => Value = value;

    public int Value { get; }

    public bool Contains(int layer) => (uint)layer < 32 && (Value & (1 << layer)) != 0;

    public static LayerMask Of(params ReadOnlySpan<int> layers)
    {
        int v = 0;
        foreach (int l in layers)
        {
            if ((uint)l >= 32) throw new ArgumentOutOfRangeException(nameof(layers), l, "Layers run from 0 to 31.");
            v |= 1 << l;
        }
        return new LayerMask(v);
    }

    public static implicit operator int(LayerMask m) => m.Value;
    public static implicit operator LayerMask(int v) => new(v);
    public bool Equals(LayerMask other) => Value == other.Value;
    public override bool Equals(object? obj) => obj is LayerMask m && Equals(m);
    public override int GetHashCode() => Value;
    public override string ToString() => $"0x{Value:X8}";
}

/// <summary>An axis-aligned box in world space.</summary>
public struct Bounds : IEquatable<Bounds>
{
    public Vector3 Min;
    public Vector3 Max;

    public Bounds(Vector3 min, Vector3 max)
    {
        Min = min;
        Max = max;
    }

    public static Bounds FromCenterSize(Vector3 center, Vector3 size) => new(center - size * 0.5f, center + size * 0.5f);

    public readonly Vector3 Center => (Min + Max) * 0.5f;
    public readonly Vector3 Size => Max - Min;
    public readonly Vector3 Extents => (Max - Min) * 0.5f;

    public readonly bool Contains(Vector3 p) =>
        p.X >= Min.X && p.Y >= Min.Y && p.Z >= Min.Z && p.X <= Max.X && p.Y <= Max.Y && p.Z <= Max.Z;

    public readonly bool Intersects(in Bounds o) =>
        Min.X <= o.Max.X && Max.X >= o.Min.X && Min.Y <= o.Max.Y && Max.Y >= o.Min.Y && Min.Z <= o.Max.Z && Max.Z >= o.Min.Z;

    public readonly Vector3 ClosestPoint(Vector3 p) => Vector3.Clamp(p, Min, Max);

    public readonly Bounds Expanded(float amount) => new(Min - new Vector3(amount), Max + new Vector3(amount));

    public void Encapsulate(in Bounds o)
    {
        Min = Vector3.Min(Min, o.Min);
        Max = Vector3.Max(Max, o.Max);
    }

    /// <summary>Entry distance of a ray (unit or not) into the box, within [0, maxT]; false when it misses.</summary>
    public readonly bool IntersectRay(Vector3 origin, Vector3 direction, float maxT, out float tEnter) =>
        IntersectRay(origin, direction, maxT, out tEnter, out _);

    /// <summary>Entry and exit distances of a ray through the box, clipped to [0, maxT].</summary>
    public readonly bool IntersectRay(Vector3 origin, Vector3 direction, float maxT, out float tEnter, out float tExit)
    {
        float t0 = 0, t1 = maxT;
        tEnter = 0;
        tExit = 0;
        for (int i = 0; i < 3; i++)
        {
            float o = origin[i], d = direction[i], lo = Min[i], hi = Max[i];
            if (MathF.Abs(d) < 1e-12f)
            {
                if (o < lo || o > hi) return false;
                continue;
            }
            float inv = 1f / d;
            float a = (lo - o) * inv, b = (hi - o) * inv;
            if (a > b) (a, b) = (b, a);
            if (a > t0) t0 = a;
            if (b < t1) t1 = b;
            if (t0 > t1) return false;
        }
        tEnter = t0;
        tExit = t1;
        return true;
    }

    public readonly bool Equals(Bounds other) => Min == other.Min && Max == other.Max;
    public override readonly bool Equals(object? obj) => obj is Bounds b && Equals(b);
    public override readonly int GetHashCode() => HashCode.Combine(Min, Max);
    public override readonly string ToString() => $"[{Min} .. {Max}]";
}

/// <summary>What a ray or a sweep hit.</summary>
public struct RaycastHit
{
    /// <summary>Where the ray met the surface (for a sweep: where the moving sphere first touched it).</summary>
    public Vector3 Point;
    /// <summary>Surface normal at <see cref="Point"/>, facing the caster.</summary>
    public Vector3 Normal;
    /// <summary>Distance travelled along the direction before the hit; 0 when a sweep started overlapping.</summary>
    public float Distance;
    public Collider Collider;

    public readonly RigidBody? RigidBody => Collider?.AttachedRigidBody;
    public readonly Scenes.Transform? Transform => Collider?.Transform;

    public override readonly string ToString() => $"{Collider} at {Distance:0.###} {Point}";
}

/// <summary>One point of contact in a collision report.</summary>
public readonly struct ContactPoint(Vector3 point, Vector3 normal, float separation)
{
    public Vector3 Point { get; } = point;
    /// <summary>Points from the other collider towards the one receiving the report.</summary>
    public Vector3 Normal { get; } = normal;
    /// <summary>Gap between the surfaces; negative while they overlap.</summary>
    public float Separation { get; } = separation;
}

/// <summary>
/// A collision report, seen from the receiving side. The runtime reuses one instance for every report, so
/// read what you need inside the callback and do not keep the object.
/// </summary>
public sealed class Collision
{
    private readonly ContactPoint[] _contacts = new ContactPoint[Narrowphase.MaxContacts];

    /// <summary>The other side's collider.</summary>
    public Collider Collider { get; internal set; } = null!;
    /// <summary>The other side's body, null for a static collider.</summary>
    public RigidBody? RigidBody { get; internal set; }
    /// <summary>This side's collider.</summary>
    public Collider ThisCollider { get; internal set; } = null!;
    public Scenes.SceneObject SceneObject => Collider.SceneObject;
    public Scenes.Transform Transform => Collider.Transform;
    /// <summary>Velocity of this side relative to the other at the contact, measured before the response.</summary>
    public Vector3 RelativeVelocity { get; internal set; }
    /// <summary>Total impulse the contact applied to this side during the step.</summary>
    public Vector3 Impulse { get; internal set; }
    public int ContactCount { get; internal set; }
    public ReadOnlySpan<ContactPoint> Contacts => _contacts.AsSpan(0, ContactCount);
    public ContactPoint GetContact(int index) =>
        (uint)index < (uint)ContactCount ? _contacts[index] : throw new ArgumentOutOfRangeException(nameof(index));

    internal ContactPoint[] Buffer => _contacts;
}

/// <summary>
/// Implemented by a component that wants collision reports for the colliders on its object, or for the
/// colliders of the rigid body on its object.
/// </summary>
public interface ICollisionListener
{
    void OnCollisionEnter(Collision collision);
    void OnCollisionStay(Collision collision) { }
    void OnCollisionExit(Collision collision) { }
}

/// <summary>
/// Implemented by a component that wants to hear when a trigger on its object (or its rigid body's) is
/// entered or left, or when its colliders enter or leave someone else's trigger.
/// </summary>
public interface ITriggerListener
{
    void OnTriggerEnter(Collider other);
    void OnTriggerExit(Collider other);
}
