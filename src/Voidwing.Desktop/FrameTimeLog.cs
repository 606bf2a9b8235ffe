using System.Diagnostics;

namespace Voidwing.Desktop;

/// <summary>
/// The time from one frame to the next, frame by frame, in milliseconds: what the window benchmark reads
/// its mean and 99th percentile from. Its store is made up front so keeping it costs the frames nothing.
/// Over the measured frames it also takes the process's CPU time (the rasteriser's threads included: on a
/// busy machine a steadier figure of the work than the wall clock) and the heap bytes the frame loop's
/// thread allocated, read once where the measured frames start and once at the end.
/// </summary>
public sealed class FrameTimeLog
{
    private readonly double[] _ms;
    private TimeSpan _cpuAtStart, _cpuAtEnd;
    private long _bytesAtStart, _bytesAtEnd;
    private int _gcAtStart, _gcAtEnd;
    private long _stepTicks, _drawTicks, _swapTicks;
    private int _parts;

    public FrameTimeLog(int capacity) => _ms = new double[Math.Max(1, capacity)];

    public int Count { get; private set; }

    /// <summary>Frames at the start left out of the figures (shaders compiling, meshes uploading).</summary>
    public int Skip { get; init; }

    public void Add(double milliseconds)
    {
        if (Count >= _ms.Length) return;
        // Each call brings the length of the frame that just ended: the first measured frame runs from the
        // call that fills the warm-up to the next one.
        if (Count == 0 && Skip == 0) Mark(ref _cpuAtStart, ref _bytesAtStart, ref _gcAtStart, start: true);
        _ms[Count++] = milliseconds;
        if (Count == Skip) Mark(ref _cpuAtStart, ref _bytesAtStart, ref _gcAtStart, start: true);
        if (Count == _ms.Length) Mark(ref _cpuAtEnd, ref _bytesAtEnd, ref _gcAtEnd, start: false);
    }

    /// <summary>Closes the measured stretch early, when the run ends before the store is full.</summary>
    public void Finish()
    {
        if (Count > Skip && _cpuAtEnd == TimeSpan.Zero) Mark(ref _cpuAtEnd, ref _bytesAtEnd, ref _gcAtEnd, start: false);
    }

    // The process handle is itself a small allocation: taken before the byte count at the start and after it at the end.
    private static void Mark(ref TimeSpan cpu, ref long bytes, ref int gcs, bool start)
    {
        if (!start) bytes = GC.GetAllocatedBytesForCurrentThread();
        using (var self = Process.GetCurrentProcess()) cpu = self.TotalProcessorTime;
        if (start) bytes = GC.GetAllocatedBytesForCurrentThread();
        gcs = GC.CollectionCount(0);
    }

    /// <summary>
    /// Where one measured frame's time went (stopwatch ticks): handing the drawing to the GL (the software
    /// renderer shades vertices and sorts triangles here), the game's step (run while the rasteriser's
    /// threads fill in that drawing), and the buffer swap, which waits for them to finish and then copies
    /// the picture out.
    /// </summary>
    public void AddParts(long step, long draw, long swap)
    {
        if (Count <= Skip || _cpuAtEnd != TimeSpan.Zero) return;
        _stepTicks += step;
        _drawTicks += draw;
        _swapTicks += swap;
        _parts++;
    }

    /// <summary>Mean milliseconds per measured frame of the step, the drawing and the swap; zeros when none were added.</summary>
    public (double Step, double Draw, double Swap) Parts()
    {
        if (_parts == 0) return (0, 0, 0);
        double k = 1000.0 / Stopwatch.Frequency / _parts;
        return (_stepTicks * k, _drawTicks * k, _swapTicks * k);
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

    /// <summary>
    /// Over the measured frames: the process's CPU milliseconds per frame (all threads), the heap bytes per
    /// frame allocated on the frame loop's thread, and the collections of the youngest generation.
    /// Zeros until the stretch is closed.
    /// </summary>
    public (double CpuMs, double BytesPerFrame, int Collections) Cost()
    {
        int frames = Count - Skip;
        if (frames <= 0 || _cpuAtEnd == TimeSpan.Zero) return (0, 0, 0);
        return ((_cpuAtEnd - _cpuAtStart).TotalMilliseconds / frames, (double)(_bytesAtEnd - _bytesAtStart) / frames, _gcAtEnd - _gcAtStart);
    }
}
