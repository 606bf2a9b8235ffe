using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using Voidwing.Platform.Scenes;

namespace Voidwing.Platform.Physics;

public sealed partial class PhysicsWorld
{
    private struct Manifold
    {
        public Collider A, B;
        public RigidBody? BodyA, BodyB;
        public Vector3 Normal, T1, T2;
        public int First, Count;
        public int IA, IB; // solver slots of the two sides
        public int Pair; // slot of the pair's record from last step, or -1
        public float Friction, Restitution;
        public Vector3 RelativeVelocity;
    }

    private struct SolverPoint
    {
        public Vector3 Point, RA, RB;
        // The turn a unit impulse along the normal and the two tangents gives each side.
        public Vector3 TurnAN, TurnBN, TurnAT1, TurnBT1, TurnAT2, TurnBT2;
        public float Separation, NormalMass, TangentMass1, TangentMass2, Bias, PushBias, Pn, Pt1, Pt2, Pp;
    }

    private struct PairRecord
    {
        public Collider A, B;
        public long Key;
        public bool Trigger, Live;
        public int Stamp;
        // Last step's impulses by contact point, to start the solver from (warm starting keeps stacks still).
        public int WarmCount;
        public ContactPoints4 WarmAnchor;
        public ContactPoints4 WarmImpulse;
    }

    // A body's part in the solver, copied in when its first contact of the step is found and written back
    // after the passes, so the passes read and write flat memory. Its velocities lie apart, in
    // _solverVelocities: the velocity passes read nothing else, and packed two to a cache line the bodies of a
    // crowd's contacts stay near the processor through all the passes.
    private struct SolverBody
    {
        public Vector3 PushV, PushW, Position;
        public Vector3 InvIX, InvIY, InvIZ; // rows of the inverse inertia in world axes
        public float InvMass;

        public readonly Vector3 Turn(Vector3 angularImpulse) => angularImpulse.X * InvIX + angularImpulse.Y * InvIY + angularImpulse.Z * InvIZ;
    }

    [StructLayout(LayoutKind.Sequential, Size = 32)]
    private struct SolverVelocity
    {
        public Vector3 V, W;
        public float InvMass; // as the body's, so the passes read one array only

        public readonly Vector3 VelocityAt(Vector3 r) => V + Vector3.Cross(W, r);
    }

    private struct PairExit
    {
        public Collider A, B;
        public bool Trigger;
    }

    private enum ReportKind : byte { Enter, Stay, Exit }

    private struct ContactReport
    {
        public int Manifold;
        public ReportKind Kind;
    }

    private const float Slop = 0.005f;
    private const float Baumgarte = 0.3f;
    private const float WarmMatchDistanceSq = 0.05f * 0.05f;
    private const float MaxCorrectionSpeed = 4f;

    private Manifold[] _manifolds = new Manifold[64];
    private int _manifoldCount;
    // Pairs of collider indices (first in the high half) whose boxes are near, in the order the cells gave them.
    private long[] _nearPairs = new long[128];
    private int _nearPairCount;
    private SolverPoint[] _points = new SolverPoint[128];
    private int _pointCount;
    // Slot 0 stands for static colliders: no velocity, no mass to move.
    private SolverBody[] _solverBodies = new SolverBody[64];
    private SolverVelocity[] _solverVelocities = new SolverVelocity[64];
    private int[] _pushing = new int[64];
    private int _pushingCount;
    private RigidBody?[] _solverOwners = new RigidBody?[64];
    private int _solverBodyCount = 1;
    private (Collider A, Collider B)[] _triggerPairs = new (Collider, Collider)[32];
    private int _triggerPairCount;
    private int _stepIndex;
    // Sized for a busy step up front: the first step with more touching or parting pairs than ever
    // before (a ship breaking up against a rock) would otherwise grow these mid-fight.
    // The pairs in touch (or overlapping, for triggers) at the last step: a slot in _pairRecords by pair key.
    // The records lie in one array so the step's walk for pairs that ended reads them in order.
    private readonly Dictionary<long, int> _pairs = new(32);
    private PairRecord[] _pairRecords = new PairRecord[32];
    private int _pairRecordEnd; // slots at and past this were never used
    private int[] _freePairSlots = new int[32];
    private int _freePairCount;
    private readonly List<PairExit> _exits = new(32);
    private readonly List<ContactReport> _reports = new(64);
    private readonly List<(Collider A, Collider B)> _triggerEnters = new(16);
    private readonly Collision _collision = new();

    /// <summary>
    /// Room for a contact for every body, made as bodies join: a crowd settling into piles reaches a new peak of
    /// contacts late in a run, and growing the buffers then would allocate mid-play.
    /// </summary>
    private void EnsureContactRoom(int bodies)
    {
        if (_manifolds.Length >= bodies) return;
        int size = Math.Max(bodies, _manifolds.Length * 2);
        Array.Resize(ref _manifolds, size);
        // Near boxes outnumber touching shapes: about two for every body in a crowd.
        if (_nearPairs.Length < 2 * size) Array.Resize(ref _nearPairs, 2 * size);
        if (_points.Length < size) Array.Resize(ref _points, size);
        if (_solverBodies.Length < size + 1)
        {
            Array.Resize(ref _solverBodies, size + 1);
            Array.Resize(ref _solverVelocities, size + 1);
            Array.Resize(ref _solverOwners, size + 1);
        }
        if (_pairRecords.Length < size)
        {
            Array.Resize(ref _pairRecords, size);
            Array.Resize(ref _freePairSlots, size);
        }
        _pairs.EnsureCapacity(size);
        _reports.EnsureCapacity(size);
        _exits.EnsureCapacity(size / 4);
    }

    private void FindContacts()
    {
        _manifoldCount = 0;
        _nearPairCount = 0;
        _pointCount = 0;
        _triggerPairCount = 0;
        _solverBodyCount = 1;
        _solverBodies[0] = default;
        var g = _grid;
        var sorted = g.Sorted;
        // The cell lists are read without bounds checks: every range lies inside them by construction.
        ref var bounds = ref MemoryMarshal.GetArrayDataReference(g.SortedBounds);
        ref var flags = ref MemoryMarshal.GetArrayDataReference(g.SortedFlags);
        var m = Vector128.Create(ContactOffset);
        var colliderBodies = _colliderBodies;
        // The filled cells lie one after another in the sorted lists, in the order they were filled.
        var counts = g.FilledCounts;
        int end = 0;
        for (int f = 0; f < g.FilledCount; f++)
        {
            int first = end;
            end += counts[f];
            if (end - first < 2) continue; // one collider alone makes no pairs
            for (int i = first; i < end; i++)
            {
                ref readonly var x = ref Unsafe.Add(ref bounds, i);
                var xMin = x.Min.AsVector128();
                var xMaxM = x.Max.AsVector128() + m;
                int fx = Unsafe.Add(ref flags, i);
                for (int j = i + 1; j < end; j++)
                {
                    // Boxes within the contact offset of each other on all three axes (the fourth lane is not looked
                    // at), in the cell where their overlap starts: a pair sharing several cells is handled only there.
                    // Both asked at once with one branch, which nearly every pair takes the same way; the two
                    // tests apart mispredicted on the ownership of about every other pair.
                    ref readonly var y = ref Unsafe.Add(ref bounds, j);
                    int fy = Unsafe.Add(ref flags, j);
                    var near = Vector128.LessThanOrEqual(xMin, y.Max.AsVector128() + m) & Vector128.GreaterThanOrEqual(xMaxM, y.Min.AsVector128());
                    if (((int)near.ExtractMostSignificantBits() & (fx | fy) & HashGrid.OwnsAll) != HashGrid.OwnsAll) continue;
                    if ((fx & fy & HashGrid.SphereFlag) != 0 && SpheresApart(x, y, ContactOffset)) continue;
                    // Two parts of one body, or two pieces of scenery, never touch: known without loading them.
                    int ci = sorted[i], cj = sorted[j];
                    if (colliderBodies[ci] == colliderBodies[cj]) continue;
                    if (_nearPairCount == _nearPairs.Length) Array.Resize(ref _nearPairs, _nearPairCount * 2);
                    _nearPairs[_nearPairCount++] = ((long)ci << 32) | (uint)cj;
                }
            }
        }
        TestNearPairs();
        for (int li = 0; li < g.LargeCount; li++)
        {
            var a = _colliders[g.Large[li]];
            for (int k = 0; k < _colliders.Count; k++)
            {
                var b = _colliders[k];
                if (b == a || (b.LargeSlot >= 0 && b.LargeSlot <= li)) continue;
                if (Overlap(a, b)) TestPair(a, b);
            }
        }
    }

    // The pairs the cells' walk found near, tested in the order found (the solver's results depend on it)
    // once the walk is done: knowing the pairs to come, the colliders, bodies and scene objects a few pairs
    // ahead are asked for while one pair is tested. Each pair loads them cold, in no order the processor
    // could foresee.
    private void TestNearPairs()
    {
        var candidates = _nearPairs;
        var colliders = CollectionsMarshal.AsSpan(_colliders);
        var colliderBodies = _colliderBodies;
        int n = _nearPairCount;
        for (int k = 0; k < n; k++)
        {
            if (k + 8 < n)
            {
                long ahead = candidates[k + 8];
                int a = (int)(ahead >> 32), b = (int)ahead;
                ReadAhead.Object(colliders[a], 4);
                ReadAhead.Object(colliders[b], 4);
                if (colliderBodies[a] is { } ba) ReadAhead.Object(ba, 3);
                if (colliderBodies[b] is { } bb) ReadAhead.Object(bb, 3);
            }
            if (k + 4 < n)
            {
                // Asked for four pairs ago, the colliders are in by now: their scene objects (the layers) next.
                long ahead = candidates[k + 4];
                ReadAhead.Object(colliders[(int)(ahead >> 32)].SceneObject, 2);
                ReadAhead.Object(colliders[(int)ahead].SceneObject, 2);
            }
            long pair = candidates[k];
            TestPair(colliders[(int)(pair >> 32)], colliders[(int)pair]);
        }
    }

    /// <summary>
    /// Whether two spheres, given by their bounds, are clearly farther apart than <paramref name="margin"/>:
    /// most pairs whose boxes overlap only by the corners end here, without loading either collider. The
    /// slack covers the rounding of centres and radii read back from the boxes; the narrowphase decides the rest.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool SpheresApart(in Bounds a, in Bounds b, float margin)
    {
        var ca = (a.Min + a.Max) * 0.5f;
        var cb = (b.Min + b.Max) * 0.5f;
        float reach = (a.Max.X - a.Min.X + b.Max.X - b.Min.X) * 0.5f + margin;
        reach += 1e-4f * reach + 1e-5f * (Collider.MaxAbs(ca) + Collider.MaxAbs(cb));
        return Vector3.DistanceSquared(ca, cb) > reach * reach;
    }

    private bool Overlap(Collider a, Collider b)
    {
        float m = ContactOffset;
        ref readonly var x = ref a.WorldBounds;
        ref readonly var y = ref b.WorldBounds;
        return x.Min.X <= y.Max.X + m && x.Max.X + m >= y.Min.X
            && x.Min.Y <= y.Max.Y + m && x.Max.Y + m >= y.Min.Y
            && x.Min.Z <= y.Max.Z + m && x.Max.Z + m >= y.Min.Z;
    }

    private void TestPair(Collider a, Collider b)
    {
        var ra = a.AttachedRigidBody;
        var rb = b.AttachedRigidBody;
        if (ra == rb) return; // two static colliders, or parts of one body
        if ((_layerMasks[LayerIndex(a.SceneObject.Layer)] & LayerBit(b.SceneObject.Layer)) == 0) return;
        bool trigger = a.IsTrigger || b.IsTrigger;
        if (!trigger && (ra == null || ra.IsKinematic) && (rb == null || rb.IsKinematic)) return;
        if (_ignoredPairs.Count > 0 && _ignoredPairs.Contains(IgnoreKey(a, b))) return;

        var cs = new ContactSet();
        if (trigger)
        {
            if (!Narrowphase.Collide(a.Shape, b.Shape, 0f, ref cs) || !(cs.MinSeparation < 0)) return;
            if (_triggerPairCount == _triggerPairs.Length) Array.Resize(ref _triggerPairs, _triggerPairCount * 2);
            _triggerPairs[_triggerPairCount++] = (a, b);
            return;
        }
        if (!Narrowphase.Collide(a.Shape, b.Shape, ContactOffset, ref cs) || cs.Count == 0) return;

        if (_manifoldCount == _manifolds.Length) Array.Resize(ref _manifolds, _manifoldCount * 2);
        while (_pointCount + cs.Count > _points.Length) Array.Resize(ref _points, _points.Length * 2);
        ref var m = ref _manifolds[_manifoldCount++];
        var ma = a.Material ?? DefaultMaterial;
        var mb = b.Material ?? DefaultMaterial;
        m.A = a;
        m.B = b;
        m.BodyA = ra;
        m.BodyB = rb;
        m.IA = SolverSlot(ra);
        m.IB = SolverSlot(rb);
        m.Normal = cs.Normal;
        m.First = _pointCount;
        m.Count = cs.Count;
        m.Friction = MathF.Max(0, PhysicsMaterial.Combine(ma.Friction, mb.Friction, ma.FrictionCombine, mb.FrictionCombine));
        m.Restitution = Math.Clamp(PhysicsMaterial.Combine(ma.Bounciness, mb.Bounciness, ma.BounceCombine, mb.BounceCombine), 0f, 1f);
        for (int i = 0; i < cs.Count; i++)
        {
            ref var p = ref _points[_pointCount++];
            p.Point = cs.Points[i];
            p.Separation = cs.Seps[i];
        }
    }

    private void PrepareContacts(float invDt)
    {
        float threshold = BounceThreshold;
        float dt = 1f / invDt;
        var bodies = _solverBodies;
        var velocities = _solverVelocities;
        velocities[0] = default; // the static world's, never moved
        for (int mi = 0; mi < _manifoldCount; mi++)
        {
            ref var m = ref _manifolds[mi];
            ref var A = ref bodies[m.IA];
            ref var B = ref bodies[m.IB];
            ref var velA = ref velocities[m.IA];
            ref var velB = ref velocities[m.IB];
            var n = m.Normal;
            var helper = MathF.Abs(n.X) < 0.57f ? Vector3.UnitX : Vector3.UnitY;
            var t1 = m.T1 = Vector3.Normalize(Vector3.Cross(n, helper));
            var t2 = m.T2 = Vector3.Cross(n, t1);
            float im = A.InvMass + B.InvMass;
            for (int i = m.First; i < m.First + m.Count; i++)
            {
                ref var p = ref _points[i];
                var ra = p.RA = m.IA != 0 ? p.Point - A.Position : Vector3.Zero;
                var rb = p.RB = m.IB != 0 ? p.Point - B.Position : Vector3.Zero;
                p.TurnAN = A.Turn(Vector3.Cross(ra, n));
                p.TurnBN = B.Turn(Vector3.Cross(rb, n));
                p.TurnAT1 = A.Turn(Vector3.Cross(ra, t1));
                p.TurnBT1 = B.Turn(Vector3.Cross(rb, t1));
                p.TurnAT2 = A.Turn(Vector3.Cross(ra, t2));
                p.TurnBT2 = B.Turn(Vector3.Cross(rb, t2));
                p.NormalMass = InverseOrZero(im + Vector3.Dot(Vector3.Cross(p.TurnAN, ra) + Vector3.Cross(p.TurnBN, rb), n));
                p.TangentMass1 = InverseOrZero(im + Vector3.Dot(Vector3.Cross(p.TurnAT1, ra) + Vector3.Cross(p.TurnBT1, rb), t1));
                p.TangentMass2 = InverseOrZero(im + Vector3.Dot(Vector3.Cross(p.TurnAT2, ra) + Vector3.Cross(p.TurnBT2, rb), t2));
                var rel = velB.VelocityAt(rb) - velA.VelocityAt(ra);
                if (i == m.First) m.RelativeVelocity = -rel;
                float vn = Vector3.Dot(rel, n);
                float bounce = -vn > threshold ? m.Restitution * -vn : 0f;
                if (p.Separation > 0)
                {
                    // Not touching yet: allow closing the gap this step, and bounce if the gap closes within it.
                    p.Bias = -p.Separation * invDt;
                    if (bounce > 0 && -vn * dt > p.Separation) p.Bias = MathF.Max(p.Bias, bounce);
                    p.PushBias = 0;
                }
                else
                {
                    // Overlap is undone by a separate push that moves the bodies without adding to their
                    // velocities, so a correction never turns into a bounce.
                    p.Bias = bounce;
                    p.PushBias = MathF.Min(Baumgarte * MathF.Max(-p.Separation - Slop, 0f) * invDt, MaxCorrectionSpeed);
                }
                p.Pn = p.Pt1 = p.Pt2 = p.Pp = 0;
            }
            WarmStart(ref m);
        }
    }

    private void WarmStart(ref Manifold m)
    {
        m.Pair = _pairs.TryGetValue(PairKey(m.A, m.B, false), out int slot) ? slot : -1;
        if (m.Pair < 0) return;
        ref var rec = ref _pairRecords[slot];
        if (rec.A != m.A || rec.WarmCount == 0) return;
        ref var A = ref _solverBodies[m.IA];
        ref var B = ref _solverBodies[m.IB];
        ref var velA = ref _solverVelocities[m.IA];
        ref var velB = ref _solverVelocities[m.IB];
        for (int i = m.First; i < m.First + m.Count; i++)
        {
            ref var p = ref _points[i];
            var anchor = m.BodyA != null ? p.RA : p.Point;
            for (int k = 0; k < rec.WarmCount; k++)
            {
                if (Vector3.DistanceSquared(rec.WarmAnchor[k], anchor) > WarmMatchDistanceSq) continue;
                var imp = rec.WarmImpulse[k];
                p.Pn = imp.X;
                p.Pt1 = imp.Y;
                p.Pt2 = imp.Z;
                var impulse = m.Normal * p.Pn + m.T1 * p.Pt1 + m.T2 * p.Pt2;
                if (A.InvMass > 0)
                {
                    velA.V -= impulse * A.InvMass;
                    velA.W -= p.TurnAN * p.Pn + p.TurnAT1 * p.Pt1 + p.TurnAT2 * p.Pt2;
                }
                if (B.InvMass > 0)
                {
                    velB.V += impulse * B.InvMass;
                    velB.W += p.TurnBN * p.Pn + p.TurnBT1 * p.Pt1 + p.TurnBT2 * p.Pt2;
                }
                break;
            }
        }
    }

    private static float InverseOrZero(float k) => k > 1e-12f ? 1f / k : 0f;

    private static Vector3 VelocityAt(RigidBody? b, Vector3 r) =>
        b == null ? Vector3.Zero : b.LinearVelocity + Vector3.Cross(b.AngularVel, r);

    /// <summary>The solver slot of a body in this step's contacts, filled from the body the first time it is met; slot 0 is the static world.</summary>
    private int SolverSlot(RigidBody? b)
    {
        if (b == null) return 0;
        if (b.SolverStep == _stepIndex) return b.SolverSlot;
        if (_solverBodyCount == _solverBodies.Length)
        {
            Array.Resize(ref _solverBodies, _solverBodyCount * 2);
            Array.Resize(ref _solverVelocities, _solverBodyCount * 2);
            Array.Resize(ref _solverOwners, _solverBodyCount * 2);
        }
        int k = _solverBodyCount++;
        b.SolverStep = _stepIndex;
        b.SolverSlot = k;
        _solverOwners[k] = b;
        ref var v = ref _solverVelocities[k];
        v.V = b.LinearVelocity;
        v.W = b.AngularVel;
        v.InvMass = b.InvMass;
        ref var s = ref _solverBodies[k];
        s.PushV = s.PushW = Vector3.Zero;
        s.Position = b.Position;
        s.InvMass = b.InvMass;
        b.WorldInverseInertia(out s.InvIX, out s.InvIY, out s.InvIZ);
        return k;
    }

    /// <summary>
    /// The manifolds with a point to push apart. A point that starts the step within the slop never pushes
    /// (its push impulse starts at zero and only a push raises it), so most resting and nearly touching
    /// contacts need no look at all in the push passes.
    /// </summary>
    private void GatherPushes()
    {
        if (_pushing.Length < _manifoldCount) _pushing = new int[_manifolds.Length];
        _pushingCount = 0;
        for (int mi = 0; mi < _manifoldCount; mi++)
        {
            ref var m = ref _manifolds[mi];
            for (int i = m.First, end = m.First + m.Count; i < end; i++)
            {
                if (_points[i].PushBias <= 0) continue;
                _pushing[_pushingCount++] = mi;
                break;
            }
        }
    }

    private void SolveContacts()
    {
        var bodies = _solverVelocities;
        var points = _points;
        for (int mi = 0; mi < _manifoldCount; mi++)
        {
            ref var m = ref _manifolds[mi];
            ref var A = ref bodies[m.IA];
            ref var B = ref bodies[m.IB];
            // The two sides are always different slots, so their velocities can live in locals for the manifold.
            // The three impulses below are written out by hand: a helper taking these locals by reference
            // keeps them out of registers, which measured about a sixth slower on the 8,000-ball box.
            var vA = A.V;
            var wA = A.W;
            var vB = B.V;
            var wB = B.W;
            float imA = A.InvMass, imB = B.InvMass;
            bool moveA = imA > 0, moveB = imB > 0;
            var n = m.Normal;
            var t1 = m.T1;
            var t2 = m.T2;
            float friction = m.Friction;
            for (int i = m.First, end = m.First + m.Count; i < end; i++)
            {
                ref var p = ref points[i];
                var ra = p.RA;
                var rb = p.RB;

                // Friction first, bounded by the normal impulse of the previous pass (Coulomb's cone as a box).
                float maxF = friction * p.Pn;
                var rel = vB + Vector3.Cross(wB, rb) - (vA + Vector3.Cross(wA, ra));
                float lambda = -Vector3.Dot(rel, t1) * p.TangentMass1;
                float newP = Math.Clamp(p.Pt1 + lambda, -maxF, maxF);
                lambda = newP - p.Pt1;
                p.Pt1 = newP;
                if (moveA)
                {
                    vA -= t1 * (lambda * imA);
                    wA -= p.TurnAT1 * lambda;
                }
                if (moveB)
                {
                    vB += t1 * (lambda * imB);
                    wB += p.TurnBT1 * lambda;
                }

                rel = vB + Vector3.Cross(wB, rb) - (vA + Vector3.Cross(wA, ra));
                lambda = -Vector3.Dot(rel, t2) * p.TangentMass2;
                newP = Math.Clamp(p.Pt2 + lambda, -maxF, maxF);
                lambda = newP - p.Pt2;
                p.Pt2 = newP;
                if (moveA)
                {
                    vA -= t2 * (lambda * imA);
                    wA -= p.TurnAT2 * lambda;
                }
                if (moveB)
                {
                    vB += t2 * (lambda * imB);
                    wB += p.TurnBT2 * lambda;
                }

                rel = vB + Vector3.Cross(wB, rb) - (vA + Vector3.Cross(wA, ra));
                lambda = p.NormalMass * (p.Bias - Vector3.Dot(rel, n));
                newP = MathF.Max(p.Pn + lambda, 0f);
                lambda = newP - p.Pn;
                p.Pn = newP;
                if (moveA)
                {
                    vA -= n * (lambda * imA);
                    wA -= p.TurnAN * lambda;
                }
                if (moveB)
                {
                    vB += n * (lambda * imB);
                    wB += p.TurnBN * lambda;
                }
            }
            // A side that cannot move keeps what it had; leaving it unwritten keeps the static world's slot,
            // shared by every contact with scenery, from tying one manifold's loads to the last one's stores.
            if (moveA)
            {
                A.V = vA;
                A.W = wA;
            }
            if (moveB)
            {
                B.V = vB;
                B.W = wB;
            }
        }
    }

    private void SolvePushes()
    {
        var bodies = _solverBodies;
        var points = _points;
        var pushing = _pushing;
        for (int k = 0; k < _pushingCount; k++)
        {
            ref var m = ref _manifolds[pushing[k]];
            ref var A = ref bodies[m.IA];
            ref var B = ref bodies[m.IB];
            var vA = A.PushV;
            var wA = A.PushW;
            var vB = B.PushV;
            var wB = B.PushW;
            float imA = A.InvMass, imB = B.InvMass;
            var n = m.Normal;
            bool pushed = false;
            for (int i = m.First, end = m.First + m.Count; i < end; i++)
            {
                ref var p = ref points[i];
                if (p.PushBias <= 0 && p.Pp <= 0) continue;
                pushed = true;
                var rel = vB + Vector3.Cross(wB, p.RB) - (vA + Vector3.Cross(wA, p.RA));
                float lambda = p.NormalMass * (p.PushBias - Vector3.Dot(rel, n));
                float newP = MathF.Max(p.Pp + lambda, 0f);
                lambda = newP - p.Pp;
                p.Pp = newP;
                if (imA > 0)
                {
                    vA -= n * (lambda * imA);
                    wA -= p.TurnAN * lambda;
                }
                if (imB > 0)
                {
                    vB += n * (lambda * imB);
                    wB += p.TurnBN * lambda;
                }
            }
            if (!pushed) continue;
            // A side that cannot move keeps what it had; leaving it unwritten keeps the static world's slot,
            // shared by every contact with scenery, from tying one manifold's loads to the last one's stores.
            if (imA > 0)
            {
                A.PushV = vA;
                A.PushW = wA;
            }
            if (imB > 0)
            {
                B.PushV = vB;
                B.PushW = wB;
            }
        }
    }

    /// <summary>Hands the solved velocities and overlap pushes back to the bodies.</summary>
    private void StoreSolverBodies()
    {
        for (int k = 1; k < _solverBodyCount; k++)
        {
            var b = _solverOwners[k];
            _solverOwners[k] = null;
            ref var s = ref _solverBodies[k];
            if (!(s.InvMass > 0)) continue;
            ref var v = ref _solverVelocities[k];
            b!.LinearVelocity = v.V;
            b.AngularVel = v.W;
            b.PushVelocity = s.PushV;
            b.PushAngular = s.PushW;
        }
    }

    private static long PairKey(Collider a, Collider b, bool trigger)
    {
        long lo = Math.Min(a.Id, b.Id), hi = Math.Max(a.Id, b.Id);
        long key = (lo << 32) | hi;
        return trigger ? key | long.MinValue : key;
    }

    /// <summary>The record slot of a pair, made (and filled with its sides) when the pair is new.</summary>
    private int PairSlot(long key, Collider a, Collider b, bool trigger, out bool existed)
    {
        ref int slot = ref CollectionsMarshal.GetValueRefOrAddDefault(_pairs, key, out existed);
        if (existed) return slot;
        int k;
        if (_freePairCount > 0) k = _freePairSlots[--_freePairCount];
        else
        {
            if (_pairRecordEnd == _pairRecords.Length) Array.Resize(ref _pairRecords, _pairRecordEnd * 2);
            k = _pairRecordEnd++;
        }
        slot = k;
        _pairRecords[k] = new PairRecord { A = a, B = b, Key = key, Trigger = trigger, Live = true };
        return k;
    }

    private void TrackPairsAndReport()
    {
        _reports.Clear();
        _triggerEnters.Clear();
        _exits.Clear();

        for (int mi = 0; mi < _manifoldCount; mi++)
        {
            ref var m = ref _manifolds[mi];
            // A contact that is only near counts once the solver had to push on it.
            bool touching = false;
            for (int i = m.First; i < m.First + m.Count; i++)
                if (_points[i].Separation <= 0 || _points[i].Pn > 0) touching = true;
            if (!touching) continue;
            // The slot warm starting found spares a second look-up for pairs that go on touching.
            bool existed = m.Pair >= 0;
            int slot = existed ? m.Pair : PairSlot(PairKey(m.A, m.B, false), m.A, m.B, false, out existed);
            ref var rec = ref _pairRecords[slot];
            rec.Stamp = _stepIndex;
            if (rec.A == m.A)
            {
                rec.WarmCount = m.Count;
                for (int i = 0; i < m.Count; i++)
                {
                    ref var p = ref _points[m.First + i];
                    rec.WarmAnchor[i] = m.BodyA != null ? p.RA : p.Point;
                    rec.WarmImpulse[i] = new Vector3(p.Pn, p.Pt1, p.Pt2);
                }
            }
            _reports.Add(new ContactReport { Manifold = mi, Kind = existed ? ReportKind.Stay : ReportKind.Enter });
        }
        for (int i = 0; i < _triggerPairCount; i++)
        {
            var (a, b) = _triggerPairs[i];
            int slot = PairSlot(PairKey(a, b, true), a, b, true, out bool existed);
            _pairRecords[slot].Stamp = _stepIndex;
            if (!existed) _triggerEnters.Add((a, b));
        }
        // A pair not seen this step has ended: it moved apart, or one side was disabled, destroyed or
        // moved to a layer that no longer collides. Its exit is reported once, here.
        for (int k = 0; k < _pairRecordEnd; k++)
        {
            ref var rec = ref _pairRecords[k];
            if (!rec.Live || rec.Stamp == _stepIndex) continue;
            _exits.Add(new PairExit { A = rec.A, B = rec.B, Trigger = rec.Trigger });
            _pairs.Remove(rec.Key);
            rec = default;
            if (_freePairCount == _freePairSlots.Length) Array.Resize(ref _freePairSlots, _freePairCount * 2);
            _freePairSlots[_freePairCount++] = k;
        }

        for (int i = 0; i < _exits.Count; i++)
        {
            var e = _exits[i];
            if (e.Trigger)
            {
                NotifyTrigger(e.A, e.B, false);
                NotifyTrigger(e.B, e.A, false);
            }
            else
            {
                var rel = VelocityAt(e.A.AttachedRigidBody, Vector3.Zero) - VelocityAt(e.B.AttachedRigidBody, Vector3.Zero);
                ReportExit(e.A, e.B, rel);
                ReportExit(e.B, e.A, -rel);
            }
        }
        for (int i = 0; i < _triggerEnters.Count; i++)
        {
            var (a, b) = _triggerEnters[i];
            NotifyTrigger(a, b, true);
            NotifyTrigger(b, a, true);
        }
        for (int i = 0; i < _reports.Count; i++)
        {
            var r = _reports[i];
            ReportContact(r.Manifold, true, r.Kind);
            ReportContact(r.Manifold, false, r.Kind);
        }
    }

    private void ReportContact(int mi, bool sideA, ReportKind kind)
    {
        ref var m = ref _manifolds[mi];
        var self = sideA ? m.A : m.B;
        if ((Listening(self) & KindBit(kind)) == 0) return;
        var other = sideA ? m.B : m.A;
        var c = _collision;
        c.ThisCollider = self;
        c.Collider = other;
        c.RigidBody = other.AttachedRigidBody;
        c.RelativeVelocity = sideA ? m.RelativeVelocity : -m.RelativeVelocity;
        var impulse = Vector3.Zero;
        var normal = sideA ? -m.Normal : m.Normal;
        var buffer = c.Buffer;
        for (int i = 0; i < m.Count; i++)
        {
            ref var p = ref _points[m.First + i];
            impulse += m.Normal * p.Pn + m.T1 * p.Pt1 + m.T2 * p.Pt2;
            buffer[i] = new ContactPoint(p.Point, normal, p.Separation);
        }
        c.Impulse = sideA ? -impulse : impulse;
        c.ContactCount = m.Count;
        NotifyCollision(self, kind);
    }

    private void ReportExit(Collider self, Collider other, Vector3 relativeVelocity)
    {
        if ((Listening(self) & KindBit(ReportKind.Exit)) == 0) return;
        var c = _collision;
        c.ThisCollider = self;
        c.Collider = other;
        c.RigidBody = other.AttachedRigidBody;
        c.RelativeVelocity = relativeVelocity;
        c.Impulse = Vector3.Zero;
        c.ContactCount = 0;
        NotifyCollision(self, ReportKind.Exit);
    }

    private static byte KindBit(ReportKind kind) => (byte)(1 << (int)kind);

    // Per listener type: the reports it does something with. A listener that keeps the interface's empty
    // OnCollisionStay (most count hits on entering) is not called every step of a resting contact.
    private readonly Dictionary<Type, byte> _listenerKinds = new();

    /// <summary>
    /// The reports (a bit per <see cref="ReportKind"/>) some component on the collider's object or its body's
    /// object listens for. Worked out again only when either object gains a component or the collider moves
    /// to another body; a listener removed or disabled since is still asked, and skipped, as before.
    /// </summary>
    private byte Listening(Collider self)
    {
        var obj = self.SceneObject;
        var bodyObj = self.AttachedRigidBody?.SceneObject;
        if (bodyObj == obj) bodyObj = null;
        int version = obj.ComponentsVersion, bodyVersion = bodyObj?.ComponentsVersion ?? -1;
        if (self.ListenVersion == version && self.ListenBodyVersion == bodyVersion && self.ListenBodyObject == bodyObj) return self.ListenMask;
        byte mask = ListenerKinds(obj);
        if (bodyObj != null) mask |= ListenerKinds(bodyObj);
        self.ListenMask = mask;
        self.ListenVersion = version;
        self.ListenBodyVersion = bodyVersion;
        self.ListenBodyObject = bodyObj;
        return mask;
    }

    private byte ListenerKinds(SceneObject obj)
    {
        byte mask = 0;
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not ICollisionListener) continue;
            var type = comps[i].GetType();
            if (!_listenerKinds.TryGetValue(type, out byte kinds))
            {
                kinds = KindBit(ReportKind.Enter);
                var map = type.GetInterfaceMap(typeof(ICollisionListener));
                for (int k = 0; k < map.InterfaceMethods.Length; k++)
                {
                    // A method the type leaves to the interface's default does nothing.
                    if (map.TargetMethods[k].DeclaringType == typeof(ICollisionListener)) continue;
                    string name = map.InterfaceMethods[k].Name;
                    if (name == nameof(ICollisionListener.OnCollisionStay)) kinds |= KindBit(ReportKind.Stay);
                    else if (name == nameof(ICollisionListener.OnCollisionExit)) kinds |= KindBit(ReportKind.Exit);
                }
                _listenerKinds[type] = kinds;
            }
            mask |= kinds;
        }
        return mask;
    }

    private void NotifyCollision(Collider self, ReportKind kind)
    {
        var obj = self.SceneObject;
        NotifyCollisionOn(obj, kind);
        var body = self.AttachedRigidBody;
        if (body != null && body.SceneObject != obj) NotifyCollisionOn(body.SceneObject, kind);
    }

    private void NotifyCollisionOn(SceneObject obj, ReportKind kind)
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var comp = comps[i];
            if (comp is not ICollisionListener l || !comp.IsActiveAndEnabled) continue;
            try
            {
                switch (kind)
                {
                    case ReportKind.Enter: l.OnCollisionEnter(_collision); break;
                    case ReportKind.Stay: l.OnCollisionStay(_collision); break;
                    default: l.OnCollisionExit(_collision); break;
                }
            }
            catch (Exception e) when (e is not ComponentException)
            {
                Fail(comp, kind == ReportKind.Enter ? "OnCollisionEnter" : kind == ReportKind.Stay ? "OnCollisionStay" : "OnCollisionExit", e);
            }
        }
    }

    private void NotifyTrigger(Collider self, Collider other, bool enter)
    {
        var obj = self.SceneObject;
        NotifyTriggerOn(obj, other, enter);
        var body = self.AttachedRigidBody;
        if (body != null && body.SceneObject != obj) NotifyTriggerOn(body.SceneObject, other, enter);
    }

    private void NotifyTriggerOn(SceneObject obj, Collider other, bool enter)
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var comp = comps[i];
            if (comp is not ITriggerListener l || !comp.IsActiveAndEnabled) continue;
            try
            {
                if (enter) l.OnTriggerEnter(other);
                else l.OnTriggerExit(other);
            }
            catch (Exception e) when (e is not ComponentException)
            {
                Fail(comp, enter ? "OnTriggerEnter" : "OnTriggerExit", e);
            }
        }
    }

    private void Fail(Component c, string callback, Exception e)
    {
        Runtime.Log.Error($"{callback} of {c} failed: {e.GetType().Name}: {e.Message}");
        if (Runtime.RethrowComponentExceptions) throw new ComponentException(c, callback, e);
    }
}
