/*
 * Steps whole runtimes and checks three sources of steering: the default key and gamepad map, the
 * on-screen joystick and the autopilot. Each test builds its own TestRuntime, sets raw input or
 * spawns ships, steps so that components react, then reads the results back. Order matters within
 * a test, because button edges and stick drags are judged from one step to the next.
 */
using System.Numerics;
using Voidwing.Game.AI;
using Voidwing.Game.Controls;
using Voidwing.Game.Tests.AI;
using Voidwing.Platform.Input;
using Voidwing.Platform.UI;

namespace Voidwing.Game.Tests.Controls;

public class RemappingAndAutopilotTests
{
    private const float Frame = 1f / 60f;

    [Fact]
    public void Axes_press_both_ways_and_gamepads_count_only_when_connected()
    {
        using var t = new TestRuntime();
        var rt = t.Runtime;
        var p = DefaultInputMap.Apply(rt);
        Assert.Equal(0, p.GamepadCount);
        // Gamepad 1 is connected while 0 stays absent, so the count goes by connected pads and not
        // by the highest index, which would give 2.
        rt.Input.SetGamepad(1, true);
        Assert.Equal(1, p.GamepadCount);

        rt.Input.SetKey(Key.B, true);
        rt.Step(Frame);
        Assert.True(p.GetNegativeButtonDown(DefaultInputMap.CameraViewCycle));
        Assert.False(p.GetButtonDown(DefaultInputMap.CameraViewCycle));
        // The key is still held: the button edge lasts one step, while the axis goes on reading
        // -1.
        rt.Step(Frame);
        Assert.False(p.GetNegativeButtonDown(DefaultInputMap.CameraViewCycle));
        Assert.Equal(-1f, p.GetAxis(DefaultInputMap.CameraViewCycle));

        rt.Input.SetGamepadAxis(1, GamepadAxis.LeftX, 0.1f); // inside the dead zone
        Assert.Equal(0f, p.GetAxis(DefaultInputMap.Horizontal1));
        Assert.Equal(0f, p.GetAxis("No Such Action"));
        Assert.False(p.GetButtonDown("No Such Action"));
    }

    [Fact]
    public void The_on_screen_stick_follows_a_mouse_drag_and_recentres_on_release()
    {
        using var t = new TestRuntime();
        var rt = t.Runtime;
        var canvas = rt.Scenes.Active.CreateCanvas("Touch");
        canvas.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        var box = canvas.SceneObject.CreateUiChild("Stick");
        box.Place(Vector2.Zero, Vector2.Zero, new Vector2(100, 400), new Vector2(200, 200));
        var stick = box.SceneObject.AddComponent<Joystick>(j => { j.horizontalAxisName = DefaultInputMap.TouchStickHorizontal; j.deadZone = 0.1f; });
        rt.Step(Frame);
        // Corner (100, 400) plus half of the 200 by 200 size. Half the width, 100 units, is full
        // deflection, so a drag of 50 reads 0.5, not rescaled for the 0.1 dead zone.
        var centre = new Vector2(200, 500);

        rt.Input.SetMousePosition(centre);
        rt.Step(Frame);
        rt.Input.SetMouseButton(MouseButton.Left, true);
        rt.Step(Frame);
        Assert.True(stick.Pressed);
        rt.Input.SetMousePosition(centre + new Vector2(50, 0));
        rt.Step(Frame);
        Assert.Equal(0.5f, stick.Horizontal, 2);
        Assert.Equal(0.5f, InputRemapping.For(rt).Virtual.GetAxis(DefaultInputMap.TouchStickHorizontal), 2);
        // Four times the radius, so the value is held at 1; moving to a smaller screen y counts as
        // positive Vertical.
        rt.Input.SetMousePosition(centre + new Vector2(0, -400));
        rt.Step(Frame);
        Assert.Equal(1f, stick.Vertical, 2);
        rt.Input.SetMouseButton(MouseButton.Left, false);
        rt.Step(Frame);
        Assert.False(stick.Pressed);
        Assert.Equal(Vector2.Zero, stick.Direction);
    }

    [Fact]
    public void Autopilot_takes_the_players_ship_off_the_controls_and_hunts_the_enemy()
    {
        using var t = new TestRuntime(seed: 3);
        var rt = t.Runtime;
        var player = Fighters.Create(rt, "Player", Vector3.Zero, Fighters.Blue);
        player.Pilot.isPlayer = true;
        player.Pilot.EnterVehicle(player.Vehicle);
        var enemy = Fighters.Create(rt, "Enemy", new Vector3(900, 0, 0), Fighters.Red);
        enemy.Pilot.EnterVehicle(enemy.Vehicle);
        var host = rt.Create("Player Input");
        var flight = host.AddComponent<AxonSpaceshipFlightControls>(c => { c.startingVehicle = player.Vehicle; c.touchSteeringEnabled = false; });

        // No step runs between attaching and the next two assertions: the manual controls go off
        // at once, while the same pilot stays in the seat.
        var autopilot = Autopilot.Attach(player.Vehicle, Fighters.Blue);
        Assert.Same(player.Pilot, player.Vehicle.Occupant);
        Assert.False(flight.Enabled);

        rt.StepSeconds(1f);
        Assert.Same(enemy.Vehicle.GetComponent<Voidwing.Vehicles.Targets.Trackable>(), player.Weapons.SelectedTarget);
        Assert.NotNull(autopilot.Selector!.CurrentBehaviour);
        // The fight opens with an evade phase, then the attack swings the nose onto the enemy.
        var combat = autopilot.SceneObject.GetComponent<SpaceshipCombatBehaviour>()!;
        // The bounded wait makes a ship that never starts its attack fail here instead of looping
        // on.
        Assert.True(rt.StepUntil(() => combat.CombatState == CombatState.Attacking, 60 * 12));
        rt.StepSeconds(4f);
        Assert.True(Fighters.AngleTo(player.Vehicle.Transform, enemy.Vehicle.Transform.Position) < 20f);
    }
}
