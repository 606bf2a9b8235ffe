namespace Voidwing.Game.Combat;

/// <summary>The kinds of module a mount can hold; stored in a module's type id as the same number.</summary>
public enum ModuleType
{
    GunWeapon = 0,
    MissileWeapon = 1,
    ShieldModule = 2,
    ArmorModule = 3,
    Powerplant = 4,
    SpeedModule = 5,
    StatsModule = 6,
}

public static class ModuleTypes
{
    public static ModuleType TypeOf(this Vehicles.Modules.Module module) => (ModuleType)module.moduleTypeId;
}
