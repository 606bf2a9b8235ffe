using Voidwing.Platform;

namespace Voidwing.Game.Content;

/// <summary>
/// The content of one runtime, loaded once. Each runtime gets its own copy because the game writes
/// run-time flags (owned ships, unlocked missions) into the assets.
/// </summary>
public static class GameAssets
{
    /// <summary>The runtime's content; loads the shipped files on first use (a broken file throws <see cref="ContentException"/>).</summary>
    public static GameContent For(Runtime runtime) => runtime.Services.GetOrAdd(static _ => ContentLoader.LoadEmbedded());

    /// <summary>Uses <paramref name="content"/> for <paramref name="runtime"/> (tests with content of their own).</summary>
    public static void Set(Runtime runtime, GameContent content) => runtime.Services.Set(content);
}
