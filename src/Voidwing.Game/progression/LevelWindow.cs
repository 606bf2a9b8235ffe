using System.Globalization;
using Voidwing.Game.Save;
using Voidwing.Platform;
using Voidwing.Platform.Input;
using Voidwing.Platform.Scenes;
using Voidwing.Platform.UI;

namespace Voidwing.Game.Progression;

/// <summary>
/// The hub's level bar: "LEVEL n" and an experience fill that replays each grant point by point. It
/// owns the stored level (through <see cref="xpSaveManager"/>), stores every grant at once, and when the
/// replayed level rises opens the level-up window and re-evaluates which missions are unlocked.
/// </summary>
public class LevelWindow : Component, ILevelSource
{
    public const string LevelTextName = "LevelText";
    public const string ExperienceBarPath = "XPBarBG/XPBar";
    public const string ExperienceTextName = "XPText";
    public const string MaxLevelText = "MAX LEVEL";
    public Text? experienceText;
    public const int DebugGrant = 400;

    public xpSaveManager? xpSaveManager;
    public Text? levelText;
    public Image? experienceBarImage;
    public LevelSystem? levelSystem;
    public LevelSystemAnimated? levelSystemAnimated;
    public IMissionUnlocker? missionUnlockManager;
    public LevelupWindow? levelupWindow;
    public Color standardColor;
    public Color LvlUpColor;

    private static readonly string?[] LevelLabels = new string?[LevelSystem.MaxLevel + 2];
    private EventHandler? _onExperienceChanged;
    private EventHandler? _onLevelChanged;

    LevelSystemAnimated? ILevelSource.LevelSystemAnimated => levelSystemAnimated;

    protected override void Awake()
    {
        missionUnlockManager ??= FindFirst<IMissionUnlocker>();
        levelupWindow ??= FindFirst<LevelupWindow>();
        FindParts();
        xpSaveManager?.Load();
        // The loadout controller may have handed in the counters before this woke; show them now.
        if (levelSystemAnimated != null) ShowDisplayed();
    }

    protected override void Update()
    {
        if (Runtime.Input.GetKeyDown(Key.Space)) AddExperience(DebugGrant);
    }

    /// <summary>Grants experience and stores the result at once; the bar replays it over the next frames.</summary>
    public void AddExperience(int experienceAmount)
    {
        if (levelSystem == null) return;
        levelSystem.AddExperience(experienceAmount);
        xpSaveManager?.Save(levelSystem.level, levelSystem.experience);
    }

    public void SetExperienceBarSize(float experienceNormalized)
    {
        FindParts();
        if (experienceBarImage != null) experienceBarImage.FillAmount = experienceNormalized;
        ShowExperienceText();
    }

    public void SetLevelNumber(int levelNumber)
    {
        FindParts();
        if (levelText != null) levelText.Value = LevelLabel(levelNumber);
        ShowExperienceText();
    }

    /// <summary>"LEVEL " and the number; the few possible labels are made once.</summary>
    public static string LevelLabel(int levelNumber)
    {
        if (levelNumber < 0 || levelNumber >= LevelLabels.Length) return "LEVEL " + levelNumber.ToString(CultureInfo.InvariantCulture);
        return LevelLabels[levelNumber] ??= "LEVEL " + levelNumber.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Takes the level counter and sets it to the stored level and experience (no events, no replay).</summary>
    public void SetLevelSystem(LevelSystem levelSystem)
    {
        ArgumentNullException.ThrowIfNull(levelSystem);
        this.levelSystem = levelSystem;
        levelSystem.Log ??= Runtime.Log;
        if (xpSaveManager == null) return;
        xpSaveManager.Load();
        levelSystem.level = xpSaveManager.currentLevel;
        levelSystem.experience = xpSaveManager.currentExp;
    }

    /// <summary>Takes the display counter, shows its values and follows its replay.</summary>
    public void SetLevelSystemAnimated(LevelSystemAnimated levelSystemAnimated)
    {
        ArgumentNullException.ThrowIfNull(levelSystemAnimated);
        if (this.levelSystemAnimated != null)
        {
            this.levelSystemAnimated.OnExperienceChanged -= _onExperienceChanged;
            this.levelSystemAnimated.OnLevelChanged -= _onLevelChanged;
        }
        this.levelSystemAnimated = levelSystemAnimated;
        if (xpSaveManager != null && levelSystem != null)
        {
            levelSystem.level = xpSaveManager.currentLevel;
            levelSystem.experience = xpSaveManager.currentExp;
        }
        ShowDisplayed();

        _onExperienceChanged ??= (_, _) => SetExperienceBarSize(this.levelSystemAnimated!.GetExperienceNormalized());
        _onLevelChanged ??= (_, _) =>
        {
            SetLevelNumber(this.levelSystemAnimated!.level);
            levelupWindow?.EnableWindow();
            missionUnlockManager?.UnlockMission();
        };
        levelSystemAnimated.OnExperienceChanged += _onExperienceChanged;
        levelSystemAnimated.OnLevelChanged += _onLevelChanged;

        // Without a runner of its own the replay is driven by this scene's.
        if (levelSystemAnimated.Updater == null) levelSystemAnimated.RegisterWith(FunctionUpdater.For(SceneObject.Scene));
    }

    private void ShowDisplayed()
    {
        var lsa = levelSystemAnimated!;
        SetLevelNumber(lsa.level);
        SetExperienceBarSize(lsa.GetExperienceNormalized());
    }

    /// <summary>"current / needed" for the shown level, or "MAX LEVEL" at the top.</summary>
    public static string ExperienceLabel(LevelSystem system, int level, int experience) =>
        system.IsMaxLevel(level) ? MaxLevelText
            : experience.ToString(CultureInfo.InvariantCulture) + " / " + system.GetExperienceToNextLevel(level).ToString(CultureInfo.InvariantCulture);

    private void ShowExperienceText()
    {
        if (experienceText == null || levelSystemAnimated == null) return;
        experienceText.Value = ExperienceLabel(levelSystemAnimated.levelSystem, levelSystemAnimated.level, levelSystemAnimated.experience);
    }

    private void FindParts()
    {
        levelText ??= Transform.Find(LevelTextName)?.SceneObject.GetComponent<Text>();
        experienceBarImage ??= Transform.Find(ExperienceBarPath)?.SceneObject.GetComponent<Image>();
        experienceText ??= Transform.Find(ExperienceTextName)?.SceneObject.GetComponent<Text>();
    }
}
