using Voidwing.Platform.Scenes;

namespace Voidwing.Vehicles.Spawning;

/// <summary>
/// One enemy wave: a list of spawners started together (or one after another at an interval).
/// It reports destroyed once it has spawned and every spawner reports destroyed; the notification
/// is raised once per start.
/// </summary>
public class WaveGroup : Component
{
    public readonly List<Spawner> spawners = new();
    /// <summary>Seconds between consecutive spawners; 0 spawns all at once.</summary>
    public float spawnInterval;

    private int _nextSpawner = -1;
    private float _nextSpawnTime;
    private bool _reported;

    public bool Started { get; private set; }
    public bool SpawningComplete => Started && _nextSpawner >= spawners.Count;

    /// <summary>True once the group has spawned and everything it spawned is destroyed (at once for no spawners).</summary>
    public bool Destroyed
    {
        get
        {
            if (spawners.Count == 0) return true;
            if (!SpawningComplete) return false;
            for (int i = 0; i < spawners.Count; i++)
                if (spawners[i] != null && !spawners[i].Destroyed) return false;
            return true;
        }
    }

    public event Action<WaveGroup>? OnDestroyed;

    protected override void Awake()
    {
        if (spawners.Count == 0) SceneObject.GetComponentsInChildren(spawners, includeInactive: true);
    }

    public void StartSpawning()
    {
        Started = true;
        _reported = false;
        _nextSpawner = 0;
        _nextSpawnTime = Time.Time;
        SpawnDue();
    }

    protected override void Update()
    {
        if (!Started) return;
        SpawnDue();
        if (!_reported && Destroyed)
        {
            _reported = true;
            OnDestroyed?.Invoke(this);
        }
    }

    private void SpawnDue()
    {
        while (_nextSpawner >= 0 && _nextSpawner < spawners.Count && Time.Time >= _nextSpawnTime)
        {
            spawners[_nextSpawner++]?.Spawn();
            _nextSpawnTime += spawnInterval;
            if (spawnInterval > 0) break;
        }
    }
}
