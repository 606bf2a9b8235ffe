/*
 * Checks that Perlin noise is repeatable, stays within 0 to 1 while using much of that range, and
 * changes little over a tiny step. Sampling loops collect minimum, maximum, mean and steepest
 * change, and a second group of asserts pins exact values at chosen points.
 */
using Voidwing.Platform.Maths;

namespace Voidwing.Platform.Tests.Maths;

public class PerlinTests
{
    [Fact]
    public void Noise_is_deterministic_spread_over_zero_to_one_and_continuous()
    {
        float min = 1, max = 0, sum = 0, steepest = 0;
        int n = 0;
        for (int i = 0; i < 200; i++)
        for (int j = 0; j < 200; j++)
        {
            // The fractional strides keep the samples moving to different places inside the
            // lattice cells; whole strides would hit the same spot in each cell.
            float x = -37.3f + i * 0.173f, y = 12.1f + j * 0.191f;
            float v = Perlin.Noise(x, y);
            Assert.Equal(v, Perlin.Noise(x, y));
            min = MathF.Min(min, v);
            max = MathF.Max(max, v);
            sum += v;
            n++;
            steepest = MathF.Max(steepest, MathF.Abs(Perlin.Noise(x + 0.001f, y) - v));
        }
        Assert.InRange(min, 0f, 0.2f);
        Assert.InRange(max, 0.8f, 1f);
        Assert.InRange(sum / n, 0.45f, 0.55f);
        Assert.True(steepest < 0.01f, $"a step of 0.001 changed the noise by {steepest}");
    }

    [Fact]
    public void Known_values_do_not_drift_between_builds()
    {
        // Gradient noise is zero at lattice points, so whole-number coordinates land on the middle
        // of the range.
        Assert.Equal(0.5f, Perlin.Noise(3f, -7f));
        Assert.Equal(0.5f, Perlin.Noise(3f, -7f, 11f));
        // Generated layouts depend on these staying put.
        Assert.Equal(0.46339f, Perlin.Noise(0.5f, 0.5f), 5);
        Assert.Equal(0.41161f, Perlin.Noise(1.5f, 0.5f), 5);
        Assert.Equal(0.41434f, Perlin.Noise(3.7f, -1.2f), 5);
        Assert.Equal(0.375f, Perlin.Noise(0.5f, 0.5f, 0.5f), 5);
        Assert.Equal(0.29730f, Perlin.Noise(1.25f, 2.5f, -3.75f), 5);
        Assert.Equal(Perlin.Noise(0.3f, 0.7f), Perlin.Noise(256.3f, 0.7f), 4); // the lattice repeats every 256
    }

    [Fact]
    public void Three_dimensional_and_fractal_noise_stay_in_range()
    {
        float min = 1, max = 0;
        for (int i = 0; i < 4000; i++)
        {
            float t = i * 0.137f;
            float v = Perlin.Noise(t, t * 0.61f, -t * 0.37f);
            float f = Perlin.Fractal(t, -t * 0.5f);
            Assert.InRange(f, 0f, 1f);
            min = MathF.Min(min, v);
            max = MathF.Max(max, v);
        }
        // Without this check a constant 0.5 would pass the range tests.
        Assert.True(min < 0.25f && max > 0.75f, $"3D noise spans only {min}..{max}");
    }
}
