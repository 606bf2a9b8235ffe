using Voidwing.Game.Items;
using Voidwing.Platform.Scenes;

namespace Voidwing.Game.Inventory;

/// <summary>
/// The player's loadout in the hub. This holds the stat block that items, ships and the game-flow
/// manager work on; the containers, equipment panels and slot handling are built on top of it.
/// </summary>
public class Character : Component
{
    /// <summary>Raised by heal effects; nothing else reads it.</summary>
    public int Health;
    // Base values are set by the hub scene; modifiers come from the ship, equipment and buffs.
    public ModifiableStat Damage = new();
    public ModifiableStat Accuracy = new();
    public ModifiableStat Speed = new();
    public ModifiableStat Shield = new();

    public Character()
    {
        Health = 50;
    }

    /// <summary>
    /// Raised by <see cref="UpdateStatValues"/> so the stat display can show the current final
    /// values; the stat panel subscribes here.
    /// </summary>
    public event Action<Character>? StatValuesUpdated;

    /// <summary>Drops every modifier of the four combat stats, before they are rebuilt from ship and equipment.</summary>
    public void ResetStats()
    {
        Damage.RemoveAllModifiers();
        Accuracy.RemoveAllModifiers();
        Speed.RemoveAllModifiers();
        Shield.RemoveAllModifiers();
    }

    /// <summary>Refreshes the stat display after any change of modifiers.</summary>
    public void UpdateStatValues() => StatValuesUpdated?.Invoke(this);
}
