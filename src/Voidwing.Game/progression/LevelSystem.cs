using System.Globalization;
using Voidwing.Platform.Diagnostics;

namespace Voidwing.Game.Progression;

/// <summary>
/// The player's level (1 to 9) and the experience within it. Granted experience carries over into
/// the next level; at the maximum level grants are refused.
/// </summary>
public class LevelSystem
{
    public const int MaxLevel = 9;

    /// <summary>Raised once at the end of every grant that is not refused.</summary>
    public event EventHandler? OnExperienceChanged;
    /// <summary>Raised once per level gained, inside the grant.</summary>
    public event EventHandler? OnLevelChanged;

    /// <summary>Entry L is the experience needed to go from level L to L + 1.</summary>
    public static readonly int[] experiencePerLevel;

    public int level;
    public int experience;

    static LevelSystem()
    {
        experiencePerLevel = [400, 900, 1400, 2100, 2800, 3600, 4500, 5400, 6500, 7600];
    }

    public LevelSystem()
    {
        level = 1;
        experience = 0;
    }

    /// <summary>Where a level outside the table is reported; unset means quietly.</summary>
    public Log? Log { get; set; }

    public void AddExperience(int amount)
    {
        if (IsMaxLevel()) return;
        // Saturating: a huge grant (or a stored total near the limit) must never wrap around to a negative total.
        experience = (int)Math.Clamp((long)experience + amount, 0, int.MaxValue);
        while (!IsMaxLevel() && experience >= GetExperienceToNextLevel(level))
        {
            experience -= GetExperienceToNextLevel(level);
            level++;
            OnLevelChanged?.Invoke(this, EventArgs.Empty);
        }
        OnExperienceChanged?.Invoke(this, EventArgs.Empty);
    }

    public int GetLevelNumber() => level;
    public void SetLevel(int amount) => level = amount;
    public int GetExperience() => experience;
    public void SetExperience(int amount) => experience = amount;

    public int GetExperienceToNextLevel(int level)
    {
        if (level >= 0 && level < experiencePerLevel.Length) return experiencePerLevel[level];
        Log?.Error("Level invalid: " + level.ToString(CultureInfo.InvariantCulture));
        return 100;
    }

    public bool IsMaxLevel() => IsMaxLevel(level);

    public bool IsMaxLevel(int level) => level + 1 == experiencePerLevel.Length;

    public float GetExperienceNormalized() =>
        IsMaxLevel() ? 1f : (float)experience / GetExperienceToNextLevel(level);
}
