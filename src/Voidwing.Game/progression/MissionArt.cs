using Voidwing.Platform;
using Voidwing.Platform.Rendering;
using Voidwing.Platform.UI;

namespace Voidwing.Game.Progression;

/// <summary>
/// The galaxy map's pictures, painted in code: the star of a tile, the padlock of a locked tile,
/// briefing portraits and location views. Each key paints the same picture every run.
/// </summary>
public static class MissionArt
{
    public const string StarKey = "icon.galaxy.star";
    public const string LockKey = "icon.galaxy.lock";
    public const string RingKey = "icon.galaxy.ring";

    /// <summary>The map's own sprites in one runtime (the renderer remembers its textures on them).</summary>
    public sealed class Sprites
    {
        public readonly Sprite Star = new("Star", StarKey, new(64, 64));
        public readonly Sprite Lock = new("Lock", LockKey, new(48, 48));
        public readonly Sprite Ring = new("Ring", RingKey, new(64, 64));
    }

    public static Sprites For(Runtime runtime) => runtime.Services.GetOrAdd(static _ => new Sprites());

    /// <summary>Registers the painters of the map's own pictures and of every portrait and location the missions name.</summary>
    public static void RegisterPictures(SpriteLibrary sprites, IEnumerable<Mission> missions)
    {
        Add(sprites, StarKey, () => PaintStar(64));
        Add(sprites, LockKey, () => PaintLock(48));
        Add(sprites, RingKey, () => PaintRing(64));
        foreach (var m in missions)
        {
            if (m.characterPortrait is { } p) Add(sprites, p.Key, () => PaintPortrait(p.Key, 96));
            if (m.locationSprite is { } l) Add(sprites, l.Key, () => PaintLocation(l.Key, 96));
        }
    }

    private static void Add(SpriteLibrary sprites, string key, Func<Texture2D> paint)
    {
        if (!sprites.Contains(key)) sprites.Register(key, paint);
    }

    private static float Hash(string key, int salt)
    {
        uint h = 2166136261u ^ (uint)salt;
        foreach (char c in key) h = (h ^ c) * 16777619u;
        return (h & 0xFFFF) / 65535f;
    }

    private static Color Hue(float h, float s, float v)
    {
        float r = Math.Clamp(MathF.Abs(h * 6 - 3) - 1, 0, 1);
        float g = Math.Clamp(2 - MathF.Abs(h * 6 - 2), 0, 1);
        float b = Math.Clamp(2 - MathF.Abs(h * 6 - 4), 0, 1);
        return new Color(v * (1 - s + s * r), v * (1 - s + s * g), v * (1 - s + s * b));
    }

    private static float D(int x, int y, float cx, float cy) => MathF.Sqrt((x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy));

    /// <summary>An n × n texture under <paramref name="key"/>, each pixel (x right, y down) coloured by <paramref name="pixel"/>.</summary>
    private static Texture2D Paint(int n, string key, Func<int, int, Color> pixel)
    {
        var t = new Texture2D(n, n, key);
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
                t.SetPixel(x, y, pixel(x, y));
        return t;
    }

    private static Texture2D PaintStar(int n)
    {
        float r = n * 0.5f;
        return Paint(n, StarKey, (x, y) =>
        {
            float d = D(x, y, r, r) / r;
            float core = Math.Clamp((0.55f - d) / 0.06f, 0, 1);
            float glow = MathF.Pow(Math.Clamp(1 - d, 0, 1), 2.2f) * 0.55f;
            float a = MathF.Max(core, glow);
            float w = core * 0.35f;
            return new Color(0.75f + w, 0.75f + w, 0.75f + w, a);
        });
    }

    private static Texture2D PaintRing(int n)
    {
        float r = n * 0.5f;
        return Paint(n, RingKey, (x, y) =>
        {
            float d = D(x, y, r, r) / r;
            return new Color(1, 1, 1, Math.Clamp(1f - MathF.Abs(d - 0.86f) / 0.07f, 0f, 1f));
        });
    }

    // A dark rim keeps the padlock readable when it is tinted the same colour as the locked star under it.
    private static Texture2D PaintLock(int n)
    {
        float s = n / 48f;
        return Paint(n, LockKey, (x, y) =>
        {
            float fx = x / s, fy = y / s;
            if (InLock(fx, fy, 0f)) return Color.White;
            return InLock(fx, fy, 2.5f) ? new Color(0.05f, 0.07f, 0.12f, 1f) : Color.Clear;
        });
    }

    private static bool InLock(float fx, float fy, float grow)
    {
        bool body = fx >= 12 - grow && fx <= 36 + grow && fy >= 22 - grow && fy <= 40 + grow;
        float dr = MathF.Sqrt((fx - 24) * (fx - 24) + (fy - 22) * (fy - 22));
        bool shackle = fy <= 22 && dr >= 6.5f - grow && dr <= 10.5f + grow;
        bool hole = grow == 0 && (MathF.Sqrt((fx - 24) * (fx - 24) + (fy - 29) * (fy - 29)) < 3f || (fx >= 23 && fx <= 25 && fy >= 29 && fy <= 35));
        return (body || shackle) && !hole;
    }

    /// <summary>A bust in a round frame, tinted by the key: enough to tell the briefing characters apart.</summary>
    private static Texture2D PaintPortrait(string key, int n)
    {
        var bg = Hue(Hash(key, 1), 0.55f, 0.35f);
        var skin = Hue(Hash(key, 2), 0.35f, 0.85f);
        var suit = Hue(Hash(key, 3), 0.6f, 0.55f);
        float r = n * 0.5f;
        return Paint(n, key, (x, y) =>
        {
            float d = D(x, y, r, r) / r;
            if (d > 1f) return Color.Clear;
            var c = Color.Lerp(bg, bg * 0.5f, y / (float)n);
            float head = D(x, y, r, n * 0.4f) / (n * 0.19f);
            float shoulders = D(x, y, r, n * 1.02f) / (n * 0.42f);
            if (shoulders < 1f) c = suit;
            if (head < 1f) c = Color.Lerp(skin, skin * 0.8f, head);
            float rim = Math.Clamp((d - 0.92f) / 0.08f, 0, 1);
            c = Color.Lerp(c, new Color(0.9f, 0.95f, 1f), rim);
            return c with { A = 1f };
        });
    }

    /// <summary>A planet with a ring over a starry sky, coloured by the key.</summary>
    private static Texture2D PaintLocation(string key, int n)
    {
        var planet = Hue(Hash(key, 4), 0.6f, 0.85f);
        var sky = Hue(Hash(key, 5), 0.7f, 0.18f);
        float cx = n * (0.4f + 0.2f * Hash(key, 6)), cy = n * 0.55f, pr = n * 0.28f;
        return Paint(n, key, (x, y) =>
        {
            var c = Color.Lerp(sky, Color.Black, y / (float)n * 0.6f);
            if (Hash(key + x * 131 + y, 7) > 0.992f) c = new Color(0.9f, 0.9f, 1f);
            float d = D(x, y, cx, cy) / pr;
            if (d < 1f)
            {
                float light = Math.Clamp(1.1f - D(x, y, cx - pr * 0.4f, cy - pr * 0.4f) / (pr * 1.6f), 0.15f, 1f);
                c = planet * light;
            }
            float ex = (x + 0.5f - cx) / (pr * 1.9f), ey = (y + 0.5f - cy) / (pr * 0.45f);
            float e = ex * ex + ey * ey;
            bool front = y > cy || d >= 1f;
            if (e > 0.75f && e < 1f && front) c = Color.Lerp(c, new Color(0.95f, 0.9f, 0.8f), 0.7f);
            return c with { A = 1f };
        });
    }
}
