using System.Globalization;
using System.Text;
using Voidwing.Game.Items;
using Voidwing.Platform.Scenes;
using Voidwing.Platform.UI;

namespace Voidwing.Game.Inventory;

/// <summary>
/// The character's four stats with their values, and the type text of the item being dragged (which
/// the equipment panel reads to highlight the slot that would take it).
/// </summary>
public class StatPanel : Component
{
    public const string NoType = "none";
    public const string NotEnoughDisplaysMessage = "Not Enough Stat Displays!";

    public StatDisplay[] statDisplays = Array.Empty<StatDisplay>();
    public string[] statNames = Array.Empty<string>();
    public string statType = NoType;
    public ModifiableStat[] stats = Array.Empty<ModifiableStat>();

    public void FindDisplays()
    {
        var list = new List<StatDisplay>();
        SceneObject.GetComponentsInChildren(list, includeInactive: true);
        statDisplays = list.ToArray();
    }

    protected override void Awake()
    {
        if (statDisplays.Length == 0) FindDisplays();
    }

    public void SetStats(ModifiableStat[] charStats)
    {
        stats = charStats;
        if (statDisplays.Length < stats.Length)
        {
            Runtime.Log.Error(NotEnoughDisplaysMessage);
            return;
        }
        for (int i = 0; i < statDisplays.Length; i++)
        {
            var display = statDisplays[i];
            bool active = i < stats.Length;
            display.SceneObject.SetActive(active);
            if (active) display.Stat = stats[i];
        }
    }

    public void UpdateStatValues()
    {
        for (int i = 0; i < stats.Length && i < statDisplays.Length; i++)
            statDisplays[i].UpdateStatValue();
    }

    public void UpdateStatNames()
    {
        for (int i = 0; i < statNames.Length && i < statDisplays.Length; i++)
            statDisplays[i].Name = statNames[i];
    }

    public void ShowAvailableSlot(Item item) => statType = item.GetItemType();

    public void ShowAvailableSlotDisable() => statType = NoType;
}

/// <summary>One stat's name and final value; hovering it explains the value in the stat tooltip.</summary>
public class StatDisplay : Component, IPointerEnterHandler, IPointerExitHandler
{
    private ModifiableStat? _stat;
    private string _name = "";
    public Text? nameText;
    public Text? valueText;
    public StatTooltip? tooltip;
    public bool showingTooltip;

    private float _shownValue = float.NaN;
    private bool _hovered;

    public ModifiableStat? Stat
    {
        get => _stat;
        set
        {
            _stat = value;
            UpdateStatValue();
        }
    }

    // The stat's display name; the object's own name stays reachable through SceneObject.Name.
    public new string Name
    {
        get => _name;
        set
        {
            _name = value ?? "";
            if (nameText != null) nameText.Value = _name;
        }
    }

    public void UpdateStatValue()
    {
        if (_stat == null) return;
        float value = _stat.Value;
        // The value changes only with equipment, so formatting only on change keeps refreshes free.
        if (valueText != null && !value.Equals(_shownValue))
        {
            _shownValue = value;
            valueText.Value = value.ToString(CultureInfo.InvariantCulture);
        }
        if ((showingTooltip || _hovered) && tooltip != null) tooltip.ShowTooltip(_stat, _name);
    }

    public void OnPointerEnter(PointerEventData eventData)
    {
        _hovered = true;
        if (_stat != null) tooltip?.ShowTooltip(_stat, _name);
    }

    public void OnPointerExit(PointerEventData eventData)
    {
        _hovered = false;
        tooltip?.HideTooltip();
    }

    protected override void OnDisable()
    {
        if (_hovered) OnPointerExit(null!);
    }
}

/// <summary>Explains a stat: its final value against its base, and each modifier with the item it comes from.</summary>
public class StatTooltip : Component
{
    public const string NotAnItemMessage = "Modifier is not an Item!";

    public Text? StatNameText;
    public Text? StatModifiersLabelText;
    public Text? StatModifiersText;
    private readonly StringBuilder sb;

    public StatTooltip()
    {
        sb = new StringBuilder();
    }

    protected override void Awake() => SceneObject.SetActive(false);

    public void ShowTooltip(ModifiableStat stat, string statName)
    {
        if (StatNameText != null) StatNameText.Value = GetStatTopText(stat, statName);
        if (StatModifiersText != null) StatModifiersText.Value = GetStatModifiersText(stat);
        SceneObject.SetActive(true);
    }

    public void HideTooltip() => SceneObject.SetActive(false);

    /// <summary>"Damage 15 (10+5)": the final value, and the base with the difference when they differ.</summary>
    public string GetStatTopText(ModifiableStat stat, string statName)
    {
        sb.Clear();
        sb.Append(statName).Append(' ');
        float value = stat.Value;
        sb.Append(value.ToString(CultureInfo.InvariantCulture));
        if (value != stat.BaseValue)
        {
            sb.Append(" (").Append(stat.BaseValue.ToString(CultureInfo.InvariantCulture));
            if (value > stat.BaseValue) sb.Append('+');
            sb.Append(MathF.Round(value - stat.BaseValue, 4).ToString(CultureInfo.InvariantCulture));
            sb.Append(')');
        }
        return sb.ToString();
    }

    /// <summary>One line per modifier in apply order: "+5 Laser", "-2 Hull Plate", "+25% Booster".</summary>
    public string GetStatModifiersText(ModifiableStat stat)
    {
        sb.Clear();
        var modifiers = stat.StatModifiers;
        for (int i = 0; i < modifiers.Count; i++)
        {
            var mod = modifiers[i];
            if (sb.Length > 0) sb.Append('\n');
            if (mod.Value > 0) sb.Append('+');
            if (mod.Type == StatModType.Flat) sb.Append(mod.Value.ToString(CultureInfo.InvariantCulture));
            else sb.Append(ItemText.Percent(mod.Value)).Append('%');

            if (mod.Source is Item item) sb.Append(' ').Append(item.ItemName);
            else Runtime.Log.Error(NotAnItemMessage);
        }
        return sb.ToString();
    }
}
