using System.Numerics;
using Voidwing.Platform.Maths;
using Voidwing.Game.Progression;
using Voidwing.Platform.Scenes;
using Voidwing.Vehicles;
using Voidwing.Vehicles.Pooling;

namespace Voidwing.Game.Combat;

/// <summary>
/// A wave driver that places each wave itself: a fixed set of reusable enemy pilots, and per wave
/// that many ships from the object pool lined up abreast 1000 units from the origin on a random
/// bearing, facing in. A countdown on an objective toast runs before every wave; the mission is
/// won after the last and lost when the player's pilot dies.
/// </summary>
public class EnemyWaveSpawner : WaveDriver
{
    public const float SpawnRadius = 1000f;
    public const float MemberSpacing = 50f;

    public List<Wave> waves = new();
    public int currentWaveIndex = -1;
    public Template? pilotPrefab;
    public List<Pilot> pilots = new();
    public Template? shipPrefab;
    /// <summary>Spawners whose ships must be destroyed too before the mission is won (a capital ship the waves screen).</summary>
    public readonly List<Vehicles.Spawning.Spawner> holdingSpawners = new();

    protected override void Awake()
    {
        base.Awake();
        int largest = 0;
        for (int i = 0; i < waves.Count; i++) largest = Math.Max(largest, waves[i].numMembers);
        if (pilotPrefab != null)
        {
            for (int i = 0; i < largest; i++)
            {
                var p = pilotPrefab.Instantiate(SceneObject.Scene, Vector3.Zero, Quaternion.Identity).GetComponent<Pilot>();
                if (p != null) pilots.Add(p);
            }
        }
        else if (largest > 0) Runtime.Log.Warning($"{SceneObject.Name} has waves but no pilot template.");
        StartNextWave();
    }

    protected override void Update()
    {
        if (waves.Count == 0 || currentWaveIndex >= waves.Count)
        {
            for (int i = 0; i < holdingSpawners.Count; i++)
                if (!holdingSpawners[i].Destroyed) return;
            GameStateManager.Instance?.EnterGameState(GameState.MissionWon);
            return;
        }
        if (waitingForWave)
        {
            UpdateWaveText();
            if (Time.Time - waitStartTime >= waitBetweenWaves)
            {
                toast?.Complete();
                SpawnWave();
            }
            return;
        }
        int members = currentWaveIndex >= 0 ? waves[currentWaveIndex].numMembers : 0;
        for (int i = 0; i < members && i < pilots.Count; i++)
            if (!pilots[i].IsDead) return;
        StartNextWave();
    }

    public void StartNextWave() => BeginCountdown();

    public void UpdateWaveText() => ShowTimeLeft();

    public void SpawnWave()
    {
        int degrees = Runtime.Random.Range(0, 360);
        var centre = Vector3.Transform(Vector3.UnitX, MathX.AngleAxis(degrees, Vector3.UnitY)) * SpawnRadius;
        var inward = MathX.SafeNormalize(-centre, MathX.Forward);
        var facing = MathX.LookRotation(inward, Vector3.UnitY);
        var line = Vector3.Transform(inward, MathX.AngleAxis(90, Vector3.UnitY));
        currentWaveIndex++;
        if (currentWaveIndex >= waves.Count) return;
        int members = waves[currentWaveIndex].numMembers;
        for (int b = 0; b < members && b < pilots.Count; b++)
        {
            var pilot = pilots[b];
            pilot.Revive();
            var template = b < waves[currentWaveIndex].ships.Count ? waves[currentWaveIndex].ships[b] : shipPrefab;
            if (template == null) continue;
            var ship = ObjectPool.For(Runtime).Get(template, centre + line * (b * MemberSpacing), facing).GetComponent<Vehicle>();
            if (ship == null) continue;
            ship.Restore();
            pilot.EnterVehicle(ship);
        }
        waitingForWave = false;
    }

    public override void AllWavesCompleted(GameState newGameState)
    {
        if (newGameState == winState) Runtime.Scenes.Load(menuSceneIndex);
    }
}
