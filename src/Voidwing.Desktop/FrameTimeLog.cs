namespace Voidwing.Desktop;

/// <summary>
/// The time from one frame to the next, frame by frame, in milliseconds: what the window benchmark reads
/// its mean and 99th percentile from. Its store is made up front so keeping it costs the frames nothing.
/// </summary>
public sealed class FrameTimeLog
{
    private readonly double[] _ms;

    public FrameTimeLog(int capacity) => _ms = new double[Math.Max(1, capacity)];

    public int Count { get; private set; }

    /// <summary>Frames at the start left out of the figures (shaders compiling, meshes uploading).</summary>
    public int Skip { get; init; }

    public void Add(double milliseconds)
    {
        if (Count < _ms.Length) _ms[Count++] = milliseconds;
    }

    public ReadOnlySpan<double> Frames => _ms.AsSpan(0, Count);

    /// <summary>Mean and 99th percentile of the frames after <see cref="Skip"/>; zeros when there are none.</summary>
    public (double Mean, double P99, int Frames) Summary()
    {
        if (Count <= Skip) return (0, 0, 0);
        var kept = _ms.AsSpan(Skip, Count - Skip).ToArray();
        Array.Sort(kept);
        double sum = 0;
        foreach (double v in kept) sum += v;
        return (sum / kept.Length, kept[(int)Math.Ceiling(kept.Length * 0.99) - 1], kept.Length);
    }
}
