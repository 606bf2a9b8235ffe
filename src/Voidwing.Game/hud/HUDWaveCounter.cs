using System.Numerics;
using Voidwing.Game.Combat;
using Voidwing.Platform;
using Voidwing.Platform.UI;
using Voidwing.Vehicles;
using Voidwing.Vehicles.Hud;
using Voidwing.Vehicles.Targets;

namespace Voidwing.Game.Hud;

/// <summary>
/// "WAVE 2/3" and "ENEMIES 4" at the top of the screen. With a wave spawner in the scene the count is
/// its current wave's living pilots (hidden during the countdown, when the coming wave is shown);
/// otherwise every hostile ship the radar tracks.
/// </summary>
public class HUDWaveCounter : HUDComponent
{
    public Color color = new(0.9f, 0.93f, 1f, 0.95f);

    private Vehicle? _vehicle;
    private Canvas? _canvas;
    private Text? _wave;
    private Text? _enemies;
    private EnemyWaveSpawner? _spawner;
    private bool _searched;

    public Vehicle? Vehicle { get => _vehicle; set => _vehicle = value; }
    /// <summary>Enemies left as shown, and the wave shown (1-based; 0 before the first).</summary>
    public int EnemiesLeft { get; private set; }
    public int Wave { get; private set; }
    public int WaveCount { get; private set; }
    public Text? WaveText => _wave;
    public Text? EnemiesText => _enemies;

    protected override void Awake()
    {
        _vehicle ??= GetComponentInParent<Vehicle>();
        _canvas = HudKit.EnsureCanvas(SceneObject, 11);
        var panel = SceneObject.CreateUiChild("Wave Counter");
        panel.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0, 10), new Vector2(300, 26));
        panel.SceneObject.AddComponent<HudKeepClear>();
        _wave = HudKit.Label(panel.SceneObject, "Wave", new Vector2(140, 24), 18, color, TextAnchor.MiddleRight);
        _wave.RectTransform.AnchoredPosition = new Vector2(75, 13);
        _enemies = HudKit.Label(panel.SceneObject, "Enemies", new Vector2(140, 24), 18, new Color(1f, 0.55f, 0.5f, 0.95f), TextAnchor.MiddleLeft);
        _enemies.RectTransform.AnchoredPosition = new Vector2(225, 13);
    }

    public override void HUDUpdate()
    {
        if (_canvas != null) HudKit.ApplyScale(_canvas);
        if (!_searched || (_spawner != null && _spawner.IsDestroyed))
        {
            _spawner = FindFirst<EnemyWaveSpawner>();
            _searched = true;
        }
        var s = _spawner;
        if (s != null)
        {
            WaveCount = s.waves.Count;
            // While the countdown runs the wave shown is the one coming.
            Wave = Math.Clamp(s.currentWaveIndex + (s.waitingForWave ? 2 : 1), 0, WaveCount);
            int members = s.currentWaveIndex >= 0 && s.currentWaveIndex < s.waves.Count ? s.waves[s.currentWaveIndex].numMembers : 0;
            int alive = 0;
            for (int i = 0; i < members && i < s.pilots.Count; i++) if (!s.pilots[i].IsDead) alive++;
            EnemiesLeft = s.waitingForWave ? 0 : alive;
        }
        else
        {
            WaveCount = Wave = 0;
            EnemiesLeft = CountHostiles();
        }
        if (_wave != null)
        {
            bool waves = WaveCount > 0;
            HudKit.Show(_wave.SceneObject, waves);
            if (waves) _wave.Value = WaveLabel(Wave, WaveCount);
        }
        if (_enemies != null)
        {
            // A race or a flight with nobody to fight shows no counter at all.
            bool shown = s != null ? !s.waitingForWave : EnemiesLeft > 0;
            HudKit.Show(_enemies.SceneObject, shown);
            if (shown) _enemies.Value = EnemiesLabel(EnemiesLeft);
        }
    }

    // The last count and what it was taken for. Every change that can move it (a ship coming or going,
    // destroyed, restored or reseated, a team set) moves the registry's version, so a fight of a
    // thousand ships is counted in the frames something happened, not in all of them.
    private int _hostiles;
    private int _countedAt = -1;
    private Team? _countedFor;
    private int _countedEnemyTeams;
    private ShipTable? _table;

    private int CountHostiles()
    {
        var ownTeam = _vehicle?.Occupant?.Team;
        if (ownTeam == null) return 0;
        var registry = RadarRegistry.For(Runtime);
        if (registry.Version == _countedAt && ownTeam == _countedFor && ownTeam.hostileTeams.Count == _countedEnemyTeams) return _hostiles;
        _countedAt = registry.Version;
        _countedFor = ownTeam;
        _countedEnemyTeams = ownTeam.hostileTeams.Count;
        // Side and state come from the ships' shared table, row by row: only a hostile target in the
        // fight is itself looked at, for whether it is a ship.
        var table = _table ??= ShipTable.For(Runtime);
        int count = table.Count;
        int n = 0;
        for (int i = 0; i < count; i++)
        {
            var t = table.TrackableAt(i);
            int row = i;
            row = table.RowOf(t, ref row);
            if (ownTeam.IsHostileTo(table.TeamOf(row, t)) && table.IsTrackable(row, t) && t.Vehicle != null) n++;
        }
        return _hostiles = n;
    }

    // Texts are cached per value: the counter changes a few times a mission, never per frame.
    private readonly Dictionary<int, string> _waveLabels = new();
    private readonly Dictionary<int, string> _enemyLabels = new();

    private string WaveLabel(int wave, int count)
    {
        int key = wave * 1000 + count;
        if (!_waveLabels.TryGetValue(key, out var text)) _waveLabels[key] = text = "WAVE " + UiNumbers.Get(wave) + "/" + UiNumbers.Get(count);
        return text;
    }

    private string EnemiesLabel(int n)
    {
        if (!_enemyLabels.TryGetValue(n, out var text)) _enemyLabels[n] = text = "ENEMIES " + UiNumbers.Get(n);
        return text;
    }
}
