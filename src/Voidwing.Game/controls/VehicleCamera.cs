/*
 * Runs the gameplay camera rig: which vehicle it follows, which of that vehicle's view targets is
 * selected, and what field of view is shown. Awake gathers the controllers and subscribes the
 * auxiliary cameras, and Start then applies the starting vehicle, so the controllers are known by
 * that point. SetVehicle hands the vehicle to the controllers, which do the continuous movement,
 * while the SetView overloads record a target and attach or detach the rig. Changes of vehicle,
 * view and field of view are announced through events, and the auxiliary cameras listen to the
 * last two.
 */
using Voidwing.Platform.Rendering;
using Voidwing.Platform.Scenes;
using Voidwing.Platform.UI;
using Voidwing.Vehicles;
using Voidwing.Vehicles.Cameras;
using Voidwing.Vehicles.Weapons;

namespace Voidwing.Game.Controls;

/// <summary>
/// An extra camera that follows the gameplay rig's view and field of view (a cockpit overlay, a
/// second picture). It copies the field of view onto its own camera.
/// </summary>
public class AuxiliaryCameraController : Component
{
    public Camera? auxiliaryCamera;

    /// <summary>
    /// Empty hook for subclasses; the rig calls it through its event after a new view has been
    /// applied.
    /// </summary>
    public virtual void OnCameraViewTargetChanged(CameraViewTarget? newTarget) { }

    public virtual void OnFieldOfViewChanged(float newFieldOfView)
    {
        // Falls back to a camera on the same object when none is assigned, and does nothing if
        // there is neither.
        var cam = auxiliaryCamera ?? GetComponent<Camera>();
        if (cam != null) cam.FieldOfView = newFieldOfView;
    }
}

/// <summary>
/// The gameplay camera rig. It follows a target vehicle from one of the vehicle's camera view targets
/// (interior or chase), parents itself to the view when the view asks for it, and lets the camera
/// controllers in its hierarchy move it. The rendering camera is a child of the rig, so a free-look
/// gimbal on the rig can turn it without fighting the controllers.
/// </summary>
public class VehicleCamera : Component, IVehicleCamera
{
    public const string NoControllersWarning = "No camera controllers found in vehicle camera hierarchy, vehicle camera will not operate. Please add one or more.";
    public const string NoViewTargetsWarning = "No Camera View Target components found in vehicle hierarchy, please add one or more.";
    public const string NoCompatibleControllerWarning = "No compatible camera controllers found for target vehicle, please add a compatible camera controller to the vehicle camera hierarchy.";
    public const string NoViewTargetOnVehicleWarning = "No CameraViewTarget found on vehicle, vehicle camera will not work. Please add one or more CameraViewTarget components to the vehicle hierarchy.";

    public Vehicle? startingTargetVehicle;
    protected Vehicle? targetVehicle;
    public Camera? mainCamera;
    public List<AuxiliaryCameraController> auxiliaryCameras = new();
    /// <summary>
    /// Field of view found at Awake, or 60 without a camera. SetFieldOfView leaves it alone, which
    /// gives controllers a fixed value to return to after a boost.
    /// </summary>
    protected float defaultFieldOfView;
    protected List<CameraController> cameraControllers = new();
    protected bool controllersDisabled;
    protected CameraViewTarget? selectedCameraViewTarget;
    protected bool hasCameraViewTarget;
    public readonly UiEvent<Vehicle?> onTargetVehicleSet = new();
    public readonly UiEvent<CameraViewTarget> onCameraViewTargetChanged = new();
    public readonly UiEvent<float> onFieldOfViewChanged = new();

    public Vehicle? TargetVehicle => targetVehicle;
    public Camera? MainCamera => mainCamera;
    public List<AuxiliaryCameraController> AuxiliaryCameras => auxiliaryCameras;
    public float DefaultFieldOfView => defaultFieldOfView;
    public IReadOnlyList<CameraController> CameraControllers => cameraControllers;
    public bool ControllersDisabled => controllersDisabled;
    public CameraViewTarget? SelectedCameraViewTarget => selectedCameraViewTarget;
    public bool HasCameraViewTarget => hasCameraViewTarget;

    /// <summary>
    /// Reports Interior until a view target has been selected, so callers need HasCameraViewTarget
    /// to tell that from a real interior view.
    /// </summary>
    public VehicleCameraView CurrentView => hasCameraViewTarget && selectedCameraViewTarget != null
        ? selectedCameraViewTarget.CameraView
        : VehicleCameraView.Interior;

    protected override void Awake()
    {
        mainCamera ??= SceneObject.GetComponentInChildren<Camera>();
        defaultFieldOfView = mainCamera?.FieldOfView ?? 60f;

        // The hierarchy is searched here once; SetVehicle and SetControllersDisabled later work
        // from this list, and each controller must know its rig before it receives a vehicle.
        cameraControllers.Clear();
        SceneObject.GetComponentsInChildren(cameraControllers);
        if (cameraControllers.Count == 0) Runtime.Log.Warning(NoControllersWarning);
        for (int i = 0; i < cameraControllers.Count; i++) cameraControllers[i].SetCamera(this);

        // Only auxiliary cameras listed at this moment are subscribed; adding one to the list
        // later does not connect it to the events.
        for (int i = 0; i < auxiliaryCameras.Count; i++)
        {
            onCameraViewTargetChanged.AddListener(auxiliaryCameras[i].OnCameraViewTargetChanged);
            onFieldOfViewChanged.AddListener(auxiliaryCameras[i].OnFieldOfViewChanged);
        }
    }

    protected override void Start()
    {
        if (startingTargetVehicle != null) SetVehicle(startingTargetVehicle);
    }

    /// <summary>
    /// Accepts null to let go of the current vehicle: the rig is detached, the controllers are
    /// stopped, and listeners are still told.
    /// </summary>
    public virtual void SetVehicle(Vehicle? newVehicle)
    {
        // Detaches first, since a parenting view may have made the rig a child of the old vehicle;
        // the world pose is kept so the picture does not jump.
        Transform.SetParent(null, worldPositionStays: true);
        for (int i = 0; i < cameraControllers.Count; i++) cameraControllers[i].StopController();
        // With a gimbal on the rig and the camera on a separate object, the camera's local offset
        // and turn are cleared so that it lines up with the rig again.
        if (GetComponent<Gimbal>() != null && mainCamera != null && mainCamera.SceneObject != SceneObject)
        {
            mainCamera.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
            mainCamera.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        }
        targetVehicle = newVehicle;
        if (newVehicle != null)
        {
            if (newVehicle.CameraViewTargets.Count == 0) Runtime.Log.Warning(NoViewTargetsWarning);
            int active = 0;
            for (int i = 0; i < cameraControllers.Count; i++)
            {
                cameraControllers[i].SetVehicle(newVehicle, true);
                // A controller may turn the vehicle down, so the active ones are counted and a
                // warning is logged when none took it.
                if (cameraControllers[i].Active) active++;
            }
            if (active == 0) Runtime.Log.Warning(NoCompatibleControllerWarning);
        }
        onTargetVehicleSet.Invoke(targetVehicle);
    }

    public virtual void CycleCameraView(bool forward)
    {
        var targets = targetVehicle?.CameraViewTargets;
        if (targets == null || targets.Count == 0) return;
        // Stays -1 if the selected view is not among this vehicle's targets; forward then gives 0,
        // and backward gives -2, which wraps to the last.
        int index = -1;
        for (int i = 0; i < targets.Count; i++)
            if (targets[i] == selectedCameraViewTarget) { index = i; break; }
        index += forward ? 1 : -1;
        // Wraps at both ends: with three targets, forward from 2 goes to 0 and backward from 0
        // goes to 2.
        if (index >= targets.Count) index = 0;
        else if (index < 0) index = targets.Count - 1;
        SetView(targets[index]);
    }

    /// <summary>
    /// The other overloads and CycleCameraView end up here. Null is ignored and keeps the current
    /// view.
    /// </summary>
    public virtual void SetView(CameraViewTarget? cameraViewTarget)
    {
        if (cameraViewTarget == null) return;
        selectedCameraViewTarget = cameraViewTarget;
        hasCameraViewTarget = true;
        // A parenting view carries the rig rigidly, so its local pose is zeroed to sit exactly on
        // the target. Otherwise the rig is freed in place and left for the controllers to move.
        if (cameraViewTarget.ParentCamera)
        {
            Transform.SetParent(cameraViewTarget.Transform, worldPositionStays: true);
            Transform.LocalPosition = System.Numerics.Vector3.Zero;
            Transform.LocalRotation = System.Numerics.Quaternion.Identity;
        }
        else Transform.SetParent(null, worldPositionStays: true);
        onCameraViewTargetChanged.Invoke(cameraViewTarget);
    }

    /// <summary>
    /// Selects the first target of the wanted kind, so list order decides between several. Without
    /// a vehicle it returns silently.
    /// </summary>
    public virtual void SetView(VehicleCameraView newView)
    {
        var targets = targetVehicle?.CameraViewTargets;
        if (targets == null) return;
        for (int i = 0; i < targets.Count; i++)
        {
            if (targets[i].CameraView != newView) continue;
            SetView(targets[i]);
            return;
        }
        if (targets.Count == 0)
        {
            Runtime.Log.Warning(NoViewTargetOnVehicleWarning);
            return;
        }
        // No target matched, so the first one is used rather than leaving the view unchanged; a
        // number outside the enum passed to the integer overload lands here too.
        SetView(targets[0]);
        Runtime.Log.Warning("No CameraViewTarget found for VehicleCameraView " + newView + ". Defaulting to " + targets[0].CameraView);
    }

    /// <summary>By number, for control events: 0 interior, 1 exterior.</summary>
    public virtual void SetView(int vehicleCameraView) => SetView((VehicleCameraView)vehicleCameraView);

    public virtual void SetControllersDisabled(bool setDisabled)
    {
        controllersDisabled = setDisabled;
        if (setDisabled)
        {
            for (int i = 0; i < cameraControllers.Count; i++) cameraControllers[i].StopController();
        }
        else if (targetVehicle != null)
        {
            // Restarts only controllers that were initialized, as the others have no vehicle set
            // up to follow.
            for (int i = 0; i < cameraControllers.Count; i++)
                if (cameraControllers[i].Initialized) cameraControllers[i].StartController();
        }
    }

    /// <summary>
    /// Listeners are notified even when the rig has no camera of its own, so auxiliary cameras
    /// still follow.
    /// </summary>
    public void SetFieldOfView(float newFieldOfView)
    {
        if (mainCamera != null) mainCamera.FieldOfView = newFieldOfView;
        onFieldOfViewChanged.Invoke(newFieldOfView);
    }
}
