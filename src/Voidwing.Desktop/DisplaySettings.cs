using Raylib_cs;
using Voidwing.Game.UI;
using Voidwing.Platform;

namespace Voidwing.Desktop;

/// <summary>
/// Brings the window in line with the player's display settings (fullscreen, window size, vertical
/// sync, frame-rate cap) whenever they change, and keeps the fullscreen setting in step with the
/// F11 key. Only changes are applied, so a window the player resized by hand stays as it is.
/// </summary>
internal sealed class DisplaySettings
{
    private readonly Runtime _runtime;
    private readonly GameSettings _settings;
    private bool? _fullscreen;
    private (int W, int H)? _size;
    private bool? _vsync;

    public DisplaySettings(Runtime runtime)
    {
        _runtime = runtime;
        _settings = new GameSettings(runtime);
    }

    /// <summary>A window size asked for on the command line: it holds over the stored one when the window opens.</summary>
    public bool KeepOpeningSize { get; init; }

    public void Apply(bool initial)
    {
        if (initial) _settings.ApplyAudio();

        var size = (_settings.ResolutionWidth, _settings.ResolutionHeight);
        if (initial && KeepOpeningSize) _size = size;
        bool fullscreen = _settings.Fullscreen;
        // The size first: leaving fullscreen restores the size the window had when it went in.
        if (_size != size)
        {
            _size = size;
            if (!IsFullscreen) Raylib.SetWindowSize(size.Item1, size.Item2);
            else if (!initial) _pendingSize = true;
        }
        if (_fullscreen != fullscreen)
        {
            _fullscreen = fullscreen;
            if (fullscreen != IsFullscreen) Raylib.ToggleBorderlessWindowed();
            if (!fullscreen && _pendingSize)
            {
                Raylib.SetWindowSize(size.Item1, size.Item2);
                _pendingSize = false;
            }
        }

        bool vsync = _settings.VSync;
        if (_vsync != vsync)
        {
            _vsync = vsync;
            if (vsync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else if (!initial) Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        }
    }

    private bool _pendingSize;

    private static bool IsFullscreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowFullscreen();

    /// <summary>F11 and Alt+Enter: switch and remember it.</summary>
    public void ToggleFullscreen() => _settings.Fullscreen = !IsFullscreen;

    /// <summary>The cap the player chose; without a choice, what the game asks for.</summary>
    public int FrameRateCap(int gameTarget) =>
        _runtime.Prefs.HasKey(GameSettings.FrameRateCapKey) ? _settings.FrameRateCap : gameTarget;
}
