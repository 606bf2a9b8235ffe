using Raylib_cs;
using Voidwing.Platform;

namespace Voidwing.Desktop;

/// <summary>
/// raylib's audio device. Without a sound card (or when the device refuses to start) the game runs silent.
/// </summary>
internal sealed class RaylibAudio : IDisposable
{
    private readonly Runtime _runtime;
    private bool _disposed;

    public RaylibAudio(Runtime runtime)
    {
        _runtime = runtime;
        Raylib.InitAudioDevice();
        Ready = Raylib.IsAudioDeviceReady();
    }

    public bool Ready { get; }

    public void Update()
    {
        if (!Ready) return;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (Ready) Raylib.CloseAudioDevice();
    }
}
