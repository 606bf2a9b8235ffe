using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Voidwing.Desktop;

/// <summary>
/// The game's typeface at a few pixel sizes (a system TrueType font when one is installed, else raylib's
/// own), and text drawing that goes through a reused UTF-8 buffer so drawing text allocates nothing.
/// </summary>
internal sealed unsafe class Fonts : IDisposable, Voidwing.Platform.UI.ITextMeasurer
{
    private static readonly string[] Candidates =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/liberation2/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
        "/usr/share/fonts/noto/NotoSans-Regular.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
        "C:\\Windows\\Fonts\\segoeui.ttf",
    ];

    private static readonly int[] Sizes = [14, 20, 28, 40, 64];

    private readonly Font[] _fonts = new Font[Sizes.Length];
    private readonly Font[] _bold = new Font[Sizes.Length];
    private readonly bool _ownsFonts;
    private readonly bool _haveBold;
    private byte[] _utf8 = new byte[512];

    public Fonts()
    {
        string? path = Candidates.FirstOrDefault(File.Exists);
        Path = path;
        if (path == null)
        {
            var def = Raylib.GetFontDefault();
            Array.Fill(_fonts, def);
            Array.Fill(_bold, def);
            return;
        }
        // DejaVu and Liberation ship a bold face beside the regular one; without it bold is drawn regular.
        string boldPath = path.Replace("DejaVuSans.ttf", "DejaVuSans-Bold.ttf").Replace("-Regular.ttf", "-Bold.ttf");
        bool haveBold = boldPath != path && File.Exists(boldPath);
        var codepoints = Codepoints();
        for (int i = 0; i < Sizes.Length; i++)
        {
            _fonts[i] = Raylib.LoadFontEx(path, Sizes[i], codepoints, codepoints.Length);
            Raylib.SetTextureFilter(_fonts[i].Texture, TextureFilter.Bilinear);
            if (haveBold)
            {
                _bold[i] = Raylib.LoadFontEx(boldPath, Sizes[i], codepoints, codepoints.Length);
                Raylib.SetTextureFilter(_bold[i].Texture, TextureFilter.Bilinear);
            }
            else _bold[i] = _fonts[i];
        }
        _haveBold = haveBold;
        _ownsFonts = true;
    }

    /// <summary>The font file in use, or null for raylib's built-in font.</summary>
    public string? Path { get; }

    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c <= 255; c++) if (c < 127 || c >= 160) list.Add(c);
        // Dashes, quotes, bullet, ellipsis, euro, arrows, multiplication sign, check mark.
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2713, 0x2715]);
        return list.ToArray();
    }

    /// <summary>The smallest loaded size at least as big as asked (text is drawn scaled down from it).</summary>
    public Font For(float pixelSize, bool bold = false)
    {
        var set = bold ? _bold : _fonts;
        for (int i = 0; i < Sizes.Length; i++) if (Sizes[i] >= pixelSize) return set[i];
        return set[^1];
    }

    public static float Spacing(float size) => size * 0.02f;

    public void Draw(ReadOnlySpan<char> text, Vector2 position, float size, Color color, bool bold = false)
    {
        if (text.IsEmpty) return;
        Encode(text);
        fixed (byte* p = _utf8) Raylib.DrawTextEx(For(size, bold), (sbyte*)p, position, size, Spacing(size), color);
    }

    public Vector2 Measure(ReadOnlySpan<char> text, float size, bool bold = false)
    {
        if (text.IsEmpty) return new Vector2(0, size);
        Encode(text);
        fixed (byte* p = _utf8) return Raylib.MeasureTextEx(For(size, bold), (sbyte*)p, size, Spacing(size));
    }

    Vector2 Voidwing.Platform.UI.ITextMeasurer.Measure(string text, float fontPixels, bool bold) => Measure(text, fontPixels, bold);

    private void Encode(ReadOnlySpan<char> text)
    {
        int need = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (need > _utf8.Length) _utf8 = new byte[Math.Max(need, _utf8.Length * 2)];
        int n = Encoding.UTF8.GetBytes(text, _utf8);
        _utf8[n] = 0;
    }

    public void Dispose()
    {
        if (!_ownsFonts) return;
        foreach (var f in _fonts) Raylib.UnloadFont(f);
        if (_haveBold) foreach (var f in _bold) Raylib.UnloadFont(f);
    }
}
