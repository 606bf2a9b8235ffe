using System.Runtime.InteropServices;

namespace Voidwing.Desktop;

/// <summary>
/// glFlush: hands what has been drawn so far to the GL at once. A software rasteriser starts filling
/// pixels on its own threads only when the GL is flushed (at the latest in the buffer swap), so a flush
/// as soon as the scene is drawn lets that work run while this thread goes on with the frame.
/// </summary>
internal sealed class GlFlush
{
    [DllImport("libGL.so.1", EntryPoint = "glFlush")]
    private static extern void Native();

    private bool _unavailable = !OperatingSystem.IsLinux();

    public void Flush()
    {
        if (_unavailable) return;
        try
        {
            Native();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Without it the swap flushes as it always does: only the overlap is lost.
            _unavailable = true;
        }
    }
}
