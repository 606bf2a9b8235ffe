using System.Numerics;

namespace Voidwing.Platform.Rendering;

/// <summary>
/// Builds one mesh out of transformed, coloured parts (a hull, two mirrored wings, engine pods ...),
/// so a whole model costs one draw call. Mirroring transforms (negative scale) keep faces outward.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _positions = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<Vector2> _uv = new();
    private readonly List<Color> _colors = new();
    private readonly List<int> _indices = new();

    public int VertexCount => _positions.Count;
    public int TriangleCount => _indices.Count / 3;

    /// <summary>Adds <paramref name="part"/> moved by <paramref name="transform"/>; <paramref name="color"/>
    /// replaces the part's own vertex colours (white when it has none).</summary>
    public MeshBuilder Add(Mesh part, Matrix4x4 transform, Color? color = null)
    {
        int baseIndex = _positions.Count;
        var verts = part.Vertices;
        var norms = part.Normals;
        bool hasNormals = part.HasNormals, hasUv = part.HasUv, hasColors = part.HasColors;
        // Normals go through the inverse transpose so that non-uniform scale keeps them perpendicular.
        var normalMatrix = Matrix4x4.Invert(transform, out var inv) ? Matrix4x4.Transpose(inv) : transform;
        for (int i = 0; i < verts.Length; i++)
        {
            _positions.Add(Vector3.Transform(verts[i], transform));
            var n = hasNormals ? Vector3.TransformNormal(norms[i], normalMatrix) : Vector3.UnitY;
            float len = n.Length();
            _normals.Add(len > 1e-12f ? n / len : Vector3.UnitY);
            _uv.Add(hasUv ? part.Uv[i] : Vector2.Zero);
            _colors.Add(color ?? (hasColors ? part.Colors[i] : Color.White));
        }
        bool mirrored = transform.GetDeterminant() < 0;
        var tris = part.Triangles;
        for (int t = 0; t < tris.Length; t += 3)
        {
            _indices.Add(baseIndex + tris[t]);
            if (mirrored)
            {
                _indices.Add(baseIndex + tris[t + 2]);
                _indices.Add(baseIndex + tris[t + 1]);
            }
            else
            {
                _indices.Add(baseIndex + tris[t + 1]);
                _indices.Add(baseIndex + tris[t + 2]);
            }
        }
        if (!hasNormals) RecalculatePartNormals(baseIndex, _indices.Count - tris.Length);
        return this;
    }

    public MeshBuilder Add(Mesh part, Vector3 position, Quaternion rotation, Vector3 scale, Color? color = null) =>
        Add(part, Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position), color);

    public MeshBuilder Add(Mesh part, Vector3 position, Color? color = null) => Add(part, Matrix4x4.CreateTranslation(position), color);

    /// <summary>A flat-shaded triangle; give the corners counter-clockwise as seen from the side that should show.</summary>
    public MeshBuilder AddTriangle(Vector3 a, Vector3 b, Vector3 c, Color color)
    {
        var n = Vector3.Cross(b - a, c - a);
        n = n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : Vector3.UnitY;
        int i = _positions.Count;
        foreach (var p in (ReadOnlySpan<Vector3>)[a, b, c])
        {
            _positions.Add(p);
            _normals.Add(n);
            _uv.Add(Vector2.Zero);
            _colors.Add(color);
        }
        _indices.Add(i);
        _indices.Add(i + 1);
        _indices.Add(i + 2);
        return this;
    }

    /// <summary>A flat quad a-b-c-d, counter-clockwise from the showing side.</summary>
    public MeshBuilder AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color) =>
        AddTriangle(a, b, c, color).AddTriangle(a, c, d, color);

    public void Clear()
    {
        _positions.Clear();
        _normals.Clear();
        _uv.Clear();
        _colors.Clear();
        _indices.Clear();
    }

    public Mesh Build(string name = "Built")
    {
        var m = new Mesh(name);
        m.Set(_positions.ToArray(), _normals.ToArray(), _indices.ToArray(), _uv.ToArray(), _colors.ToArray());
        return m;
    }

    private void RecalculatePartNormals(int firstVertex, int firstIndex)
    {
        for (int i = firstVertex; i < _normals.Count; i++) _normals[i] = Vector3.Zero;
        for (int t = firstIndex; t < _indices.Count; t += 3)
        {
            int a = _indices[t], b = _indices[t + 1], c = _indices[t + 2];
            var f = Vector3.Cross(_positions[b] - _positions[a], _positions[c] - _positions[a]);
            _normals[a] += f;
            _normals[b] += f;
            _normals[c] += f;
        }
        for (int i = firstVertex; i < _normals.Count; i++)
        {
            float len = _normals[i].Length();
            _normals[i] = len > 1e-12f ? _normals[i] / len : Vector3.UnitY;
        }
    }
}
