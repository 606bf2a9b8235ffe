/*
 * Checks the shop from a purchase down to the counters that show what is held. Offer wires a
 * purchaser, its panel and the insufficient-funds window round one purse and one item, and Sale
 * builds that item with a single price and a single reward. Tests then call Purchase, or press the
 * panel's button, and read the purse back slot by slot as "idxamount", with "-" for an empty slot.
 * Refusals are told apart by counting logged messages as well as by the window. The last two tests
 * leave purchasing aside and drive the score popup and the currency counters frame by frame.
 */
using Voidwing.Game.Inventory;
using Voidwing.Game.Items;
using Voidwing.Game.Shop;
using Voidwing.Platform;
using Voidwing.Platform.Animation;
using Voidwing.Platform.Scenes;
using Voidwing.Platform.UI;

namespace Voidwing.Game.Tests.Shop;

public class ShopTests
{
    /// <summary>
    /// Tests count logged warnings by this wording, so a change to the shop's message has to be
    /// made here too.
    /// </summary>
    private const string Missing = "You don't have the required materials.";
    private const string Full = "Your inventory is full.";

    private sealed record Entry(ShopPurchaser Purchaser, ShopTooltip Panel, InsufficientFundsWindow Funds);

    /// <summary>
    /// Builds the purchaser with the references it needs and returns the parts a test inspects. The
    /// locals are nullable because they are assigned inside the lambda; the return relies on Batch
    /// having run it by then. The panel gets three slots, more than the single reward Sale gives,
    /// so a test can also look at slots left over.
    /// </summary>
    private static Entry Offer(Bench b, ItemContainer purse, ShopItem item)
    {
        ShopPurchaser? p = null;
        ShopTooltip? panel = null;
        InsufficientFundsWindow? funds = null;
        b.Runtime.Lifecycle.Batch(() =>
        {
            var f = b.Runtime.Create("Funds");
            var window = f.CreateChild("Window");
            // Starts hidden, so a later ActiveSelf of true can only come from the purchase.
            window.SetActive(false);
            funds = f.AddComponent<InsufficientFundsWindow>(x => x.insufficientFundsWindow = window);
            var t = b.Runtime.Create("Panel");
            var slots = new List<BaseItemSlot>();
            for (int i = 0; i < 3; i++) slots.Add(t.CreateChild("Slot" + i).AddComponent<BaseItemSlot>());
            panel = t.AddComponent<ShopTooltip>(x =>
            {
                x.itemSlots = slots.ToArray();
                x.purchaseButtonText = t.AddComponent<Text>();
                x.shopItemTitle = t.CreateChild("Title").AddComponent<Text>();
            });
            p = b.Runtime.Create("Entry").AddComponent<ShopPurchaser>(x =>
            {
                x.currencyContainer = purse;
                x.shopItem = item;
                x.insufficientFundsWindow = funds;
                x.shopTooltip = panel;
            });
        });
        return new Entry(p!, panel!, funds!);
    }

    /// <summary>
    /// Price and Reward are filled by collection initialisers without "new", which call Add on the
    /// collections ShopItem already holds. Both must therefore exist on a fresh item. The same
    /// collection can take further entries afterwards, as the two-reward test does with Reward.Add.
    /// </summary>
    private static ShopItem Sale(CurrencyItem pay, int price, CurrencyItem get, int reward, ShopItem.PurchaseType type = ShopItem.PurchaseType.Ingame) => new()
    {
        shopItemName = "Offer",
        purchaseType = type,
        Price = { new ShopCurrencyAmount(pay, price) },
        Reward = { new ShopCurrencyAmount(get, reward) },
    };

    [Fact]
    public void APriceSpreadOverTwoStacksIsPaidFromTheFirstStacksFound()
    {
        using var b = new Bench();
        var common = Bench.Common();
        var rare = Bench.Rare();
        var purse = b.Purse(4);
        // The price of 5 takes the 3 in slot 0 and the 2 in slot 2, passing over the empty slot 1
        // between them. Slot 3 is not touched although its 4 units are also common, and the reward
        // lands in slot 0, which the payment has just freed.
        Bench.Put(purse, 0, common, 3);
        Bench.Put(purse, 2, common, 2);
        Bench.Put(purse, 3, common, 4);
        var e = Offer(b, purse, Sale(common, 5, rare, 2));

        e.Purchaser.Purchase();

        Assert.Equal(new[] { "rarex2", "-", "-", "commonx4" }, Bench.Describe(purse));
        Assert.False(e.Funds.insufficientFundsWindow!.ActiveSelf);
    }

    [Theory]
    [InlineData(4, 1, "missing")]   // 4 held, 5 asked
    [InlineData(5, 9, "full")]      // 10 to add, room for 9
    public void ARefusedPurchaseTakesAndGivesNothing(int held, int roomForReward, string why)
    {
        using var b = new Bench();
        var common = Bench.Common();
        // The reward's stack limit carries the test. With a limit of 9, a reward of 10 is refused
        // even though paying 5 of 5 commons would have emptied slot 0.
        var rare = Bench.Rare(stacks: roomForReward);
        var purse = b.Purse(2);
        Bench.Put(purse, 0, common, held);
        var e = Offer(b, purse, Sale(common, 5, rare, 10));

        e.Purchaser.Purchase();

        // The unchanged purse shows that both refusals come before any payment. The warning counts
        // are checked in both directions, so a refusal for the wrong reason fails too, and the
        // funds window may open only when materials are missing.
        Assert.Equal(new[] { $"commonx{held}", "-" }, Bench.Describe(purse));
        Assert.Equal(why == "missing" ? 1 : 0, b.Warnings(Missing));
        Assert.Equal(why == "full" ? 1 : 0, b.Warnings(Full));
        Assert.Equal(why == "missing", e.Funds.insufficientFundsWindow!.ActiveSelf);
    }

    [Fact]
    public void TwoRewardsThatFitAloneButNotTogetherAreRefusedBeforePaying()
    {
        using var b = new Bench();
        var common = Bench.Common();
        var rare = Bench.Rare();
        var credits = new CurrencyItem { id = "credits", ItemName = "Credits", MaximumStacks = 999 };
        var purse = b.Purse(2);
        // Paying 10 of 50 credits leaves 40, so slot 0 stays occupied and slot 1 is the only free
        // one. Either reward would fit there, but two different items need two slots, so room has
        // to be judged for the rewards together.
        Bench.Put(purse, 0, credits, 50);
        var item = Sale(credits, 10, common, 1);
        item.Reward.Add(new ShopCurrencyAmount(rare, 1));
        var e = Offer(b, purse, item);

        e.Purchaser.Purchase();

        Assert.Equal(new[] { "creditsx50", "-" }, Bench.Describe(purse));
        Assert.Equal(1, b.Warnings(Full));
    }

    [Theory]
    [InlineData(ShopItem.PurchaseType.Video, "WATCH", "Rewarded videos are not available in this build.")]
    [InlineData(ShopItem.PurchaseType.IAP, "PURCHASE", "The store is not available in this build.")]
    [InlineData(ShopItem.PurchaseType.Ingame, "PURCHASE", null)]
    public void EachPurchaseTypeHasItsButtonAndTheMissingServicesSaySo(ShopItem.PurchaseType type, string button, string? unavailable)
    {
        using var b = new Bench();
        var common = Bench.Common();
        var rare = Bench.Rare();
        var purse = b.Purse(2);
        Bench.Put(purse, 0, common, 9);
        var e = Offer(b, purse, Sale(common, 1, rare, 3, type));

        // Must precede the click: it hands the purchaser to the panel, and the panel's click
        // handler takes no argument, so it has no other way to reach the offer.
        e.Purchaser.SetShopInfo();
        Assert.Equal(button, e.Panel.purchaseButtonText!.Value);
        Assert.Same(e.Purchaser, e.Panel.shopPurchaser);
        // The panel shows the reward, never the price; the unused slots are hidden.
        Assert.Equal(("rare", 3), (e.Panel.itemSlots[0].Item!.id, e.Panel.itemSlots[0].Amount));
        Assert.False(e.Panel.itemSlots[1].SceneObject.ActiveSelf);

        e.Panel.OnPurchaseButtonClick();

        // Only the Ingame case trades: 9 commons less the price of 1 leaves 8, and 3 rares go to
        // the free slot. The other two types log one message and leave the purse as it was.
        if (unavailable == null) Assert.Equal(new[] { "commonx8", "rarex3" }, Bench.Describe(purse));
        else
        {
            Assert.Equal(1, b.Infos(unavailable));
            Assert.Equal(new[] { "commonx9", "-" }, Bench.Describe(purse));
        }
    }

    [Fact]
    public void AnEntryWithoutAnOfferOrContainerSaysSo()
    {
        using var b = new Bench();
        ShopPurchaser? p = null;
        // No configuring lambda is passed, so the references stay unset. SetShopInfo has to report
        // the three gaps, once each, without throwing.
        b.Runtime.Lifecycle.Batch(() => p = b.Runtime.Create("Entry").AddComponent<ShopPurchaser>());
        p!.SetShopInfo();
        Assert.Equal(1, b.Infos("Shop item is empty!"));
        Assert.Equal(1, b.Infos("Currencycontainer is not linked on shoppurchaser!"));
        Assert.Equal(1, b.Infos("insufficient funds window is not linked on shoppurchaser!"));
    }

    [Fact]
    public void TheCounterPopupShowsEachChangeOnceWithItsOwnSign()
    {
        using var b = new Bench();
        Text? score = null, change = null;
        CurrenctyPopUp? popup = null;
        var plus = new Color(0, 1, 0);
        var minus = new Color(1, 0, 0);
        b.Runtime.Lifecycle.Batch(() =>
        {
            var o = b.Runtime.Create("Counter");
            o.AddComponent<Animator>();
            score = o.AddComponent<Text>(t => t.Value = "120");
            var c = o.CreateChild("Change");
            change = c.AddComponent<Text>();
            // Hidden at the start, so the popup itself must be what shows it later.
            c.SetActive(false);
            popup = o.AddComponent<CurrenctyPopUp>(p => { p.myScoreText = score; p.scoreChangesText = change; p.plusColor = plus; p.minusColor = minus; });
        });
        b.Step(2);
        Assert.False(change!.SceneObject.ActiveSelf);
        // The stored purse arriving just after the counter wakes is no gain to show.
        score!.Value = "150";
        b.Step(5);
        score.Value = "120";
        // Turns the settling time into frames at 60 a second. The swing from 120 to 150 and back
        // happened within that time, and waiting it out leaves 120 as the value the next change is
        // measured from.
        b.Step((int)(CurrenctyPopUp.SettleSeconds * 60));
        Assert.False(change.SceneObject.ActiveSelf);

        score!.Value = "95";
        b.Step();
        Assert.False(change.SceneObject.ActiveSelf); // read this frame, shown the next
        b.Step();
        Assert.True(change.SceneObject.ActiveSelf);
        Assert.Equal(("-25", minus), (change.Value, change.Color));
        // 95 - 120 = -25. The popup keeps this figure over the next three idle frames instead of
        // falling back to zero, and the later change is measured from 95: 140 - 95 = +45.
        Assert.Equal(-25, popup!.changedScore);
        b.Step(3);
        Assert.Equal(-25, popup.changedScore);

        score.Value = "140";
        b.Step(2);
        Assert.Equal(("+45", plus), (change.Value, change.Color));
    }

    [Fact]
    public void TheCountersReadTheUnitsOfThatVeryDefinition()
    {
        using var b = new Bench();
        var common = Bench.Common();
        var lookalike = Bench.Common(); // same id, another definition
        var purse = b.Inventory(3);
        Bench.Put(purse, 0, common, 7);
        // These 5 units share the id but must not be counted: the text reads 7, not 12, so the
        // displayer matches the definition object rather than its id.
        Bench.Put(purse, 1, lookalike, 5);
        Text? text = null;
        b.Runtime.Lifecycle.Batch(() =>
        {
            var o = b.Runtime.Create("Counters");
            text = o.AddComponent<Text>();
            o.AddComponent<CurrencyDisplayer>(d => { d.currencyInventory = purse; d.commonPart = common; d.commonText = text; });
        });
        b.Step();
        Assert.Equal("7", text!.Value);
        // Removal goes by id, which both stacks share. The counter dropping from 7 to 6 shows that
        // one unit was taken, and that it came from the first slot.
        purse.RemoveItem("common");
        b.Step();
        Assert.Equal("6", text.Value);
    }
}
