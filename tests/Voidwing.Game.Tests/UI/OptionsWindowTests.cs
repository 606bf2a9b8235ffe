/*
 * Opens the options window on a test runtime and checks its effect on the game state, time scale,
 * camera, joystick and stored preferences. Mission builds a scene with a manager, main camera,
 * stick and window, and the tests open that window by key, gamepad or direct call.
 * GameStateManager is one static instance, so both classes reset it before and after each test and
 * share an xunit collection, which keeps them from running in parallel. Where a later run of the
 * game matters, a second Runtime is built on the same data directory.
 */
using System.Numerics;
using Voidwing.Game.Combat;
using Voidwing.Game.Scenes;
using Voidwing.Game.UI;
using Voidwing.Platform;
using Voidwing.Platform.Input;
using Voidwing.Platform.Rendering;
using Voidwing.Platform.Scenes;
using Voidwing.Platform.UI;

namespace Voidwing.Game.Tests.UI;

[Collection("GameStateManager")]
public sealed class OptionsWindowTests : IDisposable
{
    private const float Frame = 1f / 60f;
    private readonly TestRuntime _test = new();
    private readonly List<GameState> _entered = new();

    /// <summary>
    /// xunit builds a new instance for each test, so this runs every time; field initializers run
    /// first, which puts the reset after the TestRuntime is created.
    /// </summary>
    public OptionsWindowTests() => GameStateManager.ResetInstance();

    public void Dispose()
    {
        GameStateManager.ResetInstance();
        _test.Dispose();
    }

    private Runtime Rt => _test.Runtime;

    private (OptionsWindow Window, Joystick Stick, Camera Camera) Mission()
    {
        var scenes = Rt.Scenes;
        // ReturnToMenu ends in this scene, so it has to be registered before a test calls it.
        scenes.Register(new SceneDefinition("LoadingScreen", 0, s => s.Create("Loading")));
        var manager = GameFlow.AddManager(Rt.Scenes.Active);
        // The list lets a test see a state that was entered even after the scene holding the
        // manager has been replaced.
        manager.onEnteredGameState.AddListener(_entered.Add);
        var camObject = Rt.Create("Main Camera");
        camObject.Tag = Camera.MainCameraTag;
        var cam = camObject.AddComponent<Camera>();
        var canvas = Rt.Scenes.Active.CreateCanvas("Touch");
        var stick = canvas.SceneObject.CreateUiChild("Stick").SceneObject.AddComponent<Joystick>();
        var window = OptionsWindow.Create(Rt.Scenes.Active, stick);
        Rt.Step(Frame);
        return (window, stick, cam);
    }

    /// <summary>
    /// The second step gives the release a frame of its own, so pressing the same key again counts
    /// as a new press and not as a held key.
    /// </summary>
    private void Press(Key key)
    {
        Rt.Input.SetKey(key, true);
        Rt.Step(Frame);
        Rt.Input.SetKey(key, false);
        Rt.Step(Frame);
    }

    [Fact]
    public void Escape_pauses_with_both_switches_off_on_a_fresh_install_and_resume_plays_on()
    {
        var (window, stick, cam) = Mission();
        // The camera starts with the effect on, so finding it off below shows that opening the
        // window applied the unset preference.
        Assert.True(cam.PostProcessing);
        Press(Key.Escape);
        Assert.True(window.IsOpen);
        Assert.Equal(GameState.Pause, GameStateManager.Instance!.CurrentGameState);
        Assert.Equal(0f, Rt.Time.TimeScale);
        Assert.False(window.controller!.invertToggle!.IsOn);
        Assert.False(window.controller.postprocessingToggle!.IsOn);
        Assert.False(cam.PostProcessing);
        Assert.False(stick.invertVertical);

        // This press is handled while the time scale is 0, so the window's input must not depend
        // on scaled time.
        Press(Key.Escape);
        Assert.False(window.IsOpen);
        Assert.Equal(GameState.Gameplay, GameStateManager.Instance.CurrentGameState);
        Assert.Equal(1f, Rt.Time.TimeScale);
    }

    [Fact]
    public void The_gamepad_start_button_opens_the_window_too()
    {
        var (window, _, _) = Mission();
        Voidwing.Game.Controls.DefaultInputMap.Apply(Rt);
        Rt.Input.SetGamepad(0, true);
        Rt.Input.SetGamepadButton(0, GamepadButton.Start, true);
        Rt.Step(Frame);
        Assert.True(window.IsOpen);
        Assert.Equal(GameState.Pause, GameStateManager.Instance!.CurrentGameState);
    }

    [Fact]
    public void Switches_apply_at_once_and_are_stored_for_the_next_run()
    {
        var (window, stick, cam) = Mission();
        window.Open();
        Rt.Step(Frame);
        var c = window.controller!;
        // No frame is stepped between setting the switches and the checks: stick, camera and
        // preferences change inside the setter.
        c.invertToggle!.IsOn = true;
        c.postprocessingToggle!.IsOn = true;
        Assert.True(stick.invertVertical);
        Assert.True(cam.PostProcessing);
        // The two keys differ in the case of their first letter; renaming either would lose
        // choices that players have already stored.
        Assert.Equal(1, Rt.Prefs.GetInt("InvertToggle"));
        Assert.Equal(1, Rt.Prefs.GetInt("postProcessingToggle"));
        c.invertToggle.IsOn = false;
        Assert.False(stick.invertVertical);
        Assert.Equal(0, Rt.Prefs.GetInt("InvertToggle"));
        // Switched on again so that the next runtime finds 1, not the 0 just checked.
        c.invertToggle.IsOn = true;

        // A new run on the same data folder: the initializer applies the inversion before the window opens.
        var next = new Runtime(new RuntimeOptions { DataDirectory = _test.DataDirectory, RethrowComponentExceptions = true });
        Assert.Equal(1, next.Prefs.GetInt("InvertToggle"));
        Assert.Equal(1, next.Prefs.GetInt("postProcessingToggle"));
        var stick2 = next.Scenes.Active.CreateCanvas("Touch").SceneObject.CreateUiChild("Stick").SceneObject.AddComponent<Joystick>();
        // The stick is handed over in the configure callback because the initializer applies the
        // inversion while it is being added; no frame runs before the check.
        next.Create("Init").AddComponent<IngameOptionsInitializer>(i => i.joystick = stick2);
        Assert.True(stick2.invertVertical);
    }

    [Fact]
    public void Returning_to_the_menu_loses_the_mission_and_loads_the_loading_screen()
    {
        var (window, _, _) = Mission();
        window.Open();
        Rt.Step(Frame);
        window.ReturnToMenu();
        // The state changes inside the call, but the scene is replaced only by the next step.
        Assert.Equal(GameState.MissionLost, GameStateManager.Instance!.CurrentGameState);
        Rt.Step(Frame);
        Assert.Equal("LoadingScreen", Rt.Scenes.Active.Name);
        Assert.Contains(GameState.MissionLost, _entered);
    }

    [Fact]
    public void A_switch_that_is_on_stays_the_selected_control()
    {
        var (window, _, _) = Mission();
        window.Open();
        Rt.Step(Frame);
        window.controller!.postprocessingToggle!.IsOn = true;
        Rt.Step(Frame);
        Assert.Same(window.controller.postprocessingToggle.SceneObject, Rt.Events.CurrentSelected);
    }
}

/// <summary>The desktop's pause menu: no touch stick, only the stored choices.</summary>
[Collection("GameStateManager")]
public sealed class DesktopOptionsWindowTests : IDisposable
{
    private readonly TestRuntime _test = new();

    public DesktopOptionsWindowTests() => GameStateManager.ResetInstance();

    public void Dispose()
    {
        GameStateManager.ResetInstance();
        _test.Dispose();
    }

    [Fact]
    public void Without_a_touch_stick_the_switches_still_show_what_was_stored_by_an_earlier_run()
    {
        var rt = _test.Runtime;
        rt.Prefs.SetInt("InvertToggle", 1);
        rt.Prefs.SetInt("postProcessingToggle", 1);
        // The second runtime reads from the data directory, so the values must be written out
        // before it is built.
        rt.Prefs.Save();
        var next = new Runtime(new RuntimeOptions { DataDirectory = _test.DataDirectory, RethrowComponentExceptions = true });
        GameFlow.AddManager(next.Scenes.Active);
        // With no stick passed in, the inversion switch can only get its position from the
        // preferences.
        var window = OptionsWindow.Create(next.Scenes.Active);
        next.Step(1f / 60f);
        window.Open();
        next.Step(1f / 60f);
        Assert.True(window.controller!.invertToggle!.IsOn);
        Assert.True(window.controller.postprocessingToggle!.IsOn);
    }
}
