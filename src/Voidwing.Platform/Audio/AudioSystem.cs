using System.Numerics;

namespace Voidwing.Platform.Audio;

/// <summary>
/// The audio mixer of a runtime: advances every source's timeline each frame, positions spatial
/// sources from the listener, and tells the backend what to play. Without a device the
/// <see cref="NullAudioBackend"/> takes the sound, and every timeline behaves the same.
/// </summary>
public sealed class AudioSystem
{
    private readonly List<AudioSource> _sources = new();
    // The sources that have a voice: the only ones a frame's mix visits. A big fight registers
    // thousands of sources (every ship, gun and explosion has one) that are silent between shots, and
    // looking at each of them every frame only to find it quiet cost more than mixing the few that play.
    private readonly List<AudioSource> _sounding = new();
    private readonly List<AudioListener> _listeners = new();
    private readonly HashSet<AudioClip> _uploaded = new();
    private IAudioBackend _backend = new NullAudioBackend();
    // Whether the backend wants voices' mixes; read once per backend, not per voice.
    private bool _mixing;
    private bool _paused;
    private float _masterVolume = 1f;
    private readonly float[] _channelVolumes = [1f, 1f];

    internal AudioSystem(Runtime runtime)
    {
        Runtime = runtime;
        _mixing = _backend.TakesMix;
    }

    public Runtime Runtime { get; }

    /// <summary>Where the sound goes. Replacing it moves every playing voice onto the new backend.</summary>
    public IAudioBackend Backend
    {
        get => _backend;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (ReferenceEquals(value, _backend)) return;
            var old = _backend;
            _backend = value;
            _mixing = value.TakesMix;
            _uploaded.Clear();
            for (int i = 0; i < _sources.Count; i++) _sources[i].MoveVoices(old);
        }
    }

    /// <summary>Global pause: every source holds where it is and is silent until resumed (except those set to ignore it).</summary>
    public bool Paused
    {
        get => _paused;
        set
        {
            if (_paused == value) return;
            _paused = value;
            for (int i = 0; i < _sources.Count; i++) _sources[i].SyncPause();
        }
    }

    /// <summary>Scales every voice, 0..1.</summary>
    public float MasterVolume
    {
        get => _masterVolume;
        set => _masterVolume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The level of one kind of sound (music or effects), 0..1, under the master volume.</summary>
    public float GetChannelVolume(AudioChannel channel) => _channelVolumes[(int)channel];

    public void SetChannelVolume(AudioChannel channel, float volume) =>
        _channelVolumes[(int)channel] = float.IsNaN(volume) ? 0f : Math.Clamp(volume, 0f, 1f);

    /// <summary>Whether voices get a volume, pitch and pan: false while the backend discards them.</summary>
    internal bool Mixing => _mixing;

    /// <summary>What a voice of <paramref name="channel"/> is scaled by: master times its channel.</summary>
    internal float OutputGain(AudioChannel channel) => _masterVolume * _channelVolumes[(int)channel];

    /// <summary>The listener spatial sources are heard from: the most recently enabled one.</summary>
    public AudioListener? Listener => _listeners.Count == 0 ? null : _listeners[^1];

    /// <summary>Sources that are enabled in an active object.</summary>
    public int SourceCount => _sources.Count;

    internal void Register(AudioSource s)
    {
        if (s.SourceIndex >= 0) return;
        s.SourceIndex = _sources.Count;
        _sources.Add(s);
    }

    // Pooled ships switch their sources off and on all through a fight: each leaves by its own place,
    // the last one taking it, not by a search of thousands.
    internal void Unregister(AudioSource s)
    {
        int i = s.SourceIndex;
        if (i < 0) return;
        int last = _sources.Count - 1;
        var moved = _sources[last];
        _sources[i] = moved;
        moved.SourceIndex = i;
        _sources.RemoveAt(last);
        s.SourceIndex = -1;
    }

    internal void AddListener(AudioListener l)
    {
        _listeners.Remove(l);
        _listeners.Add(l);
    }

    internal void RemoveListener(AudioListener l) => _listeners.Remove(l);

    private const int Ahead = 8;
    private const int SourceLines = 5;

    internal void Update()
    {
        float dt = Runtime.Time.UnscaledDeltaTime;
        long frame = Runtime.Time.FrameCount;
        var listener = Listener;
        bool hasListener = listener != null;
        Vector3 position = hasListener ? listener!.Transform.Position : default;
        Vector3 right = hasListener ? listener!.Transform.Right : Vector3.UnitX;
        bool mixing = _mixing;
        int kept = 0;
        int count = _sounding.Count;
        for (int i = 0; i < count; i++)
        {
            // Thousands of sources sound at once in a big fight, each cold by now: asked for a few ahead, their
            // loads overlap with the mixing of the ones before. The lines asked for hold the fields the mix
            // reads and the first voices.
            if (i + Ahead < count) ReadAhead.Object(_sounding[i + Ahead], SourceLines);
            var s = _sounding[i];
            // The mixer hands itself over, so a source need not find it through its object, scene and runtime voice by voice.
            // A source whose last voice ended (or that was stopped) leaves the list in the same pass; the
            // ones that stay keep their order, written back only once one before them has left.
            if (s.Mix(this, dt, frame, _paused, mixing, hasListener, position, right))
            {
                if (kept != i) _sounding[kept] = s;
                kept++;
            }
            else s.Sounding = false;
        }
        _sounding.RemoveRange(kept, _sounding.Count - kept);
        _backend.EndFrame();
    }

    internal AudioSource.Voice StartVoice(AudioSource source, AudioClip clip, float startTime, bool loop, float volumeScale)
    {
        if (_uploaded.Add(clip)) _backend.Upload(clip);
        if (!source.Sounding)
        {
            source.Sounding = true;
            _sounding.Add(source);
        }
        var mix = _mixing ? source.InitialMix(volumeScale) : default;
        return new AudioSource.Voice
        {
            Clip = clip,
            Length = clip.Length,
            Handle = _backend.Play(clip, startTime, loop, mix),
            Time = startTime,
            VolumeScale = volumeScale,
            StartFrame = Runtime.Time.FrameCount,
            Mix = mix,
        };
    }

    internal void StopVoice(ref AudioSource.Voice v)
    {
        if (v.Handle != 0) _backend.Stop(v.Handle);
        v.Handle = 0;
    }

    internal void SetVoicePaused(ref AudioSource.Voice v, bool paused)
    {
        if (v.Handle == 0 || v.BackendPaused == paused) return;
        v.BackendPaused = paused;
        if (paused) _backend.Pause(v.Handle);
        else _backend.Resume(v.Handle);
    }

    internal void SetVoiceMix(ref AudioSource.Voice v, VoiceMix mix)
    {
        if (v.Handle == 0 || v.Mix == mix) return;
        v.Mix = mix;
        _backend.SetMix(v.Handle, mix);
    }

    internal AudioSource.Voice Restart(IAudioBackend old, AudioSource.Voice v, AudioSource source, bool loop)
    {
        if (v.Handle != 0) old.Stop(v.Handle);
        var moved = StartVoice(source, v.Clip, v.Time, loop, v.VolumeScale);
        moved.StartFrame = v.StartFrame;
        return moved;
    }
}
