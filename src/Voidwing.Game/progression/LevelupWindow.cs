using Voidwing.Platform.Scenes;
using Voidwing.Platform.UI;

namespace Voidwing.Game.Progression;

/// <summary>The level-up popup: old and new level, shown when the level bar's replay crosses a level.</summary>
public class LevelupWindow : Component
{
    public const string NotLinkedMessage = "LevelupWindow not properly linked in levelupwindow scripts!";

    /// <summary>Holder of the displayed level; when not linked, the first one in the scene.</summary>
    public ILevelSource? gameManager;
    public Text? oldLevel;
    public Text? newLevel;
    /// <summary>The popup's object, shown and hidden here (a child, so this component keeps running).</summary>
    public SceneObject? levelupWindow;

    protected override void Awake()
    {
        gameManager ??= FindFirst<ILevelSource>();
        if (levelupWindow == null) Runtime.Log.Info(NotLinkedMessage);
    }

    protected override void Start() => ChangeUI();

    public void ChangeUI()
    {
        var lsa = gameManager?.LevelSystemAnimated;
        if (lsa == null) return;
        int level = lsa.level;
        // At level 1 there is no level below to show.
        if (oldLevel != null) oldLevel.Value = level == 1 ? "1" : Number(level - 1);
        if (newLevel != null) newLevel.Value = Number(level);
    }

    public void EnableWindow()
    {
        ChangeUI();
        levelupWindow?.SetActive(true);
    }

    public void DisableWindow() => levelupWindow?.SetActive(false);

    private static string Number(int n) => UiNumbers.Get(n);
}
