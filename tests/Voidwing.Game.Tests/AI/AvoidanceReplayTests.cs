using System.Globalization;
using System.Numerics;
using Voidwing.Game.AI;
using Voidwing.Platform.Physics;
using Voidwing.Vehicles.AI;
using Xunit.Abstractions;
using static Voidwing.Game.Tests.AI.Fighters;

namespace Voidwing.Game.Tests.AI;

/// <summary>
/// Two pairs of fighters with the full brain fly at each other through a field of rocks, one of them
/// drifting. The avoidance verdicts of every frame and where the ships end up are pinned: a rework of
/// how sightings are kept or rated must choose the same steering from the same scene.
/// </summary>
public class AvoidanceReplayTests(ITestOutputHelper output)
{
    private sealed record Replay(float StrengthSum, int SteeringFrames, Vector3 DirectionSum, Vector3 End);

    private static List<Replay> Fly(float seconds)
    {
        using var t = new TestRuntime(seed: 7);
        var rt = t.Runtime;
        // Three hunters from different sides, each chasing a sitting target beyond the rocks, so their
        // paths cross the field and each other.
        var preyA = Create(rt, "PreyA", new Vector3(30, 10, -700), Blue);
        var preyB = Create(rt, "PreyB", new Vector3(-500, -20, -250), Blue);
        preyA.Pilot.EnterVehicle(preyA.Vehicle);
        preyB.Pilot.EnterVehicle(preyB.Vehicle);
        var ships = new List<Ship>
        {
            Create(rt, "Hunter1", new Vector3(0, 0, 300), Red),
            Create(rt, "Hunter2", new Vector3(50, 15, 330), Red),
            Create(rt, "Hunter3", new Vector3(400, -10, 40), Red, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2)),
        };
        for (int x = -1; x <= 1; x++)
            for (int z = -1; z <= 1; z++)
                Asteroid(rt, new Vector3(x * 60 + z * 9, (x - z) * 4, z * 90), 14f + 4 * ((x + z) & 1));
        Asteroid(rt, new Vector3(301, -9, -130), 16f);
        Asteroid(rt, new Vector3(-133, 3, 137), 15f);
        var drifter = Asteroid(rt, new Vector3(-120, 5, 40), 10f);
        drifter.AddComponent<RigidBody>(b => b.Velocity = new Vector3(45, 0, -10));

        var avoids = new List<ObstacleAvoidanceBehaviour>();
        foreach (var s in ships)
        {
            var host = s.Pilot.SceneObject;
            var avoid = host.AddComponent<ObstacleAvoidanceBehaviour>(a =>
            {
                foreach (var r in FighterBrain.DefaultSweepRadii) a.obstacleSphereCasts.Add(new ObstacleSphereCast(r));
                a.sweepInterval = FighterBrain.SweepInterval;
            });
            Fighters.Fly(s, avoid, host.AddComponent<SpaceshipAttackBehaviour>());
            avoids.Add(avoid);
        }

        var strength = new float[ships.Count];
        var steering = new int[ships.Count];
        var direction = new Vector3[ships.Count];
        for (int frame = 0; frame < (int)(seconds * 60); frame++)
        {
            rt.Step(1f / 60f);
            for (int i = 0; i < ships.Count; i++)
            {
                var a = avoids[i];
                strength[i] += a.ObstacleAvoidanceStrength;
                direction[i] += a.ObstacleAvoidanceDirection;
                if (a.ObstacleAvoidanceStrength >= a.riskFactorThreshold) steering[i]++;
            }
        }
        return [.. ships.Select((s, i) => new Replay(strength[i], steering[i], direction[i], s.Vehicle.Transform.Position))];
    }

    // Recorded from the avoidance as it was when every sighting was an object of its own. Each hunter
    // steers around something on the way, so each line pins real avoidance, not just a chase.
    private static readonly Replay[] Expected =
    [
        new(144.98907f, 196, new(-19.722227f, 67.23951f, -165.90352f), new(-41.582123f, 69.70892f, -120.145164f)),
        new(26.4798f, 36, new(0.41699165f, 13.698282f, -32.568962f), new(-196.09512f, 25.578112f, -29.661127f)),
        new(44.11838f, 54, new(-46.495598f, -13.691206f, -15.026255f), new(128.75002f, -28.782766f, -292.35327f)),
    ];

    [Fact]
    public void Fighters_crossing_a_rock_field_choose_the_same_steering()
    {
        var got = Fly(6f);
        foreach (var r in got)
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"new({r.StrengthSum:R}f, {r.SteeringFrames}, new({r.DirectionSum.X:R}f, {r.DirectionSum.Y:R}f, {r.DirectionSum.Z:R}f), new({r.End.X:R}f, {r.End.Y:R}f, {r.End.Z:R}f)),"));
        Assert.Equal(Expected.Length, got.Count);
        for (int i = 0; i < Expected.Length; i++)
        {
            var (e, g) = (Expected[i], got[i]);
            Assert.Equal(e.SteeringFrames, g.SteeringFrames);
            Assert.Equal(e.StrengthSum, g.StrengthSum, 0.01f);
            Assert.True(Vector3.Distance(e.DirectionSum, g.DirectionSum) < 0.01f, $"ship {i}: direction sum {g.DirectionSum}");
            Assert.True(Vector3.Distance(e.End, g.End) < 0.05f, $"ship {i}: ended at {g.End}");
        }
    }
}
