using System.Numerics;
using Voidwing.Platform;
using Voidwing.Platform.Scenes;
using Voidwing.Platform.UI;

namespace Voidwing.Game.Hud;

/// <summary>
/// Marks a piece of the screen's own text along the top edge (the wave counter, a corner button) that
/// the edge arrows must not sit on: while it shows, arrows toward targets above the view are kept
/// below it.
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
    /// How far from the top of the screen an edge arrow's centre must stay: <paramref name="margin"/>,
    /// or further when a marked area near the top shows, so an arrow of <paramref name="halfHeight"/>
    /// clears its lower edge.
    /// </summary>
    public static float TopInset(Runtime runtime, Vector2 screenSize, float margin, float halfHeight, float scale)
    {
        float inset = margin;
        var areas = Areas(runtime);
        for (int i = 0; i < areas.Count; i++)
        {
            var a = areas[i];
            if (a._rect == null || !a.SceneObject.ActiveInHierarchy) continue;
            var r = a._rect.Rect;
            // Only the top band: a box lower down is not on the line the arrows run along.
            if (r.Width <= 0 || r.Y > screenSize.Y * 0.25f) continue;
            inset = MathF.Max(inset, r.YMax + halfHeight + Gap * scale);
        }
        // Never past the middle, where an arrow would no longer read as "above".
        return MathF.Min(inset, screenSize.Y * 0.4f);
    }

    private static List<HudKeepClear> Areas(Runtime runtime) => runtime.Services.GetOrAdd(_ => new Registry()).Areas;

    private sealed class Registry
    {
        public readonly List<HudKeepClear> Areas = new();
    }
}
