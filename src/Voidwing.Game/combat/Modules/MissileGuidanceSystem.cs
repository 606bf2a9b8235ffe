using System.Numerics;
using Voidwing.Platform.Maths;
using Voidwing.Platform.Scenes;
using Voidwing.Vehicles.Control;
using Voidwing.Vehicles.Propulsion;
using Voidwing.Vehicles.Weapons;

namespace Voidwing.Game.Combat;

/// <summary>
/// Steers a missile at full thrust toward where its target will be, easing from the lead point
/// back toward the target itself when the lead angle grows too wide to be trusted.
/// </summary>
public class MissileGuidanceSystem : Component
{
    public TargetLeader? targetLeader;
    public VehicleEngines? engines;
    public float maxLeadTargetAngle = 20f;
    public Vector3 maxRotationAngles = new(360, 360, 360);
    public PIDController3D? steeringPIDController;

    private static readonly Vector3 FullForward = new(0, 0, 1);

    protected override void Update()
    {
        if (engines == null) return;
        var target = targetLeader?.Target;
        if (targetLeader == null || target == null)
        {
            engines.SetSteeringInputs(Vector3.Zero);
            engines.SetMovementInputs(FullForward);
            return;
        }
        targetLeader.InterceptSpeed = engines.CurrentMaxSpeeds.Z;
        var steer = SteerPoint(Transform.Position, target.Position, targetLeader.LeadPosition, maxLeadTargetAngle);
        if (steeringPIDController != null)
        {
            Steering.TurnToward(Transform, steer, maxRotationAngles, steeringPIDController);
            engines.SetSteeringInputs(steeringPIDController.ControlValues);
        }
        engines.SetMovementInputs(FullForward);
    }

    /// <summary>The point to turn toward: the lead direction at the target's distance, blended toward the target as the lead angle passes the limit.</summary>
    public static Vector3 SteerPoint(Vector3 missile, Vector3 target, Vector3 lead, float maxLeadTargetAngle)
    {
        var toTarget = target - missile;
        var toLead = lead - missile;
        var leadPoint = missile + MathX.SafeNormalize(toLead) * toTarget.Length();
        float angle = MathX.Angle(toTarget, leadPoint - missile);
        float k = angle <= 0 ? 1f : Math.Clamp(maxLeadTargetAngle / angle, 0f, 1f);
        return k * leadPoint + (1 - k) * target;
    }
}
