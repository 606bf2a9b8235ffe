/*
 * Checks that hub page builders belong to one runtime: a shop builder set through the first
 * runtime must still read null through the second.
 */
using Voidwing.Game.Scenes;

namespace Voidwing.Game.Tests.UI;

public class HubPagesTests
{
    [Fact]
    public void Each_runtime_has_its_own_hub_page_builders()
    {
        using var a = new TestRuntime();
        using var b = new TestRuntime();
        HubScene.PageBuilders(a.Runtime)[HubScene.ShopTab] = (_, _) => { };
        Assert.NotNull(HubScene.PageBuilders(a.Runtime)[HubScene.ShopTab]);
        Assert.Null(HubScene.PageBuilders(b.Runtime)[HubScene.ShopTab]);
    }
}
