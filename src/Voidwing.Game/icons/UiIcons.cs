using System.Numerics;
using Voidwing.Platform;
using static Voidwing.Game.Icons.IconPalette;
using static Voidwing.Game.Icons.Shapes;

namespace Voidwing.Game.Icons;

public enum GlowStyle { Equipment, Currency, Material, Usable }

/// <summary>
/// The slot decorations. Slots tint these with the rarity or theme colour, so they are drawn in white
/// and greys: the tint gives the hue, the greys give the shading.
/// </summary>
public static class UiIcons
{
    private static readonly Vector2 Centre = new(50, 50);

    /// <summary>A white disc filling the box, for round gauges.</summary>
    public static void Disc(IconCanvas c) => c.Fill(Shapes.Circle(Centre, 49), White);

    /// <summary>The legendary badge.</summary>
    public static void Star(IconCanvas c)
    {
        var star = Shapes.Star(Centre + new Vector2(0, 3), 44, 19);
        c.Fill(star.Grown(1.5f), Paint.Radial(new Vector2(44, 36), 56, White, Color.FromHex("#E8E8E8"), Color.FromHex("#9A9A9A")));
        c.Fill(Shapes.Star(Centre + new Vector2(-1, 1), 20, 9), White.WithAlpha(0.85f));
        c.Outline(3f, Ink);
    }

    /// <summary>The rare streaks behind the icon: diagonal, thicker towards the middle, fading at the ends.</summary>
    public static void Lines(IconCanvas c)
    {
        c.Rotate(-45f, Centre);
        float[] offsets = [-30, -19, -9, 0, 9, 19, 30];
        for (int i = 0; i < offsets.Length; i++)
        {
            float o = offsets[i];
            float half = 44 - MathF.Abs(o) * 0.6f;
            float width = 4.5f - MathF.Abs(o) * 0.08f;
            var line = Line(50 - half, 50 + o, 50 + half, 50 + o, width);
            c.Fill(line, Paint.Linear(new Vector2(50 - half, 0), new Vector2(50 + half, 0), White.WithAlpha(0f), White.WithAlpha(0.75f), White.WithAlpha(0f)));
        }
        c.ResetTransform();
    }

    /// <summary>The rarity glow around a slot, its outline shaped by the kind of item.</summary>
    public static void Glow(IconCanvas c, GlowStyle style)
    {
        Shape edge = style switch
        {
            GlowStyle.Currency => Circle(Centre, 40),
            GlowStyle.Material => RegularPolygon(Centre, 44, 6, 30).Grown(-1f),
            GlowStyle.Usable => RegularPolygon(Centre, 45, 8, 22.5f).Grown(-1f),
            _ => Box(Centre, new Vector2(40, 40), 10),
        };
        c.Fill(edge, Paint.Radial(Centre, 46, White.WithAlpha(0f), White.WithAlpha(0.05f), White.WithAlpha(0.35f)));
        c.Glow(edge.Edge(2.5f), 7, White.WithAlpha(0.85f));
        c.Fill(edge.Edge(1.2f), White);
    }

    /// <summary>The faint outline an empty equipment slot shows of the kind it takes.</summary>
    public static void TypeOutline(IconCanvas c, Items.EquipmentType type)
    {
        const float w = 4.5f;
        switch (type)
        {
            case Items.EquipmentType.Weapon:
                c.Rotate(-32f, Centre);
                c.Stroke(Rect(14, 40, 38, 18, 3) | Rect(50, 45, 34, 8, 2) | Polygon(22, 56, 32, 56, 28, 74, 18, 74), w, White);
                c.ResetTransform();
                break;
            case Items.EquipmentType.Systems:
                c.Stroke(Rect(26, 26, 48, 48, 6), w, White);
                for (int i = 0; i < 3; i++)
                {
                    float o = 36 + i * 14;
                    c.Fill(Line(o, 12, o, 22, w) | Line(o, 78, o, 88, w) | Line(12, o, 22, o, w) | Line(78, o, 88, o, w), White);
                }
                c.Fill(Circle(Centre, 7), White);
                break;
            case Items.EquipmentType.Thruster:
                c.Stroke(Rect(32, 10, 36, 12, 3) | Polygon(39, 22, 61, 22, 72, 58, 28, 58), w, White);
                c.Stroke(Polygon(36, 66, 64, 66, 50, 92), w, White);
                break;
            case Items.EquipmentType.Hull:
                c.Stroke(Polygon(20, 16, 80, 16, 80, 48, 72, 68, 50, 88, 28, 68, 20, 48).Grown(2f), w, White);
                c.Fill(Line(50, 28, 50, 74, w), White);
                break;
            default:
                c.Stroke(Circle(Centre, 30), w, White);
                break;
        }
    }
}
