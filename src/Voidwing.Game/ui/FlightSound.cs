using System.Numerics;
using Voidwing.Game.Combat.Ships;
using Voidwing.Platform;
using Voidwing.Platform.Audio;
using Voidwing.Platform.Scenes;
using Voidwing.Vehicles;
using Voidwing.Vehicles.Propulsion;
using Voidwing.Vehicles.Weapons;

namespace Voidwing.Game.UI;

/// <summary>
/// The loops of a flight, made in code once per runtime: a calm pad for the quiet between waves, a
/// driving pulse for the fight, and the engine's hum. Every loop holds whole cycles of each of its
/// tones and its envelope, so its end meets its start without a click.
/// </summary>
public sealed class FlightSounds
{
    private const int Rate = 22050;

    public static FlightSounds For(Runtime runtime) => runtime.Services.GetOrAdd(static _ => new FlightSounds());

    private readonly Lazy<AudioClip> _calm = new(() => Pad("music.calm", 16f, [98f, 146.83f, 196f, 246.94f], 0.24f, 0));
    private readonly Lazy<AudioClip> _fight = new(() => Pulse("music.fight", 8f));
    private readonly Lazy<AudioClip> _engine = new(() => Hum("engine.hum", 2f));
    private readonly Lazy<AudioClip> _hit = new(() => ClipSynth.Mix("cue.hit",
        ClipSynth.Tone("tick", 2600, 0.035f, Waveform.Triangle, Envelope.Percussive(0.03f), 0.3f),
        ClipSynth.Noise("snap", 0.03f, Envelope.Percussive(0.025f), 0.15f, 5000, seed: 29)));

    public AudioClip CalmMusic => _calm.Value;
    public AudioClip FightMusic => _fight.Value;
    public AudioClip EngineHum => _engine.Value;
    public AudioClip HitCue => _hit.Value;

    private static float WholeCycles(float hz, float seconds) => MathF.Max(1f, MathF.Round(hz * seconds)) / seconds;

    private static AudioClip Pad(string name, float seconds, float[] chord, float volume, int seedShift)
    {
        int n = (int)(seconds * Rate);
        var s = new float[n];
        for (int v = 0; v < chord.Length; v++)
        {
            double f = WholeCycles(chord[v], seconds);
            double swell = (v + seedShift) % 3 + 1;
            for (int i = 0; i < n; i++)
            {
                double t = (double)i / Rate;
                double amp = 0.6 + 0.4 * Math.Sin(2 * Math.PI * swell * t / seconds);
                s[i] += (float)(Math.Sin(2 * Math.PI * f * t) * amp);
            }
        }
        for (int i = 0; i < n; i++) s[i] = ClipSynth.Limit(s[i] * volume / chord.Length);
        return new AudioClip(name, Rate, 1, s);
    }

    // Eighth notes at 120 beats a minute over a low drone: two bars that repeat.
    private static AudioClip Pulse(string name, float seconds)
    {
        int n = (int)(seconds * Rate);
        var s = new float[n];
        float[] bass = [55f, 55f, 65.41f, 49f];
        double step = 0.25; // seconds per eighth
        double drone = WholeCycles(110f, seconds), fifth = WholeCycles(164.81f, seconds);
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / Rate;
            int note = (int)(t / step);
            double inNote = t - note * step;
            double f = WholeCycles(bass[note / 8 % bass.Length], seconds);
            double gate = Math.Exp(-inNote * 14) * Math.Min(1, inNote * 400);
            double saw = 2 * (f * t - Math.Floor(f * t + 0.5));
            double pad = 0.35 * Math.Sin(2 * Math.PI * drone * t) + 0.25 * Math.Sin(2 * Math.PI * fifth * t);
            s[i] = ClipSynth.Limit((float)((0.55 * saw * gate + pad) * 0.33));
        }
        return new AudioClip(name, Rate, 1, s);
    }

    // A low, slightly rough drone whose pitch the engine component moves with the throttle.
    private static AudioClip Hum(string name, float seconds)
    {
        int n = (int)(seconds * Rate);
        var s = new float[n];
        double f1 = WholeCycles(70f, seconds), f2 = WholeCycles(140.5f, seconds), f3 = WholeCycles(211f, seconds), wob = WholeCycles(6f, seconds);
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / Rate;
            double w = 1 + 0.15 * Math.Sin(2 * Math.PI * wob * t);
            s[i] = ClipSynth.Limit((float)(w * (0.5 * Math.Sin(2 * Math.PI * f1 * t) + 0.3 * Math.Sin(2 * Math.PI * f2 * t) + 0.15 * Math.Sin(2 * Math.PI * f3 * t)) * 0.6));
        }
        return new AudioClip(name, Rate, 1, s);
    }

}

/// <summary>
/// The player's engine: a hum that rises in pitch and level with the throttle and lifts again
/// while boosting, eased so that it glides rather than jumps.
/// </summary>
public sealed class EngineSound : Component
{
    public VehicleEngines? engines;
    public float idleVolume = 0.05f;
    public float fullVolume = 0.13f;
    public float boostVolume = 0.2f;
    /// <summary>How fast pitch and level follow the controls, per second.</summary>
    public float response = 4f;

    private AudioSource? _source;
    private float _level;

    public AudioSource? Source => _source;

    protected override void Start()
    {
        _source = SceneObject.AddComponent<AudioSource>(s =>
        {
            s.clip = FlightSounds.For(Runtime).EngineHum;
            s.loop = true;
            s.playOnAwake = true;
            s.volume = idleVolume;
            s.pitch = 0.8f;
        });
    }

    protected override void Update()
    {
        if (engines == null || _source == null) return;
        float throttle = Math.Clamp(MathF.Abs(engines.MovementInputs.Z), 0f, 1f);
        bool boost = engines.BoostInputs.Z > 0.5f;
        float target = boost ? 1.4f : throttle;
        float k = 1f - MathF.Exp(-response * Runtime.Time.UnscaledDeltaTime);
        _level += (target - _level) * k;
        _source.pitch = 0.8f + 0.55f * MathF.Min(_level, 1f) + (boost ? 0.25f * (_level - 1f) / 0.4f : 0f);
        float volume = _level <= 1f ? idleVolume + (fullVolume - idleVolume) * _level : fullVolume + (boostVolume - fullVolume) * (_level - 1f) / 0.4f;
        // Held, not stopped, while the game is paused.
        _source.volume = Runtime.Time.TimeScale == 0 ? 0 : Math.Clamp(volume, 0f, 1f);
    }
}

/// <summary>
/// The music of a mission: a calm loop while no enemy is about and a driving one while there is
/// a fight, crossfaded; and two cues for the player: the warp-in of each new enemy ship, from its
/// side and fainter the farther it arrives, and the tick of the player's own shots landing.
/// </summary>
public sealed class MissionMusic : Component
{
    /// <summary>Enemies farther than this from the listener do not count as a fight.</summary>
    public float fightRange = 3000f;
    public float musicVolume = 0.55f;
    /// <summary>Seconds a crossfade takes.</summary>
    public float fadeTime = 2.5f;

    private AudioSource? _calm, _fight, _cues, _warp;
    private float _tension;
    private readonly HashSet<Vehicle> _known = new(ReferenceEqualityComparer.Instance);
    private readonly List<Vehicle> _seen = new();
    private readonly HashSet<Projectile> _watched = new(ReferenceEqualityComparer.Instance);
    private readonly List<ProjectileLauncher> _launcherScratch = new();
    private readonly Action<Projectile, WeaponHit> _onHit;
    private readonly Action<Projectile> _onLaunched;
    private readonly Predicate<Vehicle> _gone;
    private Vehicle? _player;

    public MissionMusic()
    {
        _onHit = (_, _) => _cues?.PlayOneShot(FlightSounds.For(Runtime).HitCue, 0.8f);
        _onLaunched = p => { if (_watched.Add(p)) p.OnHit += _onHit; };
        _gone = v => v.IsDestroyed || !_seen.Contains(v);
    }

    /// <summary>0 between waves, 1 in a fight, eased.</summary>
    public float Tension => _tension;

    public static MissionMusic AddTo(Scene scene) => scene.Create("Mission Music").AddComponent<MissionMusic>();

    protected override void Start()
    {
        var sounds = FlightSounds.For(Runtime);
        _calm = Loop(sounds.CalmMusic, musicVolume);
        _fight = Loop(sounds.FightMusic, 0f);
        _cues = SceneObject.AddComponent<AudioSource>(s => s.playOnAwake = false);
        _warp = SceneObject.AddComponent<AudioSource>(s => s.playOnAwake = false);
    }

    private AudioSource Loop(AudioClip clip, float volume) => SceneObject.AddComponent<AudioSource>(s =>
    {
        s.clip = clip;
        s.loop = true;
        s.volume = volume;
        s.channel = AudioChannel.Music;
        s.playOnAwake = true;
        s.ignoreListenerPause = true; // the music plays on under the pause menu
    });

    protected override void Update()
    {
        var listener = Runtime.Audio.Listener;
        var centre = listener?.Transform.Position ?? Vector3.Zero;
        bool fight = false;
        _seen.Clear();
        Vehicle? player = null;
        var pilots = PilotRegistry.For(Runtime).Pilots;
        for (int i = 0; i < pilots.Count; i++)
        {
            var pilot = pilots[i];
            var v = pilot.Vehicle;
            if (v == null || pilot.IsDead || !v.IsActiveAndEnabled) continue;
            if (pilot.IsPlayer) { player = v; continue; }
            _seen.Add(v);
            if (Vector3.Distance(v.Transform.Position, centre) <= fightRange) fight = true;
        }
        for (int i = 0; i < _seen.Count; i++)
            if (_known.Add(_seen[i])) WarpIn(_seen[i].Transform.Position, listener);
        _known.RemoveWhere(_gone);
        if (!ReferenceEquals(player, _player)) Watch(player);

        float k = fadeTime <= 0 ? 1f : Math.Min(1f, Runtime.Time.UnscaledDeltaTime / fadeTime);
        _tension += ((fight ? 1f : 0f) - _tension) * k * 3f;
        _tension = Math.Clamp(_tension, 0f, 1f);
        // Equal-power crossfade: the sum stays as loud all the way through.
        if (_calm != null) _calm.volume = musicVolume * MathF.Cos(_tension * MathF.PI / 2);
        if (_fight != null) _fight.volume = musicVolume * MathF.Sin(_tension * MathF.PI / 2);
    }

    // Ships warp in far beyond where their own engines can be heard: the cue is a warning, so it
    // stays audible, from the side they come from.
    private void WarpIn(Vector3 at, AudioListener? listener)
    {
        if (_warp == null) return;
        float pan = 0, gain = 1;
        if (listener != null)
        {
            var offset = at - listener.Transform.Position;
            float d = offset.Length();
            if (d > 1e-3f) pan = Math.Clamp(Vector3.Dot(offset / d, listener.Transform.Right), -1f, 1f);
            gain = 1f - 0.6f * Math.Clamp(d / fightRange, 0f, 1f);
        }
        _warp.panStereo = pan;
        _warp.PlayOneShot(CombatSounds.For(Runtime).Warp, 0.6f * gain);
    }

    // The player's launchers feed the hit cue; a new ship gets it anew.
    private void Watch(Vehicle? player)
    {
        if (_player != null && !_player.IsDestroyed)
            foreach (var l in _player.SceneObject.GetComponentsInChildren<ProjectileLauncher>(includeInactive: true)) l.OnProjectileLaunched -= _onLaunched;
        _player = player;
        if (player == null) return;
        _launcherScratch.Clear();
        _launcherScratch.AddRange(player.SceneObject.GetComponentsInChildren<ProjectileLauncher>(includeInactive: true));
        foreach (var l in _launcherScratch) l.OnProjectileLaunched += _onLaunched;
    }

    protected override void OnDestroy()
    {
        Watch(null);
        foreach (var p in _watched) p.OnHit -= _onHit;
        _watched.Clear();
    }
}
