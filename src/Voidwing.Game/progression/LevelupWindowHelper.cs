using Voidwing.Platform.Scenes;

namespace Voidwing.Game.Progression;

/// <summary>Lets a control of the popup (its close button) close it.</summary>
public class LevelupWindowHelper : Component
{
    public LevelupWindow? levelupWindow;

    protected override void Awake() => levelupWindow ??= FindFirst<LevelupWindow>();

    public void DisableWindow() => levelupWindow?.DisableWindow();
}
