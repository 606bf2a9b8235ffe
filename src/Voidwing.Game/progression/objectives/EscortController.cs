using System.Globalization;
using System.Numerics;
using Voidwing.Game.Combat;
using Voidwing.Platform.Maths;
using Voidwing.Platform.Scenes;
using Voidwing.Platform.UI;
using Voidwing.Vehicles;
using Voidwing.Vehicles.Health;
using Voidwing.Vehicles.Spawning;
using Voidwing.Vehicles.Targets;

namespace Voidwing.Game.Progression;

/// <summary>
/// Carries a convoy ship along its route at a steady speed, turning smoothly onto each leg. The ship
/// is moved, not flown: a transport holds its course whatever shoots at it.
/// </summary>
public sealed class ConvoyRoute : Component
{
    public readonly List<Vector3> waypoints = new();
    public float speed = 30f;
    /// <summary>Degrees per second the ship turns onto the next leg.</summary>
    public float turnRate = 12f;
    public int nextWaypoint = 1;

    public bool Arrived => nextWaypoint >= waypoints.Count;
    /// <summary>Distance still to fly along the route.</summary>
    public float DistanceLeft
    {
        get
        {
            if (Arrived) return 0;
            float d = Vector3.Distance(Transform.Position, waypoints[nextWaypoint]);
            for (int i = nextWaypoint + 1; i < waypoints.Count; i++) d += Vector3.Distance(waypoints[i - 1], waypoints[i]);
            return d;
        }
    }

    private Vehicle? _vehicle;

    protected override void Start()
    {
        _vehicle = GetComponent<Vehicle>();
        if (_vehicle?.Body != null) _vehicle.Body.IsKinematic = true;
    }

    protected override void Update()
    {
        if (Arrived || (_vehicle != null && _vehicle.Destroyed)) return;
        float step = speed * Time.DeltaTime;
        var p = Transform.Position;
        var target = waypoints[nextWaypoint];
        var to = target - p;
        float dist = to.Length();
        if (dist <= step)
        {
            Transform.Position = target;
            nextWaypoint++;
            return;
        }
        var dir = to / dist;
        var want = MathX.LookRotation(dir, Vector3.UnitY);
        float maxTurn = turnRate * MathF.PI / 180f * Time.DeltaTime;
        Transform.Rotation = RotateTowards(Transform.Rotation, want, maxTurn);
        // Moves along its nose once it points roughly the right way, so legs join in curves, not corners.
        var heading = Vector3.Dot(Transform.Forward, dir) > 0.5f ? Transform.Forward : dir;
        Transform.Position = p + heading * step;
        if (_vehicle?.Body != null) _vehicle.Body.Velocity = heading * speed;
    }

    private static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxRadians)
    {
        float dot = MathF.Min(MathF.Abs(Quaternion.Dot(from, to)), 1f);
        float angle = 2f * MathF.Acos(dot);
        if (angle <= maxRadians || angle < 1e-5f) return to;
        return Quaternion.Slerp(from, to, maxRadians / angle);
    }
}

/// <summary>
/// Runs an escort: the convoy arriving at the end of its route wins; losing more convoy ships than
/// may be lost loses (the player's own death loses through the waves controller). Raiders that
/// warp in go for the convoy: every other one is set on the nearest convoy ship whenever it has
/// lost its target or is after something else, and the rest on the escort. The AI defenders (wingmen, the autopilot) are set
/// on the raiders that are after the convoy before any other.
/// </summary>
public sealed class EscortController : Component
{
    public readonly List<Vehicle> convoy = new();
    public int mustArrive = 1;
    public WavesController? waves;
    public GameState winState = GameState.MissionWon;
    public GameState loseState = GameState.MissionLost;
    public float retargetInterval = 0.5f;
    /// <summary>The fighters guarding the convoy (the player's ship, the wingmen): what the raiders not set on the convoy go for.</summary>
    public readonly List<Vehicle> escorts = new();
    /// <summary>Target pickers of the AI-flown defenders; a player's own picker is never listed.</summary>
    public readonly List<TargetSelector> defenders = new();
    /// <summary>A raider after the convoy is a defender's business within this distance of a convoy ship.</summary>
    public float defenceRadius = 700f;
    /// <summary>
    /// Metres a raider counts as farther off for each defender already on it, so that two defenders
    /// split two attackers rather than both chasing the nearer.
    /// </summary>
    public float sharePenalty = 250f;

    public bool Finished { get; private set; }
    public int Alive { get; private set; }
    /// <summary>Hull and shield left over the whole convoy, 0 to 1 (a lost ship counts as empty).</summary>
    public float HealthFraction { get; private set; } = 1f;
    public float DistanceLeft { get; private set; }

    private float _nextRetarget;
    private float _routeLength;
    private readonly List<PilotedVehicleSpawner> _spawners = new();

    protected override void Start()
    {
        if (waves != null)
            foreach (var group in waves.waves)
                foreach (var s in group.spawners)
                    if (s is PilotedVehicleSpawner p) _spawners.Add(p);
        Measure();
        _routeLength = DistanceLeft;
    }

    protected override void Update()
    {
        if (Finished) return;
        Measure();
        if (Alive < mustArrive)
        {
            Finished = true;
            GameStateManager.Instance?.EnterGameState(loseState);
            return;
        }
        bool arrived = true;
        foreach (var ship in convoy)
            if (!ship.Destroyed && ship.GetComponent<ConvoyRoute>() is { Arrived: false }) arrived = false;
        if (arrived)
        {
            Finished = true;
            GameStateManager.Instance?.EnterGameState(winState);
            return;
        }
        PaceWaves();
        if (Time.Time >= _nextRetarget)
        {
            _nextRetarget = Time.Time + retargetInterval;
            Retarget();
        }
    }

    /// <summary>
    /// Waves come as the convoy makes its way, not only once the last one is cleared: wave k is due
    /// once k of the route's equal parts are flown, so a slow defence meets them all before the end.
    /// </summary>
    private void PaceWaves()
    {
        if (waves == null || waves.waitingForWave || _routeLength <= 0) return;
        int next = waves.nextWaveSpawnIndex + 1;
        if (next >= waves.waves.Count) return;
        float flown = 1f - DistanceLeft / _routeLength;
        if (flown >= (float)next / waves.waves.Count) waves.SpawnNextWave();
    }

    private void Measure()
    {
        int alive = 0;
        float health = 0, capacity = 0, left = 0;
        foreach (var ship in convoy)
        {
            foreach (var type in (ReadOnlySpan<HealthType>)[HealthType.Hull, HealthType.Shield])
            {
                if (ship.Health?.Get(type) is not { } d) continue;
                capacity += d.HealthCapacity;
                if (!ship.Destroyed) health += Math.Clamp(d.CurrentHealth, 0, d.HealthCapacity);
            }
            if (ship.Destroyed) continue;
            alive++;
            if (ship.GetComponent<ConvoyRoute>() is { } route) left = MathF.Max(left, route.DistanceLeft);
        }
        Alive = alive;
        HealthFraction = capacity > 0 ? health / capacity : 0;
        DistanceLeft = left;
    }

    private void Retarget()
    {
        for (int i = 0; i < _spawners.Count; i++)
        {
            var raider = _spawners[i].vehicle;
            if (raider == null || raider.Destroyed || _spawners[i].pilot is not { IsDead: false }) continue;
            var selector = raider.SceneObject.GetComponentInChildren<TargetSelector>();
            if (selector == null) continue;
            bool onConvoy = selector.SelectedTarget is { } current && IsConvoy(current);
            if (i % 2 == 0)
            {
                if (!onConvoy) SelectNearest(selector, raider, convoy);
            }
            // The rest take on the escort: left to the nearest target they would all pick the big
            // ships the waves warp in around, and the convoy would meet every gun of every wave.
            else if (onConvoy || selector.SelectedTarget == null) SelectNearest(selector, raider, escorts);
        }
        SetDefenders();
    }

    private static void SelectNearest(TargetSelector selector, Vehicle raider, List<Vehicle> ships)
    {
        Trackable? best = null;
        float bestSq = float.PositiveInfinity;
        foreach (var ship in ships)
        {
            if (ship.Destroyed) continue;
            var t = ship.GetComponent<Trackable>();
            if (t == null || !selector.CanSelect(t)) continue;
            float sq = Vector3.DistanceSquared(t.Position, raider.Transform.Position);
            if (sq < bestSq) { bestSq = sq; best = t; }
        }
        if (best != null) selector.Select(best);
    }

    /// <summary>
    /// Each defender keeps a raider that is after the convoy and near it; otherwise it is set on the
    /// nearest such raider, counting those already taken by another defender as farther off. With no
    /// raider on the convoy the defender's own choice stands.
    /// </summary>
    private void SetDefenders()
    {
        foreach (var defender in defenders)
        {
            if (defender.Vehicle is not { Destroyed: false } own) continue;
            if (defender.SelectedTarget is { } current && IsThreat(current)) continue;
            var p = own.Transform.Position;
            Trackable? best = null;
            float bestScore = float.PositiveInfinity;
            foreach (var spawner in _spawners)
            {
                if (spawner.vehicle is not { Destroyed: false } raider || raider.GetComponent<Trackable>() is not { } t) continue;
                if (!IsThreat(t) || !defender.CanSelect(t)) continue;
                float score = Vector3.Distance(t.Position, p) + sharePenalty * Chasers(t, defender);
                if (score < bestScore) { bestScore = score; best = t; }
            }
            if (best != null) defender.Select(best);
        }
    }

    private int Chasers(Trackable t, TargetSelector except)
    {
        int n = 0;
        foreach (var d in defenders) if (d != except && d.SelectedTarget == t) n++;
        return n;
    }

    /// <summary>A raider whose target is a convoy ship and which is within the defence radius of one.</summary>
    private bool IsThreat(Trackable t)
    {
        if (t.RootObject.GetComponentInChildren<TargetSelector>() is not { SelectedTarget: { } aim } || !IsConvoy(aim)) return false;
        float sq = defenceRadius * defenceRadius;
        foreach (var ship in convoy)
            if (!ship.Destroyed && Vector3.DistanceSquared(ship.Transform.Position, t.Position) < sq) return true;
        return false;
    }

    private bool IsConvoy(Trackable t)
    {
        foreach (var ship in convoy) if (t.RootObject == ship.SceneObject) return true;
        return false;
    }
}

/// <summary>Keeps its object on a ship (the convoy's lead while it lives, else the next), so wave spawners ride along.</summary>
public sealed class FollowConvoy : Component
{
    public EscortController? escort;

    protected override void LateUpdate()
    {
        if (escort == null) return;
        foreach (var ship in escort.convoy)
        {
            if (ship.Destroyed) continue;
            Transform.Position = ship.Transform.Position;
            return;
        }
    }
}

/// <summary>The convoy's bar on the HUD: hull and shield left over all its ships, ships left, and the distance to go.</summary>
public sealed class ConvoyHud : Component
{
    public EscortController? escort;
    public Slider? bar;
    public Text? label;

    private int _alive = -1, _left = -1;

    protected override void LateUpdate()
    {
        if (escort == null) return;
        if (bar != null) bar.Value = escort.HealthFraction;
        int left = (int)(escort.DistanceLeft / 100f);
        if (label == null || (left == _left && escort.Alive == _alive)) return;
        _left = left;
        _alive = escort.Alive;
        label.Value = string.Create(CultureInfo.InvariantCulture,
            $"CONVOY  {escort.Alive}/{escort.convoy.Count}   ·   {left / 10f:0.0} km to go");
    }
}
