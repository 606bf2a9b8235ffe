namespace Voidwing.Game.Save;

/// <summary>The player's level and the experience gathered within it.</summary>
public sealed class LevelData
{
    public int currentLevel;
    public int currentExp;

    public LevelData()
    {
        currentLevel = 1;
        currentExp = 0;
    }
}
