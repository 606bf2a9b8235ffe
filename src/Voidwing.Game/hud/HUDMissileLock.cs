using System.Numerics;
using Voidwing.Game.Combat.Ships;
using Voidwing.Platform;
using Voidwing.Platform.UI;
using Voidwing.Vehicles;
using Voidwing.Vehicles.Hud;
using Voidwing.Vehicles.Weapons;

namespace Voidwing.Game.Hud;

/// <summary>
/// The missile read-outs: a lock marker on the target the missile rack's locker is working on,
/// closing in from a wide amber square to a tight red one as the lock builds and labelled "LOCKED"
/// once it holds, and the missiles left ("MSL 3/4") beside the ship status. Hidden for a ship
/// without a missile rack.
/// </summary>
public class HUDMissileLock : HUDComponent
{
    public Color lockingColor = new(1f, 0.75f, 0.2f, 0.95f);
    public Color lockedColor = new(1f, 0.2f, 0.15f, 1f);
    /// <summary>Edge of the marker in canvas units when the lock starts, and when it holds.</summary>
    public float startSize = 110f;
    public float lockedSize = 56f;

    private Vehicle? _vehicle;
    private MissileRack? _rack;
    private Canvas? _canvas;
    private RectTransform? _marker;
    private Outline? _outline;
    private Text? _label;
    private Text? _count;
    private int _shownCount = int.MinValue, _shownCapacity = int.MinValue;
    private string[] _countTexts = [];

    public RectTransform? Marker => _marker;
    public Text? LockLabel => _label;
    public Text? CountText => _count;

    public Vehicle? Vehicle
    {
        get => _vehicle;
        set
        {
            _vehicle = value;
            _rack = null;
        }
    }

    protected override void Awake()
    {
        _vehicle ??= GetComponentInParent<Vehicle>();
        _canvas = GetComponent<Canvas>() ?? SceneObject.AddComponent<Canvas>(c => c.SortOrder = 12);
        var marker = SceneObject.CreateUiChild("Lock Marker");
        marker.Place(Vector2.Zero, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(startSize, startSize));
        marker.SceneObject.AddComponent<Image>(i => { i.Color = lockingColor.WithAlpha(0.05f); i.RaycastTarget = false; });
        _outline = marker.SceneObject.AddComponent<Outline>(o => { o.EffectColor = lockingColor; o.Thickness = 2.5f; });
        var label = marker.SceneObject.CreateUiChild("Lock Label");
        label.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 1f), new Vector2(0, -4), new Vector2(140, 20));
        _label = label.SceneObject.AddComponent<Text>(t => { t.FontSize = 15; t.Bold = true; t.Alignment = TextAnchor.LowerCenter; t.Wrap = false; t.Color = lockingColor; });
        marker.SceneObject.SetActive(false);
        _marker = marker;

        var count = SceneObject.CreateUiChild("Missile Count");
        count.Place(new Vector2(0.5f, 1f), new Vector2(0f, 1f), new Vector2(196, -54), new Vector2(120, 24));
        _count = count.SceneObject.AddComponent<Text>(t => { t.FontSize = 18; t.Bold = true; t.Alignment = TextAnchor.MiddleLeft; t.Wrap = false; t.Color = new Color(0.9f, 0.9f, 0.95f, 0.95f); });
        count.SceneObject.AddComponent<HudKeepClear>();
        count.SceneObject.SetActive(false);
    }

    private MissileRack? Rack
    {
        get
        {
            if (_rack != null && !_rack.IsDestroyed) return _rack;
            _rack = _vehicle?.SceneObject.GetComponentInChildren<MissileRack>();
            return _rack;
        }
    }

    public override void Deactivate()
    {
        base.Deactivate();
        if (_marker != null && _marker.SceneObject.ActiveSelf) _marker.SceneObject.SetActive(false);
    }

    private readonly List<Rect> _readouts = new();

    public override void HUDUpdate()
    {
        var rack = Rack;
        UpdateCount(rack);
        var locker = rack?.locker;
        var cam = HUDCamera;
        if (_marker == null || _canvas == null) return;
        bool show = false;
        if (locker != null && cam != null && locker.Target is { } target && locker.LockState != LockState.NoLock
            && HudProjection.TryWorldToScreen(cam, target.Position, out var screen) && HudProjection.OnScreen(screen, Runtime.Input.ScreenSize))
        {
            bool locked = locker.LockState == LockState.Locked;
            float size = locked ? lockedSize : startSize + (lockedSize - startSize) * locker.LockProgress;
            _marker.SizeDelta = new Vector2(size, size);
            // Where the target's box is drawn, so the square stays round it when the box steps off a read-out.
            _readouts.Clear();
            HudKeepClear.Shown(Runtime, _readouts);
            screen = HUDTargetBoxes.BoxPoint(screen, _readouts, Runtime.Input.ScreenSize, _canvas.ScaleFactor);
            HudProjection.PlaceAt(_marker, screen, _canvas.ScaleFactor);
            var colour = locked ? lockedColor : lockingColor;
            if (_outline != null) _outline.EffectColor = colour;
            if (_label != null)
            {
                _label.Color = colour;
                _label.Value = locked ? "LOCKED" : "LOCKING";
            }
            show = true;
        }
        if (_marker.SceneObject.ActiveSelf != show) _marker.SceneObject.SetActive(show);
    }

    private void UpdateCount(MissileRack? rack)
    {
        if (_count == null) return;
        bool has = rack != null && rack.Capacity > 0;
        if (_count.SceneObject.ActiveSelf != has) _count.SceneObject.SetActive(has);
        if (!has) return;
        int n = rack!.Count, capacity = rack.Capacity;
        if (n == _shownCount && capacity == _shownCapacity) return;
        // Only rewritten when a missile leaves or the rack refills: no text per frame.
        _shownCount = n;
        _shownCapacity = capacity;
        // One text per count, made when the rack's size changes: launches and refills then set a ready string.
        if (_countTexts.Length != capacity + 1)
        {
            _countTexts = new string[capacity + 1];
            for (int i = 0; i <= capacity; i++) _countTexts[i] = $"MSL {i}/{capacity}";
        }
        _count.Value = n >= 0 && n <= capacity ? _countTexts[n] : $"MSL {n}/{capacity}";
        _count.Color = n == 0 ? new Color(1f, 0.4f, 0.35f, 0.95f) : new Color(0.9f, 0.9f, 0.95f, 0.95f);
    }
}
