using Voidwing.Platform.Scenes;

namespace Voidwing.Vehicles.Cameras;

/// <summary>What a camera controller needs of the camera rig it lives in (the game implements the rig).</summary>
public interface IVehicleCamera
{
    Transform Transform { get; }
    bool HasCameraViewTarget { get; }
    CameraViewTarget? SelectedCameraViewTarget { get; }
    void SetView(VehicleCameraView view);
}

/// <summary>
/// Base of the controllers that move a camera rig. Attaching a vehicle stops the controller and,
/// when it accepts the vehicle, selects its starting view on the rig and optionally starts it.
/// While active (and while the rig has a view target) it gets per-step, per-frame and after-frame
/// calls.
/// </summary>
public abstract class CameraController : Component
{
    public VehicleCameraView startingView = VehicleCameraView.Exterior;
    /// <summary>When set, only vehicles whose class is in <see cref="compatibleVehicleClasses"/> are accepted.</summary>
    public bool specifyCompatibleVehicleClasses;
    public readonly List<VehicleClass> compatibleVehicleClasses = new();

    public IVehicleCamera? VehicleCamera { get; private set; }
    public Vehicle? TargetVehicle { get; private set; }
    public bool Initialized { get; private set; }
    public bool Active { get; private set; }

    public void SetCamera(IVehicleCamera? vehicleCamera) => VehicleCamera = vehicleCamera;

    public void SetVehicle(Vehicle? vehicle, bool startController)
    {
        StopController();
        Initialized = false;
        TargetVehicle = vehicle;
        if (vehicle == null || !Initialize(vehicle)) return;
        Initialized = true;
        VehicleCamera?.SetView(startingView);
        if (startController) StartController();
    }

    /// <summary>Whether this controller can follow <paramref name="vehicle"/>; overrides call the base first.</summary>
    public virtual bool Initialize(Vehicle vehicle)
    {
        if (!specifyCompatibleVehicleClasses) return true;
        return vehicle.VehicleClass != null && compatibleVehicleClasses.Contains(vehicle.VehicleClass);
    }

    public virtual void StartController()
    {
        if (Initialized) Active = true;
    }

    public virtual void StopController() => Active = false;

    private bool Running => Active && VehicleCamera is { HasCameraViewTarget: true };

    protected override void FixedUpdate()
    {
        if (Running) CameraControllerFixedUpdate();
    }

    protected override void Update()
    {
        if (Running) CameraControllerUpdate();
    }

    protected override void LateUpdate()
    {
        if (Running) CameraControllerLateUpdate();
    }

    protected virtual void CameraControllerFixedUpdate() { }
    protected virtual void CameraControllerUpdate() { }
    protected virtual void CameraControllerLateUpdate() { }
}
