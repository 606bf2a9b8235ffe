/*
 * Checks the icon canvas by filling shapes and reading the result back, through PixelAt for the
 * canvas itself and ToTexture for the finished picture. Shapes are placed in canvas units, 100
 * across by default or as the constructor's second argument says, and Scale is pixels per unit. So
 * on a 64-pixel canvas unit 50 is pixel 32. Expected values come from geometry and blending
 * arithmetic, not from stored pictures.
 */
using System.Numerics;
using Voidwing.Game.Icons;
using Voidwing.Platform;
using static Voidwing.Game.Icons.Shapes;

namespace Voidwing.Game.Tests.Icons;

public class IconCanvasTests
{
    /// <summary>
    /// Sums alpha, so a half-covered pixel counts as half, then divides by pixels per unit squared
    /// to get square units. At 64 pixels Scale is 0.64, so an alpha sum of 1311 stands for about
    /// 3200.
    /// </summary>
    private static double Area(IconCanvas c)
    {
        double sum = 0;
        for (int y = 0; y < c.Pixels; y++)
            for (int x = 0; x < c.Pixels; x++) sum += c.PixelAt(x, y).A;
        return sum / (c.Scale * c.Scale);
    }

    /// <summary>
    /// The expected figures are plain geometry. Rounding with radius 10 costs about 86 over the
    /// four corners; a line has two half-circle caps, π·25 together; a ring of width 6 on radius 30
    /// spans 27 to 33. The triangle comes in both windings because the direction must not matter.
    /// </summary>
    public static TheoryData<string, Func<Shape>, double> Areas => new()
    {
        { "circle", () => Circle(50, 50, 30), Math.PI * 900 },
        { "rounded box", () => Rect(20, 30, 60, 40, 10), 60 * 40 - (4 - Math.PI) * 100 },
        { "clockwise triangle", () => Polygon(10, 90, 50, 10, 90, 90), 3200 },
        { "anticlockwise triangle", () => Polygon(90, 90, 50, 10, 10, 90), 3200 },
        { "line", () => Line(20, 50, 80, 50, 10), 600 + Math.PI * 25 },
        { "ring", () => Ring(new Vector2(50, 50), 30, 6), Math.PI * (33 * 33 - 27 * 27) },
        { "box minus circle", () => Rect(20, 20, 60, 60) - Circle(50, 50, 20), 3600 - Math.PI * 400 },
        { "rotated box", () => Rect(30, 40, 40, 20).Rotated(30, new Vector2(50, 50)), 800 },
    };

    [Theory]
    [MemberData(nameof(Areas))]
    public void Shapes_cover_their_true_area_with_soft_edges(string name, Func<Shape> shape, double area)
    {
        var c = new IconCanvas(64);
        c.Fill(shape(), Color.White);
        Assert.True(Math.Abs(Area(c) - area) < area * 0.02 + 4, $"{name}: {Area(c):F0} against {area:F0}");
        bool partial = false;
        for (int y = 0; y < 64 && !partial; y++)
            for (int x = 0; x < 64; x++)
            {
                float a = c.PixelAt(x, y).A;
                if (a > 0.1f && a < 0.9f) { partial = true; break; }
            }
        Assert.True(partial, $"{name} has hard edges");
    }

    [Fact]
    public void Output_is_straight_alpha_and_edges_keep_their_colour()
    {
        var c = new IconCanvas(32, 32);
        var red = new Color(1, 0.2f, 0.1f);
        // At one pixel per unit the edge at 16.5 halves column 16, which gives alpha near 0.5
        // while the colour must stay at full strength.
        c.Fill(Rect(0, 0, 16.5f, 32), red);
        var tex = c.ToTexture("edge");
        var edge = tex.GetPixel(16, 10);
        Assert.InRange(edge.A, 0.4f, 0.6f);
        Assert.Equal(red.R8, edge.R8);
        Assert.Equal(red.G8, edge.G8);
        // The empty pixels next to the shape carry its colour, so bilinear filtering fades to red, not black.
        var outside = tex.GetPixel(18, 10);
        Assert.Equal(0, outside.A8);
        Assert.Equal(red.R8, outside.R8);
    }

    [Fact]
    public void Layers_blend_over_each_other_and_erase_cuts_through()
    {
        var c = new IconCanvas(10, 10);
        c.Fill(Rect(0, 0, 10, 10), Color.White);
        // Half-transparent blue over opaque white: red is 0.5·0 + 0.5·1 = 0.5, blue stays 1, and
        // alpha is 0.5 + 0.5·1 = 1.
        c.Fill(Rect(0, 0, 10, 10), new Color(0, 0, 1, 0.5f));
        var p = c.PixelAt(5, 5);
        Assert.Equal(1f, p.A, 3);
        Assert.Equal(0.5f, p.R, 3);
        Assert.Equal(1f, p.B, 3);
        c.Erase(Rect(0, 0, 5, 10));
        Assert.Equal(0f, c.PixelAt(2, 5).A);
        Assert.Equal(1f, c.PixelAt(7, 5).A, 3);
    }

    [Fact]
    public void Outline_and_halo_go_behind_what_is_drawn()
    {
        var c = new IconCanvas(64);
        c.Fill(Circle(50, 50, 20), Color.White);
        c.Outline(4, Color.Black);
        Assert.Equal(Color.White, c.PixelAt(32, 32));
        // 22 units is 14 pixels, so this reads row 18, between the circle's edge at 20 units and
        // the outline's at 24.
        var border = c.PixelAt(32, 32 - (int)(22 * c.Scale));
        Assert.True(border.A > 0.9f && border.R < 0.1f, $"border is {border}");
        Assert.Equal(0f, c.PixelAt(32, 2).A);

        var h = new IconCanvas(64);
        h.Fill(Circle(50, 50, 10), Color.White);
        h.Halo(10, Color.Red);
        Assert.Equal(Color.White, h.PixelAt(32, 32));
        var glow = h.PixelAt(32, 32 - (int)(14 * h.Scale));
        Assert.True(glow.A > 0.05f && glow.A < 0.9f && glow.R > 0.9f && glow.G < 0.1f, $"halo is {glow}");
    }

    [Fact]
    public void Gradients_run_between_their_ends()
    {
        var c = new IconCanvas(100);
        // Measured at its centre, pixel 0 lies 0.005 along the line, pixel 50 at 0.505 and pixel
        // 99 at 0.995, hence the narrow ranges.
        c.Fill(Rect(0, 0, 100, 100), Paint.Linear(new Vector2(0, 0), new Vector2(100, 0), Color.Black, Color.White));
        Assert.InRange(c.PixelAt(0, 50).R, 0f, 0.02f);
        Assert.InRange(c.PixelAt(50, 50).R, 0.48f, 0.52f);
        Assert.InRange(c.PixelAt(99, 50).R, 0.98f, 1f);
        c.Fill(Rect(0, 0, 100, 100), Paint.Radial(new Vector2(50, 50), 50, Color.White, Color.Black));
        Assert.True(c.PixelAt(50, 50).R > 0.97f);
        Assert.True(c.PixelAt(50, 0).R < 0.03f);
    }

    [Fact]
    public void The_transform_places_shapes_and_refuses_to_shear()
    {
        var c = new IconCanvas(100);
        // A quarter turn about the centre takes x 50 to 90, y 45 to 55 to x 45 to 55, y 50 to 90,
        // so (50, 80) is inside and (80, 50) is empty.
        c.Rotate(90, new Vector2(50, 50));
        c.Fill(Rect(50, 45, 40, 10), Color.White); // pointing right, turned to point down
        Assert.Equal(1f, c.PixelAt(50, 80).A, 3);
        Assert.Equal(0f, c.PixelAt(80, 50).A);
        Assert.Throws<ArgumentException>(() => c.Transform = Matrix3x2.CreateSkew(0.3f, 0));
        Assert.Throws<ArgumentException>(() => c.Transform = Matrix3x2.CreateScale(2, 1));
        c.Transform = Matrix3x2.CreateScale(0.5f);
        c.Fill(Circle(20, 20, 10), Color.Black);
        Assert.Equal(0f, c.PixelAt(10, 10).R, 3);
    }
}
