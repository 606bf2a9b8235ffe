namespace Voidwing.Desktop.Tests;

public class MsaaSettingTests
{
    [Theory]
    [InlineData(0, 0)]
    [InlineData(2, 4)] // the window system offers 4x only
    [InlineData(4, 4)]
    [InlineData(8, WindowHost.DefaultMsaaSamples)]
    [InlineData(-1, WindowHost.DefaultMsaaSamples)]
    public void The_stored_preference_picks_the_window_samples(int stored, int samples) =>
        Assert.Equal(samples, WindowHost.MsaaSamples(stored));

    [Fact]
    public void The_frame_log_leaves_out_the_warm_up_and_reports_mean_and_p99()
    {
        var log = new FrameTimeLog(300) { Skip = 100 };
        for (int i = 0; i < 100; i++) log.Add(500); // shader compiles and uploads
        for (int i = 0; i < 197; i++) log.Add(10);
        for (int i = 0; i < 3; i++) log.Add(40); // the slowest 1.5 %: p99 lands among them
        for (int i = 0; i < 50; i++) log.Add(1000); // past the capacity: dropped, not wrapped
        var (mean, p99, frames) = log.Summary();
        Assert.Equal(200, frames);
        Assert.Equal(10.45, mean, 6);
        Assert.Equal(40, p99);
    }

    [Fact]
    public void The_frame_log_counts_only_what_the_measured_frames_allocate()
    {
        var log = new FrameTimeLog(12) { Skip = 2 };
        Assert.Equal((0, 0, 0), log.Cost());
        var keep = new List<byte[]>();
        // As the window's loop: each frame first logs the one before it, then does its own work.
        for (int frame = 0; frame <= 12; frame++)
        {
            if (frame > 0) log.Add(10);
            keep.Add(new byte[frame < 2 ? 1 << 20 : 10_000]); // the first two frames load: left out
        }
        var (cpu, bytes, _) = log.Cost();
        Assert.InRange(bytes, 10_000, 11_000);
        Assert.True(cpu >= 0);
        GC.KeepAlive(keep);
    }
}
