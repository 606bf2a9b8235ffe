using System.Numerics;

namespace Voidwing.Game.Progression;

/// <summary>One gate of a laid-out race course: where it hangs and which way it is flown through.</summary>
public readonly record struct GatePlacement(Vector3 Position, Vector3 Forward);

/// <summary>
/// A race mission's course as its content entry describes it: how many gates, how far apart and how
/// sharply the course bends (drawn from the course's own seed, so a course is the same every time),
/// how big the gates are, how many rocks lie along it, and the clock.
/// </summary>
public sealed class RaceCourse
{
    public int gates = 8;
    public int seed = 1;
    /// <summary>Distance from one gate to the next.</summary>
    public float spacing = 450f;
    /// <summary>Largest bend of the course at a gate, in degrees (sideways; up and down is half of it).</summary>
    public float bend = 25f;
    public float gateRadius = 40f;
    /// <summary>Rocks along each leg of the course, beside the racing line.</summary>
    public float obstacles;
    /// <summary>Seconds on the clock at the start.</summary>
    public float startTime = 20f;
    /// <summary>Seconds each gate adds when flown through.</summary>
    public float timeReward = 6f;
    /// <summary>Factor on the ship's top speed and thrust after a gate, and for how long.</summary>
    public float speedMultiplier = 1.6f;
    public float speedUpDuration = 2f;
    /// <summary>Ships of a fleet hanging in the distance, watching the race.</summary>
    public int backgroundFleet;

    /// <summary>The gates in the order they are flown, the course starting at <paramref name="start"/> heading along <paramref name="heading"/>.</summary>
    public List<GatePlacement> Layout(Vector3 start, Vector3 heading)
    {
        var rng = new System.Random(seed);
        var list = new List<GatePlacement>(gates);
        var dir = Vector3.Normalize(heading);
        var p = start;
        for (int i = 0; i < gates; i++)
        {
            if (i > 0)
            {
                float yaw = (float)(rng.NextDouble() * 2 - 1) * bend;
                float pitch = (float)(rng.NextDouble() * 2 - 1) * bend * 0.5f;
                // Keeps the course near the plane it started in: a climb is pulled back down.
                float climb = MathF.Asin(Math.Clamp(dir.Y, -1f, 1f)) * 180f / MathF.PI;
                if (MathF.Abs(climb + pitch) > 30f) pitch = -pitch;
                dir = Turn(dir, yaw, pitch);
            }
            p += dir * spacing;
            list.Add(new GatePlacement(p, dir));
        }
        return list;
    }

    private static Vector3 Turn(Vector3 dir, float yawDegrees, float pitchDegrees)
    {
        var right = Vector3.Cross(dir, Vector3.UnitY);
        right = right.LengthSquared() < 1e-6f ? Vector3.UnitX : Vector3.Normalize(right);
        var q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathF.PI / 180f)
              * Quaternion.CreateFromAxisAngle(right, pitchDegrees * MathF.PI / 180f);
        return Vector3.Normalize(Vector3.Transform(dir, q));
    }

    /// <summary>
    /// Whether a ship moving from <paramref name="from"/> to <paramref name="to"/> this frame went
    /// through the gate: it crossed the gate's plane from the near side, inside the ring. A ship that
    /// backs through, or passes outside the ring, has not.
    /// </summary>
    public static bool PassedThrough(GatePlacement gate, float radius, Vector3 from, Vector3 to)
    {
        float a = Vector3.Dot(from - gate.Position, gate.Forward);
        float b = Vector3.Dot(to - gate.Position, gate.Forward);
        if (a > 0 || b < 0 || a == b) return false;
        float t = a / (a - b);
        var hit = from + (to - from) * t;
        return Vector3.DistanceSquared(hit, gate.Position) <= radius * radius;
    }
}

/// <summary>
/// An escort mission's convoy as its content entry describes it: the ships (by ship id), how fast
/// they go, the route (its length, bends and seed), how many ships must arrive, and the wingmen
/// who fly with the player.
/// </summary>
public sealed class ConvoyPlan
{
    public readonly List<string> ships = new();
    public float speed = 30f;
    public float routeLength = 2600f;
    public int routeLegs = 4;
    public float bend = 20f;
    public int seed = 1;
    /// <summary>Ships of the convoy that must reach the end of the route; fewer left loses.</summary>
    public int mustArrive = 1;
    /// <summary>Hull of each convoy ship as a factor on its class's hull.</summary>
    public float hullFactor = 1f;
    public int wingmen = 2;
    /// <summary>Ship id the wingmen fly.</summary>
    public string wingmanShip = "viper";
    /// <summary>Ships of a fleet hanging in the distance.</summary>
    public int backgroundFleet;

    /// <summary>The route's waypoints from <paramref name="start"/> on (the first is the start).</summary>
    public List<Vector3> Route(Vector3 start, Vector3 heading)
    {
        var course = new RaceCourse { gates = Math.Max(1, routeLegs), seed = seed, spacing = routeLength / Math.Max(1, routeLegs), bend = bend };
        var points = new List<Vector3> { start };
        foreach (var g in course.Layout(start, heading)) points.Add(g.Position);
        return points;
    }
}
