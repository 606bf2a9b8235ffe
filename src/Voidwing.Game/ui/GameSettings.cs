using Voidwing.Platform;
using Voidwing.Platform.Audio;

namespace Voidwing.Game.UI;

/// <summary>
/// The player's settings in the preference store (integers), with their defaults and ranges. Every
/// change is written at once, so it survives a crash; the audio volumes are applied to the runtime's
/// mixer here, the window settings are applied by the desktop host, which reads the same keys.
/// </summary>
public sealed class GameSettings
{
    public const string MasterVolumeKey = "MasterVolume";
    public const string MusicVolumeKey = "MusicVolume";
    public const string EffectsVolumeKey = "EffectsVolume";
    public const string FullscreenKey = "Fullscreen";
    public const string ResolutionWidthKey = "ResolutionWidth";
    public const string ResolutionHeightKey = "ResolutionHeight";
    public const string FrameRateCapKey = "FrameRateCap";
    public const string VSyncKey = "VSync";
    public const string MouseSensitivityKey = "MouseSensitivity";
    public const string HudScaleKey = "HudScale";
    public const string MsaaSamplesKey = "MsaaSamples";
    public const string InvertKey = IngameOptionsController.InvertToggleKey;
    public const string PostProcessingKey = IngameOptionsController.PostProcessingToggleKey;

    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;
    public const int DefaultFrameRateCap = 60;
    /// <summary>Anti-aliasing samples when the player never chose: off, as the window opens by default (measured too slow under software rendering).</summary>
    public const int DefaultMsaaSamples = 0;

    /// <summary>Window sizes offered; a stored size not in the list is shown as it is.</summary>
    public static readonly IReadOnlyList<(int Width, int Height)> Resolutions =
        [(1024, 576), (1280, 720), (1366, 768), (1600, 900), (1920, 1080), (2560, 1440)];
    /// <summary>Frame-rate caps offered; 0 is uncapped.</summary>
    public static readonly IReadOnlyList<int> FrameRateCaps = [30, 60, 75, 120, 144, 0];
    /// <summary>The sample counts the window can open with (its graphics library offers 4x multisampling only).</summary>
    public static readonly IReadOnlyList<int> MsaaChoices = [0, 4];

    private readonly Runtime _runtime;

    public GameSettings(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        _runtime = runtime;
    }

    public int MasterVolume { get => Read(MasterVolumeKey, 100, 0, 100); set => Write(MasterVolumeKey, Math.Clamp(value, 0, 100)); }
    public int MusicVolume { get => Read(MusicVolumeKey, 70, 0, 100); set => Write(MusicVolumeKey, Math.Clamp(value, 0, 100)); }
    public int EffectsVolume { get => Read(EffectsVolumeKey, 100, 0, 100); set => Write(EffectsVolumeKey, Math.Clamp(value, 0, 100)); }
    public bool Fullscreen { get => Read(FullscreenKey, 0, 0, 1) != 0; set => Write(FullscreenKey, value ? 1 : 0); }
    public int ResolutionWidth { get => Read(ResolutionWidthKey, DefaultWidth, 640, 7680); set => Write(ResolutionWidthKey, Math.Clamp(value, 640, 7680)); }
    public int ResolutionHeight { get => Read(ResolutionHeightKey, DefaultHeight, 360, 4320); set => Write(ResolutionHeightKey, Math.Clamp(value, 360, 4320)); }
    public int FrameRateCap { get => Read(FrameRateCapKey, DefaultFrameRateCap, 0, 1000); set => Write(FrameRateCapKey, Math.Clamp(value, 0, 1000)); }
    public bool VSync { get => Read(VSyncKey, 0, 0, 1) != 0; set => Write(VSyncKey, value ? 1 : 0); }
    /// <summary>Per cent of the normal mouse steering rate.</summary>
    public int MouseSensitivity { get => Read(MouseSensitivityKey, 100, 10, 500); set => Write(MouseSensitivityKey, Math.Clamp(value, 10, 500)); }
    /// <summary>Per cent of the normal HUD size.</summary>
    public int HudScale { get => Read(HudScaleKey, 100, 50, 200); set => Write(HudScaleKey, Math.Clamp(value, 50, 200)); }

    public int MsaaSamples
    {
        get
        {
            int v = _runtime.Prefs.GetInt(MsaaSamplesKey, DefaultMsaaSamples);
            if (v == 2) return 4; // the window gives a 2x request its 4x
            return MsaaChoices.Contains(v) ? v : DefaultMsaaSamples;
        }
        set => Write(MsaaSamplesKey, MsaaChoices.Contains(value) ? value : DefaultMsaaSamples);
    }

    public bool InvertSteering { get => Read(InvertKey, 0, 0, 1) != 0; set => Write(InvertKey, value ? 1 : 0); }
    public bool PostProcessing { get => Read(PostProcessingKey, 0, 0, 1) != 0; set => Write(PostProcessingKey, value ? 1 : 0); }

    /// <summary>Sets the mixer's master, music and effects levels from the stored volumes.</summary>
    public void ApplyAudio()
    {
        var audio = _runtime.Audio;
        audio.MasterVolume = MasterVolume / 100f;
        audio.SetChannelVolume(AudioChannel.Music, MusicVolume / 100f);
        audio.SetChannelVolume(AudioChannel.Effects, EffectsVolume / 100f);
    }

    /// <summary>The text of a frame-rate cap choice.</summary>
    public static string FrameRateText(int cap) => cap <= 0 ? "Uncapped" : cap + " fps";

    public static string MsaaText(int samples) => samples <= 0 ? "Off" : samples + "x";

    // An out-of-range value (a hand-edited file) reads as the nearest allowed one.
    private int Read(string key, int fallback, int min, int max) => Math.Clamp(_runtime.Prefs.GetInt(key, fallback), min, max);

    private void Write(string key, int value)
    {
        var prefs = _runtime.Prefs;
        if (prefs.HasKey(key) && prefs.GetInt(key, value) == value) return;
        prefs.SetInt(key, value);
        prefs.Save();
        if (key is MasterVolumeKey or MusicVolumeKey or EffectsVolumeKey) ApplyAudio();
    }
}
