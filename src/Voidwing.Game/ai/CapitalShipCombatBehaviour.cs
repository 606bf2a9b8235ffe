using System.Numerics;
using Voidwing.Platform.Maths;
using Voidwing.Vehicles.Weapons;

namespace Voidwing.Game.AI;

/// <summary>What a capital ship knows about its target this frame.</summary>
public sealed class CombatDecisionInfo
{
    /// <summary>From the ship to the target.</summary>
    public Vector3 toTargetVector;
    public Vector3 targetPosition;
    public float distanceToTarget;
}

/// <summary>
/// A capital ship's fight: it closes on its target, then turns side-on to keep it abeam so that
/// its turrets bear, easing off the throttle as it gets close. Every turret follows the target all
/// the time; the primary guns fire in bursts of random length while enough of them bear within range.
/// Without a selected target it does not act, so the selector hands the ship to a later behaviour.
/// </summary>
public class CapitalShipCombatBehaviour : ArmedSpaceshipAIBehaviour
{
    /// <summary>Distances of slowest (x) and full (y) throttle; y is also the firing range.</summary>
    public Vector2 minMaxEngageDistance = new(100f, 500f);
    public Vector2 minMaxPrimaryFiringPeriod = new(1f, 3f);
    public Vector2 minMaxPrimaryFiringInterval = new(0.5f, 2f);
    /// <summary>A turret within this many degrees of the target bears on it.</summary>
    public float maxFiringAngle = 15f;
    public float primaryWeaponActionStartTime;
    public float primaryWeaponActionPeriod;
    public bool isFiringPrimary;
    /// <summary>Within this distance the ship flies fully side-on; from twice it outward it heads straight in.</summary>
    public float broadsideDistanceToTarget = 500f;
    public CombatDecisionInfo decisionInfo = new();

    public CombatDecisionInfo DecisionInfo => decisionInfo;

    /// <summary>Lower bound of the throttle, so the ship never drifts to a stop beside its target.</summary>
    private const float MinThrottle = 0.25f;

    public override void StopBehaviour()
    {
        base.StopBehaviour();
        // Another behaviour has the ship now: the guns must not keep firing where the turrets last pointed.
        // The burst state stays, so a burst cut short resumes where it was.
        if (initialized) triggerablesManager?.StopTriggeringAtIndex(0);
    }

    public override bool BehaviourUpdate()
    {
        if (!initialized || vehicle == null || weapons == null || weapons.TargetSelector == null) return false;
        var target = weapons.SelectedTarget;
        if (target == null)
        {
            // The target is gone (destroyed, out of reach): a held trigger would fire at nothing.
            triggerablesManager?.StopTriggeringAtIndex(0);
            return false;
        }

        UpdateDecisionInfo();
        UpdateFiring();

        var info = decisionInfo;
        var position = vehicle.Transform.Position;
        var side = Vector3.Transform(info.toTargetVector, MathX.AngleAxis(90f, Vector3.UnitY));
        float k = broadsideDistanceToTarget > 0
            ? Math.Clamp(2f - info.distanceToTarget / broadsideDistanceToTarget, 0f, 1f)
            : 0f;
        var steerPoint = position + k * side + (1f - k) * info.toTargetVector;

        engines!.SetSteeringInputs(TurnToward(steerPoint));
        engines.SetMovementInputs(new Vector3(0f, 0f, Throttle(info.distanceToTarget)));
        return true;
    }

    /// <summary>
    /// Keeps the turrets on the target and firing while another behaviour flies the ship (going round
    /// a rock): the helm is busy, the gunners are not.
    /// </summary>
    public void KeepFiring()
    {
        if (!initialized || weapons?.SelectedTarget == null)
        {
            if (initialized) triggerablesManager?.StopTriggeringAtIndex(0);
            return;
        }
        UpdateDecisionInfo();
        UpdateFiring();
    }

    /// <summary>Forward input for a target <paramref name="distance"/> away: a quarter at the near engage distance or closer, full at the far one or beyond.</summary>
    public float Throttle(float distance)
    {
        float near = minMaxEngageDistance.X, far = minMaxEngageDistance.Y;
        if (far <= near) return distance >= far ? 1f : MinThrottle;
        return Math.Clamp((distance - near) / (far - near), MinThrottle, 1f);
    }

    public virtual void UpdateDecisionInfo()
    {
        var target = weapons?.SelectedTarget;
        if (target == null || vehicle == null) return;
        decisionInfo.targetPosition = target.Position;
        decisionInfo.toTargetVector = decisionInfo.targetPosition - vehicle.Transform.Position;
        decisionInfo.distanceToTarget = decisionInfo.toTargetVector.Length();
    }

    /// <summary>
    /// Turns every turret toward the target and returns how well the guns bear, 0..1: the share of
    /// turrets within <see cref="maxFiringAngle"/>, or 1 for a ship without turrets, and 0 out of range.
    /// </summary>
    public virtual float GetPrimaryFiringSolutionQuality()
    {
        float inRange = decisionInfo.distanceToTarget < minMaxEngageDistance.Y ? 1f : 0f;
        if (weapons == null) return inRange;
        var turrets = weapons.GimbaledWeapons;
        if (turrets.Count == 0) return inRange;
        int bearing = 0;
        for (int i = 0; i < turrets.Count; i++)
            if (turrets[i].TrackPosition(decisionInfo.targetPosition) < maxFiringAngle) bearing++;
        return inRange * bearing / turrets.Count;
    }

    public virtual void UpdateFiring()
    {
        var triggers = triggerablesManager;
        if (triggers == null) return;
        if (GetPrimaryFiringSolutionQuality() <= 0.5f)
        {
            triggers.StopTriggeringAtIndex(0);
            return;
        }

        float now = Time.Time;
        float elapsed = now - primaryWeaponActionStartTime;
        if (isFiringPrimary)
        {
            if (elapsed <= primaryWeaponActionPeriod)
            {
                triggers.StartTriggeringAtIndex(0);
                return;
            }
            primaryWeaponActionStartTime = now;
            primaryWeaponActionPeriod = Runtime.Random.Range(minMaxPrimaryFiringInterval.X, minMaxPrimaryFiringInterval.Y);
            isFiringPrimary = false;
            triggers.StopTriggeringAtIndex(0);
        }
        else if (elapsed >= primaryWeaponActionPeriod)
        {
            primaryWeaponActionStartTime = now;
            primaryWeaponActionPeriod = Runtime.Random.Range(minMaxPrimaryFiringPeriod.X, minMaxPrimaryFiringPeriod.Y);
            isFiringPrimary = true;
            triggers.StartTriggeringAtIndex(0);
        }
        else triggers.StopTriggeringAtIndex(0);
    }
}
