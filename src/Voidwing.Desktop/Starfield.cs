using System.Numerics;
using Voidwing.Platform;
using Voidwing.Platform.Rendering;

namespace Voidwing.Desktop;

/// <summary>
/// The sky: a unit sphere of small soft star sprites and a few large, faint nebula clouds, drawn around the
/// camera. Built once per seed, in patches (a cube's faces, each cut in four) so the renderer sends only
/// the patches in view.
/// </summary>
internal static class Starfield
{
    public const int StarCount = 2600;
    public const int CloudsPerTint = 6;
    /// <summary>Six cube faces, each cut into 2 x 2.</summary>
    public const int PatchCount = 24;

    /// <summary>One patch of sky: its mesh and the box round it, both on the unit sphere.</summary>
    public readonly record struct Patch(Mesh Mesh, BoundingBox Bounds)
    {
        /// <summary>Whether any of the patch can be in view when the sky is drawn at this radius round the camera.</summary>
        public bool InView(in Frustum frustum, Vector3 camera, float radius) =>
            frustum.Intersects(new BoundingBox(Bounds.Center * radius + camera, Bounds.Extents * radius));
    }

    public static Patch[] Build(int seed, IReadOnlyList<Color> tints)
    {
        var rng = new Random(seed);
        var builders = new SkyBuilder[PatchCount];
        for (int i = 0; i < PatchCount; i++) builders[i] = new SkyBuilder();
        for (int t = 0; t < tints.Count; t++)
        {
            // Each tint gathers round its own direction so the clouds read as one nebula, not a fog.
            var centre = RandomDirection(rng);
            for (int i = 0; i < CloudsPerTint; i++)
            {
                var d = Vector3.Normalize(centre + RandomDirection(rng) * 0.45f);
                float size = 0.2f + (float)rng.NextDouble() * 0.3f;
                float alpha = 0.07f + (float)rng.NextDouble() * 0.1f;
                builders[PatchOf(d)].Cloud(d, size, tints[t].WithAlpha(alpha), (float)rng.NextDouble() * MathF.Tau);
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
            builders[PatchOf(d)].Star(d, size, (tint * brightness) with { A = 1f });
        }
        var patches = new List<Patch>(PatchCount);
        for (int i = 0; i < PatchCount; i++)
            if (!builders[i].IsEmpty) patches.Add(builders[i].ToPatch(i));
        return patches.ToArray();
    }

    /// <summary>The patch a direction falls in: the cube face it points at, then the quarter of that face.</summary>
    public static int PatchOf(Vector3 d)
    {
        var a = Vector3.Abs(d);
        int face;
        float u, v;
        if (a.X >= a.Y && a.X >= a.Z) { face = d.X >= 0 ? 0 : 1; u = d.Y; v = d.Z; }
        else if (a.Y >= a.Z) { face = d.Y >= 0 ? 2 : 3; u = d.X; v = d.Z; }
        else { face = d.Z >= 0 ? 4 : 5; u = d.X; v = d.Y; }
        return face * 4 + (u >= 0 ? 1 : 0) + (v >= 0 ? 2 : 0);
    }

    private static Vector3 RandomDirection(Random rng)
    {
        float z = (float)rng.NextDouble() * 2f - 1f;
        float a = (float)rng.NextDouble() * MathF.Tau;
        float r = MathF.Sqrt(1f - z * z);
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }

    private sealed class SkyBuilder
    {
        private readonly List<Vector3> _p = new();
        private readonly List<Vector2> _uv = new();
        private readonly List<Color> _c = new();
        private readonly List<int> _i = new();

        public bool IsEmpty => _p.Count == 0;

        /// <summary>A star: a square, too small on screen for its corners to matter.</summary>
        public void Star(Vector3 dir, float size, Color color) => Sprite(dir, size, color, 0f, 4);

        /// <summary>
        /// A cloud: an octagon round the soft disc rather than a square, since the square's corners are
        /// clear anyway and a cloud spans hundreds of pixels, each blended.
        /// </summary>
        public void Cloud(Vector3 dir, float size, Color color, float spin) => Sprite(dir, size, color, spin, 8);

        private void Sprite(Vector3 dir, float size, Color color, float spin, int corners)
        {
            var helper = MathF.Abs(dir.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
            var u = Vector3.Normalize(Vector3.Cross(helper, dir));
            var v = Vector3.Cross(dir, u);
            // Corners on a circle that holds the square (4) or the disc (8): half the size over cos(pi / corners).
            float reach = 0.5f / MathF.Cos(MathF.PI / corners);
            int k = _p.Count;
            for (int j = 0; j < corners; j++)
            {
                // From the lower left corner round: a square's corners land on its diagonals.
                float a = spin + MathF.PI + MathF.Tau * (j + 0.5f) / corners;
                float x = MathF.Cos(a) * reach, y = MathF.Sin(a) * reach;
                _p.Add(dir + (u * x + v * y) * size);
                _uv.Add(new Vector2(0.5f + x, 0.5f + y));
                _c.Add(color);
            }
            for (int j = 1; j + 1 < corners; j++) _i.AddRange([k, k + j, k + j + 1]);
        }

        public Patch ToPatch(int index)
        {
            var n = new Vector3[_p.Count];
            for (int j = 0; j < n.Length; j++) n[j] = -Vector3.Normalize(_p[j]);
            var m = new Mesh("Starfield " + index);
            var p = _p.ToArray();
            m.Set(p, n, _i.ToArray(), _uv.ToArray(), _c.ToArray());
            return new Patch(m, BoundingBox.FromPoints(p));
        }
    }
}
