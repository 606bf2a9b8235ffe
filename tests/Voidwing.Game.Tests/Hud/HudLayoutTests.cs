using System.Numerics;
using Voidwing.Game.Controls;
using Voidwing.Game.Hud;
using Voidwing.Game.Progression;
using Voidwing.Game.Tests.AI;
using Voidwing.Platform;
using Voidwing.Platform.Rendering;
using Voidwing.Platform.UI;
using Voidwing.Vehicles.Cameras;

namespace Voidwing.Game.Tests.Hud;

/// <summary>The flight view's fixed read-outs and the markers that move over the view must not cover each other.</summary>
[Collection("HUDDistanceLookup")]
public class HudLayoutTests
{
    private const float Frame = 1f / 60f;

    private sealed record Flight(Runtime Rt, Fighters.Ship Player, HUDHologram Holo, Fighters.Ship Enemy);

    private static Flight Fly(TestRuntime t, Vector2 screen)
    {
        var rt = t.Runtime;
        rt.Input.ScreenSize = screen;
        HUDHologram holo = null!;
        var (player, rig, _) = HudRig.PlayerWithHud(rt, hud => holo = TargetHologram.AddTo(hud));
        var enemy = Fighters.Create(rt, "Raider", new Vector3(0, 0, -300), Fighters.Red);
        enemy.Pilot.EnterVehicle(enemy.Vehicle);
        enemy.Vehicle.GetComponent<Voidwing.Vehicles.Targets.Trackable>()!.SetValue("HologramMesh", Primitives.Cube(4f));
        rt.Step(Frame);
        rig.SetView(VehicleCameraView.Exterior);
        rt.Step(Frame);
        rt.Step(Frame);
        return new Flight(rt, player, holo, enemy);
    }

    // The fixed read-outs as they stand, the missile count among them (the test ship carries no rack, so it is shown by hand).
    private static List<(string Name, Rect Rect)> Readouts(Flight f)
    {
        var marks = new List<HudKeepClear>();
        f.Rt.Scenes.FindAll(marks, includeInactive: true);
        var found = new List<(string, Rect)>();
        foreach (var m in marks)
        {
            if (m.SceneObject.Name == "Missile Count") m.SceneObject.SetActive(true);
            if (m.SceneObject.ActiveInHierarchy) found.Add((m.SceneObject.Name, m.GetComponent<RectTransform>()!.Rect));
        }
        return found;
    }

    private static bool Overlap(Rect a, Rect b) => a.X < b.XMax && a.XMax > b.X && a.Y < b.YMax && a.YMax > b.Y;

    public static TheoryData<int, int> Screens => new() { { 1280, 720 }, { 800, 600 }, { 1920, 1080 } };

    [Theory]
    [MemberData(nameof(Screens))]
    public void Boxes_and_edge_arrows_keep_off_every_fixed_readout(int width, int height)
    {
        using var t = new TestRuntime();
        var size = new Vector2(width, height);
        var f = Fly(t, size);
        var readouts = Readouts(f);
        var names = readouts.Select(r => r.Name).ToList();
        foreach (var needed in new[] { "Status", "Missile Count", "Radar", "Hologram Frame" }) Assert.Contains(needed, names);
        for (int i = 0; i < readouts.Count; i++)
            for (int j = i + 1; j < readouts.Count; j++)
                Assert.False(Overlap(readouts[i].Rect, readouts[j].Rect), $"{readouts[i].Name} {readouts[i].Rect} covers {readouts[j].Name} {readouts[j].Rect}");

        var rects = readouts.Select(r => r.Rect).ToList();
        float scale = f.Rt.Scenes.FindFirst<HUDTargetBoxes>()!.GetComponent<Canvas>()!.ScaleFactor;
        // A selected target anywhere on the screen, right behind a read-out included.
        for (float x = 0; x <= width; x += 20)
            for (float y = 0; y <= height; y += 20)
            {
                var at = HUDTargetBoxes.BoxPoint(new Vector2(x, y), rects, size, scale);
                var box = HUDTargetBoxes.Footprint(at, scale);
                foreach (var (name, r) in readouts)
                    Assert.False(Overlap(box, r), $"box for a target at ({x}, {y}) drawn at {at} covers {name} {r}");
            }
        // Arrows run round a frame in from the edges, moved in further at the top and bottom bands.
        var insets = HudKeepClear.Insets(f.Rt, size, 36 * scale, HUDTargetBoxes.ArrowHalfHeight * scale, scale);
        float half = HUDTargetBoxes.ArrowHalfHeight * scale;
        for (int k = 0; k < 360; k += 3)
        {
            var dir = new Vector2(MathF.Cos(k * MathF.PI / 180), MathF.Sin(k * MathF.PI / 180));
            var centre = size / 2;
            float halfY = dir.Y < 0 ? centre.Y - insets.Top : centre.Y - insets.Bottom;
            float reach = MathF.Min(MathF.Abs(dir.X) > 1e-6f ? (centre.X - 36 * scale) / MathF.Abs(dir.X) : float.MaxValue,
                MathF.Abs(dir.Y) > 1e-6f ? halfY / MathF.Abs(dir.Y) : float.MaxValue);
            var at = HUDTargetBoxes.ArrowPoint(centre + dir * reach, rects, size, scale);
            var glyph = new Rect(at.X - half, at.Y - half, 2 * half, 2 * half);
            foreach (var (name, r) in readouts)
                Assert.False(Overlap(glyph, r), $"arrow at {k} degrees drawn at {at} covers {name} {r}");
        }
    }

    [Fact]
    public void A_selected_target_behind_the_target_panel_has_its_box_beside_the_panel_without_a_lead_marker()
    {
        using var t = new TestRuntime();
        var f = Fly(t, new Vector2(1280, 720));
        var boxes = f.Rt.Scenes.FindFirst<HUDTargetBoxes>()!;
        var panel = f.Holo.SceneObject.GetComponentInChildren<HudKeepClear>()!.GetComponent<RectTransform>()!.Rect;
        var cam = boxes.HUDCamera!;
        // Put the enemy where the camera sees it in the middle of the panel.
        var (origin, ray) = cam.ScreenPointToRay(panel.Center);
        f.Enemy.Vehicle.Transform.Position = origin + ray * 400f;
        f.Rt.Step(Frame);
        f.Rt.Step(Frame);

        var target = f.Enemy.Vehicle.GetComponent<Voidwing.Vehicles.Targets.Trackable>()!;
        Assert.Same(target, f.Player.Weapons.SelectedTarget);
        var box = boxes.BoxFor(target);
        Assert.NotNull(box);
        Assert.False(Overlap(box!.rect.Rect, panel), $"box {box.rect.Rect} on the panel {panel}");
        Assert.False(boxes.LeadShown); // a lead marker would point into the panel
    }

    [Fact]
    public void The_target_panel_stands_a_solid_back_over_its_whole_picture_behind_the_model()
    {
        using var t = new TestRuntime();
        var f = Fly(t, new Vector2(800, 600));
        var placement = f.Holo.SceneObject.GetComponent<HologramLabelPlacement>()!;
        var back = placement.backdrop!;
        var cam = f.Holo.HUDCamera!;
        var frame = placement.frameRect!.Rect;
        Assert.True(back.SceneObject.ActiveInHierarchy);
        // Its corners land on the panel's corners.
        var s = back.LossyScale / 2;
        foreach (var corner in new[] { new Vector3(-s.X, -s.Y, 0), new Vector3(s.X, s.Y, 0) })
        {
            Assert.True(HudProjection.TryWorldToScreen(cam, back.Position + Vector3.Transform(corner, back.Rotation), out var p));
            float nearX = MathF.Min(MathF.Abs(p.X - frame.X), MathF.Abs(p.X - frame.XMax));
            float nearY = MathF.Min(MathF.Abs(p.Y - frame.Y), MathF.Abs(p.Y - frame.YMax));
            Assert.True(nearX < 1.5f && nearY < 1.5f, $"corner at {p}, panel {frame}");
        }
        // Beyond the model whichever way it turns, so it never cuts into it.
        var model = f.Holo.targetHologram!;
        float modelDepth = Vector3.Dot(model.Transform.Position - cam.Transform.Position, cam.Transform.Forward);
        float backDepth = Vector3.Dot(back.Position - cam.Transform.Position, cam.Transform.Forward);
        Assert.True(backDepth > modelDepth + HologramLabelPlacement.ModelReach(model), $"back at {backDepth}, model at {modelDepth}");
    }

    [Theory]
    // inner, outer reach of the ring from its centre (pixels), HUD scale, top of the caption under the marker's lower edge (canvas units)
    [InlineData(200f, 215f, 1f, 4f)]      // a near ring: the caption fits in its hole, under the marker
    [InlineData(60f, 66f, 1f, -122f)]     // a far ring: the caption ends 4 units above the ring's top
    [InlineData(20f, 22f, 1f, -88f)]      // a ring smaller than the marker: above the marker
    [InlineData(150f, 170f, 2f, 4f)]      // at twice the HUD scale a hole holds the caption only when twice as big
    [InlineData(120f, 132f, 2f, -122f)]
    public void The_next_gates_distance_sits_in_the_rings_hole_or_above_the_ring(float inner, float outer, float scale, float drop)
    {
        Assert.Equal(drop, RaceGateMarkers.CaptionDrop(inner, outer, scale), 3);
    }
}
