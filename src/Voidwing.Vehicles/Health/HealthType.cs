namespace Voidwing.Vehicles.Health;

/// <summary>
/// A kind of health (hull, shield, armour, ...). Compared by identity only: weapons list the
/// health types they harm and a receiver serves exactly one.
/// </summary>
public sealed class HealthType(string name)
{
    /// <summary>The ship's structure; a vehicle is destroyed when its hull is.</summary>
    public static readonly HealthType Hull = new("Hull");
    public static readonly HealthType Shield = new("Shield");
    public static readonly HealthType Armor = new("Armor");

    public string Name { get; } = name;
    public override string ToString() => Name;
}

/// <summary>What caused a change of health; travels with every damage so listeners can tell.</summary>
public enum DamageSourceType
{
    Collision = 0,
    EnergyProjectile = 1,
    EnergyBeam = 2,
}
