using Voidwing.Game.Combat.Ships;
using Voidwing.Platform;

namespace Voidwing.Game.Progression;

/// <summary>A named group of enemy ships that waves are made of (an entry of the enemies file).</summary>
public sealed record Squadron(string Id, IReadOnlyList<ShipSpec> Ships);

/// <summary>One wave of a mission: the squadrons that warp in together.</summary>
public sealed class MissionWave
{
    public readonly List<Squadron> squadrons = new();

    /// <summary>Every ship of the wave, squadron after squadron.</summary>
    public IEnumerable<ShipSpec> Ships => squadrons.SelectMany(s => s.Ships);

    public int ShipCount => squadrons.Sum(s => s.Ships.Count);
}

/// <summary>A field of rocks (or wreckage) around the arena, with a clear sphere in the middle where the fight starts.</summary>
public sealed record FieldSpec(float Radius, float Spacing, float Clearing);

/// <summary>Where a mission is flown: the scenery its scene puts around the fight.</summary>
public sealed class MissionEnvironment
{
    public FieldSpec? asteroids;
    public FieldSpec? debris;
    /// <summary>Tints of the nebula behind the stars; empty keeps the sky's own.</summary>
    public readonly List<Color> nebula = new();
    public Color ambient = new(0.2f, 0.22f, 0.3f);
}

/// <summary>A capital ship that joins the fight <paramref name="Arrival"/> seconds in; the mission is won only once it is down.</summary>
public sealed record MissionCapitalShip(ShipSpec Spec, float Arrival);

/// <summary>
/// How hard the enemies of a mission fight, each 1 for the stock pilots: accuracy scales how well
/// they aim (their guns' aim assist; below 1 their shots also scatter), aggression how long they
/// hold the trigger and how far off they open fire (the pauses between bursts shrink as it grows).
/// How many come is the waves' business.
/// </summary>
public sealed class MissionDifficulty
{
    public float enemyAccuracy = 1f;
    public float aggression = 1f;
}

/// <summary>How a mission is played, as its content entry describes it: the place, the waves and what the player is told to do.</summary>
public sealed class MissionPlan
{
    public MissionEnvironment environment = new();
    public MissionDifficulty difficulty = new();
    public readonly List<MissionWave> waves = new();
    /// <summary>Countdown before each wave, in seconds of game time.</summary>
    public float waitBetweenWaves = 8f;
    /// <summary>The capital ship the waves screen, or none.</summary>
    public MissionCapitalShip? capitalShip;
    public string objectiveTitle = "";
    public string objectiveText = "";

    /// <summary>The most ships of any one class in any one wave: what the pools get ready for.</summary>
    public Dictionary<ShipSpec, int> LargestWaveByClass()
    {
        var most = new Dictionary<ShipSpec, int>();
        foreach (var wave in waves)
            foreach (var group in wave.Ships.GroupBy(s => s))
                most[group.Key] = Math.Max(most.GetValueOrDefault(group.Key), group.Count());
        return most;
    }
}
