/*
 * Tests the painted icons as a set: that needed keys have one, that pictures fill their box
 * reasonably and stay apart from each other, and that registering them leaves existing sprites
 * alone. The known pictures are painted once into a shared cache that the tests read and do not
 * change. Coverage, Downsample and Difference reduce pictures to numbers, so the checks can use
 * thresholds instead of stored images.
 */
using Voidwing.Game.Content;
using Voidwing.Game.Icons;
using Voidwing.Platform.Diagnostics;
using Voidwing.Platform.Rendering;

namespace Voidwing.Game.Tests.Icons;

public class IconPainterTests
{
    private static readonly string[] SlotKeys = ["star", "lines", "type-weapon", "type-systems", "type-thruster", "type-hull"];

    /// <summary>
    /// Paints the whole set on first use and hands the same textures to later tests, so a test that
    /// wrote to Pixels would disturb the others.
    /// </summary>
    private static readonly Lazy<Dictionary<string, Texture2D>> All = new(() =>
        IconPainter.KnownKeys.ToDictionary(k => k, k => IconPainter.Paint(k)!));

    [Fact]
    public void Every_key_the_content_and_the_slots_name_has_a_picture_of_its_own()
    {
        var missing = ContentLoader.EmbeddedIconKeys().Concat(SlotKeys).Where(k => !IconPainter.KnownKeys.Contains(k)).ToList();
        Assert.Empty(missing);
    }

    [Fact]
    public void Every_icon_is_drawn_square_and_covers_a_fair_part_of_its_box()
    {
        foreach (var (key, tex) in All.Value)
        {
            Assert.Equal(tex.Width, tex.Height);
            Assert.True(tex.Width >= 64, $"{key} is only {tex.Width} px");
            double coverage = Coverage(tex);
            // Badges and streaks are sparse by design; item pictures must fill the slot enough to read.
            double least = key is "lines" || key.StartsWith("type-") || key.StartsWith("glow.") ? 0.05 : 0.2;
            Assert.True(coverage >= least, $"{key} covers only {coverage:P0} of its box");
            Assert.True(coverage < 0.97, $"{key} fills its whole box ({coverage:P0}): an icon needs a silhouette");
        }
    }

    [Fact]
    public void No_two_icons_look_alike()
    {
        // Items of one kind share a silhouette on purpose (every system is a chip); what must not happen is
        // two keys drawn the same, or so nearly that only a close look tells them apart at slot size.
        var keys = All.Value.Keys.Order(StringComparer.Ordinal).ToList();
        var small = keys.ToDictionary(k => k, k => Downsample(All.Value[k], 32));
        var tooClose = new List<string>();
        for (int i = 0; i < keys.Count; i++)
            for (int j = i + 1; j < keys.Count; j++)
            {
                double d = Difference(small[keys[i]], small[keys[j]]);
                // A 32 by 32 reduction has 4096 values, so 0.015 means a summed difference of
                // about 61.
                if (d < 0.015) tooClose.Add($"{keys[i]} ~ {keys[j]} ({d:F3})");
            }
        Assert.Empty(tooClose);
    }

    [Fact]
    public void Painting_is_deterministic()
    {
        var a = IconPainter.Paint("icon.weapon.railgun")!;
        var b = IconPainter.Paint("icon.weapon.railgun")!;
        Assert.Equal(a.Pixels, b.Pixels);
    }

    [Fact]
    public void Tinted_pictures_are_drawn_in_neutral_greys_so_the_tint_gives_their_hue()
    {
        foreach (var key in new[] { "star", "lines", "glow.equipment", "glow.currency", "glow.material", "glow.usable", "type-weapon", "type-hull" })
        {
            var tex = All.Value[key];
            for (int p = 0; p < tex.Pixels.Length; p += 4)
            {
                if (tex.Pixels[p + 3] < 8) continue;
                int r = tex.Pixels[p], g = tex.Pixels[p + 1], b = tex.Pixels[p + 2];
                // Grey here means that the strongest and weakest channels are at most 24 apart:
                // (200, 190, 180) passes with 20.
                Assert.True(Math.Max(r, Math.Max(g, b)) - Math.Min(r, Math.Min(g, b)) <= 24, $"{key} has a coloured pixel ({r}, {g}, {b})");
            }
        }
    }

    [Fact]
    public void RegisterAll_adds_lazy_pictures_for_known_keys_and_family_fallbacks_and_reports_the_rest()
    {
        using var t = new TestRuntime();
        var sprites = t.Runtime.Rendering.Sprites;
        var mine = new Texture2D(4, 4, "mine");
        // Registered first, so the test can tell that RegisterAll keeps a sprite already present
        // under a known key.
        sprites.Register("icon.weapon.railgun", mine);

        IconPainter.RegisterAll(t.Runtime, ["icon.weapon.flak_mk3", "icon.ship.corvette", "", "banner.mission1", "icon.weapon.laser_mk1"]);

        foreach (var key in IconPainter.KnownKeys) Assert.True(sprites.Contains(key), key);
        Assert.True(sprites.TryGet("icon.weapon.railgun", out var kept));
        Assert.Same(mine, kept);

        Assert.True(sprites.TryGet("icon.weapon.flak_mk3", out var flak));
        Assert.True(Coverage(flak) > 0.2);
        Assert.True(Difference(Downsample(flak, 32), Downsample(All.Value["icon.weapon.laser_mk1"], 32)) > 0.01,
            "a fallback weapon should still be told from the laser it is shaped like");
        Assert.True(sprites.TryGet("icon.ship.corvette", out var ship));
        Assert.Equal(IconPainter.ShipPixels, ship.Width);

        Assert.False(sprites.Contains("banner.mission1"));
        Assert.True(t.Runtime.Log.ContainsFragment(LogLevel.Warning, "banner.mission1"));
        // The count covers the whole log: the banner key gives one warning, and the empty key adds
        // none.
        Assert.Equal(1, t.Runtime.Log.Entries.Count(e => e.Level == LogLevel.Warning));
    }

    /// <summary>
    /// Three ways to miss: a family prefix with no name after it, an unknown family, and a capital
    /// letter, since matching is case-sensitive.
    /// </summary>
    [Theory]
    [InlineData("icon.weapon.")]
    [InlineData("icon.unknown.thing")]
    [InlineData("Icon.weapon.laser_mk1")]
    public void Keys_of_no_family_are_not_painted(string key) => Assert.Null(IconPainter.Paint(key));

    [Fact]
    public void Unknown_items_of_one_family_get_different_colours()
    {
        // The key is the sole difference between the two calls, so the colour has to come from it.
        var a = Downsample(IconPainter.Paint("icon.usable.elixir")!, 32);
        var b = Downsample(IconPainter.Paint("icon.usable.tonic")!, 32);
        Assert.True(Difference(a, b) > 0.01);
    }

    /// <summary>
    /// Mean alpha from 0 to 1, read from the fourth byte of each pixel; 1024 opaque pixels in an
    /// otherwise empty 64 by 64 picture give 0.25.
    /// </summary>
    internal static double Coverage(Texture2D tex)
    {
        double sum = 0;
        for (int p = 3; p < tex.Pixels.Length; p += 4) sum += tex.Pixels[p] / 255.0;
        return sum / (tex.Width * tex.Height);
    }

    /// <summary>Premultiplied RGBA averaged into a small square, as the picture reads at a glance.</summary>
    private static float[] Downsample(Texture2D tex, int size)
    {
        var o = new float[size * size * 4];
        // Source pixels per cell side, used in both directions, so the picture should be square.
        // It must also be at least size wide, or k is 0 and the divisions below fail. When the
        // width is no multiple of size, the last cell takes the rest: at 100 pixels k is 3, and
        // the Min sends columns 96 to 99 to cell 31.
        int k = tex.Width / size;
        for (int y = 0; y < tex.Height; y++)
            for (int x = 0; x < tex.Width; x++)
            {
                int i = (y * tex.Width + x) * 4;
                int j = (Math.Min(y / k, size - 1) * size + Math.Min(x / k, size - 1)) * 4;
                // Weighting by alpha keeps the hidden colour of transparent pixels out of the
                // comparison.
                float a = tex.Pixels[i + 3] / 255f;
                o[j] += tex.Pixels[i] / 255f * a;
                o[j + 1] += tex.Pixels[i + 1] / 255f * a;
                o[j + 2] += tex.Pixels[i + 2] / 255f * a;
                o[j + 3] += a;
            }
        float n = (float)tex.Width * tex.Height / (size * size);
        for (int i = 0; i < o.Length; i++) o[i] /= n;
        return o;
    }

    /// <summary>
    /// Mean absolute difference per channel: 0 for equal pictures, 1 at most. Both arrays must come
    /// from the same reduction size, since the length of a drives the loop.
    /// </summary>
    private static double Difference(float[] a, float[] b)
    {
        double sum = 0;
        for (int i = 0; i < a.Length; i++) sum += Math.Abs(a[i] - b[i]);
        return sum / a.Length;
    }
}
