using System.Numerics;

namespace Voidwing.Platform.Rendering;

/// <summary>
/// Triangle geometry: positions, normals, optional texture coordinates and vertex colours, and
/// triangle indices wound counter-clockwise when seen from the front (outside). Every change bumps
/// <see cref="Version"/>, which the drawing backend compares to decide when to upload again.
/// </summary>
public sealed class Mesh
{
    private Vector3[] _vertices = [];
    private Vector3[] _normals = [];
    private Vector2[] _uv = [];
    private Color[] _colors = [];
    private int[] _triangles = [];

    public Mesh(string name = "Mesh") => Name = name;

    public string Name { get; set; }
    /// <summary>Raised by every change; starts at 1 so that 0 can mean "never uploaded".</summary>
    public int Version { get; private set; } = 1;
    public BoundingBox Bounds { get; private set; }
    public int VertexCount => _vertices.Length;

    /// <summary>
    /// A coarser version the renderer draws instead when the mesh covers only a few dozen pixels (it may have
    /// one of its own); see <see cref="MeshSimplifier"/>. Null: always drawn as it is.
    /// </summary>
    public Mesh? LowDetail { get; set; }
    public int TriangleCount => _triangles.Length / 3;

    public Vector3[] Vertices
    {
        get => _vertices;
        set { _vertices = value ?? []; RecalculateBounds(); Touch(); }
    }

    public Vector3[] Normals
    {
        get => _normals;
        set { _normals = value ?? []; Touch(); }
    }

    /// <summary>Texture coordinates, one per vertex, or empty.</summary>
    public Vector2[] Uv
    {
        get => _uv;
        set { _uv = value ?? []; Touch(); }
    }

    /// <summary>Vertex colours, one per vertex, or empty (then the material colour alone shows).</summary>
    public Color[] Colors
    {
        get => _colors;
        set { _colors = value ?? []; Touch(); }
    }

    /// <summary>Three vertex indices per triangle.</summary>
    public int[] Triangles
    {
        get => _triangles;
        set
        {
            value ??= [];
            if (value.Length % 3 != 0) throw new ArgumentException("Triangle indices come in threes.");
            for (int i = 0; i < value.Length; i++)
                if ((uint)value[i] >= (uint)_vertices.Length)
                    throw new ArgumentException($"Triangle index {value[i]} at {i} is outside the {_vertices.Length} vertices.");
            _triangles = value;
            Touch();
        }
    }

    public bool HasNormals => _normals.Length == _vertices.Length && _vertices.Length > 0;
    public bool HasUv => _uv.Length == _vertices.Length && _vertices.Length > 0;
    public bool HasColors => _colors.Length == _vertices.Length && _vertices.Length > 0;

    /// <summary>Tells the backend that the arrays were edited in place.</summary>
    public void MarkChanged()
    {
        RecalculateBounds();
        Touch();
    }

    public void RecalculateBounds() => Bounds = BoundingBox.FromPoints(_vertices);

    /// <summary>Smooth normals: each vertex gets the area-weighted average of the faces that use it.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[_vertices.Length];
        for (int t = 0; t < _triangles.Length; t += 3)
        {
            int a = _triangles[t], b = _triangles[t + 1], c = _triangles[t + 2];
            var face = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
            n[a] += face;
            n[b] += face;
            n[c] += face;
        }
        for (int i = 0; i < n.Length; i++)
        {
            float len = n[i].Length();
            n[i] = len > 1e-12f ? n[i] / len : Vector3.UnitY;
        }
        _normals = n;
        Touch();
    }

    /// <summary>Gives every vertex the same colour (replaces any vertex colours).</summary>
    public void SetUniformColor(Color c)
    {
        var cols = new Color[_vertices.Length];
        Array.Fill(cols, c);
        _colors = cols;
        Touch();
    }

    public Mesh Clone(string? name = null)
    {
        var m = new Mesh(name ?? Name)
        {
            _vertices = (Vector3[])_vertices.Clone(),
            _normals = (Vector3[])_normals.Clone(),
            _uv = (Vector2[])_uv.Clone(),
            _colors = (Color[])_colors.Clone(),
            _triangles = (int[])_triangles.Clone(),
        };
        m.RecalculateBounds();
        return m;
    }

    /// <summary>Replaces all arrays at once (one version step, one bounds pass); checks lengths and indices.</summary>
    public void Set(Vector3[] vertices, Vector3[]? normals, int[] triangles, Vector2[]? uv = null, Color[]? colors = null)
    {
        if (normals != null && normals.Length != 0 && normals.Length != vertices.Length) throw new ArgumentException("One normal per vertex.");
        if (uv != null && uv.Length != 0 && uv.Length != vertices.Length) throw new ArgumentException("One texture coordinate per vertex.");
        if (colors != null && colors.Length != 0 && colors.Length != vertices.Length) throw new ArgumentException("One colour per vertex.");
        _vertices = vertices;
        Triangles = triangles; // validates against the new vertices
        _normals = normals ?? [];
        _uv = uv ?? [];
        _colors = colors ?? [];
        RecalculateBounds();
        if (!HasNormals && _vertices.Length > 0) RecalculateNormals();
        Touch();
    }

    private void Touch() => Version++;

    public override string ToString() => $"{Name} ({VertexCount} vertices, {TriangleCount} triangles)";
}
