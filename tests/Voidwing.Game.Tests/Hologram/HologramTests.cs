/*
 * Checks the target hologram on the player's HUD: which mesh and colours it shows, and how the
 * model is turned. Setup builds the player with a hologram in the interior view, Enemy adds a
 * piloted hostile ship that carries a mesh, and a step of the runtime lets the selection and the
 * model follow. Colour rules are checked by calling ColorFor and SetColor directly, without a
 * target.
 */
using System.Numerics;
using Voidwing.Game.Controls;
using Voidwing.Game.Hud;
using Voidwing.Game.Tests.AI;
using Voidwing.Game.Tests.Hud;
using Voidwing.Platform;
using Voidwing.Platform.Rendering;
using Voidwing.Vehicles.Cameras;
using Voidwing.Vehicles.Targets;

namespace Voidwing.Game.Tests.Hologram;

[Collection("HUDDistanceLookup")]
public class HologramTests
{
    private const float Frame = 1f / 60f;

    private static (Runtime Rt, Fighters.Ship Player, HUDHologram Holo) Setup(TestRuntime t)
    {
        var rt = t.Runtime;
        HUDHologram holo = null!;
        // PlayerWithHud runs this callback before the player takes the seat, so holo is assigned
        // by the time the call returns and the null above is never read.
        var (player, rig, _) = HudRig.PlayerWithHud(rt, hud => holo = TargetHologram.AddTo(hud));
        rt.Step(Frame);
        rig.SetView(VehicleCameraView.Interior);
        rt.Step(Frame);
        return (rt, player, holo);
    }

    private static Trackable Enemy(Runtime rt, string name, Vector3 at, Mesh mesh)
    {
        var ship = Fighters.Create(rt, name, at, Fighters.Red);
        ship.Pilot.EnterVehicle(ship.Vehicle);
        var t = ship.Vehicle.GetComponent<Trackable>()!;
        // The hologram takes its mesh from this value on the target, so it has to be set before
        // the step in which the ship is expected to show.
        t.SetValue("HologramMesh", mesh);
        return t;
    }

    [Fact]
    public void Follows_the_selection_recolours_by_team_and_clears_without_a_target()
    {
        using var t = new TestRuntime();
        var (rt, player, holo) = Setup(t);
        var model = holo.targetHologram!;
        Assert.True(holo.Activated);
        Assert.Null(model.hologramMeshFilter!.Mesh);
        Assert.Equal(Color.White, model.hologramMat!.GetColor("_RimColor"));

        var cube = Primitives.Cube(2f);
        var red = Enemy(rt, "Raider", new Vector3(0, 0, -300), cube);
        rt.Step(Frame);
        Assert.Same(red, player.Selector.SelectedTarget);
        Assert.Same(cube, model.hologramMeshFilter.Mesh);
        Assert.Equal(Fighters.Red.DefaultColor, model.hologramMat.GetColor("_RimColor"));
        Assert.Equal("Raider", holo.label!.Value);
        Assert.True(holo.label.SceneObject.ActiveSelf);
        Assert.True(model.platform!.SceneObject.ActiveSelf);
        // Extents (1, 1, 1) and size 0.3 scale the model to 0.15.
        Assert.Equal(new Vector3(0.15f), model.Transform.LocalScale);

        // No step follows the deselection: mesh, rim colour and platform must all clear within the
        // Select call itself.
        player.Selector.Select(null);
        Assert.Null(model.hologramMeshFilter.Mesh);
        Assert.Equal(holo.defaultColor, model.hologramMat.GetColor("_RimColor"));
        Assert.False(model.platform.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_later_team_entry_wins_and_outline_and_platform_desaturate_opaquely()
    {
        using var t = new TestRuntime();
        var (rt, player, holo) = Setup(t);
        var team = new Team("Pirates");
        holo.teamColors.Add(new TeamColor(team, Color.Green));
        holo.teamColors.Add(new TeamColor(Fighters.Blue, Color.Blue));
        // This second entry for the same team must override the green one, and its alpha of 0.4
        // must come back unchanged.
        holo.teamColors.Add(new TeamColor(team, new Color(1, 0, 0, 0.4f)));
        Assert.Equal(new Color(1, 0, 0, 0.4f), holo.ColorFor(team));
        Assert.Equal(holo.defaultColor, holo.ColorFor(null));

        var model = holo.targetHologram!;
        // Pure red has saturation 1 and value 1, so the 0.5 and 0.8 expected below are the
        // saturations SetColor leaves on the outline and the platform, while the outline keeps
        // full value.
        model.SetColor(Color.Red);
        ColorUtility.RGBToHSV(model.hologramMat!.GetColor("_OutlineColor"), out _, out float so, out float vo);
        ColorUtility.RGBToHSV(model.platform!.Material.Color, out _, out float sp, out _);
        Assert.Equal(0.5f, so, 3);
        Assert.Equal(1f, vo, 3);
        Assert.Equal(0.8f, sp, 3);
        Assert.Equal(1f, model.hologramMat.GetColor("_OutlineColor").A);
        Assert.Equal(1f, model.platform.Material.Color.A);
    }

    [Fact]
    public void The_model_mirrors_the_target_as_the_tracker_sees_it()
    {
        using var t = new TestRuntime();
        var (rt, _, holo) = Setup(t);
        var target = Enemy(rt, "Raider", new Vector3(0, 0, -300), Primitives.Cube());
        // A quarter turn makes the target's own rotation matter; a model that ignored it would
        // miss by far more than the tolerance.
        target.Transform.Rotation = Platform.Maths.MathX.AngleAxis(90, Vector3.UnitY);
        rt.Step(Frame);
        var tracker = holo.Transform;
        // The rotation q looks from the hologram to the target with the hologram's up. Its inverse
        // takes the target's world rotation into that line-of-sight frame, which is what the
        // model's local rotation must equal.
        var q = Platform.Maths.MathX.LookRotation(Vector3.Normalize(target.Position - tracker.Position), tracker.Up);
        var expected = Quaternion.Inverse(q) * target.Transform.Rotation;
        Assert.True(Platform.Maths.MathX.Angle(expected, holo.targetHologram!.Transform.LocalRotation) < 0.1f);
    }
}
