using System.Runtime.InteropServices;
using Raylib_cs;
using Voidwing.Platform;
using Voidwing.Platform.Audio;

namespace Voidwing.Desktop;

/// <summary>
/// raylib's audio device as the runtime's sound backend. Each clip becomes one sound; each one-shot
/// voice is an alias of it, so the same clip can play over itself. A looping voice (music, engines)
/// is a stream this backend keeps filled from the clip, wrapping round at its end inside the same
/// buffer, so the loop point has no gap: restarting a sound when raylib reports it finished left up
/// to a frame of silence and a tick at every turn. Without a sound card (or when the device refuses
/// to start) the runtime keeps its silent backend and the game runs on, mute.
/// </summary>
internal sealed unsafe class RaylibAudio : IAudioBackend, IDisposable
{
    /// <summary>Frames in each half of a loop's stream buffer: about 90 ms at 44.1 kHz, plenty for a frame or two of slack.</summary>
    public const int LoopBufferFrames = 4096;

    private sealed class VoiceState
    {
        public Sound Sound;
        public bool OwnsSound; // a voice started part-way through a clip has its own cut copy
        public bool Loop;
        public bool Paused;
        public AudioClip Clip = null!;
        public AudioStream Stream; // looping voices only
        public int Cursor;          // next frame of the clip the stream takes
    }

    private readonly Runtime _runtime;
    private readonly Dictionary<AudioClip, Sound> _sounds = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, VoiceState> _voices = new();
    private readonly List<int> _finished = new();
    private int _nextHandle;
    private bool _disposed;
    private float* _loopBuffer;
    private int _loopBufferSamples;

    public RaylibAudio(Runtime runtime)
    {
        _runtime = runtime;
        Raylib.InitAudioDevice();
        Ready = Raylib.IsAudioDeviceReady();
        if (Ready) runtime.Audio.Backend = this;
    }

    public bool Ready { get; }
    public int VoiceCount => _voices.Count;

    public void Upload(AudioClip clip)
    {
        if (_sounds.ContainsKey(clip)) return;
        _sounds[clip] = MakeSound(clip, 0);
    }

    private static Sound MakeSound(AudioClip clip, int firstFrame)
    {
        var samples = clip.Samples[(firstFrame * clip.Channels)..];
        int frames = samples.Length / clip.Channels;
        if (frames == 0) return default;
        nuint bytes = (nuint)(samples.Length * sizeof(float));
        void* data = NativeMemory.Alloc(bytes);
        try
        {
            samples.CopyTo(new Span<float>(data, samples.Length));
            var wave = new Wave { SampleCount = (uint)frames, SampleRate = (uint)clip.SampleRate, SampleSize = 32, Channels = (uint)clip.Channels, Data = data };
            return Raylib.LoadSoundFromWave(wave); // copies the samples into the device's own format
        }
        finally { NativeMemory.Free(data); }
    }

    public int Play(AudioClip clip, float startTime, bool loop, VoiceMix mix)
    {
        if (!_sounds.TryGetValue(clip, out var baseSound))
        {
            baseSound = MakeSound(clip, 0);
            _sounds[clip] = baseSound;
        }
        int handle = ++_nextHandle;
        var v = new VoiceState { Loop = loop, Clip = clip };
        int startFrame = (int)(Math.Max(0f, startTime) * clip.SampleRate);
        if (loop && clip.FrameCount > 0)
        {
            Raylib.SetAudioStreamBufferSizeDefault(LoopBufferFrames);
            v.Stream = Raylib.LoadAudioStream((uint)clip.SampleRate, 32, (uint)clip.Channels);
            v.Cursor = startFrame % clip.FrameCount;
            Fill(v);
            _voices[handle] = v;
            Apply(v, mix);
            Raylib.PlayAudioStream(v.Stream);
            return handle;
        }
        if (startFrame > 0 && startFrame < clip.FrameCount)
        {
            v.Sound = MakeSound(clip, startFrame);
            v.OwnsSound = true;
        }
        else v.Sound = Raylib.LoadSoundAlias(baseSound);
        _voices[handle] = v;
        Apply(v, mix);
        Raylib.PlaySound(v.Sound);
        return handle;
    }

    /// <summary>Tops up a loop's stream: each half-buffer raylib has played is refilled from the clip, wrapping round at its end.</summary>
    private void Fill(VoiceState v)
    {
        var samples = v.Clip.Samples;
        int channels = v.Clip.Channels;
        int need = LoopBufferFrames * channels;
        if (_loopBufferSamples < need)
        {
            if (_loopBuffer != null) NativeMemory.Free(_loopBuffer);
            _loopBuffer = (float*)NativeMemory.Alloc((nuint)(need * sizeof(float)));
            _loopBufferSamples = need;
        }
        // At most both halves per call: a device that drains faster than real time must not hold the frame here.
        for (int half = 0; half < 2 && Raylib.IsAudioStreamProcessed(v.Stream); half++)
        {
            v.Cursor = CopyLooped(samples, channels, v.Cursor, new Span<float>(_loopBuffer, need));
            Raylib.UpdateAudioStream(v.Stream, _loopBuffer, LoopBufferFrames);
        }
    }

    public void Stop(int voice)
    {
        if (!_voices.Remove(voice, out var v)) return;
        Release(v);
    }

    private static void Release(VoiceState v)
    {
        if (v.Loop && v.Stream.Buffer != 0)
        {
            Raylib.StopAudioStream(v.Stream);
            Raylib.UnloadAudioStream(v.Stream);
            return;
        }
        Raylib.StopSound(v.Sound);
        if (v.OwnsSound) Raylib.UnloadSound(v.Sound);
        else Raylib.UnloadSoundAlias(v.Sound);
    }

    public void Pause(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v)) return;
        v.Paused = true;
        if (v.Loop) Raylib.PauseAudioStream(v.Stream);
        else Raylib.PauseSound(v.Sound);
    }

    public void Resume(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v)) return;
        v.Paused = false;
        if (v.Loop) Raylib.ResumeAudioStream(v.Stream);
        else Raylib.ResumeSound(v.Sound);
    }

    public void SetMix(int voice, VoiceMix mix)
    {
        if (_voices.TryGetValue(voice, out var v)) Apply(v, mix);
    }

    private static void Apply(VoiceState v, VoiceMix mix)
    {
        float volume = Math.Clamp(mix.Volume, 0f, 1f), pitch = Math.Max(0.01f, mix.Pitch), pan = RaylibPan(mix.Pan);
        if (v.Loop)
        {
            Raylib.SetAudioStreamVolume(v.Stream, volume);
            Raylib.SetAudioStreamPitch(v.Stream, pitch);
            Raylib.SetAudioStreamPan(v.Stream, pan);
            return;
        }
        Raylib.SetSoundVolume(v.Sound, volume);
        Raylib.SetSoundPitch(v.Sound, pitch);
        Raylib.SetSoundPan(v.Sound, pan);
    }

    /// <summary>
    /// Fills <paramref name="dest"/> with the clip from frame <paramref name="cursor"/> on, going
    /// round from its end to its start as often as needed; returns the frame to continue from.
    /// </summary>
    internal static int CopyLooped(ReadOnlySpan<float> samples, int channels, int cursor, Span<float> dest)
    {
        int frames = samples.Length / channels;
        int want = dest.Length / channels;
        int written = 0;
        while (written < want)
        {
            int run = Math.Min(want - written, frames - cursor);
            samples.Slice(cursor * channels, run * channels).CopyTo(dest[(written * channels)..]);
            written += run;
            cursor = (cursor + run) % frames;
        }
        return cursor;
    }

    /// <summary>
    /// Ours runs -1 (left) .. 1 (right); raylib 5.5's runs 1 (left) .. 0 (right) with 0.5 in the
    /// middle (measured from its mixed output: pan 1 puts everything in the left channel).
    /// </summary>
    internal static float RaylibPan(float pan) => float.IsNaN(pan) ? 0.5f : Math.Clamp((1f - pan) * 0.5f, 0f, 1f);

    public void EndFrame()
    {
        // Loops are topped up from the clip; a one-shot voice is ended by the system when its time is up.
        foreach (var (_, v) in _voices)
            if (v.Loop && !v.Paused) Fill(v);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (!Ready) return;
        _runtime.Audio.Backend = new NullAudioBackend();
        foreach (var v in _voices.Values) Release(v);
        _voices.Clear();
        foreach (var s in _sounds.Values) Raylib.UnloadSound(s);
        _sounds.Clear();
        if (_loopBuffer != null) NativeMemory.Free(_loopBuffer);
        _loopBuffer = null;
        Raylib.CloseAudioDevice();
    }
}
