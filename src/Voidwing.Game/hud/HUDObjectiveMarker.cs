using System.Numerics;
using Voidwing.Platform;
using Voidwing.Platform.UI;
using Voidwing.Vehicles;
using Voidwing.Vehicles.Hud;

namespace Voidwing.Game.Hud;

/// <summary>
/// The mission's objective point (the combat area of a dogfight): once the ship is farther than
/// <see cref="showBeyond"/> from it, a marker with the caption on it, or a green arrow at the edge of
/// the screen when it is off screen, so a pilot who has strayed into the rocks finds the way back.
/// </summary>
public class HUDObjectiveMarker : HUDComponent
{
    public Vector3? objectivePosition;
    public float showBeyond = 350f;
    public string caption = "COMBAT AREA";
    public float arrowMargin = 36f;
    public Color color = new(0.45f, 1f, 0.55f, 0.95f);

    private Vehicle? _vehicle;
    private Canvas? _canvas;
    private Image? _marker;
    private Text? _label;
    private Text? _arrow;
    private readonly List<Rect> _readouts = new();

    public Vehicle? Vehicle { get => _vehicle; set => _vehicle = value; }
    /// <summary>The marker is drawn on the objective this frame.</summary>
    public bool MarkerShown => _marker != null && _marker.SceneObject.ActiveSelf;
    /// <summary>The arrow toward the objective is drawn at the screen's edge this frame.</summary>
    public bool ArrowShown => _arrow != null && _arrow.SceneObject.ActiveSelf;
    public Vector2 Screen { get; private set; }
    /// <summary>The arrow's way on the screen (x right, y down) while <see cref="ArrowShown"/>.</summary>
    public Vector2 Direction { get; private set; }

    protected override void Awake()
    {
        _vehicle ??= GetComponentInParent<Vehicle>();
        _canvas = HudKit.EnsureCanvas(SceneObject, 10);
        _marker = HudKit.Box(SceneObject, "Objective Marker", new Vector2(22, 22), color, outline: true);
        _label = HudKit.Label(_marker.SceneObject, "Caption", new Vector2(160, 18), 13, color);
        _label.RectTransform.AnchoredPosition = new Vector2(11, 34);
        _label.Value = caption;
        _arrow = HudKit.Label(SceneObject, "Objective Arrow", new Vector2(40, 40), 34, color);
        _marker.SceneObject.SetActive(false);
        _arrow.SceneObject.SetActive(false);
    }

    public override void HUDUpdate()
    {
        var cam = HUDCamera;
        if (_canvas == null || _marker == null || _arrow == null || _label == null) return;
        HudKit.ApplyScale(_canvas);
        bool marker = false, arrow = false;
        if (cam != null && _vehicle != null && objectivePosition is { } goal
            && Vector3.Distance(_vehicle.Transform.Position, goal) > showBeyond)
        {
            var size = Runtime.Input.ScreenSize;
            float scale = _canvas.ScaleFactor;
            if (_label.Value != caption) _label.Value = caption;
            if (HudProjection.TryWorldToScreen(cam, goal, out var screen) && HudProjection.OnScreen(screen, size, -arrowMargin))
            {
                Screen = screen;
                HudProjection.PlaceAt(_marker.RectTransform, screen, scale);
                marker = true;
            }
            else
            {
                var insets = HudKeepClear.Insets(Runtime, size, arrowMargin * scale, HUDTargetBoxes.ArrowHalfHeight * scale, scale);
                _readouts.Clear();
                HudKeepClear.Shown(Runtime, _readouts);
                Screen = HUDTargetBoxes.ArrowPoint(HudKit.EdgePoint(cam, goal, size, arrowMargin * scale, insets, out var way), _readouts, size, scale);
                Direction = way;
                _arrow.Value = HudKit.ArrowGlyph(way);
                HudProjection.PlaceAt(_arrow.RectTransform, Screen, scale);
                arrow = true;
            }
        }
        HudKit.Show(_marker.SceneObject, marker);
        HudKit.Show(_arrow.SceneObject, arrow);
    }
}
