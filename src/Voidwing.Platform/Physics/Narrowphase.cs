/*
 * Finds where two shapes touch, or nearly touch, and writes the result into a ContactSet passed by
 * reference. Collide is the entry point: it clears the count, orders the pair by kind and
 * dispatches to a routine for that pair. Spheres and capsules are reduced to closest points and
 * handled as sphere pairs, or as a few spheres along the capsule against a box. Two boxes go
 * through a separating-axis test, which then yields either one edge contact or a clipped face
 * patch. Separation is negative for overlap and positive for a gap, and contact points lie midway
 * between the two surfaces. The private helpers append without clearing, so a set must come
 * through Collide before they fill it.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Voidwing.Platform.Physics;

/// <summary>
/// An inline array struct must declare exactly one field; the runtime repeats it MaxContacts times
/// inside the struct, so a contact set needs no heap array.
/// </summary>
[InlineArray(Narrowphase.MaxContacts)]
internal struct ContactPoints4
{
    private Vector3 _e;
}

[InlineArray(Narrowphase.MaxContacts)]
internal struct ContactSeps4
{
    private float _e;
}

/// <summary>The contacts between two shapes: one normal from the first shape towards the second, up to four points.</summary>
internal struct ContactSet
{
    /// <summary>
    /// Meaningful only when Collide returned true. A miss can leave the value from an earlier pair
    /// here, because Collide resets only Count.
    /// </summary>
    public Vector3 Normal;
    /// <summary>
    /// Number of valid entries at the front of Points and Seps, which share an index. Slots from
    /// Count upward may hold old data.
    /// </summary>
    public int Count;
    public ContactPoints4 Points;
    public ContactSeps4 Seps;

    /// <summary>
    /// A contact beyond the fourth is dropped silently, so callers must add the most important
    /// points first.
    /// </summary>
    public void Add(Vector3 point, float separation)
    {
        if (Count >= Narrowphase.MaxContacts) return;
        Points[Count] = point;
        Seps[Count] = separation;
        Count++;
    }

    /// <summary>
    /// The deepest contact, since overlap is negative: separations of 0.05 and -0.2 give -0.2. An
    /// empty set gives positive infinity, which compares as farther than any real contact.
    /// </summary>
    public readonly float MinSeparation
    {
        get
        {
            float m = float.PositiveInfinity;
            for (int i = 0; i < Count; i++) m = MathF.Min(m, Seps[i]);
            return m;
        }
    }
}

/// <summary>
/// Contact generation for every pair of shapes. A pair closer than <c>margin</c> yields contacts with a
/// positive separation, so the solver can stop a body exactly at the surface instead of after it has sunk in.
/// </summary>
internal static class Narrowphase
{
    /// <summary>
    /// Sizes both inline arrays, limits Add and decides when ClipFaces must reduce its points.
    /// Reduce picks at most four by construction, so raising this number alone would not make it
    /// return more.
    /// </summary>
    public const int MaxContacts = 4;

    public static bool Collide(in Shape a, in Shape b, float margin, ref ContactSet cs)
    {
        cs.Count = 0;
        // The switch below handles only pairs with the lower kind first, so it depends on the enum
        // order sphere, capsule, box. A reversed pair recurses once with the arguments swapped,
        // and the normal is then negated so that it still points from the caller's first shape to
        // its second.
        if (a.Kind > b.Kind)
        {
            bool hit = Collide(b, a, margin, ref cs);
            cs.Normal = -cs.Normal;
            return hit;
        }
        switch (a.Kind)
        {
            case ShapeKind.Sphere:
                switch (b.Kind)
                {
                    case ShapeKind.Sphere: return SphereSphere(a.Center, a.Radius, b.Center, b.Radius, margin, ref cs);
                    case ShapeKind.Capsule:
                        // The capsule acts as a sphere of its own radius placed at the segment
                        // point nearest the other centre.
                        return SphereSphere(a.Center, a.Radius, Geometry.ClosestOnSegment(b.P0, b.P1, a.Center), b.Radius, margin, ref cs);
                    default: return SphereBox(a.Center, a.Radius, b, margin, ref cs);
                }
            case ShapeKind.Capsule:
                return b.Kind == ShapeKind.Capsule ? CapsuleCapsule(a, b, margin, ref cs) : CapsuleBox(a, b, margin, ref cs);
            default:
                return BoxBox(a, b, margin, ref cs);
        }
    }

    /// <summary>
    /// Radii of 1 with centres 1.8 apart give a separation of -0.2 and a point 0.9 from the first
    /// centre, halfway through the overlap.
    /// </summary>
    private static bool SphereSphere(Vector3 ca, float ra, Vector3 cb, float rb, float margin, ref ContactSet cs)
    {
        var d = cb - ca;
        float dist = d.Length();
        float sep = dist - ra - rb;
        if (sep > margin) return false;
        // Coincident centres have no direction, so a fixed up axis avoids dividing by zero.
        var n = dist > 1e-6f ? d / dist : Vector3.UnitY;
        cs.Normal = n;
        cs.Add(ca + n * (ra + sep * 0.5f), sep);
        return true;
    }

    /// <summary>Sphere first, box second; the normal points from the sphere into the box.</summary>
    private static bool SphereBoxPoint(Vector3 c, float r, in Shape box, out Vector3 normal, out Vector3 point, out float sep)
    {
        var l = box.ToLocal(c);
        var clamped = Vector3.Clamp(l, -box.Half, box.Half);
        // Clamping changes the local centre only if it lies outside the box. A centre exactly on a
        // face takes the inside branch, where the face supplies a direction that a zero-length
        // offset could not.
        if (clamped != l)
        {
            var q = box.ToWorld(clamped);
            var d = q - c;
            float dist = d.Length();
            normal = dist > 1e-7f ? d / dist : Vector3.UnitY;
            sep = dist - r;
        }
        else
        {
            // Centre inside: leave through the nearest face.
            int axis = 0;
            float best = float.PositiveInfinity;
            for (int i = 0; i < 3; i++)
            {
                float f = box.Half[i] - MathF.Abs(l[i]);
                if (f < best)
                {
                    best = f;
                    axis = i;
                }
            }
            var outward = box.Axis(axis) * (l[axis] >= 0 ? 1f : -1f);
            normal = -outward;
            // To get out, the sphere must move its centre to the face and then a full radius
            // further. With half sizes of 1, a local centre at x = 0.8 and radius 0.5, best is 0.2
            // and the separation is -0.7.
            sep = -(best + r);
        }
        point = c + normal * (r + sep * 0.5f);
        return true;
    }

    private static bool SphereBox(Vector3 c, float r, in Shape box, float margin, ref ContactSet cs)
    {
        // SphereBoxPoint does not look at the margin, so the test has to follow here.
        SphereBoxPoint(c, r, box, out var n, out var p, out float sep);
        if (sep > margin) return false;
        cs.Normal = n;
        cs.Add(p, sep);
        return true;
    }

    private static bool CapsuleCapsule(in Shape a, in Shape b, float margin, ref ContactSet cs)
    {
        Geometry.ClosestSegmentSegment(a.P0, a.P1, b.P0, b.P1, out var c1, out var c2);
        // This closest pair is added first and sets the normal, so it keeps its slot if the end
        // points below fill the set.
        if (!SphereSphere(c1, a.Radius, c2, b.Radius, margin, ref cs)) return false;
        // Side-by-side capsules touch along a line: the ends give the extra points that keep them from rocking.
        var n = cs.Normal;
        AddSpherePair(a.P0, a.Radius, Geometry.ClosestOnSegment(b.P0, b.P1, a.P0), b.Radius, n, margin, ref cs);
        AddSpherePair(a.P1, a.Radius, Geometry.ClosestOnSegment(b.P0, b.P1, a.P1), b.Radius, n, margin, ref cs);
        AddSpherePair(Geometry.ClosestOnSegment(a.P0, a.P1, b.P0), a.Radius, b.P0, b.Radius, n, margin, ref cs);
        AddSpherePair(Geometry.ClosestOnSegment(a.P0, a.P1, b.P1), a.Radius, b.P1, b.Radius, n, margin, ref cs);
        return true;
    }

    private static void AddSpherePair(Vector3 ca, float ra, Vector3 cb, float rb, Vector3 n, float margin, ref ContactSet cs)
    {
        var d = cb - ca;
        float dist = d.Length();
        float sep = dist - ra - rb;
        // An end pair joins only if its own direction is within about 18 degrees of the shared
        // normal, because the set stores one normal for all points. The length check comes before
        // the division.
        if (sep > margin || dist < 1e-6f || Vector3.Dot(d / dist, n) < 0.95f) return;
        AddDistinct(ref cs, ca + d / dist * (ra + sep * 0.5f), sep);
    }

    private static void AddDistinct(ref ContactSet cs, Vector3 p, float sep)
    {
        // Points closer than 0.01 units count as the same contact; the limit is squared to match
        // DistanceSquared. Without this, a closest spot at a capsule's end would use up two slots.
        for (int i = 0; i < cs.Count; i++)
            if (Vector3.DistanceSquared(cs.Points[i], p) < 1e-4f) return;
        cs.Add(p, sep);
    }

    private static bool CapsuleBox(in Shape cap, in Shape box, float margin, ref ContactSet cs)
    {
        // Distance from the segment to the box is convex along the segment, so a golden-section search finds the nearest spot.
        float lo = 0, hi = 1;
        var ab = cap.P1 - cap.P0;
        const float g = 0.618034f;
        // The two probes start at 0.382 and 0.618. Whichever side is cut off, the surviving probe
        // lands where the new bracket needs one: with hi at 0.618, the old 0.382 becomes x2 and
        // only x1 = 0.236 is evaluated.
        float x1 = hi - g * (hi - lo), x2 = lo + g * (hi - lo);
        float f1 = DistSqToBox(cap.P0 + ab * x1, box), f2 = DistSqToBox(cap.P0 + ab * x2, box);
        // Each pass keeps 0.618 of the bracket, so 24 passes narrow it to about 0.00001 of the
        // segment length.
        for (int i = 0; i < 24; i++)
        {
            if (f1 < f2)
            {
                hi = x2;
                x2 = x1;
                f2 = f1;
                x1 = hi - g * (hi - lo);
                f1 = DistSqToBox(cap.P0 + ab * x1, box);
            }
            else
            {
                lo = x1;
                x1 = x2;
                f1 = f2;
                x2 = lo + g * (hi - lo);
                f2 = DistSqToBox(cap.P0 + ab * x2, box);
            }
        }
        var mid = cap.P0 + ab * ((lo + hi) * 0.5f);

        // The deepest of the nearest spot and the two ends sets the normal; the others join when they agree with it.
        SphereBoxPoint(mid, cap.Radius, box, out var nm, out var pm, out float sm);
        SphereBoxPoint(cap.P0, cap.Radius, box, out var n0, out var p0, out float s0);
        SphereBoxPoint(cap.P1, cap.Radius, box, out var n1, out var p1, out float s1);
        Vector3 n = nm;
        float best = sm;
        if (s0 < best) { best = s0; n = n0; }
        if (s1 < best) { best = s1; n = n1; }
        if (best > margin) return false;
        cs.Normal = n;
        // The searched spot goes first, so an end that coincides with it is the one dropped as a
        // duplicate. The 0.9 limit, about 26 degrees, leaves out spots whose nearest face differs
        // from the chosen normal.
        if (sm <= margin && Vector3.Dot(nm, n) > 0.9f) AddDistinct(ref cs, pm, sm);
        if (s0 <= margin && Vector3.Dot(n0, n) > 0.9f) AddDistinct(ref cs, p0, s0);
        if (s1 <= margin && Vector3.Dot(n1, n) > 0.9f) AddDistinct(ref cs, p1, s1);
        return cs.Count > 0;
    }

    /// <summary>
    /// Outside the box this is the squared distance; inside it is minus the depth to the nearest
    /// face, unsquared. With half sizes of 1, x = 3 gives 4 and x = 0.7 gives -0.3. The negative
    /// part gives the search a slope to follow inside the box, where a plain distance would be flat
    /// zero.
    /// </summary>
    private static float DistSqToBox(Vector3 p, in Shape box)
    {
        var l = box.ToLocal(p);
        var d = Vector3.Abs(l) - box.Half;
        return Vector3.Max(d, Vector3.Zero).LengthSquared() + MathF.Min(MathF.Max(d.X, MathF.Max(d.Y, d.Z)), 0f);
    }

    /// <summary>Oriented boxes by the separating-axis test; faces are clipped for up to four points, crossing edges give one.</summary>
    private static bool BoxBox(in Shape a, in Shape b, float margin, ref ContactSet cs)
    {
        var d = b.Center - a.Center;
        Span<Vector3> aa = stackalloc Vector3[3];
        Span<Vector3> ba = stackalloc Vector3[3];
        aa[0] = a.AxisX; aa[1] = a.AxisY; aa[2] = a.AxisZ;
        ba[0] = b.AxisX; ba[1] = b.AxisY; ba[2] = b.AxisZ;
        // Row i is an axis of a and column j an axis of b. The first face loop reads rows and the
        // second reads columns, so each dot product is computed once.
        Span<float> absR = stackalloc float[9];
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
                absR[i * 3 + j] = MathF.Abs(Vector3.Dot(aa[i], ba[j])) + 1e-6f;

        float faceSepA = float.NegativeInfinity, faceSepB = float.NegativeInfinity;
        int faceA = 0, faceB = 0;
        for (int i = 0; i < 3; i++)
        {
            float rb = b.Half.X * absR[i * 3] + b.Half.Y * absR[i * 3 + 1] + b.Half.Z * absR[i * 3 + 2];
            // Gap between the boxes' projections on this axis. One gap above the margin proves
            // them apart; otherwise the largest value marks the shallowest overlap. Aligned boxes
            // with half sizes of 1 and centres 1.9 apart on x give about -0.1 on x and -2 on y, so
            // x wins.
            float s = MathF.Abs(Vector3.Dot(d, aa[i])) - a.Half[i] - rb;
            if (s > margin) return false;
            if (s > faceSepA) { faceSepA = s; faceA = i; }
        }
        for (int j = 0; j < 3; j++)
        {
            float ra = a.Half.X * absR[j] + a.Half.Y * absR[3 + j] + a.Half.Z * absR[6 + j];
            float s = MathF.Abs(Vector3.Dot(d, ba[j])) - b.Half[j] - ra;
            if (s > margin) return false;
            if (s > faceSepB) { faceSepB = s; faceB = j; }
        }
        float edgeSep = float.NegativeInfinity;
        int edgeI = -1, edgeJ = -1;
        Vector3 edgeAxis = default;
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                var l = Vector3.Cross(aa[i], ba[j]);
                float len = l.Length();
                if (len < 1e-4f) continue; // parallel edges: a face axis already covers this direction
                // The projected sizes are true distances only along a unit axis, so this must come
                // before the gap is computed and compared with the face gaps.
                l /= len;
                float ra = a.Half.X * MathF.Abs(Vector3.Dot(a.AxisX, l)) + a.Half.Y * MathF.Abs(Vector3.Dot(a.AxisY, l)) + a.Half.Z * MathF.Abs(Vector3.Dot(a.AxisZ, l));
                float rb = b.Half.X * MathF.Abs(Vector3.Dot(b.AxisX, l)) + b.Half.Y * MathF.Abs(Vector3.Dot(b.AxisY, l)) + b.Half.Z * MathF.Abs(Vector3.Dot(b.AxisZ, l));
                float s = MathF.Abs(Vector3.Dot(d, l)) - ra - rb;
                if (s > margin) return false;
                if (s > edgeSep) { edgeSep = s; edgeI = i; edgeJ = j; edgeAxis = l; }
            }

        // Faces win ties so resting boxes get a stable four-point patch rather than a jittering edge pair.
        const float tol = 0.01f;
        // A face of b must beat a's best by more than the tolerance: -0.095 against -0.10 still
        // leaves a as the reference.
        bool useB = faceSepB > faceSepA + tol;
        float faceSep = useB ? faceSepB : faceSepA;
        // edgeI stays -1 when all edge pairs were skipped as parallel, which guards the indexing
        // below.
        if (edgeI >= 0 && edgeSep > faceSep + tol)
        {
            // A cross product's sign is arbitrary, so it is turned to point from a to b.
            var n = Vector3.Dot(d, edgeAxis) < 0 ? -edgeAxis : edgeAxis;
            var pa = a.Center;
            for (int k = 0; k < 3; k++)
                if (k != edgeI) pa += aa[k] * (a.Half[k] * (Vector3.Dot(aa[k], n) >= 0 ? 1f : -1f));
            var pb = b.Center;
            for (int k = 0; k < 3; k++)
                if (k != edgeJ) pb += ba[k] * (b.Half[k] * (Vector3.Dot(ba[k], n) <= 0 ? 1f : -1f));
            Geometry.ClosestSegmentSegment(pa - aa[edgeI] * a.Half[edgeI], pa + aa[edgeI] * a.Half[edgeI],
                pb - ba[edgeJ] * b.Half[edgeJ], pb + ba[edgeJ] * b.Half[edgeJ], out var c1, out var c2);
            cs.Normal = n;
            cs.Add((c1 + c2) * 0.5f, edgeSep);
            return true;
        }

        if (!useB)
        {
            var n = aa[faceA] * (Vector3.Dot(d, aa[faceA]) >= 0 ? 1f : -1f);
            cs.Normal = n;
            ClipFaces(a, faceA, n, b, margin, ref cs);
        }
        else
        {
            var nb = ba[faceB] * (Vector3.Dot(d, ba[faceB]) >= 0 ? 1f : -1f);
            cs.Normal = nb;
            // ClipFaces needs the reference face's outward normal, which runs from b to a here,
            // while the stored normal keeps pointing from a to b.
            ClipFaces(b, faceB, -nb, a, margin, ref cs);
        }
        // Passing every axis test does not guarantee a point, as clipping or the margin can
        // discard the whole incident face.
        return cs.Count > 0;
    }

    /// <summary>Clips the incident box's face most opposed to the reference face against that face's sides.</summary>
    private static void ClipFaces(in Shape reference, int refAxis, Vector3 refNormal, in Shape incident, float margin, ref ContactSet cs)
    {
        int inc = 0;
        float most = -1;
        float incSign = 1;
        for (int k = 0; k < 3; k++)
        {
            float dot = Vector3.Dot(incident.Axis(k), refNormal);
            if (MathF.Abs(dot) > most)
            {
                most = MathF.Abs(dot);
                inc = k;
                // The face opposing the reference normal is on the negative side of an axis that
                // points along it, and on the positive side otherwise.
                incSign = dot > 0 ? -1f : 1f;
            }
        }
        var incCenter = incident.Center + incident.Axis(inc) * (incident.Half[inc] * incSign);
        int iu = (inc + 1) % 3, iv = (inc + 2) % 3;
        var u = incident.Axis(iu) * incident.Half[iu];
        var v = incident.Axis(iv) * incident.Half[iv];

        Span<Vector3> poly = stackalloc Vector3[16];
        Span<Vector3> tmp = stackalloc Vector3[16];
        // The corners go round the perimeter, because ClipPlane treats neighbouring entries as
        // edges.
        poly[0] = incCenter + u + v;
        poly[1] = incCenter - u + v;
        poly[2] = incCenter - u - v;
        poly[3] = incCenter + u - v;
        int count = 4;

        var refCenter = reference.Center + refNormal * reference.Half[refAxis];
        int ru = (refAxis + 1) % 3, rv = (refAxis + 2) % 3;
        var tu = reference.Axis(ru);
        var tv = reference.Axis(rv);
        float hu = reference.Half[ru], hv = reference.Half[rv];
        float cu = Vector3.Dot(refCenter, tu), cv = Vector3.Dot(refCenter, tv);

        // Four planes trim the face to the reference rectangle. The buffers alternate because
        // ClipPlane may write two points for one it reads, and after four passes the result is
        // back in poly. Each plane adds at most one corner to a convex polygon, so at most 8 of
        // the 16 slots are used.
        count = ClipPlane(poly, count, tmp, tu, cu + hu);
        // The lower side is the same test negated: with cu = 5 and hu = 1, the two calls keep
        // positions from 4 to 6.
        count = ClipPlane(tmp, count, poly, -tu, -(cu - hu));
        count = ClipPlane(poly, count, tmp, tv, cv + hv);
        count = ClipPlane(tmp, count, poly, -tv, -(cv - hv));

        // Points of the incident face below the reference face (or within the margin) are the contacts.
        Span<Vector3> pts = stackalloc Vector3[16];
        Span<float> seps = stackalloc float[16];
        int n = 0;
        for (int i = 0; i < count; i++)
        {
            float sep = Vector3.Dot(poly[i] - refCenter, refNormal);
            if (sep > margin) continue;
            // Shifts the point halfway back to the reference face: one 0.2 below it moves up by
            // 0.1.
            pts[n] = poly[i] - refNormal * (sep * 0.5f);
            seps[n] = sep;
            n++;
        }
        if (n <= MaxContacts)
        {
            for (int i = 0; i < n; i++) cs.Add(pts[i], seps[i]);
            return;
        }
        Reduce(pts[..n], seps[..n], refNormal, ref cs);
    }

    /// <summary>Keeps a polygon's part on the side where dot(p, normal) &lt;= offset.</summary>
    private static int ClipPlane(Span<Vector3> input, int count, Span<Vector3> output, Vector3 normal, float offset)
    {
        int outCount = 0;
        if (count == 0) return 0;
        // Starting from the last corner includes the edge that closes the polygon.
        var prev = input[count - 1];
        float prevD = Vector3.Dot(prev, normal) - offset;
        for (int i = 0; i < count; i++)
        {
            var cur = input[i];
            float curD = Vector3.Dot(cur, normal) - offset;
            if ((prevD <= 0) != (curD <= 0) && outCount < output.Length)
            {
                // The two distances lie on different sides of the plane, so the divisor cannot be
                // zero. Distances of -1 and 3 give t = 0.25. The crossing is written before the
                // current corner to keep the perimeter order.
                float t = prevD / (prevD - curD);
                output[outCount++] = prev + (cur - prev) * t;
            }
            if (curD <= 0 && outCount < output.Length) output[outCount++] = cur;
            prev = cur;
            prevD = curD;
        }
        return outCount;
    }

    /// <summary>Picks four points that keep the deepest one and span the largest patch.</summary>
    private static void Reduce(Span<Vector3> pts, Span<float> seps, Vector3 normal, ref ContactSet cs)
    {
        // ClipFaces calls this only with more than MaxContacts points, so there is a first point
        // to start from.
        int i0 = 0;
        for (int i = 1; i < pts.Length; i++) if (seps[i] < seps[i0]) i0 = i;
        int i1 = -1;
        float best = -1;
        for (int i = 0; i < pts.Length; i++)
        {
            float d = Vector3.DistanceSquared(pts[i], pts[i0]);
            if (d > best) { best = d; i1 = i; }
        }
        int i2 = -1;
        best = -1;
        var edge = pts[i1] - pts[i0];
        float side2 = 0;
        for (int i = 0; i < pts.Length; i++)
        {
            // Twice the signed area of the triangle formed with the first edge, measured in the
            // reference face; the sign tells the side. For an edge from (0,0) to (4,0) and a +Z
            // normal, (2,3) gives 12 and (1,-2) gives -8.
            float s = Vector3.Dot(Vector3.Cross(edge, pts[i] - pts[i0]), normal);
            if (MathF.Abs(s) > best) { best = MathF.Abs(s); i2 = i; side2 = s; }
        }
        int i3 = -1;
        best = 0;
        for (int i = 0; i < pts.Length; i++)
        {
            float s = Vector3.Dot(Vector3.Cross(edge, pts[i] - pts[i0]), normal);
            // The fourth point must lie across the edge from the third, so the patch widens both
            // ways. If none does, i3 stays -1 and fewer points are kept.
            if (s * side2 < 0 && MathF.Abs(s) > best) { best = MathF.Abs(s); i3 = i; }
        }
        cs.Add(pts[i0], seps[i0]);
        // Points in a line or at the same spot can be picked twice, so each index is checked
        // against the earlier ones.
        if (i1 != i0) cs.Add(pts[i1], seps[i1]);
        if (i2 != i0 && i2 != i1) cs.Add(pts[i2], seps[i2]);
        if (i3 >= 0 && i3 != i0 && i3 != i1 && i3 != i2) cs.Add(pts[i3], seps[i3]);
    }
}
