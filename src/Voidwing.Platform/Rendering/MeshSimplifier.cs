using System.Numerics;

namespace Voidwing.Platform.Rendering;

/// <summary>
/// Coarser copies of a mesh for drawing it far away. Vertex clustering: the mesh's box is cut into a grid,
/// the vertices in one cell that face roughly the same way become one (at their mean position, normal and
/// colour), and triangles left with fewer than three corners disappear. Hard edges survive, since vertices
/// facing different ways are kept apart; small details melt into the hull, which at a few dozen pixels no
/// one sees.
/// </summary>
public static class MeshSimplifier
{
    /// <summary>Grid cells along the longest side for each coarser level; each level is made from the original.</summary>
    public static readonly int[] DefaultLevels = [12, 6];

    /// <summary>
    /// Gives <paramref name="mesh"/> a chain of <see cref="Mesh.LowDetail"/> copies, one per entry of
    /// <paramref name="cells"/> (finest first); a level that saves too little is left out. Returns the mesh.
    /// </summary>
    public static Mesh WithLowDetail(Mesh mesh, params int[] cells)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        if (cells.Length == 0) cells = DefaultLevels;
        var last = mesh;
        foreach (int c in cells)
        {
            var coarse = Cluster(mesh, c);
            // A level must earn its place: less than a fifth fewer triangles is not worth a switch.
            if (coarse.TriangleCount == 0 || coarse.TriangleCount > last.TriangleCount * 0.8f) continue;
            last.LowDetail = coarse;
            last = coarse;
        }
        return mesh;
    }

    /// <summary>One clustered copy with <paramref name="cells"/> grid cells along the mesh's longest side.</summary>
    public static Mesh Cluster(Mesh mesh, int cells)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentOutOfRangeException.ThrowIfLessThan(cells, 1);
        var v = mesh.Vertices;
        var n = mesh.HasNormals ? mesh.Normals : null;
        var col = mesh.HasColors ? mesh.Colors : null;
        var uv = mesh.HasUv ? mesh.Uv : null;
        var tris = mesh.Triangles;
        var b = mesh.Bounds;
        float longest = MathF.Max(b.Size.X, MathF.Max(b.Size.Y, b.Size.Z));
        float cell = longest > 0 ? longest / cells : 1f;
        var min = b.Min;

        var clusterOf = new int[v.Length];
        var keys = new Dictionary<long, int>();
        var sumP = new List<Vector3>();
        var sumN = new List<Vector3>();
        var sumC = new List<Vector4>();
        var sumUv = new List<Vector2>();
        var count = new List<int>();
        for (int i = 0; i < v.Length; i++)
        {
            var q = (v[i] - min) / cell;
            long x = Math.Clamp((int)q.X, 0, cells), y = Math.Clamp((int)q.Y, 0, cells), z = Math.Clamp((int)q.Z, 0, cells);
            long key = ((x * (cells + 1) + y) * (cells + 1) + z) * 8 + (n != null ? Facing(n[i]) : 0);
            if (!keys.TryGetValue(key, out int k))
            {
                k = count.Count;
                keys.Add(key, k);
                sumP.Add(default);
                sumN.Add(default);
                sumC.Add(default);
                sumUv.Add(default);
                count.Add(0);
            }
            clusterOf[i] = k;
            sumP[k] += v[i];
            if (n != null) sumN[k] += n[i];
            if (col != null) sumC[k] += new Vector4(col[i].R, col[i].G, col[i].B, col[i].A);
            if (uv != null) sumUv[k] += uv[i];
            count[k]++;
        }

        var outTris = new List<int>(tris.Length);
        var seen = new HashSet<(int, int, int)>();
        for (int t = 0; t + 2 < tris.Length; t += 3)
        {
            int a = clusterOf[tris[t]], c1 = clusterOf[tris[t + 1]], c2 = clusterOf[tris[t + 2]];
            if (a == c1 || c1 == c2 || a == c2) continue;
            // The same corners in any rotation are the same triangle; keep one.
            var key = a < c1 && a < c2 ? (a, c1, c2) : c1 < c2 ? (c1, c2, a) : (c2, a, c1);
            if (!seen.Add(key)) continue;
            outTris.Add(a);
            outTris.Add(c1);
            outTris.Add(c2);
        }

        int m = count.Count;
        var pos = new Vector3[m];
        var nor = n != null ? new Vector3[m] : null;
        var cols = col != null ? new Color[m] : null;
        var uvs = uv != null ? new Vector2[m] : null;
        for (int k = 0; k < m; k++)
        {
            pos[k] = sumP[k] / count[k];
            if (nor != null) nor[k] = sumN[k].LengthSquared() > 1e-12f ? Vector3.Normalize(sumN[k]) : Vector3.UnitY;
            if (cols != null)
            {
                var c = sumC[k] / count[k];
                cols[k] = new Color(c.X, c.Y, c.Z, c.W);
            }
            if (uvs != null) uvs[k] = sumUv[k] / count[k];
        }
        var result = new Mesh(mesh.Name + " (low detail)");
        result.Set(pos, nor, outTris.ToArray(), uvs, cols);
        return result;
    }

    // Six bins by the normal's strongest axis and its sign, so faces meeting at an edge stay apart.
    private static int Facing(Vector3 n)
    {
        var a = Vector3.Abs(n);
        if (a.X >= a.Y && a.X >= a.Z) return n.X >= 0 ? 1 : 2;
        if (a.Y >= a.Z) return n.Y >= 0 ? 3 : 4;
        return n.Z >= 0 ? 5 : 6;
    }
}
