using System.Numerics;
using Voidwing.Game.Scenes;
using Voidwing.Platform;
using Voidwing.Platform.Rendering;

namespace Voidwing.Game.Icons;

/// <summary>
/// The icon colours: the hub's theme for accents and rarity, plus the metals and energies the item
/// pictures are made of.
/// </summary>
public static class IconPalette
{
    public static readonly Color Ink = Color.FromHex("#04070EDD");
    public static readonly Color White = Color.FromHex("#F4F8FF");
    public static readonly Color SteelLight = Color.FromHex("#D3DEEC");
    public static readonly Color Steel = Color.FromHex("#8A9CB6");
    public static readonly Color SteelDark = Color.FromHex("#45546C");
    public static readonly Color Gunmetal = Color.FromHex("#262F40");
    public static readonly Color Navy = Color.FromHex("#14213A");

    public static Color Accent => Theme.Accent;
    public static Color Standard => Theme.Standard;
    public static Color Rare => Theme.Rare;
    public static Color Legendary => Theme.Legendary;
    public static Color Good => Theme.Good;
    public static Color Bad => Theme.Bad;
    public static Color Warning => Theme.Warning;

    public static readonly Color LaserRed = Color.FromHex("#FF4F5E");
    public static readonly Color LaserPink = Color.FromHex("#FF5FD2");
    public static readonly Color Cyan = Color.FromHex("#5FF2FF");
    public static readonly Color Ion = Color.FromHex("#7FA8FF");
    public static readonly Color Plasma = Color.FromHex("#7CFF6B");
    public static readonly Color Flame = Color.FromHex("#FF8A2B");
    public static readonly Color Gold = Color.FromHex("#FFC94A");
    public static readonly Color GoldDark = Color.FromHex("#A86A12");
    public static readonly Color Violet = Color.FromHex("#B16CFF");
    public static readonly Color VoidPurple = Color.FromHex("#3B1468");

    public static Color Lighter(Color c, float amount) => Color.Lerp(c, White.WithAlpha(c.A), amount);

    public static Color Darker(Color c, float amount) => Color.Lerp(c, new Color(0.02f, 0.03f, 0.06f, c.A), amount);

    /// <summary>A top-lit metal surface between <paramref name="top"/> and <paramref name="bottom"/> in design y.</summary>
    public static Paint Metal(Color c, float top, float bottom) =>
        Paint.Vertical(top, bottom, Lighter(c, 0.45f), c, Darker(c, 0.45f));

    /// <summary>A stable colour for a key, so unknown items of a family still look apart from each other.</summary>
    public static Color FromKey(string key, float saturation = 0.7f, float value = 1f)
    {
        uint h = 2166136261;
        foreach (char ch in key) h = (h ^ ch) * 16777619;
        return ColorUtility.HSVToRGB((h % 360) / 360f, saturation, value);
    }

    internal static Vector2 V(float x, float y) => new(x, y);
}
