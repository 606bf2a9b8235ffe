/*
 * Tests control rebinding and the game settings on throwaway runtimes. For bindings, changes go
 * into the runtime's preferences, DefaultInputMap.Apply builds the input map from them, and a test
 * then presses raw keys and reads the resulting axis with Read. The settings tests check what
 * reaches the audio backend and which stored sample counts are accepted.
 */
using Voidwing.Game.Controls;
using Voidwing.Game.UI;
using Voidwing.Platform.Audio;
using Voidwing.Platform.Input;

namespace Voidwing.Game.Tests.Settings;

public class ControlBindingsTests
{
    private static ControlBindings Bindings(Platform.Runtime rt) => rt.Create("Bindings").AddComponent<ControlBindings>();

    /// <summary>
    /// Steps one frame before reading, so that a key set just before the call is taken into
    /// account.
    /// </summary>
    private static float Read(Platform.Runtime rt, string action)
    {
        rt.Step(1f / 60f);
        return InputRemapping.For(rt).GetPlayer(0).GetAxis(action);
    }

    [Fact]
    public void A_button_taken_from_another_binding_is_swapped_so_neither_is_lost()
    {
        using var t = new TestRuntime();
        var b = Bindings(t.Runtime);
        // Key T belongs to nextTarget at this point. Rebind gives it to fireGuns, hands nextTarget
        // the left mouse button in exchange and returns the binding that had to give way.
        var swapped = b.Rebind(b.fireGuns, InputButton.Of(Key.T));
        Assert.Same(b.nextTarget, swapped);
        Assert.Equal("Key T", b.fireGuns.DisplayText);
        Assert.Equal("Mouse Left", b.nextTarget.DisplayText);
        // The swapped set matches no preset, which CurrentPreset reports as null.
        Assert.Null(b.CurrentPreset());
        b.ResetToDefaults();
        Assert.Equal("Default", b.CurrentPreset()!.Name);
        // A reset also removes the stored key, so the default applies because nothing is stored.
        Assert.False(t.Runtime.Prefs.HasKey("Binding.FireGuns"));
    }

    [Fact]
    public void Stored_bindings_replace_the_defaults_in_the_map_and_leave_the_fixed_sources()
    {
        using var t = new TestRuntime();
        var rt = t.Runtime;
        var b = Bindings(rt);
        b.Rebind(b.pitchForward, InputButton.Of(Key.G));
        b.Rebind(b.fireGuns, InputButton.Of(GamepadButton.RightStick));
        rt.Prefs.SetInt("Binding.Boost", 99_999); // a hand-edited file: the default stays
        // Apply has to follow the stored changes, since it reads them while building the map.
        DefaultInputMap.Apply(rt);

        // Vertical1 has several sources. G replaces W, while the Up arrow is fixed and S, the
        // opposite direction, was not rebound. Each key is released before the next is pressed, so
        // a reading comes from one source.
        rt.Input.SetKey(Key.G, true);
        Assert.Equal(1f, Read(rt, DefaultInputMap.Vertical1));
        rt.Input.SetKey(Key.G, false);
        rt.Input.SetKey(Key.W, true);
        Assert.Equal(0f, Read(rt, DefaultInputMap.Vertical1));
        rt.Input.SetKey(Key.W, false);
        rt.Input.SetKey(Key.Up, true);
        Assert.Equal(1f, Read(rt, DefaultInputMap.Vertical1));
        rt.Input.SetKey(Key.Up, false);
        rt.Input.SetKey(Key.S, true);
        Assert.Equal(-1f, Read(rt, DefaultInputMap.Vertical1));
        rt.Input.SetKey(Key.S, false);

        rt.Input.SetMouseButton(MouseButton.Left, true);
        Assert.Equal(0f, Read(rt, DefaultInputMap.FirePrimary));
        rt.Input.SetMouseButton(MouseButton.Left, false);
        // The pad is connected before its button is pressed; fireGuns now sits on the right stick,
        // which is why the mouse gave 0 above.
        rt.Input.SetGamepad(0, true);
        rt.Input.SetGamepadButton(0, GamepadButton.RightStick, true);
        Assert.Equal(1f, Read(rt, DefaultInputMap.FirePrimary));
        rt.Input.SetGamepadButton(0, GamepadButton.RightStick, false);

        // Tab is the default for Boost, so a reading of 1 shows that the stored 99999 was ignored.
        rt.Input.SetKey(Key.Tab, true);
        Assert.Equal(1f, Read(rt, DefaultInputMap.Boost));
    }

    [Fact]
    public void A_preset_sets_every_binding_and_is_recognised_afterwards()
    {
        using var t = new TestRuntime();
        var b = Bindings(t.Runtime);
        var preset = ControlBindings.Presets[1];
        b.ApplyPreset(preset);
        Assert.Same(preset, b.CurrentPreset());
        Assert.Equal("Key I", b.pitchForward.DisplayText);
        // A second component on the same runtime starts from the stored bindings, which shows that
        // the preset was saved and not just held in memory.
        var again = Bindings(t.Runtime);
        Assert.Equal("Key I", again.pitchForward.DisplayText);
    }
}

public class GameSettingsTests
{
    [Fact]
    public void Volumes_scale_the_music_and_the_effects_apart_under_the_master()
    {
        using var t = new TestRuntime();
        var rt = t.Runtime;
        var backend = new NullAudioBackend(recordMixes: true);
        rt.Audio.Backend = backend;
        var clip = ClipSynth.Tone("t", 440, 1f);
        var music = rt.Create("Music").AddComponent<AudioSource>(s => { s.clip = clip; s.channel = AudioChannel.Music; s.loop = true; });
        var gun = rt.Create("Gun").AddComponent<AudioSource>(s => { s.clip = clip; s.loop = true; });
        // Music gets 0.5 x 0.4 = 0.2. Effects are capped from 150 to 100, so the gun gets 0.5 x 1
        // = 0.5; without the cap it would be 0.75.
        var settings = new GameSettings(rt) { MasterVolume = 50, MusicVolume = 40, EffectsVolume = 150 };
        rt.Step(1f / 60f);
        // Sorting makes the check independent of the order in which voices started: the quieter
        // music comes first.
        var volumes = backend.Voices.Select(v => v.Mix.Volume).Order().ToArray();
        Assert.Equal(0.2f, volumes[0], 3);
        Assert.Equal(0.5f, volumes[1], 3);
        Assert.Equal(100, settings.EffectsVolume);
        _ = (music, gun);
    }

    /// <summary>
    /// A stored count that is not on offer, such as 3, reads as 0 instead of being rounded to a
    /// neighbour.
    /// </summary>
    [Theory]
    [InlineData(3, 0)]
    [InlineData(0, 0)]
    [InlineData(4, 4)]
    public void Only_the_offered_sample_counts_are_kept_for_anti_aliasing(int stored, int read)
    {
        using var t = new TestRuntime();
        t.Runtime.Prefs.SetInt(GameSettings.MsaaSamplesKey, stored);
        Assert.Equal(read, new GameSettings(t.Runtime).MsaaSamples);
    }
}
