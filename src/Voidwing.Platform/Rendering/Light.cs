using System.Numerics;
using Voidwing.Platform.Scenes;

namespace Voidwing.Platform.Rendering;

public enum LightType
{
    /// <summary>Parallel light along the object's forward direction (a sun).</summary>
    Directional,
    /// <summary>Light from the object's position, fading to nothing at <see cref="Light.Range"/>.</summary>
    Point,
}

/// <summary>A light source for <see cref="ShaderKind.Lit"/> materials.</summary>
public sealed class Light : Component
{
    public LightType Type { get; set; } = LightType.Directional;
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
    /// <summary>Reach of a point light in world units.</summary>
    public float Range { get; set; } = 50f;

    /// <summary>Direction the light travels (the object's forward).</summary>
    public Vector3 Direction => Transform.Forward;

    protected internal override void OnEnable() => Runtime.Rendering.AddLight(this);
    protected internal override void OnDisable() => Runtime.Rendering.RemoveLight(this);
}
