using System.Numerics;
using System.Reflection;
using Voidwing.Game.Combat.Ships;
using Voidwing.Game.Controls;
using Voidwing.Game.Scenes;
using Voidwing.Game.UI;
using Voidwing.Platform.Audio;
using Voidwing.Vehicles;

namespace Voidwing.Playtests;

/// <summary>What a player hears in a fight, read from the mixer's voices.</summary>
[Collection("Game")]
public class SoundPlaytests
{
    private static NullAudioBackend.Voice Blast(GameHarness game, Vector3 at)
    {
        var rt = game.Runtime;
        var backend = (NullAudioBackend)rt.Audio.Backend;
        // One at a time: the last one has died away before the next goes off.
        Assert.True(rt.StepUntil(() => !backend.Voices.Any(v => v.Clip.Name == "Explosion"), 300));
        CombatContent.For(rt).Explosion(10f).Instantiate(rt.Scenes.Active, at, Quaternion.Identity);
        game.Frames(2);
        return backend.Voices.Single(v => v.Clip.Name == "Explosion");
    }

    [Fact]
    public void In_a_fight_a_far_explosion_is_quieter_than_a_near_one_and_one_on_the_left_plays_on_the_left()
    {
        using var game = new GameHarness();
        var rt = game.Runtime;
        game.Load(DogfightScene.Name);
        Assert.True(rt.StepUntil(() => PilotRegistry.For(rt).PlayerPilot?.Vehicle != null, 10));
        game.Frames(10);
        var ears = rt.Audio.Listener!;
        Assert.Equal("Main Camera", ears.SceneObject.Name);
        var at = ears.Transform.Position;
        var right = ears.Transform.Right;

        var near = Blast(game, at + ears.Transform.Forward * 60f);
        var far = Blast(game, at + ears.Transform.Forward * 900f);
        var left = Blast(game, at - right * 80f);
        var onRight = Blast(game, at + right * 80f);
        Assert.True(far.Mix.Volume < near.Mix.Volume * 0.25f, $"near {near.Mix.Volume}, far {far.Mix.Volume}");
        Assert.InRange(near.Mix.Pan, -0.1f, 0.1f);
        Assert.True(left.Mix.Pan < -0.9f, $"left pan {left.Mix.Pan}");
        Assert.True(onRight.Mix.Pan > 0.9f, $"right pan {onRight.Mix.Pan}");

        // Music plays on the music channel, and the engine hums.
        Assert.Contains(((NullAudioBackend)rt.Audio.Backend).Voices, v => v.Clip.Name == "music.calm" && v.Loop);
        Assert.Contains(((NullAudioBackend)rt.Audio.Backend).Voices, v => v.Clip.Name == "engine.hum" && v.Loop);
    }

    [Fact]
    public void No_synthesised_clip_of_the_game_reaches_full_scale()
    {
        using var game = new GameHarness();
        var rt = game.Runtime;
        var clips = new List<AudioClip>(MenuSoundBank.All(rt));
        foreach (var bank in new object[] { CombatSounds.For(rt), FlightSounds.For(rt) })
            foreach (var p in bank.GetType().GetProperties(BindingFlags.Public | BindingFlags.Instance))
                if (p.PropertyType == typeof(AudioClip)) clips.Add((AudioClip)p.GetValue(bank)!);
        clips.AddRange(FirstPersonCharacter.FootstepSounds);
        clips.Add(FirstPersonCharacter.JumpSound);
        clips.Add(FirstPersonCharacter.LandSound);
        Assert.True(clips.Count > 25);
        foreach (var clip in clips)
        {
            float peak = 0;
            foreach (var x in clip.Samples) peak = MathF.Max(peak, MathF.Abs(x));
            Assert.True(peak <= ClipSynth.Ceiling, $"{clip.Name} peaks at {peak}");
        }
    }
}
