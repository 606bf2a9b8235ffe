using Voidwing.Game.Progression;
using Voidwing.Platform.Scenes;

namespace Voidwing.Game.Save;

/// <summary>
/// Stores the player's level and the experience within it for the level bar. The level record is tiny
/// and the bar shows it in its first frame, so <see cref="Load"/> reads it at once; saves run in the
/// background.
/// </summary>
public class xpSaveManager : Component
{
    public SaveSettingsPreset? settings;
    public string identifier = "";
    public LevelWindow? levelWindow;
    public LevelData levelData;
    public LevelData defaultLevelData;
    /// <summary>The last loaded values, read by the level bar.</summary>
    public int currentLevel;
    public int currentExp;

    public xpSaveManager()
    {
        levelData = new LevelData();
        defaultLevelData = new LevelData();
        currentLevel = 1;
        currentExp = 0;
    }

    protected override void Awake()
    {
        if (settings == null) return;
        SaveLibrary.Apply(Runtime, settings);
        Load();
    }

    /// <summary>Stores the level and experience under <see cref="identifier"/>; the loaded values stay as they are.</summary>
    public void Save(int level, int experience)
    {
        levelData.currentLevel = level;
        levelData.currentExp = experience;
        SaveLibrary.Default(Runtime).Save(identifier, levelData);
    }

    /// <summary>
    /// Reads the stored record before returning. Nothing stored (or a damaged file, which the library
    /// sets aside and reports) leaves the default record in use and the last loaded values unchanged.
    /// </summary>
    public void Load()
    {
        var result = SaveLibrary.Default(Runtime).LoadNow<LevelData>(identifier);
        if (!result.Found || result.Value == null)
        {
            levelData = defaultLevelData;
            return;
        }
        var loaded = result.Value;
        // Checked against the level table: a level within it, and less experience than that level needs
        // to go up (the level-up would have happened when it was earned).
        int level = Math.Clamp(loaded.currentLevel, 1, LevelSystem.MaxLevel);
        int cap = new LevelSystem().GetExperienceToNextLevel(level) - 1;
        int exp = Math.Clamp(loaded.currentExp, 0, Math.Max(0, cap));
        string file = Platform.Storage.SaveData.FileNameFor(identifier);
        if (level != loaded.currentLevel)
            Runtime.Log.Warning($"Save file '{file}', LevelData, field 'currentLevel': {loaded.currentLevel} is out of range (the level table holds 1 to {LevelSystem.MaxLevel}); using {level}.");
        if (exp != loaded.currentExp)
            Runtime.Log.Warning($"Save file '{file}', LevelData, field 'currentExp': {loaded.currentExp} is out of range (level {level} holds 0 to {cap}); using {exp}.");
        if (level != loaded.currentLevel || exp != loaded.currentExp)
        {
            loaded.currentLevel = level;
            loaded.currentExp = exp;
        }
        levelData = loaded;
        currentLevel = level;
        currentExp = exp;
    }
}
