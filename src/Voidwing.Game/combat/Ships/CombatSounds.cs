/*
 * Synthesises the combat sounds from tones, frequency sweeps and noise bursts instead of loading
 * recordings. Each cue is a Lazy field holding its recipe, and the property of the matching name
 * reads its Value, so a clip costs nothing until something asks for it. Callers take the runtime's
 * shared instance from For and then play the clips, as the missile lock tone does in its Awake and
 * Update.
 */
using Voidwing.Platform.Audio;

namespace Voidwing.Game.Combat.Ships;

/// <summary>The synthesised sound cues of the fight, made once per runtime on first use.</summary>
public sealed class CombatSounds
{
    /// <summary>
    /// The lambda is static and ignores its argument, because a clip's recipe depends on nothing in
    /// the runtime.
    /// </summary>
    public static CombatSounds For(Voidwing.Platform.Runtime runtime) => runtime.Services.GetOrAdd(static _ => new CombatSounds());

    /// <summary>
    /// A Lazy built from a factory alone runs it once even when several threads ask together, and
    /// keeps an exception it throws for later readers.
    /// </summary>
    private readonly Lazy<AudioClip> s_laser = new(() => ClipSynth.Mix("Laser",
        ClipSynth.Sweep("LaserTone", 1800, 380, 0.16f, Waveform.Square, Envelope.Percussive(0.15f), 0.35f),
        ClipSynth.Noise("LaserHiss", 0.05f, Envelope.Percussive(0.05f), 0.2f, 6000, seed: 3)));
    private readonly Lazy<AudioClip> s_heavyLaser = new(() => ClipSynth.Mix("HeavyLaser",
        ClipSynth.Sweep("HeavyTone", 900, 160, 0.25f, Waveform.Sawtooth, Envelope.Percussive(0.24f), 0.4f),
        ClipSynth.Noise("HeavyThump", 0.12f, Envelope.Percussive(0.12f), 0.3f, 900, seed: 5)));
    /// <summary>
    /// Noise plus a struck tone marks a hit on the hull; the shield cue below is a lone rising
    /// sweep, which keeps the two apart by ear.
    /// </summary>
    private readonly Lazy<AudioClip> s_hullHit = new(() => ClipSynth.Mix("HullHit",
        ClipSynth.Noise("HitCrack", 0.14f, Envelope.Percussive(0.13f), 0.6f, 2500, seed: 7),
        ClipSynth.Tone("HitClang", 320, 0.18f, Waveform.Triangle, Envelope.Percussive(0.17f), 0.3f)));
    private readonly Lazy<AudioClip> s_shieldHit = new(() =>
        ClipSynth.Sweep("ShieldHit", 1200, 2400, 0.2f, Waveform.Sine, Envelope.Percussive(0.19f), 0.4f));
    private readonly Lazy<AudioClip> s_explosion = new(() => ClipSynth.Mix("Explosion",
        ClipSynth.Noise("Blast", 1.4f, new Envelope(0.005f, 1.2f, 0f, 0.15f), 0.9f, 420, seed: 11),
        ClipSynth.Sweep("Boom", 110, 35, 1.0f, Waveform.Sine, Envelope.Percussive(0.95f), 0.7f)));
    private readonly Lazy<AudioClip> s_boost = new(() => ClipSynth.Mix("Boost",
        ClipSynth.Noise("BoostRush", 0.8f, new Envelope(0.15f, 0.3f, 0.6f, 0.3f), 0.5f, 1200, seed: 13),
        ClipSynth.Sweep("BoostWhine", 180, 520, 0.8f, Waveform.Sawtooth, new Envelope(0.1f, 0.4f, 0.5f, 0.3f), 0.15f)));
    private readonly Lazy<AudioClip> s_warp = new(() => ClipSynth.Mix("Warp",
        ClipSynth.Sweep("WarpRise", 90, 1400, 0.55f, Waveform.Sine, new Envelope(0.02f, 0.3f, 0.5f, 0.2f), 0.5f),
        ClipSynth.Noise("WarpAir", 0.55f, new Envelope(0.2f, 0.1f, 0.6f, 0.25f), 0.3f, 3000, seed: 17)));
    /// <summary>
    /// The pair mirror each other: this one rises from 660 to 990, the closing one falls from 990
    /// to 520.
    /// </summary>
    private readonly Lazy<AudioClip> s_toastIn = new(() => ClipSynth.Sweep("ToastIn", 660, 990, 0.12f, Waveform.Triangle, Envelope.Percussive(0.11f), 0.35f));
    private readonly Lazy<AudioClip> s_toastDone = new(() => ClipSynth.Sweep("ToastDone", 990, 520, 0.2f, Waveform.Triangle, Envelope.Percussive(0.19f), 0.35f));

    /// <summary>
    /// At 0.05 s the beep is shorter than the quickest repeat of LockTone, 0.1 s, so beeps stay
    /// separate.
    /// </summary>
    private readonly Lazy<AudioClip> s_lockBeep = new(() => ClipSynth.Tone("LockBeep", 1250, 0.05f, Waveform.Square, Envelope.Percussive(0.05f), 0.25f));
    /// <summary>
    /// The 0.3 s length equals the repeat interval LockTone uses once locked; change one without
    /// the other and the steady tone gets gaps or overlaps.
    /// </summary>
    private readonly Lazy<AudioClip> s_lockTone = new(() => ClipSynth.Tone("LockTone", 1760, 0.3f, Waveform.Square, new Envelope(0.005f, 0.01f, 1f, 0.01f), 0.22f));
    private readonly Lazy<AudioClip> s_missile = new(() => ClipSynth.Mix("MissileLaunch",
        ClipSynth.Noise("MissileRoar", 0.6f, new Envelope(0.01f, 0.5f, 0f, 0.1f), 0.6f, 1500, seed: 19),
        ClipSynth.Sweep("MissileWhoosh", 300, 900, 0.5f, Waveform.Sawtooth, Envelope.Percussive(0.5f), 0.15f)));

    public AudioClip LockBeep => s_lockBeep.Value;
    public AudioClip LockTone => s_lockTone.Value;
    public AudioClip MissileLaunch => s_missile.Value;
    public AudioClip Laser => s_laser.Value;
    public AudioClip HeavyLaser => s_heavyLaser.Value;
    public AudioClip HullHit => s_hullHit.Value;
    public AudioClip ShieldHit => s_shieldHit.Value;
    public AudioClip Explosion => s_explosion.Value;
    public AudioClip Boost => s_boost.Value;
    public AudioClip Warp => s_warp.Value;
    public AudioClip ToastIn => s_toastIn.Value;
    public AudioClip ToastDone => s_toastDone.Value;
}
