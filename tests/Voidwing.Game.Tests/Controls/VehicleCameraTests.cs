/*
 * Checks the camera rig that follows a ship, from view selection and free look to boost zoom,
 * shake and the orbit after destruction. The rig tests start from Setup, which builds a ship with
 * one marker per requested view, attaches a rig and steps one frame so that a starting view can be
 * selected. They then act on the ship, the rig or raw input and compare the rig's state with the
 * marker's. The loadout test only calls a static distance formula.
 */
using System.Numerics;
using Voidwing.Game.Controls;
using Voidwing.Game.Tests.AI;
using Voidwing.Platform;
using Voidwing.Platform.Diagnostics;
using Voidwing.Platform.Input;
using Voidwing.Vehicles.Cameras;
using Voidwing.Vehicles.Weapons;

namespace Voidwing.Game.Tests.Controls;

public class VehicleCameraTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// Markers are created in the order of views, and tests rely on that order when they index
    /// CameraViewTargets.
    /// </summary>
    private static (Runtime Rt, Fighters.Ship Ship, VehicleCamera Rig) Setup(TestRuntime t, params VehicleCameraView[] views)
    {
        var rt = t.Runtime;
        var ship = rt.Lifecycle.Batch(() =>
        {
            var s = Fighters.Create(rt, "Player", Vector3.Zero, Fighters.Blue);
            for (int i = 0; i < views.Length; i++)
            {
                var marker = s.Vehicle.SceneObject.CreateChild("View " + i);
                marker.Transform.LocalPosition = views[i] == VehicleCameraView.Exterior ? new Vector3(0, 4, 18) : new Vector3(0, 1, -1);
                // The callback reads the shared loop variable i, so it has to run before the loop
                // moves on. Only interior markers take the rig as a child; exterior ones leave it
                // free to trail.
                marker.AddComponent<CameraViewTarget>(v =>
                {
                    v.cameraView = views[i];
                    v.parentCamera = views[i] == VehicleCameraView.Interior;
                    v.positionFollowStrength = 0.3f;
                });
            }
            return s;
        });
        var rig = PlayerControls.CreateCamera(rt.Scenes.Active, ship.Vehicle);
        rt.Step(Frame);
        return (rt, ship, rig);
    }

    [Fact]
    public void Views_are_selected_by_kind_and_cycle_with_wrap_around()
    {
        using var t = new TestRuntime();
        var (rt, ship, rig) = Setup(t, VehicleCameraView.Interior, VehicleCameraView.Exterior);
        var targets = ship.Vehicle.CameraViewTargets;
        Assert.Same(targets[1], rig.SelectedCameraViewTarget); // the controller's starting view (chase)

        rig.SetView(VehicleCameraView.Interior);
        Assert.Same(targets[0], rig.SelectedCameraViewTarget);
        Assert.Same(targets[0].Transform, rig.Transform.Parent);
        Assert.Equal(VehicleCameraView.Interior, rig.CurrentView);

        rig.SetView(VehicleCameraView.Exterior);
        Assert.Null(rig.Transform.Parent);
        rig.CycleCameraView(true);
        Assert.Same(targets[0], rig.SelectedCameraViewTarget);
        rig.CycleCameraView(false);
        Assert.Same(targets[1], rig.SelectedCameraViewTarget);
        // With two targets, one step back ends on index 1 only from index 0, so this also shows
        // that value 0 selects the first target.
        rig.SetView((VehicleCameraView)0);
        rig.CycleCameraView(false);
        Assert.Same(targets[1], rig.SelectedCameraViewTarget);
    }

    [Fact]
    public void A_missing_view_kind_falls_back_to_the_first_target_with_a_warning()
    {
        using var t = new TestRuntime();
        var (rt, ship, rig) = Setup(t, VehicleCameraView.Exterior, VehicleCameraView.Exterior);
        // Both markers are exterior, so the first may be selected already; the logged warning is
        // what shows that the fallback ran.
        rig.SetView(VehicleCameraView.Interior);
        Assert.Same(ship.Vehicle.CameraViewTargets[0], rig.SelectedCameraViewTarget);
        Assert.True(rt.Log.Contains(LogLevel.Warning, "No CameraViewTarget found for VehicleCameraView Interior. Defaulting to Exterior"));
    }

    [Fact]
    public void A_vehicle_without_view_targets_is_reported_and_cannot_be_switched()
    {
        using var t = new TestRuntime();
        var (rt, _, rig) = Setup(t);
        Assert.True(rt.Log.Contains(LogLevel.Warning, VehicleCamera.NoViewTargetsWarning));
        // Neither call may select anything or throw; the warning checked after them is a different
        // constant from the one logged during Setup.
        rig.SetView(VehicleCameraView.Exterior);
        rig.CycleCameraView(true);
        Assert.False(rig.HasCameraViewTarget);
        Assert.True(rt.Log.Contains(LogLevel.Warning, VehicleCamera.NoViewTargetOnVehicleWarning));
    }

    [Fact]
    public void The_chase_camera_follows_a_flying_ship_and_keys_switch_views()
    {
        using var t = new TestRuntime();
        var (rt, ship, rig) = Setup(t, VehicleCameraView.Interior, VehicleCameraView.Exterior);
        DefaultInputMap.Apply(rt);
        var controls = rt.Create("Camera Controls").AddComponent<AxonVehicleCameraControls>(c =>
        {
            c.startInputAtStart = true;
            c.AddDefaultViewInputs();
        });
        rt.Step(Frame);
        Assert.Same(rig, controls.vehicleCamera);

        for (int i = 0; i < 180; i++)
        {
            // Velocity is set again each frame so that damping cannot slow the ship. 180 frames at
            // 60 units a second cover about 180 units, so the -150 limit leaves slack.
            ship.Body.Velocity = new Vector3(0, 0, -60);
            rt.Step(Frame);
        }
        var marker = ship.Vehicle.CameraViewTargets[1].Transform.Position;
        Assert.True(ship.Vehicle.Transform.Position.Z < -150f);
        // The marker moves about a unit per frame and the follow strength is 0.3, so the rig
        // trails it; the gap is bounded, not required to be zero.
        Assert.True(Vector3.Distance(rig.Transform.Position, marker) < 10f, $"rig {Vector3.Distance(rig.Transform.Position, marker):0.0} units off its marker");

        rt.Input.SetKey(Key.Alpha1, true);
        rt.Step(Frame);
        Assert.Equal(VehicleCameraView.Interior, rig.CurrentView);
        rt.Input.SetKey(Key.Alpha1, false);
        rt.Input.SetKey(Key.V, true);
        rt.Step(Frame);
        Assert.Equal(VehicleCameraView.Exterior, rig.CurrentView);
    }

    [Fact]
    public void Free_look_turns_the_gimbal_while_held_and_snaps_back_on_release()
    {
        using var t = new TestRuntime();
        var (rt, _, rig) = Setup(t, VehicleCameraView.Exterior);
        DefaultInputMap.Apply(rt);
        rt.Create("Camera Controls").AddComponent<AxonVehicleCameraControls>(c => c.startInputAtStart = true);
        rt.Step(Frame);
        var gimbal = rig.GetComponent<Gimbal>()!;
        rt.Input.SetKey(Key.C, true);
        rt.Input.SetGamepad(0, true);
        rt.Input.SetGamepadAxis(0, GamepadAxis.RightX, 1f);
        rt.StepSeconds(0.5f);
        Assert.InRange(gimbal.HorizontalAngle, 20f, 30f);
        // The stick stays at full deflection, so a return to exactly 0 in one frame shows that the
        // held key gates free look and that nothing eases back.
        rt.Input.SetKey(Key.C, false);
        rt.Step(Frame);
        Assert.Equal(0f, gimbal.HorizontalAngle);
    }

    [Theory]
    [InlineData(1f, 75f)]
    [InlineData(0.5f, 67.5f)]
    public void Boost_widens_the_field_of_view_by_a_tenth_of_the_gap_per_frame(float boost, float wanted)
    {
        using var t = new TestRuntime();
        var (rt, ship, rig) = Setup(t, VehicleCameraView.Exterior);
        Assert.Equal(60f, rig.DefaultFieldOfView);
        ship.Engines.SetBoostInputs(new Vector3(0, 0, boost));
        float before = rig.MainCamera!.FieldOfView;
        rt.Step(Frame);
        // From 60 with full boost the goal is 75, so the first frame adds 1.5. After about 120
        // more frames 0.9^120 of the gap is left, far below the one decimal checked.
        Assert.Equal(before + (wanted - before) * 0.1f, rig.MainCamera.FieldOfView, 3);
        rt.StepSeconds(2f);
        Assert.Equal(wanted, rig.MainCamera.FieldOfView, 1);
    }

    [Fact]
    public void Roll_rate_shifts_the_anchor_against_the_spin()
    {
        using var t = new TestRuntime();
        var (_, ship, rig) = Setup(t, VehicleCameraView.Exterior);
        var target = ship.Vehicle.CameraViewTargets[0];
        target.spinOffsetCoefficient = 0.5f;
        // Spin 2 times coefficient 0.5 gives a shift of 1 unit, towards local -X for a positive
        // rate. The anchor is read without a step, before physics can change the spin.
        ship.Body.AngularVelocity = new Vector3(0, 0, 2f);
        var controller = rig.GetComponent<SpaceFighterCameraController>()!;
        var anchor = controller.AnchorPoint(target);
        Assert.True(Vector3.Distance(target.Transform.TransformPoint(new Vector3(-1, 0, 0)), anchor) < 0.05f);
    }

    [Fact]
    public void When_the_ship_is_destroyed_the_camera_orbits_the_wreck()
    {
        using var t = new TestRuntime();
        var (rt, ship, rig) = Setup(t, VehicleCameraView.Interior, VehicleCameraView.Exterior);
        // Interior is the harder start, because the rig is then a child of the ship's marker and
        // has to be released. The checks after DestroyVehicle run without a step, so the handover
        // happens inside that call.
        rig.SetView(VehicleCameraView.Interior);
        rt.Step(Frame);
        var wreck = ship.Vehicle.Transform.Position;
        ship.Vehicle.DestroyVehicle();
        var death = rig.GetComponent<DeathCameraController>()!;
        Assert.True(death.animating);
        Assert.True(rig.ControllersDisabled);
        Assert.Null(rig.Transform.Parent);
        // Measured after the handover, so it is the orbit's own radius. The later dot product of
        // 0.99 allows the view to be about 8 degrees off the wreck.
        float radius = Vector3.Distance(rig.Transform.Position, wreck);
        var start = rig.Transform.Position;
        rt.StepSeconds(2f);
        Assert.Equal(radius, Vector3.Distance(rig.Transform.Position, wreck), 2);
        Assert.True(Vector3.Distance(start, rig.Transform.Position) > 5f);
        Assert.True(Vector3.Dot(rig.Transform.Forward, Vector3.Normalize(wreck - rig.Transform.Position)) > 0.99f);
    }

    [Fact]
    public void A_paused_shake_leaves_a_local_shaker_at_rest()
    {
        using var t = new TestRuntime();
        var (rt, _, rig) = Setup(t, VehicleCameraView.Exterior);
        var shaker = rig.GetComponent<Shaker>()!;
        var cam = rig.MainCamera!.Transform;
        // Shake turns the camera within the call, and stepping brings it back to rest. At time
        // scale 0 the same call must leave the rotation alone.
        shaker.Shake(50f);
        Assert.NotEqual(Quaternion.Identity, cam.LocalRotation);
        rt.Step(Frame);
        rt.Step(Frame);
        Assert.Equal(Quaternion.Identity, cam.LocalRotation);
        rt.Time.TimeScale = 0;
        shaker.Shake(50f);
        Assert.Equal(Quaternion.Identity, cam.LocalRotation);
    }

    [Theory]
    [InlineData(16f / 9f, 10.5f)]
    [InlineData(0.5f, 21f)]
    public void Loadout_framing_distance_uses_the_narrower_half_angle(float aspect, float expected)
    {
        // The values fit 4 / (2 * 0.33 * tan 30°) = 10.5 for the wide screen. At aspect 0.5 the
        // horizontal tangent is half the vertical one, which doubles the distance to 21.
        float d = LoadoutCameraPositionController.FramingDistance(4f, 60f, aspect, 0.33f);
        Assert.Equal(expected, d, 0);
    }
}
