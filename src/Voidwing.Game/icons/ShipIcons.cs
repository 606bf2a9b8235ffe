/*
 * Draws each ship as a stack of filled shapes on an icon canvas, from back to front. Ship picks
 * the layers by style and derives most of their colours from the given hull colour. Each style
 * calls Engines before its own fills, so that wings and body lie over the upper part of the
 * exhaust, and a shared outline closes the drawing. Silhouettes are symmetric about x = 50, so a
 * change on one side needs its mirror value, 100 - x, on the other.
 */
using System.Numerics;
using Voidwing.Platform;
using static Voidwing.Game.Icons.IconPalette;
using static Voidwing.Game.Icons.Shapes;

namespace Voidwing.Game.Icons;

/// <summary>
/// Plain has no case of its own in Ship; it is drawn by the default branch, as is any value without
/// a case.
/// </summary>
public enum ShipStyle { Viper, Hammerhead, Bastion, Wraith, Plain }

/// <summary>Top-down silhouettes of the player's ships, nose up.</summary>
public static class ShipIcons
{
    public static void Ship(IconCanvas c, ShipStyle style, Color hull)
    {
        var cockpit = Color.FromHex("#9FE8FF");
        switch (style)
        {
            case ShipStyle.Viper:
            {
                var wings = Polygon(50, 30, 88, 76, 84, 84, 56, 74, 44, 74, 16, 84, 12, 76);
                var body = Polygon(50, 6, 58, 40, 60, 84, 50, 90, 40, 84, 42, 40).Grown(1f);
                Engines(c, [new Vector2(44, 88), new Vector2(56, 88)], Accent);
                c.Fill(wings.Grown(1f), Metal(Darker(hull, 0.2f), 30, 84));
                c.Fill(Line(22, 78, 44, 58, 2) | Line(78, 78, 56, 58, 2), Lighter(hull, 0.5f));
                // Both gradient ends share the same y, so the colour changes only across the hull:
                // dark at x = 40, lightest at 50, dark again at 60. At 45 it is halfway between
                // the first two stops. This makes the flat polygon look rounded.
                c.Fill(body, Paint.Linear(new Vector2(40, 0), new Vector2(60, 0), Darker(hull, 0.3f), Lighter(hull, 0.45f), Darker(hull, 0.35f)));
                c.Fill(Ellipse(new Vector2(50, 38), 4.5f, 10), Paint.Vertical(28, 48, White, cockpit, Darker(cockpit, 0.5f)));
                c.Fill(Rect(10, 66, 3, 16, 1) | Rect(87, 66, 3, 16, 1), SteelLight);
                break;
            }
            case ShipStyle.Hammerhead:
            {
                var head = Rect(14, 10, 72, 18, 6);
                var body = Polygon(38, 20, 62, 20, 66, 78, 58, 88, 42, 88, 34, 78).Grown(1f);
                var wings = Polygon(36, 50, 12, 72, 14, 84, 38, 76) | Polygon(64, 50, 88, 72, 86, 84, 62, 76);
                // The last two engines sit under the wing tips rather than the body, so they must
                // move along with the wing polygons.
                Engines(c, [new Vector2(42, 90), new Vector2(58, 90), new Vector2(18, 86), new Vector2(82, 86)], Flame);
                c.Fill(wings.Grown(1f), Metal(Darker(hull, 0.25f), 50, 84));
                c.Fill(body, Paint.Linear(new Vector2(34, 0), new Vector2(66, 0), Darker(hull, 0.35f), Lighter(hull, 0.4f), Darker(hull, 0.35f)));
                c.Fill(head, Metal(hull, 10, 28));
                // The step of 17.3 puts the four dots at x = 24, 41.3, 58.6 and 75.9, nearly
                // centred on the head, which spans 14 to 86.
                for (int i = 0; i < 4; i++) c.Fill(Circle(24 + i * 17.3f, 22, 2.6f), Darker(hull, 0.6f));
                c.Fill(Rect(44, 34, 12, 16, 5), Paint.Vertical(34, 50, White, cockpit, Darker(cockpit, 0.5f)));
                c.Fill(Rect(40, 58, 20, 3, 1) | Rect(40, 64, 20, 3, 1), Darker(hull, 0.5f));
                break;
            }
            case ShipStyle.Bastion:
            {
                var hullShape = Polygon(50, 4, 66, 16, 70, 88, 30, 88, 34, 16).Grown(1.5f);
                var pods = Rect(18, 34, 14, 44, 4) | Rect(68, 34, 14, 44, 4);
                Engines(c, [new Vector2(38, 91), new Vector2(50, 91), new Vector2(62, 91)], Accent);
                c.Fill(pods, Metal(Darker(hull, 0.2f), 34, 78));
                c.Fill(hullShape, Paint.Linear(new Vector2(30, 0), new Vector2(70, 0), Darker(hull, 0.35f), Lighter(hull, 0.3f), Darker(hull, 0.4f)));
                c.Fill(Rect(42, 20, 12, 62, 1), Darker(hull, 0.55f));
                // The lights start at y = 24 and the last ends at 79, within the channel's 20 to
                // 82. They are centred on x = 48, the channel's middle, not on the ship's.
                for (int i = 0; i < 6; i++) c.Fill(Rect(47, 24 + i * 10, 2, 5), Warning);
                c.Fill(Rect(56, 40, 10, 18, 2), Metal(Lighter(hull, 0.3f), 40, 58));
                c.Fill(Rect(58, 43, 6, 3, 1), cockpit);
                for (int i = 0; i < 3; i++) c.Fill(Rect(21, 40 + i * 12, 8, 6, 1.5f) | Rect(71, 40 + i * 12, 8, 6, 1.5f), Lighter(hull, 0.35f));
                break;
            }
            case ShipStyle.Wraith:
            {
                var wing = Polygon(50, 8, 62, 44, 94, 70, 70, 72, 56, 86, 50, 78, 44, 86, 30, 72, 6, 70, 38, 44).Grown(1f);
                Engines(c, [new Vector2(46, 82), new Vector2(54, 82)], Violet);
                // This gradient runs from nose to tail instead of across the hull, with the plain
                // hull colour reached halfway, at y = 47.
                c.Fill(wing, Paint.Linear(new Vector2(50, 8), new Vector2(50, 86), Lighter(hull, 0.35f), hull, Darker(hull, 0.5f)));
                c.Fill(Path(1.4f, new Vector2(50, 14), new Vector2(60, 46), new Vector2(88, 68)) | Path(1.4f, new Vector2(50, 14), new Vector2(40, 46), new Vector2(12, 68)), Violet);
                c.Fill(Polygon(50, 26, 54, 44, 50, 50, 46, 44), Paint.Vertical(26, 50, White, Violet));
                break;
            }
            default:
            {
                var shape = Polygon(50, 8, 60, 48, 86, 78, 60, 80, 50, 90, 40, 80, 14, 78, 40, 48).Grown(1f);
                Engines(c, [new Vector2(50, 88)], Accent);
                c.Fill(shape, Metal(hull, 8, 90));
                c.Fill(Ellipse(new Vector2(50, 40), 4, 9), cockpit);
                break;
            }
        }
        // Each case leaves the switch with break, so all styles reach this call; a new style that
        // returned early would go without its outline.
        c.Outline(1.2f, Ink);
    }

    private static void Engines(IconCanvas c, Vector2[] at, Color glow)
    {
        foreach (var p in at)
        {
            // Since y points down, the positive offsets push the exhaust towards the tail. The
            // glow comes first so that the smaller white core lies on top of it.
            c.Glow(Ellipse(p + new Vector2(0, 3), 4, 6), 6, glow.WithAlpha(0.85f));
            c.Fill(Ellipse(p + new Vector2(0, 2), 2, 3.5f), White);
        }
    }
}
