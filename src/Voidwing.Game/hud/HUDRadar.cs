using System.Numerics;
using Voidwing.Platform;
using Voidwing.Platform.UI;
using Voidwing.Vehicles;
using Voidwing.Vehicles.Hud;
using Voidwing.Vehicles.Targets;

namespace Voidwing.Game.Hud;

/// <summary>
/// A top-down radar in the lower left: the own ship in the middle with its nose up, every tracked
/// ship as a blip on a square-root distance scale (hostile red, friendly blue, the selected target bigger and yellow), ships beyond
/// the range on the rim. Blips above or below the own ship are drawn dimmer.
/// </summary>
public class HUDRadar : HUDComponent
{
    public float range = 1200f;
    public float panelSize = 150f;
    public int maxBlips = 24;
    public Color hostileColor = new(1f, 0.32f, 0.28f, 0.95f);
    public Color friendlyColor = new(0.35f, 0.85f, 1f, 0.9f);
    public Color selectedColor = new(1f, 0.85f, 0.3f, 1f);

    public sealed class Blip
    {
        public Image image = null!;
        /// <summary>Position in the panel, -1..1, x right and y forward (up the panel).</summary>
        public Vector2 position;
        public bool hostile;
        public bool selected;
    }

    private Vehicle? _vehicle;
    private Canvas? _canvas;
    private RectTransform? _panel;
    private readonly List<Blip> _blips = new();
    private int _shown;
    private Voidwing.Vehicles.Weapons.VehicleWeapons? _weapons;

    private ShipTable? _table;

    public Vehicle? Vehicle { get => _vehicle; set => _vehicle = value; }
    public IReadOnlyList<Blip> Blips => _blips;
    /// <summary>How many of <see cref="Blips"/> are drawn this frame.</summary>
    public int ShownCount => _shown;

    protected override void Awake()
    {
        _vehicle ??= GetComponentInParent<Vehicle>();
        _canvas = HudKit.EnsureCanvas(SceneObject, 11);
        var panel = SceneObject.CreateUiChild("Radar");
        panel.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(16, -16), new Vector2(panelSize, panelSize));
        panel.SceneObject.AddComponent<Image>(i => { i.Color = new Color(0.02f, 0.05f, 0.1f, 0.55f); i.RaycastTarget = false; });
        panel.SceneObject.AddComponent<Outline>(o => { o.EffectColor = new Color(0.4f, 0.7f, 0.9f, 0.7f); o.Thickness = 1.5f; });
        panel.SceneObject.AddComponent<HudKeepClear>(k => k.alongEdge = false);
        var cross = new Color(0.4f, 0.7f, 0.9f, 0.25f);
        HudKit.Box(panel.SceneObject, "Cross H", new Vector2(panelSize, 1), cross).RectTransform.AnchoredPosition = new Vector2(panelSize / 2, panelSize / 2);
        HudKit.Box(panel.SceneObject, "Cross V", new Vector2(1, panelSize), cross).RectTransform.AnchoredPosition = new Vector2(panelSize / 2, panelSize / 2);
        HudKit.Box(panel.SceneObject, "Own Ship", new Vector2(6, 8), friendlyColor).RectTransform.AnchoredPosition = new Vector2(panelSize / 2, panelSize / 2);
        var caption = HudKit.Label(panel.SceneObject, "Caption", new Vector2(panelSize, 16), 12, new Color(0.6f, 0.8f, 0.95f, 0.8f));
        caption.RectTransform.AnchoredPosition = new Vector2(panelSize / 2, -9);
        caption.Value = "RADAR";
        for (int i = 0; i < maxBlips; i++)
        {
            var image = HudKit.Box(panel.SceneObject, "Blip " + i, new Vector2(6, 6), hostileColor);
            image.SceneObject.SetActive(false);
            _blips.Add(new Blip { image = image });
        }
        _panel = panel;
    }

    public override void HUDUpdate()
    {
        if (_canvas != null) HudKit.ApplyScale(_canvas);
        _shown = 0;
        var v = _vehicle;
        if (v != null && _panel != null)
        {
            var own = v.Transform.Root.SceneObject;
            var ownTeam = v.Occupant?.Team;
            _weapons ??= v.SceneObject.GetComponentInChildren<Voidwing.Vehicles.Weapons.VehicleWeapons>(includeInactive: true);
            var selected = _weapons?.SelectedTarget;
            // The radar's targets in its order, from the ships' shared table: where each one is, its side and
            // state are a row apiece, not a walk through its objects.
            var table = _table ??= ShipTable.For(Runtime);
            int count = table.Count;
            for (int i = 0; i < count && _shown < _blips.Count; i++)
            {
                var t = table.TrackableAt(i);
                int row = i;
                row = table.RowOf(t, ref row);
                if (!table.IsTrackable(row, t) || table.RootOf(row, t) == own) continue;
                var local = v.Transform.InverseTransformDirection(table.Position(row, t) - v.Transform.Position);
                // Forward is the ship's -z; the panel's up is forward.
                // Square-root scale: the fight close by spreads out, the far edge of the range stays on the panel.
                var p = new Vector2(local.X, -local.Z) / range;
                float d = p.Length();
                if (d > 1e-6f) p *= MathF.Sqrt(MathF.Min(d, 1f)) / d;
                var blip = _blips[_shown++];
                blip.position = p;
                blip.hostile = ownTeam != null && ownTeam.IsHostileTo(table.TeamOf(row, t));
                blip.selected = t == selected;
                var colour = blip.selected ? selectedColor : blip.hostile ? hostileColor : friendlyColor;
                // Far above or below: dimmer, so a blip in the middle is not mistaken for dead ahead.
                float level = MathF.Abs(local.Y) / MathF.Max(MathF.Abs(local.Z) + MathF.Abs(local.X), 1f);
                blip.image.Color = level > 0.5f ? colour.WithAlpha(colour.A * 0.5f) : colour;
                float size = blip.selected ? 9f : 6f;
                blip.image.RectTransform.SizeDelta = new Vector2(size, size);
                // Kept a few units inside the rim, so the blips of far ships stay on the panel.
                float inner = panelSize - 10f;
                blip.image.RectTransform.AnchoredPosition = new Vector2(5f + (p.X + 1f) * 0.5f * inner, 5f + (1f - p.Y) * 0.5f * inner);
                HudKit.Show(blip.image.SceneObject, true);
            }
        }
        for (int i = _shown; i < _blips.Count; i++) HudKit.Show(_blips[i].image.SceneObject, false);
    }
}
