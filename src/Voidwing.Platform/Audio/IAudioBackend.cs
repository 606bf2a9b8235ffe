using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Voidwing.Platform.Audio;

/// <summary>How loud one voice plays, how fast, and where between the speakers (-1 left, 0 centre, 1 right).</summary>
public readonly record struct VoiceMix(float Volume, float Pitch, float Pan);

/// <summary>
/// The sound output the audio system drives. The system keeps the timeline (what plays, from where,
/// when it ends), so a backend only turns voices on and off and mixes them; a voice is an int handle
/// the backend chooses, never 0.
/// </summary>
public interface IAudioBackend
{
    /// <summary>Called once per clip before its first voice: turn the samples into whatever the device plays.</summary>
    void Upload(AudioClip clip);

    /// <summary>Starts a voice of <paramref name="clip"/> at <paramref name="startTime"/> seconds into it; returns its handle.</summary>
    int Play(AudioClip clip, float startTime, bool loop, VoiceMix mix);

    /// <summary>Ends a voice; its handle is not used again.</summary>
    void Stop(int voice);

    void Pause(int voice);
    void Resume(int voice);

    /// <summary>Called when a voice's volume, pitch or pan changed since it was last set.</summary>
    void SetMix(int voice, VoiceMix mix);

    /// <summary>Called once per frame after every voice was updated (streaming, restarting loops).</summary>
    void EndFrame();

    /// <summary>
    /// False for a backend with nothing to hear: the mixer then keeps every timeline as before (what plays,
    /// for how long, paused or not) but works out no volume, pitch or pan, and its voices start and
    /// stay at a default mix.
    /// </summary>
    bool TakesMix => true;
}

/// <summary>
/// The backend of a runtime with no sound device (tests, headless runs). It plays nothing but keeps
/// every voice's state, so what a real device would be doing can be checked. Made with
/// <c>recordMixes</c> it also takes each voice's volume, pitch and pan as a device would; without, the
/// mixer spares itself placing thousands of voices nobody hears, and <see cref="Voice.Mix"/> stays default.
/// </summary>
public sealed class NullAudioBackend(bool recordMixes = false) : IAudioBackend
{
    public readonly record struct Voice(AudioClip Clip, float StartTime, bool Loop, bool Paused, VoiceMix Mix);

    private readonly Dictionary<int, Voice> _voices = new();
    private readonly HashSet<AudioClip> _uploaded = new();
    private int _nextHandle;

    /// <summary>Voices started and not stopped.</summary>
    public int VoiceCount => _voices.Count;
    public int UploadCount => _uploaded.Count;
    public bool IsUploaded(AudioClip clip) => _uploaded.Contains(clip);
    public bool TryGetVoice(int handle, out Voice voice) => _voices.TryGetValue(handle, out voice);
    public IEnumerable<Voice> Voices => _voices.Values;

    public void Upload(AudioClip clip)
    {
        if (!_uploaded.Add(clip)) throw new InvalidOperationException($"Clip '{clip.Name}' was uploaded twice.");
    }

    public int Play(AudioClip clip, float startTime, bool loop, VoiceMix mix)
    {
        if (!_uploaded.Contains(clip)) throw new InvalidOperationException($"Clip '{clip.Name}' was played before it was uploaded.");
        int handle = ++_nextHandle;
        _voices[handle] = new Voice(clip, startTime, loop, false, mix);
        return handle;
    }

    public void Stop(int voice) => _voices.Remove(voice);

    // One lookup per change: moving sources send a new mix every frame.
    public void Pause(int voice)
    {
        ref var v = ref CollectionsMarshal.GetValueRefOrNullRef(_voices, voice);
        if (!Unsafe.IsNullRef(ref v)) v = v with { Paused = true };
    }

    public void Resume(int voice)
    {
        ref var v = ref CollectionsMarshal.GetValueRefOrNullRef(_voices, voice);
        if (!Unsafe.IsNullRef(ref v)) v = v with { Paused = false };
    }

    public void SetMix(int voice, VoiceMix mix)
    {
        ref var v = ref CollectionsMarshal.GetValueRefOrNullRef(_voices, voice);
        if (!Unsafe.IsNullRef(ref v)) v = v with { Mix = mix };
    }

    public void EndFrame() { }

    public bool TakesMix => recordMixes;
}
