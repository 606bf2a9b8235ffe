using System.Numerics;
using Voidwing.Vehicles;
using Voidwing.Vehicles.AI;
using Voidwing.Vehicles.Weapons;

namespace Voidwing.Game.AI;

public enum CombatState
{
    Attacking = 0,
    Evading = 1,
}

/// <summary>
/// A fighter's dogfight: attack phases and evade phases of random length in turn, with an attack
/// broken off as soon as the ship gets too close to its target. Without a selected target it does
/// not act, so the selector hands the ship to a later behaviour.
/// </summary>
public class SpaceshipCombatBehaviour : SpaceshipAIBehaviour
{
    public AIBehaviour? attackBehaviour;
    public float minEngageDistance = 100f;
    public float minAttackTime = 10f;
    public float maxAttackTime = 20f;
    public AIBehaviour? evadeBehaviour;
    public float minEvadeTime = 5f;
    public float maxEvadeTime = 10f;
    public float combatBehaviourStartTime;
    public float currentCombatBehaviourPeriod;
    public CombatState combatState = CombatState.Attacking;
    protected VehicleWeapons? weapons;

    public CombatState CombatState => combatState;

    public override bool Initialize(Vehicle? newVehicle)
    {
        if (!base.Initialize(newVehicle)) return false;
        weapons = newVehicle!.SceneObject.GetComponentInChildren<VehicleWeapons>(includeInactive: true);
        if (weapons == null) return false;
        attackBehaviour?.SetVehicle(newVehicle);
        evadeBehaviour?.SetVehicle(newVehicle);
        return true;
    }

    // The target is reached through the weapons and their selector, a chain of two of the ship's objects.
    public override void AddFrameObjects(List<object> into)
    {
        base.AddFrameObjects(into);
        if (weapons == null) return;
        into.Add(weapons);
        if (weapons.TargetSelector != null) into.Add(weapons.TargetSelector);
        attackBehaviour?.AddFrameObjects(into);
        evadeBehaviour?.AddFrameObjects(into);
    }

    public override void StopBehaviour()
    {
        base.StopBehaviour();
        attackBehaviour?.StopBehaviour();
        evadeBehaviour?.StopBehaviour();
    }

    public virtual void StartAttack()
    {
        evadeBehaviour?.StopBehaviour();
        attackBehaviour?.StartBehaviour();
        EnterState(CombatState.Attacking, minAttackTime, maxAttackTime);
    }

    public virtual void StartEvade()
    {
        evadeBehaviour?.StartBehaviour();
        attackBehaviour?.StopBehaviour();
        EnterState(CombatState.Evading, minEvadeTime, maxEvadeTime);
    }

    // The new phase lasts a random time between the two bounds, counted from now.
    private void EnterState(CombatState state, float minTime, float maxTime)
    {
        combatState = state;
        combatBehaviourStartTime = Time.Time;
        currentCombatBehaviourPeriod = Runtime.Random.Range(minTime, maxTime);
    }

    public override bool BehaviourUpdate()
    {
        if (!base.BehaviourUpdate()) return false;
        var target = weapons?.SelectedTarget;
        if (target == null || vehicle == null) return false;

        float elapsed = Time.Time - combatBehaviourStartTime;
        if (combatState == CombatState.Evading)
        {
            if (elapsed > currentCombatBehaviourPeriod) StartAttack();
            else evadeBehaviour?.BehaviourUpdate();
        }
        else
        {
            if (elapsed > currentCombatBehaviourPeriod ||
                Vector3.Distance(ShipTransform.Position, target.Position) < minEngageDistance) StartEvade();
            else attackBehaviour?.BehaviourUpdate();
        }
        return true;
    }
}
