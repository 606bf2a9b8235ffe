namespace Voidwing.Game.Progression;

/// <summary>What the level bar needs of the galaxy map's mission unlocking: re-evaluate which missions are open.</summary>
public interface IMissionUnlocker
{
    void UnlockMission();
}

/// <summary>Whatever holds the player's displayed level counter (the loadout controller, or the level bar itself).</summary>
public interface ILevelSource
{
    LevelSystemAnimated? LevelSystemAnimated { get; }
}
