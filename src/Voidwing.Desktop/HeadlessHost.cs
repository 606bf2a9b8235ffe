using Voidwing.Platform;

namespace Voidwing.Desktop;

/// <summary>The game loop without a window: fixed 1/60 s frames, as fast as the machine allows.</summary>
public static class HeadlessHost
{
    public const float FrameStep = 1f / 60f;

    /// <summary>
    /// Runs until the game asks to quit (exit 0), until <see cref="DesktopOptions.Frames"/> frames (exit 0), or
    /// until <see cref="DesktopOptions.MaxSeconds"/> of game time have passed (exit 3). Game time stands still
    /// while the game is paused, so a paused run also stops once ten times the limit has passed in real steps.
    /// </summary>
    public static int Run(Runtime runtime, DesktopOptions options)
    {
        double limit = options.MaxSeconds;
        long frames = 0;
        while (true)
        {
            if (runtime.QuitRequested) return Program.ExitOk;
            if (options.Frames > 0 && frames >= options.Frames) return Program.ExitOk;
            if (limit > 0 && (runtime.Time.TimeAsDouble >= limit - 1e-9 || runtime.Time.UnscaledTimeAsDouble >= limit * 10)) return Program.ExitTimeLimit;
            runtime.Step(FrameStep);
            frames++;
        }
    }
}
