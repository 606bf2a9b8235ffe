using System.Numerics;
using Voidwing.Game.Hud;
using Voidwing.Platform.Rendering;
using Voidwing.Platform.Scenes;
using Voidwing.Vehicles;
using Voidwing.Vehicles.Cameras;
using Voidwing.Vehicles.Hud;
using Voidwing.Vehicles.Weapons;

namespace Voidwing.Game.Controls;

/// <summary>What <see cref="PlayerControls.SetUp"/> put in the scene for the player's ship.</summary>
public sealed record PlayerRig(
    VehicleCamera Camera,
    AxonSpaceshipFlightControls FlightControls,
    PlayerWeaponControls WeaponControls,
    AxonVehicleCameraControls CameraControls,
    HUDManager Hud);

/// <summary>
/// The scene assembler's way to give a ship to the player: the camera rig (chase and cockpit views,
/// free look, death orbit, shake), the flight, weapon and camera controls on the default input map,
/// and the combat HUD.
/// </summary>
public static class PlayerControls
{
    /// <summary>
    /// The gameplay camera rig: a rig object with the fighter controller, a free-look gimbal, the
    /// death camera and a shaker, and a child "Main Camera" with the rendering camera.
    /// </summary>
    public static VehicleCamera CreateCamera(Scene scene, Vehicle? target = null, float fieldOfView = 60f)
    {
        ArgumentNullException.ThrowIfNull(scene);
        return scene.Runtime.Lifecycle.Batch(() =>
        {
            var rig = scene.Create("Vehicle Camera");
            var camObject = rig.CreateChild("Main Camera");
            camObject.Tag = Camera.MainCameraTag;
            var cam = camObject.AddComponent<Camera>(c => { c.FieldOfView = fieldOfView; c.FarClipPlane = 20000f; });
            // The fight is heard from the camera: sounds pan and fade with where they are.
            camObject.AddComponent<Voidwing.Platform.Audio.AudioListener>();
            rig.AddComponent<SpaceFighterCameraController>();
            rig.AddComponent<Gimbal>(g =>
            {
                g.isGimbaledWeapon = false;
                g.horizontalPivot = camObject.Transform;
                g.verticalPivot = camObject.Transform;
                g.minHorizontalAngle = -150f;
                g.maxHorizontalAngle = 150f;
                g.minVerticalAngle = -80f;
                g.maxVerticalAngle = 80f;
            });
            var vc = rig.AddComponent<VehicleCamera>(v =>
            {
                v.mainCamera = cam;
                v.startingTargetVehicle = target;
            });
            rig.AddComponent<DeathCameraController>(d => d.vehicleCamera = vc);
            rig.AddComponent<Shaker>(s => { s.shakenObject = camObject.Transform; s.localSpace = true; });
            if (target != null) rig.Transform.SetPositionAndRotation(target.Transform.Position, target.Transform.Rotation);
            return vc;
        });
    }

    /// <summary>Adds a chase view behind and above the ship and a cockpit view when the ship has no view markers.</summary>
    public static void EnsureViewTargets(Vehicle vehicle, float chaseDistance = 18f, float chaseHeight = 4f)
    {
        ArgumentNullException.ThrowIfNull(vehicle);
        if (vehicle.cameraViewTargets.Count > 0) return;
        var runtime = vehicle.Runtime;
        runtime.Lifecycle.Batch(() =>
        {
            var cockpit = vehicle.SceneObject.CreateChild("Cockpit View");
            cockpit.Transform.LocalPosition = new Vector3(0, 0.8f, -1f);
            vehicle.cameraViewTargets.Add(cockpit.AddComponent<CameraViewTarget>(t =>
            {
                t.cameraView = VehicleCameraView.Interior;
                t.parentCamera = true;
                t.lockPosition = true;
                t.lockRotation = true;
                t.spinOffsetCoefficient = 0;
            }));
            var chase = vehicle.SceneObject.CreateChild("Chase View");
            chase.Transform.LocalPosition = new Vector3(0, chaseHeight, chaseDistance);
            vehicle.cameraViewTargets.Add(chase.AddComponent<CameraViewTarget>(t =>
            {
                t.cameraView = VehicleCameraView.Exterior;
                t.positionFollowStrength = 0.35f;
                t.rotationFollowStrength = 0.12f;
                t.spinOffsetCoefficient = 1.5f;
            }));
        });
    }

    /// <summary>
    /// The HUD on the player's ship: target boxes with distances, the target's health and the lead
    /// marker, edge arrows, the objective's marker (once a scene gives it a point), the reticle with its hit marker, the radar, the wave counter, hit
    /// direction and shake, and the hull, shield and speed read-outs, shown in both views; the
    /// cockpit frame in the cockpit view. Call after the camera rig exists.
    /// </summary>
    public static HUDManager AddHud(Vehicle vehicle)
    {
        ArgumentNullException.ThrowIfNull(vehicle);
        var runtime = vehicle.Runtime;
        return runtime.Lifecycle.Batch(() =>
        {
            if (HUDDistanceLookup.Instance == null || HUDDistanceLookup.Instance.IsDestroyed)
                vehicle.SceneObject.Scene.Create("HUD Distance Lookup").AddComponent<HUDDistanceLookup>();
            var boxes = vehicle.SceneObject.CreateChild("HUD Target Boxes").AddComponent<HUDTargetBoxes>(b => ShowInBothViews(b));
            var status = vehicle.SceneObject.CreateChild("HUD Ship Status").AddComponent<HUDShipStatus>(s => ShowInBothViews(s));
            boxes.Vehicle = vehicle;
            status.Vehicle = vehicle;
            vehicle.SceneObject.CreateChild("HUD Missile Lock").AddComponent<HUDMissileLock>(m => { ShowInBothViews(m); m.Vehicle = vehicle; });
            vehicle.SceneObject.CreateChild("HUD Reticle").AddComponent<HUDReticle>(r => { ShowInBothViews(r); r.Vehicle = vehicle; });
            vehicle.SceneObject.CreateChild("HUD Objective").AddComponent<HUDObjectiveMarker>(o => { ShowInBothViews(o); o.Vehicle = vehicle; });
            vehicle.SceneObject.CreateChild("HUD Radar").AddComponent<HUDRadar>(r => { ShowInBothViews(r); r.Vehicle = vehicle; });
            vehicle.SceneObject.CreateChild("HUD Wave Counter").AddComponent<HUDWaveCounter>(w => { ShowInBothViews(w); w.Vehicle = vehicle; });
            vehicle.SceneObject.CreateChild("HUD Damage Feedback").AddComponent<HUDDamageFeedback>(d => { ShowInBothViews(d); d.Vehicle = vehicle; });
            vehicle.SceneObject.CreateChild("HUD Cockpit Frame").AddComponent<HUDCockpitFrame>(f =>
            {
                f.Vehicle = vehicle;
                f.cameraViewSettings.Add(new HUDCameraViewSettings { cameraView = VehicleCameraView.Interior, anchorType = HUDAnchorType.None });
                f.cameraViewSettings.Add(new HUDCameraViewSettings { cameraView = VehicleCameraView.Exterior, anchorType = HUDAnchorType.None, showInView = false });
            });
            return vehicle.SceneObject.AddComponent<HUDManager>();
        });
    }

    /// <summary>Chase view turn-follow for the player: a loose chase keeps sweeping the view for a second after the ship stops turning.</summary>
    public const float ChaseRotationFollow = 0.3f;

    // The aim the player just settled on must stay where it is on the screen: the chase camera
    // follows the ship's heading closely (a softer follow is fine for ships nobody aims from).
    private static void HoldChaseHeading(Vehicle vehicle)
    {
        foreach (var t in vehicle.CameraViewTargets)
            if (t.CameraView == VehicleCameraView.Exterior && t.rotationFollowStrength < ChaseRotationFollow) t.rotationFollowStrength = ChaseRotationFollow;
    }

    private static void ShowInBothViews(HUDComponent c)
    {
        c.cameraViewSettings.Add(new HUDCameraViewSettings { cameraView = VehicleCameraView.Interior, anchorType = HUDAnchorType.None });
        c.cameraViewSettings.Add(new HUDCameraViewSettings { cameraView = VehicleCameraView.Exterior, anchorType = HUDAnchorType.None });
    }

    /// <summary>
    /// Everything the player needs to fly <paramref name="vehicle"/>: view markers (when missing), the
    /// camera rig, flight, weapon and camera controls on <paramref name="host"/> (the player's pilot
    /// object), and the HUD. With <paramref name="mouseSteering"/> the mouse steers (desktop);
    /// otherwise the named axes do (touch sticks, gamepad). The default input map is applied when
    /// the player's map is empty.
    /// </summary>
    public static PlayerRig SetUp(Vehicle vehicle, SceneObject host, bool mouseSteering = true, bool respectGameStates = true)
    {
        ArgumentNullException.ThrowIfNull(vehicle);
        ArgumentNullException.ThrowIfNull(host);
        var runtime = vehicle.Runtime;
        if (Platform.Input.InputRemapping.For(runtime).GetPlayer(0).Actions.Count == 0) DefaultInputMap.Apply(runtime);
        EnsureViewTargets(vehicle);
        HoldChaseHeading(vehicle);
        var camera = CreateCamera(vehicle.SceneObject.Scene, vehicle);
        // A ship with turrets is a capital ship: it is flown with the capital ship controls instead.
        bool capital = vehicle.SceneObject.GetComponentInChildren<Combat.TargetingGimbal>(includeInactive: true) != null;
        return runtime.Lifecycle.Batch(() =>
        {
            if (capital) AddCapitalHelm(vehicle, host, respectGameStates);
            var flight = host.AddComponent<AxonSpaceshipFlightControls>(f =>
            {
                f.startingVehicle = capital ? null : vehicle;
                f.respectGameStates = respectGameStates;
                f.touchSteeringEnabled = !mouseSteering;
                f.mouseSteeringEnabled = mouseSteering;
                f.mouseDeadRadius = 0.05f;
                f.strafeHorizontalAxisName = DefaultInputMap.StrafeHorizontal;
                f.strafeVerticalAxisName = DefaultInputMap.StrafeVertical;
                f.throttleSensitivity = 0.8f;
            });
            var weapons = host.AddComponent<PlayerWeaponControls>(w =>
            {
                w.startingVehicle = vehicle;
                w.respectGameStates = respectGameStates;
            });
            var cameraControls = host.AddComponent<AxonVehicleCameraControls>(c =>
            {
                c.vehicleCamera = camera;
                c.spaceFighterControls = flight;
                c.startInputAtStart = true;
                c.respectGameStates = respectGameStates;
                c.AddDefaultViewInputs();
            });
            var hud = AddHud(vehicle);
            if (vehicle.GetComponent<Combat.ShieldRecharge>() == null) vehicle.SceneObject.AddComponent<Combat.ShieldRecharge>();
            return new PlayerRig(camera, flight, weapons, cameraControls, hud);
        });
    }

    /// <summary>
    /// The helm of a capital ship: the capital ship controls on their "Capital Ships" bindings (turn,
    /// throttle keys, strafe, boost; pitch and roll held level) and turrets that follow the target.
    /// </summary>
    public static void AddCapitalHelm(Vehicle vehicle, SceneObject host, bool respectGameStates = true)
    {
        host.AddComponent<PlayerCapitalShipFlightControls>(c =>
        {
            c.startingVehicle = vehicle;
            c.respectGameStates = respectGameStates;
            c.throttleSensitivity = 0.6f;
        });
        host.AddComponent<PlayerTurretControls>(t =>
        {
            t.startingVehicle = vehicle;
            t.respectGameStates = respectGameStates;
        });
    }
}
