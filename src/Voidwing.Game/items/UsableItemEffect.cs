using System.Globalization;
using Voidwing.Game.Inventory;
using Voidwing.Platform.Timing;

namespace Voidwing.Game.Items;

/// <summary>What using an item does (a shared data asset). The base does nothing and describes nothing.</summary>
public class UsableItemEffect
{
    public virtual void ExecuteEffect(UsableItem parentItem, Character character) { }

    public virtual string GetDescription() => "";
}

/// <summary>Adds health to the character, with no upper bound.</summary>
public class HealItemEffect : UsableItemEffect
{
    public int HealAmount;

    public override void ExecuteEffect(UsableItem parentItem, Character character)
    {
        character.Health += HealAmount;
    }

    public override string GetDescription() =>
        string.Create(CultureInfo.InvariantCulture, $"Heals for {HealAmount} health.");
}

/// <summary>
/// A timed flat bonus on the character's shield. Each use makes its own modifier, so overlapping
/// buffs stack and run out one by one.
/// </summary>
public class StatBuffItemEffect : UsableItemEffect
{
    public int AgilityBuff;
    /// <summary>Seconds of game time; a frozen game does not run the buff down.</summary>
    public float Duration;

    public override void ExecuteEffect(UsableItem parentItem, Character character)
    {
        var modifier = new StatModifier(AgilityBuff, StatModType.Flat, parentItem);
        character.Shield.AddModifier(modifier);
        character.UpdateStatValues();
        // The routine belongs to the character: if the character goes before the wait ends, the
        // removal never runs and the modifier stays with it.
        character.StartRoutine(RemoveBuffAfterDuration(character, modifier, Duration));
        character.NoteBuff(parentItem.ItemName, "Shield", AgilityBuff, Duration);
    }

    private static IEnumerator<Wait> RemoveBuffAfterDuration(Character character, StatModifier modifier, float duration)
    {
        yield return Wait.Seconds(duration);
        character.Shield.RemoveModifier(modifier);
        character.UpdateStatValues();
    }

    public override string GetDescription() =>
        string.Create(CultureInfo.InvariantCulture, $"Grants {AgilityBuff} Shield for {Duration:G7} seconds.");
}
