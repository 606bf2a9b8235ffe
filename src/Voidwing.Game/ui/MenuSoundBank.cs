using Voidwing.Platform.Audio;
using Voidwing.Platform.Scenes;

namespace Voidwing.Game.UI;

/// <summary>
/// The menu's sounds, made in code: short clicks and chimes for the cues, a slow pad for the hub's
/// music and a brighter fanfare for a completed mission. Made once per runtime, on first use.
/// </summary>
public static class MenuSoundBank
{
    private sealed class Bank
    {
        public readonly AudioClip[] Clips = Make();
    }

    /// <summary>The thirteen clips in the order the cue component expects its sources (position 7 unused).</summary>
    public static IReadOnlyList<AudioClip> All(Voidwing.Platform.Runtime runtime) => runtime.Services.GetOrAdd(static _ => new Bank()).Clips;

    /// <summary>Adds the thirteen sources and the cue component to <paramref name="o"/>.</summary>
    public static PlayAudio AddTo(SceneObject o)
    {
        var clips = All(o.Runtime);
        for (int i = 0; i < clips.Count; i++)
        {
            var clip = clips[i];
            bool music = i is 5 or 6;
            o.AddComponent<AudioSource>(s =>
            {
                s.clip = clip;
                s.playOnAwake = false;
                s.loop = i == 5;
                s.volume = music ? 0.35f : 0.6f;
                if (music) s.channel = AudioChannel.Music;
            });
        }
        return o.AddComponent<PlayAudio>();
    }

    private static AudioClip[] Make()
    {
        const int rate = 22050;
        return new[]
        {
            ClipSynth.Tone("ui.click", 1400, 0.05f, Waveform.Triangle, Envelope.Percussive(0.04f), 0.5f, rate),
            ClipSynth.Sweep("ui.category", 700, 1100, 0.08f, Waveform.Triangle, Envelope.Percussive(0.07f), 0.5f, rate),
            ClipSynth.Sweep("ui.discard", 500, 220, 0.14f, Waveform.Square, Envelope.Percussive(0.12f), 0.25f, rate),
            ClipSynth.Mix("ui.accept",
                ClipSynth.Tone("a", 880, 0.12f, Waveform.Sine, Envelope.Percussive(0.1f), 0.5f, rate),
                Delay(ClipSynth.Tone("b", 1320, 0.12f, Waveform.Sine, Envelope.Percussive(0.1f), 0.4f, rate), 0.05f)),
            ClipSynth.Tone("ui.item", 1000, 0.06f, Waveform.Sine, Envelope.Percussive(0.05f), 0.5f, rate),
            Pad("music.hub", rate, 16f, new[] { 110f, 164.81f, 220f, 261.63f, 329.63f }, 0.22f),
            Pad("music.complete", rate, 8f, new[] { 196f, 246.94f, 293.66f, 392f, 493.88f }, 0.28f),
            ClipSynth.Tone("ui.unused", 440, 0.01f, Waveform.Sine, Envelope.Flat, 0f, rate),
            ClipSynth.Sweep("ui.grab", 500, 900, 0.07f, Waveform.Triangle, Envelope.Percussive(0.06f), 0.45f, rate),
            ClipSynth.Sweep("ui.drop", 900, 420, 0.09f, Waveform.Triangle, Envelope.Percussive(0.08f), 0.45f, rate),
            ClipSynth.Noise("ui.switch", 0.18f, Envelope.Percussive(0.16f), 0.3f, 2500, 7, rate),
            ClipSynth.Mix("ui.select",
                ClipSynth.Tone("a", 660, 0.2f, Waveform.Sine, Envelope.Percussive(0.18f), 0.5f, rate),
                Delay(ClipSynth.Tone("b", 990, 0.2f, Waveform.Sine, Envelope.Percussive(0.18f), 0.4f, rate), 0.07f)),
            ClipSynth.Sweep("ui.popup", 300, 1200, 0.16f, Waveform.Sine, Envelope.Percussive(0.15f), 0.45f, rate),
        };
    }

    private static AudioClip Delay(AudioClip clip, float seconds)
    {
        int pad = (int)(seconds * clip.SampleRate);
        var src = clip.Samples;
        var samples = new float[src.Length + pad];
        src.CopyTo(samples.AsSpan(pad));
        return new AudioClip(clip.Name, clip.SampleRate, 1, samples);
    }

    /// <summary>A soft chord that breathes in and out; its ends meet so it loops without a click.</summary>
    private static AudioClip Pad(string name, int rate, float seconds, float[] chord, float volume)
    {
        int n = (int)(seconds * rate);
        var samples = new float[n];
        for (int v = 0; v < chord.Length; v++)
        {
            // Whole cycles over the clip so the loop point is seamless.
            double cycles = Math.Round(chord[v] * seconds);
            double f = cycles / seconds;
            double swell = (v % 3) + 1; // each voice breathes at its own whole-number rate
            for (int i = 0; i < n; i++)
            {
                double t = (double)i / rate;
                double amp = 0.6 + 0.4 * Math.Sin(2 * Math.PI * swell * t / seconds);
                samples[i] += (float)(Math.Sin(2 * Math.PI * f * t) * amp);
            }
        }
        float scale = volume / chord.Length;
        for (int i = 0; i < n; i++) samples[i] *= scale;
        return new AudioClip(name, rate, 1, samples);
    }
}
