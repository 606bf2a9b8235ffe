/*
 * Checks that world poses, sibling order and component order stay right while a scene tree is
 * changed. The pose tests read poses first, so that cached values exist, then change something
 * higher up the chain and compare a fresh read with a value worked out by hand or from local
 * values alone. One test carries the same demand into physics, where a moved parent must also move
 * its child's collider for raycasts. The order tests build small trees in a fixed order, change
 * them and compare the listing with the expected sequence. Each test makes its own TestRuntime, so
 * no scene is shared between them.
 */
using System.Numerics;
using Voidwing.Platform.Maths;
using Voidwing.Platform.Physics;
using Voidwing.Platform.Scenes;

namespace Voidwing.Platform.Tests.Scenes;

public class TransformTests
{
    /// <summary>
    /// Compares by distance with a fixed allowance of 1e-4, which suits the small figures of the
    /// hand-made cases. The random test needs one that grows with the figures, and has Close for
    /// that.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    // A three-level chain whose child and grandchild poses are read (and cached) before each change.
    public static TheoryData<string> Changes => new() { "root moves", "root turns", "middle scales", "middle reparented", "grandchild detached" };

    /// <summary>
    /// The case name picks the change in the switch. The last name, "grandchild detached", is
    /// handled by the default branch, so a new name without a case of its own would run as a
    /// detach.
    /// </summary>
    [Theory]
    [MemberData(nameof(Changes))]
    public void A_pose_read_after_a_change_up_the_chain_is_current(string change)
    {
        using var t = new TestRuntime();
        var root = t.Runtime.Create("root");
        var middle = root.CreateChild("middle");
        var leaf = middle.CreateChild("leaf");
        var other = t.Runtime.Create("other");
        other.Transform.Position = new Vector3(0, 100, 0);
        middle.Transform.LocalPosition = new Vector3(0, 0, 10);
        leaf.Transform.LocalPosition = new Vector3(1, 0, 0);
        // This read is part of the test: without it nothing would be cached before the change, and
        // a cache that is not renewed would go unnoticed.
        Near(new Vector3(1, 0, 10), leaf.Transform.Position); // cached now
        Near(new Vector3(0, 0, 10), middle.Transform.Position);

        Vector3 expected;
        switch (change)
        {
            case "root moves":
                root.Transform.Position = new Vector3(5, 0, 0);
                // The root's new x of 5 adds to the leaf's 1, and the middle's z of 10 carries
                // over: (6, 0, 10).
                expected = new Vector3(6, 0, 10);
                break;
            case "root turns":
                root.Transform.Rotation = MathX.AngleAxis(90, Vector3.UnitY);
                // The root sits at the origin, so its turn swings the leaf's old world position
                // around it. The expected value uses the same quaternion as the change, so the
                // case does not depend on which way a positive angle turns.
                expected = Vector3.Transform(new Vector3(1, 0, 10), MathX.AngleAxis(90, Vector3.UnitY));
                break;
            case "middle scales":
                middle.Transform.LocalScale = new Vector3(3, 3, 3);
                // A parent's scale stretches its children's offsets but not its own: the leaf's x
                // goes from 1 to 3, while the middle stays at z 10.
                expected = new Vector3(3, 0, 10);
                break;
            case "middle reparented":
                // With worldPositionStays false the local values are kept, so the middle lands at
                // (0, 100, 10) under its new parent and the leaf one unit beside it.
                middle.Transform.SetParent(other.Transform, worldPositionStays: false);
                expected = new Vector3(1, 100, 10);
                break;
            default:
                // Without a parent, the kept local position (1, 0, 0) is the world position.
                leaf.Transform.SetParent(null, worldPositionStays: false);
                expected = new Vector3(1, 0, 0);
                break;
        }
        Near(expected, leaf.Transform.Position);
        // Position and the matrix are checked separately, so one being current does not hide the
        // other being stale.
        Near(expected, leaf.Transform.LocalToWorld.Translation);
    }

    /// <summary>
    /// The equality is exact, with no tolerance, so the matrix must round just as this product
    /// does; a rearranged formula that is equal on paper can fail here. The object has no parent,
    /// so its world matrix is its local one. The uneven scale with a negative axis catches a scale
    /// applied on the wrong side of the rotation.
    /// </summary>
    [Fact]
    public void Local_matrix_matches_scale_rotation_translation_product()
    {
        using var t = new TestRuntime();
        var o = t.Runtime.Create("o");
        var q = Quaternion.Normalize(new Quaternion(0.3f, -0.2f, 0.7f, 0.6f));
        o.Transform.LocalRotation = q;
        o.Transform.LocalScale = new Vector3(2, 0.5f, -3);
        o.Transform.LocalPosition = new Vector3(4, -5, 6);
        // The values are read back from the transform, so the product uses what it holds and not
        // what was passed in.
        var expected = Matrix4x4.CreateScale(o.Transform.LocalScale) * Matrix4x4.CreateFromQuaternion(o.Transform.LocalRotation)
            * Matrix4x4.CreateTranslation(o.Transform.LocalPosition);
        Assert.Equal(expected, o.Transform.LocalToWorld);
    }

    [Fact]
    public void Physics_queries_see_a_collider_whose_parent_code_moved()
    {
        using var t = new TestRuntime();
        var rt = t.Runtime;
        var ship = rt.Create("ship");
        ship.Transform.Position = new Vector3(0, 0, -10);
        ship.CreateChild("hull").AddComponent<SphereCollider>(s => s.Radius = 1f);
        rt.Step(0.02f);
        // Shows that the collider is found at its first place, so the miss after the move means
        // something.
        Assert.True(rt.Physics.Raycast(Vector3.Zero, -Vector3.UnitZ));

        // A frame too short for a physics step: only the grid's check of the poses can notice the move.
        ship.Transform.Position = new Vector3(50, 0, -10);
        rt.Step(0.001f);
        // Both rays are needed: this one fails if the collider is still filed at the old place,
        // the next one if it was dropped and not filed at x 50.
        Assert.False(rt.Physics.Raycast(Vector3.Zero, -Vector3.UnitZ));
        Assert.True(rt.Physics.Raycast(new Vector3(50, 0, 0), -Vector3.UnitZ));
    }

    // The world matrix worked out from nothing but the local values up the chain, with no cache.
    private static Matrix4x4 Uncached(Transform t)
    {
        var local = Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation)
            * Matrix4x4.CreateTranslation(t.LocalPosition);
        // System.Numerics multiplies row vectors from the left, so the local matrix comes first
        // and the parent's after it. The recursion ends at the object without a parent.
        return t.Parent == null ? local : local * Uncached(t.Parent);
    }

    /// <summary>
    /// Quaternion products apply the right-hand factor first, so the parent stands on the left
    /// here, the reverse of the matrix order above. Scales play no part, so a mirrored parent
    /// leaves the expected rotation alone.
    /// </summary>
    private static Quaternion UncachedRotation(Transform t) =>
        t.Parent == null ? t.LocalRotation : UncachedRotation(t.Parent) * t.LocalRotation;

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Cached_world_poses_follow_any_mix_of_moves_reparenting_and_reads(int seed)
    {
        using var t = new TestRuntime();
        // The seed fixes the whole sequence of draws, so a failing step can be replayed. Adding or
        // removing a draw changes all that follow it.
        var rng = new Random(seed);
        float R(float range) => (float)(rng.NextDouble() * 2 - 1) * range;
        // The added 0.01 keeps four zero draws from making a quaternion with no length to
        // normalize.
        Quaternion Q() => Quaternion.Normalize(new Quaternion(R(1), R(1), R(1), R(1) + 0.01f));
        var all = new List<Transform>();
        for (int i = 0; i < 24; i++)
        {
            // The first four objects are roots, so there is something to pick a parent from. Later
            // ones are roots one time in four and otherwise hang below a random earlier object,
            // which lets chains grow deep.
            var o = i < 4 || rng.Next(4) == 0 ? t.Runtime.Create("n" + i) : all[rng.Next(all.Count)].SceneObject.CreateChild("n" + i);
            o.Transform.LocalPosition = new Vector3(R(10), R(10), R(10));
            o.Transform.LocalRotation = Q();
            all.Add(o.Transform);
        }
        // Holds the matrix and version found at the last read of each transform, for the version
        // check below.
        var seen = new Dictionary<Transform, (Matrix4x4 World, int Version)>();
        for (int step = 0; step < 600; step++)
        {
            var x = all[rng.Next(all.Count)];
            // Draws 0 to 4 change something, while 5 to 7 fall to the default and only read.
            switch (rng.Next(8))
            {
                case 0: x.LocalPosition = new Vector3(R(10), R(10), R(10)); break;
                case 1: x.LocalRotation = Q(); break;
                // Mostly even scales, sometimes an uneven one (whose turned children are skewed) or a mirror.
                case 2:
                    float k = 0.5f + (float)rng.NextDouble() * 2;
                    // As k is at least 0.5, no axis is scaled to zero and the world matrices stay
                    // invertible. One draw in four gives an uneven scale, one a mirror on all
                    // three axes and two an even scale.
                    x.LocalScale = rng.Next(4) switch { 0 => new Vector3(k, 1, 0.5f), 1 => new Vector3(-k), _ => new Vector3(k) };
                    break;
                case 3: x.SetPositionAndRotation(new Vector3(R(20), R(20), R(20)), Q()); break;
                case 4:
                    var p = all[rng.Next(all.Count)];
                    // A parent that lies below x would close a loop, and the walks up the chain in
                    // Uncached and Root would not end. One time in five x becomes a root instead,
                    // and whether it keeps its world pose is drawn as well.
                    if (!p.IsChildOf(x)) x.SetParent(rng.Next(5) == 0 ? null : p, rng.Next(2) == 0);
                    break;
                default: break; // reads only: most frames change little
            }
            // Read a few poses (filling caches) between changes, and sometimes all of them.
            int reads = rng.Next(3) == 0 ? all.Count : 3;
            for (int r = 0; r < reads; r++)
            {
                // A full round visits each transform once in list order; a short one draws three,
                // possibly the same one twice, and leaves the others' caches as they were for
                // later steps.
                var y = reads == all.Count ? all[r] : all[rng.Next(all.Count)];
                var expected = Uncached(y);
                Close(y, expected.Translation, y.Position);
                // A quaternion and its negative are the same rotation, hence the absolute value. A
                // dot product of 0.9999 allows the two to differ by about 1.6 degrees.
                Assert.True(MathF.Abs(Quaternion.Dot(y.Rotation, Quaternion.Normalize(UncachedRotation(y)))) > 0.9999f, $"step {step}: rotation of {y.SceneObject.Name}");
                var point = new Vector3(1, -2, 3);
                Close(y, Vector3.Transform(point, expected), y.TransformPoint(point));
                // A vector takes on rotation and scale but not translation, so it is compared with
                // TransformNormal and not Transform.
                Close(y, Vector3.TransformNormal(point, expected), y.TransformVector(point));
                var world = y.LocalToWorld;
                // The allowance grows with the entry: 0.001 for an entry of 0, about 0.051 for one
                // of 50.
                for (int k = 0; k < 16; k++)
                    Assert.True(MathF.Abs(world[k / 4, k % 4] - expected[k / 4, k % 4]) < 1e-3f * (1 + MathF.Abs(expected[k / 4, k % 4])), $"step {step}: matrix of {y.SceneObject.Name}");
                Assert.Same(Root(y), y.Root);
                // A pose that moved must show a new version, so the physics grid re-files its collider.
                int version = y.PoseVersion;
                // Works in one direction only: a changed matrix needs a changed version, but a new
                // version with an unchanged matrix is accepted.
                if (seen.TryGetValue(y, out var last) && last.World != world)
                    Assert.NotEqual(last.Version, version);
                seen[y] = (world, version);
            }
        }

        // Float rounding grows with the figures met on the way: deep chains of scaled parents reach far.
        static void Close(Transform t, Vector3 expected, Vector3 actual)
        {
            float reach = 1 + expected.Length();
            // Walks from the transform to its root and keeps the largest figure met: a distance
            // from the origin, or ten times the mean scale, taken as the cube root of the
            // determinant. An even scale of 2 has determinant 8 and counts as 20; the absolute
            // value covers mirrors. A reach of 500 allows an error of 0.001.
            for (var a = t; a != null; a = a.Parent) reach = MathF.Max(reach, Uncached(a).Translation.Length() + MathF.Cbrt(MathF.Abs(Uncached(a).GetDeterminant())) * 10);
            Assert.True(Vector3.Distance(expected, actual) < 2e-6f * reach, $"expected {expected}, got {actual}");
        }

        static Transform Root(Transform t)
        {
            while (t.Parent != null) t = t.Parent;
            return t;
        }
    }
}

/// <summary>
/// Checks that children and components are listed in the order they joined, apart from explicit
/// moves, after some leave and others are added.
/// </summary>
public class SceneTreeOrderTests
{
    // Five children "a".."e" of one parent, changed as named; the parent's children are listed after.
    public static TheoryData<string, string> SiblingChanges => new()
    {
        { "none", "abcde" },
        { "c to front", "cabde" },
        { "a to back", "bcdea" },
        { "b leaves", "acde" },
        { "e leaves, then joins again", "abcde" },
        { "a and d destroyed", "bce" },
        { "six more join", "abcdefghijk" },
    };

    /// <summary>
    /// "none" matches no case, so it checks the order as first built. The index, SiblingIndex and
    /// Find are compared for each child, since all three must agree after a change.
    /// </summary>
    [Theory]
    [MemberData(nameof(SiblingChanges))]
    public void Children_keep_sibling_order_through_moves_departures_and_growth(string change, string expected)
    {
        using var t = new TestRuntime();
        var rt = t.Runtime;
        var parent = rt.Create("p");
        var other = rt.Create("other");
        var kids = new Dictionary<string, Transform>();
        foreach (var n in "abcde") kids[n.ToString()] = parent.CreateChild(n.ToString()).Transform;
        switch (change)
        {
            case "c to front": kids["c"].SetAsFirstSibling(); break;
            case "a to back": kids["a"].SetAsLastSibling(); break;
            case "b leaves": kids["b"].SetParent(other.Transform); break;
            case "e leaves, then joins again":
                kids["e"].SetParent(null);
                // Rejoining puts "e" at the end, which is where it was, so the expected order is
                // the starting one.
                kids["e"].SetParent(parent.Transform);
                break;
            case "a and d destroyed":
                // Destroyed at once and not at a frame's end, as this test steps no frame before
                // it lists the children.
                rt.DestroyImmediate(kids["a"].SceneObject);
                rt.DestroyImmediate(kids["d"].SceneObject);
                break;
            case "six more join":
                foreach (var n in "fghijk") parent.CreateChild(n.ToString());
                break;
        }
        var listed = string.Concat(parent.Transform.Children.Select(c => c.SceneObject.Name));
        Assert.Equal(expected, listed);
        for (int i = 0; i < expected.Length; i++)
        {
            var child = parent.Transform.GetChild(i);
            Assert.Equal(i, child.SiblingIndex);
            Assert.Same(child, parent.Transform.Find(expected[i].ToString()));
        }
        // The index just past the last child must throw and not return a removed child.
        Assert.Throws<ArgumentOutOfRangeException>(() => parent.Transform.GetChild(expected.Length));
    }

    /// <summary>
    /// Empty components that differ only in type, so the type names spell out the order.
    /// </summary>
    private sealed class A : Component { }
    private sealed class B : Component { }
    private sealed class C : Component { }

    [Fact]
    public void Components_keep_their_order_when_one_is_destroyed_and_more_are_added()
    {
        using var t = new TestRuntime();
        var rt = t.Runtime;
        var o = rt.Create("o");
        var a = o.AddComponent<A>();
        var b = o.AddComponent<B>();
        var c = o.AddComponent<C>();
        rt.Destroy(b);
        // Destroy is followed by a frame so that the removal has taken effect before more are
        // added.
        rt.Step(0.016f);
        for (int i = 0; i < 4; i++) o.AddComponent<B>();
        // Three added, one destroyed, four more added: 6. The new ones must go after "c" and not
        // into the gap "b" left.
        Assert.Equal(6, o.Components.Count);
        Assert.Same(a, o.Components[0]);
        Assert.Same(c, o.Components[1]);
        Assert.NotSame(b, o.GetComponent<B>());
        Assert.Same(o.Components[2], o.GetComponent<B>());
        Assert.Equal(["A", "C", "B", "B", "B", "B"], o.Components.Select(x => x.GetType().Name));
    }
}
