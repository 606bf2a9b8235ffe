namespace Voidwing.Platform.Maths;

/// <summary>How a curve moves from one key to the next.</summary>
public enum CurveInterpolation
{
    Linear,
    /// <summary>Leaves and arrives with zero slope (smoothstep), for motion that starts and stops gently.</summary>
    EaseInOut,
}

/// <summary>
/// A key of a <see cref="Curve"/>. <see cref="Interpolation"/> shapes the segment from this key to the
/// next; null takes the curve's own <see cref="Curve.Interpolation"/>.
/// </summary>
public readonly record struct CurveKey(float Time, float Value, CurveInterpolation? Interpolation = null);

/// <summary>
/// A value over time given by keys, as authored for spawn rates, falloffs and animation. Keys stay
/// sorted by time; before the first key and after the last the curve holds the end value; a curve
/// without keys is 0 everywhere.
/// </summary>
public sealed class Curve
{
    private readonly List<CurveKey> _keys = new();

    public Curve() { }

    public Curve(params CurveKey[] keys) : this(CurveInterpolation.Linear, keys) { }

    public Curve(CurveInterpolation interpolation, params CurveKey[] keys)
    {
        Interpolation = interpolation;
        foreach (var k in keys) AddKey(k);
    }

    /// <summary>The shape of segments whose starting key does not choose one.</summary>
    public CurveInterpolation Interpolation { get; set; }

    public IReadOnlyList<CurveKey> Keys => _keys;
    public int Count => _keys.Count;
    public CurveKey this[int index] => _keys[index];

    public int AddKey(float time, float value) => AddKey(new CurveKey(time, value));

    /// <summary>Inserts a key in time order and returns its index; a key already at that time is replaced.</summary>
    public int AddKey(CurveKey key)
    {
        if (!float.IsFinite(key.Time)) throw new ArgumentOutOfRangeException(nameof(key), key.Time, "A key's time must be a finite number.");
        int i = IndexAtOrAfter(key.Time);
        if (i < _keys.Count && _keys[i].Time == key.Time) _keys[i] = key;
        else _keys.Insert(i, key);
        return i;
    }

    public void RemoveKey(int index) => _keys.RemoveAt(index);

    /// <summary>Replaces the key at <paramref name="index"/> and returns where it went after sorting.</summary>
    public int MoveKey(int index, CurveKey key)
    {
        _keys.RemoveAt(index);
        return AddKey(key);
    }

    public void Clear() => _keys.Clear();

    public float Evaluate(float time)
    {
        int n = _keys.Count;
        if (n == 0) return 0f;
        var first = _keys[0];
        if (n == 1 || !(time > first.Time)) return first.Value; // NaN holds the start value too
        var last = _keys[n - 1];
        if (time >= last.Time) return last.Value;

        // The segment [lo, lo + 1] holding the time.
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (_keys[mid].Time <= time) lo = mid;
            else hi = mid;
        }
        var a = _keys[lo];
        var b = _keys[lo + 1];
        float u = (time - a.Time) / (b.Time - a.Time);
        if ((a.Interpolation ?? Interpolation) == CurveInterpolation.EaseInOut) u = u * u * (3f - 2f * u);
        return a.Value + (b.Value - a.Value) * u;
    }

    public static Curve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd) =>
        new(CurveInterpolation.Linear, new CurveKey(timeStart, valueStart), new CurveKey(timeEnd, valueEnd));

    public static Curve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd) =>
        new(CurveInterpolation.EaseInOut, new CurveKey(timeStart, valueStart), new CurveKey(timeEnd, valueEnd));

    /// <summary>A curve that is <paramref name="value"/> everywhere.</summary>
    public static Curve Constant(float value) => new(new CurveKey(0f, value));

    private int IndexAtOrAfter(float time)
    {
        int lo = 0, hi = _keys.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (_keys[mid].Time < time) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }
}
