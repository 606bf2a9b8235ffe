/*
 * Turns a point into noise by finding the unit cell that holds it, hashing the cell's corners
 * through a shared table and blending the corner gradients by the point's place in the cell. Both
 * Noise methods work this way, and Fractal layers the flat one at several frequencies. The table
 * is built once and then only read, so no call affects another. The pattern repeats every 256
 * units along each axis.
 */
namespace Voidwing.Platform.Maths;

/// <summary>
/// Smooth gradient noise (Ken Perlin's improved noise) in 0..1, the same for the same coordinates on
/// every run and machine. Features are about one unit apart: scale the coordinates to taste. At whole
/// coordinates the value is 0.5.
/// </summary>
public static class Perlin
{
    // Ken Perlin's reference permutation, repeated so that lookups need no wrapping.
    private static readonly byte[] P = BuildTable();

    public static float Noise(float x, float y)
    {
        int xi = FloorToInt(x), yi = FloorToInt(y);
        float xf = x - xi, yf = y - yi;
        // The mask wraps negative cells too: cell -1 becomes 255, the neighbour of cell 0, so the
        // pattern has no seam there.
        int X = xi & 255, Y = yi & 255;
        float u = Fade(xf), v = Fade(yf);
        // The chained lookups reach at most 255 + 255 + 1 = 511, the table's last index.
        int a = P[X] + Y, b = P[X + 1] + Y;
        // Each gradient takes the offset from its own corner, hence the - 1 for the far ones. At
        // whole coordinates the fades and the near offsets are 0, so n is 0.
        float n = Lerp(v,
            Lerp(u, Grad2(P[a], xf, yf), Grad2(P[b], xf - 1, yf)),
            Lerp(u, Grad2(P[a + 1], xf, yf - 1), Grad2(P[b + 1], xf - 1, yf - 1)));
        return Clamp01(0.5f + 0.5f * n);
    }

    public static float Noise(float x, float y, float z)
    {
        int xi = FloorToInt(x), yi = FloorToInt(y), zi = FloorToInt(z);
        float xf = x - xi, yf = y - yi, zf = z - zi;
        int X = xi & 255, Y = yi & 255, Z = zi & 255;
        float u = Fade(xf), v = Fade(yf), w = Fade(zf);
        // Hashes x, then y, then z; the + 1 in the lookups below selects the far z corner.
        int a = P[X] + Y, aa = P[a] + Z, ab = P[a + 1] + Z;
        int b = P[X + 1] + Y, ba = P[b] + Z, bb = P[b + 1] + Z;
        float n = Lerp(w,
            Lerp(v,
                Lerp(u, Grad3(P[aa], xf, yf, zf), Grad3(P[ba], xf - 1, yf, zf)),
                Lerp(u, Grad3(P[ab], xf, yf - 1, zf), Grad3(P[bb], xf - 1, yf - 1, zf))),
            Lerp(v,
                Lerp(u, Grad3(P[aa + 1], xf, yf, zf - 1), Grad3(P[ba + 1], xf - 1, yf, zf - 1)),
                Lerp(u, Grad3(P[ab + 1], xf, yf - 1, zf - 1), Grad3(P[bb + 1], xf - 1, yf - 1, zf - 1))));
        return Clamp01(0.5f + 0.5f * n);
    }

    /// <summary>Several octaves of <see cref="Noise(float, float)"/> summed, each finer and fainter: rougher, more natural detail. 0..1.</summary>
    public static float Fractal(float x, float y, int octaves = 4, float lacunarity = 2f, float gain = 0.5f)
    {
        float sum = 0, amplitude = 1, total = 0, frequency = 1;
        for (int i = 0; i < octaves; i++)
        {
            sum += (Noise(x * frequency, y * frequency) - 0.5f) * amplitude;
            total += amplitude;
            amplitude *= gain;
            frequency *= lacunarity;
        }
        // Dividing by the summed amplitudes, 1.875 for the defaults, keeps the range whatever the
        // octave count; without octaves total stays 0.
        return total > 0 ? Clamp01(0.5f + sum / total) : 0.5f;
    }

    /// <summary>
    /// A bare cast rounds towards zero; flooring first puts -0.25 in cell -1, with a fraction of
    /// 0.75.
    /// </summary>
    private static int FloorToInt(float v) => (int)MathF.Floor(v);
    /// <summary>
    /// Slope and curvature are 0 at both ends, so neighbouring cells join without a crease.
    /// </summary>
    private static float Fade(float t) => t * t * t * (t * (t * 6 - 15) + 10);
    /// <summary>
    /// The weight comes first and is not clamped, unlike in MathX.Lerp.
    /// </summary>
    private static float Lerp(float t, float a, float b) => a + t * (b - a);
    private static float Clamp01(float v) => v < 0 ? 0 : v > 1 ? 1 : v;

    // Eight directions around the square; the 1/sqrt(2) keeps diagonals as long as the axes, so the
    // sum stays within about -1..1.
    private static float Grad2(int hash, float x, float y)
    {
        const float d = 0.70710678f;
        return (hash & 7) switch
        {
            0 => x,
            1 => -x,
            2 => y,
            3 => -y,
            4 => (x + y) * d,
            5 => (-x + y) * d,
            6 => (x - y) * d,
            _ => (-x - y) * d,
        };
    }

    /// <summary>
    /// Adds two of the three coordinates, signed by the low two bits. Hashes 12 to 15 repeat
    /// earlier directions: 14 gives y - x, as 1 does.
    /// </summary>
    private static float Grad3(int hash, float x, float y, float z)
    {
        int h = hash & 15;
        float u = h < 8 ? x : y;
        float v = h < 4 ? y : h is 12 or 14 ? x : z;
        return ((h & 1) == 0 ? u : -u) + ((h & 2) == 0 ? v : -v);
    }

    private static byte[] BuildTable()
    {
        ReadOnlySpan<byte> permutation =
        [
            151, 160, 137, 91, 90, 15, 131, 13, 201, 95, 96, 53, 194, 233, 7, 225, 140, 36, 103, 30, 69, 142,
            8, 99, 37, 240, 21, 10, 23, 190, 6, 148, 247, 120, 234, 75, 0, 26, 197, 62, 94, 252, 219, 203, 117,
            35, 11, 32, 57, 177, 33, 88, 237, 149, 56, 87, 174, 20, 125, 136, 171, 168, 68, 175, 74, 165, 71,
            134, 139, 48, 27, 166, 77, 146, 158, 231, 83, 111, 229, 122, 60, 211, 133, 230, 220, 105, 92, 41,
            55, 46, 245, 40, 244, 102, 143, 54, 65, 25, 63, 161, 1, 216, 80, 73, 209, 76, 132, 187, 208, 89,
            18, 169, 200, 196, 135, 130, 116, 188, 159, 86, 164, 100, 109, 198, 173, 186, 3, 64, 52, 217, 226,
            250, 124, 123, 5, 202, 38, 147, 118, 126, 255, 82, 85, 212, 207, 206, 59, 227, 47, 16, 58, 17, 182,
            189, 28, 42, 223, 183, 170, 213, 119, 248, 152, 2, 44, 154, 163, 70, 221, 153, 101, 155, 167, 43,
            172, 9, 129, 22, 39, 253, 19, 98, 108, 110, 79, 113, 224, 232, 178, 185, 112, 104, 218, 246, 97,
            228, 251, 34, 242, 193, 238, 210, 144, 12, 191, 179, 162, 241, 81, 51, 145, 235, 249, 14, 239, 107,
            49, 192, 214, 31, 181, 199, 106, 157, 184, 84, 204, 176, 115, 121, 50, 45, 127, 4, 150, 254, 138,
            236, 205, 93, 222, 114, 67, 29, 24, 72, 243, 141, 128, 195, 78, 66, 215, 61, 156, 180,
        ];
        var table = new byte[512];
        for (int i = 0; i < 512; i++) table[i] = permutation[i & 255];
        return table;
    }
}
