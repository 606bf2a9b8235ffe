/*
 * Checks nearest-point queries and world bounds of colliders built by a PhysicsFixture. The theory
 * takes a shape name, a query and an expected point from the case table, builds the matching
 * collider and compares within a small tolerance. The other test rescales objects after creation
 * and expects their shapes to follow.
 */
using System.Numerics;
using Voidwing.Platform.Maths;
using Voidwing.Platform.Physics;

namespace Voidwing.Platform.Tests.Physics;

public class ShapeTests
{
    public static TheoryData<string, Vector3, Vector3> ClosestPointCases => new()
    {
        // Sphere of radius 1 at (10, 0, 0).
        { "sphere", new Vector3(13, 0, 0), new Vector3(11, 0, 0) },
        { "sphere", new Vector3(10.2f, 0.1f, 0), new Vector3(10.2f, 0.1f, 0) }, // inside: unchanged
        // Box 2x4x6 at the origin turned 90 degrees about Y, so its 6-long side lies along X.
        { "box", new Vector3(10, 0, 0), new Vector3(3, 0, 0) },
        { "box", new Vector3(0, 10, 10), new Vector3(0, 2, 1) },
        { "box", new Vector3(5, -5, 0), new Vector3(3, -2, 0) },
        // Capsule radius 0.5, height 4 along Z at (0, 0, 20): segment z 18.5..21.5.
        { "capsule", new Vector3(0, 3, 20), new Vector3(0, 0.5f, 20) },
        { "capsule", new Vector3(0, 0, 30), new Vector3(0, 0, 22) },
        { "capsule", new Vector3(0.1f, 0, 21), new Vector3(0.1f, 0, 21) },
    };

    [Theory]
    [MemberData(nameof(ClosestPointCases))]
    public void Closest_point_lies_on_the_surface_or_is_the_point_itself_inside(string shape, Vector3 query, Vector3 expected)
    {
        using var f = new PhysicsFixture();
        // The sizes and positions here must agree with the case table, whose expected points are
        // worked out from them. A name other than sphere or box falls through to the capsule.
        Collider c = shape switch
        {
            "sphere" => f.Sphere(new Vector3(10, 0, 0), 1f),
            "box" => f.Box(Vector3.Zero, new Vector3(2, 4, 6), rotation: MathX.Euler(0, 90, 0)),
            _ => f.Capsule(new Vector3(0, 0, 20), 0.5f, 4f, CapsuleDirection.Z),
        };
        var p = c.ClosestPoint(query);
        Assert.True(Vector3.Distance(expected, p) < 1e-3f, $"{shape}: expected {expected}, got {p}");
    }

    [Fact]
    public void Scale_of_the_object_grows_the_shape()
    {
        using var f = new PhysicsFixture();
        var s = f.Sphere(Vector3.Zero, 1f);
        // The Y factor of 3 takes the radius from 1 to 3, so the query at y = 10 lands on y = 3.
        s.Transform.LocalScale = new Vector3(1, 3, 2);
        Assert.Equal(new Vector3(0, 3, 0), s.ClosestPoint(new Vector3(0, 10, 0)));
        var b = f.Box(new Vector3(10, 0, 0), Vector3.One);
        b.Transform.LocalScale = new Vector3(4, 1, 1);
        // Width 1 times 4 gives a half width of 2, so the low face is at 10 - 2 = 8. Y and Z are
        // zeroed to compare X alone.
        Assert.Equal(new Vector3(8, 0, 0), b.Bounds.Min with { Y = 0, Z = 0 });
    }
}
