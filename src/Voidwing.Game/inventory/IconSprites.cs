using Voidwing.Platform;
using Voidwing.Platform.UI;

namespace Voidwing.Game.Inventory;

/// <summary>
/// Items name their pictures by key; the renderer draws a sprite by its key. One sprite per key is
/// kept so that filling a slot every frame allocates nothing. The sprites are the runtime's own: the
/// renderer remembers its texture on the sprite, and another runtime has other textures.
/// </summary>
public static class IconSprites
{
    private sealed class Cache
    {
        public readonly Dictionary<string, Sprite> Sprites = new(StringComparer.Ordinal);
    }

    /// <summary>The sprite drawn for <paramref name="key"/> in <paramref name="runtime"/>, or null for an empty key (nothing to draw).</summary>
    public static Sprite? Get(Runtime runtime, string? key)
    {
        if (string.IsNullOrEmpty(key)) return null;
        var cache = runtime.Services.GetOrAdd(static _ => new Cache()).Sprites;
        lock (cache)
        {
            if (!cache.TryGetValue(key, out var sprite)) cache[key] = sprite = new Sprite(key, key);
            return sprite;
        }
    }
}
