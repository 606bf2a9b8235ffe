using System.Numerics;
using Voidwing.Game.Controls;
using Voidwing.Platform;
using Voidwing.Platform.Scenes;
using Voidwing.Platform.UI;
using Voidwing.Vehicles;
using Voidwing.Vehicles.Health;
using Voidwing.Vehicles.Hud;

namespace Voidwing.Game.Hud;

/// <summary>
/// What a hit on the own ship feels like: a red bar along the screen's edge on the side the shot
/// came from, fading over a second, and a short shake of the camera that grows with the damage. A
/// hostile shot that flies past within <see cref="nearMissDistance"/> gives a lighter shake.
/// </summary>
public class HUDDamageFeedback : HUDComponent
{
    public int maxIndicators = 4;
    public float indicatorSeconds = 1.2f;
    public float indicatorMargin = 14f;
    public float shakeSeconds = 0.25f;
    /// <summary>Damage that gives a shake of level 1; the level is capped at <see cref="maxShakeLevel"/>.</summary>
    public float damagePerShakeLevel = 6f;
    public float maxShakeLevel = 4f;
    public Color color = new(1f, 0.25f, 0.2f, 1f);
    public float nearMissDistance = 25f;
    public float nearMissShakeLevel = 0.8f;
    /// <summary>Seconds between two looks for passing shots.</summary>
    public float nearMissScanInterval = 0.1f;

    public sealed class Indicator
    {
        public Image bar = null!;
        /// <summary>World point the hit came from.</summary>
        public Vector3 source;
        public float timeLeft;
        public Vector2 screen;
        public Vector2 direction;
    }

    private Vehicle? _vehicle;
    private Canvas? _canvas;
    private Shaker? _shaker;
    private readonly List<Indicator> _indicators = new();
    private readonly Dictionary<Damageable, Action<float, Vector3, DamageSourceType, SceneObject?>> _watched = new();
    private float _shakeLeft;
    private float _shakeLevel;
    private float _scanTimer;
    private Voidwing.Vehicles.Weapons.FlyingShots? _flying;
    // Sized for a crowded pass up front, so a first close volley mid-fight grows nothing.
    private HashSet<Voidwing.Vehicles.Weapons.Projectile> _passing = new(64);
    private HashSet<Voidwing.Vehicles.Weapons.Projectile> _stillPassing = new(64);

    /// <summary>Hostile shots that flew past close without hitting, since the HUD was made.</summary>
    public int NearMisses { get; private set; }

    public Vehicle? Vehicle { get => _vehicle; set => _vehicle = value; }
    public IReadOnlyList<Indicator> Indicators => _indicators;
    public bool Shaking => _shakeLeft > 0;
    public Shaker? Shaker { get => _shaker; set => _shaker = value; }

    protected override void Awake()
    {
        _vehicle ??= GetComponentInParent<Vehicle>();
        _canvas = HudKit.EnsureCanvas(SceneObject, 12);
        for (int i = 0; i < maxIndicators; i++)
        {
            var bar = HudKit.Box(SceneObject, "Damage Direction " + i, new Vector2(120, 10), color);
            bar.SceneObject.SetActive(false);
            _indicators.Add(new Indicator { bar = bar });
        }
    }

    protected override void OnDestroy()
    {
        foreach (var (d, h) in _watched) d.OnDamaged -= h;
        _watched.Clear();
    }

    private void Watch()
    {
        var parts = _vehicle?.Health?.Damageables;
        if (parts == null) return;
        for (int i = 0; i < parts.Count; i++)
        {
            var part = parts[i];
            if (_watched.ContainsKey(part)) continue;
            Action<float, Vector3, DamageSourceType, SceneObject?> h = (amount, point, _, from) => OnHit(amount, point, from);
            _watched.Add(part, h);
            part.OnDamaged += h;
        }
    }

    private void OnHit(float amount, Vector3 point, SceneObject? from)
    {
        var source = from != null && !from.IsDestroyed ? from.Transform.Position : point;
        // The oldest indicator makes room for the newest.
        Indicator slot = _indicators[0];
        for (int i = 0; i < _indicators.Count; i++)
        {
            if (_indicators[i].timeLeft <= 0) { slot = _indicators[i]; break; }
            if (_indicators[i].timeLeft < slot.timeLeft) slot = _indicators[i];
        }
        slot.source = source;
        slot.timeLeft = indicatorSeconds;
        _shakeLeft = shakeSeconds;
        _shakeLevel = MathF.Max(_shakeLevel * (_shakeLeft > 0 ? 1f : 0f), Math.Clamp(amount / MathF.Max(damagePerShakeLevel, 0.01f), 1f, maxShakeLevel));
    }

    private void ScanNearMisses()
    {
        var ship = _vehicle;
        if (ship == null || ship.IsDestroyed) return;
        var own = ship.Transform.Root.SceneObject;
        var at = ship.Transform.Position;
        // Only the shots in the air, read from their records side by side: the pools' spent shots far
        // outnumber them in a big fight, and most of those flying are nowhere near.
        var flying = _flying ??= Voidwing.Vehicles.Weapons.FlyingShots.For(Runtime);
        var records = flying.Records;
        var shots = flying.Shots;
        _stillPassing.Clear();
        float reach = nearMissDistance * nearMissDistance;
        for (int i = 0; i < records.Length; i++)
        {
            ref readonly var r = ref records[i];
            if (r.SenderRoot == null || r.SenderRoot == own) continue;
            // Closest approach over the stretch the shot flies before the next look: bolts cover
            // tens of metres between looks and would mostly be seen before or after the ship.
            var from = r.Position;
            var step = r.Velocity * nearMissScanInterval;
            float len2 = step.LengthSquared();
            float k = len2 > 1e-6f ? Math.Clamp(Vector3.Dot(at - from, step) / len2, 0f, 1f) : 0f;
            if (Vector3.DistanceSquared(from + step * k, at) > reach) continue;
            var shot = shots[i];
            if (!shot.Flying || shot.IsDestroyed || !shot.SceneObject.ActiveInHierarchy) continue;
            _stillPassing.Add(shot);
            if (_passing.Contains(shot)) continue;
            NearMisses++;
            _shakeLeft = shakeSeconds;
            _shakeLevel = MathF.Max(_shakeLevel, nearMissShakeLevel);
        }
        (_passing, _stillPassing) = (_stillPassing, _passing);
    }

    public override void HUDUpdate()
    {
        Watch();
        _scanTimer -= Time.DeltaTime;
        if (_scanTimer <= 0)
        {
            _scanTimer = nearMissScanInterval;
            ScanNearMisses();
        }
        var cam = HUDCamera;
        if (_canvas != null) HudKit.ApplyScale(_canvas);
        float dt = Time.DeltaTime;
        if (_shakeLeft > 0)
        {
            _shaker ??= FindFirst<Shaker>();
            _shaker?.Shake(_shakeLevel * (_shakeLeft / MathF.Max(shakeSeconds, 0.01f)));
            _shakeLeft -= dt;
            if (_shakeLeft <= 0) _shakeLevel = 0;
        }
        var size = Runtime.Input.ScreenSize;
        float scale = _canvas?.ScaleFactor ?? 1f;
        for (int i = 0; i < _indicators.Count; i++)
        {
            var ind = _indicators[i];
            bool shown = ind.timeLeft > 0 && cam != null;
            if (shown)
            {
                ind.timeLeft -= dt;
                ind.screen = HudKit.EdgePoint(cam!, ind.source, size, indicatorMargin * scale, out ind.direction);
                // Lying along the edge it points through: wide on the top and bottom, tall on the sides.
                bool sideways = MathF.Abs(ind.direction.X) * size.Y >= MathF.Abs(ind.direction.Y) * size.X;
                ind.bar.RectTransform.SizeDelta = sideways ? new Vector2(10, 120) : new Vector2(120, 10);
                ind.bar.Color = color.WithAlpha(0.85f * Math.Clamp(ind.timeLeft / MathF.Max(indicatorSeconds, 0.01f), 0f, 1f));
                HudProjection.PlaceAt(ind.bar.RectTransform, ind.screen, scale);
            }
            HudKit.Show(ind.bar.SceneObject, shown && ind.timeLeft > 0);
        }
    }
}
