using Voidwing.Vehicles.Health;

namespace Voidwing.Game.Combat;

/// <summary>How much one weapon harms one kind of health: per hit, or per second for a beam.</summary>
public class HealthTypeDamageValue
{
    public HealthType? healthType;
    public float damageValue;

    public HealthTypeDamageValue(HealthType? healthType, float damageValue)
    {
        this.healthType = healthType;
        this.damageValue = damageValue;
    }

    public HealthType? HealthType
    {
        get => healthType;
        set => healthType = value;
    }

    public float DamageValue
    {
        get => damageValue;
        set => damageValue = value;
    }
}
