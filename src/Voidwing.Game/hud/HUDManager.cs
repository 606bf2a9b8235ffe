/*
 * Awake collects the HUD components below this object and subscribes to the vehicle's occupant
 * events and the camera's view changes. Those events lead to ActivateHUD, DeactivateHUD and
 * OnCameraViewChanged, which decides for each component where it hangs and whether it is active.
 * The activated flag gates both view handling and the LateUpdate pass, so a switched-off HUD
 * ignores camera changes until ActivateHUD applies the current view.
 */
using Voidwing.Game.Controls;
using Voidwing.Platform.Scenes;
using Voidwing.Vehicles;
using Voidwing.Vehicles.Cameras;
using Voidwing.Vehicles.Hud;

namespace Voidwing.Game.Hud;

/// <summary>
/// The combat HUD of the player's ship: hands every HUD component the gameplay camera, switches the
/// HUD on when the player takes the seat and off when they leave, anchors and shows the components
/// meant for the current camera view, and drives the visible ones once per frame after all updates.
/// </summary>
public class HUDManager : Component
{
    public VehicleCamera? vehicleCamera;
    public List<HUDComponent> hudComponents = new();
    public bool activated;
    public bool activateOnStart;
    public bool activateOnPlayerEnterVehicle = true;

    private Vehicle? _vehicle;
    private bool _subscribedRig;

    public VehicleCamera? VehicleCamera => vehicleCamera;
    public bool Activated => activated;

    protected override void Awake()
    {
        // Entries put in the list beforehand are dropped; only components found in the hierarchy
        // at this moment are managed.
        hudComponents.Clear();
        SceneObject.GetComponentsInChildren(hudComponents);

        _vehicle = GetComponent<Vehicle>();
        if (_vehicle != null)
        {
            _vehicle.OnOccupantEntered += OnGameAgentEnteredVehicle;
            _vehicle.OnOccupantExited += OnGameAgentExitedVehicle;
        }

        vehicleCamera = FindFirst<VehicleCamera>();
        if (vehicleCamera != null)
        {
            vehicleCamera.onCameraViewTargetChanged.AddListener(OnCameraViewChanged);
            // Remembers that the listener was added, so OnDestroy removes it only in that case.
            _subscribedRig = true;
            for (int i = 0; i < hudComponents.Count; i++) hudComponents[i].SetCamera(vehicleCamera.MainCamera);
        }
    }

    protected override void Start()
    {
        // The occupant event can switch the HUD on between Awake and Start; going on would let
        // DeactivateHUD undo that.
        if (activated) return;
        if (activateOnStart) ActivateHUD();
        else DeactivateHUD();
        // A pilot seated before the HUD first ran would otherwise never switch it on.
        if (!activated && activateOnPlayerEnterVehicle && _vehicle?.Occupant is { IsPlayer: true }) ActivateHUD();
    }

    protected override void OnDestroy()
    {
        if (_vehicle != null)
        {
            _vehicle.OnOccupantEntered -= OnGameAgentEnteredVehicle;
            _vehicle.OnOccupantExited -= OnGameAgentExitedVehicle;
        }
        if (_subscribedRig && vehicleCamera != null) vehicleCamera.onCameraViewTargetChanged.RemoveListener(OnCameraViewChanged);
    }

    public void ActivateHUD()
    {
        // Must be set before the call below, which returns at once while the flag is false.
        activated = true;
        if (vehicleCamera != null) OnCameraViewChanged(vehicleCamera.SelectedCameraViewTarget);
    }

    public void DeactivateHUD()
    {
        for (int i = 0; i < hudComponents.Count; i++) hudComponents[i].Deactivate();
        activated = false;
    }

    public void OnCameraViewChanged(CameraViewTarget? newCameraViewTarget)
    {
        if (!activated) return;
        for (int i = 0; i < hudComponents.Count; i++)
        {
            var component = hudComponents[i];
            // Without a view target, or without settings for this view, the component is
            // deactivated and keeps its current parent.
            var settings = newCameraViewTarget != null ? component.GetSettings(newCameraViewTarget.CameraView) : null;
            if (settings != null)
            {
                var t = component.Transform;
                switch (settings.anchorType)
                {
                    // If the camera or anchor transform is missing, no case matches: the component
                    // stays where it is but can still be shown.
                    case HUDAnchorType.Camera when vehicleCamera != null:
                        t.SetParent(vehicleCamera.Transform, worldPositionStays: true);
                        // Set after SetParent because the offset is relative to the new parent; it
                        // replaces the world position that was just kept.
                        t.LocalPosition = settings.positionOffset;
                        t.LocalRotation = System.Numerics.Quaternion.Identity;
                        break;
                    case HUDAnchorType.AnchorTransform when settings.anchorTransform != null:
                        t.SetParent(settings.anchorTransform, worldPositionStays: true);
                        t.LocalPosition = settings.positionOffset;
                        t.LocalRotation = System.Numerics.Quaternion.Identity;
                        break;
                    case HUDAnchorType.None:
                        // Detached with no offset applied, so the component stays at its present
                        // place in the world.
                        t.SetParent(null, worldPositionStays: true);
                        break;
                }
            }
            if (settings != null && settings.showInView) component.Activate();
            else component.Deactivate();
            // Sent to hidden components too, and after their state is set; HUDCockpitFrame relies
            // on it to restore the hull when the view leaves the cockpit.
            component.OnCameraViewChanged(newCameraViewTarget);
        }
    }

    public virtual void OnGameAgentEnteredVehicle(Pilot agent)
    {
        if (activateOnPlayerEnterVehicle && agent.IsPlayer) ActivateHUD();
    }

    public virtual void OnGameAgentExitedVehicle(Pilot agent)
    {
        // The same option governs entering and leaving: when it is off, a HUD activated by other
        // means stays on after the player exits.
        if (activateOnPlayerEnterVehicle && agent.IsPlayer) DeactivateHUD();
    }

    protected override void LateUpdate()
    {
        if (!activated) return;
        for (int i = 0; i < hudComponents.Count; i++)
        {
            var c = hudComponents[i];
            // Destroyed components are not removed from the list, so they are skipped here.
            if (c.Activated && !c.IsDestroyed) c.HUDUpdate();
        }
    }
}
