namespace Voidwing.Platform.Rendering;

/// <summary>
/// The pictures behind user-interface sprite keys. The game registers each icon once, either as a ready
/// texture or as a function that draws it on first use; the window's renderer looks keys up here and
/// uploads each texture once. Keys are case-sensitive.
/// </summary>
public sealed class SpriteLibrary
{
    private readonly Dictionary<string, Texture2D> _textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Func<Texture2D>> _painters = new(StringComparer.Ordinal);

    public int Count => _textures.Count + _painters.Count;

    /// <summary>Adds or replaces the picture for <paramref name="key"/>.</summary>
    public void Register(string key, Texture2D texture)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        ArgumentNullException.ThrowIfNull(texture);
        _painters.Remove(key);
        _textures[key] = texture;
    }

    /// <summary>Adds a picture drawn by <paramref name="paint"/> the first time it is needed.</summary>
    public void Register(string key, Func<Texture2D> paint)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        ArgumentNullException.ThrowIfNull(paint);
        _textures.Remove(key);
        _painters[key] = paint;
    }

    public bool Contains(string key) => _textures.ContainsKey(key) || _painters.ContainsKey(key);

    public bool TryGet(string key, out Texture2D texture)
    {
        if (_textures.TryGetValue(key, out texture!)) return true;
        if (!_painters.Remove(key, out var paint)) return false;
        texture = paint();
        _textures[key] = texture;
        return true;
    }
}
