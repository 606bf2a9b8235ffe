using System.Numerics;
using Voidwing.Platform;
using Voidwing.Platform.Rendering;

namespace Voidwing.Game.Icons;

/// <summary>
/// A square RGBA drawing surface for icons. Drawing happens in design units (100 across by default)
/// whatever the pixel size, so one painting serves every resolution. Pixels are kept premultiplied
/// while drawing, which keeps layered soft edges correct, and handed out as straight alpha, as the
/// UI's ordinary alpha blending expects.
/// </summary>
public sealed class IconCanvas
{
    private readonly float[] _px; // premultiplied r, g, b, a
    private Matrix3x2 _transform = Matrix3x2.Identity;
    private Matrix3x2 _inverse = Matrix3x2.Identity;
    private float _transformScale = 1f;

    public IconCanvas(int pixels, float units = 100f)
    {
        if (pixels <= 0) throw new ArgumentOutOfRangeException(nameof(pixels), "A canvas needs at least one pixel.");
        if (!(units > 0)) throw new ArgumentOutOfRangeException(nameof(units), "A canvas needs a positive design size.");
        Pixels = pixels;
        Units = units;
        Scale = pixels / units;
        _px = new float[pixels * pixels * 4];
    }

    public int Pixels { get; }
    public float Units { get; }
    /// <summary>Pixels per design unit.</summary>
    public float Scale { get; }

    /// <summary>
    /// Where shapes and paints are placed: rotations, translations and uniform scales (a shear would bend
    /// distances and is refused). Shapes are given in the transform's local units.
    /// </summary>
    public Matrix3x2 Transform
    {
        get => _transform;
        set
        {
            if (!Matrix3x2.Invert(value, out var inverse)) throw new ArgumentException("The transform cannot be undone (it flattens the plane).", nameof(value));
            var x = new Vector2(value.M11, value.M12);
            var y = new Vector2(value.M21, value.M22);
            if (MathF.Abs(x.Length() - y.Length()) > 1e-3f * x.Length() || MathF.Abs(Vector2.Dot(x, y)) > 1e-3f * x.LengthSquared())
                throw new ArgumentException("Only rotations, moves and uniform scales keep distances true.", nameof(value));
            _transform = value;
            _inverse = inverse;
            _transformScale = x.Length();
        }
    }

    /// <summary>Sets the transform to a rotation of <paramref name="degrees"/> about <paramref name="pivot"/>.</summary>
    public void Rotate(float degrees, Vector2 pivot) => Transform = Matrix3x2.CreateRotation(degrees * MathF.PI / 180f, pivot);

    public void ResetTransform() => Transform = Matrix3x2.Identity;

    public void Fill(Shape shape, Paint paint, float opacity = 1f) => Cover(shape, paint, opacity, 0f);

    public void Stroke(Shape shape, float width, Paint paint, float opacity = 1f) => Cover(shape.Edge(width), paint, opacity, 0f);

    /// <summary>
    /// The shape filled and light falling off around it over <paramref name="radius"/>, as a lit part or a
    /// rarity halo would glow.
    /// </summary>
    public void Glow(Shape shape, float radius, Paint paint, float opacity = 1f) => Cover(shape, paint, opacity, MathF.Max(radius, 1e-3f));

    /// <summary>Cuts the shape out of what is drawn so far (partially, for <paramref name="amount"/> below 1).</summary>
    public void Erase(Shape shape, float amount = 1f)
    {
        Visit(shape, 0f, (i, cov, _) =>
        {
            float k = 1f - cov * amount;
            _px[i] *= k;
            _px[i + 1] *= k;
            _px[i + 2] *= k;
            _px[i + 3] *= k;
        });
    }

    /// <summary>
    /// A hard border of <paramref name="width"/> design units around everything drawn so far, laid behind
    /// it: it keeps light icons readable on light glows and dark ones on dark frames.
    /// </summary>
    public void Outline(float width, Color color)
    {
        int n = Pixels;
        float r = width * Scale;
        int reach = (int)MathF.Ceiling(r + 0.5f);
        var alpha = Alphas();
        var ring = new float[n * n];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float best = 0f;
                for (int dy = -reach; dy <= reach && best < 1f; dy++)
                {
                    int yy = y + dy;
                    if ((uint)yy >= (uint)n) continue;
                    for (int dx = -reach; dx <= reach; dx++)
                    {
                        int xx = x + dx;
                        if ((uint)xx >= (uint)n) continue;
                        float a = alpha[yy * n + xx];
                        if (a <= best) continue;
                        float w = Math.Clamp(r + 0.5f - MathF.Sqrt(dx * dx + dy * dy), 0f, 1f);
                        best = MathF.Max(best, a * w);
                    }
                }
                ring[y * n + x] = best;
            }
        Behind(ring, color, 1f);
    }

    /// <summary>A soft glow of <paramref name="radius"/> design units around everything drawn so far, laid behind it.</summary>
    public void Halo(float radius, Color color, float strength = 1f)
    {
        var blurred = Alphas();
        float sigma = MathF.Max(0.5f, radius * Scale * 0.5f);
        Blur(blurred, Pixels, sigma);
        Behind(blurred, color, strength);
    }

    /// <summary>The straight-alpha colour at a pixel, for checks.</summary>
    public Color PixelAt(int x, int y)
    {
        int i = (Math.Clamp(y, 0, Pixels - 1) * Pixels + Math.Clamp(x, 0, Pixels - 1)) * 4;
        float a = _px[i + 3];
        return a <= 0 ? Color.Clear : new Color(_px[i] / a, _px[i + 1] / a, _px[i + 2] / a, a);
    }

    /// <summary>
    /// The finished picture. Fully transparent pixels take the colour of their drawn neighbours, so that
    /// bilinear filtering at the edges blends towards the icon's colour, not towards black.
    /// </summary>
    public Texture2D ToTexture(string name)
    {
        int n = Pixels;
        var tex = new Texture2D(n, n, name);
        var rgb = new float[n * n * 3];
        var known = new bool[n * n];
        for (int p = 0; p < n * n; p++)
        {
            float a = _px[p * 4 + 3];
            if (a * 255f < 0.5f) continue;
            rgb[p * 3] = _px[p * 4] / a;
            rgb[p * 3 + 1] = _px[p * 4 + 1] / a;
            rgb[p * 3 + 2] = _px[p * 4 + 2] / a;
            known[p] = true;
        }
        Bleed(rgb, known, n, passes: 4);
        var bytes = tex.Pixels;
        for (int p = 0; p < n * n; p++)
        {
            bytes[p * 4] = ToByte(rgb[p * 3]);
            bytes[p * 4 + 1] = ToByte(rgb[p * 3 + 1]);
            bytes[p * 4 + 2] = ToByte(rgb[p * 3 + 2]);
            bytes[p * 4 + 3] = ToByte(_px[p * 4 + 3]);
        }
        tex.MarkChanged();
        return tex;
    }

    private void Cover(Shape shape, Paint paint, float opacity, float glowRadius)
    {
        if (opacity <= 0f) return;
        Visit(shape, glowRadius, (i, cov, local) =>
        {
            var c = paint.At(local);
            float a = Math.Clamp(c.A * cov * opacity, 0f, 1f);
            if (a <= 0f) return;
            float keep = 1f - a;
            _px[i] = c.R * a + _px[i] * keep;
            _px[i + 1] = c.G * a + _px[i + 1] * keep;
            _px[i + 2] = c.B * a + _px[i + 2] * keep;
            _px[i + 3] = a + _px[i + 3] * keep;
        });
    }

    /// <summary>Calls <paramref name="apply"/> for each pixel the shape (and its glow) covers, with the coverage and the local point.</summary>
    private void Visit(Shape shape, float glowRadius, Action<int, float, Vector2> apply)
    {
        float pad = glowRadius + 1.5f / (Scale * _transformScale);
        var b = shape.Bounds.Inflate(pad);
        if (!(b.Max.X >= b.Min.X && b.Max.Y >= b.Min.Y)) return;
        Span<Vector2> corners =
        [
            Vector2.Transform(b.Min, _transform),
            Vector2.Transform(b.Max, _transform),
            Vector2.Transform(new Vector2(b.Min.X, b.Max.Y), _transform),
            Vector2.Transform(new Vector2(b.Max.X, b.Min.Y), _transform),
        ];
        var world = Bounds.Of(corners);
        int n = Pixels;
        int x0 = Math.Max(0, (int)MathF.Floor(world.Min.X * Scale));
        int y0 = Math.Max(0, (int)MathF.Floor(world.Min.Y * Scale));
        int x1 = Math.Min(n - 1, (int)MathF.Ceiling(world.Max.X * Scale));
        int y1 = Math.Min(n - 1, (int)MathF.Ceiling(world.Max.Y * Scale));
        float toPixels = Scale * _transformScale;
        float glowPixels = glowRadius * toPixels;
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                var local = Vector2.Transform(new Vector2((x + 0.5f) / Scale, (y + 0.5f) / Scale), _inverse);
                float d = shape.Distance(local) * toPixels;
                float cov = Math.Clamp(0.5f - d, 0f, 1f);
                if (glowPixels > 0f && d > 0f)
                {
                    float t = 1f - Math.Clamp(d / glowPixels, 0f, 1f);
                    cov = MathF.Max(cov, t * t);
                }
                if (cov > 0f) apply((y * n + x) * 4, cov, local);
            }
    }

    private float[] Alphas()
    {
        var a = new float[Pixels * Pixels];
        for (int p = 0; p < a.Length; p++) a[p] = _px[p * 4 + 3];
        return a;
    }

    /// <summary>Lays <paramref name="color"/> with per-pixel coverage <paramref name="mask"/> under what is drawn.</summary>
    private void Behind(float[] mask, Color color, float strength)
    {
        for (int p = 0; p < mask.Length; p++)
        {
            float a = Math.Clamp(mask[p] * strength, 0f, 1f) * color.A;
            if (a <= 0f) continue;
            int i = p * 4;
            float room = 1f - _px[i + 3];
            _px[i] += color.R * a * room;
            _px[i + 1] += color.G * a * room;
            _px[i + 2] += color.B * a * room;
            _px[i + 3] += a * room;
        }
    }

    private static void Blur(float[] v, int n, float sigma)
    {
        int reach = (int)MathF.Ceiling(sigma * 3f);
        var kernel = new float[reach * 2 + 1];
        float sum = 0;
        for (int k = -reach; k <= reach; k++) sum += kernel[k + reach] = MathF.Exp(-k * k / (2 * sigma * sigma));
        for (int k = 0; k < kernel.Length; k++) kernel[k] /= sum;
        var tmp = new float[v.Length];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float s = 0;
                for (int k = -reach; k <= reach; k++)
                {
                    int xx = x + k;
                    if ((uint)xx < (uint)n) s += v[y * n + xx] * kernel[k + reach];
                }
                tmp[y * n + x] = s;
            }
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float s = 0;
                for (int k = -reach; k <= reach; k++)
                {
                    int yy = y + k;
                    if ((uint)yy < (uint)n) s += tmp[yy * n + x] * kernel[k + reach];
                }
                v[y * n + x] = s;
            }
    }

    private static void Bleed(float[] rgb, bool[] known, int n, int passes)
    {
        var next = new List<int>();
        for (int pass = 0; pass < passes; pass++)
        {
            next.Clear();
            for (int y = 0; y < n; y++)
                for (int x = 0; x < n; x++)
                {
                    int p = y * n + x;
                    if (known[p]) continue;
                    float r = 0, g = 0, b = 0;
                    int count = 0;
                    for (int dy = -1; dy <= 1; dy++)
                        for (int dx = -1; dx <= 1; dx++)
                        {
                            int xx = x + dx, yy = y + dy;
                            if ((uint)xx >= (uint)n || (uint)yy >= (uint)n) continue;
                            int q = yy * n + xx;
                            if (!known[q]) continue;
                            r += rgb[q * 3];
                            g += rgb[q * 3 + 1];
                            b += rgb[q * 3 + 2];
                            count++;
                        }
                    if (count == 0) continue;
                    rgb[p * 3] = r / count;
                    rgb[p * 3 + 1] = g / count;
                    rgb[p * 3 + 2] = b / count;
                    next.Add(p);
                }
            if (next.Count == 0) break;
            foreach (int p in next) known[p] = true;
        }
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
