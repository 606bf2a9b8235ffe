using System.Numerics;
using System.Runtime.CompilerServices;
using Voidwing.Platform.Scenes;

namespace Voidwing.Platform.Audio;

/// <summary>The volume settings a source can fall under.</summary>
public enum AudioChannel
{
    /// <summary>Guns, explosions, engines, menu clicks: everything but the music.</summary>
    Effects = 0,
    Music = 1,
}

/// <summary>
/// Plays clips from a scene object. Its timeline runs in real (unscaled) frame time, as sound does,
/// at <see cref="pitch"/> speed: a clip that is not looping ends, and <see cref="isPlaying"/> turns
/// false, once its length has played. <see cref="Pause"/> and the global <see cref="AudioSystem.Paused"/>
/// hold the timeline where it is. Disabling the source stops it; enabling it again plays
/// <see cref="clip"/> when <see cref="playOnAwake"/> is set.
/// </summary>
public sealed class AudioSource : Component
{
    /// <summary>Most one-shots one source keeps at once; a further one replaces the oldest.</summary>
    public const int MaxOneShots = 32;

    public AudioClip? clip;
    /// <summary>0..1.</summary>
    public float volume = 1f;
    /// <summary>Playback speed (and pitch); 2 plays an octave up in half the time.</summary>
    public float pitch = 1f;
    public bool loop;
    public bool playOnAwake = true;
    public bool mute;
    /// <summary>Keeps playing while the global pause holds everything else (menu sounds of a pause screen).</summary>
    public bool ignoreListenerPause;
    /// <summary>Left/right placement of a 2D sound, -1..1.</summary>
    public float panStereo;
    /// <summary>0 plays flat (UI, music), 1 fully positioned from the listener, in between a blend.</summary>
    public float spatialBlend;
    /// <summary>Within this distance a spatial sound plays at full volume.</summary>
    public float minDistance = 1f;
    /// <summary>Beyond this distance a spatial sound is silent.</summary>
    public float maxDistance = 500f;
    /// <summary>Which volume setting scales this source.</summary>
    public AudioChannel channel = AudioChannel.Effects;

    // Oldest first, in a fixed row inside the source itself: a list that grows in the middle of a fight
    // allocates in whichever frame needed one more, and an array of their own was one more object per
    // source for the mixer to wait for, frame after frame, behind the source.
    [InlineArray(MaxOneShots)]
    private struct OneShots
    {
        private Voice _first;
    }

    // Declared after the main voice, so that the fields a frame's mix reads, the main voice and the first
    // one-shots lie together at the front of the source.
    private Voice _main;
    private OneShots _oneShots;
    private int _oneShotCount;
    private Transform? _transform;
    private bool _playing;
    private bool _paused;
    /// <summary>Where it is in the mixer's list of enabled sources; -1 while it is not there.</summary>
    internal int SourceIndex = -1;
    /// <summary>In the mixer's list of sources with a voice.</summary>
    internal bool Sounding;

    // An object keeps its transform for life: the mixer reads the position of every sounding source each frame.
    private Transform OwnTransform => _transform ??= Transform;

    /// <summary>True while the clip or a one-shot plays; false once it ended, after <see cref="Stop"/> and while paused.</summary>
    public bool isPlaying => !_paused && (_playing || _oneShotCount > 0);

    /// <summary>Position in the playing clip in seconds; 0 when stopped. Setting it while playing jumps there.</summary>
    public float time
    {
        get => _playing ? _main.Time : 0f;
        set
        {
            if (!_playing) return;
            float length = _main.Clip.Length;
            float t = float.IsNaN(value) || value < 0 ? 0 : value;
            if (t >= length) t = length > 0 ? MathF.BitDecrement(length) : 0;
            var audio = Runtime.Audio;
            var c = _main.Clip;
            audio.StopVoice(ref _main);
            _main = audio.StartVoice(this, c, t, loop, 1f);
            SyncPause();
        }
    }

    /// <summary>Plays <see cref="clip"/> from its start, restarting it if it was playing.</summary>
    public void Play()
    {
        if (clip == null || !IsActiveAndEnabled) return;
        var audio = Runtime.Audio;
        audio.Register(this);
        if (_playing) audio.StopVoice(ref _main);
        _main = audio.StartVoice(this, clip, 0f, loop, 1f);
        _playing = true;
        _paused = false;
        SyncPause();
    }

    /// <summary>Plays <paramref name="oneShot"/> once over whatever this source plays, scaled by <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot == null || !IsActiveAndEnabled) return;
        var audio = Runtime.Audio;
        audio.Register(this);
        if (_oneShotCount >= MaxOneShots)
        {
            audio.StopVoice(ref _oneShots[0]);
            RemoveOneShot(0);
        }
        _oneShots[_oneShotCount++] = audio.StartVoice(this, oneShot, 0f, false, Math.Max(0f, volumeScale));
        SyncPause();
    }

    /// <summary>Stops the clip and every one-shot; the next <see cref="Play"/> starts from the beginning.</summary>
    public void Stop()
    {
        var audio = Runtime.Audio;
        if (_playing) audio.StopVoice(ref _main);
        _playing = false;
        for (int i = 0; i < _oneShotCount; i++) audio.StopVoice(ref _oneShots[i]);
        // Cleared, so the clips they held are not kept alive by a quiet source.
        ((Span<Voice>)_oneShots)[.._oneShotCount].Clear();
        _oneShotCount = 0;
        _paused = false;
    }

    /// <summary>Holds the clip and the one-shots where they are until <see cref="UnPause"/>.</summary>
    public void Pause()
    {
        if (_paused || (!_playing && _oneShotCount == 0)) return;
        _paused = true;
        SyncPause();
    }

    public void UnPause()
    {
        if (!_paused) return;
        _paused = false;
        SyncPause();
    }

    protected internal override void OnEnable()
    {
        Runtime.Audio.Register(this);
        if (playOnAwake && clip != null) Play();
    }

    protected internal override void OnDisable()
    {
        Stop();
        Runtime.Audio.Unregister(this);
    }

    /// <summary>Whether the timeline is held, by this source's pause or by the global one.</summary>
    private bool Held => _paused || (Runtime.Audio.Paused && !ignoreListenerPause);

    /// <summary>Brings the backend's paused flags of this source's voices in line with <see cref="Held"/>.</summary>
    internal void SyncPause()
    {
        bool held = Held;
        var audio = Runtime.Audio;
        if (_playing) audio.SetVoicePaused(ref _main, held);
        for (int i = 0; i < _oneShotCount; i++) audio.SetVoicePaused(ref _oneShots[i], held);
    }

    private void RemoveOneShot(int index)
    {
        _oneShotCount--;
        Span<Voice> voices = _oneShots;
        if (index < _oneShotCount) voices.Slice(index + 1, _oneShotCount - index).CopyTo(voices[index..]);
        _oneShots[_oneShotCount] = default;
    }

    /// <summary>
    /// One frame of the mixer for this source: moves the timeline on by <paramref name="dt"/> real seconds
    /// (voices started this frame have not played yet; nothing moves while held), then sends the volume,
    /// pitch and pan of every voice left to the backend (only what changed). False once it has no voice left.
    /// </summary>
    internal bool Mix(AudioSystem audio, float dt, long frame, bool globalPause, bool mixing, bool hasListener, Vector3 listenerPosition, Vector3 listenerRight)
    {
        if (!_playing && _oneShotCount == 0) return false;
        if (!_paused && !(globalPause && !ignoreListenerPause))
        {
            float step = dt * MathF.Max(0f, pitch);
            if (_playing && _main.StartFrame != frame && !AdvanceVoice(audio, ref _main, step, loop))
                _playing = false;
            for (int i = _oneShotCount - 1; i >= 0; i--)
            {
                ref var v = ref _oneShots[i];
                if (v.StartFrame == frame) continue;
                if (!AdvanceVoice(audio, ref v, step, false)) RemoveOneShot(i);
            }
            if (!_playing && _oneShotCount == 0) return false;
        }
        if (!mixing) return true;
        Spatialize(hasListener, listenerPosition, listenerRight, out float gain, out float pan);
        float master = audio.OutputGain(channel);
        if (_playing) audio.SetVoiceMix(ref _main, MixFor(_main.VolumeScale, gain, pan, master));
        for (int i = 0; i < _oneShotCount; i++)
        {
            ref var v = ref _oneShots[i];
            audio.SetVoiceMix(ref v, MixFor(v.VolumeScale, gain, pan, master));
        }
        return true;
    }

    private static bool AdvanceVoice(AudioSystem audio, ref Voice v, float step, bool looping)
    {
        v.Time += step;
        float length = v.Length;
        if (v.Time < length) return true;
        if (looping && length > 0)
        {
            v.Time %= length;
            return true;
        }
        audio.StopVoice(ref v);
        return false;
    }

    /// <summary>The mix of a voice about to start, from the current listener.</summary>
    internal VoiceMix InitialMix(float volumeScale)
    {
        var audio = Runtime.Audio;
        var listener = audio.Listener;
        Spatialize(listener != null, listener?.Transform.Position ?? default, listener?.Transform.Right ?? Vector3.UnitX, out float gain, out float pan);
        return MixFor(volumeScale, gain, pan, audio.OutputGain(channel));
    }

    private VoiceMix MixFor(float volumeScale, float gain, float pan, float master)
    {
        float v = mute ? 0f : Math.Clamp(volume, 0f, 1f) * volumeScale * gain * master;
        return new VoiceMix(v, MathF.Max(0f, pitch), pan);
    }

    private void Spatialize(bool hasListener, Vector3 listenerPosition, Vector3 listenerRight, out float gain, out float pan)
    {
        float blend = Math.Clamp(spatialBlend, 0f, 1f);
        float flatPan = Math.Clamp(panStereo, -1f, 1f);
        if (blend <= 0f || !hasListener)
        {
            gain = 1f;
            pan = flatPan;
            return;
        }
        var offset = OwnTransform.Position - listenerPosition;
        float distance = offset.Length();
        float spatialPan = distance > 1e-4f ? Math.Clamp(Vector3.Dot(offset / distance, listenerRight), -1f, 1f) : 0f;
        gain = 1f + (Attenuation(distance) - 1f) * blend;
        pan = flatPan + (spatialPan - flatPan) * blend;
    }

    /// <summary>Full volume within <see cref="minDistance"/>, falling off as min/distance, faded to silence at <see cref="maxDistance"/>.</summary>
    public float Attenuation(float distance)
    {
        float min = MathF.Max(minDistance, 1e-3f);
        if (distance <= min) return 1f;
        if (distance >= maxDistance) return 0f;
        return min / distance * ((maxDistance - distance) / (maxDistance - min));
    }

    /// <summary>Restarts every voice on the runtime's new backend where it was on <paramref name="old"/>.</summary>
    internal void MoveVoices(IAudioBackend old)
    {
        var audio = Runtime.Audio;
        if (_playing) _main = audio.Restart(old, _main, this, loop);
        for (int i = 0; i < _oneShotCount; i++) _oneShots[i] = audio.Restart(old, _oneShots[i], this, false);
        SyncPause();
    }

    internal struct Voice
    {
        public AudioClip Clip;
        // The clip's, kept beside the time it bounds: the mixer then reads no clip in the frames between.
        public float Length;
        public int Handle;
        public float Time;
        public float VolumeScale;
        public long StartFrame;
        public bool BackendPaused;
        public VoiceMix Mix;
    }
}
