/*
 * Builds a bottom-centre panel with two fill bars and a speed number, then refreshes them from the
 * assigned vehicle. Awake creates the widgets once and keeps references to them; HUDUpdate only
 * writes new values into those, so it does nothing useful before Awake has run. The vehicle is
 * read afresh on each update, so it can be swapped at any time without rebuilding the panel.
 */
using System.Numerics;
using Voidwing.Platform;
using Voidwing.Platform.UI;
using Voidwing.Vehicles;
using Voidwing.Vehicles.Health;
using Voidwing.Vehicles.Hud;

namespace Voidwing.Game.Hud;

/// <summary>
/// The own ship's read-outs at the bottom of the screen: hull and shield bars and the speed in units
/// per second (from cached number texts, so nothing is formatted per frame).
/// </summary>
public class HUDShipStatus : HUDComponent
{
    public Color hullColor = new(0.4f, 0.95f, 0.55f, 0.95f);
    public Color shieldColor = new(0.35f, 0.7f, 1f, 0.95f);

    private Vehicle? _vehicle;
    private Image? _hull;
    private Image? _shield;
    private Text? _speed;
    private Canvas? _canvas;

    public Image? HullBar => _hull;
    public Image? ShieldBar => _shield;
    public Text? SpeedText => _speed;

    public Vehicle? Vehicle
    {
        get => _vehicle;
        set => _vehicle = value;
    }

    protected override void Awake()
    {
        // A vehicle assigned before Awake wins; the parent search only fills a gap.
        _vehicle ??= GetComponentInParent<Vehicle>();
        // Sort order 11 applies only to a canvas created here; one already on the object keeps its
        // own.
        _canvas = GetComponent<Canvas>() ?? SceneObject.AddComponent<Canvas>(c => c.SortOrder = 11);
        var panel = SceneObject.CreateUiChild("Status");
        panel.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -16), new Vector2(360, 64));
        // Marks the panel as a read-out, which target boxes and edge arrows are then pushed off.
        panel.SceneObject.AddComponent<HudKeepClear>();
        _hull = Bar(panel, "Hull", 0, hullColor);
        _shield = Bar(panel, "Shield", 18, shieldColor);
        var speed = panel.SceneObject.CreateUiChild("Speed");
        speed.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0, 38), new Vector2(160, 24));
        _speed = speed.SceneObject.AddComponent<Text>(t => { t.FontSize = 18; t.Alignment = TextAnchor.MiddleCenter; t.Wrap = false; t.Bold = true; });
        // Captions, so the bars and the bare number read at a glance in the middle of a fight.
        Caption(panel, "HULL", 0, hullColor);
        Caption(panel, "SHIELD", 18, shieldColor);
        Caption(panel, "SPEED", 44, new Color(0.8f, 0.85f, 0.9f, 0.9f), 128);
    }

    private static void Caption(RectTransform parent, string value, float y, Color colour, float x = -6)
    {
        var rt = parent.SceneObject.CreateUiChild(value + " Caption");
        // The pivot is the top right corner, so x is where the text ends. Lifting the 18-unit box
        // by 3 centres it on a 12-unit bar: for y = 18 it spans 15 to 33, and the bar 18 to 30.
        rt.Place(Vector2.Zero, new Vector2(1f, 0f), new Vector2(x, y - 3), new Vector2(80, 18));
        rt.SceneObject.AddComponent<Text>(t =>
        {
            t.Value = value;
            t.FontSize = 13;
            t.Bold = true;
            t.Alignment = TextAnchor.MiddleRight;
            t.Wrap = false;
            t.Color = colour;
            t.RaycastTarget = false;
        });
    }

    private static Image Bar(RectTransform parent, string name, float y, Color colour) =>
        HudKit.Bar(parent.SceneObject, name, Vector2.Zero, new Vector2(0, y), new Vector2(360, 12), colour, 0.45f);

    public override void HUDUpdate()
    {
        if (_canvas != null) HudKit.ApplyScale(_canvas);
        var v = _vehicle;
        // Without a vehicle the bars and number keep their last values.
        if (v == null) return;
        var health = v.Health;
        // Missing health, or no hull entry in it, gives an empty bar.
        if (_hull != null) _hull.FillAmount = health?.Get(HealthType.Hull)?.HealthFraction ?? 0f;
        if (_shield != null) _shield.FillAmount = health?.Get(HealthType.Shield)?.HealthFraction ?? 0f;
        // Speed is the velocity's length whatever its direction, so (3, 0, 4) shows 5; a vehicle
        // without a body shows 0.
        _speed?.SetNumber((int)MathF.Round((v.Body?.Velocity ?? Vector3.Zero).Length()));
    }
}
