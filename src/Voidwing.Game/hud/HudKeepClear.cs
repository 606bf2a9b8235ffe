using System.Numerics;
using Voidwing.Platform;
using Voidwing.Platform.Scenes;
using Voidwing.Platform.UI;

namespace Voidwing.Game.Hud;

/// <summary>
/// Marks a fixed read-out of the HUD (the wave counter, a corner button, the hull and speed bars, the
/// missile count, the convoy bar, the radar, the TARGET panel) that the moving markers must not sit
/// on: while it shows, target boxes and edge arrows are moved off it. A read-out along the top or
/// bottom edge (<see cref="alongEdge"/>) also moves that whole edge in for the arrows.
/// </summary>
public sealed class HudKeepClear : Component
{
    /// <summary>Space left between the marked area and an arrow's edge, in canvas units.</summary>
    public const float Gap = 6f;

    /// <summary>
    /// Whether the read-out spans the line the arrows run along at the top or the bottom, so the
    /// whole edge moves in; a panel in a corner (the radar, the TARGET panel) only pushes markers aside.
    /// </summary>
    public bool alongEdge = true;

    private RectTransform? _rect;

    protected override void Awake()
    {
        _rect = GetComponent<RectTransform>();
        Areas(Runtime).Add(this);
    }

    protected override void OnDestroy() => Areas(Runtime).Remove(this);

    /// <summary>
    /// How far from the top and the bottom of the screen an edge arrow's centre must stay:
    /// <paramref name="margin"/>, or further when a marked area near that edge shows, so an arrow of
    /// <paramref name="halfHeight"/> clears it.
    /// </summary>
    public static (float Top, float Bottom) Insets(Runtime runtime, Vector2 screenSize, float margin, float halfHeight, float scale)
    {
        float top = margin, bottom = margin;
        var areas = Areas(runtime);
        for (int i = 0; i < areas.Count; i++)
        {
            var a = areas[i];
            if (!a.alongEdge || a._rect == null || !a.SceneObject.ActiveInHierarchy) continue;
            var r = a._rect.Rect;
            if (r.Width <= 0) continue;
            // Only the bands along the top and the bottom edge: a box in between is not on the line the arrows run along.
            if (r.Y <= screenSize.Y * 0.25f) top = MathF.Max(top, r.YMax + halfHeight + Gap * scale);
            else if (r.YMax >= screenSize.Y * 0.75f) bottom = MathF.Max(bottom, screenSize.Y - r.Y + halfHeight + Gap * scale);
        }
        // Never past the middle band, where an arrow would no longer read as "above" or "below".
        float most = screenSize.Y * 0.4f;
        return (MathF.Min(top, most), MathF.Min(bottom, most));
    }

    /// <summary>Adds the screen rectangles (pixels, origin top left) of the marked read-outs showing now to <paramref name="into"/>.</summary>
    public static void Shown(Runtime runtime, List<Rect> into)
    {
        var areas = Areas(runtime);
        for (int i = 0; i < areas.Count; i++)
        {
            var a = areas[i];
            if (a._rect == null || !a.SceneObject.ActiveInHierarchy) continue;
            var r = a._rect.Rect;
            if (r.Width > 0 && r.Height > 0) into.Add(r);
        }
    }

    /// <summary>
    /// How far to move a marker covering <paramref name="marker"/> (screen pixels) so it sits at least
    /// <paramref name="gap"/> clear of every one of <paramref name="areas"/>: the shortest move, made of
    /// up to three steps each straight out of one area, that ends clear of them all without pushing the
    /// marker off the screen (out of one read-out and into its neighbour is no way out). Zero when it
    /// covers none, or when no such move exists.
    /// </summary>
    public static Vector2 PushOut(Rect marker, IReadOnlyList<Rect> areas, Vector2 screenSize, float gap)
    {
        var best = Vector2.Zero;
        float bestLength = float.MaxValue;
        Search(marker, areas, screenSize, gap, Vector2.Zero, 0f, 3, ref best, ref bestLength);
        return bestLength == float.MaxValue ? Vector2.Zero : best;
    }

    private static void Search(Rect marker, IReadOnlyList<Rect> areas, Vector2 screenSize, float gap, Vector2 offset, float length, int steps,
        ref Vector2 best, ref float bestLength)
    {
        if (length >= bestLength) return;
        float x0 = marker.X + offset.X, y0 = marker.Y + offset.Y;
        float x1 = x0 + marker.Width, y1 = y0 + marker.Height;
        int hit = -1;
        for (int i = 0; i < areas.Count && hit < 0; i++)
        {
            var a = areas[i];
            if (x1 > a.X - gap && x0 < a.XMax + gap && y1 > a.Y - gap && y0 < a.YMax + gap) hit = i;
        }
        if (hit < 0)
        {
            best = offset;
            bestLength = length;
            return;
        }
        if (steps == 0) return;
        var r = areas[hit];
        // The four ways straight out of the first area it covers; only the edge a step moves toward
        // counts, so a marker already half off the screen may still step along it.
        float left = r.X - gap - x1, right = r.XMax + gap - x0, up = r.Y - gap - y1, down = r.YMax + gap - y0;
        if (x0 + left >= 0) Search(marker, areas, screenSize, gap, offset + new Vector2(left, 0), length - left, steps - 1, ref best, ref bestLength);
        if (x1 + right <= screenSize.X) Search(marker, areas, screenSize, gap, offset + new Vector2(right, 0), length + right, steps - 1, ref best, ref bestLength);
        if (y0 + up >= 0) Search(marker, areas, screenSize, gap, offset + new Vector2(0, up), length - up, steps - 1, ref best, ref bestLength);
        if (y1 + down <= screenSize.Y) Search(marker, areas, screenSize, gap, offset + new Vector2(0, down), length + down, steps - 1, ref best, ref bestLength);
    }

    private static List<HudKeepClear> Areas(Runtime runtime) => runtime.Services.GetOrAdd(_ => new Registry()).Areas;

    private sealed class Registry
    {
        public readonly List<HudKeepClear> Areas = new();
    }
}
