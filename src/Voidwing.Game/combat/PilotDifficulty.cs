using Voidwing.Game.AI;
using Voidwing.Game.Progression;
using Voidwing.Platform.Scenes;
using Voidwing.Vehicles;
using Voidwing.Vehicles.Weapons;

namespace Voidwing.Game.Combat;

/// <summary>
/// Makes an enemy pilot fight as hard as its mission asks (<see cref="MissionDifficulty"/>): its
/// attack behaviour's bursts and reach follow the aggression, and the guns of every ship it flies
/// aim as well as the accuracy allows. Ships keep their stock aim in a baseline, so a pooled ship
/// flown in a harder mission later is not tuned twice.
/// </summary>
public sealed class PilotDifficulty : Component
{
    /// <summary>Scatter of the shots, in degrees, at an accuracy of zero (none at 1 or more).</summary>
    public const float SpreadAtZeroAccuracy = 5f;

    public float enemyAccuracy = 1f;
    public float aggression = 1f;

    private Pilot? _pilot;
    private Vehicle? _tuned;
    private readonly List<AimAssist> _assists = new();
    private readonly List<ProjectileLauncher> _launchers = new();

    public static void AddTo(SceneObject pilot, MissionDifficulty difficulty) =>
        pilot.AddComponent<PilotDifficulty>(d =>
        {
            d.enemyAccuracy = difficulty.enemyAccuracy;
            d.aggression = difficulty.aggression;
        });

    protected override void Start()
    {
        _pilot = GetComponent<Pilot>();
        var attack = GetComponent<SpaceshipAttackBehaviour>();
        if (attack == null) return;
        float a = Math.Clamp(aggression, 0.1f, 2f);
        attack.minPrimaryFiringPeriod *= a;
        attack.maxPrimaryFiringPeriod *= a;
        attack.minPrimaryFiringPause /= a;
        attack.maxPrimaryFiringPause /= a;
        attack.maxFiringDistance *= MathF.Sqrt(a);
    }

    protected override void Update()
    {
        var ship = _pilot?.Vehicle;
        if (ship == null || ship == _tuned) return;
        _assists.Clear();
        _launchers.Clear();
        ship.SceneObject.GetComponentsInChildren(_assists, includeInactive: true);
        ship.SceneObject.GetComponentsInChildren(_launchers, includeInactive: true);
        // The guns mount when the ship first runs: until then there is nothing to tune.
        if (_launchers.Count == 0) return;
        var baseline = ship.GetComponent<GunBaseline>() ?? ship.SceneObject.AddComponent<GunBaseline>();
        float accuracy = Math.Clamp(enemyAccuracy, 0.1f, 2f);
        foreach (var assist in _assists) assist.aimAssistAngle = baseline.AimAssist(assist) * accuracy;
        foreach (var gun in _launchers)
            gun.maxSpreadAngle = baseline.Spread(gun) + SpreadAtZeroAccuracy * MathF.Max(0f, 1f - accuracy);
        _tuned = ship;
    }
}

/// <summary>The stock aim of a ship's guns, remembered the first time a difficulty tunes them.</summary>
public sealed class GunBaseline : Component
{
    private readonly Dictionary<AimAssist, float> _assist = new();
    private readonly Dictionary<ProjectileLauncher, float> _spread = new();

    public float AimAssist(AimAssist a)
    {
        if (!_assist.TryGetValue(a, out var v)) _assist[a] = v = a.aimAssistAngle;
        return v;
    }

    public float Spread(ProjectileLauncher l)
    {
        if (!_spread.TryGetValue(l, out var v)) _spread[l] = v = l.maxSpreadAngle;
        return v;
    }
}
