using System.Runtime.CompilerServices;
using Voidwing.Game.Content;
using Voidwing.Platform;

namespace Voidwing.Game.Progression;

/// <summary>
/// The shared mission assets of one run: loaded once per runtime, so the lock and "new" flags and the
/// side-mission draws written while playing survive every scene change (the game flow carries the
/// very same mission object into combat and back) and are gone after a restart.
/// </summary>
public static class MissionCatalog
{
    private static readonly ConditionalWeakTable<Runtime, GameContent> Loaded = new();

    /// <summary>The run's content; throws <see cref="ContentException"/> when the shipped files are broken.</summary>
    public static GameContent For(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        lock (Loaded)
        {
            if (!Loaded.TryGetValue(runtime, out var content))
            {
                content = ContentLoader.LoadEmbedded();
                Loaded.Add(runtime, content);
            }
            return content;
        }
    }

    /// <summary>Uses <paramref name="content"/> for this runtime from now on (tests, modded content).</summary>
    public static void Use(Runtime runtime, GameContent content)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(content);
        lock (Loaded) Loaded.AddOrUpdate(runtime, content);
    }
}
