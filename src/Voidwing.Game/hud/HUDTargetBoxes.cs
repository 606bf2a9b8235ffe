using System.Numerics;
using Voidwing.Platform.Rendering;
using Voidwing.Platform;
using Voidwing.Platform.UI;
using Voidwing.Vehicles;
using Voidwing.Vehicles.Hud;
using Voidwing.Vehicles.Targets;
using Voidwing.Vehicles.Weapons;

namespace Voidwing.Game.Hud;

/// <summary>
/// Boxes around the targets the radar tracks, each with its distance, drawn on a screen-space canvas
/// from the HUD camera's projection; the selected target gets a brighter box with its hull and
/// shield bars, and a lead marker where to aim so a shot meets it. Hostile targets behind the camera
/// or off screen get an arrow at the screen's edge pointing the way to turn. Boxes and arrows are
/// fixed pools made once, so a frame allocates nothing.
/// </summary>
public class HUDTargetBoxes : HUDComponent
{
    public int maxBoxes = 24;
    /// <summary>Box edge in canvas units.</summary>
    public float boxSize = 42f;
    /// <summary>Speed of the guns' shots, for the lead marker; the mounted guns' own speed replaces it once they are known.</summary>
    public float leadProjectileSpeed = 600f;
    public Color hostileColor = new(1f, 0.32f, 0.28f, 0.95f);
    public Color friendlyColor = new(0.35f, 0.85f, 1f, 0.8f);
    public Color selectedColor = new(1f, 0.85f, 0.3f, 1f);

    /// <summary>Arrows at the edge: how many hostile targets off screen are shown at most.</summary>
    public int maxArrows = 8;
    /// <summary>Distance of the arrows from the screen's edges, in pixels.</summary>
    public float arrowMargin = 36f;
    /// <summary>Half the height of an arrow's glyph box, in canvas units.</summary>
    public const float ArrowHalfHeight = 20f;

    public sealed class TargetBox
    {
        public RectTransform rect = null!;
        public Image frame = null!;
        public Text distance = null!;
        public Trackable? target;
        /// <summary>Where the box is drawn this frame, in screen pixels from the top left.</summary>
        public Vector2 screen;
        public bool selected;
        public bool hostile;
    }

    /// <summary>An arrow at the screen's edge toward a hostile target that is not on screen.</summary>
    public sealed class EdgeArrow
    {
        public RectTransform rect = null!;
        public Text glyph = null!;
        public Trackable? target;
        public Vector2 screen;
        /// <summary>Way to the target on the screen, x right and y down, unit length.</summary>
        public Vector2 direction;
        public bool selected;
    }

    /// <summary>
    /// What a box takes on the screen around its target's point, in pixels: the box, the hull and
    /// shield bars and the lock square's caption above it, the distance below.
    /// </summary>
    public static Rect Footprint(Vector2 screen, float scale) => new(screen.X - 34f * scale, screen.Y - 46f * scale, 68f * scale, 92f * scale);

    /// <summary>
    /// Where a box for a target at <paramref name="screen"/> is drawn: on it, or moved just off the
    /// fixed read-outs in <paramref name="readouts"/> when it would cover one (a target behind the
    /// TARGET panel or the missile count is then marked at the panel's edge, the read-out stays legible;
    /// other targets there get no box).
    /// </summary>
    public static Vector2 BoxPoint(Vector2 screen, IReadOnlyList<Rect> readouts, Vector2 screenSize, float scale) =>
        screen + HudKeepClear.PushOut(Footprint(screen, scale), readouts, screenSize, HudKeepClear.Gap * scale);

    private readonly List<Rect> _readouts = new();
    private ShipTable? _table;
    private readonly List<TargetBox> _boxes = new();
    private readonly List<EdgeArrow> _arrows = new();
    private RectTransform? _targetBars;
    private Image? _targetHull;
    private Image? _targetShield;
    private Canvas? _canvas;
    private RectTransform? _lead;
    private Vehicle? _vehicle;
    private VehicleWeapons? _weapons;

    public IReadOnlyList<TargetBox> Boxes => _boxes;
    public IReadOnlyList<EdgeArrow> Arrows => _arrows;
    /// <summary>The selected target's hull and shield fill, as its box shows them (both 0 without one).</summary>
    public float TargetHullFraction => _targetHull != null && _targetBars != null && _targetBars.SceneObject.ActiveSelf ? _targetHull.FillAmount : 0f;
    public float TargetShieldFraction => _targetShield != null && _targetBars != null && _targetBars.SceneObject.ActiveSelf ? _targetShield.FillAmount : 0f;
    public RectTransform? LeadIndicator => _lead;
    /// <summary>Where the lead marker is drawn this frame, in screen pixels; only meaningful while <see cref="LeadShown"/>.</summary>
    public Vector2 LeadScreen { get; private set; }
    public bool LeadShown => _lead != null && _lead.SceneObject.ActiveSelf;
    /// <summary>The ship whose targets are shown; the one above the HUD when it is created.</summary>
    public Vehicle? Vehicle
    {
        get => _vehicle;
        set
        {
            _vehicle = value;
            _weapons = value?.SceneObject.GetComponentInChildren<VehicleWeapons>(includeInactive: true);
        }
    }

    protected override void Awake()
    {
        Vehicle ??= GetComponentInParent<Vehicle>();
        _canvas = GetComponent<Canvas>() ?? SceneObject.AddComponent<Canvas>(c => c.SortOrder = 10);
        for (int i = 0; i < maxBoxes; i++) _boxes.Add(MakeBox(i));
        var lead = SceneObject.CreateUiChild("Lead");
        lead.Place(Vector2.Zero, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(12, 12));
        lead.SceneObject.AddComponent<Image>(im => { im.Color = selectedColor; im.RaycastTarget = false; });
        lead.SceneObject.SetActive(false);
        _lead = lead;
        for (int i = 0; i < maxArrows; i++)
        {
            var glyph = HudKit.Label(SceneObject, "Edge Arrow " + i, new Vector2(40, ArrowHalfHeight * 2), 34, hostileColor);
            glyph.SceneObject.SetActive(false);
            _arrows.Add(new EdgeArrow { rect = glyph.RectTransform, glyph = glyph });
        }
        var bars = SceneObject.CreateUiChild("Target Health");
        bars.Place(Vector2.Zero, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(64, 14));
        _targetShield = HudKit.Bar(bars.SceneObject, "Target Shield", new Vector2(64, 5), new Color(0.35f, 0.7f, 1f, 0.95f));
        _targetShield.RectTransform.ParentRect!.AnchoredPosition = new Vector2(32, 2.5f);
        _targetHull = HudKit.Bar(bars.SceneObject, "Target Hull", new Vector2(64, 5), new Color(0.4f, 0.95f, 0.55f, 0.95f));
        _targetHull.RectTransform.ParentRect!.AnchoredPosition = new Vector2(32, 10.5f);
        bars.SceneObject.SetActive(false);
        _targetBars = bars;
    }

    private TargetBox MakeBox(int i)
    {
        var rt = SceneObject.CreateUiChild("Target Box " + i);
        rt.Place(Vector2.Zero, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(boxSize, boxSize));
        var frame = rt.SceneObject.AddComponent<Image>(im => { im.Color = hostileColor.WithAlpha(0.08f); im.RaycastTarget = false; });
        rt.SceneObject.AddComponent<Outline>(o => { o.EffectColor = hostileColor; o.Thickness = 2f; });
        var label = rt.SceneObject.CreateUiChild("Distance");
        label.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 0f), new Vector2(0, 4), new Vector2(120, 20));
        var text = label.SceneObject.AddComponent<Text>(t => { t.FontSize = 14; t.Alignment = TextAnchor.UpperCenter; t.Wrap = false; t.Color = hostileColor; });
        rt.SceneObject.SetActive(false);
        return new TargetBox { rect = rt, frame = frame, distance = text };
    }

    public override void Deactivate()
    {
        base.Deactivate();
        HideAll();
    }

    private void HideAll()
    {
        for (int i = 0; i < _boxes.Count; i++)
        {
            _boxes[i].target = null;
            if (_boxes[i].rect.SceneObject.ActiveSelf) _boxes[i].rect.SceneObject.SetActive(false);
        }
        if (_lead != null && _lead.SceneObject.ActiveSelf) _lead.SceneObject.SetActive(false);
        for (int i = 0; i < _arrows.Count; i++)
        {
            _arrows[i].target = null;
            HudKit.Show(_arrows[i].rect.SceneObject, false);
        }
        if (_targetBars != null) HudKit.Show(_targetBars.SceneObject, false);
    }

    public override void HUDUpdate()
    {
        var cam = HUDCamera;
        if (cam == null || _canvas == null)
        {
            HideAll();
            return;
        }
        HudKit.ApplyScale(_canvas);
        var screenSize = Runtime.Input.ScreenSize;
        float scale = _canvas.ScaleFactor;
        int arrows = 0;
        (float Top, float Bottom) insets = (-1f, -1f); // worked out for the first arrow of the frame
        bool barsShown = false;
        var own = _vehicle != null ? _vehicle.Transform.Root.SceneObject : null;
        var ownTeam = _vehicle?.Occupant?.Team;
        var selected = _weapons?.SelectedTarget;
        // Distances read from the ship, so the cockpit and chase views give the same figure.
        var from = _vehicle != null && !_vehicle.IsDestroyed ? _vehicle.Transform.Position : cam.Transform.Position;
        // The radar's targets in its order, read from the ships' shared table: most of a big fight's ships
        // are looked at only to be found off screen, and their own objects, out of the cache by the HUD's
        // turn, need not be read for that.
        var table = _table ??= ShipTable.For(Runtime);
        int count = table.Count;
        // Most of a big fight's ships are looked at and found off screen: one camera set-up for them all.
        var projector = new HudProjection.Projector(cam);
        int used = 0;
        bool leadShown = false;
        _readouts.Clear();
        HudKeepClear.Shown(Runtime, _readouts);

        for (int i = 0; i < count && used < _boxes.Count; i++)
        {
            var t = table.TrackableAt(i);
            int row = i;
            row = table.RowOf(t, ref row);
            var at = table.Position(row, t);
            bool onScreen = projector.TryWorldToScreen(at, out var screen) && HudProjection.OnScreen(screen, screenSize);
            // Off screen once every arrow is taken there is nothing to show for it: its state need not be read.
            if (!onScreen && arrows >= _arrows.Count) continue;
            if (!table.IsTrackable(row, t) || table.RootOf(row, t) == own) continue;
            bool hostile = ownTeam != null && ownTeam.IsHostileTo(table.TeamOf(row, t));
            if (!onScreen)
            {
                if ((hostile || t == selected) && arrows < _arrows.Count)
                {
                    if (insets.Top < 0) insets = HudKeepClear.Insets(Runtime, screenSize, arrowMargin * scale, ArrowHalfHeight * scale, scale);
                    PlaceArrow(_arrows[arrows++], cam, t, at, screenSize, scale, insets, t == selected);
                }
                continue;
            }

            var aimPoint = screen;
            screen = BoxPoint(screen, _readouts, screenSize, scale);
            // Only the selected target is marked beside a read-out it is behind; the radar still shows the rest,
            // and a row of boxes stacked along a panel's edge would read as ships that are not there.
            if (aimPoint != screen && t != selected) continue;
            var box = _boxes[used++];
            box.target = t;
            box.screen = screen;
            box.selected = t == selected;
            box.hostile = hostile;
            var colour = t == selected ? selectedColor : hostile ? hostileColor : friendlyColor;
            box.frame.Color = colour.WithAlpha(0.08f);
            box.distance.Color = colour;
            var outline = box.rect.GetComponent<Outline>();
            if (outline != null) outline.EffectColor = colour;
            box.distance.Value = HUDDistanceLookup.Lookup(MathF.Round(Vector3.Distance(from, at)));
            HudProjection.PlaceAt(box.rect, screen, scale);
            if (!box.rect.SceneObject.ActiveSelf) box.rect.SceneObject.SetActive(true);

            if (t == selected && _targetBars != null && t.Vehicle?.Health is { } health)
            {
                barsShown = true;
                if (_targetHull != null) _targetHull.FillAmount = health.Get(Voidwing.Vehicles.Health.HealthType.Hull)?.HealthFraction ?? 0f;
                if (_targetShield != null) _targetShield.FillAmount = health.Get(Voidwing.Vehicles.Health.HealthType.Shield)?.HealthFraction ?? 0f;
                HudProjection.PlaceAt(_targetBars, screen - new Vector2(0, boxSize * 0.5f * scale + 4f * scale), scale);
            }

            if (t == selected && _lead != null && _vehicle != null)
            {
                var shooter = _vehicle.Transform.Position;
                var velocity = table.Velocity(row, t) - (_vehicle.Body?.Velocity ?? Vector3.Zero);
                var lead = TargetLeader.ComputeLeadPosition(shooter, at, velocity, ShotSpeed());
                // No lead marker while the box is moved off a read-out: it would point into the read-out.
                if (aimPoint == screen && HudProjection.TryWorldToScreen(cam, lead, out var leadScreen) && HudProjection.OnScreen(leadScreen, screenSize)
                    && !OnReadout(leadScreen, 6f * scale))
                {
                    HudProjection.PlaceAt(_lead, leadScreen, scale);
                    LeadScreen = leadScreen;
                    leadShown = true;
                }
            }
        }
        for (int i = used; i < _boxes.Count; i++)
        {
            _boxes[i].target = null;
            if (_boxes[i].rect.SceneObject.ActiveSelf) _boxes[i].rect.SceneObject.SetActive(false);
        }
        if (_lead != null && _lead.SceneObject.ActiveSelf != leadShown) _lead.SceneObject.SetActive(leadShown);
        for (int i = arrows; i < _arrows.Count; i++)
        {
            _arrows[i].target = null;
            HudKit.Show(_arrows[i].rect.SceneObject, false);
        }
        if (_targetBars != null) HudKit.Show(_targetBars.SceneObject, barsShown);
    }

    private void PlaceArrow(EdgeArrow arrow, Camera cam, Trackable t, Vector3 at, Vector2 screenSize, float scale, (float Top, float Bottom) insets, bool isSelected)
    {
        arrow.target = t;
        arrow.selected = isSelected;
        arrow.screen = HudKit.EdgePoint(cam, at, screenSize, arrowMargin * scale, insets, out arrow.direction);
        arrow.screen = ArrowPoint(arrow.screen, _readouts, screenSize, scale);
        arrow.glyph.Value = HudKit.ArrowGlyph(arrow.direction);
        arrow.glyph.Color = isSelected ? selectedColor : hostileColor;
        HudProjection.PlaceAt(arrow.rect, arrow.screen, scale);
        HudKit.Show(arrow.rect.SceneObject, true);
    }

    // A marker this small is left out rather than moved: moved, it would no longer show where to aim.
    private bool OnReadout(Vector2 centre, float half)
    {
        var marker = new Rect(centre.X - half, centre.Y - half, 2 * half, 2 * half);
        for (int i = 0; i < _readouts.Count; i++)
            if (marker.Overlaps(_readouts[i])) return true;
        return false;
    }

    /// <summary>An edge arrow's place at <paramref name="edge"/>, moved along off any fixed read-out it would cover.</summary>
    public static Vector2 ArrowPoint(Vector2 edge, IReadOnlyList<Rect> readouts, Vector2 screenSize, float scale)
    {
        float half = ArrowHalfHeight * scale;
        var glyph = new Rect(edge.X - half, edge.Y - half, 2 * half, 2 * half);
        return edge + HudKeepClear.PushOut(glyph, readouts, screenSize, HudKeepClear.Gap * scale);
    }

    private AimAssist? _aim;

    // The guns mount after the HUD is made (and change with the loadout): their aim assist knows how fast they shoot.
    private float ShotSpeed()
    {
        if (_aim == null || _aim.IsDestroyed || !_aim.IsActiveAndEnabled)
            _aim = FindActiveAim();
        return _aim != null && _aim.projectileSpeed > 0 ? _aim.projectileSpeed : leadProjectileSpeed;
    }

    private readonly List<AimAssist> _aims = new();

    private AimAssist? FindActiveAim()
    {
        if (_vehicle == null) return null;
        _aims.Clear();
        _vehicle.SceneObject.GetComponentsInChildren(_aims);
        return _aims.Count > 0 ? _aims[0] : null;
    }

    /// <summary>The box showing <paramref name="target"/> this frame, or none.</summary>
    public TargetBox? BoxFor(Trackable target)
    {
        for (int i = 0; i < _boxes.Count; i++)
            if (_boxes[i].target == target) return _boxes[i];
        return null;
    }
}
