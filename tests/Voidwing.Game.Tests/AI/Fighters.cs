/*
 * Builds the ships, pilots and rocks that the AI tests fly in a running scene. Create assembles a
 * vehicle with a rigid body, engines, target selector and two recording guns, and puts its pilot
 * on a separate object that is not yet seated. Fly then hands the pilot its behaviours and seats
 * it, so behaviours must be on the pilot's object before that call. The two teams are static and
 * shared by the tests that use them.
 */
using System.Numerics;
using Voidwing.Platform;
using Voidwing.Platform.Maths;
using Voidwing.Platform.Physics;
using Voidwing.Platform.Scenes;
using Voidwing.Vehicles;
using Voidwing.Vehicles.AI;
using Voidwing.Vehicles.Propulsion;
using Voidwing.Vehicles.Targets;
using Voidwing.Vehicles.Weapons;

namespace Voidwing.Game.Tests.AI;

/// <summary>A weapon that only records how it was triggered.</summary>
public sealed class RecordingGun : Component, ITriggerable
{
    public int triggerIndex;
    public int shots;
    public int TriggerIndex => triggerIndex;
    public bool Triggering { get; private set; }
    public void StartTriggering() => Triggering = true;
    public void StopTriggering() => Triggering = false;
    /// <summary>
    /// Adds to the count without touching Triggering, so single shots and held fire can be told
    /// apart.
    /// </summary>
    public void TriggerOnce() => shots++;
}

/// <summary>Moves its object at a constant velocity each frame (a leader, a drifting rock).</summary>
public sealed class Drift : Component
{
    public Vector3 velocity;
    /// <summary>
    /// Scaled by frame time and written straight to the transform: a velocity of -30 on Z moves it
    /// half a unit in a frame of 1/60 s.
    /// </summary>
    protected override void Update() => Transform.Position += velocity * Time.DeltaTime;
}

/// <summary>Fighters on real rigid bodies with the modules the behaviours look for.</summary>
public static class Fighters
{
    public static readonly Team Red = new("Red");
    public static readonly Team Blue = new("Blue");

    /// <summary>
    /// Runs once, before the first use of either team, so a Red ship and a Blue ship are hostile in
    /// whichever test comes first.
    /// </summary>
    static Fighters() => Team.MakeHostile(Red, Blue);

    public sealed record Ship(Vehicle Vehicle, RigidBody Body, VehicleEngines Engines, VehicleWeapons Weapons,
        TargetSelector Selector, RecordingGun Gun, RecordingGun Launcher, Pilot Pilot);

    public static Ship Create(Runtime rt, string name, Vector3 position, Team team, Quaternion? rotation = null)
    {
        return rt.Lifecycle.Batch(() =>
        {
            var o = rt.Create(name);
            o.Transform.Position = position;
            o.Transform.Rotation = rotation ?? Quaternion.Identity;
            var body = o.AddComponent<RigidBody>(b => { b.AngularDrag = 2f; b.Drag = 0.2f; });
            o.AddComponent<SphereCollider>(c => c.Radius = 3f);
            var vehicle = o.AddComponent<Vehicle>(v => v.identifier = name);
            var engines = o.AddComponent<VehicleEngines>(e =>
            {
                e.defaultMovementForces = new Vector3(40f, 40f, 60f);
                e.maxMovementSpeeds = new Vector3(30f, 30f, 80f);
            });
            o.AddComponent<TriggerManager>();
            var selector = o.AddComponent<TargetSelector>();
            var weapons = o.AddComponent<VehicleWeapons>();
            o.AddComponent<Trackable>();
            // Both guns are the same component type; the trigger index, 0 here and 1 for the
            // launcher, tells them apart.
            var gun = o.AddComponent<RecordingGun>(g => g.triggerIndex = 0);
            var launcher = o.AddComponent<RecordingGun>(g => g.triggerIndex = 1);
            var pilotObject = rt.Create(name + " Pilot");
            var pilot = pilotObject.AddComponent<Pilot>(p => p.team = team);
            return new Ship(vehicle, body, engines, weapons, selector, gun, launcher, pilot);
        });
    }

    /// <summary>Seats the pilot and gives it a selector with the given behaviours (already added to the pilot's object).</summary>
    public static AIBehaviourSelector Fly(Ship ship, params AIBehaviour[] behaviours)
    {
        var selector = ship.Pilot.SceneObject.AddComponent<AIBehaviourSelector>(s => s.behaviours.AddRange(behaviours));
        ship.Pilot.EnterVehicle(ship.Vehicle);
        return selector;
    }

    /// <summary>
    /// The point is in world space, as the ship's position is subtracted from it; dead ahead gives
    /// zero.
    /// </summary>
    public static float AngleTo(Transform t, Vector3 point) => MathX.Angle(t.Forward, point - t.Position);

    /// <summary>A static rock: a sphere collider with no body.</summary>
    public static SceneObject Asteroid(Runtime rt, Vector3 position, float radius)
    {
        var o = rt.Create("Asteroid");
        o.Transform.Position = position;
        o.AddComponent<SphereCollider>(c => c.Radius = radius);
        return o;
    }
}
