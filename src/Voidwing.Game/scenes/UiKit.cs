using System.Numerics;
using Voidwing.Platform;
using Voidwing.Platform.Scenes;
using Voidwing.Platform.UI;

namespace Voidwing.Game.Scenes;

/// <summary>The hub's colours, kept in one place so every screen reads as one game.</summary>
public static class Theme
{
    public static readonly Color Backdrop = Color.FromHex("#070B16E6");
    public static readonly Color Panel = Color.FromHex("#0E1628F0");
    public static readonly Color PanelLight = Color.FromHex("#16223AF0");
    public static readonly Color Border = Color.FromHex("#2D4C7A");
    public static readonly Color Accent = Color.FromHex("#3FA9FF");
    public static readonly Color AccentDim = Color.FromHex("#1D4F7E");
    public static readonly Color Text = Color.FromHex("#E4ECF7");
    public static readonly Color TextDim = Color.FromHex("#8CA0BD");
    public static readonly Color Warning = Color.FromHex("#FFB347");
    public static readonly Color Good = Color.FromHex("#5CE08A");
    public static readonly Color Bad = Color.FromHex("#FF5D5D");
    public static readonly Color Standard = Color.FromHex("#B9C4D3");
    public static readonly Color Rare = Color.FromHex("#4DA6FF");
    public static readonly Color Legendary = Color.FromHex("#FFB02E");
}

/// <summary>Small builders for user-interface objects, so scene code reads as layout, not plumbing.</summary>
public static class UiKit
{
    /// <summary>A child box stretched over its parent, inset by <paramref name="inset"/> reference units on every side.</summary>
    public static RectTransform Stretch(SceneObject parent, string name, float inset = 0)
    {
        var rt = parent.CreateUiChild(name);
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.OffsetMin = new Vector2(inset, inset);
        rt.OffsetMax = new Vector2(-inset, -inset);
        return rt;
    }

    /// <summary>A child box with its pivot and anchor at <paramref name="anchor"/> (0..1 of the parent, Y down).</summary>
    public static RectTransform Place(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var rt = parent.CreateUiChild(name);
        rt.AnchorMin = anchor;
        rt.AnchorMax = anchor;
        rt.Pivot = pivot ?? anchor;
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return rt;
    }

    /// <summary>A box spanning the anchors <paramref name="min"/>..<paramref name="max"/> with pixel offsets.</summary>
    public static RectTransform Span(SceneObject parent, string name, Vector2 min, Vector2 max, Vector2 offsetMin = default, Vector2 offsetMax = default)
    {
        var rt = parent.CreateUiChild(name);
        rt.AnchorMin = min;
        rt.AnchorMax = max;
        rt.OffsetMin = offsetMin;
        rt.OffsetMax = offsetMax;
        return rt;
    }

    public static Image Fill(RectTransform rt, Color color, bool raycast = false) =>
        rt.SceneObject.AddComponent<Image>(i => { i.Color = color; i.RaycastTarget = raycast; });

    /// <summary>A panel: a filled box with a thin border.</summary>
    public static Image Panel(RectTransform rt, Color? color = null, Color? border = null)
    {
        var img = Fill(rt, color ?? Theme.Panel, raycast: true);
        rt.SceneObject.AddComponent<Outline>(o => { o.EffectColor = border ?? Theme.Border; o.Thickness = 1f; });
        return img;
    }

    public static Text Label(SceneObject parent, string name, string value, float size, TextAnchor align = TextAnchor.MiddleLeft, Color? color = null, bool bold = false)
    {
        var rt = Stretch(parent, name);
        return rt.SceneObject.AddComponent<Text>(t =>
        {
            t.Value = value;
            t.FontSize = size;
            t.Alignment = align;
            t.Color = color ?? Theme.Text;
            t.Bold = bold;
        });
    }

    public static Text Label(RectTransform rt, string value, float size, TextAnchor align = TextAnchor.MiddleLeft, Color? color = null, bool bold = false) =>
        rt.SceneObject.AddComponent<Text>(t =>
        {
            t.Value = value;
            t.FontSize = size;
            t.Alignment = align;
            t.Color = color ?? Theme.Text;
            t.Bold = bold;
        });

    /// <summary>A button with a caption; <paramref name="onClick"/> is bound to its click.</summary>
    public static Button Button(RectTransform rt, string caption, Action? onClick, float fontSize = 20, Color? color = null)
    {
        var bg = Panel(rt, color ?? Theme.PanelLight, Theme.Border);
        var button = rt.SceneObject.AddComponent<Button>(b =>
        {
            b.TargetGraphic = bg;
            b.Colors = new ColorBlock(
                Normal: Color.White,
                Highlighted: new Color(1.35f, 1.35f, 1.5f),
                Pressed: new Color(0.75f, 0.8f, 0.9f),
                Selected: new Color(1.2f, 1.25f, 1.4f),
                Disabled: new Color(0.5f, 0.5f, 0.5f, 0.6f));
        });
        Label(rt.SceneObject, "Caption", caption, fontSize, TextAnchor.MiddleCenter, Theme.Text, bold: true);
        if (onClick != null) button.OnClick.AddListener(onClick);
        return button;
    }
}

/// <summary>
/// Scales a canvas so its reference layout always fits the window: a window narrower than the
/// reference's shape follows the width, a wider one the height. The spare room on the other axis
/// goes to the stretched panels, so nothing authored for 1280x720 runs past the edge at 800x600
/// or at a short, wide window.
/// </summary>
public sealed class FitCanvas : Component
{
    protected override void Awake() => Fit();

    protected override void LateUpdate() => Fit();

    private void Fit()
    {
        var canvas = GetComponent<Canvas>();
        var screen = Runtime.Input.ScreenSize;
        if (canvas == null || screen.X <= 0 || screen.Y <= 0) return;
        var reference = canvas.ReferenceResolution;
        canvas.MatchWidthOrHeight = screen.X / screen.Y < reference.X / reference.Y ? 0f : 1f;
    }
}

/// <summary>The hub's one-time hint boxes: a note with GOT IT, shown until read, then never again.</summary>
public static class HintBoxes
{
    public const string ShipHintName = "Hint.ShipEquipment";
    public const string CraftingHintName = "Hint.Crafting";

    /// <summary>
    /// A hint box in <paramref name="host"/>'s corner, closed until its screen asks for it. GOT IT fades
    /// it out and remembers the dismissal under <paramref name="hintName"/>.
    /// </summary>
    public static Voidwing.Game.Tutorial.SingleHint Build(SceneObject host, string hintName, string text, Vector2 anchor, Vector2 offsetMin, Vector2 offsetMax)
    {
        var box = UiKit.Span(host, "Hint Box", anchor, anchor, offsetMin, offsetMax);
        UiKit.Panel(box, Theme.PanelLight, Theme.Accent);
        var group = box.SceneObject.AddComponent<CanvasGroup>();
        var label = UiKit.Label(UiKit.Span(box.SceneObject, "Text", Vector2.Zero, Vector2.One, new Vector2(12, 8), new Vector2(-12, -44)), text, 15, TextAnchor.UpperLeft, Theme.Text);
        label.Wrap = true;
        var fader = box.SceneObject.AddComponent<Voidwing.Game.Tutorial.CanvasGroupFader>(f => f.canvasGroup = group);
        var hint = host.AddComponent<Voidwing.Game.Tutorial.SingleHint>(h =>
        {
            h.hintContainer = box.SceneObject;
            h.fader = fader;
            h.hintName = hintName;
        });
        fader.onFaded.AddListener(hint.DisableHint);
        UiKit.Button(UiKit.Span(box.SceneObject, "Got It", new Vector2(1, 1), new Vector2(1, 1), new Vector2(-112, -40), new Vector2(-10, -8)), "GOT IT", hint.HintFade, 15, Theme.AccentDim);
        box.SceneObject.SetActive(false);
        return hint;
    }
}
