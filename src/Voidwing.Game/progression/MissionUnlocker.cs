using System.Globalization;
using Voidwing.Platform;
using Voidwing.Platform.Scenes;
using Voidwing.Platform.UI;

namespace Voidwing.Game.Progression;

/// <summary>
/// One galaxy tile. A locked tile shows the level it needs and, pressed, says so; an unlocked tile
/// takes its mission's colour and opens the mission panel when pressed (bound in the scene).
/// </summary>
public class MissionUnlocker : Component
{
    public const string LevelPrefix = "LVL ";

    public Mission? mission;
    public Image? missionTile;
    public Button? missionButton;
    /// <summary>The lock icon.</summary>
    public Image? missionIcon;
    public Text? levelUnlockNumber;
    public Sprite? LockedIcon;
    public Color lockedColor;
    /// <summary>Shown on an unlocked tile whose mission has not been played yet.</summary>
    public SceneObject? newBadge;

    // Every level a mission can ask for, made once: the table never changes after it is built.
    private static readonly string[] LevelLabels = Enumerable.Range(0, LevelSystem.MaxLevel + 1)
        .Select(l => LevelPrefix + l.ToString(CultureInfo.InvariantCulture)).ToArray();

    protected override void Start() => UpdateMissionTile();

    public void Init() => UpdateMissionTile();

    public void UpdateMissionTile()
    {
        if (mission == null) return;
        if (mission.isLocked)
        {
            if (levelUnlockNumber != null) levelUnlockNumber.Value = LevelLabel(mission.unlockLevel);
            if (missionIcon != null)
            {
                missionIcon.Enabled = true;
                missionIcon.Sprite = LockedIcon;
                missionIcon.Color = lockedColor;
            }
            // Still pressable: a press says what opens it rather than doing nothing.
            if (missionButton != null) missionButton.Interactable = true;
            if (missionTile != null) missionTile.Color = lockedColor;
            newBadge?.SetActive(false);
        }
        else
        {
            if (missionButton != null) missionButton.Interactable = true;
            if (missionIcon != null) missionIcon.Enabled = false;
            if (missionTile != null)
            {
                missionTile.Enabled = true;
                missionTile.Color = mission.missionColor;
            }
            if (levelUnlockNumber != null) levelUnlockNumber.Value = "";
            newBadge?.SetActive(mission.isNew);
        }
    }

    /// <summary>What a press on a locked tile says.</summary>
    public static string LockedMessage(Mission mission) =>
        $"{mission.missionName} opens at level {mission.unlockLevel.ToString(CultureInfo.InvariantCulture)}: win missions to gain experience.";

    /// <summary>"LVL " and the level (made once for the levels there are).</summary>
    public static string LevelLabel(int level) =>
        (uint)level < (uint)LevelLabels.Length ? LevelLabels[level] : LevelPrefix + level.ToString(CultureInfo.InvariantCulture);
}
