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

    public GameHarness(string? dataDirectory = null, ulong seed = 7, string? hubTab = null, bool autoplay = false)
    {
        OwnsDirectory = dataDirectory == null;
        DataDirectory = dataDirectory ?? Path.Combine(Path.GetTempPath(), "voidwing-play-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDirectory);
        GameStateManager.ResetInstance();
        Runtime = new Runtime(new RuntimeOptions { DataDirectory = DataDirectory, Seed = seed, RethrowComponentExceptions = true });
        Runtime.Input.ScreenSize = new Vector2(1280, 720);
        StartScene = GameBootstrap.Configure(Runtime, new GameOptions { Seed = seed, Headless = true, HubTab = hubTab, Autoplay = autoplay });
    }

    public Runtime Runtime { get; }
    public string DataDirectory { get; }
    public string StartScene { get; }
    private bool OwnsDirectory { get; }

    public void Load(string scene)
    {
        Runtime.Scenes.LoadImmediately(scene);
        Runtime.Step(Frame);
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

    public void Dispose()
    {
        Runtime.SaveData.WaitForPendingWrites(TimeSpan.FromSeconds(5));
        GameStateManager.ResetInstance();
        if (OwnsDirectory)
            try { Directory.Delete(DataDirectory, recursive: true); } catch (IOException) { }
    }
}
