/*
 * Synthesises the won screen's clips and attaches one audio source per clip to a scene object. The
 * clips are kept in the runtime's services, so later calls reuse them and only the sources are
 * new. MissionOutcome.Awake collects those sources from its own object, so AddTo must have run on
 * that object before then.
 */
using Voidwing.Platform.Audio;
using Voidwing.Platform.Scenes;

namespace Voidwing.Game.Progression;

/// <summary>The won screen's five sounds, made in code once per runtime.</summary>
public static class MissionSounds
{
    private sealed class Bank
    {
        public readonly AudioClip[] Clips = Make();
    }

    /// <summary>Adds the sources in the order the won screen takes them: tick, complete, slide-in, panel, reward.</summary>
    public static void AddTo(SceneObject o)
    {
        foreach (var clip in o.Runtime.Services.GetOrAdd(static _ => new Bank()).Clips)
            o.AddComponent<AudioSource>(s =>
            {
                s.clip = clip;
                // Otherwise the sources would all sound together when the object wakes, instead of
                // waiting for the screen's Play calls.
                s.playOnAwake = false;
                s.volume = 0.55f;
            });
    }

    private static AudioClip[] Make()
    {
        const int rate = 22050;
        // Array order is a contract: MissionOutcome.Awake picks sources by index, so a clip
        // inserted first would turn the tick, index 0, into CompleteSound, index 1.
        return new[]
        {
            ClipSynth.Tone("outcome.tick", 900, 0.035f, Waveform.Triangle, Envelope.Percussive(0.03f), 0.35f, rate),
            ClipSynth.Mix("outcome.complete",
                ClipSynth.Tone("a", 784, 0.3f, Waveform.Sine, Envelope.Percussive(0.28f), 0.45f, rate),
                ClipSynth.Tone("b", 1175, 0.3f, Waveform.Sine, Envelope.Percussive(0.28f), 0.35f, rate)),
            ClipSynth.Sweep("outcome.slide", 300, 900, 0.14f, Waveform.Triangle, Envelope.Percussive(0.13f), 0.35f, rate),
            ClipSynth.Sweep("outcome.panel", 200, 600, 0.25f, Waveform.Sine, Envelope.Percussive(0.24f), 0.45f, rate),
            ClipSynth.Mix("outcome.reward",
                ClipSynth.Tone("a", 1046, 0.2f, Waveform.Sine, Envelope.Percussive(0.18f), 0.45f, rate),
                ClipSynth.Tone("b", 1568, 0.25f, Waveform.Sine, Envelope.Percussive(0.22f), 0.35f, rate)),
        };
    }
}
