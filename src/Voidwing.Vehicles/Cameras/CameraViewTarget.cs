using Voidwing.Platform.Scenes;

namespace Voidwing.Vehicles.Cameras;

public enum VehicleCameraView
{
    Interior = 0,
    Exterior = 1,
}

/// <summary>
/// A marker in a vehicle's hierarchy where the camera can sit, tagged with its view kind and how
/// the camera should follow it. Its position and rotation are those of its object.
/// </summary>
public class CameraViewTarget : Component
{
    public VehicleCameraView cameraView = VehicleCameraView.Exterior;
    /// <summary>Make the camera rig a child of this marker.</summary>
    public bool parentCamera;
    public bool lockPosition;
    /// <summary>0..1: fraction of the way to the anchor the rig moves per physics step.</summary>
    public float positionFollowStrength = 0.4f;
    /// <summary>Sideways shift of the anchor per radian per second of roll rate.</summary>
    public float spinOffsetCoefficient = 1f;
    public bool lockCameraForwardVector;
    public bool lockRotation;
    /// <summary>0..1: fraction of the way to the marker's rotation the rig turns per physics step.</summary>
    public float rotationFollowStrength = 0.08f;

    public VehicleCameraView CameraView => cameraView;
    public bool ParentCamera => parentCamera;
    public bool LockPosition => lockPosition;
    public float PositionFollowStrength => Math.Clamp(positionFollowStrength, 0f, 1f);
    public float SpinOffsetCoefficient => spinOffsetCoefficient;
    public bool LockCameraForwardVector => lockCameraForwardVector;
    public bool LockRotation => lockRotation;
    public float RotationFollowStrength => Math.Clamp(rotationFollowStrength, 0f, 1f);
}
