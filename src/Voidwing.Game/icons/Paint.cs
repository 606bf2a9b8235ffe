using System.Numerics;
using Voidwing.Platform;

namespace Voidwing.Game.Icons;

/// <summary>What fills a shape: a colour at each point, in the same design units as the shape.</summary>
public abstract class Paint
{
    public abstract Color At(Vector2 p);

    public static implicit operator Paint(Color color) => new Solid(color);

    /// <summary>From <paramref name="start"/> at <paramref name="a"/> to <paramref name="end"/> at <paramref name="b"/>, held beyond both.</summary>
    public static Paint Linear(Vector2 a, Vector2 b, Color start, Color end) => new LinearPaint(a, b, [start, end]);

    /// <summary>Evenly spaced colour stops from <paramref name="a"/> to <paramref name="b"/>.</summary>
    public static Paint Linear(Vector2 a, Vector2 b, params Color[] stops) => new LinearPaint(a, b, stops);

    /// <summary>Straight down from <paramref name="top"/> to <paramref name="bottom"/>, the usual top-lit metal.</summary>
    public static Paint Vertical(float top, float bottom, params Color[] stops) => new LinearPaint(new Vector2(0, top), new Vector2(0, bottom), stops);

    public static Paint Radial(Vector2 centre, float radius, Color inner, Color outer) => new RadialPaint(centre, radius, [inner, outer]);

    public static Paint Radial(Vector2 centre, float radius, params Color[] stops) => new RadialPaint(centre, radius, stops);

    private sealed class Solid(Color c) : Paint
    {
        public override Color At(Vector2 p) => c;
    }

    private static Color Sample(Color[] stops, float t)
    {
        if (stops.Length == 1) return stops[0];
        t = Math.Clamp(t, 0f, 1f) * (stops.Length - 1);
        int i = Math.Min((int)t, stops.Length - 2);
        return Color.Lerp(stops[i], stops[i + 1], t - i);
    }

    private sealed class LinearPaint : Paint
    {
        private readonly Vector2 _a;
        private readonly Vector2 _axis;
        private readonly Color[] _stops;

        public LinearPaint(Vector2 a, Vector2 b, Color[] stops)
        {
            if (stops.Length == 0) throw new ArgumentException("A gradient needs at least one colour.", nameof(stops));
            _a = a;
            var d = b - a;
            float len2 = d.LengthSquared();
            _axis = len2 > 0 ? d / len2 : Vector2.Zero;
            _stops = stops;
        }

        public override Color At(Vector2 p) => Sample(_stops, Vector2.Dot(p - _a, _axis));
    }

    private sealed class RadialPaint : Paint
    {
        private readonly Vector2 _c;
        private readonly float _r;
        private readonly Color[] _stops;

        public RadialPaint(Vector2 c, float r, Color[] stops)
        {
            if (stops.Length == 0) throw new ArgumentException("A gradient needs at least one colour.", nameof(stops));
            _c = c;
            _r = MathF.Max(r, 1e-4f);
            _stops = stops;
        }

        public override Color At(Vector2 p) => Sample(_stops, Vector2.Distance(p, _c) / _r);
    }
}
