/*
 * Covers what happens when a Character uses an item: its effects run one after another, healing at
 * once and buffs as shield modifiers that a timer later takes off. Setup builds the runtime and a
 * character with 10 shield, and the cases move game time on by stepping that runtime.
 */
using Voidwing.Game.Inventory;
using Voidwing.Game.Items;

namespace Voidwing.Game.Tests.Items;

public class UsableItemTests
{
    /// <summary>
    /// The caller owns the returned runtime and must dispose it. The handler is attached after the
    /// character exists, so the list holds the shield value at each later update and none from the
    /// set-up.
    /// </summary>
    private static (TestRuntime, Character, List<float>) Setup()
    {
        var t = new TestRuntime();
        var character = t.Runtime.Create("Player").AddComponent<Character>(c => c.Shield.BaseValue = 10);
        var shown = new List<float>();
        character.StatValuesUpdated += c => shown.Add(c.Shield.Value);
        return (t, character, shown);
    }

    [Fact]
    public void EffectsRunInOrderAndHealHasNoCap()
    {
        var (t, character, _) = Setup();
        using var _t = t;
        var potion = new UsableItem { Effects = [new HealItemEffect { HealAmount = 30 }, new HealItemEffect { HealAmount = 40 }] };
        potion.Use(character);
        // Health starts at 50, so 30 and 40 bring it to 120.
        Assert.Equal(120, character.Health);
    }

    /// <summary>
    /// The first buff runs from 0 to 1 s and the second from 0.5 to 1.5 s of game time. The frozen
    /// 5 s add nothing, so the checks fall at 1.1 s, with one buff left, and at 1.6 s, with none.
    /// </summary>
    [Fact]
    public void BuffLastsItsDurationInGameTimeAndOverlappingBuffsExpireOneByOne()
    {
        var (t, character, shown) = Setup();
        using var _t = t;
        var runtime = t.Runtime;
        var buff = new UsableItem { Effects = [new StatBuffItemEffect { AgilityBuff = 5, Duration = 1f }] };

        buff.Use(character);
        Assert.Equal(15f, character.Shield.Value);
        Assert.Same(buff, Assert.Single(character.Shield.StatModifiers).Source);

        runtime.StepSeconds(0.5f, 0.05f);
        buff.Use(character);
        Assert.Equal(20f, character.Shield.Value);

        runtime.Time.TimeScale = 0; // a frozen game does not run buffs down
        runtime.StepSeconds(5f, 0.05f);
        Assert.Equal(20f, character.Shield.Value);
        runtime.Time.TimeScale = 1;

        runtime.StepSeconds(0.6f, 0.05f);
        Assert.Equal(15f, character.Shield.Value);
        runtime.StepSeconds(0.5f, 0.05f);
        Assert.Equal(10f, character.Shield.Value);
        // One notification per change: two for the uses and two for the expiries.
        Assert.Equal([15f, 20f, 15f, 10f], shown);
    }

    [Fact]
    public void BuffStaysWhenTheCharacterGoesBeforeItExpires()
    {
        var (t, character, _) = Setup();
        using var _t = t;
        // The removal waits on a timer that ends when the character's object is deactivated, so
        // the +5 is still there after 2 s.
        new UsableItem { Effects = [new StatBuffItemEffect { AgilityBuff = 5, Duration = 1f }] }.Use(character);
        character.SceneObject.SetActive(false);
        t.Runtime.StepSeconds(2f, 0.05f);
        Assert.Equal(15f, character.Shield.Value);
    }
}
