using System.Numerics;
using Voidwing.Game.Combat;
using Voidwing.Game.Combat.Ships;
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

    /// <summary>The fighter waves screening the carrier, in order: none, its own fighters are the screen.</summary>
    public static readonly int[] CarrierHuntWaves = [];

    /// <summary>Rocks are cleared this far around the origin when a capital ship fights there: it does not steer around them.</summary>
    public const float CapitalClearingRadius = 900f;

    /// <summary>Adds the capital ship of mission <paramref name="missionId"/> (none for other missions) and holds the waves' win on it.</summary>
    public static PilotedVehicleSpawner? AddFor(Scene scene, string? missionId, EnemyWaveSpawner waves)
    {
        var (ship, arrival, position) = missionId switch
        {
            CarrierHuntId => (CapitalShips.Carrier(DogfightScene.MixedSquadron()), 5f, new Vector3(0, 40, -650)),
            PirateNestId => (CapitalShips.Frigate, 20f, new Vector3(-500, 0, -500)),
            _ => (null, 0f, Vector3.Zero),
        };
        if (ship == null) return null;
        if (missionId == CarrierHuntId)
        {
            // The carrier's own fighters are the bulk of this fight: the waves are only its outer screen.
            waves.waves.Clear();
            foreach (int n in CarrierHuntWaves) waves.waves.Add(new Wave(n));
        }
        return Add(scene, ship, position, arrival, waves);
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
            s.pilotPrefabs.Add(CapitalShips.Pilot());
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
