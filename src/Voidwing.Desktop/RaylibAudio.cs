using System.Runtime.InteropServices;
using Raylib_cs;
using Voidwing.Platform;
using Voidwing.Platform.Audio;

namespace Voidwing.Desktop;

/// <summary>
/// raylib's audio device as the runtime's sound backend. Each clip becomes one sound; each voice is an
/// alias of it, so the same clip can play over itself. Without a sound card (or when the device refuses
/// to start) the runtime keeps its silent backend and the game runs on, mute.
/// </summary>
internal sealed unsafe class RaylibAudio : IAudioBackend, IDisposable
{
    private sealed class VoiceState
    {
        public Sound Sound;
        public bool OwnsSound; // a voice started part-way through a clip has its own cut copy
        public bool Loop;
        public bool Paused;
        public AudioClip Clip = null!;
    }

    private readonly Runtime _runtime;
    private readonly Dictionary<AudioClip, Sound> _sounds = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, VoiceState> _voices = new();
    private readonly List<int> _finished = new();
    private int _nextHandle;
    private bool _disposed;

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
        if (startFrame > 0 && startFrame < clip.FrameCount)
        {
            v.Sound = MakeSound(clip, startFrame);
            v.OwnsSound = true;
        }
        else v.Sound = Raylib.LoadSoundAlias(baseSound);
        _voices[handle] = v;
        Apply(v.Sound, mix);
        Raylib.PlaySound(v.Sound);
        return handle;
    }

    public void Stop(int voice)
    {
        if (!_voices.Remove(voice, out var v)) return;
        Release(v);
    }

    private static void Release(VoiceState v)
    {
        Raylib.StopSound(v.Sound);
        if (v.OwnsSound) Raylib.UnloadSound(v.Sound);
        else Raylib.UnloadSoundAlias(v.Sound);
    }

    public void Pause(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v)) return;
        v.Paused = true;
        Raylib.PauseSound(v.Sound);
    }

    public void Resume(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v)) return;
        v.Paused = false;
        Raylib.ResumeSound(v.Sound);
    }

    public void SetMix(int voice, VoiceMix mix)
    {
        if (_voices.TryGetValue(voice, out var v)) Apply(v.Sound, mix);
    }

    private static void Apply(Sound s, VoiceMix mix)
    {
        Raylib.SetSoundVolume(s, Math.Clamp(mix.Volume, 0f, 1f));
        Raylib.SetSoundPitch(s, Math.Max(0.01f, mix.Pitch));
        // Ours runs -1 (left) .. 1 (right); raylib's runs 0 .. 1 with 0.5 in the middle.
        Raylib.SetSoundPan(s, Math.Clamp((mix.Pan + 1f) * 0.5f, 0f, 1f));
    }

    public void EndFrame()
    {
        // raylib sounds do not loop by themselves: a looping voice that ran out starts again (the
        // audio system keeps the timeline); a one-shot voice is ended by the system when its time is up.
        foreach (var (_, v) in _voices)
            if (v.Loop && !v.Paused && !Raylib.IsSoundPlaying(v.Sound)) Raylib.PlaySound(v.Sound);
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
        Raylib.CloseAudioDevice();
    }
}
