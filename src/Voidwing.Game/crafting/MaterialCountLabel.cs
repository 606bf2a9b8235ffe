using System.Globalization;
using Voidwing.Game.Inventory;
using Voidwing.Platform;
using Voidwing.Platform.Scenes;
using Voidwing.Platform.UI;

namespace Voidwing.Game.Crafting;

/// <summary>
/// "have / need" beside a material slot of a recipe view, in the good colour when the container holds
/// enough. Rewritten only when one of the two numbers changes, so the frame loop allocates nothing.
/// </summary>
public class MaterialCountLabel : Component
{
    public BaseItemSlot? slot;
    public IItemContainer? container;
    public Text? text;
    public Color enoughColor = Color.White;
    public Color shortColor = Color.White;

    private int _have = -1, _need = -1;

    protected override void Update() => Refresh();

    public void Refresh()
    {
        if (slot == null || text == null) return;
        var item = slot.Item;
        int need = item == null ? 0 : slot.Amount;
        int have = item == null || container == null ? 0 : container.ItemCount(item.id);
        if (have == _have && need == _need) return;
        _have = have;
        _need = need;
        text.Value = item == null ? "" : have.ToString(CultureInfo.InvariantCulture) + " / " + need.ToString(CultureInfo.InvariantCulture);
        text.Color = have >= need ? enoughColor : shortColor;
    }
}
