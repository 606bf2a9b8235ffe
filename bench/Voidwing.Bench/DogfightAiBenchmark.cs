/*
 * Builds a fresh battle for each of three fleet sizes and prints one line of averages for it. Run
 * gives each size its own temporary data folder, and Measure fills a new Runtime with rocks, the
 * player's ship and the AI fighters, each ship assembled by Fighter. The battle then runs
 * unmeasured for a while before the counted frames. A frame here is one Step plus the collection
 * of its UI draw items, so both are in the figures.
 */
using System.Diagnostics;
using System.Numerics;
using Voidwing.Game.AI;
using Voidwing.Game.Controls;
using Voidwing.Platform;
using Voidwing.Platform.Physics;
using Voidwing.Platform.UI;
using Voidwing.Vehicles;
using Voidwing.Vehicles.Propulsion;
using Voidwing.Vehicles.Targets;
using Voidwing.Vehicles.Weapons;

namespace Voidwing.Bench;

/// <summary>
/// A dogfight of AI fighters on rigid bodies among asteroids (obstacle sweeps, attack and evade),
/// with the player's ship on autopilot behind the camera rig and HUD: ms and heap bytes per frame.
/// </summary>
public sealed class DogfightAiBenchmark : IBenchmark
{
    public string Name => "dogfight-ai";
    public string Description => "AI fighters with obstacle sweeps, camera and HUD: ms and heap bytes per frame";

    public void Run(string[] args)
    {
        foreach (int ships in new[] { 10, 40, 100 })
        {
            var dir = Path.Combine(Path.GetTempPath(), "voidwing-bench-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(dir);
            try { Measure(ships, dir); }
            finally { Directory.Delete(dir, true); }
        }
    }

    /// <summary>
    /// Returns the ship with its pilot already aboard, which is why Measure can use Occupant
    /// without a null check. The brain goes on the pilot's object, not the ship's; the player's
    /// ship gets none because Autopilot steers it.
    /// </summary>
    private static Vehicle Fighter(Runtime rt, string name, Vector3 position, Team team, bool ai)
    {
        return rt.Lifecycle.Batch(() =>
        {
            var o = rt.Create(name);
            o.Transform.Position = position;
            o.AddComponent<RigidBody>(b => { b.AngularDrag = 2f; b.Drag = 0.2f; });
            o.AddComponent<SphereCollider>(c => c.Radius = 3f);
            var v = o.AddComponent<Vehicle>(x => x.identifier = name);
            o.AddComponent<VehicleEngines>(e => { e.defaultMovementForces = new Vector3(40, 40, 60); e.maxMovementSpeeds = new Vector3(30, 30, 80); });
            o.AddComponent<TriggerManager>();
            o.AddComponent<TargetSelector>();
            o.AddComponent<VehicleWeapons>();
            o.AddComponent<Trackable>();
            var pilotObject = rt.Create(name + " Pilot");
            var pilot = pilotObject.AddComponent<Pilot>(p => p.team = team);
            if (ai) FighterBrain.AddTo(pilotObject);
            pilot.EnterVehicle(v);
            return v;
        });
    }

    private static void Measure(int ships, string dir)
    {
        var rt = new Runtime(new RuntimeOptions { DataDirectory = dir, Seed = 5 });
        var red = new Team("Red");
        var blue = new Team("Blue");
        Team.MakeHostile(red, blue);
        // Rocks and fighters draw from this one seeded sequence, so an extra or reordered draw
        // moves everything placed after it and breaks comparison with earlier figures.
        var rng = new Platform.Maths.Rng(9);
        for (int i = 0; i < 30; i++)
        {
            var rock = rt.Create("Asteroid " + i);
            rock.Transform.Position = rng.InsideUnitSphere() * 1500f;
            rock.AddComponent<SphereCollider>(c => c.Radius = rng.Range(20f, 60f));
        }
        var player = Fighter(rt, "Player", Vector3.Zero, blue, ai: false);
        player.Occupant!.isPlayer = true;
        PlayerControls.SetUp(player, rt.Create("Player Input"));
        Autopilot.Attach(player, blue);
        for (int i = 0; i < ships; i++)
            Fighter(rt, "Fighter " + i, rng.InsideUnitSphere() * 1200f, i % 2 == 0 ? red : blue, ai: true);

        var draw = new List<UiDrawItem>();
        // Four seconds of game time (240 / 60) pass uncounted, so start-up work and the first
        // growth of the reused draw list stay out of the averages.
        for (int i = 0; i < 240; i++)
        {
            rt.Step(1f / 60);
            rt.Events.CollectDrawItems(draw);
        }
        const int frames = 600;
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
        {
            rt.Step(1f / 60);
            rt.Events.CollectDrawItems(draw);
        }
        sw.Stop();
        // Read before the line is printed, so its formatting is not counted. The counter covers
        // this thread alone.
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // The cast keeps fractions: 300 bytes over 600 frames shows as 0.5, not 0.
        Console.WriteLine($"{ships,4} AI fighters + player on autopilot: {sw.Elapsed.TotalMilliseconds / frames:F3} ms/frame, {bytes / (double)frames:F1} heap bytes/frame");
    }
}
