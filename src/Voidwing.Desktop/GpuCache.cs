using System.Numerics;
using Raylib_cs;
using PMesh = Voidwing.Platform.Rendering.Mesh;
using PTexture = Voidwing.Platform.Rendering.Texture2D;

namespace Voidwing.Desktop;

/// <summary>
/// GPU copies of the game's meshes and textures. Each is uploaded on first use and again when its
/// version moves; copies unused for a while are released, since scenes drop their meshes on unload.
/// </summary>
internal sealed unsafe class GpuCache : IDisposable
{
    private const int EvictAfterFrames = 600;

    private sealed class GpuMesh
    {
        public Mesh Mesh;
        public int Version;
        public long LastUsed;
    }

    private sealed class GpuTexture
    {
        public Texture2D Texture;
        public int Version;
        public long LastUsed;
    }

    private readonly Dictionary<PMesh, GpuMesh> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<PTexture, GpuTexture> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly List<object> _evict = new();
    private long _frame;

    public int MeshCount => _meshes.Count;
    public int TextureCount => _textures.Count;
    public int UploadsThisFrame { get; private set; }

    public void BeginFrame()
    {
        _frame++;
        UploadsThisFrame = 0;
        if (_frame % 300 == 0) Evict();
    }

    public Mesh GetMesh(PMesh mesh)
    {
        if (!_meshes.TryGetValue(mesh, out var g))
        {
            g = new GpuMesh { Mesh = Upload(mesh), Version = mesh.Version };
            _meshes.Add(mesh, g);
        }
        else if (g.Version != mesh.Version)
        {
            Raylib.UnloadMesh(g.Mesh);
            g.Mesh = Upload(mesh);
            g.Version = mesh.Version;
        }
        g.LastUsed = _frame;
        return g.Mesh;
    }

    /// <summary>
    /// Keeps a mesh and its coarser copies uploaded while the scene holds it, drawn this frame or not: a rock
    /// behind the camera or a ship whose far copy is in use must not be released, only to be sent again
    /// in the middle of a fight the moment it comes into view or close.
    /// </summary>
    public void Keep(PMesh mesh)
    {
        for (var m = mesh; m != null; m = m.LowDetail) GetMesh(m);
    }

    public Texture2D GetTexture(PTexture tex)
    {
        if (!_textures.TryGetValue(tex, out var g))
        {
            g = new GpuTexture { Texture = Upload(tex), Version = tex.Version };
            _textures.Add(tex, g);
        }
        else if (g.Version != tex.Version)
        {
            fixed (byte* p = tex.Pixels) Raylib.UpdateTexture(g.Texture, p);
            Raylib.SetTextureFilter(g.Texture, Filter(tex));
            g.Version = tex.Version;
            UploadsThisFrame++;
        }
        g.LastUsed = _frame;
        return g.Texture;
    }

    private static TextureFilter Filter(PTexture t) =>
        t.Filter == Voidwing.Platform.Rendering.TextureFilter.Point ? TextureFilter.Point : TextureFilter.Bilinear;

    private Texture2D Upload(PTexture tex)
    {
        UploadsThisFrame++;
        uint id;
        fixed (byte* p = tex.Pixels) id = Rlgl.LoadTexture(p, tex.Width, tex.Height, PixelFormat.UncompressedR8G8B8A8, 1);
        var t = new Texture2D { Id = id, Width = tex.Width, Height = tex.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Raylib.SetTextureFilter(t, Filter(tex));
        return t;
    }

    private Mesh Upload(PMesh src)
    {
        UploadsThisFrame++;
        // raylib indexes with 16 bits; a bigger mesh is sent as a plain triangle list.
        bool indexed = src.VertexCount <= ushort.MaxValue;
        var tris = src.Triangles;
        int vertexCount = indexed ? src.VertexCount : tris.Length;
        var m = new Mesh(vertexCount, tris.Length / 3);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocTexCoords();
        m.AllocColors();
        var pos = m.VerticesAs<Vector3>();
        var nor = m.NormalsAs<Vector3>();
        var uv = m.TexCoordsAs<Vector2>();
        var col = m.ColorsAs<Color>();
        var sv = src.Vertices;
        var sn = src.Normals;
        var su = src.Uv;
        var sc = src.Colors;
        bool hasN = src.HasNormals, hasUv = src.HasUv, hasC = src.HasColors;
        for (int i = 0; i < vertexCount; i++)
        {
            int s = indexed ? i : tris[i];
            pos[i] = sv[s];
            nor[i] = hasN ? sn[s] : Vector3.UnitY;
            uv[i] = hasUv ? su[s] : Vector2.Zero;
            col[i] = hasC ? new Color(sc[s].R8, sc[s].G8, sc[s].B8, sc[s].A8) : Color.White;
        }
        if (indexed)
        {
            m.AllocIndices();
            var idx = m.IndicesAs<ushort>();
            for (int i = 0; i < tris.Length; i++) idx[i] = (ushort)tris[i];
        }
        Raylib.UploadMesh(ref m, false);
        return m;
    }

    private void Evict()
    {
        _evict.Clear();
        foreach (var (k, v) in _meshes) if (_frame - v.LastUsed > EvictAfterFrames) _evict.Add(k);
        foreach (var (k, v) in _textures) if (_frame - v.LastUsed > EvictAfterFrames) _evict.Add(k);
        foreach (var k in _evict)
        {
            if (k is PMesh pm && _meshes.Remove(pm, out var gm)) Raylib.UnloadMesh(gm.Mesh);
            else if (k is PTexture pt && _textures.Remove(pt, out var gt)) Raylib.UnloadTexture(gt.Texture);
        }
        _evict.Clear();
    }

    public void Dispose()
    {
        foreach (var g in _meshes.Values) Raylib.UnloadMesh(g.Mesh);
        foreach (var g in _textures.Values) Raylib.UnloadTexture(g.Texture);
        _meshes.Clear();
        _textures.Clear();
    }
}
