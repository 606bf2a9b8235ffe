using System.Numerics;
using Voidwing.Platform;
using Voidwing.Platform.Rendering;

namespace Voidwing.Desktop;

/// <summary>
/// The sky: a unit sphere of small soft star sprites and a few large, faint nebula clouds, as one mesh
/// drawn around the camera. Built once per seed.
/// </summary>
internal static class Starfield
{
    public const int StarCount = 2600;
    public const int CloudsPerTint = 6;

    public static Mesh Build(int seed, IReadOnlyList<Color> tints)
    {
        var rng = new Random(seed);
        var b = new SkyBuilder(StarCount + tints.Count * CloudsPerTint);
        for (int t = 0; t < tints.Count; t++)
        {
            // Each tint gathers round its own direction so the clouds read as one nebula, not a fog.
            var centre = RandomDirection(rng);
            for (int i = 0; i < CloudsPerTint; i++)
            {
                var d = Vector3.Normalize(centre + RandomDirection(rng) * 0.45f);
                float size = 0.2f + (float)rng.NextDouble() * 0.3f;
                float alpha = 0.07f + (float)rng.NextDouble() * 0.1f;
                b.Sprite(d, size, tints[t].WithAlpha(alpha), (float)rng.NextDouble() * MathF.Tau);
            }
        }
        for (int i = 0; i < StarCount; i++)
        {
            var d = RandomDirection(rng);
            // Many faint stars, few bright ones.
            float m = (float)Math.Pow(rng.NextDouble(), 3.0);
            float size = 0.0035f + m * 0.009f;
            float brightness = 0.35f + m * 0.65f;
            float hue = (float)rng.NextDouble();
            var tint = hue < 0.2f ? new Color(0.75f, 0.85f, 1f) : hue < 0.3f ? new Color(1f, 0.85f, 0.7f) : Color.White;
            b.Sprite(d, size, (tint * brightness) with { A = 1f }, 0f);
        }
        return b.ToMesh();
    }

    private static Vector3 RandomDirection(Random rng)
    {
        float z = (float)rng.NextDouble() * 2f - 1f;
        float a = (float)rng.NextDouble() * MathF.Tau;
        float r = MathF.Sqrt(1f - z * z);
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }

    private sealed class SkyBuilder(int sprites)
    {
        private readonly List<Vector3> _p = new(sprites * 4);
        private readonly List<Vector2> _uv = new(sprites * 4);
        private readonly List<Color> _c = new(sprites * 4);
        private readonly List<int> _i = new(sprites * 6);

        public void Sprite(Vector3 dir, float size, Color color, float spin)
        {
            var helper = MathF.Abs(dir.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
            var u = Vector3.Normalize(Vector3.Cross(helper, dir));
            var v = Vector3.Cross(dir, u);
            float cs = MathF.Cos(spin), sn = MathF.Sin(spin);
            var a = (u * cs + v * sn) * size * 0.5f;
            var bb = (v * cs - u * sn) * size * 0.5f;
            int k = _p.Count;
            _p.Add(dir - a - bb); _uv.Add(new Vector2(0, 0));
            _p.Add(dir + a - bb); _uv.Add(new Vector2(1, 0));
            _p.Add(dir + a + bb); _uv.Add(new Vector2(1, 1));
            _p.Add(dir - a + bb); _uv.Add(new Vector2(0, 1));
            for (int j = 0; j < 4; j++) _c.Add(color);
            _i.AddRange([k, k + 1, k + 2, k, k + 2, k + 3]);
        }

        public Mesh ToMesh()
        {
            var n = new Vector3[_p.Count];
            for (int j = 0; j < n.Length; j++) n[j] = -Vector3.Normalize(_p[j]);
            var m = new Mesh("Starfield");
            m.Set(_p.ToArray(), n, _i.ToArray(), _uv.ToArray(), _c.ToArray());
            return m;
        }
    }
}
