using System.Numerics;
using Voidwing.Platform.Physics;

namespace Voidwing.Platform.Tests.Physics;

public class SweepBoxTests
{
    private static bool Reference(Vector3 origin, Vector3 dir, float length, float radius, Bounds box) =>
        box.Expanded(radius).IntersectRay(origin, dir, length, out _);

    // Boxes whose faces lie exactly on the sweep's start, end or side; directions along an axis or a
    // plane (flat axes); zero and infinite lengths; boxes with an endless or not-a-number side.
    public static TheoryData<Vector3, Vector3, float, float, Vector3, Vector3> EdgeCases => new()
    {
        { Vector3.Zero, Vector3.UnitX, 5, 0, new Vector3(5, -1, -1), new Vector3(6, 1, 1) }, // face at the end
        { Vector3.Zero, Vector3.UnitX, 5, 0, new Vector3(-2, -1, -1), new Vector3(0, 1, 1) }, // face at the start
        { Vector3.Zero, Vector3.UnitX, 5, 0, new Vector3(1, 1, -1), new Vector3(2, 2, 1) }, // grazes a side (flat y)
        { Vector3.Zero, Vector3.UnitX, 5, 0.5f, new Vector3(1, 1.5f, -1), new Vector3(2, 2, 1) }, // grazed by the radius
        { Vector3.Zero, Vector3.UnitX, 5, 0.5f, new Vector3(1, 1.5001f, -1), new Vector3(2, 2, 1) },
        { Vector3.Zero, -Vector3.UnitY, 3, 0, new Vector3(-1, -4, -1), new Vector3(1, -3, 1) },
        { new Vector3(1, 1, 0), Vector3.Normalize(new Vector3(1, 1, 0)), 2, 0, new Vector3(2, 2, 0), new Vector3(3, 3, 0) }, // flat box
        { Vector3.Zero, Vector3.UnitZ, 0, 0, new Vector3(-1, -1, 0), new Vector3(1, 1, 1) }, // no length
        { Vector3.Zero, Vector3.UnitZ, float.PositiveInfinity, 0, new Vector3(-1, -1, 1e30f), new Vector3(1, 1, float.PositiveInfinity) },
        { Vector3.Zero, Vector3.Normalize(Vector3.One), 10, float.PositiveInfinity, new Vector3(50), new Vector3(60) },
        { Vector3.Zero, Vector3.Normalize(Vector3.One), 10, 0, new Vector3(float.NaN, 1, 1), new Vector3(2, 2, 2) },
        { Vector3.Zero, Vector3.Normalize(Vector3.One), 10, 0, new Vector3(1, 1, 1), new Vector3(2, float.NaN, 2) },
        { new Vector3(float.NaN, 0, 0), Vector3.UnitX, 10, 0, new Vector3(1, -1, -1), new Vector3(2, 1, 1) },
        { Vector3.Zero, Vector3.UnitY, 10, 0, new Vector3(float.NegativeInfinity, 2, -1), new Vector3(float.PositiveInfinity, 3, 1) },
    };

    [Theory]
    [MemberData(nameof(EdgeCases))]
    public void Box_test_answers_as_the_widened_box_ray_test(Vector3 origin, Vector3 dir, float length, float radius, Vector3 min, Vector3 max)
    {
        var box = new Bounds(min, max);
        Assert.Equal(Reference(origin, dir, length, radius, box), new SweepBox(origin, dir, length, radius).Meets(in box));
    }

    [Fact]
    public void Box_test_answers_as_the_widened_box_ray_test_for_random_sweeps_and_boxes()
    {
        var rng = new Random(5);
        // Coordinates on a half-unit lattice, so faces often fall exactly on a sweep's start, end or side.
        float Q(float range) => MathF.Round((float)(rng.NextDouble() * 2 - 1) * range * 2) / 2;
        int met = 0;
        for (int q = 0; q < 4000; q++)
        {
            var origin = new Vector3(Q(8), Q(8), Q(8));
            // Every fourth sweep runs in a plane or along an axis.
            var raw = new Vector3(Q(1), Q(1), Q(1));
            if (q % 4 == 0) raw = raw with { Y = 0 };
            if (q % 8 == 0) raw = raw with { Z = 0 };
            if (raw == Vector3.Zero) raw = Vector3.UnitX;
            var dir = Vector3.Normalize(raw);
            float length = q % 5 == 0 ? 0 : MathF.Abs(Q(12));
            float radius = q % 3 == 0 ? 0 : MathF.Abs(Q(2));
            var sweep = new SweepBox(origin, dir, length, radius);
            for (int k = 0; k < 8; k++)
            {
                var a = origin + new Vector3(Q(6), Q(6), Q(6));
                var box = new Bounds(a, a + new Vector3(MathF.Abs(Q(3)), MathF.Abs(Q(3)), MathF.Abs(Q(3))));
                bool expected = Reference(origin, dir, length, radius, box);
                Assert.True(expected == sweep.Meets(in box), $"origin {origin} dir {dir} length {length} radius {radius} box {box.Min}..{box.Max}");
                if (expected) met++;
            }
        }
        Assert.InRange(met, 1000, 31000); // both answers well represented
    }
}
