using Voidwing.Platform.Scenes;

namespace Voidwing.Vehicles.Loadout;

/// <summary>
/// The ship-selection side of the loadout screen: which ship is on display, which was on display
/// before the last change, stepping through the ships (wrapping, and only with two or more) and
/// saving the displayed ship as the selected one.
/// </summary>
public class LoadoutManager : Component
{
    public PlayerItemManager? itemManager;
    public LoadoutDisplay? loadoutDisplay;

    public int DisplayIndex { get; private set; }
    public int PreviousDisplayIndex { get; private set; }

    /// <summary>Raised with (new display index, previous display index) after every change of display.</summary>
    public event Action<int, int>? OnDisplayChanged;

    private int Count => itemManager?.VehicleCount ?? 0;

    protected override void Start()
    {
        int selected = itemManager?.GetSelectedVehicleIndex() ?? -1;
        DisplayIndex = PreviousDisplayIndex = Math.Max(0, selected);
        if (Count > 0) loadoutDisplay?.Show(DisplayIndex);
    }

    public void StepForward() => Step(true);
    public void StepBack() => Step(false);

    public void Step(bool forward)
    {
        int n = Count;
        if (n < 2) return;
        int next = DisplayIndex + (forward ? 1 : -1);
        if (next >= n) next = 0;
        else if (next < 0) next = n - 1;
        SetDisplayIndex(next);
    }

    /// <summary>Shows ship <paramref name="index"/>; an index outside the ships is ignored.</summary>
    public void SetDisplayIndex(int index)
    {
        if (index < 0 || index >= Count) return;
        PreviousDisplayIndex = DisplayIndex;
        DisplayIndex = index;
        loadoutDisplay?.Show(index);
        OnDisplayChanged?.Invoke(DisplayIndex, PreviousDisplayIndex);
    }

    /// <summary>Writes the displayed ship as the selected one ("SelectedVehicleIndex").</summary>
    public void SaveSelectedVehicle() => itemManager?.SetSelectedVehicleIndex(DisplayIndex);
}
