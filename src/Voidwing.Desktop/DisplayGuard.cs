using System.Runtime.InteropServices;

namespace Voidwing.Desktop;

/// <summary>
/// Asks X11 for a display before GLFW is started: GLFW crashes the process (SIGSEGV) when there is
/// none, so the check has to come first.
/// </summary>
internal static partial class DisplayGuard
{
    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    public static bool HasDisplay(out string reason)
    {
        reason = "";
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true; // other systems always have their desktop
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        try
        {
            IntPtr d = XOpenDisplay(IntPtr.Zero);
            if (d != IntPtr.Zero)
            {
                XCloseDisplay(d);
                return true;
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            reason = "no window possible: the X11 library (libX11.so.6) is missing; install libx11-6 (with libgl1 libglx-mesa0 libgl1-mesa-dri), or run with --headless";
            return false;
        }
        reason = string.IsNullOrEmpty(display)
            ? "no display: DISPLAY is not set; start it on a desktop, under xvfb-run, or with --headless"
            : $"no display: cannot open X display '{display}'; check that the X server is running, or run with --headless";
        return false;
    }
}
