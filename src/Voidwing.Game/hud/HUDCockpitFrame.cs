/*
 * Builds a fixed set of UI images once in Awake, then reacts to camera view changes. Each change
 * goes to HideHull or ShowHull, which share one list of the renderers this component itself
 * switched off. That list is both the record of what to restore and the flag that the hull is
 * hidden. Destroying the component also runs ShowHull, so the ship does not stay invisible.
 */
using System.Numerics;
using Voidwing.Platform;
using Voidwing.Platform.Rendering;
using Voidwing.Platform.UI;
using Voidwing.Vehicles;
using Voidwing.Vehicles.Cameras;
using Voidwing.Vehicles.Hud;

namespace Voidwing.Game.Hud;

/// <summary>
/// The cockpit view's frame: canopy rails along the top and sides and a low dashboard along the
/// bottom, drawn on the screen. While the camera sits in the cockpit the own ship's outside meshes
/// are switched off (seen from inside, the hull would cover the lower part of the view); any other
/// view switches them back on.
/// </summary>
public class HUDCockpitFrame : HUDComponent
{
    public Color frameColor = new(0.11f, 0.13f, 0.17f, 0.96f);
    public Color trimColor = new(0.45f, 0.7f, 0.9f, 0.8f);
    /// <summary>
    /// Read once, when Awake builds the dashboard; a later change does not resize it.
    /// </summary>
    public float dashboardHeight = 78f;

    private Vehicle? _vehicle;
    private Canvas? _canvas;
    /// <summary>
    /// Holds only renderers that were enabled when HideHull ran, so restoring never turns on one
    /// that was already off.
    /// </summary>
    private readonly List<MeshRenderer> _hidden = new();
    private readonly List<MeshRenderer> _scratch = new();

    public Vehicle? Vehicle { get => _vehicle; set => _vehicle = value; }
    /// <summary>Whether the own ship's meshes are switched off for the cockpit view.</summary>
    public bool HullHidden => _hidden.Count > 0;

    protected override void Awake()
    {
        // A vehicle assigned before Awake is kept; the parent search only fills an empty field.
        _vehicle ??= GetComponentInParent<Vehicle>();
        _canvas = HudKit.EnsureCanvas(SceneObject, 4);
        var root = SceneObject.CreateUiChild("Cockpit Frame");
        root.Stretch();
        Edge(root, "Canopy Top", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0f), 20f, horizontal: true);
        Edge(root, "Canopy Left", new Vector2(0, 0), new Vector2(0, 1), new Vector2(0f, 0.5f), 26f, horizontal: false);
        Edge(root, "Canopy Right", new Vector2(1, 0), new Vector2(1, 1), new Vector2(1f, 0.5f), 26f, horizontal: false);
        // The canopy's corner struts, stepped down from the top corners toward the sides.
        for (int i = 0; i < 7; i++)
        {
            // Successive struts move 22 across and 16 down but measure 26 by 20, so neighbours
            // overlap by 4 both ways and leave no gaps: i = 0 sits at (20, 14), i = 6 at (152,
            // 110).
            Strut(root, new Vector2(0, 0), new Vector2(0f, 0f), new Vector2(20 + i * 22, 14 + i * 16));
            Strut(root, new Vector2(1, 0), new Vector2(1f, 0f), new Vector2(-20 - i * 22, 14 + i * 16));
        }
        var dash = root.SceneObject.CreateUiChild("Dashboard");
        dash.AnchorMin = new Vector2(0, 1);
        dash.AnchorMax = new Vector2(1, 1);
        dash.Pivot = new Vector2(0.5f, 1f);
        dash.SizeDelta = new Vector2(0, dashboardHeight);
        dash.AnchoredPosition = Vector2.Zero;
        dash.SceneObject.AddComponent<Image>(i => { i.Color = frameColor; i.RaycastTarget = false; });
        dash.SceneObject.AddComponent<Outline>(o => { o.EffectColor = trimColor; o.Thickness = 2f; });
    }

    private void Edge(RectTransform parent, string name, Vector2 min, Vector2 max, Vector2 pivot, float thickness, bool horizontal)
    {
        var rt = parent.SceneObject.CreateUiChild(name);
        rt.AnchorMin = min;
        rt.AnchorMax = max;
        rt.Pivot = pivot;
        // The anchors already stretch the rail along its length, so that axis adds 0 and only the
        // other takes the thickness. The pivot lies on the screen's edge, which makes the rail
        // grow inward.
        rt.SizeDelta = horizontal ? new Vector2(0, thickness) : new Vector2(thickness, 0);
        rt.AnchoredPosition = Vector2.Zero;
        rt.SceneObject.AddComponent<Image>(i => { i.Color = frameColor; i.RaycastTarget = false; });
        rt.SceneObject.AddComponent<Outline>(o => { o.EffectColor = trimColor; o.Thickness = 1.5f; });
    }

    private void Strut(RectTransform parent, Vector2 anchor, Vector2 pivot, Vector2 at)
    {
        var rt = parent.SceneObject.CreateUiChild("Canopy Strut");
        rt.Place(anchor, pivot, at, new Vector2(26, 20));
        rt.SceneObject.AddComponent<Image>(i => { i.Color = frameColor; i.RaycastTarget = false; });
    }

    public override void HUDUpdate()
    {
        if (_canvas != null) HudKit.ApplyScale(_canvas);
    }

    public override void OnCameraViewChanged(CameraViewTarget? newCameraViewTarget)
    {
        // A null target counts as outside, so losing the view brings the hull back.
        bool inside = newCameraViewTarget != null && newCameraViewTarget.CameraView == VehicleCameraView.Interior;
        if (inside) HideHull();
        else ShowHull();
    }

    protected override void OnDestroy() => ShowHull();

    private void HideHull()
    {
        // A non-empty list means the hull is already hidden, so repeated interior views do not
        // search the ship again.
        if (_vehicle == null || _vehicle.IsDestroyed || _hidden.Count > 0) return;
        _scratch.Clear();
        _vehicle.SceneObject.GetComponentsInChildren(_scratch, includeInactive: true);
        for (int i = 0; i < _scratch.Count; i++)
        {
            var r = _scratch[i];
            // Renderers under a HUD component stay on, since the instruments may be children of
            // the same ship.
            if (!r.Enabled || r.GetComponentInParent<HUDComponent>() != null) continue;
            r.Enabled = false;
            _hidden.Add(r);
        }
    }

    private void ShowHull()
    {
        for (int i = 0; i < _hidden.Count; i++)
            if (!_hidden[i].IsDestroyed) _hidden[i].Enabled = true;
        _hidden.Clear();
    }
}
