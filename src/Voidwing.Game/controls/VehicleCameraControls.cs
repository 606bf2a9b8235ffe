/*
 * Lets the player choose, cycle and look around in the vehicle camera's views, in two variants:
 * one reads named buttons and axes from the remapping layer, the other reads configurable
 * bindings. Both find a VehicleCamera in Awake if none was assigned, and StartInput goes ahead
 * only if Initialize finds that camera present. InputUpdate then passes view changes to the camera
 * and free look to the Gimbal on the same object. A rig without a gimbal still switches views and
 * merely lacks free look.
 */
using Voidwing.Platform.Input;
using Voidwing.Vehicles.Cameras;
using Voidwing.Vehicles.Input;
using Voidwing.Vehicles.Weapons;

namespace Voidwing.Game.Controls;

/// <summary>A view kind and the button of the remapping layer that selects it.</summary>
public sealed class CameraViewInput
{
    public VehicleCameraView view;
    public string buttonName;

    public CameraViewInput(VehicleCameraView view, string buttonName)
    {
        this.view = view;
        this.buttonName = buttonName;
    }
}

/// <summary>A view kind and the framework binding that selects it.</summary>
public sealed class CameraViewBindingInput
{
    public VehicleCameraView view;
    public InputBinding binding;

    public CameraViewBindingInput(VehicleCameraView view, InputBinding binding)
    {
        this.view = view;
        this.binding = binding;
    }
}

/// <summary>
/// The camera buttons through the remapping layer: direct view selection, cycling on an axis, and
/// free look with the rig's gimbal while a button is held (released, the view snaps back).
/// </summary>
public class AxonVehicleCameraControls : AxonGeneralInput
{
    public VehicleCamera? vehicleCamera;
    public List<CameraViewInput> cameraViewInputs = new();
    /// <summary>
    /// Used as a button name as well: its positive press cycles forward and its negative press
    /// cycles backward.
    /// </summary>
    public string cameraViewCycleAxisName = "CameraViewCycle";
    public string freeLookModeButtonName = "FreeLookMode";
    /// <summary>Degrees per second at full axis.</summary>
    public float freeLookModeSensitivity = 50f;
    public string lookHorizontalAxisName = "Horizontal";
    public string lookVerticalAxisName = "Vertical";
    public AxonSpaceshipFlightControls? spaceFighterControls;
    protected Gimbal? vehicleCameraGimbalController;

    /// <summary>The view buttons a freshly placed component gets.</summary>
    public void AddDefaultViewInputs()
    {
        cameraViewInputs.Add(new CameraViewInput(VehicleCameraView.Interior, "CameraViewInterior"));
        cameraViewInputs.Add(new CameraViewInput(VehicleCameraView.Exterior, "CameraViewChase"));
    }

    protected override void Awake()
    {
        base.Awake();
        vehicleCamera ??= FindFirst<VehicleCamera>();
        if (vehicleCamera != null) vehicleCameraGimbalController = vehicleCamera.GetComponent<Gimbal>();
    }

    /// <summary>
    /// Looks the gimbal up again, so a camera assigned after Awake gets its own gimbal rather than
    /// the one found earlier. A missing gimbal is no failure; a missing camera is.
    /// </summary>
    public virtual bool Initialize()
    {
        if (vehicleCamera == null) return false;
        vehicleCameraGimbalController = vehicleCamera.GetComponent<Gimbal>();
        return true;
    }

    /// <summary>
    /// Without a camera the base StartInput is not called, so input does not start.
    /// </summary>
    public override void StartInput()
    {
        if (Initialize()) base.StartInput();
    }

    public override void InputUpdate()
    {
        if (vehicleCamera == null) return;
        var p = Player;
        // Each pressed button is applied in list order, so if two go down in the same frame the
        // later entry decides the view.
        for (int i = 0; i < cameraViewInputs.Count; i++)
            if (p.GetButtonDown(cameraViewInputs[i].buttonName)) vehicleCamera.SetView(cameraViewInputs[i].view);

        if (p.GetButtonDown(cameraViewCycleAxisName)) vehicleCamera.CycleCameraView(true);
        else if (p.GetNegativeButtonDown(cameraViewCycleAxisName)) vehicleCamera.CycleCameraView(false);

        var gimbal = vehicleCameraGimbalController;
        // View selection above needs no gimbal; only free look stops here.
        if (gimbal == null) return;
        float dt = Time.DeltaTime;
        // Scaling by frame time makes the turn rate independent of frame rate: full axis at 50
        // over 0.02 seconds turns 1 degree. The vertical axis is negated before it reaches the
        // gimbal.
        if (p.GetButton(freeLookModeButtonName))
            gimbal.Rotate(p.GetAxis(lookHorizontalAxisName) * freeLookModeSensitivity * dt,
                -(p.GetAxis(lookVerticalAxisName) * freeLookModeSensitivity * dt));
        // Tested on the release alone, so the view is recentred once and the gimbal is otherwise
        // left as it is.
        if (p.GetButtonUp(freeLookModeButtonName)) gimbal.ResetGimbal(true);
    }
}

/// <summary>The camera buttons through the framework's configurable bindings.</summary>
public class PlayerVehicleCameraControls : GeneralInput
{
    public const string CameraControlsGroup = "Camera Controls";

    public VehicleCamera? vehicleCamera;
    public InputBinding cycleViewForwardInput = new(CameraControlsGroup, "Cycle camera view forward.", Key.RightBracket);
    public InputBinding cycleViewBackwardInput = new(CameraControlsGroup, "Cycle camera view backward.", Key.LeftBracket);
    public List<CameraViewBindingInput> cameraViewInputs = new();
    /// <summary>
    /// Multiplies the look axes together with the frame time: an axis value of 10 over 0.02 seconds
    /// at speed 1 passes 0.2 to the gimbal.
    /// </summary>
    public float freeLookSpeed = 1f;
    public InputBinding freeLookModeInput = new(CameraControlsGroup, "Free look mode.", Key.LeftShift);
    public InputBinding lookHorizontalInput = new(CameraControlsGroup, "Free look horizontal.", InputAxes.MouseX);
    public InputBinding lookVerticalInput = new(CameraControlsGroup, "Free look vertical.", InputAxes.MouseY);
    protected Gimbal? vehicleCameraGimbalController;

    public void AddDefaultViewInputs()
    {
        cameraViewInputs.Add(new CameraViewBindingInput(VehicleCameraView.Interior, new InputBinding(CameraControlsGroup, "Interior view.", Key.Alpha1)));
        cameraViewInputs.Add(new CameraViewBindingInput(VehicleCameraView.Exterior, new InputBinding(CameraControlsGroup, "Chase view.", Key.Alpha2)));
    }

    /// <summary>
    /// A camera assigned beforehand is kept; the scene is searched only when the field is null.
    /// </summary>
    protected override void Awake()
    {
        vehicleCamera ??= FindFirst<VehicleCamera>();
        if (vehicleCamera != null) vehicleCameraGimbalController = vehicleCamera.GetComponent<Gimbal>();
    }

    /// <summary>
    /// Refreshes the gimbal from the camera now assigned, and returns false only when there is no
    /// camera, which keeps StartInput from going on.
    /// </summary>
    public virtual bool Initialize()
    {
        if (vehicleCamera == null) return false;
        vehicleCameraGimbalController = vehicleCamera.GetComponent<Gimbal>();
        return true;
    }

    public override void StartInput()
    {
        if (Initialize()) base.StartInput();
    }

    public override void InputUpdate()
    {
        var input = Runtime.Input;
        var gimbal = vehicleCameraGimbalController;
        if (vehicleCamera != null)
        {
            // Remembers a cycle in either direction so that the free-look turn can be undone,
            // letting the new view start facing straight ahead. Direct selection below leaves the
            // gimbal as it is.
            bool cycled = false;
            if (cycleViewForwardInput.Down(input)) { vehicleCamera.CycleCameraView(true); cycled = true; }
            else if (cycleViewBackwardInput.Down(input)) { vehicleCamera.CycleCameraView(false); cycled = true; }
            if (cycled) gimbal?.ResetGimbal(true);
            // Runs after cycling, so a direct view key pressed in the same frame has the final
            // say.
            for (int i = 0; i < cameraViewInputs.Count; i++)
                if (cameraViewInputs[i].binding.Down(input)) vehicleCamera.SetView(cameraViewInputs[i].view);
        }
        if (gimbal == null) return;
        float dt = Time.DeltaTime;
        // Unlike the remapped variant, the vertical axis goes to the gimbal without negation. The
        // reset comes on the frame the key is released.
        if (freeLookModeInput.Held(input))
            gimbal.Rotate(lookHorizontalInput.GetAxis(input) * freeLookSpeed * dt, lookVerticalInput.GetAxis(input) * freeLookSpeed * dt);
        else if (freeLookModeInput.Up(input)) gimbal.ResetGimbal(true);
    }
}
