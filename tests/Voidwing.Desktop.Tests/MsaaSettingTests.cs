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
}
