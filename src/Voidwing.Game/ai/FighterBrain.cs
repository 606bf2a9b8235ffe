using Voidwing.Platform.Scenes;
using Voidwing.Vehicles;
using Voidwing.Vehicles.AI;

namespace Voidwing.Game.AI;

/// <summary>
/// The standard behaviour set of a fighter pilot, in selector order: obstacle avoidance first (it only
/// acts when something is in the way), then the dogfight (attack and evade phases, only with a
/// target), then a patrol that weaves around the arena while there is nothing to fight.
/// </summary>
public static class FighterBrain
{
    /// <summary>Radii of the two sweeps the avoidance takes in turn: a thin long look and a fat one.</summary>
    public static readonly float[] DefaultSweepRadii = [6f, 20f];

    /// <summary>Frames between a fighter's sweeps; a crowd takes them in turns (a third of the fleet sweeps each frame).</summary>
    public const int SweepInterval = 3;

    /// <summary>
    /// Adds the behaviours and a selector to <paramref name="host"/> (normally the pilot's object, whose
    /// <see cref="Pilot"/> then hands the selector its vehicle) and returns the selector.
    /// </summary>
    public static AIBehaviourSelector AddTo(SceneObject host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return host.Runtime.Lifecycle.Batch(() =>
        {
            var avoid = host.AddComponent<ObstacleAvoidanceBehaviour>(a =>
            {
                foreach (var r in DefaultSweepRadii) a.obstacleSphereCasts.Add(new ObstacleSphereCast(r));
                a.sweepInterval = SweepInterval;
            });
            var attack = host.AddComponent<SpaceshipAttackBehaviour>();
            var evade = host.AddComponent<SpaceshipEvadeBehaviour>();
            var combat = host.AddComponent<SpaceshipCombatBehaviour>(c =>
            {
                c.attackBehaviour = attack;
                c.evadeBehaviour = evade;
            });
            var patrol = host.AddComponent<SpaceshipEvadeBehaviour>(p => p.weaveRadius = 2f);
            return host.AddComponent<AIBehaviourSelector>(s =>
            {
                s.behaviours.Add(avoid);
                s.behaviours.Add(combat);
                s.behaviours.Add(patrol);
            });
        });
    }
}
