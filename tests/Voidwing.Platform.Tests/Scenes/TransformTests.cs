using System.Numerics;
using Voidwing.Platform.Maths;
using Voidwing.Platform.Physics;
using Voidwing.Platform.Scenes;

namespace Voidwing.Platform.Tests.Scenes;

public class TransformTests
{
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    // A three-level chain whose child and grandchild poses are read (and cached) before each change.
    public static TheoryData<string> Changes => new() { "root moves", "root turns", "middle scales", "middle reparented", "grandchild detached" };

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
        Near(new Vector3(1, 0, 10), leaf.Transform.Position); // cached now
        Near(new Vector3(0, 0, 10), middle.Transform.Position);

        Vector3 expected;
        switch (change)
        {
            case "root moves":
                root.Transform.Position = new Vector3(5, 0, 0);
                expected = new Vector3(6, 0, 10);
                break;
            case "root turns":
                root.Transform.Rotation = MathX.AngleAxis(90, Vector3.UnitY);
                expected = Vector3.Transform(new Vector3(1, 0, 10), MathX.AngleAxis(90, Vector3.UnitY));
                break;
            case "middle scales":
                middle.Transform.LocalScale = new Vector3(3, 3, 3);
                expected = new Vector3(3, 0, 10);
                break;
            case "middle reparented":
                middle.Transform.SetParent(other.Transform, worldPositionStays: false);
                expected = new Vector3(1, 100, 10);
                break;
            default:
                leaf.Transform.SetParent(null, worldPositionStays: false);
                expected = new Vector3(1, 0, 0);
                break;
        }
        Near(expected, leaf.Transform.Position);
        Near(expected, leaf.Transform.LocalToWorld.Translation);
    }

    [Fact]
    public void Local_matrix_matches_scale_rotation_translation_product()
    {
        using var t = new TestRuntime();
        var o = t.Runtime.Create("o");
        var q = Quaternion.Normalize(new Quaternion(0.3f, -0.2f, 0.7f, 0.6f));
        o.Transform.LocalRotation = q;
        o.Transform.LocalScale = new Vector3(2, 0.5f, -3);
        o.Transform.LocalPosition = new Vector3(4, -5, 6);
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
        Assert.True(rt.Physics.Raycast(Vector3.Zero, -Vector3.UnitZ));

        // A frame too short for a physics step: only the grid's check of the poses can notice the move.
        ship.Transform.Position = new Vector3(50, 0, -10);
        rt.Step(0.001f);
        Assert.False(rt.Physics.Raycast(Vector3.Zero, -Vector3.UnitZ));
        Assert.True(rt.Physics.Raycast(new Vector3(50, 0, 0), -Vector3.UnitZ));
    }
}
