using System.Numerics;

namespace Voidwing.Platform.UI;

/// <summary>
/// One thing for the renderer to draw, in back-to-front order: a graphic (an <see cref="Image"/> or a
/// <see cref="Text"/>) and/or an <see cref="UI.Outline"/>, with everything the tree above it decided
/// already folded in.
/// </summary>
public readonly struct UiDrawItem
{
    internal UiDrawItem(Canvas canvas, RectTransform rect, Graphic? graphic, Outline? outline, Rect screenRect,
        Color color, float alpha, Vector2 pixelScale, Rect clip, bool clipped)
    {
        Canvas = canvas;
        RectTransform = rect;
        Graphic = graphic;
        Outline = outline;
        Rect = screenRect;
        Color = color;
        Alpha = alpha;
        PixelScale = pixelScale;
        Clip = clip;
        Clipped = clipped;
    }

    public Canvas Canvas { get; }
    public RectTransform RectTransform { get; }
    /// <summary>An <see cref="UI.Image"/> or a <see cref="UI.Text"/>; null when only an outline is drawn.</summary>
    public Graphic? Graphic { get; }
    public Outline? Outline { get; }
    /// <summary>The box in screen pixels.</summary>
    public Rect Rect { get; }
    /// <summary>The graphic's colour times its widget tint times the alpha of the canvas groups above it.</summary>
    public Color Color { get; }
    /// <summary>The canvas-group alpha alone (outline colours are multiplied by it).</summary>
    public float Alpha { get; }
    /// <summary>Pixels per reference unit here: multiply font sizes and outline widths by it (use Y for fonts).</summary>
    public Vector2 PixelScale { get; }
    /// <summary>Scissor rectangle from the masks above; only meaningful when <see cref="Clipped"/>.</summary>
    public Rect Clip { get; }
    public bool Clipped { get; }

    public Image? Image => Graphic as Image;
    public Text? Text => Graphic as Text;
    /// <summary>Font size in pixels for a text item.</summary>
    public float FontPixels => Graphic is Text t ? t.FontSize * PixelScale.Y : 0f;
}

/// <summary>How big a text would be when drawn; the window's renderer installs one that knows its font.</summary>
public interface ITextMeasurer
{
    /// <summary>Width and height in pixels of <paramref name="text"/> on one line at <paramref name="fontPixels"/>.</summary>
    Vector2 Measure(string text, float fontPixels, bool bold);
}

/// <summary>A fixed-pitch estimate used when no font is loaded (headless runs and tests).</summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public static readonly ApproximateTextMeasurer Instance = new();

    public Vector2 Measure(string text, float fontPixels, bool bold) =>
        new(text.Length * fontPixels * (bold ? 0.6f : 0.55f), fontPixels);
}
