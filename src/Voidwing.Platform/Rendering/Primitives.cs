using System.Numerics;

namespace Voidwing.Platform.Rendering;

/// <summary>
/// Procedural meshes, centred on the origin, Y up, outward faces wound counter-clockwise. Each call
/// makes a fresh mesh, so callers may edit or colour it; cache the result when the same shape is used often.
/// </summary>
public static class Primitives
{
    /// <summary>A box with flat faces; <paramref name="size"/> is the full edge length on each axis.</summary>
    public static Mesh Cube(float size = 1f) => Box(new Vector3(size));

    public static Mesh Box(Vector3 size)
    {
        var b = new GeometryLists(24, 36);
        var h = size * 0.5f;
        Face(b, Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, h);
        Face(b, -Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY, h);
        Face(b, Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX, h);
        Face(b, -Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ, h);
        Face(b, Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, h);
        Face(b, -Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX, h);
        return b.ToMesh("Cube");
    }

    // u × v = n, so the corners (-u-v, +u-v, +u+v, -u+v) run counter-clockwise seen from outside.
    private static void Face(GeometryLists b, Vector3 n, Vector3 u, Vector3 v, Vector3 half)
    {
        int i0 = b.Positions.Count;
        var c = n * half;
        var hu = u * half;
        var hv = v * half;
        b.Add(c - hu - hv, n, new Vector2(0, 0));
        b.Add(c + hu - hv, n, new Vector2(1, 0));
        b.Add(c + hu + hv, n, new Vector2(1, 1));
        b.Add(c - hu + hv, n, new Vector2(0, 1));
        b.Tri(i0, i0 + 1, i0 + 2);
        b.Tri(i0, i0 + 2, i0 + 3);
    }

    /// <summary>A latitude-longitude sphere with smooth normals.</summary>
    public static Mesh Sphere(float radius = 0.5f, int segments = 24, int rings = 16)
    {
        segments = Math.Max(3, segments);
        rings = Math.Max(2, rings);
        var polar = new (float Theta, float YOffset)[rings + 1];
        for (int i = 0; i <= rings; i++) polar[i] = (MathF.PI * i / rings, 0f);
        return LatLong("Sphere", radius, segments, polar);
    }

    /// <summary>A capsule along Y; <paramref name="height"/> is the full length including both caps.</summary>
    public static Mesh Capsule(float radius = 0.5f, float height = 2f, int segments = 24, int capRings = 8)
    {
        segments = Math.Max(3, segments);
        capRings = Math.Max(1, capRings);
        float half = MathF.Max(0f, height * 0.5f - radius);
        var polar = new (float, float)[(capRings + 1) * 2];
        for (int i = 0; i <= capRings; i++)
        {
            polar[i] = (MathF.PI * 0.5f * i / capRings, half);
            polar[capRings + 1 + i] = (MathF.PI * 0.5f * (1f + (float)i / capRings), -half);
        }
        return LatLong("Capsule", radius, segments, polar);
    }

    // Rings of latitude from the north pole (theta 0) to the south pole (theta pi), each shifted along Y.
    private static Mesh LatLong(string name, float radius, int segments, (float Theta, float YOffset)[] rings)
    {
        int cols = segments + 1; // the seam is duplicated so texture coordinates wrap cleanly
        var b = new GeometryLists(rings.Length * cols, rings.Length * segments * 6);
        for (int i = 0; i < rings.Length; i++)
        {
            var (theta, y0) = rings[i];
            float st = MathF.Sin(theta), ct = MathF.Cos(theta);
            for (int j = 0; j < cols; j++)
            {
                float phi = 2f * MathF.PI * j / segments;
                var n = new Vector3(st * MathF.Cos(phi), ct, st * MathF.Sin(phi));
                b.Add(n * radius + new Vector3(0, y0, 0), n, new Vector2((float)j / segments, (float)i / (rings.Length - 1)));
            }
        }
        for (int i = 0; i < rings.Length - 1; i++)
        {
            bool topIsPole = MathF.Sin(rings[i].Theta) < 1e-6f;
            bool bottomIsPole = MathF.Sin(rings[i + 1].Theta) < 1e-6f;
            for (int j = 0; j < segments; j++)
            {
                int a = i * cols + j, d = a + 1, bl = a + cols, c = bl + 1;
                if (!topIsPole) b.Tri(a, d, bl);
                if (!bottomIsPole) b.Tri(d, c, bl);
            }
        }
        return b.ToMesh(name);
    }

    /// <summary>A sphere from a subdivided icosahedron: evenly spread triangles, good for rocks and shields.</summary>
    public static Mesh IcoSphere(float radius = 0.5f, int subdivisions = 2)
    {
        subdivisions = Math.Clamp(subdivisions, 0, 6);
        float t = (1f + MathF.Sqrt(5f)) / 2f;
        var verts = new List<Vector3>
        {
            new(-1, t, 0), new(1, t, 0), new(-1, -t, 0), new(1, -t, 0),
            new(0, -1, t), new(0, 1, t), new(0, -1, -t), new(0, 1, -t),
            new(t, 0, -1), new(t, 0, 1), new(-t, 0, -1), new(-t, 0, 1),
        };
        for (int i = 0; i < verts.Count; i++) verts[i] = Vector3.Normalize(verts[i]);
        var faces = new List<int>
        {
            0, 11, 5, 0, 5, 1, 0, 1, 7, 0, 7, 10, 0, 10, 11,
            1, 5, 9, 5, 11, 4, 11, 10, 2, 10, 7, 6, 7, 1, 8,
            3, 9, 4, 3, 4, 2, 3, 2, 6, 3, 6, 8, 3, 8, 9,
            4, 9, 5, 2, 4, 11, 6, 2, 10, 8, 6, 7, 9, 8, 1,
        };
        var midCache = new Dictionary<long, int>();
        for (int s = 0; s < subdivisions; s++)
        {
            var next = new List<int>(faces.Count * 4);
            midCache.Clear();
            for (int f = 0; f < faces.Count; f += 3)
            {
                int a = faces[f], b = faces[f + 1], c = faces[f + 2];
                int ab = Mid(a, b), bc = Mid(b, c), ca = Mid(c, a);
                next.AddRange([a, ab, ca, b, bc, ab, c, ca, bc, ab, bc, ca]);
            }
            faces = next;
        }
        var g = new GeometryLists(verts.Count, faces.Count);
        foreach (var v in verts)
        {
            float u = 0.5f + MathF.Atan2(v.Z, v.X) / (2f * MathF.PI);
            float w = MathF.Acos(Math.Clamp(v.Y, -1f, 1f)) / MathF.PI;
            g.Add(v * radius, v, new Vector2(u, w));
        }
        for (int f = 0; f < faces.Count; f += 3)
        {
            int a = faces[f], b = faces[f + 1], c = faces[f + 2];
            // The table above is written for the other handedness; check rather than trust it.
            var n = Vector3.Cross(verts[b] - verts[a], verts[c] - verts[a]);
            if (Vector3.Dot(n, verts[a] + verts[b] + verts[c]) < 0) (b, c) = (c, b);
            g.Tri(a, b, c);
        }
        return g.ToMesh("IcoSphere");

        int Mid(int a, int b)
        {
            long key = a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;
            if (midCache.TryGetValue(key, out int idx)) return idx;
            verts.Add(Vector3.Normalize((verts[a] + verts[b]) * 0.5f));
            idx = verts.Count - 1;
            midCache[key] = idx;
            return idx;
        }
    }

    /// <summary>A capped cylinder along Y, centred; smooth sides, flat caps.</summary>
    public static Mesh Cylinder(float radius = 0.5f, float height = 2f, int segments = 24) =>
        Frustum("Cylinder", radius, radius, height, segments);

    /// <summary>A cone along Y with its base at -height/2 and its tip at +height/2.</summary>
    public static Mesh Cone(float radius = 0.5f, float height = 1f, int segments = 24) =>
        Frustum("Cone", radius, 0f, height, segments);

    /// <summary>A truncated cone along Y (bottom radius, top radius); a top radius of 0 is a cone without a top cap.</summary>
    public static Mesh Frustum(string name, float bottomRadius, float topRadius, float height, int segments = 24)
    {
        segments = Math.Max(3, segments);
        int cols = segments + 1;
        var b = new GeometryLists(cols * 4 + 2, segments * 12);
        float y0 = -height * 0.5f, y1 = height * 0.5f;
        // The side normal leans up as the radius shrinks: perpendicular to the slant line.
        float slope = height > 0 ? (bottomRadius - topRadius) / height : 0f;
        for (int j = 0; j < cols; j++)
        {
            float phi = 2f * MathF.PI * j / segments, cx = MathF.Cos(phi), sz = MathF.Sin(phi);
            // At the tip of a cone all side vertices meet; the normal there is taken mid-way round the segment.
            float phiTip = topRadius <= 0 ? 2f * MathF.PI * (j + 0.5f) / segments : phi;
            var nb = Vector3.Normalize(new Vector3(cx, slope, sz));
            var nt = Vector3.Normalize(new Vector3(MathF.Cos(phiTip), slope, MathF.Sin(phiTip)));
            b.Add(new Vector3(cx * bottomRadius, y0, sz * bottomRadius), nb, new Vector2((float)j / segments, 0));
            b.Add(new Vector3(cx * topRadius, y1, sz * topRadius), nt, new Vector2((float)j / segments, 1));
        }
        for (int j = 0; j < segments; j++)
        {
            int a = j * 2, d = a + 1, bb = a + 2, c = a + 3; // a,bb bottom; d,c top
            if (topRadius > 0)
            {
                b.Tri(a, d, c);
                b.Tri(a, c, bb);
            }
            else b.Tri(a, d, bb); // d is the tip
        }
        Cap(b, y0, bottomRadius, segments, -1);
        if (topRadius > 0) Cap(b, y1, topRadius, segments, +1);
        return b.ToMesh(name);
    }

    private static void Cap(GeometryLists b, float y, float radius, int segments, int side)
    {
        var n = new Vector3(0, side, 0);
        int centre = b.Positions.Count;
        b.Add(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
        for (int j = 0; j <= segments; j++)
        {
            float phi = 2f * MathF.PI * j / segments, cx = MathF.Cos(phi), sz = MathF.Sin(phi);
            b.Add(new Vector3(cx * radius, y, sz * radius), n, new Vector2(0.5f + cx * 0.5f, 0.5f + sz * 0.5f));
        }
        for (int j = 0; j < segments; j++)
        {
            int p = centre + 1 + j, q = p + 1;
            if (side > 0) b.Tri(centre, q, p);
            else b.Tri(centre, p, q);
        }
    }

    /// <summary>A flat grid in the XZ plane facing +Y.</summary>
    public static Mesh Plane(float width = 10f, float depth = 10f, int subdivisions = 1)
    {
        int n = Math.Max(1, subdivisions);
        var b = new GeometryLists((n + 1) * (n + 1), n * n * 6);
        for (int j = 0; j <= n; j++)
            for (int i = 0; i <= n; i++)
            {
                float u = (float)i / n, v = (float)j / n;
                b.Add(new Vector3((u - 0.5f) * width, 0, (v - 0.5f) * depth), Vector3.UnitY, new Vector2(u, v));
            }
        for (int j = 0; j < n; j++)
            for (int i = 0; i < n; i++)
            {
                int a = j * (n + 1) + i, bb = a + 1, d = a + n + 1, c = d + 1;
                b.Tri(a, d, c);
                b.Tri(a, c, bb);
            }
        return b.ToMesh("Plane");
    }

    /// <summary>A rectangle in the XY plane facing +Z (towards a camera that looks down -Z at it).</summary>
    public static Mesh Quad(float width = 1f, float height = 1f)
    {
        var b = new GeometryLists(4, 6);
        float w = width * 0.5f, h = height * 0.5f;
        b.Add(new Vector3(-w, -h, 0), Vector3.UnitZ, new Vector2(0, 0));
        b.Add(new Vector3(w, -h, 0), Vector3.UnitZ, new Vector2(1, 0));
        b.Add(new Vector3(w, h, 0), Vector3.UnitZ, new Vector2(1, 1));
        b.Add(new Vector3(-w, h, 0), Vector3.UnitZ, new Vector2(0, 1));
        b.Tri(0, 1, 2);
        b.Tri(0, 2, 3);
        return b.ToMesh("Quad");
    }

    internal sealed class GeometryLists(int vertices, int indices)
    {
        public readonly List<Vector3> Positions = new(vertices);
        public readonly List<Vector3> Normals = new(vertices);
        public readonly List<Vector2> Uv = new(vertices);
        public readonly List<int> Indices = new(indices);

        public void Add(Vector3 p, Vector3 n, Vector2 uv)
        {
            Positions.Add(p);
            Normals.Add(n);
            Uv.Add(uv);
        }

        public void Tri(int a, int b, int c)
        {
            Indices.Add(a);
            Indices.Add(b);
            Indices.Add(c);
        }

        public Mesh ToMesh(string name)
        {
            var m = new Mesh(name);
            m.Set(Positions.ToArray(), Normals.ToArray(), Indices.ToArray(), Uv.ToArray());
            return m;
        }
    }
}
