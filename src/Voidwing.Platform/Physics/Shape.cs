using System.Numerics;

namespace Voidwing.Platform.Physics;

internal enum ShapeKind : byte { Sphere, Capsule, Box }

/// <summary>
/// A collider's shape in world space, refreshed from its transform before each step and each query.
/// Sphere: Center, Radius. Capsule: segment P0..P1 and Radius (Center is the middle). Box: Center, unit
/// axes AxisX/AxisY/AxisZ and half extents Half.
/// </summary>
internal struct Shape
{
    public ShapeKind Kind;
    public Vector3 Center;
    public float Radius;
    public Vector3 P0, P1;
    public Vector3 AxisX, AxisY, AxisZ;
    public Vector3 Half;

    public readonly Vector3 Axis(int i) => i == 0 ? AxisX : i == 1 ? AxisY : AxisZ;

    public readonly Bounds ComputeBounds()
    {
        switch (Kind)
        {
            case ShapeKind.Sphere:
                return new Bounds(Center - new Vector3(Radius), Center + new Vector3(Radius));
            case ShapeKind.Capsule:
                var r = new Vector3(Radius);
                return new Bounds(Vector3.Min(P0, P1) - r, Vector3.Max(P0, P1) + r);
            default:
                var e = Vector3.Abs(AxisX) * Half.X + Vector3.Abs(AxisY) * Half.Y + Vector3.Abs(AxisZ) * Half.Z;
                return new Bounds(Center - e, Center + e);
        }
    }

    public readonly Vector3 ToLocal(Vector3 world)
    {
        var d = world - Center;
        return new Vector3(Vector3.Dot(d, AxisX), Vector3.Dot(d, AxisY), Vector3.Dot(d, AxisZ));
    }

    public readonly Vector3 ToWorld(Vector3 local) => Center + AxisX * local.X + AxisY * local.Y + AxisZ * local.Z;
    public readonly Vector3 DirToWorld(Vector3 local) => AxisX * local.X + AxisY * local.Y + AxisZ * local.Z;

    /// <summary>The nearest point of the solid shape; a point inside is its own nearest point.</summary>
    public readonly Vector3 ClosestPoint(Vector3 p)
    {
        switch (Kind)
        {
            case ShapeKind.Sphere:
                return ClosestOnSphere(Center, Radius, p);
            case ShapeKind.Capsule:
                return ClosestOnSphere(Geometry.ClosestOnSegment(P0, P1, p), Radius, p);
            default:
                var l = Vector3.Clamp(ToLocal(p), -Half, Half);
                return ToWorld(l);
        }
    }

    private static Vector3 ClosestOnSphere(Vector3 c, float r, Vector3 p)
    {
        var d = p - c;
        float sq = d.LengthSquared();
        if (sq <= r * r) return p;
        return c + d * (r / MathF.Sqrt(sq));
    }

    public readonly bool Contains(Vector3 p)
    {
        switch (Kind)
        {
            case ShapeKind.Sphere: return Vector3.DistanceSquared(p, Center) < Radius * Radius;
            case ShapeKind.Capsule: return Vector3.DistanceSquared(p, Geometry.ClosestOnSegment(P0, P1, p)) < Radius * Radius;
            default:
                var l = Vector3.Abs(ToLocal(p));
                return l.X < Half.X && l.Y < Half.Y && l.Z < Half.Z;
        }
    }

    /// <summary>
    /// First point where a ray (unit <paramref name="dir"/>) meets the surface within maxT. A ray that starts
    /// inside the shape does not hit it, so a shot fired from within a hull passes out of it.
    /// </summary>
    public readonly bool Raycast(Vector3 origin, Vector3 dir, float maxT, out float t, out Vector3 normal)
    {
        switch (Kind)
        {
            case ShapeKind.Sphere:
                return Geometry.RaySphere(origin, dir, Center, Radius, maxT, out t, out normal);
            case ShapeKind.Capsule:
                return Geometry.RayCapsule(origin, dir, P0, P1, Radius, maxT, out t, out normal);
            default:
                var lo = ToLocal(origin);
                var ld = new Vector3(Vector3.Dot(dir, AxisX), Vector3.Dot(dir, AxisY), Vector3.Dot(dir, AxisZ));
                if (Geometry.RayBox(lo, ld, Half, maxT, out t, out var ln))
                {
                    normal = DirToWorld(ln);
                    return true;
                }
                normal = default;
                return false;
        }
    }

    /// <summary>
    /// Sweeps a sphere of <paramref name="radius"/> from origin along unit dir. When it starts overlapping
    /// the shape the hit is at distance 0, at the shape's nearest point, facing back along the sweep.
    /// </summary>
    public readonly bool SphereCast(Vector3 origin, float radius, Vector3 dir, float maxT, out float t, out Vector3 normal, out Vector3 point)
    {
        var near = ClosestPoint(origin);
        if (Vector3.DistanceSquared(near, origin) <= radius * radius)
        {
            t = 0;
            point = near;
            normal = -dir;
            return true;
        }
        bool hit;
        switch (Kind)
        {
            case ShapeKind.Sphere:
                hit = Geometry.RaySphere(origin, dir, Center, Radius + radius, maxT, out t, out normal);
                break;
            case ShapeKind.Capsule:
                hit = Geometry.RayCapsule(origin, dir, P0, P1, Radius + radius, maxT, out t, out normal);
                break;
            default:
                hit = SweepBox(origin, radius, dir, maxT, out t, out normal);
                break;
        }
        if (!hit)
        {
            point = default;
            return false;
        }
        point = origin + dir * t - normal * radius;
        return true;
    }

    // The sphere's centre traces a ray against the box grown by the radius with rounded edges: try the
    // flat-faced grown box first; if the entry point lies beyond the original box on two or three axes
    // the true hit is on a rounded edge or corner, found against the twelve edge capsules.
    private readonly bool SweepBox(Vector3 origin, float radius, Vector3 dir, float maxT, out float t, out Vector3 normal)
    {
        var lo = ToLocal(origin);
        var ld = new Vector3(Vector3.Dot(dir, AxisX), Vector3.Dot(dir, AxisY), Vector3.Dot(dir, AxisZ));
        var grown = Half + new Vector3(radius);
        if (Geometry.RayBox(lo, ld, grown, maxT, out t, out var ln))
        {
            var p = lo + ld * t;
            int outside = (MathF.Abs(p.X) > Half.X ? 1 : 0) + (MathF.Abs(p.Y) > Half.Y ? 1 : 0) + (MathF.Abs(p.Z) > Half.Z ? 1 : 0);
            if (outside <= 1)
            {
                normal = DirToWorld(ln);
                return true;
            }
        }
        else if (MathF.Abs(lo.X) > grown.X || MathF.Abs(lo.Y) > grown.Y || MathF.Abs(lo.Z) > grown.Z)
        {
            normal = default;
            return false;
        }
        // A sphere that starts inside the grown box yet clear of the shape sits off an edge or a corner,
        // so that is where it must first touch.
        float best = float.PositiveInfinity;
        Vector3 bestN = default;
        for (int axis = 0; axis < 3; axis++)
        {
            int u = (axis + 1) % 3, v = (axis + 2) % 3;
            for (int s = 0; s < 4; s++)
            {
                var a = Vector3.Zero;
                a[u] = (s & 1) != 0 ? Half[u] : -Half[u];
                a[v] = (s & 2) != 0 ? Half[v] : -Half[v];
                var b = a;
                a[axis] = -Half[axis];
                b[axis] = Half[axis];
                if (Geometry.RayCapsule(lo, ld, a, b, radius, MathF.Min(best, maxT), out float te, out var ne) && te < best)
                {
                    best = te;
                    bestN = ne;
                }
            }
        }
        if (best == float.PositiveInfinity)
        {
            normal = default;
            return false;
        }
        t = best;
        normal = DirToWorld(bestN);
        return true;
    }
}

/// <summary>Closest-point and ray helpers shared by the shapes, the narrowphase and the queries.</summary>
internal static class Geometry
{
    public static Vector3 ClosestOnSegment(Vector3 a, Vector3 b, Vector3 p)
    {
        var ab = b - a;
        float len = ab.LengthSquared();
        if (len < 1e-12f) return a;
        float t = Math.Clamp(Vector3.Dot(p - a, ab) / len, 0f, 1f);
        return a + ab * t;
    }

    /// <summary>Closest points between segments p1..q1 and p2..q2 (Ericson, Real-Time Collision Detection 5.1.9).</summary>
    public static void ClosestSegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        float a = d1.LengthSquared(), e = d2.LengthSquared(), f = Vector3.Dot(d2, r);
        float s, t;
        const float eps = 1e-10f;
        if (a <= eps && e <= eps)
        {
            c1 = p1;
            c2 = p2;
            return;
        }
        if (a <= eps)
        {
            s = 0;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= eps)
            {
                t = 0;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                s = denom > eps ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                if (t < 0)
                {
                    t = 0;
                    s = Math.Clamp(-c / a, 0f, 1f);
                }
                else if (t > 1)
                {
                    t = 1;
                    s = Math.Clamp((b - c) / a, 0f, 1f);
                }
            }
        }
        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
    }

    public static bool RaySphere(Vector3 o, Vector3 d, Vector3 c, float r, float maxT, out float t, out Vector3 normal)
    {
        var m = o - c;
        float b = Vector3.Dot(m, d);
        float cc = m.LengthSquared() - r * r;
        t = 0;
        normal = default;
        if (cc <= 0) return false; // starts inside
        if (b > 0) return false;   // outside and pointing away
        float disc = b * b - cc;
        if (disc < 0) return false;
        t = -b - MathF.Sqrt(disc);
        if (t < 0) t = 0;
        if (t > maxT) return false;
        normal = Vector3.Normalize(o + d * t - c);
        return true;
    }

    public static bool RayCapsule(Vector3 o, Vector3 d, Vector3 a, Vector3 b, float r, float maxT, out float t, out Vector3 normal)
    {
        t = 0;
        normal = default;
        var ab = b - a;
        float abLen2 = ab.LengthSquared();
        if (abLen2 < 1e-12f) return RaySphere(o, d, a, r, maxT, out t, out normal);
        if (Vector3.DistanceSquared(o, ClosestOnSegment(a, b, o)) <= r * r) return false; // starts inside

        // Infinite cylinder about the segment, then the caps if the hit lies past either end.
        var ao = o - a;
        float abd = Vector3.Dot(ab, d), abao = Vector3.Dot(ab, ao);
        float qa = abLen2 - abd * abd;
        float qb = abLen2 * Vector3.Dot(ao, d) - abao * abd;
        float qc = abLen2 * ao.LengthSquared() - abao * abao - r * r * abLen2;
        float best = float.PositiveInfinity;
        if (qa > 1e-12f)
        {
            float disc = qb * qb - qa * qc;
            if (disc >= 0)
            {
                float tc = (-qb - MathF.Sqrt(disc)) / qa;
                if (tc >= 0 && tc <= maxT)
                {
                    float s = abao + tc * abd;
                    if (s >= 0 && s <= abLen2)
                    {
                        best = tc;
                        var p = o + d * tc;
                        normal = Vector3.Normalize(p - (a + ab * (s / abLen2)));
                    }
                }
            }
        }
        if (RaySphere(o, d, a, r, MathF.Min(best, maxT), out float ta, out var na) && ta < best)
        {
            best = ta;
            normal = na;
        }
        if (RaySphere(o, d, b, r, MathF.Min(best, maxT), out float tb, out var nb) && tb < best)
        {
            best = tb;
            normal = nb;
        }
        if (best == float.PositiveInfinity) return false;
        t = best;
        return true;
    }

    /// <summary>Ray against a centred box in its own frame; the normal comes back in that frame.</summary>
    public static bool RayBox(Vector3 o, Vector3 d, Vector3 half, float maxT, out float t, out Vector3 normal)
    {
        float t0 = float.NegativeInfinity, t1 = float.PositiveInfinity;
        int axis = -1;
        float sign = 0;
        normal = default;
        t = 0;
        bool inside = true;
        for (int i = 0; i < 3; i++)
        {
            float oi = o[i], di = d[i], h = half[i];
            if (oi < -h || oi > h) inside = false;
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < -h || oi > h) return false;
                continue;
            }
            float inv = 1f / di;
            float a = (-h - oi) * inv, b = (h - oi) * inv;
            float s = -1;
            if (a > b)
            {
                (a, b) = (b, a);
                s = 1;
            }
            if (a > t0)
            {
                t0 = a;
                axis = i;
                sign = s;
            }
            if (b < t1) t1 = b;
            if (t0 > t1) return false;
        }
        if (inside || axis < 0 || t0 < 0 || t0 > maxT) return false;
        t = t0;
        normal[axis] = sign;
        return true;
    }
}
