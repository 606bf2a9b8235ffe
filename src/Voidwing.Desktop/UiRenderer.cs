/*
 * Turns the UI's draw items into raylib calls. Draw collects the items, walks them in list order
 * while switching the scissor area to match each one, and sends each to the image or text path,
 * then to the outline. Images find their texture through Resolve, which stores its answer on the
 * sprite, and then go either to one textured rectangle or to the radial fan. Text runs through Lay
 * twice, first to count lines for vertical placement and then to draw them.
 */
using System.Numerics;
using Raylib_cs;
using Voidwing.Platform;
using Voidwing.Platform.UI;
using PColor = Voidwing.Platform.Color;
using PTexture = Voidwing.Platform.Rendering.Texture2D;
using RColor = Raylib_cs.Color;
using Image = Voidwing.Platform.UI.Image;
using Rect = Voidwing.Platform.UI.Rect;

namespace Voidwing.Desktop;

/// <summary>
/// Draws the canvases over the 3D view: solid and sprite images (stretched, cut by linear fills or swept
/// by radial fills), wrapped and aligned text, outlines and mask clipping, in the order the UI hands them.
/// </summary>
internal sealed class UiRenderer
{
    /// <summary>
    /// Segments for a full turn; DrawRadial takes a share of them, so a 90 degree sweep uses 16.
    /// </summary>
    private const int RadialSteps = 64;
    /// <summary>
    /// Stored in a sprite's RendererCache to mean "looked up and not found", which null cannot say
    /// because null means "not looked up yet". It is compared by reference.
    /// </summary>
    private static readonly object MissingSprite = new();

    private readonly GpuCache _gpu;
    private readonly Fonts _fonts;
    /// <summary>
    /// Reused between calls and not cleared here, so CollectDrawItems must leave only the current
    /// items in it.
    /// </summary>
    private readonly List<UiDrawItem> _items = new();
    /// <summary>
    /// Keys already warned about, so several sprites sharing one missing key log a single warning.
    /// </summary>
    private readonly HashSet<string> _reportedMissing = new(StringComparer.Ordinal);

    public UiRenderer(GpuCache gpu, Fonts fonts)
    {
        _gpu = gpu;
        _fonts = fonts;
    }

    /// <summary>
    /// Returns the number of items collected, including those that turn out to be transparent or
    /// empty.
    /// </summary>
    public int Draw(Runtime runtime)
    {
        runtime.Events.CollectDrawItems(_items);
        if (_items.Count == 0) return 0;
        // Raylib queues geometry, but culling changes at once. What is already queued must be
        // flushed first, or it would be drawn with culling off.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling(); // 2D quads come in either winding
        bool scissor = false;
        Rect scissorRect = default;
        for (int i = 0; i < _items.Count; i++)
        {
            var it = _items[i];
            // The scissor is touched only when the clip differs from the previous item's, since
            // each switch flushes the batch. The clip of an unclipped item is ignored.
            if (it.Clipped != scissor || (it.Clipped && it.Clip != scissorRect))
            {
                if (scissor) Raylib.EndScissorMode();
                scissor = it.Clipped;
                scissorRect = it.Clip;
                if (scissor) Raylib.BeginScissorMode((int)it.Clip.X, (int)it.Clip.Y, (int)MathF.Ceiling(it.Clip.Width), (int)MathF.Ceiling(it.Clip.Height));
            }
            if (it.Image is { } image) DrawImage(runtime, it, image);
            else if (it.Text is { } text) DrawText(it, text);
            if (it.Outline is { } outline) DrawOutline(it, outline);
        }
        if (scissor) Raylib.EndScissorMode();
        // Flush while culling is still off; otherwise the last queued quads could be culled.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        return _items.Count;
    }

    private void DrawImage(Runtime runtime, in UiDrawItem it, Image image)
    {
        var color = SceneRenderer.ToRl(it.Color);
        if (color.A == 0) return;
        var tex = Resolve(runtime, image.Sprite);
        var box = image.GetDrawRect(it.Rect);
        if (image.Type == ImageType.Filled && image.FillMethod == FillMethod.Radial360)
        {
            DrawRadial(box, image, tex, color);
            return;
        }
        var part = image.GetLinearFill(box, out var uv);
        if (part.Width <= 0 || part.Height <= 0) return;
        if (tex == null)
        {
            Raylib.DrawRectangleRec(new Rectangle(part.X, part.Y, part.Width, part.Height), color);
            return;
        }
        var t = _gpu.GetTexture(tex);
        // The fill's uv is a fraction of the texture while raylib wants texels: uv.X of 0.25 on a
        // texture 64 wide starts at 16.
        var src = new Rectangle(uv.X * t.Width, uv.Y * t.Height, uv.Width * t.Width, uv.Height * t.Height);
        Raylib.DrawTexturePro(t, src, new Rectangle(part.X, part.Y, part.Width, part.Height), Vector2.Zero, 0f, color);
    }

    /// <summary>A fan from the box centre to points on its edge, so square icons are swept, not cropped to a circle.</summary>
    private void DrawRadial(Rect box, Image image, PTexture? tex, RColor color)
    {
        image.GetRadialSector(out float start, out float sweep);
        // The size check also protects Vertex, which divides by the box's width and height.
        if (MathF.Abs(sweep) < 0.01f || box.Width <= 0 || box.Height <= 0) return;
        // Raylib's default texture is plain white, so without a sprite the fan shows just the
        // colour.
        uint id = tex != null ? _gpu.GetTexture(tex).Id : Rlgl.GetTextureIdDefault();
        int steps = Math.Max(2, (int)MathF.Ceiling(RadialSteps * MathF.Abs(sweep) / 360f));
        var c = box.Center;
        float hw = box.Width * 0.5f, hh = box.Height * 0.5f;
        Rlgl.SetTexture(id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        var prev = EdgePoint(c, hw, hh, start);
        for (int s = 1; s <= steps; s++)
        {
            var next = EdgePoint(c, hw, hh, start + sweep * s / steps);
            // A quad with its last corner doubled is a triangle; raylib's batch keeps textures on quads.
            Vertex(c, box); Vertex(prev, box); Vertex(next, box); Vertex(next, box);
            prev = next;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// Follows a ray from the centre until it meets the nearer pair of sides. With hw 50, hh 20 and
    /// 45 degrees, the distances are about 70.7 and 28.3, so the smaller gives an offset of (20,
    /// 20). A ray nearly parallel to a side gets a huge distance there, so the other side decides.
    /// </summary>
    private static Vector2 EdgePoint(Vector2 c, float hw, float hh, float degrees)
    {
        float a = degrees * MathF.PI / 180f;
        var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
        float tx = MathF.Abs(d.X) > 1e-6f ? hw / MathF.Abs(d.X) : float.MaxValue;
        float ty = MathF.Abs(d.Y) > 1e-6f ? hh / MathF.Abs(d.Y) : float.MaxValue;
        return c + d * MathF.Min(tx, ty);
    }

    /// <summary>
    /// The texture coordinate must be set before the vertex, which picks up the current one.
    /// </summary>
    private static void Vertex(Vector2 p, Rect box)
    {
        Rlgl.TexCoord2f((p.X - box.X) / box.Width, (p.Y - box.Y) / box.Height);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    /// <summary>
    /// Null means "draw a plain box". Either outcome is remembered on the sprite, so later calls
    /// skip the lookup for as long as RendererCache keeps it.
    /// </summary>
    private PTexture? Resolve(Runtime runtime, Sprite? sprite)
    {
        if (sprite == null) return null;
        if (sprite.RendererCache is PTexture cached) return cached;
        if (ReferenceEquals(sprite.RendererCache, MissingSprite)) return null;
        if (runtime.Rendering.Sprites.TryGet(sprite.Key, out var tex))
        {
            sprite.RendererCache = tex;
            return tex;
        }
        sprite.RendererCache = MissingSprite;
        if (_reportedMissing.Add(sprite.Key)) runtime.Log.Warning($"No picture is registered for sprite '{sprite.Key}'; it is drawn as a plain box.");
        return null;
    }

    private void DrawOutline(in UiDrawItem it, Outline outline)
    {
        var c = outline.EffectColor;
        var color = SceneRenderer.ToRl(c.WithAlpha(c.A * it.Alpha));
        if (color.A == 0) return;
        // The border is at least one pixel wide. DrawRectangleLinesEx draws inwards, so the
        // rectangle is grown by w on each side to keep the border outside the item: with w of 3, a
        // 100 wide item gets a 106 wide frame.
        float w = MathF.Max(1f, outline.Thickness * it.PixelScale.X);
        var r = it.Rect;
        Raylib.DrawRectangleLinesEx(new Rectangle(r.X - w, r.Y - w, r.Width + 2 * w, r.Height + 2 * w), w, color);
    }

    private void DrawText(in UiDrawItem it, Text text)
    {
        float px = it.FontPixels;
        var value = text.Value;
        if (px < 1f || value.Length == 0) return;
        var color = SceneRenderer.ToRl(it.Color);
        if (color.A == 0) return;
        var box = it.Rect;
        float lineHeight = px * text.LineSpacing;
        int lines = Lay(value, px, text, box, 0f, default, draw: false);
        // The last line adds only its font size, not the spacing after it: three lines at 20
        // pixels with spacing 1.5 take 2 * 30 + 20 = 80.
        float height = (lines - 1) * lineHeight + px;
        float y = box.Y + (box.Height - height) * text.Alignment.Vertical();
        Lay(value, px, text, box, MathF.Round(y), color, draw: true);
    }

    /// <summary>Breaks the text into lines (at newlines, and at spaces when wrapping) and counts or draws them.</summary>
    private int Lay(string value, float px, Text text, Rect box, float y, RColor color, bool draw)
    {
        var s = value.AsSpan();
        bool bold = text.Bold;
        bool wrap = text.Wrap && box.Width > 0;
        float lineHeight = px * text.LineSpacing;
        float h = text.Alignment.Horizontal();
        int count = 0;
        int pos = 0;
        while (true)
        {
            int nl = s[pos..].IndexOf('\n');
            int end = nl < 0 ? s.Length : pos + nl;
            var para = s[pos..end];
            if (!wrap || para.IsEmpty) Emit(para);
            else
            {
                int ls = 0;
                while (ls < para.Length)
                {
                    // End of the longest run of whole words that fits so far; -1 until the first
                    // word is taken.
                    int fit = -1;
                    int i = ls;
                    while (true)
                    {
                        int sp = para[i..].IndexOf(' ');
                        int wordEnd = sp < 0 ? para.Length : i + sp;
                        bool fits = _fonts.Measure(para[ls..wordEnd], px, bold).X <= box.Width + 0.5f;
                        if (!fits && fit >= 0) break;
                        fit = wordEnd; // a single word wider than the box gets a line of its own
                        if (!fits || wordEnd >= para.Length) break;
                        i = wordEnd + 1;
                    }
                    Emit(para[ls..fit]);
                    // Spaces at the break are dropped, so they do not indent the next line.
                    ls = fit;
                    while (ls < para.Length && para[ls] == ' ') ls++;
                }
            }
            // Text ending in a newline still gets a last empty line: "a\n" counts as two.
            if (nl < 0) break;
            pos = end + 1;
        }
        return count;

        // Empty lines draw nothing but still advance count, which sets the height of the lines
        // below.
        void Emit(ReadOnlySpan<char> line)
        {
            if (draw && !line.IsEmpty)
            {
                float w = _fonts.Measure(line, px, bold).X;
                float x = MathF.Round(box.X + (box.Width - w) * h);
                _fonts.Draw(line, new Vector2(x, y + count * lineHeight), px, color, bold);
            }
            count++;
        }
    }
}
