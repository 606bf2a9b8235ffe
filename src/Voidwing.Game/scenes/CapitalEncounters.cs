using System.Numerics;
using Voidwing.Game.Combat;
using Voidwing.Game.Combat.Ships;
using Voidwing.Game.Progression;
using Voidwing.Platform.Maths;
using Voidwing.Platform.Scenes;

namespace Voidwing.Game.Scenes;

/// <summary>
/// The capital ships a dogfight mission brings besides its waves: Carrier Hunt is built around the
/// pirate carrier, the Pirate Nest has a frigate guarding it. The capital ship warps in some seconds
/// into the fight, and the mission is only won once it is destroyed too.
/// </summary>
public static class CapitalEncounters
{
    public const string CarrierHuntId = "carrier_hunt";
    public const string PirateNestId = "pirate_nest";

    /// <summary>
    /// Rocks are cleared this far around the origin when a capital ship fights there: it goes round
    /// rocks, but wide and slowly, and its broadside circles want open space.
    /// </summary>
    public const float CapitalClearingRadius = 900f;

    /// <summary>Where a capital ship arrives: ahead of the player's start, beyond the waves' line, a little high.</summary>
    public static readonly Vector3 ArrivalPoint = new(0, 40, -650);

    /// <summary>Adds the capital ship of <paramref name="plan"/> (none when it names none) and holds the waves' win on it.</summary>
    public static PilotedVehicleSpawner? AddFor(Scene scene, MissionPlan plan, EnemyWaveSpawner? waves)
    {
        if (plan.capitalShip is not { } capital) return null;
        var ship = CapitalShips.For(scene.Runtime).Ship(capital.Spec);
        return Add(scene, ship, ArrivalPoint, capital.Arrival, waves);
    }

    /// <summary>A capital ship flown by the capital pilot warping in at <paramref name="position"/>, facing the origin, <paramref name="arrival"/> seconds in.</summary>
    public static PilotedVehicleSpawner Add(Scene scene, Template ship, Vector3 position, float arrival, EnemyWaveSpawner? waves)
    {
        scene.Create("Capital Clearing").AddComponent<DogfightArenaClearing>(c => c.radius = CapitalClearingRadius);
        var o = scene.Create("Capital Ship Arrival");
        var facing = new Vector3(-position.X, 0, -position.Z);
        o.Transform.SetPositionAndRotation(position, MathX.LookRotation(MathX.SafeNormalize(facing, MathX.Forward), Vector3.UnitY));
        var spawner = o.AddComponent<PilotedVehicleSpawner>(s =>
        {
            s.pilotPrefabs.Add(CapitalShips.For(scene.Runtime).Pilot());
            s.vehiclePrefabs.Add(ship);
            s.warpDistance = 1500f;
            s.warpTime = 2.5f;
            s.usePoolManager = false;
        });
        o.AddComponent<CapitalArrival>(a => { a.spawner = spawner; a.arrivalTime = arrival; });
        waves?.holdingSpawners.Add(spawner);
        return spawner;
    }
}

/// <summary>Warps the capital ship in once, <see cref="arrivalTime"/> seconds after the scene started.</summary>
public sealed class CapitalArrival : Component
{
    public PilotedVehicleSpawner? spawner;
    public float arrivalTime = 5f;
    private float _start;
    private bool _done;

    protected override void Start() => _start = Time.Time;

    protected override void Update()
    {
        if (_done || spawner == null || Time.Time - _start < arrivalTime) return;
        _done = true;
        Enabled = false;
        spawner.Spawn();
    }
}
