/*
 * Moves and turns cameras through three components that share no state with each other. The death
 * orbit is event-driven: the rig announces its target, the target announces its destruction, and
 * from then on Update circles a stored point. Loadout framing runs once per OnVehicleSelection
 * call and only shifts the camera's position, keeping its rotation. Shaking lasts as long as Shake
 * is called each frame; in local mode LateUpdate then keeps or undoes the result.
 */
using System.Numerics;
using Voidwing.Platform.Maths;
using Voidwing.Platform.Rendering;
using Voidwing.Platform.Scenes;
using Voidwing.Vehicles;

namespace Voidwing.Game.Controls;

/// <summary>When the followed ship is destroyed, switches the rig's controllers off and orbits the wreck.</summary>
public class DeathCameraController : Component
{
    public VehicleCamera? vehicleCamera;
    /// <summary>World-axis offset from the wreck where the orbit starts.</summary>
    public Vector3 positionOffset = new(0, 15, 40);
    /// <summary>Degrees per second.</summary>
    public float rotationSpeed = 20f;
    public Vector3 targetPosition;
    public bool animating;
    public Vehicle? targetVehicle;

    protected override void Start()
    {
        vehicleCamera ??= GetComponent<VehicleCamera>() ?? FindFirst<VehicleCamera>();
        if (vehicleCamera == null) return;
        vehicleCamera.onTargetVehicleSet.AddListener(OnTargetVehicleSet);
        // The rig may have been given its vehicle before this component first ran.
        if (vehicleCamera.TargetVehicle != null && targetVehicle == null) OnTargetVehicleSet(vehicleCamera.TargetVehicle);
    }

    protected override void OnDestroy()
    {
        vehicleCamera?.onTargetVehicleSet.RemoveListener(OnTargetVehicleSet);
        if (targetVehicle != null) targetVehicle.OnDestroyed -= OnTargetVehicleDestroyed;
    }

    /// <summary>
    /// Moves the destruction subscription from the old ship to the new one, so only the current
    /// target can start the orbit. Null just drops the old ship.
    /// </summary>
    public void OnTargetVehicleSet(Vehicle? newVehicle)
    {
        if (targetVehicle != null) targetVehicle.OnDestroyed -= OnTargetVehicleDestroyed;
        targetVehicle = newVehicle;
        if (newVehicle != null) newVehicle.OnDestroyed += OnTargetVehicleDestroyed;
    }

    public void OnTargetVehicleDestroyed()
    {
        if (vehicleCamera == null || targetVehicle == null) return;
        vehicleCamera.SetControllersDisabled(true);
        var rig = vehicleCamera.Transform;
        // A rig parented to a cockpit marker would tumble (or vanish) with the wreck.
        rig.SetParent(null, worldPositionStays: true);
        // The wreck's position is copied once, so Update needs nothing from the destroyed ship
        // afterwards.
        targetPosition = targetVehicle.Transform.Position;
        rig.Position = targetPosition + positionOffset;
        rig.LookAt(targetPosition, Vector3.UnitY);
        animating = true;
    }

    protected override void Update()
    {
        if (!animating || vehicleCamera == null) return;
        var rig = vehicleCamera.Transform;
        var turn = MathX.AngleAxis(rotationSpeed * Time.DeltaTime, Vector3.UnitY);
        // Turning the current offset about the vertical axis keeps height and distance constant.
        // With the defaults the rig circles 15 units up at a radius of 40, one lap in 18 seconds.
        // Since each step starts from the rig's present position, anything else moving the rig
        // would alter the orbit, hence the disabled controllers.
        rig.Position = targetPosition + Vector3.Transform(rig.Position - targetPosition, turn);
        rig.LookAt(targetPosition, Vector3.UnitY);
    }
}

/// <summary>Frames the selected ship on the loadout screen: far enough back to fit, placed at a chosen viewport spot.</summary>
public class LoadoutCameraPositionController : Component
{
    public Camera? cam;
    public Vector2 targetCenterViewportPosition = new(0.5f, 0.6f);
    public float maxViewportVehicleDiameter = 0.33f;
    protected Transform? cachedTransform;
    public bool considerMeshPositions = true;

    private readonly List<MeshRenderer> _meshes = new();

    public Transform CachedTransform => cachedTransform ??= Transform;

    protected override void Awake() => cachedTransform = Transform;

    /// <summary>Distance from the ship for a ship of <paramref name="size"/> units across.</summary>
    public static float FramingDistance(float size, float verticalFov, float aspect, float maxViewportDiameter)
    {
        float halfV = verticalFov * 0.5f * MathX.Deg2Rad;
        // Below an aspect of 1 the width is the tighter side, so the horizontal half angle is
        // used. Size 10, a 60 degree field of view and a diameter of 0.33 give about 26 units in
        // landscape, but about 52 at aspect 0.5.
        float h = aspect >= 1f ? halfV : MathF.Atan(aspect * MathF.Tan(halfV));
        return size * 0.5f / maxViewportDiameter / MathF.Tan(h);
    }

    public void OnVehicleSelection(Vehicle? newSelectedVehicle)
    {
        if (newSelectedVehicle == null || cam == null) return;
        var ship = newSelectedVehicle.Transform;
        // Starting at 1 sets a minimum size, so a ship without meshes still gets a distance above
        // zero.
        float s = 1f;
        _meshes.Clear();
        newSelectedVehicle.SceneObject.GetComponentsInChildren(_meshes);
        foreach (var r in _meshes)
        {
            if (r.Mesh == null) continue;
            var size = r.Mesh.Bounds.Size;
            var scale = r.Transform.LocalScale;
            float e = MathF.Max(size.X * scale.X, MathF.Max(size.Y * scale.Y, size.Z * scale.Z));
            if (considerMeshPositions)
            {
                var centre = r.Transform.TransformPoint(r.Mesh.Bounds.Center);
                e += 2f * ship.InverseTransformPoint(ship.Position - centre).Length();
            }
            s = MathF.Max(s, e);
        }
        float fov = cam.FieldOfView, aspect = cam.Aspect;
        float d = FramingDistance(s, fov, aspect, maxViewportVehicleDiameter);
        var t = CachedTransform;
        t.Position = ship.Position - t.Forward * d;
        t.Position += -t.Right * (d * MathF.Tan(fov * aspect * 0.5f * MathX.Deg2Rad) * 2f * (targetCenterViewportPosition.X - 0.5f));
        // The camera moves opposite to the wanted shift. For a viewport Y of 0.6 it drops by a
        // tenth of the visible height at distance d, which puts the ship above the centre.
        t.Position += -t.Up * (d * MathF.Tan(fov * 0.5f * MathX.Deg2Rad) * 2f * (targetCenterViewportPosition.Y - 0.5f));
    }
}

/// <summary>Shakes an object (the camera) on request; in local mode it settles back every frame it is not shaken.</summary>
public class Shaker : Component
{
    public Transform? shakenObject;
    public bool localSpace;
    public bool shakeXAxis = true;
    public bool shakeYAxis = true;
    public bool shakeZAxis = true;
    public float maxShakeVectorLength = 0.01f;
    public bool shaken;

    public void Shake(float level)
    {
        var target = shakenObject;
        if (target == null) return;
        // With time practically stopped nothing shakes, and a local target returns to its rest
        // rotation.
        if (Time.TimeScale < 0.0001f)
        {
            if (localSpace) target.LocalRotation = Quaternion.Identity;
            return;
        }
        var rng = Runtime.Random;
        var v = new Vector3(shakeXAxis ? rng.Range(-1, 1) : 0, shakeYAxis ? rng.Range(-1, 1) : 0, shakeZAxis ? rng.Range(-1, 1) : 0);
        // Normalizing makes the deflection depend on level alone, not on the random draw. A zero
        // vector, as when all three axes are off, has no direction and must skip this.
        if (v != Vector3.Zero) v = Vector3.Normalize(v) * (maxShakeVectorLength * level);
        Vector3 forward, up;
        if (localSpace)
        {
            // Starting from the parent's axes keeps successive local shakes from adding up; world
            // mode starts from the target's current rotation.
            var parent = target.Parent;
            forward = parent?.Forward ?? MathX.Forward;
            up = parent?.Up ?? Vector3.UnitY;
        }
        else
        {
            forward = target.Forward;
            up = target.Up;
        }
        target.Rotation = MathX.LookRotation(MathX.SafeNormalize(forward + v, forward), up);
        shaken = true;
    }

    protected override void LateUpdate()
    {
        if (!localSpace || shakenObject == null) return;
        // A shake survives one LateUpdate, which clears the flag; without another Shake call the
        // next one restores the rest rotation.
        if (!shaken) shakenObject.LocalRotation = Quaternion.Identity;
        else shaken = false;
    }
}
