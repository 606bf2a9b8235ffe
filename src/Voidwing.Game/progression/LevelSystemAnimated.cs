namespace Voidwing.Game.Progression;

/// <summary>
/// The level bar's display counter: it follows a <see cref="LevelSystem"/> one experience point at a
/// time, at a fixed <see cref="updateTimerMax"/> seconds per point whatever the frame rate, and raises
/// its own events as the displayed values cross each level.
/// </summary>
public class LevelSystemAnimated
{
    public event EventHandler? OnExperienceChanged;
    public event EventHandler? OnLevelChanged;

    public LevelSystem levelSystem = null!;
    public bool isAnimating;
    public float updateTimer;
    /// <summary>Seconds per displayed point (0.002: 500 points a second).</summary>
    public float updateTimerMax;
    public int level;
    public int experience;

    private readonly Action<float> _step;

    /// <param name="levelSystem">The counter to follow.</param>
    /// <param name="updater">The per-frame runner that drives the replay; the level bar registers one when none is given.</param>
    public LevelSystemAnimated(LevelSystem levelSystem, FunctionUpdater? updater = null)
    {
        _step = Update;
        SetLevelSystem(levelSystem);
        updateTimerMax = 0.002f;
        if (updater != null) RegisterWith(updater);
    }

    /// <summary>The runner this counter is registered with, or null.</summary>
    public FunctionUpdater? Updater { get; private set; }

    /// <summary>Has the runner call <see cref="Update"/> every frame; a counter is registered with one runner at most.</summary>
    public void RegisterWith(FunctionUpdater updater)
    {
        if (ReferenceEquals(Updater, updater)) return;
        Updater?.Remove(_step);
        Updater = updater;
        updater.Add(_step);
    }

    public void SetLevelSystem(LevelSystem levelSystem)
    {
        ArgumentNullException.ThrowIfNull(levelSystem);
        if (this.levelSystem != null)
        {
            this.levelSystem.OnExperienceChanged -= LevelSystem_Changed;
            this.levelSystem.OnLevelChanged -= LevelSystem_Changed;
        }
        this.levelSystem = levelSystem;
        level = levelSystem.level;
        experience = levelSystem.experience;
        levelSystem.OnExperienceChanged += LevelSystem_Changed;
        levelSystem.OnLevelChanged += LevelSystem_Changed;
    }

    private void LevelSystem_Changed(object? sender, EventArgs e) => isAnimating = true;

    /// <summary>The per-frame step: as many displayed points as the frame's duration pays for.</summary>
    public void Update(float deltaTime)
    {
        if (isAnimating) updateTimer += deltaTime;
        while (updateTimer > updateTimerMax)
        {
            updateTimer -= updateTimerMax;
            UpdateAddExperience();
        }
    }

    private void UpdateAddExperience()
    {
        if (level < levelSystem.level || (level == levelSystem.level && experience < levelSystem.experience))
            AddExperience();
        else
            isAnimating = false;
    }

    private void AddExperience()
    {
        experience++;
        if (experience >= levelSystem.GetExperienceToNextLevel(level))
        {
            level++;
            experience = 0;
            OnLevelChanged?.Invoke(this, EventArgs.Empty);
        }
        OnExperienceChanged?.Invoke(this, EventArgs.Empty);
    }

    public int GetLevelNumber() => level;
    public int GetPreviousLevelNumber() => level - 1;
    public int GetNextLevelNumber() => level + 1;

    public float GetExperienceNormalized() =>
        levelSystem.IsMaxLevel(level) ? 1f : (float)experience / levelSystem.GetExperienceToNextLevel(level);
}
