using Voidwing.Platform.Scenes;

namespace Voidwing.Game.Combat;

/// <summary>The speed component of a speed module: how much thrust the player's speed stat adds while it is mounted.</summary>
public class SpeedModule : Component
{
    public float speedIncrease;

    public float SpeedIncrease
    {
        get => speedIncrease;
        set => speedIncrease = value;
    }
}
