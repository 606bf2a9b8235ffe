/*
 * Turns a clock value into property writes: each track maps the time it is given to a value and
 * hands that to a setter delegate. The from/to tracks first shape the time through the shared
 * easing function, then interpolate between their ends. The factory methods at the bottom wrap a
 * UI object's property in such a setter, so the track keeps that object referenced. Tracks hold no
 * progress of their own, so times may be applied in any order or repeated.
 */
using System.Numerics;
using Voidwing.Platform.UI;

namespace Voidwing.Platform.Animation;

/// <summary>A property driven by a state's clock; <see cref="Apply"/> receives 0..1 through one play.</summary>
public interface IAnimationTrack
{
    void Apply(float t);
}

public enum Ease
{
    Linear,
    InQuad,
    OutQuad,
    InOutQuad,
    SmoothStep,
    /// <summary>Overshoots a little and settles: the pop of a window opening.</summary>
    OutBack,
}

public static class Easing
{
    public static float Evaluate(Ease ease, float t)
    {
        // Times outside 0..1 hold the end values; the result itself may still leave that range, as
        // OutBack does.
        t = Math.Clamp(t, 0f, 1f);
        switch (ease)
        {
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1f - (1f - t) * (1f - t);
            // Two parabolas meeting at 0.5: t = 0.25 gives 0.125, t = 0.75 gives 0.875.
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t);
            case Ease.SmoothStep: return t * t * (3f - 2f * t);
            case Ease.OutBack:
                const float c1 = 1.70158f, c3 = c1 + 1f;
                // u runs from -1 to 0, so the result starts at 0, peaks near 1.1 around t = 0.58
                // and ends at 1.
                float u = t - 1f;
                return 1f + c3 * u * u * u + c1 * u * u;
            default: return t;
        }
    }
}

/// <summary>
/// A float from <c>from</c> to <c>to</c> with an easing, or any shape given as a function of the
/// clock (pass an editable curve's evaluate method).
/// </summary>
public sealed class FloatTrack : IAnimationTrack
{
    private readonly Action<float> _set;
    /// <summary>
    /// When null, the from/to/ease fields drive the track instead.
    /// </summary>
    private readonly Func<float, float>? _curve;
    private readonly float _from, _to;
    private readonly Ease _ease;

    public FloatTrack(Action<float> set, float from, float to, Ease ease = Ease.Linear)
    {
        _set = set;
        _from = from;
        _to = to;
        _ease = ease;
    }

    public FloatTrack(Action<float> set, Func<float, float> curve)
    {
        _set = set;
        _curve = curve;
    }

    /// <summary>
    /// A curve receives t unclamped, and its result is set as is.
    /// </summary>
    public void Apply(float t) => _set(_curve != null ? _curve(t) : _from + (_to - _from) * Easing.Evaluate(_ease, t));
}

public sealed class Vector2Track(Action<Vector2> set, Vector2 from, Vector2 to, Ease ease = Ease.Linear) : IAnimationTrack
{
    /// <summary>
    /// Vector2.Lerp does not clamp its amount, so OutBack carries the value past the end before it
    /// settles.
    /// </summary>
    public void Apply(float t) => set(Vector2.Lerp(from, to, Easing.Evaluate(ease, t)));
}

public sealed class ColorTrack(Action<Color> set, Color from, Color to, Ease ease = Ease.Linear) : IAnimationTrack
{
    public void Apply(float t) => set(Color.Lerp(from, to, Easing.Evaluate(ease, t)));
}

/// <summary>Ready-made tracks for the properties menus animate.</summary>
public static class Tracks
{
    public static IAnimationTrack Alpha(CanvasGroup group, float from, float to, Ease ease = Ease.Linear) =>
        new FloatTrack(a => group.Alpha = a, from, to, ease);

    public static IAnimationTrack Scale(RectTransform rect, Vector2 from, Vector2 to, Ease ease = Ease.Linear) =>
        new Vector2Track(s => rect.Scale = s, from, to, ease);

    public static IAnimationTrack Position(RectTransform rect, Vector2 from, Vector2 to, Ease ease = Ease.Linear) =>
        new Vector2Track(p => rect.AnchoredPosition = p, from, to, ease);

    public static IAnimationTrack Color(Graphic graphic, Color from, Color to, Ease ease = Ease.Linear) =>
        new ColorTrack(c => graphic.Color = c, from, to, ease);

    /// <summary>
    /// OutBack from 0 to 1 passes values above 1 to the setter.
    /// </summary>
    public static IAnimationTrack Fill(Image image, float from, float to, Ease ease = Ease.Linear) =>
        new FloatTrack(f => image.FillAmount = f, from, to, ease);
}
