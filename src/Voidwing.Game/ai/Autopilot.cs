using Voidwing.Platform.Scenes;
using Voidwing.Vehicles;
using Voidwing.Vehicles.AI;
using Voidwing.Vehicles.Input;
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
    public static Autopilot Attach(Vehicle vehicle, Team? team)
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
        var selector = FighterBrain.AddTo(brain);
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
