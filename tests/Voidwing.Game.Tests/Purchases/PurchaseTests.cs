/*
 * Checks how the shop grants rewards for videos and store packs, whose outcomes arrive some time
 * after the purchase button is pressed. Storefront builds a panel whose video and store components
 * listen to a scripted service. A test presses the button with Buy, tells the service how the
 * request ended, steps the runtime so the outcome is delivered, and then reads the purse through
 * Held. The offline tests replace the scripted service with the desktop one, and the last class
 * checks the scripted service itself.
 */
using Voidwing.Game.Inventory;
using Voidwing.Game.Items;
using Voidwing.Game.Scenes;
using Voidwing.Game.Shop;
using Voidwing.Game.Tests.Shop;
using Voidwing.Platform.Scenes;
using Voidwing.Platform.Services;
using Voidwing.Platform.UI;

namespace Voidwing.Game.Tests.Purchases;

/// <summary>A shop panel with its video and store services, a video offer and the three store packs.</summary>
internal sealed class Storefront : IDisposable
{
    public readonly Bench Bench = new();
    public readonly ScriptedMobileServices Services;
    public readonly ItemContainer Purse;
    public readonly CurrencyItem Credits = new() { id = "credits", ItemName = "Credits", MaximumStacks = 9999, IsCurrency = true };
    /// <summary>
    /// An initializer cannot reach instance members, so Bench here is the type and Rare() a static
    /// call, although a field of the same name stands above.
    /// </summary>
    public readonly CurrencyItem Rare = Bench.Rare();
    public ShopTooltip Panel = null!;
    public HavenVideoAds Video = null!;
    public HavenIAP Store = null!;
    public readonly List<ShopPurchaser> Entries = new();
    public readonly List<string> Notices = new();

    /// <summary>
    /// Without services the runtime gets the scripted ones. The Services field holds the scripted
    /// instance either way, so a test that passes its own cannot steer the panel through that
    /// field.
    /// </summary>
    public Storefront(IMobileServices? services = null, params ShopItem[] extra)
    {
        Services = new ScriptedMobileServices(Bench.Runtime);
        // Set before the components exist, since they attach to the services in place when they
        // are activated.
        Bench.Runtime.MobileServices = services ?? Services;
        Purse = Bench.Purse(3);
        // The order fixes the numbers that tests pass to Buy: 0 is the video, 1 and 2 are the
        // packs, and extra offers start at 3.
        var offers = new List<ShopItem>
        {
            Offer("Sponsor Transmission", ShopItem.PurchaseType.Video, (Credits, 50)),
            Offer(HavenIAP.Pack1, ShopItem.PurchaseType.IAP, (Credits, 1000)),
            Offer(HavenIAP.Pack2, ShopItem.PurchaseType.IAP, (Credits, 2500), (Rare, 5)),
        };
        offers.AddRange(extra);
        var runtime = Bench.Runtime;
        // Objects are created and linked within one lifecycle batch. The link to the video offer
        // comes last because Entries is filled just before it.
        runtime.Lifecycle.Batch(() =>
        {
            // Video, store and tooltip share one object, so deactivating the panel's object
            // switches off the listeners as well. The tests of a closed shop rely on that.
            var o = runtime.Create("ShopPanel");
            Video = o.AddComponent<HavenVideoAds>();
            Store = o.AddComponent<HavenIAP>();
            o.AddComponent<PocketInitializer>();
            Panel = o.AddComponent<ShopTooltip>(t => { t.havenVideoAds = Video; t.purchaseButtonText = o.AddComponent<Text>(); });
            foreach (var item in offers)
                Entries.Add(runtime.Create("Entry " + item.shopItemName).AddComponent<ShopPurchaser>(p =>
                {
                    p.currencyContainer = Purse;
                    p.shopItem = item;
                    p.shopTooltip = Panel;
                }));
            Video.videoShopPurchaser = Entries[0];
        });
        // Attached after the batch, so a notice raised while the panel is being built is not in
        // the list.
        Video.Notice += Notices.Add;
        Store.Notice += Notices.Add;
    }

    /// <summary>
    /// Sets name, type and rewards but no price, so the purse can start empty in these tests.
    /// </summary>
    public static ShopItem Offer(string name, ShopItem.PurchaseType type, params (CurrencyItem Item, int Amount)[] reward)
    {
        var item = new ShopItem { shopItemName = name, purchaseType = type };
        foreach (var (i, a) in reward) item.Reward.Add(new ShopCurrencyAmount(i, a));
        return item;
    }

    /// <summary>Selects the offer and presses the panel's purchase button, as the player does.</summary>
    public void Buy(int entry)
    {
        // The button takes no argument and acts on the offer selected last, so the selection has
        // to come first.
        Entries[entry].SetShopInfo();
        Panel.OnPurchaseButtonClick();
    }

    /// <summary>
    /// Gives one text per purse slot, such as "creditsx50", or "-" for an empty one. It is worked
    /// out on each read, so read it after the step that should have changed it.
    /// </summary>
    public string[] Held => Bench.Describe(Purse);
    public void Step(int frames = 1) => Bench.Step(frames);
    public void Dispose() => Bench.Dispose();
}

public class RewardedVideoTests
{
    /// <summary>
    /// Both endings are logged once, but only a completed video pays the 50 credits.
    /// </summary>
    [Theory]
    [InlineData(true, "Ad completed!", "creditsx50")]
    [InlineData(false, "Ad not completed!", "-")]
    public void AVideoWatchedToTheEndGrantsOnceAndASkippedOneNothing(bool watched, string logged, string held)
    {
        using var s = new Storefront();
        s.Services.VideoReady = true;
        s.Buy(0);
        Assert.Equal(1, s.Services.VideosShown);
        Assert.Equal("-", s.Held[0]);   // nothing before the network answers

        if (watched) s.Services.CompleteVideo();
        else s.Services.SkipVideo();
        // Three frames instead of one, so that a grant repeated on a later frame would show up as
        // more than 50 credits.
        s.Step(3);

        Assert.Equal(held, s.Held[0]);
        Assert.Equal(1, s.Bench.Infos(logged));
        // The loaded video was used up: pressing again shows nothing more until another loads.
        s.Buy(0);
        Assert.Equal(1, s.Services.VideosShown);
    }

    /// <summary>
    /// Pack 2 is on display when the video ends. The reward must come from the offer linked as
    /// videoShopPurchaser; going by the panel's selection would pay 2500 credits and 5 rare items
    /// for a video.
    /// </summary>
    [Fact]
    public void TheVideoGrantGoesToTheVideoOfferWhicheverOfferIsShown()
    {
        using var s = new Storefront();
        s.Services.VideoReady = true;
        s.Buy(0);
        s.Entries[2].SetShopInfo();
        s.Services.CompleteVideo();
        s.Step();
        Assert.Equal(new[] { "creditsx50", "-", "-" }, s.Held);
    }

    /// <summary>
    /// VideoReady is left unset. The player's notice and the log must carry the same message, once
    /// each.
    /// </summary>
    [Fact]
    public void NoVideoReadyShowsNothingAndTellsThePlayer()
    {
        using var s = new Storefront();
        s.Buy(0);
        Assert.Equal(0, s.Services.VideosShown);
        Assert.Equal(new[] { HavenVideoAds.VideoNotReadyMessage }, s.Notices);
        Assert.Equal(1, s.Bench.Infos(HavenVideoAds.VideoNotReadyMessage));
    }

    /// <summary>
    /// Deactivating the panel stops it listening, so the completion is neither paid nor logged.
    /// </summary>
    [Fact]
    public void AVideoEndingAfterTheShopClosedGrantsNothing()
    {
        using var s = new Storefront();
        s.Services.VideoReady = true;
        s.Buy(0);
        s.Panel.SceneObject.SetActive(false);
        s.Services.CompleteVideo();
        s.Step();
        Assert.Equal("-", s.Held[0]);
        Assert.Equal(0, s.Bench.Infos("Ad completed!"));

        // Shown again, it listens again; the old completion is not replayed.
        s.Panel.SceneObject.SetActive(true);
        s.Step();
        Assert.Equal("-", s.Held[0]);
    }
}

public class StorePurchaseTests
{
    [Fact]
    public void ACompletedPackGrantsItsRewardsOnce()
    {
        using var s = new Storefront();
        s.Buy(2);
        Assert.Equal(new[] { HavenIAP.Pack2 }, s.Services.Requested);
        // This line names Pack 1 whichever offer was pressed, as the Gold Chest test shows too.
        // What was really asked of the store is in Requested.
        Assert.Equal(1, s.Bench.Infos("Shopitemname:IAP Pack 2IAP Name:IAP Pack 1"));

        s.Services.CompletePurchase(HavenIAP.Pack2);
        s.Step(3);

        Assert.Equal(new[] { "creditsx2500", "rarex5", "-" }, s.Held);
        Assert.Equal(1, s.Bench.Infos("IAP 2 was purchased. The user should be granted it now."));
    }

    /// <summary>
    /// The log names the product, while the player is shown the store's own reason, unchanged.
    /// </summary>
    [Fact]
    public void AFailedPurchaseGrantsNothingAndSaysWhy()
    {
        using var s = new Storefront();
        s.Buy(1);
        s.Services.FailPurchase(HavenIAP.Pack1, "Payment declined.");
        s.Step();

        Assert.Equal(new[] { "-", "-", "-" }, s.Held);
        Assert.Equal(1, s.Bench.Infos("The purchase of product IAP Pack 1 has failed."));
        Assert.Equal(new[] { "Payment declined." }, s.Notices);
    }

    [Fact]
    public void AnOfferThatIsNoStoreProductAsksForNothingAndAnUnknownProductGrantsNothing()
    {
        // The extra offer lands at index 3, after the three built-in ones. Its type is IAP, but
        // its name matches no store pack, so the request is never sent.
        using var s = new Storefront(null, Storefront.Offer("Gold Chest", ShopItem.PurchaseType.IAP, (Bench.Common(), 3)));
        s.Buy(3);
        Assert.Equal(1, s.Bench.Infos("Shopitemname:Gold ChestIAP Name:IAP Pack 1"));
        Assert.Empty(s.Services.Requested);

        // Names are matched exactly: a store answering for a look-alike product grants nothing.
        s.Services.PurchaseProduct("iap pack 1");
        s.Services.CompletePurchase("iap pack 1");
        s.Step();
        Assert.Equal(new[] { "-", "-", "-" }, s.Held);
    }

    /// <summary>
    /// The reward follows the product name in the completion. Going by the selection would hand out
    /// Pack 2 for a payment for Pack 1.
    /// </summary>
    [Fact]
    public void ThePlayerGetsThePackTheyPaidForEvenAfterChoosingAnotherOffer()
    {
        using var s = new Storefront();
        s.Buy(1);
        s.Entries[2].SetShopInfo();   // browsing while the store's dialog is open
        s.Services.CompletePurchase(HavenIAP.Pack1);
        s.Step();
        Assert.Equal(new[] { "creditsx1000", "-", "-" }, s.Held);
    }

    /// <summary>
    /// Two requests are open at once. The first is answered while the panel is hidden and the
    /// second after its object is destroyed, so both ways of losing the listener are covered;
    /// neither answer may reach the purse.
    /// </summary>
    [Fact]
    public void ACompletionAfterTheShopWasClosedOrDestroyedDoesNotCrash()
    {
        using var s = new Storefront();
        s.Buy(1);
        s.Buy(2);
        s.Panel.SceneObject.SetActive(false);
        s.Services.CompletePurchase(HavenIAP.Pack1);
        s.Step();
        s.Bench.Runtime.Destroy(s.Panel.SceneObject);
        s.Step();
        s.Services.CompletePurchase(HavenIAP.Pack2);
        s.Step(2);
        Assert.Equal(new[] { "-", "-", "-" }, s.Held);
    }

    [Fact]
    public void TheServicesStartOnceAndListenOnlyWhileThePanelIsShown()
    {
        using var s = new Storefront();
        Assert.True(s.Services.IsInitialized);
        // A second initializer appears with the services already running, and the count of calls
        // must stay at 1.
        s.Bench.Runtime.Lifecycle.Batch(() => s.Bench.Runtime.Create("Second").AddComponent<PocketInitializer>());
        Assert.Equal(1, s.Services.InitializeCalls);

        // Toggling the panel must not stack handlers: one completion, one grant.
        for (int i = 0; i < 3; i++)
        {
            s.Panel.SceneObject.SetActive(false);
            s.Panel.SceneObject.SetActive(true);
        }
        s.Buy(1);
        s.Services.CompletePurchase(HavenIAP.Pack1);
        s.Step();
        Assert.Equal("creditsx1000", s.Held[0]);
        Assert.Equal("-", s.Held[1]);
    }
}

public class OfflineServicesTests
{
    [Fact]
    public void ADesktopBuildOffersNoVideoAndEveryPurchaseFailsWithAReason()
    {
        // The offline services need a runtime, which exists only once the storefront is built. It
        // therefore starts on the scripted ones and is switched over afterwards.
        using var s = new Storefront(services: null);
        var offline = new OfflineServices(s.Bench.Runtime);
        s.Bench.Runtime.MobileServices = offline;
        s.Panel.SceneObject.SetActive(false);   // listen to the services now in place
        s.Panel.SceneObject.SetActive(true);
        // Clears what the switch may have raised, so the list below holds just the two answers to
        // Buy, in the order of the presses.
        s.Notices.Clear();

        s.Buy(0);
        s.Buy(2);
        s.Step(3);

        Assert.Equal(new[] { "-", "-", "-" }, s.Held);
        Assert.Equal(new[] { HavenVideoAds.VideoUnavailableMessage, OfflineServices.StoreUnavailableReason }, s.Notices);
        Assert.Equal(1, s.Bench.Infos("The purchase of product IAP Pack 2 has failed."));
        Assert.Equal(HavenVideoAds.VideoUnavailableMessage, s.Video.UnavailableMessage);
        Assert.Equal(HavenIAP.StoreUnavailableMessage, s.Store.UnavailableMessage);
    }

    /// <summary>
    /// Uses the real hub scene, so it also covers the wiring that Storefront does by hand: the
    /// service types, the panel's links and the note under an offer.
    /// </summary>
    [Fact]
    public void TheHubShopTellsTheDesktopPlayerThroughTheRealServices()
    {
        using var hub = new Hub();
        Assert.IsType<OfflineServices>(hub.Runtime.MobileServices);
        Assert.True(hub.Runtime.MobileServices.IsInitialized);
        hub.Tabs.SelectTab(HubScene.ShopTab);
        hub.Settle();
        var panel = hub.Find<ShopTooltip>();
        Assert.IsType<HavenVideoAds>(panel.havenVideoAds);
        Assert.IsType<HavenIAP>(panel.havenIAP);
        var note = panel.SceneObject.GetComponent<OfferNote>()!.text!;
        hub.Hold(("credits", 10));
        var offers = new List<ShopPurchaser>();
        hub.Runtime.Scenes.FindAll(offers);
        // First throws when no offer has the name, so a renamed offer stops the test here.
        ShopPurchaser Named(string name) => offers.First(o => o.shopItem!.shopItemName == name);

        Named("Sponsor Transmission").SetShopInfo();
        hub.Settle();
        Assert.Equal("Rewarded videos are not available in this build.", note.Value);

        Named(HavenIAP.Pack3).SetShopInfo();
        hub.Settle();
        Assert.Equal("The store is not available in this build.", note.Value);
        panel.OnPurchaseButtonClick();
        hub.Settle();
        Assert.Equal("The store is not available in this build.", note.Value);
        Assert.True(hub.Runtime.Log.Contains(Voidwing.Platform.Diagnostics.LogLevel.Info, "The purchase of product IAP Pack 3 has failed."));

        // An ordinary offer must clear the note left by the store pack. Selecting it costs
        // nothing, so the 10 credits are still there.
        Named("Parts Crate").SetShopInfo();
        hub.Settle();
        Assert.Equal("", note.Value);
        Assert.Equal(10, hub.Purse.ItemCount("credits"));
    }
}

public class ScriptedServicesTests
{
    [Fact]
    public void AnOutcomeGivenFromAnotherThreadArrivesOnTheMainThread()
    {
        using var s = new Storefront();
        int? grantedOn = null;
        // Records the thread on which the event is raised. It stays null until then, which tells
        // "not delivered yet" from "delivered on the wrong thread".
        s.Services.PurchaseCompleted += _ => grantedOn = Environment.CurrentManagedThreadId;
        s.Buy(1);

        var worker = new Thread(() => s.Services.CompletePurchase(HavenIAP.Pack1));
        worker.Start();
        // Join makes sure the outcome has been given before the null check, so null means it is
        // waiting for a frame and not that the worker was slow.
        worker.Join();
        Assert.Null(grantedOn);
        s.Step();

        Assert.Equal(s.Bench.Runtime.MainThreadId, grantedOn);
        Assert.Equal("creditsx1000", s.Held[0]);
    }

    /// <summary>
    /// An ending without a matching request throws, so a mistake in a test's script cannot pass for
    /// a shop that grants nothing. A failure uses up the request just as a completion does.
    /// </summary>
    [Fact]
    public void OnlyAShownVideoOrARequestedPurchaseCanEnd()
    {
        using var s = new Storefront();
        Assert.Throws<InvalidOperationException>(() => s.Services.CompleteVideo());
        Assert.Throws<InvalidOperationException>(() => s.Services.CompletePurchase(HavenIAP.Pack1));
        s.Buy(1);
        s.Services.FailPurchase(HavenIAP.Pack1);
        // One request, one answer.
        Assert.Throws<InvalidOperationException>(() => s.Services.CompletePurchase(HavenIAP.Pack1));
    }
}
