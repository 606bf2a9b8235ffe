using System.Globalization;
using Voidwing.Game.Inventory;
using Voidwing.Platform.Diagnostics;

namespace Voidwing.Game.Progression;

/// <summary>Fills reward slots from a mission's reward list (the panel, and the won screen's normal and premium rows).</summary>
public static class RewardSlots
{
    /// <summary>The premium amount of a reward: 150 % rounded toward zero (1 → 1, 2 → 3, 3 → 4, 5 → 7).</summary>
    public static int PremiumAmount(int amount) => amount * 150 / 100;

    /// <summary>
    /// Puts each entry into the slot at <paramref name="slotIndex"/> and on, activating it; returns the
    /// next free slot index. Entries beyond the last slot are not shown (and logged), rather than failing.
    /// </summary>
    public static int Fill(BaseItemSlot[] slots, IList<RewardAmount> rewards, int slotIndex, bool premium, Log? log)
    {
        if (rewards == null) return slotIndex;
        for (int i = 0; i < rewards.Count; i++)
        {
            if (slotIndex < 0 || slotIndex >= slots.Length)
            {
                log?.Warning($"{rewards.Count - i} reward(s) did not fit into the {slots.Length} reward slots and are not shown.");
                break;
            }
            var slot = slots[slotIndex];
            if (slot != null)
            {
                var entry = rewards[i];
                slot.Item = entry.Reward;
                slot.Amount = premium ? PremiumAmount(entry.Amount) : entry.Amount;
                slot.SceneObject.SetActive(true);
            }
            slotIndex++;
        }
        return slotIndex;
    }
}

/// <summary>"n XP" labels; the whole-number ones a count-up passes through are made once.</summary>
public static class XpLabel
{
    public const string Suffix = " XP";
    private const int Cached = 20_000;
    private static readonly string?[] Labels = new string?[Cached];

    public static string Of(int value)
    {
        if (value < 0 || value >= Cached) return value.ToString(CultureInfo.InvariantCulture) + Suffix;
        return Labels[value] ??= value.ToString(CultureInfo.InvariantCulture) + Suffix;
    }

    /// <summary>A figure in its shortest decimal form: 150 → "150 XP", 37.5 → "37.5 XP".</summary>
    public static string Of(double value) =>
        value == Math.Floor(value) && value >= 0 && value < Cached ? Of((int)value) : value.ToString(CultureInfo.InvariantCulture) + Suffix;
}
