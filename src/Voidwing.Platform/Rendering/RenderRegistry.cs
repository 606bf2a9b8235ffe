namespace Voidwing.Platform.Rendering;

/// <summary>
/// Everything drawable that is active right now, kept up to date by the components themselves as they
/// are enabled and disabled, plus the scene-wide light settings. The backend reads it once per frame.
/// </summary>
public sealed class RenderRegistry
{
    private readonly List<MeshRenderer> _meshes = new();
    private readonly List<LineRenderer> _lines = new();
    private readonly List<Billboard> _billboards = new();
    private readonly List<Camera> _cameras = new();
    private readonly List<Light> _lights = new();

    internal RenderRegistry() { }

    /// <summary>
    /// Raised when the backend is about to draw a frame, before it reads anything here: what keeps the
    /// poses of its objects elsewhere while nothing looks (shots in flight) writes them now. A run that
    /// draws nothing never raises it.
    /// </summary>
    public event Action? Drawing;

    /// <summary>Called by the backend once per drawn frame, first thing.</summary>
    public void BeginDraw() => Drawing?.Invoke();

    public IReadOnlyList<MeshRenderer> MeshRenderers => _meshes;
    public IReadOnlyList<LineRenderer> LineRenderers => _lines;
    public IReadOnlyList<Billboard> Billboards => _billboards;
    /// <summary>Active cameras in the order they were enabled.</summary>
    public IReadOnlyList<Camera> Cameras => _cameras;
    public IReadOnlyList<Light> Lights => _lights;

    /// <summary>Pictures for user-interface sprites, by key.</summary>
    public SpriteLibrary Sprites { get; } = new();

    /// <summary>Light that reaches every lit surface from all sides.</summary>
    public Color AmbientColor { get; set; } = new(0.16f, 0.17f, 0.22f);
    /// <summary>Seed of the star field, so each scene can have its own sky.</summary>
    public int StarfieldSeed { get; set; } = 1;
    /// <summary>Tints of the nebula clouds behind the stars; empty for a plain black sky.</summary>
    public List<Color> NebulaTints { get; } = [new(0.35f, 0.12f, 0.45f), new(0.08f, 0.22f, 0.45f), new(0.45f, 0.18f, 0.1f)];

    /// <summary>
    /// The camera tagged "MainCamera" with the highest depth, or else any active camera with the highest
    /// depth; null when there is none. Ties go to the camera enabled first.
    /// </summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? best = null;
            bool bestTagged = false;
            for (int i = 0; i < _cameras.Count; i++)
            {
                var c = _cameras[i];
                bool tagged = c.SceneObject.Tag == Camera.MainCameraTag;
                if (best == null || (tagged && !bestTagged) || (tagged == bestTagged && c.Depth > best.Depth))
                {
                    best = c;
                    bestTagged = tagged;
                }
            }
            return best;
        }
    }

    // Renderers of each kind in existence, whether in the lists or not.
    private int _meshCount, _lineCount, _billboardCount;

    internal void Count(Renderer r, int delta)
    {
        switch (r)
        {
            case MeshRenderer: _meshes.EnsureCapacity(_meshCount += delta); break;
            case LineRenderer: _lines.EnsureCapacity(_lineCount += delta); break;
            case Billboard: _billboards.EnsureCapacity(_billboardCount += delta); break;
        }
    }

    internal void Add(Renderer r)
    {
        if (r.RegistryIndex >= 0) return;
        switch (r)
        {
            case MeshRenderer m: AddIndexed(_meshes, m); break;
            case LineRenderer l: AddIndexed(_lines, l); break;
            case Billboard b: AddIndexed(_billboards, b); break;
        }
    }

    internal void Remove(Renderer r)
    {
        if (r.RegistryIndex < 0) return;
        switch (r)
        {
            case MeshRenderer m: RemoveIndexed(_meshes, m); break;
            case LineRenderer l: RemoveIndexed(_lines, l); break;
            case Billboard b: RemoveIndexed(_billboards, b); break;
        }
    }

    // Swap-remove keeps enabling and disabling effects O(1); drawing order of opaque meshes does not matter.
    private static void AddIndexed<T>(List<T> list, T r) where T : Renderer
    {
        r.RegistryIndex = list.Count;
        list.Add(r);
    }

    private static void RemoveIndexed<T>(List<T> list, T r) where T : Renderer
    {
        int i = r.RegistryIndex;
        int last = list.Count - 1;
        if (i != last)
        {
            list[i] = list[last];
            list[i].RegistryIndex = i;
        }
        list.RemoveAt(last);
        r.RegistryIndex = -1;
    }

    internal void AddCamera(Camera c)
    {
        if (!_cameras.Contains(c)) _cameras.Add(c);
    }

    internal void RemoveCamera(Camera c) => _cameras.Remove(c);

    internal void AddLight(Light l)
    {
        if (!_lights.Contains(l)) _lights.Add(l);
    }

    internal void RemoveLight(Light l) => _lights.Remove(l);
}
