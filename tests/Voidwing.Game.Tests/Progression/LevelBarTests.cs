/*
 * Checks the hub's level bar from a grant of experience through the stored record to the replay on
 * screen and the level-up popup. BuildHub sets up the bar with two counters: ls takes a grant at
 * once, while lsa, the one on display, catches up as the test steps the runtime. Assertions made
 * before and after a step therefore see different levels. Stored progress has to be saved before
 * BuildHub is called, because ls already holds it when BuildHub returns.
 */
using Voidwing.Game.Progression;
using Voidwing.Game.Save;
using Voidwing.Game.Tests.Save;
using Voidwing.Platform.Diagnostics;
using Voidwing.Platform.Input;
using Voidwing.Platform.Scenes;
using Voidwing.Platform.UI;

namespace Voidwing.Game.Tests.Progression;

public class LevelBarTests
{
    /// <summary>
    /// Notes the displayed level at the moment of each unlock call, not just the number of calls. A
    /// rise from level 1 to 2 must leave [2] in LevelsSeen; a 1 there would mean the call came
    /// before the displayed counter had moved up.
    /// </summary>
    private sealed class CountingUnlocker : Component, IMissionUnlocker
    {
        public int Calls;
        public List<int> LevelsSeen = new();
        public LevelSystemAnimated? Watched;
        public void UnlockMission()
        {
            Calls++;
            if (Watched != null) LevelsSeen.Add(Watched.level);
        }
    }

    /// <summary>
    /// The unlocker sits on an object of its own and is not handed to the bar, so the code under
    /// test has to find it. Watched is set last because lsa exists only after
    /// ConnectNewLevelSystems.
    /// </summary>
    private static (LevelBarParts Parts, LevelSystem Ls, LevelSystemAnimated Lsa, CountingUnlocker Unlocker) BuildHub(TestRuntime t)
    {
        var unlocker = t.Runtime.Create("Galaxy").AddComponent<CountingUnlocker>();
        var canvas = t.Runtime.Scenes.Active.CreateCanvas("Hub");
        var parts = LevelBar.Build(canvas.RectTransform, canvas.RectTransform);
        var (ls, lsa) = LevelBar.ConnectNewLevelSystems(parts.Window);
        unlocker.Watched = lsa;
        return (parts, ls, lsa, unlocker);
    }

    /// <summary>
    /// Widgets are looked up by object name below the window, so renaming one makes these helpers
    /// throw on null instead of failing an assertion.
    /// </summary>
    private static string LevelText(LevelBarParts p) => p.Window.Transform.Find("LevelText")!.SceneObject.GetComponent<Text>()!.Value;
    private static float Fill(LevelBarParts p) => p.Window.Transform.Find("XPBarBG/XPBar")!.SceneObject.GetComponent<Image>()!.FillAmount;
    private static SceneObject Popup(LevelBarParts p) => p.LevelupWindow.levelupWindow!;

    [Fact]
    public void BarShowsTheStoredLevelFromItsFirstFrame()
    {
        using var t = new TestRuntime();
        t.Runtime.SaveData.Save(LevelBar.DefaultIdentifier, new LevelData { currentLevel = 4, currentExp = 1050 });
        var (parts, ls, lsa, _) = BuildHub(t);

        Assert.Equal((4, 1050), (ls.level, ls.experience));
        Assert.Equal((4, 1050), (lsa.level, lsa.experience));
        Assert.Equal("LEVEL 4", LevelText(parts));
        Assert.Equal(0.375f, Fill(parts), 4); // 1050 of 2800
        Assert.Equal("1050 / 2800", parts.Window.Transform.Find(LevelWindow.ExperienceTextName)!.SceneObject.GetComponent<Text>()!.Value);
        Assert.False(Popup(parts).ActiveSelf);
        Assert.False(t.Runtime.Log.Contains(LogLevel.Info, LevelupWindow.NotLinkedMessage));
    }

    /// <summary>
    /// Starts 50 points short of level 2: 850 + 150 = 1000, level 1 takes 900 of it and 100 are
    /// left over.
    /// </summary>
    [Fact]
    public void GrantIsStoredAtOnceAndTheLevelUpFollowsTheReplay()
    {
        using var t = new TestRuntime();
        t.Runtime.SaveData.Save(LevelBar.DefaultIdentifier, new LevelData { currentLevel = 1, currentExp = 850 });
        var (parts, ls, lsa, unlocker) = BuildHub(t);

        parts.Window.AddExperience(150);
        Assert.Equal((2, 100), (ls.level, ls.experience));
        Assert.Equal("LEVEL 1", LevelText(parts)); // the bar has not replayed yet
        Assert.Equal(0, unlocker.Calls);
        // Read before a frame has run, so the record must come from the grant itself and not from
        // the end of the replay.
        var stored = t.Runtime.SaveData.LoadNow<LevelData>(LevelBar.DefaultIdentifier).Value!;
        Assert.Equal((2, 100), (stored.currentLevel, stored.currentExp));

        t.Runtime.StepSeconds(0.05f);             // about 25 points: still level 1
        Assert.Equal("LEVEL 1", LevelText(parts));
        Assert.InRange(Fill(parts), 870f / 900f, 899f / 900f);

        // The replay of 150 points at 0.002 s each lasts about 0.3 s, so this step finishes it
        // with time to spare.
        t.Runtime.StepSeconds(0.5f);
        Assert.Equal("LEVEL 2", LevelText(parts));
        Assert.True(Popup(parts).ActiveSelf);
        Assert.Equal("1", parts.LevelupWindow.oldLevel!.Value);
        Assert.Equal("2", parts.LevelupWindow.newLevel!.Value);
        Assert.Equal([2], unlocker.LevelsSeen);
        Assert.Equal(100f / 1400f, Fill(parts), 4);
        Assert.False(lsa.isAnimating);

        // The close button's helper hides the popup.
        Popup(parts).Transform.Find("Panel/CloseButton")!.SceneObject.GetComponent<LevelupWindowHelper>()!.DisableWindow();
        Assert.False(Popup(parts).ActiveSelf);
    }

    /// <summary>
    /// The grant of 2400 passes the thresholds 900 and 1400 and leaves 100. Its replay takes about
    /// 4.8 s, hence the 5.5 s of stepping. The popup is not closed between the two levels, so its
    /// texts end on the last pair.
    /// </summary>
    [Fact]
    public void SeveralLevelsInOneGrantOpenThePopupOncePerLevel()
    {
        using var t = new TestRuntime();
        var (parts, ls, _, unlocker) = BuildHub(t);
        parts.Window.AddExperience(2400);
        Assert.Equal((3, 100), (ls.level, ls.experience));
        t.Runtime.StepSeconds(5.5f);
        Assert.Equal([2, 3], unlocker.LevelsSeen);
        Assert.Equal("LEVEL 3", LevelText(parts));
        Assert.Equal(("2", "3"), (parts.LevelupWindow.oldLevel!.Value, parts.LevelupWindow.newLevel!.Value));
    }

    /// <summary>
    /// The last level shows a full bar whatever experience is stored with it, here 500, and the
    /// grant is refused whole instead of being added to those 500.
    /// </summary>
    [Fact]
    public void AtTheMaximumAGrantChangesNothingButIsStillStored()
    {
        using var t = new TestRuntime();
        t.Runtime.SaveData.Save(LevelBar.DefaultIdentifier, new LevelData { currentLevel = 9, currentExp = 500 });
        var (parts, ls, _, unlocker) = BuildHub(t);
        Assert.Equal(1f, Fill(parts));
        parts.Window.AddExperience(1000);
        t.Runtime.StepSeconds(0.5f);
        Assert.Equal((9, 500), (ls.level, ls.experience));
        Assert.Equal(0, unlocker.Calls);
        t.Runtime.Settle();
        Assert.True(File.Exists(Path.Combine(t.DataDirectory, LevelBar.DefaultIdentifier + ".dat")));
    }

    /// <summary>
    /// The first step runs with the key up, so the second sees it go down. Reading the key's state
    /// instead of the press would give 800 after the held frame.
    /// </summary>
    [Fact]
    public void SpaceKeyGrantsFourHundred()
    {
        using var t = new TestRuntime();
        var (_, ls, _, _) = BuildHub(t);
        t.Runtime.Step(1f / 60f);
        t.Runtime.Input.SetKey(Key.Space, true);
        t.Runtime.Step(1f / 60f);
        t.Runtime.Step(1f / 60f); // held, not a new press
        Assert.Equal((1, 400), (ls.level, ls.experience));
    }

    /// <summary>
    /// Opened without a level-up, the popup has no earlier level to name, so the old level stops at
    /// 1 and does not become 0.
    /// </summary>
    [Fact]
    public void LevelupWindowAtLevelOneShowsOneAsTheOldLevel()
    {
        using var t = new TestRuntime();
        var (parts, _, _, _) = BuildHub(t);
        parts.LevelupWindow.EnableWindow();
        Assert.Equal(("1", "1"), (parts.LevelupWindow.oldLevel!.Value, parts.LevelupWindow.newLevel!.Value));
    }

    /// <summary>
    /// Two rounds are needed because an animation that plays just the first time would pass a
    /// single one. The step after DisableWindow gives the runtime a frame with the popup closed
    /// before it opens again.
    /// </summary>
    [Fact]
    public void PopupPopsInEachTimeItOpens()
    {
        using var t = new TestRuntime();
        var (parts, _, _, _) = BuildHub(t);
        var panel = Popup(parts).Transform.Find("Panel")!.SceneObject.GetComponent<RectTransform>()!;
        for (int open = 0; open < 2; open++)
        {
            parts.LevelupWindow.EnableWindow();
            t.Runtime.Step(1f / 60f);
            Assert.True(panel.Scale.X < 0.9f, $"opening {open}: {panel.Scale}");
            t.Runtime.StepSeconds(0.4f);
            Assert.Equal(1f, panel.Scale.X, 3);
            parts.LevelupWindow.DisableWindow();
            t.Runtime.Step(1f / 60f);
        }
    }

    /// <summary>
    /// The report comes while the component is being added, before a frame has run.
    /// </summary>
    [Fact]
    public void UnlinkedPopupIsReported()
    {
        using var t = new TestRuntime();
        t.Runtime.Create("Popup").AddComponent<LevelupWindow>();
        Assert.True(t.Runtime.Log.Contains(LogLevel.Info, LevelupWindow.NotLinkedMessage));
    }
}
