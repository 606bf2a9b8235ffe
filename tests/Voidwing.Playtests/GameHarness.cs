using System.Numerics;
using Voidwing.Game;
using Voidwing.Game.Combat;
using Voidwing.Platform;
using Voidwing.Platform.Input;
using Voidwing.Platform.UI;

namespace Voidwing.Playtests;

/// <summary>
/// The whole game on a headless runtime: the scenes the desktop program registers, a data folder of
/// its own, and a pointer that clicks UI objects by name.
/// </summary>
public sealed class GameHarness : IDisposable
{
    public const float Frame = 1f / 60f;

    /// <summary>A null <paramref name="seed"/> plays like a launch without --seed: a fresh one each time.</summary>
    /// <param name="content">Content of the test's own in place of the shipped files.</param>
    public GameHarness(string? dataDirectory = null, ulong? seed = 7, string? hubTab = null, bool autoplay = false,
        Voidwing.Game.Content.GameContent? content = null, Voidwing.Platform.Storage.StorageFaults? faults = null)
    {
        Seed = LaunchSeed.Choose(seed);
        OwnsDirectory = dataDirectory == null;
        DataDirectory = dataDirectory ?? Path.Combine(Path.GetTempPath(), "voidwing-play-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDirectory);
        GameStateManager.ResetInstance();
        Runtime = new Runtime(new RuntimeOptions { DataDirectory = DataDirectory, Seed = Seed, RethrowComponentExceptions = true, StorageFaults = faults });
        Runtime.Input.ScreenSize = new Vector2(1280, 720);
        if (content != null) Voidwing.Game.Content.GameAssets.Set(Runtime, content);
        StartScene = GameBootstrap.Configure(Runtime, new GameOptions { Seed = Seed, Headless = true, HubTab = hubTab, Autoplay = autoplay });
    }

    public Runtime Runtime { get; }
    public ulong Seed { get; }
    public string DataDirectory { get; }
    public string StartScene { get; }
    private bool OwnsDirectory { get; }

    public void Load(string scene)
    {
        Runtime.Scenes.LoadImmediately(scene);
        Runtime.Step(Frame);
    }

    /// <summary>Lets background file work finish and delivers its completions, a few rounds deep.</summary>
    public void Settle(int rounds = 4)
    {
        for (int i = 0; i < rounds; i++)
        {
            Voidwing.Game.Save.SaveLibrary.Default(Runtime).Flush();
            Runtime.SaveData.Flush();
            Runtime.Step(Frame);
        }
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Runtime.Step(Frame);
    }

    public RectTransform Find(string name) =>
        Runtime.Scenes.FindByName(name)?.GetComponent<RectTransform>()
        ?? throw new InvalidOperationException($"No UI object named '{name}' in the loaded scenes.");

    /// <summary>Moves the pointer onto the named object, presses and releases the button over a few frames.</summary>
    public void Click(string name, MouseButton button = MouseButton.Left) => ClickAt(Find(name).Rect.Center, button);

    public void ClickAt(Vector2 point, MouseButton button = MouseButton.Left)
    {
        Runtime.Input.SetMousePosition(point);
        Runtime.Step(Frame);
        Runtime.Input.SetMouseButton(button, true);
        Runtime.Step(Frame);
        Runtime.Input.SetMouseButton(button, false);
        Runtime.Step(Frame);
    }

    /// <summary>Ends the game as closing the window does: objects destroyed, saves written.</summary>
    public void Shutdown() => Assert.True(Runtime.Shutdown(TimeSpan.FromSeconds(10)), "saves did not finish");

    /// <summary>Presses at <paramref name="from"/>, moves to <paramref name="to"/> over several frames and releases there.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 8)
    {
        Runtime.Input.SetMousePosition(from);
        Runtime.Step(Frame);
        Runtime.Input.SetMouseButton(MouseButton.Left, true);
        Runtime.Step(Frame);
        for (int i = 1; i <= steps; i++)
        {
            Runtime.Input.SetMousePosition(Vector2.Lerp(from, to, i / (float)steps));
            Runtime.Step(Frame);
        }
        Runtime.Input.SetMouseButton(MouseButton.Left, false);
        Runtime.Step(Frame);
    }

    public static Vector2 CentreOf(Voidwing.Platform.Scenes.Component c) =>
        c.SceneObject.GetComponent<RectTransform>()!.Rect.Center;

    public void Dispose()
    {
        Shutdown();
        GameStateManager.ResetInstance();
        if (OwnsDirectory)
            try { Directory.Delete(DataDirectory, recursive: true); } catch (IOException) { }
    }
}
