/*
 * Checks the screens around a mission on a MissionRig hub. The first class opens the won and lost
 * screens and follows rewards from the displayed columns into levels and purse, including premium
 * claims and units that do not fit. The second covers the galaxy map: which tiles a level opens,
 * what the panel shows and what happens without a mission or manager. Most won-screen tests switch
 * the animator off and call the screen's public steps directly, so figures can be compared frame
 * by frame.
 */
using Voidwing.Game.Combat;
using Voidwing.Game.Items;
using Voidwing.Game.Progression;
using Voidwing.Game.Tests.Combat;
using Voidwing.Platform.Diagnostics;
using Voidwing.Platform.UI;

namespace Voidwing.Game.Tests.Missions;

/// <summary>
/// Shares a collection with the other tests that use the static GameStateManager, so they do not
/// run at the same time.
/// </summary>
[Collection(GameStateManagerCollection.Name)]
public class WonScreenTests
{
    /// <summary>
    /// Makes a mission that is not part of the game content, with reward items looked up by id in
    /// the rig's catalogue. It has no side-mission pool.
    /// </summary>
    private static Mission Won(MissionRig r, int experience, params (string Id, int Amount)[] rewards) => new()
    {
        id = "test",
        missionName = "Test Run",
        experienceReward = experience,
        rewards = rewards.Select(x => new RewardAmount(r.Item(x.Id), x.Amount)).ToList(),
    };

    /// <summary>Runs a count-up frame by frame and returns every figure it showed, until it stops.</summary>
    private static List<string> CountUp(MissionRig r, MissionOutcome won, Text figure, Func<bool> running)
    {
        var shown = new List<string>();
        // The flag is checked before a frame and the label read after it, so the last entry is the
        // settled figure. The limit of 100 frames turns a count-up that never stops into a failed
        // comparison instead of a hang.
        for (int i = 0; i < 100 && running(); i++)
        {
            r.Frames(1);
            shown.Add(figure.Value);
        }
        return shown;
    }

    /// <summary>
    /// The normal figure climbs by 6 a frame and the premium one by 10; once the target is reached
    /// or passed, one more frame sets the exact value. For 100, 17 steps reach 102 and the next
    /// frame shows 100. Premium for 100 lands on 150 exactly, so 150 appears twice. For 25, premium
    /// is 37.5 cut to 37, shown after 40. For 0 the first frame already settles.
    /// </summary>
    [Theory]
    [InlineData(100, "6,12,18,24,30,36,42,48,54,60,66,72,78,84,90,96,102,100", "10,20,30,40,50,60,70,80,90,100,110,120,130,140,150,150")]
    [InlineData(25, "6,12,18,24,30,25", "10,20,30,40,37")]
    [InlineData(0, "0", "0")]
    public void CountUpsStepToTheFigureAndSettleOnIt(int experience, string normal, string premium)
    {
        using var r = new MissionRig();
        var won = r.ShowWon(Won(r, experience, ("credits", 1)), animate: false);

        // Starts the count-up by raising AddNormalExperience, the flag CountUp watches; the screen
        // drops it when the figure settles.
        won.showReward();
        var a = CountUp(r, won, won.experienceValue!, () => won.AddNormalExperience);
        Assert.Equal(normal.Split(',').Select(n => n + " XP"), a);
        Assert.Equal(experience, won.countUpScore);

        won.showReward2();
        var b = CountUp(r, won, won.experienceValue2!, () => won.AddPremiumExperience);
        Assert.Equal(premium.Split(',').Select(n => n + " XP"), b);
    }

    [Fact]
    public void TwoRewardsHideTheThirdSlotAndItsSlideSoundAndPremiumShowsHalfAgain()
    {
        using var r = new MissionRig();
        var won = r.ShowWon(Won(r, 100, ("credits", 2), ("common_part", 3)), animate: false);

        Assert.Equal([true, true, false], won.itemSlots.Select(s => s.SceneObject.ActiveSelf));
        Assert.Equal([true, true, false], won.itemSlotsPremium.Select(s => s.SceneObject.ActiveSelf));
        Assert.Equal([2, 3], won.itemSlots.Take(2).Select(s => s.Amount));
        // Premium amounts are half again, rounded down: 2 becomes 3, and 3 becomes 4.5, then 4.
        Assert.Equal([3, 4], won.itemSlotsPremium.Take(2).Select(s => s.Amount));
        Assert.Equal(2, won.countUnlockedRewards);

        // Three calls for two rewards: the third must leave the counter at 2, as its slot is
        // hidden.
        for (int i = 0; i < 3; i++) won.playSlideSound();
        Assert.Equal(2, won.countUnlockedRewardsAmount);
    }

    [Fact]
    public void ClaimPaysWhatTheNormalColumnShowsOnce()
    {
        using var r = new MissionRig();
        var won = r.ShowWon(Won(r, 100, ("plasma_cell", 3)), animate: false);

        won.ClaimRewards(premium: false);
        won.ClaimRewards(premium: false); // a second press of the same showing pays nothing

        Assert.Equal(100, r.Levels.experience);
        // Compared with the amount on the slot rather than a literal, so the display and the
        // payout cannot drift apart.
        Assert.Equal(won.itemSlots[0].Amount, r.Currency.ItemCount("plasma_cell"));
        Assert.True(won.Claimed);
    }

    [Fact]
    public void PremiumWithoutVideosSaysHowItIsEarnedAndPaysNothing()
    {
        using var r = new MissionRig();
        var won = r.ShowWon(Won(r, 100, ("plasma_cell", 3)), animate: false);
        // Told up front, with the button greyed out, before any press.
        Assert.Equal(MissionOutcome.PremiumNeedsVideoMessage, won.noteText!.Value);
        Assert.False(r.Parts.PremiumClaimButton.Interactable);

        MissionRig.Click(r.Runtime, r.Parts.PremiumClaimButton);
        // Called directly as well, because the greyed-out button swallows the click: the method
        // itself has to refuse when no video is available.
        won.ClaimPremium();

        Assert.False(won.Claimed);
        Assert.Equal(0, r.Levels.experience);
        Assert.Equal(0, r.Currency.ItemCount("plasma_cell"));
        Assert.Equal(MissionOutcome.PremiumNeedsVideoMessage, won.noteText!.Value);
    }

    [Fact]
    public void PremiumAfterAWatchedVideoPaysWhatThePremiumColumnShows()
    {
        using var r = new MissionRig();
        var services = new Voidwing.Platform.Services.ScriptedMobileServices(r.Runtime) { VideoReady = true };
        // Installed before the screen opens, since the screen already decides on opening whether
        // premium can be offered.
        r.Runtime.MobileServices = services;
        var won = r.ShowWon(Won(r, 100, ("plasma_cell", 3)), animate: false);

        // This starts the video but pays nothing yet. The claim completes after CompleteVideo, and
        // two frames are given for the result to arrive.
        won.ClaimPremium();
        Assert.False(won.Claimed);
        services.CompleteVideo();
        r.Frames(2);

        Assert.True(won.Claimed);
        // Adds back 1000 for a level gained, so the sum is the total granted even if the reward
        // crossed a level. Here 150 stays within level 1 and the added term is 0.
        Assert.Equal(MissionOutcome.PremiumExperience(100), r.Levels.experience + 1000 * (r.Levels.level - 1));
        Assert.Equal(150, MissionOutcome.PremiumExperience(100));
        Assert.Equal(won.itemSlotsPremium[0].Amount, r.Currency.ItemCount("plasma_cell"));
        Assert.Equal(4, won.itemSlotsPremium[0].Amount);
    }

    [Fact]
    public void UnitsWithoutRoomAreKeptForLaterAndSaidSo()
    {
        using var r = new MissionRig(currencySlots: 1);
        var won = r.ShowWon(Won(r, 10, ("alloy_scrap", 120), ("plasma_cell", 5)), animate: false);
        won.ClaimRewards(premium: false); // 120 scrap into one slot of 99; no room left for the cells
        // One slot holds 99, so of 120 scrap 21 are left over; the 5 cells find no slot at all.
        Assert.Equal(99, r.Currency.ItemCount("alloy_scrap"));
        Assert.Equal(0, r.Currency.ItemCount("plasma_cell"));
        // ToDictionary throws on a repeated key, so this also requires a single kept entry per
        // item.
        var kept = KeptRewards.List(r.Runtime).ToDictionary(k => k.Item.id, k => k.Count);
        Assert.Equal(new Dictionary<string, int> { ["alloy_scrap"] = 21, ["plasma_cell"] = 5 }, kept);
        Assert.Contains("kept for you", won.noteText!.Value);

        // Room again: the kept units arrive, and nothing is kept twice.
        r.Currency.ItemSlots[0].Amount = 0;
        // Deliver returns the units it placed. The 21 scrap take the single slot again, so the 5
        // cells stay kept.
        Assert.Equal(21, KeptRewards.Deliver(r.Runtime, null, r.Currency));
        Assert.Equal(21, r.Currency.ItemCount("alloy_scrap"));
        Assert.Equal(5, KeptRewards.TotalUnits(r.Runtime));
    }

    [Fact]
    public void WinningARandomMissionDrawsANewSideMissionAndMarksItNew()
    {
        using var r = new MissionRig();
        var side = r.Content.FindMission("courier_dash")!;
        var pool = side.randomMissions!;
        int before = pool.randomMissionInteger;
        // Clears the marks first, so a mission found new afterwards can only have been marked by
        // the win.
        foreach (var m in pool.randomMissionCollection) m.isNew = false;

        r.ShowWon(side, animate: false);

        // The index itself must change, so a draw that repeated the current side mission would
        // fail here.
        Assert.NotEqual(before, pool.randomMissionInteger);
        Assert.True(pool.GetRandomMission()!.isNew);
    }

    [Fact]
    public void WithoutAMissionTheScreenStaysClosed()
    {
        using var r = new MissionRig();
        r.Frames(1);
        r.Parts.Won.SceneObject.SetActive(true);
        // Activation with no current mission makes the screen switch itself off at once, within
        // the SetActive call.
        Assert.False(r.Parts.Won.SceneObject.ActiveSelf);
    }

    [Fact]
    public void LostScreenReturnsToPlayStateAndClosesBothScreens()
    {
        using var r = new MissionRig();
        r.Frames(1);
        r.Manager.CurrentMission = r.Content.Galaxy[0].Mission;
        r.Manager.EnterGameState(GameState.MissionLost);
        r.Parts.Lost.SceneObject.SetActive(true);

        r.Click(r.Parts.LostButton);

        Assert.Equal(GameState.Gameplay, r.Manager.CurrentGameState);
        Assert.False(r.Parts.Lost.SceneObject.ActiveSelf);
        Assert.False(r.Parts.Won.SceneObject.ActiveSelf);
    }
}

/// <summary>
/// In the same collection as the won-screen tests, as the rig resets the same static manager.
/// </summary>
[Collection(GameStateManagerCollection.Name)]
public class GalaxyMapTests
{
    /// <summary>
    /// Sets unlock levels in map order and gives tiles without a value level 9, above the levels
    /// these tests reach. With 1, 3, 4 the first three tiles get those levels and the rest stay
    /// locked.
    /// </summary>
    private static void Levels(Voidwing.Game.Content.GameContent c, params int[] levels)
    {
        for (int i = 0; i < c.Galaxy.Count; i++) c.Galaxy[i].Mission.unlockLevel = i < levels.Length ? levels[i] : 9;
    }

    [Fact]
    public void AtLevelThreeTheFirstTwoTilesOpenAndTheThirdShowsItsLevel()
    {
        // The stored level equals the second tile's unlock level, so this also checks that
        // reaching the number exactly is enough.
        using var r = new MissionRig(storedLevel: 3, edit: c => Levels(c, 1, 3, 4));
        r.Frames(1);
        var tiles = r.Parts.Tiles;

        Assert.Equal(tiles[1].mission!.missionColor, tiles[1].missionTile!.Color);
        Assert.False(tiles[1].missionIcon!.Enabled);
        Assert.Equal("", tiles[1].levelUnlockNumber!.Value);
        Assert.Equal("LVL 4", tiles[2].levelUnlockNumber!.Value);
        Assert.True(tiles[2].missionIcon!.Enabled);
        Assert.Equal(MissionsTabLockedColor, tiles[2].missionTile!.Color);

        r.Click(tiles[2].missionButton!); // a locked tile opens nothing and says what opens it
        // The panel still shows the first mission, which it opened on, so the locked click changed
        // nothing there.
        Assert.Same(tiles[0].mission, r.Parts.Panel.Mission);
        var note = r.Runtime.Scenes.FindByName("Map Note")!.GetComponent<Text>()!;
        Assert.Equal(MissionUnlocker.LockedMessage(tiles[2].mission!), note.Value);
        Assert.Contains("level 4", note.Value);
        r.Click(tiles[1].missionButton!);
        Assert.Same(tiles[1].mission, r.Parts.Panel.Mission);
    }

    /// <summary>
    /// Scenes is found through the enclosing Voidwing.Game namespace, so no using directive is
    /// needed.
    /// </summary>
    private static readonly Voidwing.Platform.Color MissionsTabLockedColor = Scenes.MissionsTab.LockedColor;

    [Fact]
    public void RisingToLevelFourUnlocksTheTileWhenTheBarShowsIt()
    {
        using var r = new MissionRig(storedLevel: 3, edit: c => Levels(c, 1, 3, 4));
        r.Frames(1);
        var third = r.Parts.Tiles[2];

        // Grants exactly what level 3 needs from zero experience. Levels holds the real total,
        // while Shown catches up over later frames, and the unlock follows Shown.
        r.Bar.Window.AddExperience(r.Levels.GetExperienceToNextLevel(3));
        Assert.True(third.mission!.isLocked); // granted, but the bar has not replayed it yet
        r.Runtime.StepUntil(() => r.Shown.level == 4);

        Assert.False(third.mission.isLocked);
        Assert.True(third.missionButton!.Interactable);
        Assert.True(r.Bar.LevelupWindow.levelupWindow!.ActiveSelf);
    }

    [Fact]
    public void PanelOpensOnTheFirstMissionWithItsSideMissionAndBriefing()
    {
        using var r = new MissionRig();
        r.Frames(1);
        var panel = r.Parts.Panel;
        var first = r.Content.Galaxy[0].Mission;
        // Returns the pool's current draw without making a new one, which is why the panel's
        // second card can be compared by reference.
        var side = first.randomMissions!.GetRandomMission()!;

        Assert.Same(first, panel.Mission);
        Assert.Same(first, panel.missionContainers[0].currentMission);
        Assert.Same(side, panel.missionContainers[1].currentMission);
        Assert.True(panel.missionContainers[0].highlightImage!.Enabled);
        Assert.False(panel.missionContainers[1].highlightImage!.Enabled);
        Assert.Equal("DOGFIGHT", panel.MissionTypeText!.Value);
        Assert.Equal("Profession: " + first.profession, panel.characterProfessionText!.Value);
        Assert.Equal("Alliance: " + first.alliance, panel.characterAllianceText!.Value);
        Assert.Equal(first.experienceReward + " XP", panel.MissionExperienceText!.Value);
        Assert.Equal(first.rewards.Count, panel.itemSlots.Count(s => s.SceneObject.ActiveSelf));
        Assert.Equal(MissionTooltip.OpenState, panel.animator!.GetCurrentStateName());

        // The side-mission card puts its mission on the panel.
        r.Click(panel.missionContainers[1].GetComponent<Button>()!);
        Assert.Same(side, panel.Mission);
        Assert.True(panel.missionContainers[1].highlightImage!.Enabled);
        Assert.Equal("Profession: " + side.profession, panel.characterProfessionText!.Value);
    }

    [Fact]
    public void ACardWithoutAMissionIgnoresClicksAndAMissingManagerKeepsThePlayerHere()
    {
        using var r = new MissionRig();
        r.Frames(1);
        var panel = r.Parts.Panel;
        var shown = panel.Mission;
        panel.missionContainers[1].currentMission = null;
        // Calls the handler directly, so the guard against a null mission is tested apart from the
        // button.
        panel.missionContainers[1].OnMissionContainerClicked();
        Assert.Same(shown, panel.Mission);

        // Destroyed immediately, so the manager is already gone when LoadMission looks for it on
        // the next line.
        r.Runtime.DestroyImmediate(r.Manager.SceneObject);
        panel.LoadMission();
        Assert.True(r.Runtime.Log.Contains(LogLevel.Warning, MissionTooltip.NoManagerMessage));
        // The new mark is cleared when a mission really starts; a refused start has to leave it
        // set.
        Assert.True(shown!.isNew);
    }
}
