using System.Numerics;
using Voidwing.Platform.Maths;
using Voidwing.Vehicles;
using Voidwing.Vehicles.Cameras;
using Voidwing.Vehicles.Propulsion;

namespace Voidwing.Game.Controls;

/// <summary>
/// Follows a fighter smoothly from the selected view target, shifts the camera sideways against the
/// roll rate so a roll reads on screen, and widens the field of view while boosting.
/// </summary>
public class SpaceFighterCameraController : CameraController
{
    public float boostFieldOfView = 75f;
    /// <summary>Fraction of the gap to the wanted field of view closed per frame.</summary>
    public float boostFieldOfViewLerpSpeed = 0.1f;
    protected IVehicleBody? vehicleRigidbody;
    protected VehicleEngines? vehicleEngines;

    private VehicleCamera? Rig => VehicleCamera as VehicleCamera;

    public override bool Initialize(Vehicle vehicle)
    {
        if (!base.Initialize(vehicle)) return false;
        vehicleRigidbody = vehicle.Body;
        vehicleEngines = vehicle.SceneObject.GetComponentInChildren<VehicleEngines>(includeInactive: true);
        return true;
    }

    /// <summary>The point the rig is pulled toward this step: the view target, shifted against the roll rate.</summary>
    public Vector3 AnchorPoint(CameraViewTarget target)
    {
        float c = 0;
        if (vehicleRigidbody != null)
        {
            var localSpin = target.Transform.InverseTransformDirection(vehicleRigidbody.AngularVelocity);
            c = target.SpinOffsetCoefficient * localSpin.Z;
        }
        return target.Transform.TransformPoint(new Vector3(-c, 0, 0));
    }

    protected override void CameraControllerFixedUpdate()
    {
        var rig = VehicleCamera;
        var target = rig?.SelectedCameraViewTarget;
        if (rig == null || target == null) return;
        var rigTransform = rig.Transform;
        float f = target.PositionFollowStrength;
        rigTransform.Position = (1 - f) * rigTransform.Position + f * AnchorPoint(target);
        rigTransform.Rotation = Quaternion.Slerp(Transform.Rotation, target.Transform.Rotation, target.RotationFollowStrength);
    }

    protected override void CameraControllerUpdate()
    {
        var rig = Rig;
        if (rig != null && vehicleEngines != null && vehicleEngines.EnginesActivated && rig.MainCamera != null)
        {
            float b = vehicleEngines.BoostInputs.Z;
            float wanted = b * boostFieldOfView + (1 - b) * rig.DefaultFieldOfView;
            rig.SetFieldOfView(MathX.LerpUnclamped(rig.MainCamera.FieldOfView, wanted, boostFieldOfViewLerpSpeed));
        }
        var target = VehicleCamera?.SelectedCameraViewTarget;
        if (target == null || VehicleCamera == null) return;
        var t = VehicleCamera.Transform;
        if (target.LockPosition) t.Position = target.Transform.Position;
        if (target.LockRotation) t.Rotation = target.Transform.Rotation;
        if (target.LockCameraForwardVector) t.Rotation = MathX.LookRotation(target.Transform.Forward, t.Up);
    }
}
