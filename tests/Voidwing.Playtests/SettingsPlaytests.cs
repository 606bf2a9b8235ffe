/*
 * Drives the settings screen by clicks, wheel and keys and checks its effect elsewhere in the
 * game. A key binding is changed in the hub and then tried in flight by a second harness on the
 * same data folder. The window size row is compared with a screen size that the tests set
 * themselves, playing the part of the window. The remaining tests cover how settings lie over the
 * missions page and over the pause menu of a frozen tutorial.
 */
using Voidwing.Game.Controls;
using Voidwing.Game.Progression;
using Voidwing.Game.Scenes;
using Voidwing.Game.Tutorial;
using Voidwing.Game.UI;
using Voidwing.Platform.Input;
using Voidwing.Vehicles;
using Voidwing.Vehicles.Weapons;

namespace Voidwing.Playtests;

/// <summary>The settings screen as a player uses it: from the hub, across a restart, and in flight.</summary>
[Collection("Game")]
public class SettingsPlaytests
{
    /// <summary>
    /// Holds the key for one frame and leaves it up for another, so that two taps in a row are seen
    /// as two separate presses.
    /// </summary>
    private static void Tap(GameHarness game, Key key)
    {
        game.Runtime.Input.SetKey(key, true);
        game.Frames(1);
        game.Runtime.Input.SetKey(key, false);
        game.Frames(1);
    }

    /// <summary>
    /// Single throws unless exactly one row has this action, so a renamed or doubled action fails
    /// here and not at a later click.
    /// </summary>
    private static ControlsMenuItem Row(GameHarness game, string action) =>
        game.Runtime.Scenes.FindFirst<ControlsMenuController>(includeInactive: true)!.Rows.Single(r => r.binding!.action == action);

    /// <summary>
    /// Counts the shots of all the ship's launchers while an input is held for 40 frames. The
    /// caller passes in how to press and release, so keys and mouse buttons share the same
    /// measurement.
    /// </summary>
    private static int ShotsWhileHeld(GameHarness game, Vehicle ship, Action<bool> hold)
    {
        int shots = 0;
        var launchers = ship.SceneObject.GetComponentsInChildren<ProjectileLauncher>(includeInactive: true);
        // The handlers stay attached after the call, but each call counts into its own variable,
        // so a later measurement is not mixed with an earlier one.
        foreach (var l in launchers) l.OnProjectileLaunched += _ => shots++;
        hold(true);
        game.Frames(40);
        hold(false);
        // Shots that still leave after the release are counted here, and so do not spill over into
        // the next measurement.
        game.Frames(10);
        return shots;
    }

    [Fact]
    public void Fire_rebound_in_the_hub_to_G_fires_the_guns_after_a_restart_and_the_mouse_no_longer_does()
    {
        string data = Path.Combine(Path.GetTempPath(), "voidwing-play-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var hub = new GameHarness(data))
            {
                hub.Runtime.Prefs.SetInt(LevelLoader.TutorialCompletedKey, 1);
                hub.Load(HubScene.Name);
                hub.Settle();
                hub.Click("Settings Button");
                hub.Click("Controls Tab");
                hub.Frames(2);
                Assert.True(SettingsScreen.Find(hub.Runtime)!.IsOpen, "settings did not open");
                Assert.True(SettingsScreen.Find(hub.Runtime)!.controlsPage!.ActiveInHierarchy, "controls page not shown");
                // The open page's button stands out from the other's.
                Assert.NotEqual(hub.Find("Controls Tab").SceneObject.GetComponent<Voidwing.Platform.UI.Image>()!.Color,
                    hub.Find("General Tab").SceneObject.GetComponent<Voidwing.Platform.UI.Image>()!.Color);
                var row = Row(hub, "Fire guns");
                Assert.Equal("Mouse Left", row.inputText!.Value);
                // The row is below the fold: scroll the list down to it a notch at a time, as a
                // player would (the pointer rests between two rows on the way).
                hub.Runtime.Input.SetMousePosition(hub.Find("Controls List").Rect.Center);
                for (int notch = 0; notch < 8; notch++)
                {
                    hub.Runtime.Input.AddMouseWheel(-1);
                    hub.Frames(2);
                }
                // The click below lands on the row only if its centre lies inside the visible
                // list, so a wrong scroll distance is reported here with both positions.
                Assert.True(hub.Find("Controls List").Rect.Contains(GameHarness.CentreOf(row)), $"row at {GameHarness.CentreOf(row)} list {hub.Find("Controls List").Rect}");
                // Clicking the row makes it wait for input, and the next key pressed becomes the
                // binding.
                hub.ClickAt(GameHarness.CentreOf(row));
                Assert.Equal(ControlsRebinder.PromptText, row.inputText.Value);
                Tap(hub, Key.G);
                Assert.Equal("Key G", row.inputText.Value);
                // The rebind is finished by now, so Escape closes the screen instead of being
                // taken as the new key.
                Tap(hub, Key.Escape);
                Assert.False(SettingsScreen.Find(hub.Runtime)!.IsOpen);
            }

            using var game = new GameHarness(data);
            var rt = game.Runtime;
            game.Load(DogfightScene.Name);
            // The player's ship may not be there right after the load, so the test steps until the
            // pilot has a vehicle.
            Assert.True(rt.StepUntil(() => PilotRegistry.For(rt).PlayerPilot?.Vehicle != null, 10));
            var ship = PilotRegistry.For(rt).PlayerPilot!.Vehicle!;
            game.Frames(30);
            Assert.True(ShotsWhileHeld(game, ship, down => rt.Input.SetKey(Key.G, down)) > 0, "G did not fire");
            // Comes after G has fired, so a count of zero speaks for the binding and not for guns
            // that cannot shoot at all.
            Assert.Equal(0, ShotsWhileHeld(game, ship, down => rt.Input.SetMouseButton(MouseButton.Left, down)));
            Assert.True(ShotsWhileHeld(game, ship, down => rt.Input.SetKey(Key.Space, down)) > 0, "the second fire key stopped working");
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }

    [Fact]
    public void The_window_size_row_shows_the_size_the_window_really_has()
    {
        using var hub = new GameHarness();
        var rt = hub.Runtime;
        rt.Prefs.SetInt(LevelLoader.TutorialCompletedKey, 1);
        // As --window 800x600 opens it: the stored size stays the default 1280 x 720.
        rt.Input.ScreenSize = new System.Numerics.Vector2(800, 600);
        hub.Load(HubScene.Name);
        hub.Settle();
        hub.Click("Settings Button");
        hub.Frames(2);
        var row = rt.Scenes.FindByName("Resolution")!.Transform;
        var value = row.Find("Value")!.SceneObject.GetComponent<Voidwing.Platform.UI.Text>()!;
        var next = row.Find("Next")!.SceneObject.GetComponent<Voidwing.Platform.UI.RectTransform>()!;
        Assert.Equal("800 x 600", value.Value);

        // A choice shows at once and is stored, before the window has resized.
        hub.ClickAt(next.Rect.Center);
        // Next goes on from the size on show, 800 x 600, and not from the stored 1280 x 720.
        Assert.Equal("1024 x 576", value.Value);
        var settings = SettingsScreen.Find(rt)!.Settings;
        Assert.Equal((1024, 576), (settings.ResolutionWidth, settings.ResolutionHeight));
        // Nothing resizes the window here, so the test sets the size that the choice would lead to
        // before it clicks again.
        rt.Input.ScreenSize = new System.Numerics.Vector2(1024, 576);
        hub.ClickAt(next.Rect.Center);
        Assert.Equal("1280 x 720", value.Value);

        // Resized by hand while the screen is open: the row follows the window.
        rt.Input.ScreenSize = new System.Numerics.Vector2(1280, 720);
        // One frame at the chosen size lets the row see that the window has arrived, so the next
        // change counts as a resize by hand.
        hub.Frames(1);
        rt.Input.ScreenSize = new System.Numerics.Vector2(1100, 700);
        hub.Frames(1);
        Assert.Equal("1100 x 700", value.Value);

        // In fullscreen the screen is the monitor: the row keeps the window size to come back to.
        settings.Fullscreen = true;
        rt.Input.ScreenSize = new System.Numerics.Vector2(1920, 1080);
        hub.Frames(1);
        // What comes back is the last size chosen in the row, neither the monitor's 1920 x 1080
        // nor the 1100 x 700 set by hand.
        Assert.Equal("1280 x 720", value.Value);
    }

    [Fact]
    public void The_hub_opened_on_the_settings_tab_shows_the_settings_over_the_missions()
    {
        using var hub = new GameHarness(hubTab: HubScene.SettingsTab);
        hub.Runtime.Prefs.SetInt(LevelLoader.TutorialCompletedKey, 1);
        hub.Load(HubScene.Name);
        hub.Settle();
        Assert.True(SettingsScreen.Find(hub.Runtime)!.IsOpen);
        // Both hold at once because the settings lie over the missions page instead of taking its
        // place.
        Assert.True(hub.Runtime.Scenes.FindByName("MISSIONS Page")!.ActiveInHierarchy);
    }

    [Fact]
    public void Escape_pauses_the_tutorial_and_resuming_keeps_the_briefing_frozen()
    {
        using var game = new GameHarness();
        var rt = game.Runtime;
        game.Load(TutorialScenes.TutorialName);
        game.Frames(2);
        // The briefing stops game time, yet frames still run and input is handled, which the steps
        // below depend on.
        Assert.Equal(0f, rt.Time.TimeScale);
        var pause = rt.Scenes.FindFirst<OptionsWindow>()!;
        var dialogue = rt.Scenes.FindFirst<DialogueManager>()!;
        Tap(game, Key.Escape);
        Assert.True(pause.IsOpen);
        // The briefing under the pause menu does not page on.
        Tap(game, Key.Space);
        Assert.Equal(Voidwing.Game.Content.GameAssets.For(rt).Tutorial.Briefing[0], dialogue.dialogueText!.Value);
        game.Click("Settings");
        Assert.True(SettingsScreen.Find(rt)!.IsOpen);
        // Escape closes one layer at a time: this press ends the settings and leaves the pause
        // menu open, and the next one closes that.
        Tap(game, Key.Escape);
        Assert.False(SettingsScreen.Find(rt)!.IsOpen);
        Assert.True(pause.IsOpen);
        Tap(game, Key.Escape);
        Assert.False(pause.IsOpen);
        Assert.Equal(TutorialState.Explain, rt.Scenes.FindFirst<TutorialStateManager>()!.CurrentTutorialState);
        // Closing the pause menu must bring back the time scale it found, here 0; setting it to 1
        // would start the game under the briefing.
        Assert.Equal(0f, rt.Time.TimeScale);
    }
}
