using System.Numerics;
using Voidwing.Game.AI;
using Voidwing.Platform;
using Voidwing.Platform.Physics;
using Voidwing.Platform.Scenes;
using Voidwing.Vehicles.Weapons;

namespace Voidwing.Bench;

/// <summary>
/// The physics queries and grid build of one frame of the triggers-held fight, replayed many times on that
/// frame held still, so that nothing but the physics code is measured: every flying shot's sweep for one
/// step, a sweep ahead of every fighter with an avoidance brain, and a grid build after every ship moved.
/// </summary>
public sealed class SweepsBench : IBenchmark
{
    public string Name => "sweeps";
    public string Description => "one frame of the 1000-fighter fight held still: the shots' sweeps, the avoidance sweeps, a grid build (fighters as argument, --passes N, --cold): cpu us per frame's worth";

    private readonly record struct Cast(Vector3 Origin, Vector3 Dir, float Length, float Radius, SceneObject? Ignore);

    public void Run(string[] args) => StillFrame.Run("sweeps", args, Measure);

    private static void Measure(StillFrame frame)
    {
        var rt = frame.Runtime;
        var shots = new List<Cast>();
        foreach (var s in rt.Scenes.AllActive<Projectile>())
        {
            if (!s.Flying) continue;
            var step = s.Velocity * rt.Time.FixedDeltaTime;
            float d = step.Length();
            if (d > 0) shots.Add(new Cast(s.Transform.Position, step / d, d, s.radius, s.SenderRoot));
        }
        var ahead = new List<Cast>();
        var roots = new List<Transform>();
        var bodies = new List<RigidBody?>();
        foreach (var a in rt.Scenes.AllActive<ObstacleAvoidanceBehaviour>())
        {
            // From the ship, as the pilot sweeps (the pilot's own object is elsewhere in the hierarchy).
            var ship = a.Vehicle?.Transform ?? a.Transform;
            ahead.Add(new Cast(ship.Position, ship.Forward, a.ScanDistance, 6f, ship.Root.SceneObject));
            roots.Add(a.Transform.Root);
            bodies.Add(ship.Root.SceneObject.GetComponent<RigidBody>());
        }
        var physics = rt.Physics;
        var hits = new List<RaycastHit>();
        int found = 0, listed = 0, batchFound = 0, alone = 0;
        void Shots()
        {
            foreach (var c in shots)
                if (physics.CastNearest(c.Origin, c.Radius, c.Dir, c.Length, LayerMask.All, QueryTriggerInteraction.Ignore, c.Ignore, out _)) found++;
        }
        // As the flying shots' pass asks: every sweep marked at once, then only those not marked clear cast alone.
        var queries = shots.Select(c => new SweepQuery { Origin = c.Origin, Direction = c.Dir, Length = c.Length, Radius = c.Radius }).ToArray();
        var clear = new bool[queries.Length];
        void Batched()
        {
            physics.MarkClearSweeps(queries, clear);
            for (int i = 0; i < shots.Count; i++)
            {
                if (clear[i]) continue;
                alone++;
                var c = shots[i];
                if (physics.CastNearest(c.Origin, c.Radius, c.Dir, c.Length, LayerMask.All, QueryTriggerInteraction.Ignore, c.Ignore, out _)) batchFound++;
            }
        }
        void Ahead()
        {
            // As the pilots sweep: their own ship left out.
            for (int i = 0; i < ahead.Count; i++)
            {
                var c = ahead[i];
                listed += physics.SphereCastAhead(c.Origin, c.Radius, c.Dir, c.Length, LayerMask.All, hits, QueryTriggerInteraction.Ignore, c.Ignore!.Transform.Root, bodies[i]);
            }
        }
        void Build()
        {
            // Every ship marked moved, as a step leaves them: their shapes are built and filed again.
            foreach (var t in roots) t.Position = t.Position;
            physics.SyncTransforms();
        }
        Console.WriteLine($"{frame.Fighters} fighters, {physics.ColliderCount} colliders, {shots.Count} shot sweeps, {ahead.Count} avoidance sweeps; {frame.Passes} passes, median and best cpu us");
        StillFrame.Header();
        frame.Row("shots", Shots);
        frame.Row("batched", Batched);
        frame.Row("marks", () => physics.MarkClearSweeps(queries, clear));
        frame.Row("avoidance", Ahead);
        frame.Row("build", Build);
        Console.WriteLine($"(shot hits {found / frame.PassesRun}, batched {batchFound / frame.PassesRun} with {alone / frame.PassesRun} cast alone; avoidance hits {listed / frame.PassesRun} a pass)");
    }
}
