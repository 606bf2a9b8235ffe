using System.Numerics;
using Voidwing.Game.Combat;
using Voidwing.Game.Hud;
using Voidwing.Platform;
using Voidwing.Platform.Rendering;
using Voidwing.Platform.Scenes;
using Voidwing.Platform.UI;
using Voidwing.Vehicles;
using Voidwing.Vehicles.Propulsion;

namespace Voidwing.Game.Progression;

/// <summary>
/// Runs a race: the player's ship flies the gates in order; each gate flown through adds its time to
/// the clock and gives its speed boost, the last one wins, and the clock running out loses (the timer
/// itself only counts). Losing the ship loses too, and the outcome leaves for the menu scene as the
/// wave drivers do.
/// </summary>
public sealed class RaceController : WaveDriver
{
    public const float EndGameDelay = 1f;

    public readonly List<RaceWarpGate> gates = new();
    public RaceTimer? timer;
    public float gateRadius = 40f;
    public Color nextGateColor = new(1f, 0.8f, 0.25f);
    public Color gateAheadColor = new(0.3f, 0.7f, 1f, 0.8f);
    public Color passedGateColor = new(0.25f, 0.3f, 0.4f, 0.35f);

    /// <summary>The gate to fly through next; the gate count once the last one is passed.</summary>
    public int NextGate { get; private set; }
    public bool Finished { get; private set; }
    public event Action<int>? GatePassed;

    private Vector3 _last;
    private Vehicle? _ship;
    private Action? _endGame;

    public RaceWarpGate? Next => NextGate < gates.Count ? gates[NextGate] : null;

    protected override void Start()
    {
        base.Start();
        for (int i = 0; i < gates.Count; i++) Paint(i);
    }

    protected override void Update()
    {
        if (Finished) return;
        var ship = PilotRegistry.For(Runtime).PlayerPilot?.Vehicle;
        if (ship != _ship)
        {
            _ship = ship;
            if (ship != null) _last = ship.Transform.Position;
        }
        if (ship != null && ship.Transform != null && Next is { } gate)
        {
            var pos = ship.Transform.Position;
            var placement = new GatePlacement(gate.Transform.Position, gate.Transform.Forward);
            if (RaceCourse.PassedThrough(placement, gateRadius, _last, pos)) Pass(ship);
            _last = pos;
        }
        if (!Finished && timer != null && timer.doOnce && !timer.canCount)
        {
            Finished = true;
            GameStateManager.Instance?.EnterGameState(loseState);
        }
    }

    private void Pass(Vehicle ship)
    {
        var gate = gates[NextGate];
        gate.isActivated = true;
        timer?.AddTime(gate.timeReward);
        RaceSpeedBoost.Give(ship, gate.speedMultiplier, gate.speedUpDuration);
        NextGate++;
        Paint(NextGate - 1);
        if (NextGate < gates.Count) Paint(NextGate);
        GatePassed?.Invoke(NextGate - 1);
        if (NextGate < gates.Count) return;
        Finished = true;
        // The clock stops where it stood when the last gate was passed.
        if (timer != null) timer.canCount = false;
        GameStateManager.Instance?.EnterGameState(winState);
    }

    private void Paint(int index)
    {
        if (index < 0 || index >= gates.Count) return;
        var renderer = gates[index].GetComponentInChildren<MeshRenderer>();
        var material = renderer?.SharedMaterial;
        if (material == null) return;
        material.Color = gates[index].isActivated ? passedGateColor : index == NextGate ? nextGateColor : gateAheadColor;
    }

    public override void AllWavesCompleted(GameState newGameState)
    {
        if (newGameState == winState) Invoke(_endGame ??= EndGame, EndGameDelay);
    }

    public void EndGame() => Runtime.Scenes.Load(menuSceneIndex);
}

/// <summary>
/// A gate's speed boost on a ship: its top forward speed and forward thrust go up by a factor for a
/// while. A second gate during a boost renews the time but does not stack the factor.
/// </summary>
public sealed class RaceSpeedBoost : Component
{
    private VehicleEngines? _engines;
    private float _speed, _force, _until;
    private bool _active;

    public bool Active => _active;

    public static RaceSpeedBoost? Give(Vehicle ship, float multiplier, float duration)
    {
        var engines = ship.SceneObject.GetComponentInChildren<VehicleEngines>(includeInactive: true);
        if (engines == null || multiplier <= 0 || duration <= 0) return null;
        var boost = ship.SceneObject.GetComponent<RaceSpeedBoost>() ?? ship.SceneObject.AddComponent<RaceSpeedBoost>();
        boost.Apply(engines, multiplier, duration);
        return boost;
    }

    private void Apply(VehicleEngines engines, float multiplier, float duration)
    {
        if (!_active)
        {
            _engines = engines;
            _speed = engines.maxMovementSpeeds.Z;
            _force = engines.defaultMovementForces.Z;
            engines.maxMovementSpeeds.Z = _speed * multiplier;
            engines.defaultMovementForces.Z = _force * multiplier;
            _active = true;
        }
        _until = Time.Time + duration;
    }

    protected override void Update()
    {
        if (_active && Time.Time >= _until) End();
    }

    protected override void OnDestroy() => End();

    private void End()
    {
        if (!_active || _engines == null) return;
        _engines.maxMovementSpeeds.Z = _speed;
        _engines.defaultMovementForces.Z = _force;
        _active = false;
    }
}

/// <summary>
/// The race's read-outs: a bracket on the next gate with its distance (an arrow at the screen's edge
/// pointing the way when the gate is off screen or behind), small marks on the two gates after it,
/// and the gate count.
/// </summary>
public sealed class RaceGateMarkers : Component
{
    public RaceController? race;
    public RectTransform? nextMarker;
    public Text? nextDistance;
    public RectTransform? arrow;
    public Text? arrowText;
    public readonly List<RectTransform> aheadMarkers = new();
    public Text? gateCount;
    public Canvas? canvas;
    public float edgeMargin = 48f;

    private int _shownGate = -1, _shownDistance = -1;
    private readonly List<Rect> _readouts = new();

    protected override void LateUpdate()
    {
        if (race == null) return;
        if (gateCount != null && _shownGate != race.NextGate)
        {
            _shownGate = race.NextGate;
            gateCount.Value = $"GATE {Math.Min(race.NextGate + 1, race.gates.Count)} / {race.gates.Count}";
        }
        var cam = Camera.Main(Runtime);
        var next = race.Next;
        var size = Runtime.Input.ScreenSize;
        float scale = canvas?.ScaleFactor ?? 1f;
        bool showNext = false, showArrow = false;
        if (cam != null && next != null)
        {
            var gatePos = next.Transform.Position;
            // Measured from the ship, not the camera: the chase view sits well behind it, and the
            // reading must not change when the player switches views.
            var from = PilotRegistry.For(Runtime).PlayerPilot?.Vehicle is { IsDestroyed: false } ship
                ? ship.Transform.Position
                : cam.Transform.Position;
            int metres = (int)MathF.Round(Vector3.Distance(from, gatePos));
            if (nextDistance != null && metres != _shownDistance)
            {
                _shownDistance = metres;
                nextDistance.Value = FormatDistance(metres);
            }
            if (HudProjection.TryWorldToScreen(cam, gatePos, out var screen) && HudProjection.OnScreen(screen, size))
            {
                if (nextMarker != null) HudProjection.PlaceAt(nextMarker, screen, scale);
                if (nextDistance != null && nextMarker != null) PlaceDistance(cam, next.Transform, screen, scale);
                showNext = true;
            }
            else if (arrow != null)
            {
                // Behind the camera the projection mirrors; the direction in the view plane still points the way.
                var local = Vector3.Transform(gatePos - cam.Transform.Position, Quaternion.Inverse(cam.Transform.Rotation));
                var dir = new Vector2(local.X, -local.Y);
                if (dir.LengthSquared() < 1e-6f) dir = new Vector2(0, 1);
                dir = Vector2.Normalize(dir);
                var centre = size / 2;
                float reach = MathF.Min(Reach(centre.X, dir.X), Reach(centre.Y, dir.Y));
                _readouts.Clear();
                HudKeepClear.Shown(Runtime, _readouts);
                HudProjection.PlaceAt(arrow, HUDTargetBoxes.ArrowPoint(centre + dir * reach, _readouts, size, scale), scale);
                if (arrowText != null) arrowText.Value = ArrowFor(dir);
                showArrow = true;
            }
        }
        if (nextMarker != null && nextMarker.SceneObject.ActiveSelf != showNext) nextMarker.SceneObject.SetActive(showNext);
        if (arrow != null && arrow.SceneObject.ActiveSelf != showArrow) arrow.SceneObject.SetActive(showArrow);
        for (int i = 0; i < aheadMarkers.Count; i++)
        {
            int g = race.NextGate + 1 + i;
            bool show = false;
            if (cam != null && g < race.gates.Count
                && HudProjection.TryWorldToScreen(cam, race.gates[g].Transform.Position, out var s) && HudProjection.OnScreen(s, size))
            {
                HudProjection.PlaceAt(aheadMarkers[i], s, scale);
                show = true;
            }
            if (aheadMarkers[i].SceneObject.ActiveSelf != show) aheadMarkers[i].SceneObject.SetActive(show);
        }
    }

    /// <summary>Room the distance caption needs under the marker's centre, in canvas units: half the marker, the gap, the caption.</summary>
    public const float CaptionReach = 32f + 4f + 20f;

    // The caption stays under the marker while the ring's hole has room for it; a far ring is small,
    // so the caption then goes above the ring rather than across it (below it is the chase view's ship).
    private void PlaceDistance(Camera cam, Transform gate, Vector2 centre, float scale)
    {
        var normal = gate.Forward;
        var down = -cam.Transform.Up;
        down -= normal * Vector3.Dot(down, normal);
        float inner = 0, outer = 0;
        if (down.LengthSquared() > 1e-6f)
        {
            down = Vector3.Normalize(down);
            float radius = race!.gateRadius, thickness = MathF.Max(2f, radius * 0.08f);
            if (HudProjection.TryWorldToScreen(cam, gate.Position + down * radius, out var a)) inner = a.Y - centre.Y;
            // The caption goes under the marker inside the hole, or over the ring's top edge.
            if (HudProjection.TryWorldToScreen(cam, gate.Position - down * (radius + thickness * 1.5f), out var b)) outer = centre.Y - b.Y;
        }
        var rect = nextDistance!.RectTransform;
        float drop = CaptionDrop(inner, outer, scale);
        if (rect.AnchoredPosition.Y != drop) rect.AnchoredPosition = new Vector2(rect.AnchoredPosition.X, drop);
    }

    /// <summary>
    /// Where the top of the next-gate marker's distance caption goes, below the marker's lower edge
    /// (canvas units, negative is above), given how far the ring's inner and outer edges reach on the
    /// screen from the gate's centre (pixels): in the ring's hole when it has room, else above the ring.
    /// </summary>
    public static float CaptionDrop(float innerPixels, float outerPixels, float scale)
    {
        if (innerPixels >= (CaptionReach + 2 * HudKeepClear.Gap) * scale) return 4f;
        return -(MathF.Max(outerPixels / scale, 32f) + CaptionReach);
    }

    /// <summary>The arrow glyph nearest to a screen direction (y down).</summary>
    public static string ArrowFor(Vector2 dir) =>
        MathF.Abs(dir.X) >= MathF.Abs(dir.Y) ? (dir.X >= 0 ? "\u2192" : "\u2190") : (dir.Y >= 0 ? "\u2193" : "\u2191");

    public static string FormatDistance(int metres) => metres < 1000
        ? string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{metres} m")
        : string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{metres / 1000f:0.0} km");

    private float Reach(float half, float d) => MathF.Abs(d) < 1e-5f ? float.PositiveInfinity : (half - edgeMargin) / MathF.Abs(d);
}
