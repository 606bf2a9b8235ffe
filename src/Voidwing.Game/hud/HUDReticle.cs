using System.Numerics;
using Voidwing.Platform;
using Voidwing.Platform.Rendering;
using Voidwing.Platform.Scenes;
using Voidwing.Platform.UI;
using Voidwing.Vehicles;
using Voidwing.Vehicles.Health;
using Voidwing.Vehicles.Hud;
using Voidwing.Vehicles.Targets;

namespace Voidwing.Game.Hud;

/// <summary>
/// The aiming reticle where the guns point (a point far ahead of the nose, as the HUD camera sees
/// it, so it is right in the chase view too), and the hit marker that flashes on it whenever one of
/// the player's shots lands on a hostile ship, red when the shot destroyed it.
/// </summary>
public class HUDReticle : HUDComponent
{
    /// <summary>How far ahead of the nose the reticle's point lies, in world units (about the guns' reach).</summary>
    public float aimDistance = 600f;
    public float hitMarkerSeconds = 0.3f;
    public Color reticleColor = new(0.6f, 0.95f, 1f, 0.9f);
    public Color hitColor = new(1f, 1f, 1f, 1f);
    public Color killColor = new(1f, 0.35f, 0.3f, 1f);

    private Vehicle? _vehicle;
    private Canvas? _canvas;
    private RectTransform? _reticle;
    private Text? _hitMarker;
    private float _hitTimer;
    // The hostile ships' parts the player's shots have met so far (pooled ships keep their parts between
    // waves). Hits arrive through the runtime's damage feed, so a ship new to the fight costs no delegate,
    // and a part is looked up among the radar's hostile targets only the first time the player hits it:
    // no frame goes over the fleet to find the parts beforehand.
    private readonly HashSet<Damageable> _watched = new(512);
    private DamageFeed? _feed;

    public Vehicle? Vehicle { get => _vehicle; set => _vehicle = value; }
    /// <summary>Where the reticle is drawn this frame, in screen pixels; false when the nose points away from the camera.</summary>
    public bool ReticleShown => _reticle != null && _reticle.SceneObject.ActiveSelf;
    public Vector2 ReticleScreen { get; private set; }
    public bool HitMarkerShown => _hitMarker != null && _hitMarker.SceneObject.ActiveSelf;
    /// <summary>Hits of the player's shots on hostile ships since the HUD was made.</summary>
    public int HitCount { get; private set; }

    protected override void Awake()
    {
        _vehicle ??= GetComponentInParent<Vehicle>();
        _canvas = HudKit.EnsureCanvas(SceneObject, 12);
        var reticle = SceneObject.CreateUiChild("Reticle");
        reticle.Place(Vector2.Zero, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(44, 44));
        // Four ticks around an empty centre, so the target stays visible inside the reticle.
        Tick(reticle, new Vector2(22, 6), new Vector2(2, 10));
        Tick(reticle, new Vector2(22, 38), new Vector2(2, 10));
        Tick(reticle, new Vector2(6, 22), new Vector2(10, 2));
        Tick(reticle, new Vector2(38, 22), new Vector2(10, 2));
        Tick(reticle, new Vector2(22, 22), new Vector2(3, 3));
        _reticle = reticle;
        _hitMarker = HudKit.Label(reticle.SceneObject, "Hit Marker", new Vector2(44, 44), 40, hitColor);
        _hitMarker.RectTransform.AnchoredPosition = new Vector2(22, 22);
        _hitMarker.Value = "\u2715";
        _hitMarker.SceneObject.SetActive(false);
        _feed = DamageFeed.For(Runtime);
        _feed.PartDamaged += OnPartDamaged;
    }

    private void Tick(RectTransform parent, Vector2 at, Vector2 size)
    {
        var tick = HudKit.Box(parent.SceneObject, "Tick", size, reticleColor);
        tick.RectTransform.AnchoredPosition = at;
    }

    protected override void OnDestroy()
    {
        if (_feed != null) _feed.PartDamaged -= OnPartDamaged;
        _watched.Clear();
    }

    public override void Deactivate()
    {
        base.Deactivate();
        _hitTimer = 0;
    }

    public override void HUDUpdate()
    {
        var cam = HUDCamera;
        if (cam == null || _canvas == null || _reticle == null || _vehicle == null) return;
        HudKit.ApplyScale(_canvas);
        var t = _vehicle.Transform;
        bool shown = HudProjection.TryWorldToScreen(cam, t.Position + t.Forward * aimDistance, out var screen);
        if (shown)
        {
            ReticleScreen = screen;
            HudProjection.PlaceAt(_reticle, screen, _canvas.ScaleFactor);
        }
        HudKit.Show(_reticle.SceneObject, shown);
        if (_hitMarker == null) return;
        if (_hitTimer > 0) _hitTimer -= Time.UnscaledDeltaTime;
        HudKit.Show(_hitMarker.SceneObject, _hitTimer > 0);
    }

    // Whether the part is a health part of a target on the radar that is hostile to the player.
    private bool OnHostileTarget(Damageable part)
    {
        var ownTeam = _vehicle?.Occupant?.Team;
        if (ownTeam == null) return false;
        var list = RadarRegistry.For(Runtime).Trackables;
        for (int i = 0; i < list.Count; i++)
        {
            var target = list[i];
            if (!ownTeam.IsHostileTo(target.Team)) continue;
            var health = target.Vehicle?.Health;
            if (health == null) continue;
            var parts = health.Damageables;
            for (int p = 0; p < parts.Count; p++)
                if (parts[p] == part) return true;
        }
        return false;
    }

    private void OnPartDamaged(Damageable part, SceneObject? from)
    {
        // Every hit of the whole fight comes through here: the player's own are picked out first.
        var own = _vehicle?.Transform.Root.SceneObject;
        if (own == null || from == null || from.Transform.Root.SceneObject != own || _hitMarker == null) return;
        if (!_watched.Contains(part))
        {
            if (!OnHostileTarget(part)) return;
            _watched.Add(part);
        }
        HitCount++;
        _hitTimer = hitMarkerSeconds;
        // The hit that empties a hull is the kill.
        _hitMarker.Color = part.HealthType == HealthType.Hull && part.CurrentHealth <= 0 ? killColor : hitColor;
    }
}
