using System.Collections.Immutable;
using Voidwing.Game.Items;

namespace Voidwing.Game.Inventory;

/// <summary>
/// Which kinds of equipment a ship can use: a ship with n usable slots has the first n kinds of
/// <see cref="Unlock"/>. The hangar's slot row and the ship tab's panel both follow this one order,
/// so what the hangar shows locked is locked when equipping.
/// </summary>
public static class EquipmentSlotOrder
{
    public static readonly ImmutableArray<EquipmentType> Unlock =
        [EquipmentType.Weapon, EquipmentType.Hull, EquipmentType.Thruster, EquipmentType.Systems, EquipmentType.Avatar];

    /// <summary>Whether a ship with <paramref name="equipmentSlots"/> usable slots can take equipment of <paramref name="type"/>.</summary>
    public static bool IsUsable(EquipmentType type, int equipmentSlots)
    {
        int index = Unlock.IndexOf(type);
        return index >= 0 && index < equipmentSlots;
    }
}
