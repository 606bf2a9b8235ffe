/*
 * Lays out the loading screen as a camera, a canvas and one full-size panel holding the title, tip
 * line, bar and percentage. The panel, bar and text are then handed to a LevelLoader, so they have
 * to exist before it is added.
 */
using System.Numerics;
using Voidwing.Game.Progression;
using Voidwing.Platform;
using Voidwing.Platform.Rendering;
using Voidwing.Platform.Scenes;
using Voidwing.Platform.UI;

namespace Voidwing.Game.Scenes;

/// <summary>"LoadingScreen": the way between the hub, the tutorial and every mission.</summary>
public static class LoadingScreenScene
{
    public const string Name = "LoadingScreen";
    public const int BuildIndex = 0;

    /// <summary>
    /// Only hands Build over as a callback; the scene's objects are made when Build is run.
    /// </summary>
    public static void Register(SceneManager scenes) => scenes.Register(new SceneDefinition(Name, BuildIndex, Build));

    private static void Build(Scene scene)
    {
        // A manager living on from an earlier scene is kept and the new one removes itself, so
        // adding one here is harmless.
        GameFlow.AddManager(scene);

        var cam = scene.Create("Main Camera");
        cam.Tag = Camera.MainCameraTag;
        cam.AddComponent<Camera>();

        var canvas = scene.CreateCanvas("Loading Canvas");
        var root = canvas.SceneObject;

        var screen = UiKit.Stretch(root, "Loading Screen");
        UiKit.Fill(screen, Theme.Backdrop);
        TutorialScenes.AddTipLine(screen.SceneObject);
        UiKit.Label(UiKit.Place(screen.SceneObject, "Title", new Vector2(0.5f, 0.42f), Vector2.Zero, new Vector2(600, 60)),
            "VOIDWING", 48, TextAnchor.MiddleCenter, Theme.Accent, bold: true);

        var barBox = UiKit.Place(screen.SceneObject, "Loading Bar", new Vector2(0.5f, 0.6f), Vector2.Zero, new Vector2(520, 18));
        UiKit.Panel(barBox, Theme.PanelLight);
        var fill = UiKit.Stretch(barBox.SceneObject, "Fill", 2);
        UiKit.Fill(fill, Theme.Accent);
        var slider = barBox.SceneObject.AddComponent<Slider>(s =>
        {
            s.FillRect = fill;
            // The player cannot drag the bar; its value is set from code.
            s.Interactable = false;
            s.MinValue = 0;
            // With a range of 0 to 1 the value is a fraction, so 0.25 fills a quarter of the bar.
            s.MaxValue = 1;
        });

        // Shares the bar's anchor but sits 34 units lower, clear of its height of 18.
        var text = UiKit.Label(UiKit.Place(screen.SceneObject, "Progress", new Vector2(0.5f, 0.6f), new Vector2(0, 34), new Vector2(300, 30)),
            "0%", 20, TextAnchor.MiddleCenter, Theme.TextDim);

        scene.Create("Level Loader").AddComponent<LevelLoader>(l =>
        {
            l.loadingScreen = screen.SceneObject;
            l.loadingBar = slider;
            l.progressText = text;
        });
    }
}
