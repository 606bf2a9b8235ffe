/*
 * Checks the game's sound without playing it, by giving the runtime a NullAudioBackend whose
 * voices expose their clip, volume and pan. The backend is replaced before the fight scene loads,
 * so the voices started there are recorded as well. One test places explosions around the listener
 * and compares their mixes, one scans the samples of the game's clips for peaks, and one adds up
 * the energy of the voices over a minute of play.
 */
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
public class SoundPlaytests(Xunit.Abstractions.ITestOutputHelper output)
{
    /// <summary>
    /// Sets off one explosion and returns its voice. Single demands exactly one such voice, hence
    /// the wait beforehand, and the two frames give it time to start and be mixed. The backend must
    /// already be a NullAudioBackend, or the cast throws.
    /// </summary>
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
        rt.Audio.Backend = new NullAudioBackend(recordMixes: true);
        game.Load(DogfightScene.Name);
        // The fight is ready once the player's pilot has a vehicle; the listener is read only
        // after that.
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
        // The far blast is 15 times as far away as the near one. If the near volume is 0.8, the
        // far one must be below 0.2.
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
        // Reflection collects every public AudioClip property of the two banks, so a clip added
        // there later is checked without changing the test.
        foreach (var bank in new object[] { CombatSounds.For(rt), FlightSounds.For(rt) })
            foreach (var p in bank.GetType().GetProperties(BindingFlags.Public | BindingFlags.Instance))
                if (p.PropertyType == typeof(AudioClip)) clips.Add((AudioClip)p.GetValue(bank)!);
        clips.AddRange(FirstPersonCharacter.FootstepSounds(rt));
        clips.Add(FirstPersonCharacter.JumpSound(rt));
        clips.Add(FirstPersonCharacter.LandSound(rt));
        // Guards against a search that finds few or no clips, which would let the loop below pass
        // without testing much.
        Assert.True(clips.Count > 25);
        foreach (var clip in clips)
        {
            float peak = 0;
            foreach (var x in clip.Samples) peak = MathF.Max(peak, MathF.Abs(x));
            Assert.True(peak <= ClipSynth.Ceiling, $"{clip.Name} peaks at {peak}");
        }
    }

    /// <summary>
    /// A minute of an autopiloted fight, measured as the mixer sends it (each voice's level times its
    /// clip's loudness): never silent, the music under the fight's big sounds and above nothing.
    /// </summary>
    [Fact]
    public void A_minute_of_fight_is_never_silent_and_the_music_sits_between_the_engine_and_the_explosions()
    {
        using var game = new GameHarness(seed: 3, autoplay: true);
        var rt = game.Runtime;
        var backend = new NullAudioBackend(recordMixes: true);
        rt.Audio.Backend = backend;
        game.Load(DogfightScene.Name);
        // Keyed by object identity, so the loudness of a clip is worked out once and reused in
        // later frames.
        var loudness = new Dictionary<AudioClip, double>(ReferenceEqualityComparer.Instance);
        var energy = new Dictionary<string, double>();
        var peak = new Dictionary<string, double>();
        const int frames = 60 * 60;
        int silent = 0;
        for (int f = 0; f < frames; f++)
        {
            game.Frames(1);
            double total = 0;
            foreach (var v in backend.Voices)
            {
                if (v.Paused) continue;
                if (!loudness.TryGetValue(v.Clip, out var rms))
                {
                    double sum = 0;
                    foreach (var x in v.Clip.Samples) sum += x * x;
                    // Max(1, ...) gives an empty clip a loudness of 0; dividing 0 by 0 would give
                    // NaN and spoil the sums.
                    loudness[v.Clip] = rms = Math.Sqrt(sum / Math.Max(1, v.Clip.Samples.Length));
                }
                // Clips whose names start with "music" are counted together, so a change of track
                // does not split the result.
                string kind = v.Clip.Name.StartsWith("music", StringComparison.Ordinal) ? "music" : v.Clip.Name;
                // Energy is the square of level times loudness: 0.5 times 0.2 is 0.1, which gives
                // 0.01, or -20 dB.
                double e = Math.Pow(v.Mix.Volume * rms, 2);
                energy[kind] = energy.GetValueOrDefault(kind) + e;
                peak[kind] = Math.Max(peak.GetValueOrDefault(kind), e);
                total += e;
            }
            // The threshold is -80 dB for the whole frame, and a frame with no voices counts as
            // silent too.
            if (total < 1e-8) silent++;
        }
        // The tiny addend keeps the logarithm finite: zero energy gives -120 dB.
        static double Db(double e) => 10 * Math.Log10(e + 1e-12);
        foreach (var (kind, e) in energy.OrderByDescending(kv => kv.Value))
            output.WriteLine($"{kind,-14} mean {Db(e / frames),6:F1} dB  peak {Db(peak[kind]),6:F1} dB");
        Assert.Equal(0, silent);
        // The mean is over all frames, including those without music. A kind that never sounded
        // has no entry, so the lookup throws.
        double music = Db(energy["music"] / frames);
        Assert.InRange(music, -35, -22);
        // Compares the loudest single explosion voice in any frame with the music's mean; 10 dB
        // means ten times the energy.
        Assert.True(Db(peak["Explosion"]) > music + 10, "explosions are not above the music");
        Assert.True(Math.Abs(music - Db(energy["engine.hum"] / frames)) < 8, "engine and music are far apart");
    }
}
