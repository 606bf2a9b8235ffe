/*
 * Paints coins, parts, crafting materials and usable items onto a canvas handed in by the caller,
 * in design units on a 100 by 100 field with y growing downwards. Each method layers shapes from
 * back to front, since later fills cover earlier ones, and derives its shades from one tint by
 * lightening and darkening it. The style enums pick the picture within a method. The dark outline
 * comes last in each method because the canvas works it out from what has been drawn so far, so
 * anything added afterwards would have no border.
 */
using System.Numerics;
using Voidwing.Platform;
using static Voidwing.Game.Icons.IconPalette;
using static Voidwing.Game.Icons.Shapes;

namespace Voidwing.Game.Icons;

/// <summary>
/// Selects the branch in Material. A new value needs a case there, as the switch has no default and
/// would leave the canvas empty.
/// </summary>
public enum MaterialStyle { Ingots, Cell, Chip, Crystal }

/// <summary>
/// Selects the branch in Usable. NanoSwarm and Vial share one, and Vial is also the generic picture
/// for unlisted usable keys.
/// </summary>
public enum UsableStyle { RepairKit, NanoSwarm, Booster, Stim, Charm, Vial }

/// <summary>The pictures of currencies, crafting materials and usable items.</summary>
public static class ItemIcons
{
    public static void Coin(IconCanvas c, Color metal)
    {
        var m = new Vector2(50, 50);
        // The same disc, darkened and moved 3 units down, goes first, so what stays visible of it
        // is a crescent under the coin that reads as thickness.
        c.Fill(Circle(m + new Vector2(0, 3), 36), Darker(metal, 0.6f));
        // The gradient is centred up and left of the coin to suggest light from there. The
        // farthest rim point is about 18.4 + 36 = 54.4 units from that centre, just within the 56
        // given.
        c.Fill(Circle(m, 36), Paint.Radial(new Vector2(38, 36), 56, Lighter(metal, 0.6f), metal, Darker(metal, 0.4f)));
        c.Stroke(Circle(m, 29), 2.2f, Darker(metal, 0.35f));
        c.Stroke(Circle(m, 33.5f), 1.2f, Lighter(metal, 0.5f).WithAlpha(0.8f));
        // A C crossed by two bars: the credit sign.
        var sign = Arc(m, 14, 6.5f, 40, 320) | Rect(45, 26, 3.5f, 48, 1.5f) | Rect(52.5f, 26, 3.5f, 48, 1.5f);
        // The dark copy, shifted right and down, must precede the bright sign: it then shows along
        // the right and lower edges and makes the sign look raised.
        c.Fill(sign.Moved(new Vector2(0.8f, 1.2f)), Darker(metal, 0.55f));
        c.Fill(sign, Paint.Vertical(26, 74, Lighter(metal, 0.75f), Lighter(metal, 0.2f)));
        c.Fill(Ellipse(new Vector2(36, 30), 10, 4.5f).Rotated(-35, new Vector2(36, 30)), White.WithAlpha(0.45f));
        c.Outline(1.4f, Ink);
    }

    /// <summary>
    /// Draws a gear whose sparkles show the rarity. Values below 1 add none, and values above 2
    /// look the same as 2.
    /// </summary>
    public static void Part(IconCanvas c, Color tint, int rarity)
    {
        var m = new Vector2(50, 52);
        var gear = Gear(m, 36, 9, 9, 0);
        c.Fill(gear.Moved(new Vector2(0, 2.5f)), Darker(tint, 0.65f));
        c.Fill(gear, Paint.Radial(new Vector2(40, 40), 52, Lighter(tint, 0.6f), tint, Darker(tint, 0.45f)));
        c.Stroke(Circle(m, 19), 2f, Darker(tint, 0.3f));
        c.Fill(RegularPolygon(m, 10, 6, 30), Paint.Vertical(42, 62, Lighter(tint, 0.3f), Darker(tint, 0.35f)));
        // Cuts through everything drawn so far, so the hole is truly transparent. It comes before
        // the outline, which therefore also lines the inside of the hole: a radius of 5.2 keeps
        // about 3.8 units clear.
        c.Erase(Circle(m, 5.2f));
        if (rarity >= 1)
            c.Fill(Star(new Vector2(78, 18), 8, 2.6f, 4), White);
        // The steps add up: rarity 2 has already drawn the sparkle of rarity 1 and gains two more,
        // three in all.
        if (rarity >= 2)
        {
            c.Fill(Star(new Vector2(20, 80), 6, 2f, 4), White);
            c.Fill(Star(new Vector2(84, 74), 4.5f, 1.6f, 4), White);
        }
        c.Outline(1.4f, Ink);
    }

    /// <summary>
    /// Each case draws its own layers, and the shared outline follows the switch. A value outside
    /// the enum draws nothing, and the outline of an empty canvas is empty too.
    /// </summary>
    public static void Material(IconCanvas c, MaterialStyle style, Color tint)
    {
        switch (style)
        {
            case MaterialStyle.Ingots:
            {
                // Takes the left end of the top face's front edge, with the body reaching from x -
                // 4 to x + 40 and from y to y + 20. The gradient is tied to y, so ingots in either
                // row are shaded alike.
                void Ingot(float x, float y)
                {
                    var top = Polygon(x + 6, y, x + 30, y, x + 36, y + 8, x, y + 8);
                    var front = Polygon(x, y + 8, x + 36, y + 8, x + 40, y + 20, x - 4, y + 20);
                    // Both faces are grown by 0.6 so that they overlap at their shared edge, which
                    // hides the soft seam between two antialiased shapes.
                    c.Fill(front.Grown(0.6f), Metal(tint, y + 8, y + 20));
                    c.Fill(top.Grown(0.6f), Lighter(tint, 0.45f));
                }
                Ingot(14, 62);
                Ingot(54, 62);
                // The upper ingot ends at y = 60 and the lower row starts at 62. Growing both by
                // 0.6 leaves a gap of 0.8, narrow enough for the 1.4 outline to fill with a dark
                // line.
                Ingot(34, 40);
                c.Fill(Polygon(58, 18, 72, 14, 80, 26, 70, 34, 62, 30).Grown(0.8f), Metal(Darker(tint, 0.1f), 14, 34));
                c.Fill(Line(63, 21, 72, 20, 1.2f), Lighter(tint, 0.5f));
                c.Fill(Polygon(22, 30, 32, 24, 36, 32, 26, 36).Grown(0.6f), Metal(Darker(tint, 0.2f), 24, 36));
                break;
            }
            case MaterialStyle.Cell:
            {
                // The glow shape lies inside the tube, which then covers its middle. Its right
                // edge is at 63 and the light reaches 71, so about 5 units show beside the tube's
                // edge at 66.
                c.Glow(Rect(37, 26, 26, 52, 5), 8, tint.WithAlpha(0.5f));
                c.Fill(Rect(34, 22, 32, 60, 7), Paint.Linear(new Vector2(34, 0), new Vector2(66, 0), Darker(tint, 0.45f), Lighter(tint, 0.4f), tint, Darker(tint, 0.5f)));
                c.Fill(Rect(40, 30, 8, 44, 4), White.WithAlpha(0.4f));
                // The caps follow the tube to cover its ends, and the terminal overlaps the upper
                // cap by one unit so that no seam opens.
                c.Fill(Rect(30, 16, 40, 11, 3), Metal(Steel, 16, 27));
                c.Fill(Rect(30, 76, 40, 11, 3), Metal(Steel, 76, 87));
                c.Fill(Rect(43, 8, 14, 9, 2), Metal(SteelLight, 8, 17));
                c.Fill(Polygon(52, 36, 44, 52, 50, 52, 47, 66, 57, 48, 51, 48), White.WithAlpha(0.9f));
                break;
            }
            case MaterialStyle.Chip:
            {
                var m = new Vector2(50, 50);
                // One ring is drawn before the chip and the other after it, so the first passes
                // behind and the second in front.
                c.Glow(Ellipse(m, 40, 12).Rotated(30, m).Edge(2f), 3, tint.WithAlpha(0.8f));
                var chip = Box(m, new Vector2(18, 18), 4).Rotated(45, m);
                c.Fill(chip.Grown(1.5f), Lighter(tint, 0.3f));
                // Rotating the shape does not rotate the paint, so the light still falls from the
                // top. The diamond's rounded corners reach about 25.5 - 1.7 = 23.8 units from the
                // centre, which is why the gradient runs from 26 to 74.
                c.Fill(chip, Metal(Darker(tint, 0.55f), 26, 74));
                c.Glow(Circle(m, 6), 8, tint);
                c.Fill(Circle(m, 3.5f), White);
                c.Glow(Ellipse(m, 40, 12).Rotated(-30, m).Edge(2f), 3, Lighter(tint, 0.3f));
                // The dots sit at the ends of a ring: 40 units from the centre at 30 degrees gives
                // an offset of about (34.6, 20), hence (84, 30) and (16, 70).
                c.Fill(Circle(84, 30, 3.2f) | Circle(16, 70, 3.2f), White);
                break;
            }
            case MaterialStyle.Crystal:
            {
                // Lean is in degrees from upright, positive to the right, and width is half the
                // shard's thickness. Length must exceed 1.4 times width, or the shoulder would
                // fall behind the base.
                void Shard(Vector2 baseCentre, float length, float width, float lean)
                {
                    // The cosine is negated because y grows downwards: a lean of 0 gives (0, -1),
                    // straight up, and side then points right.
                    var axis = new Vector2(MathF.Sin(lean * MathF.PI / 180f), -MathF.Cos(lean * MathF.PI / 180f));
                    var side = new Vector2(-axis.Y, axis.X) * width;
                    var tip = baseCentre + axis * length;
                    // The taper starts 1.4 widths below the tip. For the middle shard that is 76 -
                    // 15.4 = 60.6 units above the base, so the shoulder is at y = 27.4 and the tip
                    // at y = 12.
                    var shoulder = baseCentre + axis * (length - width * 1.4f);
                    var left = Polygon(baseCentre - side, shoulder - side, tip, shoulder, baseCentre);
                    var right = Polygon(baseCentre, shoulder, tip, shoulder + side, baseCentre + side);
                    c.Fill(left.Grown(0.5f), Paint.Linear(tip, baseCentre, Lighter(tint, 0.55f), tint, Darker(tint, 0.6f)));
                    c.Fill(right.Grown(0.5f), Paint.Linear(tip, baseCentre, Lighter(tint, 0.2f), Darker(tint, 0.35f), Darker(tint, 0.75f)));
                    c.Fill(Line(shoulder, tip, 1f), White.WithAlpha(0.75f));
                }
                c.Glow(Circle(50, 54, 24), 16, tint.WithAlpha(0.35f));
                Shard(new Vector2(34, 84), 46, 8, -26);
                Shard(new Vector2(68, 84), 40, 8, 30);
                // The tall shard comes last so that it stands in front of the two leaning ones.
                Shard(new Vector2(50, 88), 76, 11, 0);
                c.Fill(Star(new Vector2(74, 22), 6, 1.8f, 4), White);
                break;
            }
        }
        c.Outline(1.4f, Ink);
    }

    public static void Usable(IconCanvas c, UsableStyle style, Color tint)
    {
        switch (style)
        {
            case UsableStyle.RepairKit:
            {
                // Angles from 180 to 360 give the upper half of the ring, again because y points
                // down. The case painted next starts at y = 30 and hides the handle's ends at 32.
                c.Fill(Arc(new Vector2(50, 32), 13, 5, 180, 360), Metal(SteelDark, 18, 32));
                c.Fill(Rect(14, 30, 72, 52, 7), Metal(Color.FromHex("#DCE3EE"), 30, 82));
                c.Fill(Rect(14, 44, 72, 4), Steel);
                c.Fill(Rect(44, 50, 12, 28, 2) | Rect(36, 58, 28, 12, 2), Paint.Vertical(50, 78, Lighter(tint, 0.3f), tint));
                c.Fill(Rect(20, 34, 8, 5, 1.5f) | Rect(72, 34, 8, 5, 1.5f), SteelDark);
                break;
            }
            case UsableStyle.Booster:
            {
                // A quick-use cartridge: a tall tube, tilted as if about to be slotted in.
                c.Rotate(20f, new Vector2(50, 50));
                // The canvas is turned here, not the shape, so the gradients tilt with the tube
                // and all coordinates below can be written as if it stood upright.
                var tube = Rect(36, 18, 28, 70, 13);
                c.Glow(Rect(40, 40, 20, 44, 9), 7, tint.WithAlpha(0.45f));
                c.Fill(tube, Color.FromHex("#BFD8F066"));
                c.Fill(Rect(40, 38, 20, 46, 9), Paint.Vertical(38, 84, Lighter(tint, 0.35f), tint, Darker(tint, 0.4f)));
                c.Stroke(tube, 2.2f, Color.FromHex("#E6F2FFCC"));
                c.Fill(Rect(33, 8, 34, 14, 4), Metal(Warning, 8, 22));
                c.Fill(Rect(38, 12, 24, 2.4f, 1), Lighter(Warning, 0.5f));
                c.Fill(Polygon(54, 44, 42, 62, 50, 62, 46, 78, 60, 58, 52, 58).Grown(0.6f), White);
                c.Fill(Line(40, 30, 40, 44, 2.6f), White.WithAlpha(0.55f));
                // The transform stays on the canvas until it is changed, so it is cleared before
                // leaving the case.
                c.ResetTransform();
                break;
            }
            case UsableStyle.NanoSwarm:
            case UsableStyle.Vial:
            {
                // A round flask; the contents tell the kinds apart.
                var flask = Circle(50, 62, 26) | Rect(40, 14, 20, 34, 3);
                // The intersection keeps the part of the inner circle below y = 50, giving a flat
                // surface. The circle's bottom is at 62 + 22 = 84, where the liquid's gradient
                // ends.
                var liquid = Circle(50, 62, 22) & Rect(0, 50, 100, 50);
                c.Fill(flask, Color.FromHex("#BFD8F066"));
                c.Glow(liquid, 6, tint.WithAlpha(0.45f));
                c.Fill(liquid, Paint.Vertical(50, 84, Lighter(tint, 0.35f), tint, Darker(tint, 0.4f)));
                c.Fill(Ellipse(new Vector2(50, 50), 20, 2.6f), Lighter(tint, 0.6f));
                c.Stroke(flask, 2.2f, Color.FromHex("#E6F2FFCC"));
                c.Fill(Rect(37, 8, 26, 9, 3), Metal(Steel, 8, 17));
                c.Fill(Line(32, 56, 36, 70, 3f), White.WithAlpha(0.55f));
                if (style == UsableStyle.NanoSwarm)
                {
                    // The first five specks float in the liquid; the last three lie outside the
                    // glass, up and to the right, as if escaping.
                    foreach (var (x, y, r) in new[] { (44f, 64f, 2.4f), (56f, 60f, 2f), (52f, 72f, 2.8f), (60f, 68f, 1.8f), (42f, 74f, 1.6f), (66f, 34f, 2.2f), (74f, 26f, 1.6f), (72f, 40f, 1.4f) })
                        c.Fill(RegularPolygon(new Vector2(x, y), r + 0.6f, 6), White);
                }
                break;
            }
            case UsableStyle.Stim:
            {
                // A turn of 45 degrees about the centre lets the long syringe use the diagonal:
                // the needle's end at (50, 99) lands near (15.4, 84.6).
                c.Rotate(45f, new Vector2(50, 50));
                c.Fill(Rect(46, 0, 8, 18, 1.5f) | Rect(35, 0, 30, 5, 1.5f), Metal(Steel, 0, 18));
                c.Fill(Rect(32, 18, 36, 5, 1.5f), SteelLight);
                c.Fill(Rect(36, 21, 28, 54, 4), Color.FromHex("#CFE2F566"));
                c.Fill(Rect(39, 36, 22, 37, 3), Paint.Vertical(36, 73, Lighter(tint, 0.3f), tint, Darker(tint, 0.3f)));
                c.Stroke(Rect(36, 21, 28, 54, 4), 2.2f, Color.FromHex("#E6F2FFDD"));
                for (int i = 0; i < 4; i++) c.Fill(Rect(36, 30 + i * 10, 9, 1.8f), White.WithAlpha(0.8f));
                c.Fill(Polygon(43, 75, 57, 75, 52, 82, 48, 82), Steel);
                c.Fill(Line(50, 82, 50, 99, 2f), SteelLight);
                c.ResetTransform();
                break;
            }
            case UsableStyle.Charm:
            {
                var m = new Vector2(50, 54);
                c.Stroke(Circle(50, 14, 7), 2.4f, Gold);
                c.Fill(Line(50, 21, 50, 30, 2.2f), Gold);
                // Merely a starting value for the unions below. At 96 pixels the nearest pixel
                // centre is about 0.61 pixels outside this dot, beyond the half-pixel soft edge,
                // so it leaves no mark.
                Shape leaf = Circle(0, 0, 0.1f);
                for (int i = 0; i < 4; i++)
                {
                    float a = (45 + i * 90) * MathF.PI / 180f;
                    var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
                    // Each leaf is a large circle 15 units out on a diagonal plus a smaller one
                    // pushed 7 units sideways. The sideways direction turns with the leaf, so all
                    // four are lopsided the same way round.
                    leaf |= Circle(m + d * 15, 14) | Circle(m + d * 15 + new Vector2(-d.Y, d.X) * 7, 9);
                }
                c.Fill(Line(58, 62, 72, 92, 4.5f), Darker(tint, 0.3f));
                // The leaves are filled as one shape, so a single gradient spans them, and they
                // cover the top of the stem drawn just before.
                c.Fill(leaf, Paint.Radial(m - new Vector2(8, 8), 36, Lighter(tint, 0.45f), tint, Darker(tint, 0.4f)));
                for (int i = 0; i < 4; i++)
                {
                    float a = (45 + i * 90) * MathF.PI / 180f;
                    c.Fill(Line(m, m + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 18, 1.4f), Darker(tint, 0.45f));
                }
                c.Fill(Circle(m, 4), Gold);
                break;
            }
        }
        // The border follows the alpha already drawn, so it is faint around soft glows, and since
        // it is laid behind, it also darkens translucent glass.
        c.Outline(1.4f, Ink);
    }
}
