using System.Numerics;
using Voidwing.Platform;
using Voidwing.Platform.Rendering;
using Voidwing.Platform.Scenes;
using Voidwing.Platform.UI;

namespace Voidwing.Game.Hud;

/// <summary>Small builders the combat HUD shares: plain boxes, labels, and the player's HUD scale.</summary>
public static class HudKit
{
    /// <summary>Preference: size of the combat HUD in percent (100 = as laid out for 1280×720).</summary>
    public const string HudScaleKey = UI.GameSettings.HudScaleKey;

    public static float Scale(Runtime runtime) => Math.Clamp(runtime.Prefs.GetInt(HudScaleKey, 100), 50, 200) / 100f;

    /// <summary>
    /// Grows or shrinks a HUD canvas with the preference: a smaller reference resolution makes every
    /// box and font bigger on the same screen. Cheap enough to call every frame, so a change made in
    /// the pause menu shows at once.
    /// </summary>
    public static void ApplyScale(Canvas canvas)
    {
        float s = Scale(canvas.Runtime);
        var reference = new Vector2(1280f, 720f) / s;
        if (canvas.ReferenceResolution != reference) canvas.ReferenceResolution = reference;
    }

    /// <summary>A display-only canvas on <paramref name="owner"/> (made when missing).</summary>
    public static Canvas EnsureCanvas(SceneObject owner, int sortOrder)
    {
        var c = owner.GetComponent<Canvas>() ?? owner.AddComponent<Canvas>(x => { x.SortOrder = sortOrder; x.Raycast = false; });
        ApplyScale(c);
        return c;
    }

    /// <summary>A box of a solid colour, anchored at the canvas's top left and centred on its position.</summary>
    public static Image Box(SceneObject parent, string name, Vector2 size, Color colour, bool outline = false, float thickness = 2f)
    {
        var rt = parent.CreateUiChild(name);
        rt.Place(Vector2.Zero, new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        var image = rt.SceneObject.AddComponent<Image>(i => { i.Color = outline ? colour.WithAlpha(0f) : colour; i.RaycastTarget = false; });
        if (outline) rt.SceneObject.AddComponent<Outline>(o => { o.EffectColor = colour; o.Thickness = thickness; });
        return image;
    }

    public static Text Label(SceneObject parent, string name, Vector2 size, float fontSize, Color colour, TextAnchor alignment = TextAnchor.MiddleCenter, bool bold = true)
    {
        var rt = parent.CreateUiChild(name);
        rt.Place(Vector2.Zero, new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        return rt.SceneObject.AddComponent<Text>(t =>
        {
            t.FontSize = fontSize;
            t.Color = colour;
            t.Alignment = alignment;
            t.Wrap = false;
            t.Bold = bold;
            t.RaycastTarget = false;
        });
    }

    /// <summary>A horizontal bar filled from the left, its back dark.</summary>
    public static Image Bar(SceneObject parent, string name, Vector2 size, Color colour) =>
        Bar(parent, name, new Vector2(0.5f, 0.5f), Vector2.Zero, size, colour, 0.5f);

    /// <summary>The bar placed by its pivot at <paramref name="position"/> from the parent's bottom-left, over a back of <paramref name="backAlpha"/> darkness.</summary>
    public static Image Bar(SceneObject parent, string name, Vector2 pivot, Vector2 position, Vector2 size, Color colour, float backAlpha)
    {
        var back = parent.CreateUiChild(name + " Back");
        back.Place(Vector2.Zero, pivot, position, size);
        back.SceneObject.AddComponent<Image>(i => { i.Color = new Color(0, 0, 0, backAlpha); i.RaycastTarget = false; });
        var fill = back.SceneObject.CreateUiChild(name);
        fill.Stretch();
        return fill.SceneObject.AddComponent<Image>(i =>
        {
            i.Color = colour;
            i.Type = ImageType.Filled;
            i.FillMethod = FillMethod.Horizontal;
            i.FillOrigin = Image.OriginLeft;
            i.RaycastTarget = false;
        });
    }

    public static void Show(SceneObject o, bool shown)
    {
        if (o.ActiveSelf != shown) o.SetActive(shown);
    }

    /// <summary>
    /// Where an arrow to a point off the screen sits: on a frame <paramref name="margin"/> pixels in
    /// from the edges, on the line from the centre toward the point as the camera sees it (also for
    /// points behind the camera). Returns the direction on screen (x right, y down).
    /// </summary>
    public static Vector2 EdgePoint(Camera cam, Vector3 world, Vector2 screenSize, float margin, out Vector2 direction) =>
        EdgePoint(cam, world, screenSize, margin, (margin, margin), out direction);

    /// <summary>As above, with the top and bottom edges moved in by <paramref name="insets"/> (clear of the HUD's own text there).</summary>
    public static Vector2 EdgePoint(Camera cam, Vector3 world, Vector2 screenSize, float margin, (float Top, float Bottom) insets, out Vector2 direction)
    {
        var local = cam.Transform.InverseTransformDirection(world - cam.Transform.Position);
        direction = new Vector2(local.X, -local.Y);
        if (direction.LengthSquared() < 1e-8f) direction = new Vector2(0, 1);
        direction = Vector2.Normalize(direction);
        var centre = screenSize / 2;
        float halfX = centre.X - margin;
        float halfY = direction.Y < 0 ? centre.Y - insets.Top : centre.Y - insets.Bottom;
        float tx = MathF.Abs(direction.X) > 1e-6f ? halfX / MathF.Abs(direction.X) : float.MaxValue;
        float ty = MathF.Abs(direction.Y) > 1e-6f ? halfY / MathF.Abs(direction.Y) : float.MaxValue;
        return centre + direction * MathF.Min(tx, ty);
    }

    /// <summary>The arrow glyph nearest to a screen direction (x right, y down).</summary>
    public static string ArrowGlyph(Vector2 direction) =>
        MathF.Abs(direction.X) >= MathF.Abs(direction.Y) ? (direction.X >= 0 ? "\u2192" : "\u2190") : (direction.Y >= 0 ? "\u2193" : "\u2191");
}
