/*
 * Tests how a run without a window ends and which exit code it gives, and how raw gamepad axes are
 * scaled. The quit, time-limit and pause cases call HeadlessHost.Run on a runtime from NewRuntime.
 * The failing-disk case goes through Program.Main, so flags, error output and exit code are
 * checked together.
 */
using System.Numerics;
using Voidwing.Desktop;
using Voidwing.Platform;
using Voidwing.Platform.Scenes;

namespace Voidwing.Desktop.Tests;

public class HeadlessHostTests
{
    /// <summary>
    /// Asks to quit in the first frame whose game time reaches Seconds, and again in any later one.
    /// </summary>
    private sealed class QuitAfter : Component
    {
        public float Seconds;
        protected override void Update()
        {
            if (Time.Time >= Seconds) Runtime.Quit();
        }
    }

    /// <summary>
    /// Uses the temporary folder itself as data directory, so a test must not delete that directory
    /// afterwards.
    /// </summary>
    private static Runtime NewRuntime() =>
        new(new RuntimeOptions { DataDirectory = Path.GetTempPath(), Seed = 1, RethrowComponentExceptions = true });

    [Theory]
    [InlineData("full-disk", "No space left on device")]
    [InlineData("read-only", "read-only file system")]
    public void Records_a_failing_disk_kept_from_being_saved_are_named_at_quit_and_the_exit_code_says_so(string fault, string reason)
    {
        string dir = Path.Combine(Path.GetTempPath(), "voidwing-exit-" + Guid.NewGuid().ToString("N"));
        var error = new StringWriter();
        var was = Console.Error;
        // Console.Error belongs to the whole process, so the old writer is put back even if Main
        // throws.
        Console.SetError(error);
        int exit;
        try
        {
            // The drill changes items every other frame, so the hold, the purse and the slots all need saving.
            exit = Program.Main(["--headless", "--item-drill", "--scene", "MenuTest", "--frames", "120", "--data-dir", dir, "--storage-fault", fault]);
        }
        finally
        {
            Console.SetError(was);
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
        Assert.Equal(Program.ExitFailure, exit);
        string text = error.ToString();
        Assert.Contains("voidwing: not saved: 'inventory'", text);
        Assert.Contains(reason, text);
    }

    [Fact]
    public void A_quit_request_ends_the_run_with_success()
    {
        var rt = NewRuntime();
        rt.Create("q").AddComponent<QuitAfter>(q => q.Seconds = 1f);
        Assert.Equal(Program.ExitOk, HeadlessHost.Run(rt, new DesktopOptions { Headless = true, MaxSeconds = 10 }));
        Assert.InRange(rt.Time.Time, 1f, 1.1f);
    }

    [Fact]
    public void The_time_limit_ends_the_run_with_code_3_after_that_much_game_time()
    {
        var rt = NewRuntime();
        Assert.Equal(Program.ExitTimeLimit, HeadlessHost.Run(rt, new DesktopOptions { Headless = true, MaxSeconds = 2 }));
        // Two seconds at 60 frames a second make 120 frames, with one spare either way.
        Assert.InRange(rt.Time.FrameCount, 119, 121);
    }

    [Fact]
    public void A_paused_game_still_stops()
    {
        var rt = NewRuntime();
        // A limit counted in scaled time would never be reached at scale 0.
        rt.Time.TimeScale = 0;
        Assert.Equal(Program.ExitTimeLimit, HeadlessHost.Run(rt, new DesktopOptions { Headless = true, MaxSeconds = 1 }));
    }

    /// <summary>
    /// The rows fit a dead zone of 0.15 with the rest stretched to full travel: (0.575 - 0.15) /
    /// 0.85 = 0.5.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(0.1f, 0f, 0f, 0f)]      // inside the dead zone
    [InlineData(1f, 0f, 1f, 0f)]        // full travel stays full
    [InlineData(0f, -0.575f, 0f, -0.5f)] // half-way between dead zone and the rim
    public void Sticks_have_a_radial_dead_zone(float x, float y, float ex, float ey)
    {
        var v = RaylibInput.Stick(x, y);
        Assert.True(Vector2.Distance(new Vector2(ex, ey), v) < 1e-3f, $"{v}");
    }

    /// <summary>
    /// The rows fit raw -1..1 mapped to 0..1 with a dead zone of 0.05: raw 0 becomes 0.5, then (0.5
    /// - 0.05) / 0.95 = 0.4737.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(1f, 1f)]
    [InlineData(0f, 0.4736842f)]
    public void Triggers_run_from_released_to_pulled(float raw, float expected) =>
        Assert.Equal(expected, RaylibInput.Trigger(raw), 4);
}
