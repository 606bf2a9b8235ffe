using Voidwing.Game.Inventory;
using Voidwing.Game.Items;
using Voidwing.Platform;
using Voidwing.Platform.UI;

namespace Voidwing.Game.Progression;

/// <summary>The kinds of mission; the member's name is the text shown as the mission type.</summary>
public enum MissionType
{
    RACE = 0,
    ESCORT = 1,
    DOGFIGHT = 2,
}

/// <summary>One reward of a mission: an item definition and how many units of it.</summary>
public struct RewardAmount
{
    public Item Reward;
    public int Amount;

    public RewardAmount(Item reward, int amount)
    {
        Reward = reward;
        Amount = amount;
    }
}

/// <summary>
/// A mission (a shared data asset): the scene to play, the briefing shown before it, its colour on
/// the galaxy map, its rewards and experience. <see cref="isNew"/> and <see cref="isLocked"/> are
/// changed on the shared asset while the game runs and are never stored: after a restart the
/// authored values return and the galaxy map unlocks again from the stored level.
/// </summary>
public class Mission
{
    public string id = "";
    public string missionName = "";
    /// <summary>The scene loaded to play the mission.</summary>
    public string sceneName = "";
    public bool isNew;
    public bool isLocked;
    public int unlockLevel;
    /// <summary>The pool this mission's side mission is drawn from.</summary>
    public GalaxyRandomMissionCollection? randomMissions;
    /// <summary>Winning this mission draws a new side mission from <see cref="randomMissions"/>.</summary>
    public bool isRandomMission;
    public string characterName = "";
    public Sprite? characterPortrait;
    public string profession = "";
    public string species = "";
    public string alliance = "";
    public string missionDescription = "";
    public Sprite? locationSprite;
    public string locationName = "";
    public MissionType missionType;
    /// <summary>The gates and clock of a race; none for other missions.</summary>
    public RaceCourse? course;
    /// <summary>The convoy and its route in an escort; none for other missions.</summary>
    public ConvoyPlan? convoy;
    public Color missionColor = Color.White;
    /// <summary>The rewards in display order.</summary>
    public List<RewardAmount> rewards = new();
    /// <summary>Experience granted by a normal claim.</summary>
    public int experienceReward;
    /// <summary>What the mission's scene builds: environment, waves, objective.</summary>
    public MissionPlan plan = new();

    private static readonly string[] TypeNames = Enum.GetNames<MissionType>();

    public Mission()
    {
        isNew = true;
    }

    public string ID => id;

    public virtual Mission GetMission() => this;

    /// <summary>"RACE", "ESCORT" or "DOGFIGHT" (made once, so panels can show it without allocating).</summary>
    public virtual string GetMissionType() =>
        (uint)missionType < (uint)TypeNames.Length ? TypeNames[(int)missionType] : missionType.ToString();

    public virtual string GetDescription() => missionDescription;

    public virtual int GetExperience() => experienceReward;

    public void OnMissionButtonClick(IItemContainer itemContainer) => AddRewards(itemContainer);

    /// <summary>Adds every reward unit to <paramref name="itemContainer"/>, one add per unit; units without room are dropped.</summary>
    public void AddRewards(IItemContainer itemContainer)
    {
        if (itemContainer == null) return;
        for (int i = 0; i < rewards.Count; i++)
        {
            var entry = rewards[i];
            if (entry.Reward == null) continue;
            for (int n = 0; n < entry.Amount; n++) itemContainer.AddItem(entry.Reward.GetCopy());
        }
    }

    public override string ToString() => string.IsNullOrEmpty(missionName) ? id : missionName;
}
