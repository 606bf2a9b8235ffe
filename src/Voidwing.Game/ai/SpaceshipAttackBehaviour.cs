using System.Numerics;
using Voidwing.Platform.Maths;
using Voidwing.Vehicles.Weapons;

namespace Voidwing.Game.AI;

/// <summary>
/// Turns onto the selected target and flies at it, firing the guns in bursts while the target sits
/// in a narrow cone within range, and launching a missile now and then while a lock is held.
/// </summary>
public class SpaceshipAttackBehaviour : ArmedSpaceshipAIBehaviour
{
    public float minPrimaryFiringPeriod = 1f;
    public float maxPrimaryFiringPeriod = 3f;
    public float minPrimaryFiringPause = 0.5f;
    public float maxPrimaryFiringPause = 2f;
    /// <summary>Half-angle in degrees of the firing cone.</summary>
    public float maxFiringAngle = 15f;
    public float maxFiringDistance = 600f;
    public float primaryWeaponActionStartTime;
    public float primaryWeaponActionPeriod;
    public bool primaryWeaponFiring;
    public Vector2 minMaxSecondaryFiringInterval = new(10f, 25f);
    public float secondaryWeaponActionStartTime;
    public float secondaryWeaponActionPeriod;
    private ConeCosine _firingCone;

    public override void StopBehaviour()
    {
        // The phase state stays as it is: only the guns are let go.
        if (initialized) triggerablesManager?.StopTriggeringAll();
    }

    public virtual void SetPrimaryWeaponAction(bool fire)
    {
        if (fire)
        {
            triggerablesManager?.StartTriggeringAtIndex(0);
            primaryWeaponFiring = true;
            primaryWeaponActionPeriod = Runtime.Random.Range(minPrimaryFiringPeriod, maxPrimaryFiringPeriod);
        }
        else
        {
            // Out of the cone this runs every frame; a trigger nobody holds has nothing to let go of.
            if (triggerablesManager != null && triggerablesManager.IsTriggering(0)) triggerablesManager.StopTriggeringAtIndex(0);
            primaryWeaponFiring = false;
            primaryWeaponActionPeriod = Runtime.Random.Range(minPrimaryFiringPause, maxPrimaryFiringPause);
        }
        primaryWeaponActionStartTime = Time.Time;
    }

    public override bool BehaviourUpdate()
    {
        if (!base.BehaviourUpdate()) return false;
        var target = weapons?.SelectedTarget;
        if (target == null || vehicle == null) return false;

        float now = Time.Time;
        var ship = ShipTransform;
        var targetPosition = target.Position;
        var toTarget = targetPosition - ship.Position;
        if (_firingCone.Inside(ship.Forward, toTarget, maxFiringAngle) && toTarget.Length() < maxFiringDistance)
        {
            if (now - primaryWeaponActionStartTime > primaryWeaponActionPeriod) SetPrimaryWeaponAction(!primaryWeaponFiring);
        }
        else SetPrimaryWeaponAction(false);

        // The interval first: it is this object's own, and it rules out most frames before the lockers
        // (a list, its array and a locker, all cold in a big battle) are looked at.
        if (now - secondaryWeaponActionStartTime > secondaryWeaponActionPeriod &&
            weapons!.TargetLockers is { Count: > 0 } lockers && lockers[0].LockState == LockState.Locked)
        {
            triggerablesManager!.TriggerOnce(1);
            secondaryWeaponActionPeriod = Runtime.Random.Range(minMaxSecondaryFiringInterval.X, minMaxSecondaryFiringInterval.Y);
            secondaryWeaponActionStartTime = now;
        }

        engines!.SetSteeringInputs(TurnToward(targetPosition));
        engines.SetMovementInputs(TranslateToward(targetPosition));
        return true;
    }
}
