using System.Numerics;
using System.Reflection;
using Voidwing.Game.Scenes;
using Voidwing.Platform.Scenes;
using Voidwing.Platform.UI;
using Voidwing.Vehicles.Input;

namespace Voidwing.Game.Controls;

/// <summary>One row of the controls menu: what the input does and which key, button or axis does it.</summary>
public class ControlsMenuItem : Component
{
    public Text? actionText;
    public Text? inputText;
    /// <summary>The binding the row shows; set when the menu builds it.</summary>
    public InputBinding? binding;

    public void Set(string action, string input)
    {
        if (actionText != null) actionText.Value = action;
        if (inputText != null) inputText.Value = input;
    }
}

/// <summary>A heading of the controls menu naming one group of bindings.</summary>
public class ControlsMenuGroupItem : Component
{
    public Text? labelText;

    public void Set(string label)
    {
        if (labelText != null) labelText.Value = label;
    }
}

/// <summary>
/// Lists every input binding the loaded objects carry, grouped by their group label in order of
/// first appearance. Bindings are found by looking at the fields of every loaded component, so a
/// new control shows up without being registered anywhere. The rows are built once, when the menu
/// first runs.
/// </summary>
public class ControlsMenuController : Component
{
    public Template? controlsMenuItemPrefab;
    public Template? controlsMenuGroupItemPrefab;
    public Transform? controlsMenuItemsParent;

    // Type metadata only: what a class declares never changes while the program runs.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, FieldInfo[]> BindingFields = new();
    private readonly List<ControlsMenuItem> _rows = new();

    /// <summary>The rows built, in menu order.</summary>
    public IReadOnlyList<ControlsMenuItem> Rows => _rows;

    /// <summary>Raised once the rows exist.</summary>
    public event Action<ControlsMenuController>? Built;

    protected override void Start() => Build();

    /// <summary>The bindings held by fields of the loaded components, in scene order, one entry per field.</summary>
    public static List<InputBinding> CollectBindings(SceneManager scenes)
    {
        var components = new List<Component>();
        scenes.FindAll(components);
        var bindings = new List<InputBinding>();
        foreach (var c in components)
            foreach (var f in FieldsOf(c.GetType()))
                if (f.GetValue(c) is InputBinding b) bindings.Add(b);
        return bindings;
    }

    /// <summary>The group labels of <paramref name="bindings"/>, each once, in order of first appearance.</summary>
    public static List<string> Groups(List<InputBinding> bindings)
    {
        var groups = new List<string>();
        foreach (var b in bindings)
            if (!groups.Contains(b.group)) groups.Add(b.group);
        return groups;
    }

    private void Build()
    {
        if (controlsMenuItemsParent == null || controlsMenuItemPrefab == null || controlsMenuGroupItemPrefab == null) return;
        var bindings = CollectBindings(Runtime.Scenes);
        foreach (var group in Groups(bindings))
        {
            controlsMenuGroupItemPrefab.Instantiate(controlsMenuItemsParent).GetComponent<ControlsMenuGroupItem>()?.Set(group);
            foreach (var b in bindings)
            {
                if (b.group != group) continue;
                var row = controlsMenuItemPrefab.Instantiate(controlsMenuItemsParent).GetComponent<ControlsMenuItem>();
                if (row == null) continue;
                row.binding = b;
                row.Set(b.action, b.DisplayText);
                _rows.Add(row);
            }
        }
        Built?.Invoke(this);
    }

    // Every instance field, public or not, declared anywhere up the class chain, whose declared type is a binding.
    private static FieldInfo[] FieldsOf(Type type) => BindingFields.GetOrAdd(type, static t =>
    {
        var found = new List<FieldInfo>();
        for (var c = t; c != null && c != typeof(Component); c = c.BaseType)
            foreach (var f in c.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (f.FieldType == typeof(InputBinding)) found.Add(f);
        return found.ToArray();
    });
}

/// <summary>Builds the controls menu in the hub's look: a scrolling column of headings and rows.</summary>
public static class ControlsMenu
{
    /// <summary>
    /// Adds the controls list filling <paramref name="parent"/> (a user-interface object); the rows
    /// are filled in when the menu first runs.
    /// </summary>
    public static ControlsMenuController Build(SceneObject parent)
    {
        var runtime = parent.Runtime;
        return runtime.Lifecycle.Batch(() =>
        {
            var viewport = UiKit.Stretch(parent, "Controls", 8);
            viewport.SceneObject.AddComponent<RectMask>();
            // An invisible back, so the wheel and drags between two rows still reach the scrolling.
            UiKit.Fill(viewport, new Platform.Color(0, 0, 0, 0), raycast: true);
            var content = viewport.SceneObject.CreateUiChild("Rows");
            content.AnchorMin = Vector2.Zero;
            content.AnchorMax = new Vector2(1, 0);
            content.Pivot = Vector2.Zero;
            content.SizeDelta = Vector2.Zero; // exactly as wide as the viewport; the fitter sets the height
            content.SceneObject.AddComponent<VerticalLayoutGroup>(g => { g.Spacing = 4; g.ChildControlWidth = true; g.ChildForceExpandWidth = true; g.ChildControlHeight = true; });
            content.SceneObject.AddComponent<ContentSizeFitter>(f => f.VerticalFit = FitMode.PreferredSize);
            viewport.SceneObject.AddComponent<ScrollRect>(s => { s.Content = content; s.Viewport = viewport; });

            var row = new Template("Controls Row", scene =>
            {
                var o = scene.Create("Controls Row");
                UiObjects.EnsureRect(o);
                o.AddComponent<LayoutElement>(l => l.PreferredHeight = 28);
                var action = UiKit.Label(UiKit.Span(o, "Action", Vector2.Zero, new Vector2(0.6f, 1), new Vector2(12, 0)), "", 18, TextAnchor.MiddleLeft, Theme.Text);
                var input = UiKit.Label(UiKit.Span(o, "Input", new Vector2(0.6f, 0), Vector2.One, Vector2.Zero, new Vector2(-12, 0)), "", 18, TextAnchor.MiddleRight, Theme.Accent);
                o.AddComponent<ControlsMenuItem>(i => { i.actionText = action; i.inputText = input; });
                return o;
            });
            var heading = new Template("Controls Group", scene =>
            {
                var o = scene.Create("Controls Group");
                UiObjects.EnsureRect(o);
                o.AddComponent<LayoutElement>(l => l.PreferredHeight = 40);
                var label = UiKit.Label(o, "Label", "", 22, TextAnchor.LowerLeft, Theme.Warning, bold: true);
                o.AddComponent<ControlsMenuGroupItem>(g => g.labelText = label);
                return o;
            });

            return viewport.SceneObject.AddComponent<ControlsMenuController>(c =>
            {
                c.controlsMenuItemPrefab = row;
                c.controlsMenuGroupItemPrefab = heading;
                c.controlsMenuItemsParent = content.SceneObject.Transform;
            });
        });
    }
}
