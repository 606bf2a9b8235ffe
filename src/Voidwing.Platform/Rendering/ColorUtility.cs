/*
 * Converts colours between RGB and hue-saturation-value, with hue as a 0..1 turn cut into six
 * sectors; alpha is dropped one way and passed separately the other.
 */
namespace Voidwing.Platform.Rendering;

/// <summary>Colour conversions the effects and HUD need (hue-saturation-value, hex text).</summary>
public static class ColorUtility
{
    /// <summary>Hue, saturation and value, each 0..1.</summary>
    public static void RGBToHSV(Color c, out float h, out float s, out float v)
    {
        float max = MathF.Max(c.R, MathF.Max(c.G, c.B));
        float min = MathF.Min(c.R, MathF.Min(c.G, c.B));
        float d = max - min;
        v = max;
        s = max > 0 ? d / max : 0;
        // Greys have no hue; leaving here also avoids dividing by zero.
        if (d <= 0) { h = 0; return; }
        // Adding 6 keeps hue from going negative: (1, 0, 0.5) gives -0.5 + 6 = 5.5, then 0.917.
        if (max == c.R) h = (c.G - c.B) / d + (c.G < c.B ? 6 : 0);
        else if (max == c.G) h = (c.B - c.R) / d + 2;
        else h = (c.R - c.G) / d + 4;
        h /= 6f;
    }

    public static Color HSVToRGB(float h, float s, float v, float a = 1f)
    {
        // Wraps negative hues too: -0.25 becomes 0.75, then 4.5, so sector 4 and fraction 0.5.
        h = (h % 1f + 1f) % 1f * 6f;
        int i = (int)MathF.Floor(h) % 6;
        float f = h - MathF.Floor(h);
        float p = v * (1 - s), q = v * (1 - s * f), t = v * (1 - s * (1 - f));
        return i switch
        {
            0 => new(v, t, p, a),
            1 => new(q, v, p, a),
            2 => new(p, v, t, a),
            3 => new(p, q, v, a),
            4 => new(t, p, v, a),
            _ => new(v, p, q, a),
        };
    }
}
