using System.Numerics;
using Voidwing.Platform.Rendering;
using Voidwing.Platform.Scenes;
using Voidwing.Vehicles.Cameras;

namespace Voidwing.Vehicles.Hud;

public enum HUDAnchorType
{
    AnchorTransform = 0,
    Camera = 1,
    None = 2,
}

/// <summary>How a HUD element appears in one camera view.</summary>
public sealed class HUDCameraViewSettings
{
    public VehicleCameraView cameraView = VehicleCameraView.Exterior;
    public bool showInView = true;
    public HUDAnchorType anchorType = HUDAnchorType.Camera;
    public Transform? anchorTransform;
    /// <summary>Local offset from the anchor.</summary>
    public Vector3 positionOffset;
}

/// <summary>
/// Base of HUD elements (target boxes, hologram, cursor owner). The HUD manager hands it the HUD
/// camera, switches it on and off per camera view and calls <see cref="HUDUpdate"/> once per frame
/// while it is activated.
/// </summary>
public abstract class HUDComponent : Component
{
    public readonly List<HUDCameraViewSettings> cameraViewSettings = new();
    /// <summary>Deactivate the element's object while the element is off.</summary>
    public bool deactivateObjectWhenOff = true;

    public Camera? HUDCamera { get; private set; }
    public bool Activated { get; private set; }
    public IReadOnlyList<HUDCameraViewSettings> CameraViewSettings => cameraViewSettings;

    public virtual void SetCamera(Camera? hudCamera) => HUDCamera = hudCamera;

    public virtual void Activate()
    {
        Activated = true;
        if (deactivateObjectWhenOff && !SceneObject.ActiveSelf) SceneObject.SetActive(true);
    }

    public virtual void Deactivate()
    {
        Activated = false;
        if (deactivateObjectWhenOff && SceneObject.ActiveSelf) SceneObject.SetActive(false);
    }

    /// <summary>Called once per frame by the HUD manager while the HUD runs and this element is activated.</summary>
    public virtual void HUDUpdate() { }

    public virtual void OnCameraViewChanged(CameraViewTarget? newCameraViewTarget) { }

    /// <summary>The first settings record for <paramref name="view"/>, or none.</summary>
    public HUDCameraViewSettings? GetSettings(VehicleCameraView view)
    {
        for (int i = 0; i < cameraViewSettings.Count; i++)
            if (cameraViewSettings[i].cameraView == view) return cameraViewSettings[i];
        return null;
    }
}
