using System.Numerics;
using Voidwing.Platform.Maths;

namespace Voidwing.Platform.Tests.Maths;

public class ConeCosineTests
{
    [Fact]
    public void Agrees_with_the_measured_angle_away_from_the_edge_for_changing_angles()
    {
        var rng = new Random(7);
        Vector3 Any() => new((float)rng.NextDouble() * 2 - 1, (float)rng.NextDouble() * 2 - 1, (float)rng.NextDouble() * 2 - 1);
        // One cone asked with ever-changing angles, as a gun whose assist angle the difficulty rescales.
        var cone = new ConeCosine();
        float[] angles = { 0.5f, 3f, 6f, 15f, 45f, 90f, 135f, 179f };
        int checkedCount = 0;
        for (int i = 0; i < 20000; i++)
        {
            var a = Any() * 50f;
            var b = Any() * 0.01f;
            float degrees = angles[i % angles.Length];
            float angle = MathX.Angle(a, b);
            if (MathF.Abs(angle - degrees) < 1e-3f) continue; // rounding decides there either way
            Assert.Equal(angle <= degrees, cone.Within(a, b, degrees));
            Assert.Equal(angle < degrees, cone.Inside(a, b, degrees));
            checkedCount++;
        }
        Assert.True(checkedCount > 19000);
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 10f, true, true)]     // no direction: angle 0, inside any positive cone
    [InlineData(0f, 0f, 0f, 0f, true, false)]     // ...and on the edge of a zero cone
    [InlineData(0f, 0f, 0f, -1f, false, false)]
    [InlineData(0f, 0f, 1f, 179f, false, false)]  // straight behind
    [InlineData(0f, 0f, 1f, 180f, true, false)]   // straight behind sits on a half-space's edge
    [InlineData(0f, 0f, 1f, 270f, true, true)]    // a cone wider than all directions
    [InlineData(1f, 0f, -1f, 44.9f, false, false)]
    [InlineData(1f, 0f, -1f, 45.1f, true, true)]
    [InlineData(0f, 0f, -1f, -5f, false, false)]  // a negative cone holds nothing
    [InlineData(float.NaN, 0f, -1f, 30f, false, false)]
    [InlineData(float.NaN, 0f, -1f, 200f, false, false)]
    public void Edge_cases_answer_as_the_angle_compare_does(float x, float y, float z, float degrees, bool within, bool inside)
    {
        var cone = new ConeCosine();
        var forward = new Vector3(0, 0, -1);
        var direction = new Vector3(x, y, z);
        Assert.Equal(within, MathX.Angle(forward, direction) <= degrees);
        Assert.Equal(inside, MathX.Angle(forward, direction) < degrees);
        Assert.Equal(within, cone.Within(forward, direction, degrees));
        Assert.Equal(inside, cone.Inside(forward, direction, degrees));
    }
}
