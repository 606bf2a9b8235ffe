using System.Numerics;
using Voidwing.Platform.Scenes;

namespace Voidwing.Platform.Rendering;

/// <summary>
/// Something the backend draws. While it is active and enabled it sits in the runtime's
/// <see cref="RenderRegistry"/>, so drawing a frame never walks the scene tree.
/// </summary>
public abstract class Renderer : Component
{
    internal int RegistryIndex = -1;

    /// <summary>Draw order among blended draws (lines, billboards, transparent meshes); higher draws later, on top.</summary>
    public int SortingOrder { get; set; }

    /// <summary>The box around what this renderer draws, in world space.</summary>
    public abstract BoundingBox Bounds { get; }

    private bool _counted;

    // The registry makes room for every renderer that exists, switched on or not, when it is made:
    // pooled effects switched on together later, more of them than ever before, never grow a list mid-fight.
    protected internal override void Awake()
    {
        _counted = true;
        Runtime.Rendering.Count(this, 1);
    }

    protected internal override void OnDestroy()
    {
        if (!_counted) return;
        _counted = false;
        Runtime.Rendering.Count(this, -1);
    }

    protected internal override void OnEnable() => Runtime.Rendering.Add(this);
    protected internal override void OnDisable() => Runtime.Rendering.Remove(this);
}

/// <summary>Holds the mesh of an object for the <see cref="MeshRenderer"/> beside it.</summary>
public sealed class MeshFilter : Component
{
    public Mesh? Mesh { get; set; }
    public Mesh? SharedMesh { get => Mesh; set => Mesh = value; }
}

/// <summary>Draws a mesh with a material at its object's transform.</summary>
public sealed class MeshRenderer : Renderer
{
    private Mesh? _mesh;
    private Material? _material;
    private bool _ownsMaterial;

    /// <summary>The mesh to draw; when unset, the mesh of a <see cref="MeshFilter"/> on the same object.</summary>
    public Mesh? Mesh
    {
        get => _mesh ?? SceneObject?.GetComponent<MeshFilter>()?.Mesh;
        set => _mesh = value;
    }

    /// <summary>The material as assigned, possibly shared with other renderers; editing it changes them all.</summary>
    public Material? SharedMaterial
    {
        get => _material;
        set
        {
            _material = value;
            _ownsMaterial = false;
        }
    }

    /// <summary>This renderer's own material: the first read copies the shared one, so edits stay local.</summary>
    public Material Material
    {
        get
        {
            if (!_ownsMaterial)
            {
                _material = _material != null ? new Material(_material) : new Material();
                _ownsMaterial = true;
            }
            return _material!;
        }
        set
        {
            _material = value;
            _ownsMaterial = true;
        }
    }

    /// <summary>The world box around the mesh; a point at the object's position when there is no mesh.</summary>
    public override BoundingBox Bounds
    {
        get
        {
            var m = Mesh;
            var world = Transform.LocalToWorld;
            return m == null ? new BoundingBox(world.Translation, Vector3.Zero) : m.Bounds.Transformed(world);
        }
    }
}

/// <summary>A polyline of camera-facing ribbons with a width and colour that blend from start to end.</summary>
public sealed class LineRenderer : Renderer
{
    private readonly List<Vector3> _positions = new();

    /// <summary>When true the points are world positions; when false they move with the object.</summary>
    public bool UseWorldSpace { get; set; } = true;
    /// <summary>Joins the last point back to the first.</summary>
    public bool Loop { get; set; }
    public float StartWidth { get; set; } = 0.1f;
    public float EndWidth { get; set; } = 0.1f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White;
    /// <summary>Optional; an <see cref="ShaderKind.Additive"/> material makes the line glow. Its colour tints the line.</summary>
    public Material? Material { get; set; }

    public float Width
    {
        get => StartWidth;
        set => StartWidth = EndWidth = value;
    }

    public Color Color
    {
        set => StartColor = EndColor = value;
    }

    public int PositionCount
    {
        get => _positions.Count;
        set
        {
            value = Math.Max(0, value);
            if (value < _positions.Count) _positions.RemoveRange(value, _positions.Count - value);
            else
            {
                var last = _positions.Count > 0 ? _positions[^1] : Vector3.Zero;
                while (_positions.Count < value) _positions.Add(last);
            }
        }
    }

    /// <summary>Sets point <paramref name="index"/>; an index beyond the end is ignored, as a line of that many points does not exist.</summary>
    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index < (uint)_positions.Count) _positions[index] = position;
    }

    public Vector3 GetPosition(int index) => (uint)index < (uint)_positions.Count ? _positions[index] : Vector3.Zero;

    public void SetPositions(ReadOnlySpan<Vector3> positions)
    {
        _positions.Clear();
        foreach (var p in positions) _positions.Add(p);
    }

    /// <summary>Point <paramref name="index"/> in world space.</summary>
    public Vector3 GetWorldPosition(int index)
    {
        var p = GetPosition(index);
        return UseWorldSpace ? p : Transform.TransformPoint(p);
    }

    public float WidthAt(float t) => StartWidth + (EndWidth - StartWidth) * t;
    public Color ColorAt(float t) => Color.Lerp(StartColor, EndColor, t);

    public override BoundingBox Bounds
    {
        get
        {
            if (_positions.Count == 0) return new BoundingBox(Transform.Position, Vector3.Zero);
            var min = GetWorldPosition(0);
            var max = min;
            for (int i = 1; i < _positions.Count; i++)
            {
                var p = GetWorldPosition(i);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
            var pad = new Vector3(MathF.Max(StartWidth, EndWidth) * 0.5f);
            return BoundingBox.FromMinMax(min - pad, max + pad);
        }
    }
}

/// <summary>Brings a billboard's size and colour up to date when a camera is about to draw it; may be asked more than once a frame.</summary>
public interface IBillboardAnimator
{
    void BeforeDraw(Billboard billboard);
}

/// <summary>
/// A screen-facing square of colour at the object's position: muzzle flashes, explosions, engine glows,
/// distant beacons. Without a texture it draws as a soft round glow.
/// </summary>
public sealed class Billboard : Renderer
{
    public Color Color { get; set; } = Color.White;
    /// <summary>
    /// What sets this sprite's look for the eye alone (an engine's glow), asked just before it is drawn:
    /// a frame that draws nothing, or draws it off screen of every camera, spends nothing on it.
    /// </summary>
    public IBillboardAnimator? Animator { get; set; }
    /// <summary>Edge length in world units, multiplied by the object's largest scale.</summary>
    public float Size { get; set; } = 1f;
    /// <summary>Turn about the view direction, in degrees.</summary>
    public float Rotation { get; set; }
    /// <summary>Added light (true, the default for fire and flashes) or ordinary blending (smoke, markers).</summary>
    public bool Additive { get; set; } = true;
    /// <summary>Optional picture; null draws the built-in soft disc.</summary>
    public Texture2D? Texture { get; set; }

    public float WorldSize
    {
        get
        {
            var s = Transform.LossyScale;
            return Size * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        }
    }

    public override BoundingBox Bounds => new(Transform.Position, new Vector3(WorldSize * 0.5f));
}
