/*
 * Follows LevelLoader from its loading screen to the hub scene. Loading prepares a runtime with a
 * registered hub, a progress bar and a percent text. The cases then step time or tap a key and
 * check when the active scene changes.
 */
using Voidwing.Game.Progression;
using Voidwing.Platform.Input;
using Voidwing.Platform.Scenes;
using Voidwing.Platform.UI;

namespace Voidwing.Game.Tests.Missions;

/// <summary>
/// GameStateManager is reached through a static instance, so this class joins the collection of
/// other users; xUnit does not run classes of one collection in parallel.
/// </summary>
[Collection(Voidwing.Game.Tests.Combat.GameStateManagerCollection.Name)]
public class LoadingScreenTests
{
    private const float Frame = 1f / 60f;

    private static (TestRuntime Test, LevelLoader Loader, Slider Bar, Text Percent) Loading()
    {
        var test = new TestRuntime();
        var rt = test.Runtime;
        // Clears whatever an earlier test left in the static instance before the loader is
        // created.
        Voidwing.Game.Combat.GameStateManager.ResetInstance();
        // The hub is registered with an empty builder, so it can be loaded by name without any
        // content.
        rt.Scenes.Register(new SceneDefinition(LevelLoader.HubScene, 1, _ => { }));
        rt.Prefs.SetInt(LevelLoader.TutorialCompletedKey, 1);
        var o = rt.Create("Loader");
        var bar = o.AddComponent<Slider>(s => { s.MinValue = 0; s.MaxValue = 1; });
        var percent = o.AddComponent<Text>();
        var loader = o.AddComponent<LevelLoader>(l => { l.loadingBar = bar; l.progressText = percent; });
        return (test, loader, bar, percent);
    }

    [Fact]
    public void TheScreenStaysUpItsMinimumTimeWithTheBarFillingThenTheSceneLoads()
    {
        var (test, loader, bar, percent) = Loading();
        using var _ = test;
        var rt = test.Runtime;
        rt.StepSeconds(1f, Frame);
        Assert.NotEqual(LevelLoader.HubScene, rt.Scenes.Active.Name);
        // After 1 s the bar is about two thirds full, and the scene follows by 1.6 s.
        Assert.InRange(bar.Value, 0.6f, 0.7f);
        // The text is the bar's value times 100, formatted with the invariant culture so that the
        // decimal separator is a point on any machine.
        Assert.Equal((bar.Value * 100f).ToString(System.Globalization.CultureInfo.InvariantCulture) + "%", percent.Value);
        rt.StepSeconds(0.6f, Frame);
        Assert.Equal(LevelLoader.HubScene, rt.Scenes.Active.Name);
        Assert.Equal(LevelLoader.HubScene, loader.ChosenScene);
    }

    [Fact]
    public void AKeyPressSkipsTheRestOfTheHold()
    {
        var (test, _, _, _) = Loading();
        using var __ = test;
        var rt = test.Runtime;
        // 0.3 s is far short of the hold, so a hub that is active two frames after the tap can be
        // explained by the key alone.
        rt.StepSeconds(0.3f, Frame);
        rt.Input.TapKey(Key.Space);
        rt.Step(Frame);
        rt.Step(Frame);
        Assert.Equal(LevelLoader.HubScene, rt.Scenes.Active.Name);
    }
}
