using Voidwing.Platform.UI;

namespace Voidwing.Game.Inventory;

/// <summary>
/// Items name their pictures by key; the renderer draws a sprite by its key. One sprite per key is
/// kept so that filling a slot every frame allocates nothing.
/// </summary>
public static class IconSprites
{
    private static readonly Dictionary<string, Sprite> Cache = new(StringComparer.Ordinal);
    private static readonly object Gate = new();

    /// <summary>The sprite drawn for <paramref name="key"/>, or null for an empty key (nothing to draw).</summary>
    public static Sprite? Get(string? key)
    {
        if (string.IsNullOrEmpty(key)) return null;
        lock (Gate)
        {
            if (!Cache.TryGetValue(key, out var sprite))
            {
                sprite = new Sprite(key, key);
                Cache[key] = sprite;
            }
            return sprite;
        }
    }
}
