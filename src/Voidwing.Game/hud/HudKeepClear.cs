using System.Numerics;
using Voidwing.Platform;
using Voidwing.Platform.Scenes;
using Voidwing.Platform.UI;

namespace Voidwing.Game.Hud;

/// <summary>
/// Marks a piece of the HUD's own text along the top or bottom edge (the wave counter, a corner
/// button, the hull and speed readout) that the edge arrows must not sit on: while it shows, arrows
/// toward targets above or below the view are kept clear of it.
/// </summary>
public sealed class HudKeepClear : Component
{
    /// <summary>Space left between the marked area and an arrow's edge, in canvas units.</summary>
    public const float Gap = 6f;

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
            if (a._rect == null || !a.SceneObject.ActiveInHierarchy) continue;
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

    private static List<HudKeepClear> Areas(Runtime runtime) => runtime.Services.GetOrAdd(_ => new Registry()).Areas;

    private sealed class Registry
    {
        public readonly List<HudKeepClear> Areas = new();
    }
}
