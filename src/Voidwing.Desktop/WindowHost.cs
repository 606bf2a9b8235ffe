using System.Diagnostics;
using Raylib_cs;
using Voidwing.Platform;
using Voidwing.Platform.Diagnostics;

namespace Voidwing.Desktop;

/// <summary>The game in a window: real input, drawing, sound, fullscreen toggling and screenshots.</summary>
public static class WindowHost
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;
    public const string Title = "Voidwing";

    /// <summary>Preference key of the edge smoothing: 0 (off), 2 or 4 samples. Read when the window opens.</summary>
    public const string MsaaSamplesKey = "MsaaSamples";

    /// <summary>
    /// Off by default: under a software renderer 4x triples the CPU time of a frame (four samples a pixel
    /// kept, tested and blended, then resolved at the swap), and a big battle then misses 60 frames a second
    /// (`window 100 --msaa 4` against `--msaa 0`).
    /// </summary>
    public const int DefaultMsaaSamples = 0;

    /// <summary>The window's sample count for a stored preference: 0 or 4; anything else falls back to the default.</summary>
    public static int MsaaSamples(int stored) => stored switch
    {
        0 => 0,
        // The window system offers one multisample mode through raylib, 4x; a request for 2x gets that.
        2 or 4 => 4,
        _ => DefaultMsaaSamples,
    };

    public static int Run(Runtime runtime, DesktopOptions options, FrameTimeLog? frameLog = null)
    {
        Raylib.SetTraceLogLevel(Environment.GetEnvironmentVariable("VOIDWING_RAYLIB_LOG") == "1" ? TraceLogLevel.Info : TraceLogLevel.Warning);
        int stored = runtime.Prefs.GetInt(MsaaSamplesKey, DefaultMsaaSamples);
        int samples = MsaaSamples(stored);
        if (stored != samples && stored != 2) runtime.Log.Warning($"Preference {MsaaSamplesKey} is {stored}; it takes 0, 2 or 4, so it is {samples} for now.");
        var flags = ConfigFlags.ResizableWindow;
        if (samples == 4) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(flags);
        var (width, height) = options.Window ?? (DefaultWidth, DefaultHeight);
        Raylib.InitWindow(width, height, Title);
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("voidwing: the window could not be opened (no OpenGL 3.3 driver?); install libgl1-mesa-dri or run with --headless");
            return Program.ExitFailure;
        }
        Raylib.SetWindowMinSize(640, 360);
        Raylib.SetExitKey(KeyboardKey.Null); // Escape belongs to the game's pause menu
        var display = new DisplaySettings(runtime) { KeepOpeningSize = options.Window != null };
        display.Apply(initial: true);
        int targetFps = display.FrameRateCap(runtime.Time.TargetFrameRate);
        Raylib.SetTargetFPS(Math.Max(0, targetFps));

        var input = new RaylibInput();
        // Released before the window closes: unloading GPU objects after the GL context is gone crashes.
        var gpu = new GpuCache();
        var scene = new SceneRenderer(gpu);
        var post = new PostProcessing(runtime);
        var fonts = new Fonts();
        var audio = new RaylibAudio(runtime);
        var ui = new UiRenderer(gpu, fonts);
        runtime.Events.TextMeasurer = fonts; // layout measures with the font that draws
        var overlay = new Overlay();
        var flusher = new GlFlush();
        var clock = Stopwatch.StartNew();
        double lastFrame = 0;
        long frames = 0;
        // A screenshot run steps at a fixed rate so the picture does not depend on how fast the machine is.
        bool fixedStep = options.ScreenshotPath != null;
        int exit = Program.ExitOk;
        // VOIDWING_INPUT_LOG=1 prints every press the game saw, one line each, to check that none are lost.
        bool logPresses = Environment.GetEnvironmentVariable("VOIDWING_INPUT_LOG") == "1";
        if (logPresses) Console.WriteLine($"input: presses counted as they arrive: {input.CountsEveryPress}");

        try
        {
            while (true)
            {
                if (Raylib.WindowShouldClose() || runtime.QuitRequested) break;
                if (options.MaxSeconds > 0 && runtime.Time.TimeAsDouble >= options.MaxSeconds) { exit = Program.ExitTimeLimit; break; }

                double now = clock.Elapsed.TotalSeconds;
                double real = now - lastFrame;
                lastFrame = now;
                overlay.Measure(real, now);
                if (frames > 0) frameLog?.Add(real * 1000.0);

                input.Feed(runtime.Input);
                // The window keys read the game's input, which keeps a press and release within one frame.
                var keys = runtime.Input;
                if (keys.GetKeyDown(Platform.Input.Key.F11) ||
                    (keys.GetKeyDown(Platform.Input.Key.Enter) && (keys.GetKey(Platform.Input.Key.LeftAlt) || keys.GetKey(Platform.Input.Key.RightAlt))))
                    display.ToggleFullscreen();
                if (keys.GetKeyDown(Platform.Input.Key.F3)) overlay.Visible = !overlay.Visible;
                float dt = fixedStep ? HeadlessHost.FrameStep : Raylib.GetFrameTime();
                bool snapshot = false;
                long stepTicks = 0;
                // The first picture needs a stepped scene; from then on each frame draws what the last step
                // left and steps while the rasteriser's threads fill in that picture.
                if (frames == 0) StepGame();
                display.Apply(initial: false);
                if (display.FrameRateCap(runtime.Time.TargetFrameRate) != targetFps)
                {
                    targetFps = display.FrameRateCap(runtime.Time.TargetFrameRate);
                    Raylib.SetTargetFPS(Math.Max(0, targetFps));
                }

                long drawStart = Stopwatch.GetTimestamp();
                gpu.BeginFrame();
                var stats = new DrawStats();
                Raylib.BeginDrawing();
                post.Begin(runtime);
                scene.Draw(runtime, ref stats);
                post.End();
                stats.Ui = ui.Draw(runtime);
                overlay.Draw(fonts, stats, gpu);
                long drawTicks = Stopwatch.GetTimestamp() - drawStart;
                if (frames > 0)
                {
                    Rlgl.DrawRenderBatchActive();
                    flusher.Flush();
                    StepGame();
                }
                frames++;
                if (snapshot)
                {
                    // F12: a picture of this frame into the data folder's screenshots.
                    string name = "voidwing-" + DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", System.Globalization.CultureInfo.InvariantCulture) + ".png";
                    string path = Path.Combine(runtime.Options.DataDirectory, "screenshots", name);
                    if (SaveScreenshot(path)) runtime.Log.Info($"Screenshot saved as '{path}'.");
                }
                if (options.Frames > 0 && frames >= options.Frames)
                {
                    if (options.ScreenshotPath != null && !SaveScreenshot(options.ScreenshotPath)) exit = Program.ExitFailure;
                    Raylib.EndDrawing();
                    break;
                }
                long swapStart = Stopwatch.GetTimestamp();
                Raylib.EndDrawing();
                frameLog?.AddParts(stepTicks, drawTicks, Stopwatch.GetTimestamp() - swapStart);

                void StepGame()
                {
                    long start = Stopwatch.GetTimestamp();
                    runtime.Step(dt);
                    stepTicks = Stopwatch.GetTimestamp() - start;
                    snapshot = runtime.Input.GetKeyDown(Platform.Input.Key.F12);
                    if (logPresses) LogPresses(runtime.Input, frames);
                    input.ApplyCursor(runtime.Cursor);
                }
            }
        }
        finally
        {
            frameLog?.Finish();
            audio.Dispose();
            input.Dispose();
            fonts.Dispose();
            post.Dispose();
            scene.Dispose();
            gpu.Dispose();
            Raylib.CloseWindow();
        }
        return exit;
    }

    private static void LogPresses(Platform.Input.InputState input, long frame)
    {
        for (var b = Platform.Input.MouseButton.Left; b <= Platform.Input.MouseButton.Middle; b++)
            if (input.GetMouseButtonDown(b)) Console.WriteLine($"input: frame {frame} mouse {b} down");
        for (var k = Platform.Input.Key.A; k < Platform.Input.Key.Count; k++)
            if (input.GetKeyDown(k)) Console.WriteLine($"input: frame {frame} key {k} down");
        if (input.MouseWheel != 0) Console.WriteLine($"input: frame {frame} wheel {input.MouseWheel}");
    }

    private static bool SaveScreenshot(string path)
    {
        try
        {
            string full = Path.GetFullPath(path);
            string? dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // 2D drawing waits in a batch until EndDrawing; flush it or the picture misses text and panels.
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            bool ok = Raylib.ExportImage(image, full);
            Raylib.UnloadImage(image);
            if (!ok) Console.Error.WriteLine($"voidwing: could not write the screenshot '{full}'");
            return ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"voidwing: could not write the screenshot '{path}': {e.Message}");
            return false;
        }
    }
}
