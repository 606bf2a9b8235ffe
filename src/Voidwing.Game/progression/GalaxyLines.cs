using System.Numerics;
using Voidwing.Platform;
using Voidwing.Platform.Rendering;
using Voidwing.Platform.Scenes;
using Voidwing.Platform.UI;

namespace Voidwing.Game.Progression;

/// <summary>
/// A user-interface polyline: points in its own box's units measured from the box's top-left, drawn
/// as a dotted trail of small squares (the hyperlanes between stars). The dots are child images
/// that are reused when the points change.
/// </summary>
public class UILineRenderer : Component
{
    public Vector2[] Points = Array.Empty<Vector2>();
    public Color color = Color.White;
    /// <summary>Size of one dot, in reference units.</summary>
    public float thickness = 4f;
    /// <summary>Distance between dot centres along the line.</summary>
    public float spacing = 12f;
    /// <summary>Where the dots go: a box laid over this one, placed before the tiles so the dots run beneath them; this object when unset.</summary>
    public RectTransform? dotParent;

    private readonly List<Image> _dots = new();
    private bool _dirty = true;

    /// <summary>The dots drawn now (for tests and the map's hover effects).</summary>
    public int DotCount { get; private set; }

    public void SetPoint(int index, Vector2 point)
    {
        if ((uint)index >= (uint)Points.Length) return;
        Points[index] = point;
        _dirty = true;
    }

    public void SetPoints(Vector2[] points)
    {
        Points = points ?? Array.Empty<Vector2>();
        _dirty = true;
    }

    protected override void Awake() => Rebuild();

    protected override void LateUpdate()
    {
        if (_dirty) Rebuild();
    }

    /// <summary>Places the dots along the points now.</summary>
    public void Rebuild()
    {
        _dirty = false;
        int used = 0;
        float step = MathF.Max(1f, spacing);
        for (int i = 0; i + 1 < Points.Length; i++)
        {
            var a = Points[i];
            var b = Points[i + 1];
            float length = Vector2.Distance(a, b);
            int count = Math.Max(1, (int)(length / step));
            // The last segment also gets its end point; the others leave it to the next segment.
            int last = i + 2 == Points.Length ? count : count - 1;
            for (int k = 0; k <= last; k++) Place(used++, Vector2.Lerp(a, b, (float)k / count));
        }
        for (int i = used; i < _dots.Count; i++) _dots[i].SceneObject.SetActive(false);
        DotCount = used;
    }

    private void Place(int index, Vector2 at)
    {
        Image dot;
        if (index < _dots.Count) dot = _dots[index];
        else
        {
            var rt = (dotParent != null ? dotParent.SceneObject : SceneObject).CreateUiChild("Dot");
            rt.AnchorMin = Vector2.Zero;
            rt.AnchorMax = Vector2.Zero;
            rt.Pivot = new Vector2(0.5f, 0.5f);
            dot = rt.SceneObject.AddComponent<Image>(i => i.RaycastTarget = false);
            _dots.Add(dot);
        }
        dot.Color = color;
        var r = dot.RectTransform;
        r.AnchoredPosition = at;
        r.SizeDelta = new Vector2(thickness, thickness);
        dot.SceneObject.SetActive(true);
    }
}

/// <summary>The lines between the galaxy tiles: point j of the polyline sits on tile j.</summary>
public class GalaxyLineConnector : Component
{
    public UILineRenderer? UILineRenderer;
    public RectTransform? missionContainer;
    public RectTransform?[] MissionPositions = Array.Empty<RectTransform?>();

    /// <summary>The direct children of <paramref name="parent"/> that are boxes, in child order; the array is as long as the child count.</summary>
    public static RectTransform?[] missionPositions(RectTransform parent)
    {
        var children = parent.Transform.Children;
        var result = new RectTransform?[children.Count];
        for (int i = 0; i < children.Count; i++) result[i] = children[i].SceneObject.GetComponent<RectTransform>();
        return result;
    }

    /// <summary>What the editing tools do: take the tiles under the container and put each point on its tile.</summary>
    public void UpdateLines()
    {
        UILineRenderer ??= GetComponent<UILineRenderer>();
        missionContainer ??= GetComponent<RectTransform>();
        if (UILineRenderer == null || missionContainer == null) return;
        MissionPositions = missionPositions(missionContainer);
        var points = UILineRenderer.Points;
        for (int j = 0; j < points.Length && j < MissionPositions.Length; j++)
            if (MissionPositions[j] is { } tile) UILineRenderer.SetPoint(j, tile.AnchoredPosition);
    }
}

/// <summary>The line to the side mission: its first point sits on this object.</summary>
public class SideMissionLineConnector : Component
{
    public UILineRenderer? UILineRenderer;
    public RectTransform? sideMissionPos;

    public void UpdateLine()
    {
        UILineRenderer ??= GetComponent<UILineRenderer>();
        sideMissionPos ??= GetComponent<RectTransform>();
        if (UILineRenderer == null || sideMissionPos == null) return;
        UILineRenderer.SetPoint(0, sideMissionPos.AnchoredPosition);
    }
}

/// <summary>A world-space line kept between two objects every frame.</summary>
public class LinePointToPoint : Component
{
    public const int SortingOrder = 20;

    public LineRenderer? laser;
    public SceneObject? startPoint;
    public SceneObject? endPoint;

    protected override void Start()
    {
        laser = GetComponent<LineRenderer>();
        if (laser != null) laser.SortingOrder = SortingOrder;
    }

    protected override void Update()
    {
        if (laser == null || startPoint == null || endPoint == null) return;
        if (laser.PositionCount < 2) laser.PositionCount = 2;
        laser.SetPosition(0, startPoint.Transform.Position);
        laser.SetPosition(1, endPoint.Transform.Position);
    }
}
