using System.Globalization;
using System.Numerics;
using Voidwing.Platform.Scenes;

namespace Voidwing.Platform.UI;

/// <summary>
/// A picture for a user-interface image. The renderer turns <see cref="Key"/> into a texture (a
/// procedural icon name or a texture file it knows) and may keep its own handle in
/// <see cref="RendererCache"/> so that it looks the key up only once.
/// </summary>
public sealed class Sprite
{
    public Sprite(string name, string? key = null, Vector2 size = default)
    {
        Name = name;
        Key = key ?? name;
        Size = size;
    }

    public string Name { get; }
    /// <summary>What the renderer draws: a procedural icon id or a texture key.</summary>
    public string Key { get; }
    /// <summary>Natural size in pixels (for preserving the aspect ratio); zero when unknown.</summary>
    public Vector2 Size { get; set; }
    /// <summary>Free for the renderer's own texture handle.</summary>
    public object? RendererCache { get; set; }

    public override string ToString() => Name;
}

/// <summary>Something drawn in a box: the base of <see cref="Image"/> and <see cref="Text"/>.</summary>
public abstract class Graphic : Component
{
    private RectTransform? _rect;

    public Color Color { get; set; } = Color.White;
    /// <summary>Whether the pointer can hit this graphic.</summary>
    public bool RaycastTarget { get; set; } = true;
    /// <summary>A colour multiplied over <see cref="Color"/> by widgets (button states), so the authored colour is kept.</summary>
    public Color Tint { get; set; } = Color.White;

    public RectTransform RectTransform => _rect ??= UiObjects.EnsureRect(SceneObject);

    /// <summary>Colour and tint together; the renderer multiplies the group alpha on top.</summary>
    public Color EffectiveColor => Color * Tint;

    protected internal override void Awake() => RectTransform.Graphic = this;

    protected internal override void OnDestroy()
    {
        if (_rect != null && _rect.Graphic == this) _rect.Graphic = null;
    }
}

public enum ImageType
{
    /// <summary>The sprite (or a plain colour when there is none) stretched over the box.</summary>
    Simple,
    /// <summary>Only <see cref="Image.FillAmount"/> of the box is drawn, as <see cref="Image.FillMethod"/> says.</summary>
    Filled,
}

public enum FillMethod
{
    Horizontal,
    Vertical,
    Radial360,
}

/// <summary>A sprite or a solid colour filling the box, optionally only partly filled (bars, gauges, cooldown dials).</summary>
public sealed class Image : Graphic
{
    public const int OriginLeft = 0, OriginRight = 1;
    public const int OriginBottom = 0, OriginTop = 1;
    public const int RadialBottom = 0, RadialRight = 1, RadialTop = 2, RadialLeft = 3;

    private float _fillAmount = 1f;

    public Sprite? Sprite { get; set; }
    public ImageType Type { get; set; } = ImageType.Simple;
    public FillMethod FillMethod { get; set; } = FillMethod.Radial360;
    /// <summary>0..1, clamped.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);
    }
    /// <summary>Where filling starts: Horizontal <see cref="OriginLeft"/>/<see cref="OriginRight"/>;
    /// Vertical <see cref="OriginBottom"/>/<see cref="OriginTop"/>; Radial360 <see cref="RadialBottom"/>,
    /// <see cref="RadialRight"/>, <see cref="RadialTop"/>, <see cref="RadialLeft"/>.</summary>
    public int FillOrigin { get; set; }
    /// <summary>Radial fills sweep clockwise on screen when true.</summary>
    public bool FillClockwise { get; set; } = true;
    /// <summary>Draw the sprite at its own aspect ratio, centred in the box.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>The part of <paramref name="box"/> the sprite covers once its aspect ratio is kept.</summary>
    public Rect GetDrawRect(Rect box)
    {
        if (!PreserveAspect || Sprite == null || Sprite.Size.X <= 0 || Sprite.Size.Y <= 0 || box.Width <= 0 || box.Height <= 0) return box;
        float spriteAspect = Sprite.Size.X / Sprite.Size.Y;
        float boxAspect = box.Width / box.Height;
        if (spriteAspect > boxAspect)
        {
            float h = box.Width / spriteAspect;
            return new Rect(box.X, box.Y + (box.Height - h) * 0.5f, box.Width, h);
        }
        float w = box.Height * spriteAspect;
        return new Rect(box.X + (box.Width - w) * 0.5f, box.Y, w, box.Height);
    }

    /// <summary>
    /// For Horizontal and Vertical fills: the filled part of <paramref name="box"/> and the matching
    /// texture coordinates (0..1, top-left origin) so that the sprite is cut, not squashed.
    /// </summary>
    public Rect GetLinearFill(Rect box, out Rect uv)
    {
        float f = Type == ImageType.Filled ? _fillAmount : 1f;
        if (Type != ImageType.Filled || FillMethod == FillMethod.Radial360)
        {
            uv = new Rect(0, 0, 1, 1);
            return box;
        }
        if (FillMethod == FillMethod.Horizontal)
        {
            float w = box.Width * f;
            bool fromRight = FillOrigin == OriginRight;
            uv = new Rect(fromRight ? 1 - f : 0, 0, f, 1);
            return new Rect(fromRight ? box.XMax - w : box.X, box.Y, w, box.Height);
        }
        float h = box.Height * f;
        bool fromTop = FillOrigin == OriginTop;
        uv = new Rect(0, fromTop ? 0 : 1 - f, 1, f);
        return new Rect(box.X, fromTop ? box.Y : box.YMax - h, box.Width, h);
    }

    /// <summary>
    /// For radial fills: the sector to draw, in screen degrees (0 = right, growing clockwise as Y is
    /// down, which is how raylib's circle sectors count). The sweep is negative for anticlockwise fills.
    /// </summary>
    public void GetRadialSector(out float startDegrees, out float sweepDegrees)
    {
        startDegrees = FillOrigin switch
        {
            RadialRight => 0f,
            RadialBottom => 90f,
            RadialLeft => 180f,
            _ => 270f,
        };
        float f = Type == ImageType.Filled ? _fillAmount : 1f;
        sweepDegrees = 360f * f * (FillClockwise ? 1f : -1f);
    }
}

/// <summary>A line or block of text in a box.</summary>
public sealed class Text : Graphic
{
    private string _value = "";
    private double _lastNumber = double.NaN;
    private int _lastDecimals = -1;
    private int _lastInt;
    private bool _haveLastInt;

    public string Value
    {
        get => _value;
        set
        {
            _value = value ?? "";
            _haveLastInt = false;
            _lastDecimals = -1;
        }
    }

    /// <summary>Font size in reference units (scaled with the canvas like every other length).</summary>
    public float FontSize { get; set; } = 18f;
    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;
    /// <summary>Break lines at word boundaries to fit the box width; otherwise text runs past the box.</summary>
    public bool Wrap { get; set; } = true;
    public bool Bold { get; set; }
    /// <summary>Distance between baselines, as a multiple of the font size.</summary>
    public float LineSpacing { get; set; } = 1.2f;

    public Text() => RaycastTarget = false;

    /// <summary>Shows a whole number without allocating when it is unchanged or small (see <see cref="UiNumbers"/>).</summary>
    public void SetNumber(int value)
    {
        if (_haveLastInt && value == _lastInt && _lastDecimals == -1) return;
        _haveLastInt = true;
        _lastInt = value;
        _lastDecimals = -1;
        _value = UiNumbers.Get(value);
    }

    /// <summary>Shows a number with a fixed count of decimals; formats (and allocates) only when the shown text would change.</summary>
    public void SetNumber(float value, int decimals)
    {
        decimals = Math.Clamp(decimals, 0, 6);
        double rounded = Math.Round(value, decimals, MidpointRounding.AwayFromZero);
        if (decimals == _lastDecimals && rounded == _lastNumber) return;
        _lastNumber = rounded;
        _lastDecimals = decimals;
        _haveLastInt = false;
        _value = decimals == 0 && Math.Abs(rounded) < int.MaxValue
            ? UiNumbers.Get((int)rounded)
            : rounded.ToString(UiNumbers.Formats[decimals], CultureInfo.InvariantCulture);
    }
}

/// <summary>Cached strings for the whole numbers a HUD shows, so that per-frame readouts do not allocate.</summary>
public static class UiNumbers
{
    public const int Min = -1000;
    public const int Max = 10_000;
    // Filled whole when first used: a reading reaching a value for the first time mid-fight would
    // otherwise allocate its string in that frame.
    private static readonly string[] Cache = MakeAll();
    internal static readonly string[] Formats = ["0", "0.0", "0.00", "0.000", "0.0000", "0.00000", "0.000000"];

    /// <summary>The decimal text of <paramref name="value"/>; values in Min..Max come from the table.</summary>
    public static string Get(int value)
    {
        if (value < Min || value > Max) return value.ToString(CultureInfo.InvariantCulture);
        return Cache[value - Min];
    }

    private static string[] MakeAll()
    {
        var all = new string[Max - Min + 1];
        for (int i = 0; i < all.Length; i++) all[i] = (i + Min).ToString(CultureInfo.InvariantCulture);
        return all;
    }
}

/// <summary>A border drawn around the graphic's box.</summary>
public sealed class Outline : Component
{
    private RectTransform? _rect;

    public Color EffectColor { get; set; } = Color.Black;
    /// <summary>Border width in reference units.</summary>
    public float Thickness { get; set; } = 1f;

    public RectTransform RectTransform => _rect ??= UiObjects.EnsureRect(SceneObject);

    protected internal override void Awake() => RectTransform.Outline = this;

    protected internal override void OnDestroy()
    {
        if (_rect != null && _rect.Outline == this) _rect.Outline = null;
    }
}
