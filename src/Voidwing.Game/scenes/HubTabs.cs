using Voidwing.Platform;
using Voidwing.Platform.Input;
using Voidwing.Platform.Scenes;
using Voidwing.Platform.UI;

namespace Voidwing.Game.Scenes;

/// <summary>
/// The hub's four tabs: one page shown at a time, the tab of the open page lit. Keys 1 to 4 open a
/// tab directly; Q / E and the gamepad's shoulder buttons step through them.
/// </summary>
public sealed class HubTabs : Component
{
    public readonly List<Button> tabButtons = new();
    public readonly List<SceneObject> pages = new();
    public readonly List<Image> tabImages = new();
    public Color selectedColor = Theme.AccentDim;
    public Color normalColor = Theme.PanelLight;
    public int startingTab;

    /// <summary>Raised with the index of the tab that opened.</summary>
    public event Action<int>? TabChanged;

    public int CurrentTab { get; private set; } = -1;

    protected override void Awake()
    {
        for (int i = 0; i < tabButtons.Count; i++)
        {
            int index = i;
            tabButtons[i].OnClick.AddListener(() => SelectTab(index));
        }
    }

    protected override void Start() => SelectTab(startingTab);

    public void SelectTab(int index)
    {
        if (pages.Count == 0) return;
        index = Math.Clamp(index, 0, pages.Count - 1);
        CurrentTab = index;
        for (int i = 0; i < pages.Count; i++) pages[i].SetActive(i == index);
        for (int i = 0; i < tabImages.Count; i++) tabImages[i].Color = i == index ? selectedColor : normalColor;
        TabChanged?.Invoke(index);
    }

    protected override void Update()
    {
        var input = Runtime.Input;
        for (int i = 0; i < pages.Count && i < 9; i++)
            if (input.GetKeyDown(Key.Alpha1 + i)) SelectTab(i);
        int step = 0;
        if (input.GetKeyDown(Key.Q)) step--;
        if (input.GetKeyDown(Key.E)) step++;
        foreach (var pad in input.Gamepads)
        {
            if (!pad.Connected) continue;
            if (pad.GetButtonDown(GamepadButton.LeftBumper)) step--;
            if (pad.GetButtonDown(GamepadButton.RightBumper)) step++;
        }
        if (step != 0 && pages.Count > 0) SelectTab((CurrentTab + step + pages.Count) % pages.Count);
    }
}
