using Voidwing.Game.Inventory;
using Voidwing.Platform.Scenes;

namespace Voidwing.Game.Progression;

/// <summary>
/// The galaxy map: unlocks every mission whose unlock level the player's displayed level has reached,
/// redraws the tiles, and opens the mission panel on the first mission when the map first runs.
/// The level bar calls <see cref="UnlockMission"/> whenever the displayed level rises.
/// </summary>
public class MissionUnlockManager : Component, IMissionUnlocker
{
    public const string NoGameManagerMessage = "Gamemanager has not been set properly in missionUnlockManager";

    public MissionTooltip? missionTooltip;
    public Character? gameManager;
    /// <summary>The map's missions; element 0 is the one the panel opens on.</summary>
    public Mission?[] galaxy = Array.Empty<Mission?>();
    public MissionUnlocker[] missionTiles = Array.Empty<MissionUnlocker>();

    /// <summary>Where the displayed level comes from when the character holds no display counter of its own.</summary>
    public ILevelSource? levelSource;

    protected override void Awake()
    {
        // The hub's character may be built by another page; find it once before complaining.
        if (gameManager == null) gameManager = FindFirst<Character>();
        if (gameManager == null) Runtime.Log.Info(NoGameManagerMessage);
    }

    protected override void Start()
    {
        if (gameManager == null || gameManager.IsDestroyed) gameManager = FindFirst<Character>();
        UnlockMission();
        missionTooltip ??= GetComponentInParent<MissionTooltip>();
        if (missionTooltip != null && galaxy.Length > 0 && galaxy[0] is { } first) missionTooltip.ShowTooltip(first);
    }

    /// <summary>The player's displayed level, or null while no level counter can be reached.</summary>
    public int? DisplayedLevel()
    {
        if (gameManager == null || gameManager.IsDestroyed) return null;
        if (gameManager.levelSystemAnimated is { } shown) return shown.level;
        // A character built without its own counters (a test hub) still has the level bar's.
        levelSource ??= gameManager.levelWindow as ILevelSource ?? FindFirst<ILevelSource>();
        return levelSource?.LevelSystemAnimated?.level;
    }

    /// <summary>Unlocks what the displayed level allows (never locks again) and redraws every tile.</summary>
    public void UnlockMission()
    {
        if (DisplayedLevel() is int level)
        {
            for (int i = 0; i < galaxy.Length; i++)
            {
                var mission = galaxy[i];
                if (mission != null && level >= mission.unlockLevel) mission.isLocked = false;
            }
        }
        for (int i = 0; i < missionTiles.Length; i++) missionTiles[i]?.UpdateMissionTile();
    }
}
