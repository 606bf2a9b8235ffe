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

    /// <summary>
    /// <see cref="TryWorldToScreen(Camera, Vector3, out Vector2)"/> for many points seen by one camera in one
    /// frame: the camera's view and projection are taken once (each costs a matrix inversion or a perspective
    /// set-up), then every point goes through the camera's own arithmetic, figure for figure.
    /// </summary>
    public readonly struct Projector
    {
        private readonly Matrix4x4 _view, _projection;
        private readonly Vector2 _size;
        private readonly float _near;

        public Projector(Camera camera)
        {
            _view = camera.ViewMatrix;
            _projection = camera.ProjectionMatrix;
            _size = camera.PixelSize;
            _near = camera.NearClipPlane;
        }

        public bool TryWorldToScreen(Vector3 world, out Vector2 screen)
        {
            // Camera.WorldToViewportPoint, then WorldToScreenPoint.
            var view = Vector3.Transform(world, _view);
            var clip = Vector4.Transform(new Vector4(view, 1f), _projection);
            float w = MathF.Abs(clip.W) > 1e-12f ? clip.W : 1e-12f;
            var v = new Vector3(clip.X / w * 0.5f + 0.5f, clip.Y / w * 0.5f + 0.5f, -view.Z);
            var p = new Vector3(v.X * _size.X, (1f - v.Y) * _size.Y, v.Z);
            screen = new Vector2(p.X, p.Y);
            return p.Z > _near && float.IsFinite(p.X) && float.IsFinite(p.Y);
        }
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
