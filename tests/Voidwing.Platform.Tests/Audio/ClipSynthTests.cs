/*
 * Checks the generated clips by measuring their samples: length, pitch, loudness, fades,
 * repeatable noise and limiting in a mix. Pitch is not read from the clip but estimated by
 * RisingZeroCrossings. Most clips use 8000 samples per second, which keeps the expected counts
 * easy to work out.
 */
using Voidwing.Platform.Audio;

namespace Voidwing.Platform.Tests.Audio;

public class ClipSynthTests
{
    /// <summary>
    /// A plain wave rises through zero once per cycle, so the count divided by the seconds is about
    /// its frequency. Spans shorter than two samples give 0.
    /// </summary>
    private static int RisingZeroCrossings(ReadOnlySpan<float> s)
    {
        int n = 0;
        for (int i = 1; i < s.Length; i++)
            if (s[i - 1] < 0 && s[i] >= 0) n++;
        return n;
    }

    [Theory]
    [InlineData(Waveform.Sine)]
    [InlineData(Waveform.Square)]
    [InlineData(Waveform.Triangle)]
    [InlineData(Waveform.Sawtooth)]
    public void A_tone_has_its_length_pitch_and_fades_in_and_out(Waveform wave)
    {
        var clip = ClipSynth.Tone("t", 200, 0.5f, wave, volume: 0.8f, sampleRate: 8000);
        Assert.Equal(0.5f, clip.Length, 4);
        Assert.Equal(4000, clip.FrameCount);
        // 200 Hz for 0.5 s is 100 cycles; the range allows for a cycle cut off at either end.
        Assert.InRange(RisingZeroCrossings(clip.Samples), 98, 101);
        float peak = 0;
        foreach (var x in clip.Samples) peak = MathF.Max(peak, MathF.Abs(x));
        Assert.InRange(peak, 0.7f, 0.8f + 1e-4f);
        Assert.True(MathF.Abs(clip.Samples[0]) < 0.01f && MathF.Abs(clip.Samples[^1]) < 0.01f);
    }

    [Fact]
    public void A_sweep_glides_between_its_pitches()
    {
        var clip = ClipSynth.Sweep("s", 100, 400, 1f, sampleRate: 8000);
        // Sample 4000 is the middle of the clip. A linear glide would average 175 Hz here and give
        // about 87 crossings, outside the range.
        int firstHalf = RisingZeroCrossings(clip.Samples[..4000]);
        int secondHalf = RisingZeroCrossings(clip.Samples[4000..]);
        Assert.InRange(firstHalf, 65, 80);   // exponential glide: 100 to 200 Hz averages ~144
        Assert.InRange(secondHalf, 135, 155); // 200 to 400 Hz averages ~289
    }

    [Fact]
    public void Noise_is_deterministic_bounded_and_a_low_pass_dulls_it()
    {
        var a = ClipSynth.Noise("n", 0.2f, Envelope.Percussive(0.2f), seed: 5, sampleRate: 8000);
        var b = ClipSynth.Noise("n", 0.2f, Envelope.Percussive(0.2f), seed: 5, sampleRate: 8000);
        Assert.True(a.Samples.SequenceEqual(b.Samples));
        foreach (var x in a.Samples) Assert.InRange(x, -1f, 1f);

        // Both clips use the same seed and no envelope, so only the low-pass can account for the
        // difference in crossings.
        var bright = ClipSynth.Noise("w", 0.5f, seed: 3, sampleRate: 8000);
        var dull = ClipSynth.Noise("d", 0.5f, lowPassHz: 150, seed: 3, sampleRate: 8000);
        int dullCrossings = RisingZeroCrossings(dull.Samples), brightCrossings = RisingZeroCrossings(bright.Samples);
        Assert.True(dullCrossings * 2 < brightCrossings, $"{dullCrossings} vs {brightCrossings}");
    }

    [Fact]
    public void A_mix_is_as_long_as_its_longest_part_and_limited_below_full_scale()
    {
        // Two full-volume squares of the same pitch add up to about 2 where they overlap, so the
        // mix has to be limited.
        var loud = ClipSynth.Tone("a", 100, 0.2f, Waveform.Square, volume: 1f, sampleRate: 8000);
        var longer = ClipSynth.Tone("b", 100, 0.4f, Waveform.Square, volume: 1f, sampleRate: 8000);
        var mix = ClipSynth.Mix("m", loud, longer);
        Assert.Equal(0.4f, mix.Length, 4);
        foreach (var x in mix.Samples) Assert.InRange(x, -ClipSynth.Ceiling, ClipSynth.Ceiling);
        // Loud peaks bend smoothly; quiet material passes untouched.
        Assert.True(ClipSynth.Limit(1.9f) > ClipSynth.Limit(1.2f));
        // Below the bend the limiter returns its input exactly.
        Assert.Equal(0.5f, ClipSynth.Limit(0.5f));
        // Parts with different sample rates are refused and not resampled.
        Assert.Throws<ArgumentException>(() => ClipSynth.Mix("bad", loud, ClipSynth.Tone("c", 100, 0.1f, sampleRate: 22050)));
    }
}
