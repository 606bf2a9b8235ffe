using Voidwing.Platform.Scenes;
using Voidwing.Platform.UI;

namespace Voidwing.Game.Progression;

/// <summary>One of the two mission cards on the mission panel: the mission itself or its side mission.</summary>
public class MissionContainer : Component
{
    public MissionTooltip? missionTooltip;
    /// <summary>The mission the card stands for; set by the panel.</summary>
    public Mission? currentMission;
    public Image? characterIcon;
    /// <summary>Enabled while the card's mission is the one the panel shows.</summary>
    public Image? highlightImage;
    /// <summary>Its object is active while the card's mission is new.</summary>
    public Image? isNewBorder;

    /// <summary>Bound to the card's button: shows the card's mission on the panel. A card without a mission ignores clicks.</summary>
    public void OnMissionContainerClicked()
    {
        if (currentMission == null) return;
        missionTooltip?.SetMission(currentMission);
    }
}

/// <summary>The name of whatever item its slot shows, under the slot (updated only when the item changes).</summary>
public class SlotCaption : Component
{
    public Inventory.BaseItemSlot? slot;
    public Text? caption;
    private Items.Item? _shown;
    private bool _drawn;

    protected override void LateUpdate()
    {
        if (slot == null || caption == null) return;
        var item = slot.Item;
        if (_drawn && ReferenceEquals(item, _shown)) return;
        _drawn = true;
        _shown = item;
        caption.Value = item?.ItemName ?? "";
    }
}
