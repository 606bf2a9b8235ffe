namespace Voidwing.Platform.Audio;

public enum Waveform
{
    Sine,
    Square,
    Triangle,
    Sawtooth,
}

/// <summary>
/// An attack-decay-sustain-release shape in seconds. The release takes the last <see cref="Release"/>
/// seconds of the sound, so a clip always ends at silence (no click).
/// </summary>
public readonly record struct Envelope(float Attack, float Decay, float Sustain, float Release)
{
    /// <summary>Full level throughout, with a few milliseconds of fade at each end.</summary>
    public static Envelope Flat => new(0.004f, 0f, 1f, 0.01f);

    /// <summary>A struck sound: instant attack, then a decay to silence over <paramref name="decay"/> seconds.</summary>
    public static Envelope Percussive(float decay) => new(0.001f, decay, 0f, 0.005f);

    public float Gain(float t, float duration)
    {
        float level;
        if (t < Attack) level = t / Attack;
        else if (t < Attack + Decay) level = 1f + (Sustain - 1f) * ((t - Attack) / Decay);
        else level = Sustain;
        if (Release > 0)
        {
            float left = duration - t;
            if (left < Release) level *= Math.Max(0f, left / Release);
        }
        return level;
    }
}

/// <summary>
/// Makes the game's sound cues in code: tones, pitch sweeps and filtered noise bursts, and mixes of
/// them (a gun is a fast downward sweep, an explosion low-passed noise, a click a short high tone).
/// Output is mono and deterministic.
/// </summary>
public static class ClipSynth
{
    public const int DefaultSampleRate = 44100;

    /// <summary>No synthesised sample goes beyond this level (-1 dBFS): the limiter's ceiling.</summary>
    public const float Ceiling = 0.891f;
    /// <summary>Below this the limiter leaves the signal untouched.</summary>
    public const float Knee = 0.7f;

    /// <summary>
    /// A soft limiter: linear up to <see cref="Knee"/>, then bending smoothly toward
    /// <see cref="Ceiling"/>, which it never reaches. Hard clipping at full scale would square the
    /// loud peaks of a sum (a crackle); this keeps them round and leaves quiet material as it is.
    /// </summary>
    public static float Limit(float x)
    {
        if (float.IsNaN(x)) return 0f;
        float a = MathF.Abs(x);
        if (a <= Knee) return x;
        const float room = Ceiling - Knee;
        return MathF.CopySign(Knee + room * MathF.Tanh((a - Knee) / room), x);
    }

    public static AudioClip Tone(string name, float frequency, float duration, Waveform wave = Waveform.Sine,
        Envelope? envelope = null, float volume = 1f, int sampleRate = DefaultSampleRate) =>
        Sweep(name, frequency, frequency, duration, wave, envelope, volume, sampleRate);

    /// <summary>A tone whose pitch glides from <paramref name="startHz"/> to <paramref name="endHz"/> (evenly in musical pitch).</summary>
    public static AudioClip Sweep(string name, float startHz, float endHz, float duration, Waveform wave = Waveform.Sine,
        Envelope? envelope = null, float volume = 1f, int sampleRate = DefaultSampleRate)
    {
        var env = envelope ?? Envelope.Flat;
        var samples = new float[FrameCount(duration, sampleRate)];
        bool exponential = startHz > 0 && endHz > 0 && startHz != endHz;
        double ratio = exponential ? Math.Log(endHz / (double)startHz) : 0;
        double phase = 0; // in cycles, accumulated so that a changing pitch stays continuous
        for (int i = 0; i < samples.Length; i++)
        {
            float t = (float)i / sampleRate;
            float u = duration > 0 ? t / duration : 0;
            double f = exponential ? startHz * Math.Exp(ratio * u) : startHz + (endHz - startHz) * u;
            samples[i] = Limit(Shape(wave, phase) * env.Gain(t, duration) * volume);
            phase += f / sampleRate;
            phase -= Math.Floor(phase);
        }
        return new AudioClip(name, sampleRate, 1, samples);
    }

    /// <summary>White noise, optionally through a low-pass filter at <paramref name="lowPassHz"/> (0 = none) for rumbles and thumps.</summary>
    public static AudioClip Noise(string name, float duration, Envelope? envelope = null, float volume = 1f,
        float lowPassHz = 0f, uint seed = 1, int sampleRate = DefaultSampleRate)
    {
        var env = envelope ?? Envelope.Flat;
        var samples = new float[FrameCount(duration, sampleRate)];
        uint state = seed == 0 ? 0x9E3779B9u : seed;
        float alpha = lowPassHz > 0 ? 1f - MathF.Exp(-2f * MathF.PI * lowPassHz / sampleRate) : 1f;
        // A one-pole low-pass loses level as the cut-off falls; scale it back so volume means the same.
        float makeUp = lowPassHz > 0 ? MathF.Min(8f, MathF.Sqrt(2f / alpha)) : 1f;
        float filtered = 0;
        for (int i = 0; i < samples.Length; i++)
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            float white = (state >> 8) * (2f / 16777216f) - 1f;
            filtered += alpha * (white - filtered);
            float t = (float)i / sampleRate;
            samples[i] = Limit(filtered * makeUp * env.Gain(t, duration) * volume);
        }
        return new AudioClip(name, sampleRate, 1, samples);
    }

    /// <summary>Sums mono clips of one sample rate into one as long as the longest, through the soft limiter.</summary>
    public static AudioClip Mix(string name, params AudioClip[] clips)
    {
        if (clips.Length == 0) throw new ArgumentException("Nothing to mix.", nameof(clips));
        int rate = clips[0].SampleRate;
        int frames = 0;
        foreach (var c in clips)
        {
            if (c.Channels != 1 || c.SampleRate != rate)
                throw new ArgumentException($"'{c.Name}' is not a mono clip at {rate} Hz like '{clips[0].Name}'.", nameof(clips));
            frames = Math.Max(frames, c.FrameCount);
        }
        var samples = new float[frames];
        foreach (var c in clips)
        {
            var src = c.Samples;
            for (int i = 0; i < src.Length; i++) samples[i] += src[i];
        }
        for (int i = 0; i < samples.Length; i++) samples[i] = Limit(samples[i]);
        return new AudioClip(name, rate, 1, samples);
    }

    private static int FrameCount(float duration, int sampleRate)
    {
        if (!(duration >= 0) || float.IsInfinity(duration)) throw new ArgumentOutOfRangeException(nameof(duration), duration, "The duration must be a finite number of seconds.");
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "The sample rate must be positive.");
        return (int)MathF.Round(duration * sampleRate);
    }

    private static float Shape(Waveform wave, double phase) => wave switch
    {
        Waveform.Sine => MathF.Sin((float)(phase * 2 * Math.PI)),
        Waveform.Square => phase < 0.5 ? 1f : -1f,
        Waveform.Triangle => (float)(phase < 0.5 ? 4 * phase - 1 : 3 - 4 * phase),
        Waveform.Sawtooth => (float)(2 * phase - 1),
        _ => 0f,
    };
}
