using System.Numerics;
using Voidwing.Platform.Scenes;
using Voidwing.Vehicles;
using Voidwing.Vehicles.AI;
using Voidwing.Vehicles.Input;
using Voidwing.Vehicles.Propulsion;
using Voidwing.Vehicles.Targets;

namespace Voidwing.Game.AI;

/// <summary>
/// Hands a ship to the same AI behaviours the enemy fighters use, on the ship's own side. The scene
/// assembler attaches it to the player's ship when the game runs with --autoplay: the player's pilot
/// stays in the seat (its death still loses the mission), but its input components are switched off
/// and the brain flies and fights.
/// </summary>
public sealed class Autopilot : Component
{
    public AIBehaviourSelector? Selector { get; private set; }
    public Vehicle? Vehicle { get; private set; }

    /// <summary>
    /// Puts <paramref name="vehicle"/> under AI control on <paramref name="team"/>. A ship without a
    /// pilot gets one (not the player). Any flight or weapon input components that drive the ship are
    /// stopped and disabled.
    /// </summary>
    public static Autopilot Attach(Vehicle vehicle, Team? team) => Attach(vehicle, team, FighterBrain.AddTo);

    /// <summary>
    /// Flies a race: obstacle avoidance first, then the gates of <paramref name="race"/> in order at
    /// full throttle. No guns: there is nothing to shoot on a course.
    /// </summary>
    public static Autopilot AttachRacer(Vehicle vehicle, Team? team, Progression.RaceController race) =>
        Attach(vehicle, team, host => host.Runtime.Lifecycle.Batch(() =>
        {
            var avoid = host.AddComponent<ObstacleAvoidanceBehaviour>(a =>
            {
                foreach (var r in FighterBrain.DefaultSweepRadii) a.obstacleSphereCasts.Add(new ObstacleSphereCast(r));
            });
            var gates = host.AddComponent<RaceGateBehaviour>(g => g.race = race);
            return host.AddComponent<AIBehaviourSelector>(s =>
            {
                s.behaviours.Add(avoid);
                s.behaviours.Add(gates);
            });
        }));

    /// <summary>Puts <paramref name="vehicle"/> under the behaviours <paramref name="brain"/> adds to the autopilot's object.</summary>
    public static Autopilot Attach(Vehicle vehicle, Team? team, Func<SceneObject, AIBehaviourSelector> brainFactory)
    {
        ArgumentNullException.ThrowIfNull(vehicle);
        var runtime = vehicle.Runtime;
        var pilot = vehicle.Occupant;
        if (pilot == null)
        {
            var pilotObject = vehicle.SceneObject.Scene.Create(vehicle.Identifier + " Autopilot Pilot");
            pilot = pilotObject.AddComponent<Pilot>(p =>
            {
                p.team = team;
                p.label = "Autopilot";
            });
            pilot.EnterVehicle(vehicle);
        }
        else if (team != null) pilot.team = team;

        DisableInputsFor(vehicle);

        var brain = vehicle.SceneObject.Scene.Create(vehicle.Identifier + " Autopilot");
        var selector = brainFactory(brain);
        var autopilot = brain.AddComponent<Autopilot>();
        autopilot.Selector = selector;
        autopilot.Vehicle = vehicle;
        selector.SetVehicle(vehicle);
        return autopilot;
    }

    /// <summary>Switches off the input components of the scene that drive <paramref name="vehicle"/>.</summary>
    public static void DisableInputsFor(Vehicle vehicle)
    {
        var inputs = new List<VehicleInput>();
        vehicle.Runtime.Scenes.FindAll(inputs);
        foreach (var input in inputs)
        {
            if (input.Vehicle != vehicle && input.startingVehicle != vehicle) continue;
            input.StopInput();
            input.startingVehicle = null;
            input.Enabled = false;
        }
    }

    /// <summary>Stops the brain; the ship keeps its last inputs until something else sets them.</summary>
    public void Detach()
    {
        Selector?.SetVehicle(null);
        Runtime.Destroy(SceneObject);
    }
}

/// <summary>
/// Flies the race's gates in order: lines up behind the next gate along its axis while far off, then
/// aims through its middle, always at full throttle.
/// </summary>
public sealed class RaceGateBehaviour : SpaceshipAIBehaviour
{
    public Progression.RaceController? race;
    /// <summary>Largest distance behind a gate of the point the ship lines up on.</summary>
    public float lineUpDistance = 160f;
    private VehicleEngines? _engines;

    public override bool Initialize(Vehicle? newVehicle)
    {
        if (!base.Initialize(newVehicle)) return false;
        _engines = newVehicle!.SceneObject.GetComponentInChildren<VehicleEngines>(includeInactive: true);
        return _engines != null;
    }

    /// <summary>Where the ship aims for a gate at <paramref name="gate"/> facing <paramref name="forward"/>, from <paramref name="ship"/>.</summary>
    public Vector3 AimPoint(Vector3 ship, Vector3 gate, Vector3 forward)
    {
        float along = Vector3.Dot(gate - ship, forward);
        // Past the gate's plane without having gone through: come round to its near side first.
        if (along <= 0) return gate - forward * lineUpDistance;
        // The line-up point slides onto the gate as the ship closes, so the last stretch is straight through.
        return gate - forward * MathF.Min(lineUpDistance, along * 0.35f);
    }

    public override bool BehaviourUpdate()
    {
        if (!base.BehaviourUpdate() || vehicle == null || race?.Next is not { } gate) return false;
        var g = gate.Transform;
        var pos = vehicle.Transform.Position;
        var aim = AimPoint(pos, g.Position, g.Forward);
        var velocity = vehicle.Body?.Velocity ?? Vector3.Zero;
        var steer = SteerPoint(pos, velocity, aim, _engines!.maxMovementSpeeds.Z);
        _engines.SetSteeringInputs(TurnToward(steer));
        // Full throttle while the nose is on the way; less while the ship still slides off the line.
        float along = Vector3.Dot(vehicle.Transform.Forward, Vector3.Normalize(steer - pos));
        _engines.SetMovementInputs(new Vector3(0, 0, along > 0.8f ? 1f : along > 0.3f ? 0.4f : 0f));
        return true;
    }

    /// <summary>
    /// The point to turn the nose at: along the change of velocity that would carry the ship straight
    /// at <paramref name="aim"/> at <paramref name="speed"/>. A ship sliding sideways (after a boost,
    /// or a sharp bend) points partly against its slide and so comes back onto the line.
    /// </summary>
    public static Vector3 SteerPoint(Vector3 position, Vector3 velocity, Vector3 aim, float speed)
    {
        var to = aim - position;
        float d = to.Length();
        if (d < 1e-3f) return aim;
        var change = to / d * speed - velocity;
        if (change.LengthSquared() < 1e-2f) return aim;
        return position + Vector3.Normalize(change) * d;
    }
}
