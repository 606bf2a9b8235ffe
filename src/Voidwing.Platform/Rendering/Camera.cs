using System.Numerics;
using Voidwing.Platform.Scenes;

namespace Voidwing.Platform.Rendering;

/// <summary>What a camera paints behind everything before drawing the scene.</summary>
public enum CameraClearMode
{
    /// <summary>The procedural star field with its nebula tints, over <see cref="Camera.ClearColor"/>.</summary>
    Starfield,
    /// <summary>Only <see cref="Camera.ClearColor"/>.</summary>
    SolidColor,
    /// <summary>Keeps what earlier cameras drew (overlays such as a cockpit or a hologram view).</summary>
    DepthOnly,
}

/// <summary>
/// A perspective view through the object's transform, looking along its forward (-Z). Screen points are
/// pixels from the top left, as the input reports the pointer; viewport points run 0..1 from the bottom
/// left, with z the distance in front of the camera (negative behind it).
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    private float _fieldOfView = 60f;

    /// <summary>Vertical field of view in degrees, kept within 1..179.</summary>
    public float FieldOfView
    {
        get => _fieldOfView;
        set => _fieldOfView = float.IsFinite(value) ? Math.Clamp(value, 1f, 179f) : 60f;
    }

    public float NearClipPlane { get; set; } = 0.1f;
    public float FarClipPlane { get; set; } = 5000f;
    public Color ClearColor { get; set; } = new(0.01f, 0.012f, 0.03f);
    public CameraClearMode ClearMode { get; set; } = CameraClearMode.Starfield;
    /// <summary>Bloom, vignette and colour grading for this camera's picture (an options toggle switches it).</summary>
    public bool PostProcessing { get; set; } = true;
    /// <summary>Cameras draw in increasing depth; among main-camera candidates the highest depth wins.</summary>
    public float Depth { get; set; }
    /// <summary>Layers this camera draws, one bit per <see cref="SceneObject.Layer"/>.</summary>
    public int CullingMask { get; set; } = ~0;
    /// <summary>Width over height; 0 (the default) follows the screen.</summary>
    public float AspectOverride { get; set; }

    /// <summary>The main camera of <paramref name="runtime"/>, or null when none is active.</summary>
    public static Camera? Main(Runtime runtime) => runtime.Rendering.MainCamera;

    public float Aspect
    {
        get
        {
            if (AspectOverride > 0) return AspectOverride;
            var s = Runtime.Input.ScreenSize;
            return s.Y > 0 ? s.X / s.Y : 16f / 9f;
        }
    }

    public Vector2 PixelSize => Runtime.Input.ScreenSize;

    /// <summary>World to camera space; ignores the object's scale.</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var world = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            Matrix4x4.Invert(world, out var view);
            return view;
        }
    }

    /// <summary>Right-handed perspective with depth 0..1 (System.Numerics convention).</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            float near = MathF.Max(1e-4f, NearClipPlane);
            float far = MathF.Max(near * 1.001f, FarClipPlane);
            return Matrix4x4.CreatePerspectiveFieldOfView(_fieldOfView * MathF.PI / 180f, Aspect, near, far);
        }
    }

    public Matrix4x4 ViewProjectionMatrix => ViewMatrix * ProjectionMatrix;

    public Frustum Frustum => new(ViewProjectionMatrix);

    /// <summary>Viewport position (0..1, y up) and, in z, the distance in front of the camera.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var view = Vector3.Transform(world, ViewMatrix);
        var clip = Vector4.Transform(new Vector4(view, 1f), ProjectionMatrix);
        float w = MathF.Abs(clip.W) > 1e-12f ? clip.W : 1e-12f;
        return new Vector3(clip.X / w * 0.5f + 0.5f, clip.Y / w * 0.5f + 0.5f, -view.Z);
    }

    /// <summary>Screen pixel position (from the top left) and, in z, the distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        var s = PixelSize;
        return new Vector3(v.X * s.X, (1f - v.Y) * s.Y, v.Z);
    }

    /// <summary>The world point at viewport (x, y) and distance z in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var (origin, dir) = ViewportPointToRay(new Vector2(viewport.X, viewport.Y));
        // z is measured along the view axis, not along the slanted ray.
        float along = Vector3.Dot(dir, Transform.Forward);
        return origin + dir * (along > 1e-6f ? viewport.Z / along : viewport.Z);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var s = PixelSize;
        return ViewportToWorldPoint(new Vector3(screen.X / s.X, 1f - screen.Y / s.Y, screen.Z));
    }

    /// <summary>The ray from the camera through viewport point (x, y); the direction has unit length.</summary>
    public (Vector3 Origin, Vector3 Direction) ViewportPointToRay(Vector2 viewport)
    {
        float tanHalf = MathF.Tan(_fieldOfView * MathF.PI / 360f);
        var local = new Vector3((viewport.X * 2f - 1f) * tanHalf * Aspect, (viewport.Y * 2f - 1f) * tanHalf, -1f);
        var dir = Vector3.Normalize(Vector3.Transform(local, Transform.Rotation));
        return (Transform.Position, dir);
    }

    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector2 screen)
    {
        var s = PixelSize;
        return ViewportPointToRay(new Vector2(screen.X / s.X, 1f - screen.Y / s.Y));
    }

    protected internal override void OnEnable() => Runtime.Rendering.AddCamera(this);
    protected internal override void OnDisable() => Runtime.Rendering.RemoveCamera(this);
}
