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
        int level = Math.Clamp(loaded.currentLevel, 1, LevelSystem.MaxLevel);
        int exp = Math.Max(0, loaded.currentExp);
        if (level != loaded.currentLevel || exp != loaded.currentExp)
        {
            Runtime.Log.Warning($"Stored level {loaded.currentLevel} with {loaded.currentExp} experience under '{identifier}' is out of range; using level {level} with {exp}.");
            loaded.currentLevel = level;
            loaded.currentExp = exp;
        }
        levelData = loaded;
        currentLevel = level;
        currentExp = exp;
    }
}
