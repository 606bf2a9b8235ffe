using System.Numerics;
using System.Runtime.InteropServices;
using Voidwing.Platform.Maths;
using Voidwing.Platform.Physics;
using Voidwing.Platform.Scenes;
using Voidwing.Vehicles;
using Voidwing.Vehicles.AI;
using Voidwing.Vehicles.Propulsion;

namespace Voidwing.Game.AI;

/// <summary>One sweep of the obstacle scan: a sphere of this radius swept along the flight path.</summary>
public sealed class ObstacleSphereCast
{
    /// <summary>World units.</summary>
    public float radius = 20f;

    public ObstacleSphereCast() { }
    public ObstacleSphereCast(float radius) => this.radius = radius;
}

/// <summary>
/// Something a sweep found ahead of the ship and how risky it is now. A value of one cache line: a ship
/// keeps its few sightings side by side in one array, and rating them every frame reads those lines
/// and nothing else (not the collider that was hit, which no rating needs).
/// </summary>
public struct ObstacleData
{
    /// <summary>Where the sweep met it.</summary>
    public Vector3 hitPoint;
    /// <summary>Game time of the sighting.</summary>
    public float raycastHitTime;
    /// <summary>Its velocity when sighted; a rock without a body stands still.</summary>
    public Vector3 obstacleVelocity;
    public float riskFactor;
    /// <summary>The sighted point carried forward by the obstacle's velocity to now.</summary>
    public Vector3 currentPos;
    public float memoryFadeFactor;
    /// <summary>Where to steer around it, relative to the ship; brought up to date only while it carries risk.</summary>
    public Vector3 currentAvoidanceDirection;
    /// <summary>How fast it draws away from the ship; like the direction, rated only while it carries risk.</summary>
    public float movingAwaySpeed;

    public ObstacleData(Vector3 point, float detectionTime, Vector3 velocity)
    {
        hitPoint = currentPos = point;
        raycastHitTime = detectionTime;
        obstacleVelocity = velocity;
    }

    public ObstacleData(in RaycastHit hit, float detectionTime, RigidBody? body)
        : this(hit.Point, detectionTime, body != null ? body.Velocity : Vector3.Zero) { }
}

/// <summary>
/// Keeps an AI ship from flying into things. Each frame one sphere sweep looks along the flight path;
/// every hit becomes an obstacle whose risk is the product of how much the ship heads at it, how
/// close it will pass, how soon they meet and how fresh the sighting is. The few riskiest obstacles
/// are remembered; while the highest risk is at or above the threshold this behaviour takes the
/// steering and turns toward the risk-weighted avoidance direction.
/// </summary>
public class ObstacleAvoidanceBehaviour : SpaceshipAIBehaviour
{
    public List<ObstacleSphereCast> obstacleSphereCasts = new();
    public int nextSphereCastIndex = -1;
    /// <summary>
    /// Frames from one sweep to the next. Above 1 the ships of a fight take turns: each is given its own
    /// frame in the cycle as it starts, so the sweeps of a crowd spread evenly over the frames instead of
    /// all landing on one. Between sweeps the remembered obstacles are still re-rated every frame.
    /// </summary>
    public int sweepInterval = 1;
    public float riskFactorThreshold = 0.1f;
    public float defaultObstacleScanDistance = 100f;
    public float minObstacleScanDistance = 30f;
    public float obstacleAvoidanceMargin = 50f;
    public float obstacleMergeDistance = 15f;
    public int maxObstacleDataPoints = 3;
    public bool includeTimeToImpactFactor = true;
    public float zeroRiskTimeToImpact = 3f;
    public float fullRiskTimeToImpact = 1f;
    public bool includeProximityFactor = true;
    public float zeroRiskProximity = 100f;
    public float fullRiskProximity = 30f;
    public bool useMemory = true;
    public float obstacleMemoryTime = 3f;
    // The remembered sightings, in the first _sightingCount slots. Sized for maxObstacleDataPoints as the
    // ship starts; a merge or a replacement overwrites a slot in place, so nothing is allocated per frame.
    private ObstacleData[] _sightings = [];
    private int _sightingCount;
    protected float obstacleAvoidanceStrength;
    protected Vector3 obstacleAvoidanceDirection = new(0, 0, 1);
    protected float obstacleMovingAwaySpeed;
    protected VehicleEngines? engines;

    // Room for a crowded sweep from the start, so that a ship scanning an asteroid field in the middle of
    // a battle allocates nothing per frame.
    private readonly List<RaycastHit> _hits = new(PresizedHits);
    private const int PresizedHits = 48;
    private RigidBody? _ownBody;
    private int _framesToSweep;

    /// <summary>The remembered sightings, riskiest kept; valid until the next update.</summary>
    public ReadOnlySpan<ObstacleData> ObstacleDataList => _sightings.AsSpan(0, _sightingCount);
    public float ObstacleAvoidanceStrength => obstacleAvoidanceStrength;
    /// <summary>Where to steer, relative to the ship's position.</summary>
    public Vector3 ObstacleAvoidanceDirection => obstacleAvoidanceDirection;
    public float ObstacleMovingAwaySpeed => obstacleMovingAwaySpeed;

    protected override void Awake()
    {
        base.Awake();
        if (obstacleSphereCasts.Count > 0 && nextSphereCastIndex < 0) nextSphereCastIndex = 0;
    }

    public override bool Initialize(Vehicle? newVehicle)
    {
        if (!base.Initialize(newVehicle)) return false;
        engines = newVehicle!.SceneObject.GetComponentInChildren<VehicleEngines>(includeInactive: true);
        _ownBody = newVehicle.SceneObject.GetComponent<RigidBody>();
        EnsureRoom(maxObstacleDataPoints);
        // The sweep list may have been filled after creation (a builder adding sweeps later).
        if (nextSphereCastIndex < 0 && obstacleSphereCasts.Count > 0) nextSphereCastIndex = 0;
        if (sweepInterval > 1)
        {
            _framesToSweep = SweepTurns.For(Runtime).Next() % sweepInterval;
        }
        return engines != null;
    }

    public override void AddFrameObjects(List<object> into)
    {
        base.AddFrameObjects(into);
        into.Add(obstacleSphereCasts);
        into.Add(_sightings);
        if (_ownBody != null) into.Add(_ownBody);
    }

    private Vector3 ShipVelocity => vehicle?.Velocity ?? Vector3.Zero;

    /// <summary>Below this speed the ship is rated as crawling along its nose.</summary>
    private const float CrawlSpeed = 20f;

    // A ship held against a rock has next to no speed while its engines push it on along its nose;
    // rated by that speed the rock it leans on has no time to impact and no risk, and the pursuit keeps
    // pushing it into the rock. Rated as crawling the way it points, it sees the rock and turns off it.
    private static Vector3 FlightVelocityFrom(Vector3 v, Transform? ship) =>
        v.LengthSquared() < CrawlSpeed * CrawlSpeed && ship != null ? ship.Forward * CrawlSpeed : v;

    /// <summary>How far this frame's sweep reaches.</summary>
    public float ScanDistance => ScanDistanceAt(ShipVelocity);

    private float ScanDistanceAt(Vector3 velocity)
    {
        float d = includeTimeToImpactFactor ? velocity.Length() * zeroRiskTimeToImpact : defaultObstacleScanDistance;
        return MathF.Max(d, minObstacleScanDistance);
    }

    public override bool BehaviourUpdate()
    {
        if (!initialized || vehicle == null) return false;

        if (nextSphereCastIndex >= obstacleSphereCasts.Count) nextSphereCastIndex = obstacleSphereCasts.Count > 0 ? 0 : -1;
        bool sweep = true;
        if (sweepInterval > 1)
        {
            sweep = _framesToSweep <= 0;
            _framesToSweep = sweep ? sweepInterval - 1 : _framesToSweep - 1;
        }
        if (nextSphereCastIndex != -1 && !sweep)
        {
            // Without memory a frame's obstacles are its sweep's alone: keep the last sweep's verdict.
            if (useMemory) UpdateObstacleData(ReadOnlySpan<RaycastHit>.Empty);
        }
        else if (nextSphereCastIndex != -1)
        {
            var v = ShipVelocity;
            var t = ShipTransform;
            var dir = Vector3.Normalize(FlightVelocityFrom(v, t));
            float radius = obstacleSphereCasts[nextSphereCastIndex].radius;
            Runtime.Physics.SphereCastAhead(t.Position, radius, dir, ScanDistanceAt(v), LayerMask.All, _hits, QueryTriggerInteraction.Ignore, t.Root, _ownBody);
            UpdateObstacleData(CollectionsMarshal.AsSpan(_hits));
            // The hits hold their colliders: let go of them now rather than at the next sweep.
            _hits.Clear();
            nextSphereCastIndex = (nextSphereCastIndex + 1) % obstacleSphereCasts.Count;
        }

        if (obstacleAvoidanceStrength < riskFactorThreshold) return false;

        SteerToward(engines, ShipTransform.Position + obstacleAvoidanceDirection);
        // Leaning on a rock, the ship's own thrust presses it there and the contact holds its nose
        // against the turn: it lets go of the throttle until it points clear.
        if (Leaning()) engines?.SetMovementInputs(Vector3.Zero);
        return true;
    }

    private bool Leaning()
    {
        if (vehicle == null || ShipVelocity.LengthSquared() >= CrawlSpeed * CrawlSpeed) return false;
        float reach = 0;
        for (int i = 0; i < obstacleSphereCasts.Count; i++) reach = MathF.Max(reach, obstacleSphereCasts[i].radius);
        var ship = ShipTransform;
        var p = ship.Position;
        var forward = ship.Forward;
        for (int i = 0; i < _sightingCount; i++)
        {
            ref readonly var o = ref _sightings[i];
            if (o.riskFactor < riskFactorThreshold) continue;
            var rel = o.currentPos - p;
            if (rel.LengthSquared() < reach * reach && Vector3.Dot(forward, rel) > 0) return true;
        }
        return false;
    }

    /// <summary>Re-rates the remembered sightings, takes in <paramref name="hits"/> (nearest first) and sets the verdict.</summary>
    public void UpdateObstacleData(ReadOnlySpan<RaycastHit> hits)
    {
        // Nothing new and nothing remembered (or every remembered sighting forgotten): the verdict is
        // "no risk" without rating anything or reading the ship.
        if (hits.Length == 0 && (_sightingCount == 0 || AllForgotten()))
        {
            obstacleAvoidanceStrength = 0;
            obstacleMovingAwaySpeed = 0;
            obstacleAvoidanceDirection = Vector3.Zero;
            return;
        }
        // Every rating of this pass is for the same ship at the same moment: read the ship once.
        if (vehicle != null)
        {
            _pass = ShipNow();
            _inPass = true;
        }
        try { RateAll(hits); }
        finally { _inPass = false; }
    }

    // Bit i set: slot i of the list holds a sighting whose memory has faded out. Its risk is 0 from then
    // on, so frames without new sightings leave it alone instead of re-rating it to the same 0: in a
    // crowd most remembered sightings are such, and reading their cold records was most of the pass.
    // Its carried-forward position is brought up to date by the next frame that brings sightings, the
    // only one that compares positions. Valid only for the list as it was when the bits were taken.
    private ulong _forgotten;
    private bool _forgottenKnown;
    private float _forgottenMemoryTime;
    private int _forgottenCount;

    private bool ForgottenBitsHold(int count) =>
        useMemory && _forgottenKnown && count == _forgottenCount && _forgottenMemoryTime == obstacleMemoryTime;

    private bool AllForgotten()
    {
        int count = _sightingCount;
        if (!ForgottenBitsHold(count)) return false;
        ulong all = count >= 64 ? ulong.MaxValue : (1UL << count) - 1;
        return (_forgotten & all) == all;
    }

    private bool IsForgotten(in ObstacleData o) => useMemory && o.memoryFadeFactor == 0f && o.riskFactor == 0f;

    private void RateAll(ReadOnlySpan<RaycastHit> hits)
    {
        int count = _sightingCount;
        var sightings = _sightings;
        // The bits hold and not all are forgotten (UpdateObstacleData has ruled that out): re-rate the rest.
        if (hits.Length == 0 && ForgottenBitsHold(count))
        {
            for (int i = 0; i < count; i++)
            {
                if ((_forgotten & (1UL << i)) != 0) continue;
                ref var o = ref sightings[i];
                UpdateRiskFactor(ref o, false);
                if (IsForgotten(in o)) _forgotten |= 1UL << i;
            }
            Sum(skipForgotten: true);
            return;
        }

        if (!useMemory) _sightingCount = count = 0;
        for (int i = 0; i < count; i++) UpdateRiskFactor(ref sightings[i], false);

        float now = Time.Time;
        for (int i = 0; i < hits.Length; i++)
        {
            ref readonly var hit = ref hits[i];
            if (IsOwn(in hit)) continue;
            var data = new ObstacleData(in hit, now, hit.RigidBody);
            UpdateRiskFactor(ref data, false);
            AddObstacleData(in data);
        }

        count = _sightingCount;
        sightings = _sightings;
        _forgotten = 0;
        _forgottenKnown = useMemory && count <= 64;
        _forgottenMemoryTime = obstacleMemoryTime;
        _forgottenCount = count;
        if (_forgottenKnown)
            for (int i = 0; i < count; i++)
                if (IsForgotten(in sightings[i])) _forgotten |= 1UL << i;
        Sum(skipForgotten: false);
    }

    // The verdict from the rated list: the highest risk, and the risk-weighted avoidance direction and
    // moving-away speed. Forgotten sightings weigh 0, so leaving them out changes no sum.
    private void Sum(bool skipForgotten)
    {
        obstacleAvoidanceStrength = 0;
        obstacleMovingAwaySpeed = 0;
        // The weighted sum starts from nothing: a fixed world axis would lean every dodge one way.
        obstacleAvoidanceDirection = Vector3.Zero;
        int count = _sightingCount;
        var sightings = _sightings;
        ulong skip = skipForgotten ? _forgotten : 0;
        float total = 0;
        for (int i = 0; i < count; i++)
        {
            if ((skip & (1UL << i)) != 0) continue;
            ref readonly var o = ref sightings[i];
            if (o.riskFactor > obstacleAvoidanceStrength) obstacleAvoidanceStrength = o.riskFactor;
            total += o.riskFactor;
        }
        if (total > 0.0001f)
        {
            for (int i = 0; i < count; i++)
            {
                if ((skip & (1UL << i)) != 0) continue;
                ref readonly var o = ref sightings[i];
                float w = o.riskFactor / total;
                obstacleAvoidanceDirection += w * o.currentAvoidanceDirection;
                obstacleMovingAwaySpeed += w * o.movingAwaySpeed;
            }
        }
    }

    private bool IsOwn(in RaycastHit hit)
    {
        if (hit.Collider == null) return true;
        if (_ownBody != null && hit.RigidBody == _ownBody) return true;
        return vehicle != null && hit.Collider.Transform.Root == ShipTransform.Root;
    }

    /// <summary>
    /// Remembers <paramref name="data"/>: in place of a sighting within the merge distance of it, else in a
    /// free slot, else in place of the first sighting of lower risk; with none such it is dropped.
    /// </summary>
    public virtual void AddObstacleData(in ObstacleData data)
    {
        _forgottenKnown = false;

        float mergeSq = obstacleMergeDistance * obstacleMergeDistance;
        var sightings = _sightings;
        int count = _sightingCount;
        for (int i = 0; i < count; i++)
        {
            if (Vector3.DistanceSquared(sightings[i].currentPos, data.currentPos) < mergeSq)
            {
                sightings[i] = data;
                return;
            }
        }
        if (count < maxObstacleDataPoints)
        {
            EnsureRoom(count + 1);
            _sightings[count] = data;
            _sightingCount = count + 1;
            return;
        }
        for (int i = 0; i < count; i++)
        {
            if (sightings[i].riskFactor < data.riskFactor)
            {
                sightings[i] = data;
                return;
            }
        }
    }

    // Grows only when the limit was raised after the ship started: never in a running fight.
    private void EnsureRoom(int slots)
    {
        if (_sightings.Length < slots) Array.Resize(ref _sightings, Math.Max(slots, 1));
    }

    // The ship as one rating sees it: where it is, how it moves, which way it points, and the time.
    private struct ShipState
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public Vector3 Heading;
        public Vector3 Forward;
        public float Now;
    }

    private ShipState _pass;
    private bool _inPass;

    private ShipState ShipNow()
    {
        var t = ShipTransform;
        var v = FlightVelocityFrom(ShipVelocity, t);
        var forward = t.Forward;
        return new ShipState
        {
            Position = t.Position,
            Velocity = v,
            Forward = forward,
            Heading = v.Length() < 0.0001f ? forward : Vector3.Normalize(v),
            Now = Time.Time,
        };
    }

    /// <summary>Recomputes the factors and risk of <paramref name="data"/> for now; <paramref name="show"/> is for debug drawing.</summary>
    public virtual void UpdateRiskFactor(ref ObstacleData data, bool show)
    {
        if (vehicle == null) return;
        if (_inPass) Rate(ref data, in _pass);
        else
        {
            var now = ShipNow();
            Rate(ref data, in now);
        }
    }

    // The squared cosine below which a sighting counts as clearly behind: 1e-4 radians past square.
    private const float BehindMargin = 1e-8f;

    private bool FactorsFinite => zeroRiskProximity != fullRiskProximity && zeroRiskTimeToImpact != fullRiskTimeToImpact;

    private void Rate(ref ObstacleData data, in ShipState ship)
    {
        float now = ship.Now;
        var p = ship.Position;
        var v = ship.Velocity;

        data.currentPos = data.hitPoint + data.obstacleVelocity * (now - data.raycastHitTime);
        if (useMemory)
        {
            data.memoryFadeFactor = obstacleMemoryTime > 0 ? Math.Clamp(1f - (now - data.raycastHitTime) / obstacleMemoryTime, 0f, 1f) : 0f;
            // A forgotten sighting weighs nothing whatever its other factors: its risk is 0 and the rest
            // of its rating would be thrown away. Most of a crowd's remembered sightings are like that.
            if (data.memoryFadeFactor == 0f)
            {
                data.riskFactor = 0f;
                return;
            }
        }

        var rel = data.currentPos - p;
        // Clearly behind the ship: its heading factor, and so its risk, is 0 (the margin is far wider than
        // the rounding of the full rating, so that would find it behind as well). Factors that could come
        // out NaN from a degenerate tuning are left to the full rating, which multiplies them in.
        float ahead = Vector3.Dot(ship.Heading, rel);
        if (ahead < 0 && ahead * ahead > BehindMargin * rel.LengthSquared() && FactorsFinite)
        {
            data.riskFactor = 0f;
            return;
        }

        // Each length is taken once and shared by the direction it normalises (as SafeNormalize would
        // divide by it) and the distance or speed read from it.
        float relLength = rel.Length();
        var relDir = relLength > 1e-6f ? rel / relLength : Vector3.Zero;
        var relVel = data.obstacleVelocity - v;
        float relSpeed = relVel.Length();
        var relVelDir = relSpeed > 1e-6f ? relVel / relSpeed : Vector3.Zero;

        float closing = Vector3.Dot(relVelDir, -relDir);
        var passPoint = data.currentPos + relVelDir * (closing * relLength);
        float closingSpeed = MathF.Max(closing * relSpeed, 0.0001f);
        float timeToImpact = relLength / closingSpeed;
        var fromPass = p - passPoint;
        float d = fromPass.Length();

        float risk = Math.Clamp(Vector3.Dot(ship.Heading, relDir), 0f, 1f);
        if (includeProximityFactor)
            risk *= d < fullRiskProximity ? 1f : 1f - Math.Clamp((d - fullRiskProximity) / (zeroRiskProximity - fullRiskProximity), 0f, 1f);
        if (includeTimeToImpactFactor)
            risk *= timeToImpact < fullRiskTimeToImpact ? 1f
                : 1f - Math.Clamp((timeToImpact - fullRiskTimeToImpact) / (zeroRiskTimeToImpact - fullRiskTimeToImpact), 0f, 1f);
        if (useMemory) risk *= data.memoryFadeFactor;
        data.riskFactor = risk;

        // The way around and the moving-away speed only count weighted by the risk: at no risk they are
        // left as they were. Most remembered sightings are such (passed, or off the path), so this skips
        // most of the rating's square roots.
        if (data.riskFactor == 0f) return;

        float obstacleSpeed = data.obstacleVelocity.Length();
        var obstacleDir = obstacleSpeed > 1e-6f ? data.obstacleVelocity / obstacleSpeed : Vector3.Zero;
        data.movingAwaySpeed = Vector3.Dot(obstacleDir, relDir) * obstacleSpeed;
        // Aim beside the obstacle on the side the ship would pass it anyway; dead ahead, pick the
        // ship's up side rather than no side at all.
        var side = d > 1e-6f ? fromPass / d : Vector3.Zero;
        if (side == Vector3.Zero)
        {
            var up = ShipTransform.Up;
            side = MathX.SafeNormalize(MathX.ProjectOnPlane(up, relDir), up);
        }
        data.currentAvoidanceDirection = MathX.SafeNormalize(data.currentPos + side * obstacleAvoidanceMargin - p, ship.Forward);
    }
}

/// <summary>Hands out the avoidance sweeps' turns in a runtime, one after another, so a crowd's sweeps spread over the frames.</summary>
internal sealed class SweepTurns
{
    private int _next;

    public static SweepTurns For(Voidwing.Platform.Runtime runtime) => runtime.Services.GetOrAdd(static _ => new SweepTurns());

    public int Next() => _next++ & int.MaxValue;
}
