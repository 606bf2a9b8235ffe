using Voidwing.Game.Scenes;
using Voidwing.Game.Shop;
using Voidwing.Platform.UI;

namespace Voidwing.Playtests;

[Collection("Game")]
public class ShopPlaytests
{
    [Fact]
    public void Offers_that_cannot_work_here_look_disabled_packs_have_names_and_change_labels_fade()
    {
        using var game = new GameHarness(hubTab: "shop");
        game.Load(HubScene.Name);
        game.Settle();
        var rt = game.Runtime;
        var buy = game.Find("Purchase").GetComponentInChildren<Button>()!;
        var offers = new List<ShopPurchaser>();
        rt.Scenes.FindAll(offers);
        ShopPurchaser Offer(ShopItem.PurchaseType type) => offers.First(o => o.shopItem!.purchaseType == type);

        foreach (var (type, works) in new[] { (ShopItem.PurchaseType.Ingame, true), (ShopItem.PurchaseType.Video, false), (ShopItem.PurchaseType.IAP, false) })
        {
            Offer(type).SetShopInfo(); // as a press on its row does (the lower rows need a scroll first)
            game.Frames(2);
            Assert.Equal(works, buy.IsInteractable());
        }

        var pack = Offer(ShopItem.PurchaseType.IAP);
        var shownName = pack.SceneObject.Transform.Find("Name")!.SceneObject.GetComponent<Text>()!.Value;
        Assert.NotEqual(pack.shopItem!.shopItemName, shownName);
        Assert.Contains("Credits", shownName);

        // A purchase shows "+10" next to the parts count for a moment only.
        var popups = new List<CurrenctyPopUp>();
        rt.Scenes.FindAll(popups);
        bool AnyShown() => popups.Any(p => p.scoreChangesText!.SceneObject.ActiveSelf);
        game.Frames(200);
        Assert.False(AnyShown()); // what the stored purse brought at start is not a change to show for good
        game.ClickAt(GameHarness.CentreOf(Offer(ShopItem.PurchaseType.Ingame)));
        game.Click("Purchase");
        game.Frames(2);
        Assert.True(AnyShown());
        game.Frames((int)(CurrenctyPopUp.ChangeSeconds * 60) + 10);
        Assert.False(AnyShown());
    }
}
