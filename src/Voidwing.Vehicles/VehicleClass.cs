namespace Voidwing.Vehicles;

/// <summary>
/// A kind of vehicle (fighter, capital ship, ...). Compared by identity, so two classes with the
/// same name are still different; camera controllers list the classes they can follow.
/// </summary>
public sealed class VehicleClass(string name)
{
    public string Name { get; } = name;
    public override string ToString() => Name;
}
