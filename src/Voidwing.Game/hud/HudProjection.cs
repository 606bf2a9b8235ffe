using System.Numerics;
using Voidwing.Platform.Rendering;
using Voidwing.Platform.UI;

namespace Voidwing.Game.Hud;

/// <summary>Where world points land on a screen-space HUD canvas.</summary>
public static class HudProjection
{
    /// <summary>
    /// The screen pixel (from the top left) of <paramref name="world"/> as <paramref name="camera"/>
    /// sees it; false for a point behind the camera or nearer than its near plane.
    /// </summary>
    public static bool TryWorldToScreen(Camera camera, Vector3 world, out Vector2 screen)
    {
        var p = camera.WorldToScreenPoint(world);
        screen = new Vector2(p.X, p.Y);
        return p.Z > camera.NearClipPlane && float.IsFinite(p.X) && float.IsFinite(p.Y);
    }

    /// <summary>Whether a screen pixel lies on the screen, allowing <paramref name="margin"/> pixels outside.</summary>
    public static bool OnScreen(Vector2 screen, Vector2 size, float margin = 0) =>
        screen.X >= -margin && screen.Y >= -margin && screen.X <= size.X + margin && screen.Y <= size.Y + margin;

    /// <summary>Puts a box anchored at the canvas's top left with its centre on a screen pixel.</summary>
    public static void PlaceAt(RectTransform box, Vector2 screen, float canvasScale)
    {
        if (canvasScale <= 0) canvasScale = 1;
        box.AnchoredPosition = screen / canvasScale;
    }
}
