/*
 * Builds two-dimensional shapes as small immutable trees. The factory methods in Shapes create the
 * leaves, such as a circle, box or polygon, and the operators and methods on Shape wrap them in
 * private nodes that combine, offset or place them. A distance query starts at the root and passes
 * down to the leaves, and each node adjusts the point on the way down or the result on the way
 * back. Bounds are put together through the same tree. They may be larger than the shape, but must
 * not cut into it, because they decide which pixels are visited.
 */
using System.Numerics;

namespace Voidwing.Game.Icons;

/// <summary>An axis-aligned box in design units, used to visit only the pixels a shape can touch.</summary>
public readonly record struct Bounds(Vector2 Min, Vector2 Max)
{
    public Bounds Inflate(float by) => new(Min - new Vector2(by), Max + new Vector2(by));

    public Bounds Union(Bounds other) => new(Vector2.Min(Min, other.Min), Vector2.Max(Max, other.Max));

    public static Bounds Of(ReadOnlySpan<Vector2> points)
    {
        // Starting from the opposite extremes lets the first point set both corners. With no
        // points the extremes remain, so Min ends up above Max.
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var p in points)
        {
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        return new Bounds(min, max);
    }
}

/// <summary>
/// A region given by its signed distance: negative inside, positive outside, in design units. Drawing
/// from distances gives exact anti-aliasing at any size, and strokes, glows and outlines fall out of the
/// same function.
/// </summary>
public abstract class Shape
{
    public abstract float Distance(Vector2 p);
    public abstract Bounds Bounds { get; }

    /// <summary>
    /// Each operator wraps its operands in a new node and leaves them unchanged, so one shape can
    /// take part in several combinations.
    /// </summary>
    public static Shape operator |(Shape a, Shape b) => new Union(a, b);
    public static Shape operator -(Shape a, Shape b) => new Subtract(a, b);
    public static Shape operator &(Shape a, Shape b) => new Intersect(a, b);

    /// <summary>The shape grown by <paramref name="by"/> (shrunk when negative), with rounded corners.</summary>
    public Shape Grown(float by) => new Offset(this, by);

    /// <summary>The band of width <paramref name="width"/> centred on the edge.</summary>
    public Shape Edge(float width) => new Band(this, width * 0.5f);

    /// <summary>
    /// Positive angles turn clockwise on screen because y points down: 90 degrees about the origin
    /// takes (1, 0) to (0, 1), which lies below it.
    /// </summary>
    public Shape Rotated(float degrees, Vector2 pivot) =>
        new Placed(this, Matrix3x2.CreateRotation(degrees * MathF.PI / 180f, pivot));

    public Shape Moved(Vector2 by) => new Placed(this, Matrix3x2.CreateTranslation(by));

    /// <summary>Mirrored across the vertical line x = <paramref name="axisX"/>.</summary>
    public Shape MirroredX(float axisX) => new Placed(this, new Matrix3x2(-1, 0, 0, 1, 2 * axisX, 0));

    private sealed class Union(Shape a, Shape b) : Shape
    {
        public override float Distance(Vector2 p) => MathF.Min(a.Distance(p), b.Distance(p));
        public override Bounds Bounds => a.Bounds.Union(b.Bounds);
    }

    private sealed class Subtract(Shape a, Shape b) : Shape
    {
        /// <summary>
        /// Negating b's distance swaps its inside and outside, so a point must be within a and
        /// outside b. At -5 from a and -2 from b the result is max(-5, 2) = 2, outside.
        /// </summary>
        public override float Distance(Vector2 p) => MathF.Max(a.Distance(p), -b.Distance(p));
        public override Bounds Bounds => a.Bounds;
    }

    private sealed class Intersect(Shape a, Shape b) : Shape
    {
        public override float Distance(Vector2 p) => MathF.Max(a.Distance(p), b.Distance(p));
        public override Bounds Bounds
        {
            get
            {
                var x = a.Bounds;
                var y = b.Bounds;
                // Only the overlap of both boxes can hold the intersection. Boxes that lie apart
                // give Min above Max: x ranges 0 to 10 and 20 to 30 yield Min 20 and Max 10, which
                // contains no point.
                return new Bounds(Vector2.Max(x.Min, y.Min), Vector2.Min(x.Max, y.Max));
            }
        }
    }

    private sealed class Offset(Shape inner, float by) : Shape
    {
        /// <summary>
        /// Subtracting moves the zero line outwards. For a circle of radius 10 grown by 3, a point
        /// 12 from the centre gives 2 - 3 = -1, inside.
        /// </summary>
        public override float Distance(Vector2 p) => inner.Distance(p) - by;
        /// <summary>
        /// A shrunken shape keeps the inner box, which is loose but still encloses it.
        /// </summary>
        public override Bounds Bounds => inner.Bounds.Inflate(MathF.Max(0, by));
    }

    private sealed class Band(Shape inner, float half) : Shape
    {
        /// <summary>
        /// The absolute value measures from the edge on both sides. For a circle of radius 10 and a
        /// half width of 2, a point 11 from the centre gives 1 - 2 = -1, in the band, while the
        /// centre gives 10 - 2 = 8, outside.
        /// </summary>
        public override float Distance(Vector2 p) => MathF.Abs(inner.Distance(p)) - half;
        public override Bounds Bounds => inner.Bounds.Inflate(half);
    }

    /// <summary>A rigid placement (rotation, translation, mirroring): distances are unchanged by it.</summary>
    private sealed class Placed : Shape
    {
        private readonly Shape _inner;
        private readonly Matrix3x2 _toLocal;
        private readonly Bounds _bounds;

        public Placed(Shape inner, Matrix3x2 toWorld)
        {
            _inner = inner;
            // Queries move the point into the inner shape's space, which takes the inverse of the
            // placement. The matrix must be invertible and keep lengths, otherwise the local
            // distance would not be the distance in design units.
            Matrix3x2.Invert(toWorld, out _toLocal);
            var b = inner.Bounds;
            // Rotation can bring any corner to an extreme and mirroring swaps left and right, so
            // all four are transformed and measured again. The result can be loose: a 10 by 10 box
            // turned by 45 degrees gets bounds about 14.1 wide, even around a circle.
            Span<Vector2> corners =
            [
                Vector2.Transform(b.Min, toWorld),
                Vector2.Transform(b.Max, toWorld),
                Vector2.Transform(new Vector2(b.Min.X, b.Max.Y), toWorld),
                Vector2.Transform(new Vector2(b.Max.X, b.Min.Y), toWorld),
            ];
            _bounds = Bounds.Of(corners);
        }

        public override float Distance(Vector2 p) => _inner.Distance(Vector2.Transform(p, _toLocal));
        public override Bounds Bounds => _bounds;
    }
}

/// <summary>The primitive shapes icons are built from. Coordinates are design units, y down.</summary>
public static class Shapes
{
    public static Shape Circle(Vector2 centre, float radius) => new CircleShape(centre, radius);

    public static Shape Circle(float x, float y, float radius) => new CircleShape(new Vector2(x, y), radius);

    public static Shape Ellipse(Vector2 centre, float radiusX, float radiusY) => new EllipseShape(centre, new Vector2(radiusX, radiusY));

    public static Shape Ring(Vector2 centre, float radius, float width) => Circle(centre, radius).Edge(width);

    /// <summary>A box from its top-left corner and size, corners rounded by <paramref name="radius"/>.</summary>
    public static Shape Rect(float x, float y, float width, float height, float radius = 0) =>
        new BoxShape(new Vector2(x + width * 0.5f, y + height * 0.5f), new Vector2(width * 0.5f, height * 0.5f), radius);

    public static Shape Box(Vector2 centre, Vector2 halfSize, float radius = 0) => new BoxShape(centre, halfSize, radius);

    public static Shape Polygon(params Vector2[] points) => new PolygonShape(points);

    public static Shape Polygon(params float[] xy)
    {
        if (xy.Length < 6 || xy.Length % 2 != 0) throw new ArgumentException("A polygon needs at least three x, y pairs.", nameof(xy));
        var points = new Vector2[xy.Length / 2];
        for (int i = 0; i < points.Length; i++) points[i] = new Vector2(xy[2 * i], xy[2 * i + 1]);
        return new PolygonShape(points);
    }

    public static Shape RegularPolygon(Vector2 centre, float radius, int sides, float rotationDegrees = 0)
    {
        if (sides < 3) throw new ArgumentOutOfRangeException(nameof(sides), "A polygon needs at least three sides.");
        var points = new Vector2[sides];
        for (int i = 0; i < sides; i++)
        {
            // Angle 0 points right and y grows downwards, so the -90 puts the first vertex
            // straight up. Six sides with a rotation of 30 start at -60 degrees and continue in
            // steps of 60, which gives a flat top edge.
            float a = (rotationDegrees - 90f) * MathF.PI / 180f + i * MathF.Tau / sides;
            points[i] = centre + radius * new Vector2(MathF.Cos(a), MathF.Sin(a));
        }
        return new PolygonShape(points);
    }

    /// <summary>A star with its first point straight up (before <paramref name="rotationDegrees"/>).</summary>
    public static Shape Star(Vector2 centre, float outer, float inner, int points = 5, float rotationDegrees = 0)
    {
        if (points < 2) throw new ArgumentOutOfRangeException(nameof(points), "A star needs at least two points.");
        var v = new Vector2[points * 2];
        for (int i = 0; i < v.Length; i++)
        {
            // There are two vertices per point, so the step is half the angle between points: 36
            // degrees for five points, with even vertices on the outer radius and odd ones on the
            // inner.
            float a = (rotationDegrees - 90f) * MathF.PI / 180f + i * MathF.PI / points;
            float r = i % 2 == 0 ? outer : inner;
            v[i] = centre + r * new Vector2(MathF.Cos(a), MathF.Sin(a));
        }
        return new PolygonShape(v);
    }

    /// <summary>A line of the given width with round ends.</summary>
    public static Shape Line(Vector2 a, Vector2 b, float width) => new CapsuleShape(a, b, width * 0.5f);

    public static Shape Line(float x0, float y0, float x1, float y1, float width) => Line(new Vector2(x0, y0), new Vector2(x1, y1), width);

    /// <summary>A line of the given width with square ends cut at <paramref name="a"/> and <paramref name="b"/>.</summary>
    public static Shape Bar(Vector2 a, Vector2 b, float width, float radius = 0)
    {
        var d = b - a;
        float length = d.Length();
        // The box is laid along the x axis with its left end on the origin. Rotating about the
        // origin then swings it around that end, and only afterwards is the end carried to a;
        // moving first would swing the start point away.
        var box = new BoxShape(new Vector2(length * 0.5f, 0), new Vector2(length * 0.5f, width * 0.5f), radius);
        return box.Rotated(MathF.Atan2(d.Y, d.X) * 180f / MathF.PI, Vector2.Zero).Moved(a);
    }

    /// <summary>A polyline of round-jointed segments.</summary>
    public static Shape Path(float width, params Vector2[] points)
    {
        if (points.Length < 2) throw new ArgumentException("A path needs at least two points.", nameof(points));
        Shape s = Line(points[0], points[1], width);
        // Neighbouring segments share a point and both have round ends there, which fills the
        // outside of the bend.
        for (int i = 2; i < points.Length; i++) s |= Line(points[i - 1], points[i], width);
        return s;
    }

    /// <summary>Part of a circle's edge, from <paramref name="fromDegrees"/> to <paramref name="toDegrees"/> (0 = right, clockwise on screen).</summary>
    public static Shape Arc(Vector2 centre, float radius, float width, float fromDegrees, float toDegrees)
    {
        float span = toDegrees - fromDegrees;
        // The slice that cuts the ring is a fan with steps of at most 30 degrees. A span of 90
        // gives 3 steps, hence 4 rim points plus the centre.
        int steps = Math.Max(2, (int)MathF.Ceiling(MathF.Abs(span) / 30f));
        var pts = new Vector2[steps + 2];
        pts[0] = centre;
        // The rim is made of straight chords, which dip inside their circle. At 30 degrees a chord
        // comes within 0.966 of the reach, about 1.45 times radius + width, so it still clears the
        // ring's outer edge at radius + width / 2.
        float reach = (radius + width) * 1.5f;
        for (int i = 0; i <= steps; i++)
        {
            float a = (fromDegrees + span * i / steps) * MathF.PI / 180f;
            pts[i + 1] = centre + reach * new Vector2(MathF.Cos(a), MathF.Sin(a));
        }
        return Ring(centre, radius, width) & Polygon(pts);
    }

    /// <summary>A toothed wheel with a hole.</summary>
    public static Shape Gear(Vector2 centre, float radius, int teeth, float toothDepth, float hole)
    {
        Shape s = Circle(centre, radius - toothDepth);
        // The full tooth width is 55% of the spacing between teeth along the root circle, which
        // leaves gaps slightly narrower than the teeth.
        float toothHalf = MathF.PI * (radius - toothDepth) / teeth * 0.55f;
        for (int i = 0; i < teeth; i++)
        {
            // The extra 1 in the half height sinks the tooth one unit into the wheel, so no seam
            // shows at the root, and also lifts its tip to radius + 1.
            var tooth = Box(new Vector2(centre.X, centre.Y - radius + toothDepth * 0.5f), new Vector2(toothHalf, toothDepth * 0.5f + 1f), 1.2f);
            s |= tooth.Rotated(i * 360f / teeth, centre);
        }
        return s - Circle(centre, hole);
    }

    private sealed class CircleShape(Vector2 c, float r) : Shape
    {
        public override float Distance(Vector2 p) => Vector2.Distance(p, c) - r;
        public override Bounds Bounds => new(c - new Vector2(r), c + new Vector2(r));
    }

    private sealed class EllipseShape(Vector2 c, Vector2 r) : Shape
    {
        // A close approximation of the true distance; exact on the edge, which is all the coverage needs.
        public override float Distance(Vector2 p)
        {
            var q = p - c;
            float k0 = (q / r).Length();
            // At the centre both lengths are zero and the division below would be 0 / 0, so the
            // distance to the nearest edge, the smaller radius, is returned directly.
            if (k0 < 1e-6f) return -MathF.Min(r.X, r.Y);
            float k1 = (q / (r * r)).Length();
            return k0 * (k0 - 1f) / k1;
        }

        public override Bounds Bounds => new(c - r, c + r);
    }

    private sealed class BoxShape(Vector2 c, Vector2 half, float radius) : Shape
    {
        public override float Distance(Vector2 p)
        {
            float rr = MathF.Min(radius, MathF.Min(half.X, half.Y));
            // The box is shrunk by the corner radius, measured, then grown back by it, so rounding
            // leaves the outer size unchanged. With half size (10, 5) and radius 2, an offset of
            // (11, 7) gives q = (3, 4), length 5, and a distance of 3.
            var q = Vector2.Abs(p - c) - half + new Vector2(rr);
            return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - rr;
        }

        public override Bounds Bounds => new(c - half, c + half);
    }

    private sealed class CapsuleShape(Vector2 a, Vector2 b, float half) : Shape
    {
        public override float Distance(Vector2 p)
        {
            var pa = p - a;
            var ba = b - a;
            float len = ba.LengthSquared();
            // The point is projected onto the segment and clamped to its ends, which makes them
            // round. When a equals b, h stays 0 and the shape is a circle.
            float h = len > 0 ? Math.Clamp(Vector2.Dot(pa, ba) / len, 0f, 1f) : 0f;
            return (pa - ba * h).Length() - half;
        }

        public override Bounds Bounds => new Bounds(Vector2.Min(a, b), Vector2.Max(a, b)).Inflate(half);
    }

    private sealed class PolygonShape : Shape
    {
        private readonly Vector2[] _v;
        private readonly Bounds _bounds;

        public PolygonShape(Vector2[] points)
        {
            if (points.Length < 3) throw new ArgumentException("A polygon needs at least three points.", nameof(points));
            // The copy keeps the vertices in step with the bounds computed from them, even if the
            // caller changes its array later.
            _v = (Vector2[])points.Clone();
            _bounds = Bounds.Of(_v);
        }

        public override float Distance(Vector2 p)
        {
            var v = _v;
            float d = Vector2.DistanceSquared(p, v[0]);
            float sign = 1f;
            for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
            {
                var e = v[j] - v[i];
                var w = p - v[i];
                // Finds the vector from the nearest point on this edge. Neighbouring vertices must
                // differ, since the squared edge length is the divisor.
                var b = w - e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0f, 1f);
                d = MathF.Min(d, b.LengthSquared());
                // The sign flips for each edge that a ray towards larger x crosses, so an odd
                // count means inside, whichever way the vertices wind. Including one end's y and
                // excluding the other's counts a shared vertex once.
                bool c1 = p.Y >= v[i].Y, c2 = p.Y < v[j].Y, c3 = e.X * w.Y > e.Y * w.X;
                if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) sign = -sign;
            }
            return sign * MathF.Sqrt(d);
        }

        public override Bounds Bounds => _bounds;
    }
}
