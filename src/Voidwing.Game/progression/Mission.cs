namespace Voidwing.Game.Progression;

/// <summary>
/// A mission chosen on the galaxy map (a shared data asset). The game-flow manager only carries a
/// reference to it from the hub into combat and back; the mission's content lives here.
/// </summary>
public class Mission
{
    /// <summary>The scene loaded to play the mission.</summary>
    public string sceneName = "";
}
