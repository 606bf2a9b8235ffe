using System.Numerics;
using Voidwing.Platform.Maths;
using Voidwing.Platform.Physics;
using Voidwing.Platform.Rendering;
using Voidwing.Vehicles;
using Voidwing.Vehicles.AI;
using Voidwing.Vehicles.Propulsion;

namespace Voidwing.Game.AI;

/// <summary>
/// A capital ship's way round rocks and wreckage. A capital ship stays level and turns slowly, so it
/// looks far ahead along its heading with a sweep as broad as its hull, and when something still
/// (a rock, a drifting wreck: a collider without a body of its own) lies in its way it yaws for a
/// point beside it, on the side it already leans to, and keeps that side until it is past. Ships
/// are left to their own pilots: a fighter gets out of a capital ship's way, not the other way round.
/// While its heading is clear the behaviour does not act, so the fight or the patrol flies the ship;
/// while it acts, the fight's turrets go on firing.
/// </summary>
public class CapitalShipAvoidanceBehaviour : SpaceshipAIBehaviour
{
    /// <summary>Seconds of flight at the present speed the sweep reaches ahead (never less than <see cref="minLookAhead"/>).</summary>
    public float lookAheadTime = 12f;
    /// <summary>Units the sweep reaches ahead at the least, on top of half the hull's length.</summary>
    public float minLookAhead = 250f;
    /// <summary>Room kept between the hull's side and the obstacle's rim.</summary>
    public float clearance = 35f;
    /// <summary>Forward input a ship that meets an obstacle from rest gets under way with.</summary>
    public float minThrottle = 0.6f;
    private const float RestSpeed = 5f;
    /// <summary>Frames from one sweep to the next; the obstacle found is followed every frame between them.</summary>
    public int sweepInterval = 6;
    /// <summary>The ship's fight, whose turrets keep firing while this behaviour has the helm.</summary>
    public CapitalShipCombatBehaviour? guns;

    private VehicleEngines? _engines;
    private float _beam = 10f, _halfLength = 20f;
    private readonly List<RaycastHit> _hits = new(16);
    private int _framesToSweep;
    private Collider? _obstacle;
    private Vector3 _obstacleCentre;
    private float _obstacleRadius;
    private float _side;

    /// <summary>What the ship is going round, when anything.</summary>
    public Collider? Obstacle => _obstacle;

    /// <summary>The room the hull needs from an obstacle's centre: its radius, the hull's half beam and the clearance.</summary>
    public float PassingDistance => _obstacleRadius + _beam + clearance;

    public override bool Initialize(Vehicle? newVehicle)
    {
        if (!base.Initialize(newVehicle)) return false;
        var root = newVehicle!.SceneObject;
        _engines = root.GetComponentInChildren<VehicleEngines>(includeInactive: true);
        // The hull's colliders give the ship's size; its shield bubble reaches far past it and is
        // only for shots.
        if (root.GetComponentInChildren<CapsuleCollider>(includeInactive: true) is { } hull)
        {
            _beam = hull.Radius;
            _halfLength = hull.Height * 0.5f;
            if (hull.SceneObject.GetComponent<BoxCollider>() is { } box)
            {
                _beam = MathF.Max(_beam, box.Size.X * 0.5f);
                _halfLength = MathF.Max(_halfLength, box.Size.Z * 0.5f);
            }
        }
        _obstacle = null;
        return _engines != null;
    }

    public override bool BehaviourUpdate()
    {
        if (!initialized || vehicle == null || _engines == null) return false;
        var p = vehicle.Transform.Position;
        var heading = MathX.SafeNormalize(Flat(vehicle.Transform.Forward), -Vector3.UnitZ);

        if (--_framesToSweep <= 0)
        {
            _framesToSweep = sweepInterval;
            Sweep(p, heading);
        }
        if (_obstacle == null) return false;
        if (_obstacle.IsDestroyed || !_obstacle.IsActiveAndEnabled) { _obstacle = null; return false; }

        var to = Flat(_obstacleCentre - p);
        float ahead = Vector3.Dot(to, heading);
        float room = PassingDistance;
        // Past it (its centre behind the stern) or passing above or below: let it go.
        if (ahead < -(_obstacleRadius + _halfLength) || MathF.Abs(_obstacleCentre.Y - p.Y) > room)
        {
            _obstacle = null;
            return false;
        }
        // The heading clears it already: the fight may fly on, the side is kept for the next time.
        var lateral = to - heading * ahead;
        if (ahead < 0 || lateral.Length() >= room) return false;

        if (_side == 0)
        {
            // The side the ship already leans to, and to its right when it is dead ahead.
            float leans = Vector3.Cross(heading, to).Y;
            _side = leans >= 0 ? -1f : 1f;
        }
        // Along the tangent from the ship to the circle of passing room round the obstacle; inside
        // that circle, along its rim and out.
        float d = to.Length();
        var toDir = MathX.SafeNormalize(to, heading);
        var across = Vector3.Cross(Vector3.UnitY, toDir) * _side;
        var way = d > room
            ? toDir * MathF.Sqrt(1f - room * room / (d * d)) + across * (room / d)
            : across - toDir * ((room - d) / room);
        _engines.SetSteeringInputs(TurnToward(p + MathX.SafeNormalize(way, across) * 100f));
        // A ship that meets the rock from rest has no thrust from the fight and would turn on the
        // spot before it for ever: it gets way on. Under way it keeps the fight's throttle.
        if (Vector3.Dot(vehicle.Body?.Velocity ?? Vector3.Zero, heading) < RestSpeed)
            _engines.SetMovementInputs(new Vector3(0, 0, MathF.Max(_engines.MovementInputs.Z, minThrottle)));
        guns?.KeepFiring();
        return base.BehaviourUpdate();
    }

    private void Sweep(Vector3 p, Vector3 heading)
    {
        float speed = vehicle?.Body?.Velocity.Length() ?? 0f;
        float reach = MathF.Max(minLookAhead, speed * lookAheadTime) + _halfLength;
        float radius = _beam + clearance;
        Runtime.Physics.SphereCastAll(p, radius, heading, reach, ~(1 << Combat.Ships.ShotOnlyVolume.Layer), _hits, QueryTriggerInteraction.Ignore);
        var root = vehicle!.Transform.Root;
        for (int i = 0; i < _hits.Count; i++)
        {
            var c = _hits[i].Collider;
            if (c == null || c.AttachedRigidBody != null || c.Transform.Root == root) continue;
            if (c == _obstacle) return;
            // The nearest new obstacle is the one to go round; the side is chosen afresh for it.
            var bounds = c.Bounds;
            _obstacle = c;
            _obstacleCentre = bounds.Center;
            _obstacleRadius = MathF.Max(Largest(bounds.Extents), SeenRadius(c));
            _side = 0;
            return;
        }
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    private static float Largest(Vector3 v) => MathF.Max(v.X, MathF.Max(v.Y, v.Z));

    // A rock's lumps reach past its collision sphere: the hull keeps its room from the rock as drawn.
    private static float SeenRadius(Collider c)
    {
        float r = 0;
        foreach (var model in c.SceneObject.GetComponentsInChildren<MeshRenderer>())
        {
            if (model.Mesh is not { } mesh) continue;
            var b = mesh.Bounds;
            var reach = (Vector3.Abs(b.Center) + b.Extents) * Vector3.Abs(model.Transform.LossyScale);
            r = MathF.Max(r, Largest(reach));
        }
        return r;
    }
}
