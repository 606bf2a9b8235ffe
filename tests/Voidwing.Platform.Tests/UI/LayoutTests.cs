/*
 * Checks how anchors, pivots, offsets and layout groups turn into boxes on the screen. Each test
 * builds a small tree under the fixture's canvas, changes a size or a parent, and compares the
 * resulting Rect. Positions are set in units of a 1280 by 720 reference screen, while Rect is in
 * real pixels with y growing downwards, so the canvas scale factor lies between the two. A plain
 * box can be read straight after a change, but children of a layout group are read only after
 * Events.UpdateLayout has placed them.
 */
using System.Numerics;
using Voidwing.Platform.UI;

namespace Voidwing.Platform.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// The anchors give a point or a span on the screen, the position moves the pivot from there,
    /// and the size is added to the span. Bottom-right: 1280 - 10 - 100 = 1170 and 720 - 10 - 50 =
    /// 660, both times 1.5 in the larger window. Stretched: 1280 - 40 = 1240 wide, leaving 20 on
    /// each side. Top bar: the width is the full span of 1920, and the height is 60 times the scale
    /// of 1.2247, or 73.48.
    /// </summary>
    [Theory]
    // screen w, h | anchorMin | anchorMax | pivot | position | size => x, y, w, h
    [InlineData(1280, 720, 0f, 0f, 0f, 0f, 0f, 0f, 10f, 20f, 100f, 50f, 10f, 20f, 100f, 50f)]        // top-left corner
    [InlineData(1920, 1080, 0f, 0f, 0f, 0f, 0f, 0f, 10f, 20f, 100f, 50f, 15f, 30f, 150f, 75f)]       // same, window 1.5x larger
    [InlineData(1280, 720, 1f, 1f, 1f, 1f, 1f, 1f, -10f, -10f, 100f, 50f, 1170f, 660f, 100f, 50f)]  // bottom-right corner
    [InlineData(1920, 1080, 1f, 1f, 1f, 1f, 1f, 1f, -10f, -10f, 100f, 50f, 1755f, 990f, 150f, 75f)]
    [InlineData(1280, 720, .5f, .5f, .5f, .5f, .5f, .5f, 0f, 0f, 200f, 100f, 540f, 310f, 200f, 100f)] // centred
    [InlineData(1280, 720, 0f, 0f, 1f, 1f, .5f, .5f, 0f, 0f, -40f, -20f, 20f, 10f, 1240f, 700f)]     // stretched with a margin
    [InlineData(1920, 720, 0f, 0f, 1f, 0f, .5f, 0f, 0f, 0f, 0f, 60f, 0f, 0f, 1920f, 73.48f)]         // top bar, wide window
    public void Anchors_and_pivot_place_the_box_for_the_screen_size(
        float sw, float sh, float aminX, float aminY, float amaxX, float amaxY, float px, float py,
        float posX, float posY, float sizeX, float sizeY, float x, float y, float w, float h)
    {
        using var ui = new UiFixture();
        ui.Runtime.Input.ScreenSize = new Vector2(sw, sh);
        var rt = ui.Canvas.SceneObject.CreateUiChild("Box");
        rt.AnchorMin = new Vector2(aminX, aminY);
        rt.AnchorMax = new Vector2(amaxX, amaxY);
        rt.Pivot = new Vector2(px, py);
        rt.AnchoredPosition = new Vector2(posX, posY);
        rt.SizeDelta = new Vector2(sizeX, sizeY);
        AssertRect(new Rect(x, y, w, h), rt.Rect);
    }

    /// <summary>
    /// The factor is the square root of (width / 1280) times (height / 720). For 2560 by 720 that
    /// is the square root of 2 times 1, or 1.41421, where a plain average would give 1.5.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(1920, 1080, 1.5f)]
    [InlineData(640, 360, 0.5f)]
    [InlineData(2560, 720, 1.41421f)] // twice as wide, as tall: halfway between in log terms
    public void Scale_factor_follows_the_screen_against_the_reference_resolution(float w, float h, float expected)
    {
        using var ui = new UiFixture();
        ui.Runtime.Input.ScreenSize = new Vector2(w, h);
        Assert.Equal(expected, ui.Canvas.ScaleFactor, 4);
    }

    [Fact]
    public void The_cached_box_follows_a_resize_a_parent_move_a_reparent_and_a_scale()
    {
        using var ui = new UiFixture();
        var panel = ui.Canvas.SceneObject.CreateUiChild("Panel").SetTopLeft(100, 100, 400, 300);
        var child = panel.SceneObject.CreateUiChild("Child").Stretch(10, 10, 10, 10);
        // Reading the box here fills the cache, so every later check would show the old numbers if
        // a change failed to invalidate it.
        AssertRect(new Rect(110, 110, 380, 280), child.Rect);

        // Only the parent is touched; the child has to notice that its own box moved by 100.
        panel.AnchoredPosition = new Vector2(200, 100);
        AssertRect(new Rect(210, 110, 380, 280), child.Rect);

        ui.Runtime.Input.ScreenSize = new Vector2(2560, 1440);
        AssertRect(new Rect(420, 220, 760, 560), child.Rect);
        // Back to a scale of 1, so that the numbers below are again in reference units.
        ui.Runtime.Input.ScreenSize = new Vector2(1280, 720);

        // Passing false keeps the local layout values, so the margins of 10 now apply to the whole
        // canvas: 1280 - 20 by 720 - 20.
        child.Transform.SetParent(ui.Canvas.Transform, false);
        AssertRect(new Rect(10, 10, 1260, 700), child.Rect);

        child.Transform.SetParent(panel.Transform, false);
        panel.Pivot = new Vector2(0.5f, 0.5f);
        panel.AnchoredPosition = new Vector2(400, 400);
        panel.Scale = new Vector2(0.5f, 0.5f);
        // The panel shrinks about its centre (400, 400); the child shrinks with it.
        AssertRect(new Rect(300, 325, 200, 150), panel.Rect);
        // The margins shrink as well: 10 becomes 5, so the child starts at 305, 330 and loses 10
        // from each side length of the panel.
        AssertRect(new Rect(305, 330, 190, 140), child.Rect);
    }

    [Fact]
    public void Offsets_and_anchored_position_describe_the_same_box()
    {
        using var ui = new UiFixture();
        var rt = ui.Canvas.SceneObject.CreateUiChild("Box");
        rt.AnchorMin = new Vector2(0.25f, 0.25f);
        rt.AnchorMax = new Vector2(0.75f, 0.75f);
        // An off-centre pivot makes the test sensitive to a conversion that mixes up pivot and
        // corner; with a centred one some mistakes would cancel out.
        rt.Pivot = new Vector2(0.2f, 0.8f);
        rt.OffsetMin = new Vector2(10, 20);
        rt.OffsetMax = new Vector2(-30, -40);
        Assert.Equal(new Vector2(10, 20), rt.OffsetMin);
        Assert.Equal(new Vector2(-30, -40), rt.OffsetMax);
        // The anchors span 320 to 960 and 180 to 540. The offsets move the first corner to 330,
        // 200 and the second to 930, 500, which leaves 600 by 300.
        AssertRect(new Rect(320 + 10, 180 + 20, 640 - 40, 360 - 60), rt.Rect);
    }

    [Fact]
    public void Grid_places_children_row_by_row_and_skips_inactive_and_ignored_ones()
    {
        using var ui = new UiFixture();
        var grid = ui.Canvas.SceneObject.CreateUiChild("Grid").SetTopLeft(100, 50, 400, 400);
        grid.SceneObject.AddComponent<GridLayoutGroup>(g =>
        {
            g.CellSize = new Vector2(50, 40);
            g.Spacing = new Vector2(10, 5);
            g.Padding = RectOffset.All(4);
            g.Constraint = GridConstraint.FixedColumnCount;
            g.ConstraintCount = 2;
        });
        var cells = new List<RectTransform>();
        for (int i = 0; i < 6; i++) cells.Add(grid.SceneObject.CreateUiChild("Cell" + i));
        // Cells 1 and 2 drop out for different reasons, one inactive and one active but ignored.
        // Neither may leave a gap, so cell 3 takes the second column.
        cells[1].SceneObject.SetActive(false);
        cells[2].SceneObject.AddComponent<LayoutElement>(e => e.IgnoreLayout = true);

        ui.Runtime.Events.UpdateLayout();

        // Laid out: 0, 3, 4, 5.
        AssertRect(new Rect(104, 54, 50, 40), cells[0].Rect);
        AssertRect(new Rect(164, 54, 50, 40), cells[3].Rect);
        // The third placed cell starts a new row: 54 + 40 + 5 = 99, and x is back at 100 + 4.
        AssertRect(new Rect(104, 99, 50, 40), cells[4].Rect);
        AssertRect(new Rect(164, 99, 50, 40), cells[5].Rect);
        // Only the four placed cells count, as two columns and two rows: 118 by 93 with padding.
        Assert.Equal(new Vector2(4 + 50 + 10 + 50 + 4, 4 + 40 + 5 + 40 + 4), grid.SceneObject.GetComponent<GridLayoutGroup>()!.GetPreferredSize());
    }

    [Fact]
    public void Flexible_grid_fits_as_many_columns_as_the_width_allows_and_centres_them()
    {
        using var ui = new UiFixture();
        var grid = ui.Canvas.SceneObject.CreateUiChild("Grid").SetTopLeft(0, 0, 220, 200);
        grid.SceneObject.AddComponent<GridLayoutGroup>(g =>
        {
            g.CellSize = new Vector2(50, 50);
            g.Spacing = new Vector2(10, 10);
            g.ChildAlignment = TextAnchor.UpperCenter;
        });
        var cells = Enumerable.Range(0, 5).Select(i => grid.SceneObject.CreateUiChild("C" + i)).ToList();
        ui.Runtime.Events.UpdateLayout();
        // 3 columns of 50 with 10 between = 170 wide (a fourth needs 230), centred in 220: starts at 25.
        Assert.Equal(new[] { 25f, 85f, 145f, 25f, 85f }, cells.Select(c => c.Rect.X));
        // The block is centred as a whole: the short second row starts at 25 like the first and is
        // not centred by itself.
        Assert.Equal(new[] { 0f, 0f, 0f, 60f, 60f }, cells.Select(c => c.Rect.Y));
    }

    [Fact]
    public void Horizontal_group_shares_spare_width_and_a_fitter_grows_a_vertical_list()
    {
        using var ui = new UiFixture();
        var row = ui.Canvas.SceneObject.CreateUiChild("Row").SetTopLeft(0, 0, 310, 50);
        row.SceneObject.AddComponent<HorizontalLayoutGroup>(g =>
        {
            g.Spacing = 10;
            g.ChildControlWidth = true;
            g.ChildControlHeight = true;
            g.ChildForceExpandHeight = true;
        });
        var fixedOne = row.SceneObject.CreateUiChild("Fixed");
        fixedOne.SceneObject.AddComponent<LayoutElement>(e => e.PreferredWidth = 100);
        var stretchy = row.SceneObject.CreateUiChild("Stretchy");
        // The row has 310 - 10 spacing - 100 - 50 = 150 to spare. Only this child is flexible, so
        // it takes all of it and becomes 200 wide, starting at 110.
        stretchy.SceneObject.AddComponent<LayoutElement>(e => { e.PreferredWidth = 50; e.FlexibleWidth = 1; });

        var list = ui.Canvas.SceneObject.CreateUiChild("List").SetTopLeft(400, 0, 200, 10);
        list.SceneObject.AddComponent<VerticalLayoutGroup>(g => { g.Spacing = 5; g.Padding = new RectOffset(0, 0, 2, 2); });
        // The list starts 10 high, too small for its entries, and the fitter sets it to the
        // group's preferred 104.
        list.SceneObject.AddComponent<ContentSizeFitter>(f => f.VerticalFit = FitMode.PreferredSize);
        for (int i = 0; i < 3; i++) list.SceneObject.CreateUiChild("Entry" + i).SetTopLeft(0, 0, 200, 30);

        ui.Runtime.Events.UpdateLayout();

        AssertRect(new Rect(0, 0, 100, 50), fixedOne.Rect);
        AssertRect(new Rect(110, 0, 200, 50), stretchy.Rect);
        Assert.Equal(2 + 30 * 3 + 5 * 2 + 2, list.Rect.Height, 3);
        // The entries were all created at the same place, so an offset of 72 for the third shows
        // that the group positioned it.
        AssertRect(new Rect(400, 2 + 35 * 2, 200, 30), list.Transform.GetChild(2).SceneObject.GetComponent<RectTransform>()!.Rect);
    }

    /// <summary>
    /// Compares the rounded differences, so deviations below 0.05 of a pixel pass; scaled sizes
    /// such as 73.48 are not exact. The message prints both boxes, which a bare Assert.True would
    /// not.
    /// </summary>
    internal static void AssertRect(Rect expected, Rect actual)
    {
        const int digits = 1;
        Assert.True(
            Math.Round(expected.X - actual.X, digits) == 0 && Math.Round(expected.Y - actual.Y, digits) == 0 &&
            Math.Round(expected.Width - actual.Width, digits) == 0 && Math.Round(expected.Height - actual.Height, digits) == 0,
            $"expected {expected}, got {actual}");
    }
}
