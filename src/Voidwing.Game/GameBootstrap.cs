using Voidwing.Platform;
using Voidwing.Platform.Scenes;
using Voidwing.Game.Scenes;

namespace Voidwing.Game;

/// <summary>How the host was started, as far as the game cares.</summary>
public sealed class GameOptions
{
    /// <summary>Scene to start in; null for the normal start.</summary>
    public string? Scene { get; init; }
    public ulong Seed { get; init; } = 1;
    /// <summary>The player's ship is flown by the AI (demo and soak runs).</summary>
    public bool Autoplay { get; init; }
    /// <summary>No window: nothing is drawn and nobody is at the controls.</summary>
    public bool Headless { get; init; }
    /// <summary>The hub tab to open first ("missions", "ship", "crafting", "shop" or 1-4); null for the default.</summary>
    public string? HubTab { get; init; }
    /// <summary>The mission a mission scene started from the command line plays (its content id); null for the scene's first.</summary>
    public string? Mission { get; init; }
}

/// <summary>The one place a host hands its runtime to the game.</summary>
public static class GameBootstrap
{
    public const string StartScene = "LoadingScreen";

    /// <summary>Registers the game's scenes and returns the scene to start in.</summary>
    public static string Configure(Runtime runtime, GameOptions options)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(options);
        runtime.Services.Set(options);
        // Content first: a broken file stops the start with a message naming it, not mid-game.
        var content = Content.GameAssets.For(runtime);
        // Pictures are painted on first sight; registering them costs nothing.
        Icons.IconPainter.RegisterAll(runtime, content.IconKeys);
        LoadingScreenScene.Register(runtime.Scenes);
        MissionsTab.Register(runtime);
        CraftingTab.Register(runtime); ShopTab.Register(runtime);
        HubScene.Register(runtime.Scenes);
        RenderTestScene.Register(runtime.Scenes);
        HangarDeckScene.Register(runtime.Scenes);
        DogfightScene.Register(runtime.Scenes);
        RaceScene.Register(runtime.Scenes);
        EscortScene.Register(runtime.Scenes);
        TutorialScenes.Register(runtime.Scenes);
        // Scene names are checked once every scene is registered: the content cannot know them alone.
        var errors = Content.ContentLoader.CheckScenes(content, runtime.Scenes.Exists);
        if (errors.Count > 0) throw new Content.ContentException(errors);
        // Opening the saves now checks the data folder at start, and the notice line tells what it found.
        _ = runtime.SaveData;
        UI.SaveNotices.Ensure(runtime);
        return options.Scene ?? StartScene;
    }

    /// <summary>The options <paramref name="runtime"/> was configured with (defaults for a runtime that never was).</summary>
    public static GameOptions OptionsFor(Runtime runtime) => runtime.Services.GetOrAdd(static _ => new GameOptions());
}
