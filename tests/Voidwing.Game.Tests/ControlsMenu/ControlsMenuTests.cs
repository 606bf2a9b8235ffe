/*
 * Checks that the controls menu lists the input bindings found on a scene's components, grouped
 * under headings. Small private components hold bindings in different ways, and Rows builds a
 * menu, steps one frame and flattens its children into text pairs that a test can compare in one
 * go.
 */
using Voidwing.Game.Controls;
using Voidwing.Platform.Input;
using Voidwing.Platform.Scenes;
using Voidwing.Platform.UI;
using Voidwing.Vehicles.Input;

namespace Voidwing.Game.Tests.ControlsMenu;

public class ControlsMenuTests
{
    private sealed class Flight : Component
    {
        public InputBinding pitch = new("Flight Controls", "Pitch", InputAxes.Vertical);
        /// <summary>
        /// Private, with a public getter over it: the expected rows hold Boost once, so the field
        /// is found and the property adds no second row.
        /// </summary>
        private InputBinding boost = new("Flight Controls", "Boost", Key.Tab);
        public InputBinding? unset = null;
        public InputBinding Boost => boost;
    }

    private sealed class Camera : Component
    {
        public InputBinding look = new("Camera Controls", "Free look mode.", Key.LeftShift);
        public InputBinding? shared;
    }

    private sealed class Capital : Component
    {
        public InputBinding fire = new("Flight Controls", "Fire broadside", MouseButton.Left);
    }

    private static List<(string, string)> Rows(Platform.Runtime rt)
    {
        var rows = new List<(string, string)>();
        var canvas = rt.Create("Canvas");
        canvas.AddComponent<Canvas>();
        var menu = Voidwing.Game.Controls.ControlsMenu.Build(canvas);
        rt.Step(1 / 60f);
        foreach (var child in menu.controlsMenuItemsParent!.Children)
        {
            var g = child.SceneObject.GetComponent<ControlsMenuGroupItem>();
            var i = child.SceneObject.GetComponent<ControlsMenuItem>();
            // Headings carry "#" in place of an action, which keeps order and grouping visible in
            // one flat list.
            if (g != null) rows.Add(("#", g.labelText!.Value));
            else rows.Add((i!.actionText!.Value, i.inputText!.Value));
        }
        return rows;
    }

    [Fact]
    public void One_heading_per_group_in_order_of_first_appearance_and_shared_bindings_twice()
    {
        using var t = new TestRuntime();
        var rt = t.Runtime;
        var ship = rt.Create("Ship");
        var flight = ship.AddComponent<Flight>();
        var cam = ship.AddComponent<Camera>();
        // The same binding object is now reachable from two components, so Pitch shows twice, both
        // times under its own group and not the camera's. Capital comes last and still joins the
        // first heading.
        cam.shared = flight.pitch;
        ship.AddComponent<Capital>();

        Assert.Equal(
        [
            ("#", "Flight Controls"), ("Pitch", "Axis Vertical"), ("Boost", "Key Tab"), ("Pitch", "Axis Vertical"), ("Fire broadside", "Mouse Left"),
            ("#", "Camera Controls"), ("Free look mode.", "Key LeftShift"),
        ], Rows(rt));
    }

    [Fact]
    public void A_scene_without_bindings_shows_an_empty_menu()
    {
        using var t = new TestRuntime();
        Assert.Empty(Rows(t.Runtime));
    }
}
