using System.Numerics;
using Voidwing.Platform.Scenes;
using Voidwing.Platform.UI;

namespace Voidwing.Game.Scenes;

/// <summary>
/// The bar beside a scrolling list: its thumb shows how much of the list is in view and where, so a
/// list longer than its box says there is more. Pressing or dragging on the bar scrolls to that
/// place; a list item reached with the keys or the gamepad is scrolled into view. Hidden while the
/// whole list fits.
/// </summary>
public sealed class ListScrollbar : Component, IPointerDownHandler, IBeginDragHandler, IDragHandler
{
    public ScrollRect? scroll;
    /// <summary>The bar's own picture (the track); it catches the pointer.</summary>
    public Image? track;
    public RectTransform? thumb;
    /// <summary>The shortest the thumb gets, in reference units, so it stays easy to grab.</summary>
    public float minThumb = 24;

    private SceneObject? _lastSelected;

    /// <summary>
    /// Puts a bar named <paramref name="name"/> down the right edge of <paramref name="list"/>, between
    /// <paramref name="top"/> and <paramref name="bottom"/> reference units from its top and bottom;
    /// leave room for it to the right of the scroll's viewport.
    /// </summary>
    public static ListScrollbar AddTo(SceneObject list, string name, ScrollRect scroll, float top, float bottom)
    {
        var bar = UiKit.Span(list, name, new Vector2(1, 0), Vector2.One, new Vector2(-22, top), new Vector2(-10, -bottom));
        var track = UiKit.Fill(bar, Theme.PanelLight, raycast: true);
        var thumb = UiKit.Span(bar.SceneObject, "Thumb", Vector2.Zero, new Vector2(1, 0));
        UiKit.Fill(thumb, Theme.Accent);
        return bar.SceneObject.AddComponent<ListScrollbar>(b => { b.scroll = scroll; b.track = track; b.thumb = thumb; });
    }

    /// <summary>Whether the list is longer than its box (the bar is shown).</summary>
    public bool HasMore { get; private set; }

    private RectTransform Track => UiObjects.EnsureRect(SceneObject);

    protected override void LateUpdate()
    {
        if (scroll?.Content == null) return;
        var content = scroll.Content.Rect;
        var view = (scroll.Viewport ?? scroll.RectTransform).Rect;
        FollowSelection(content, view);
        content = scroll.Content.Rect;

        HasMore = content.Height > view.Height + 0.5f;
        if (track != null && track.Enabled != HasMore) track.Enabled = HasMore;
        if (thumb == null) return;
        if (thumb.SceneObject.ActiveSelf != HasMore) thumb.SceneObject.SetActive(HasMore);
        if (!HasMore) return;

        var bar = Track.Rect;
        float scale = Track.PixelScale.Y;
        if (scale <= 0 || bar.Height <= 0) return;
        float height = MathF.Min(bar.Height, MathF.Max(minThumb * scale, bar.Height * view.Height / content.Height));
        float top = (bar.Height - height) * scroll.VerticalNormalizedPosition;
        thumb.AnchorMin = Vector2.Zero;
        thumb.AnchorMax = new Vector2(1, 0);
        thumb.OffsetMin = new Vector2(0, top / scale);
        thumb.OffsetMax = new Vector2(0, (top + height) / scale);
    }

    // Only when the selection moves: the wheel or the bar may take the selected item out of view again.
    private void FollowSelection(Rect content, Rect view)
    {
        var selected = Runtime.Events.CurrentSelected;
        if (ReferenceEquals(selected, _lastSelected)) return;
        _lastSelected = selected;
        if (selected == null || scroll?.Content == null || !selected.Transform.IsChildOf(scroll.Content.Transform)) return;
        var item = selected.GetComponent<RectTransform>()?.Rect;
        if (item is not { } r) return;
        float range = content.Height - view.Height;
        if (range <= 0) return;
        float shown = view.Y - content.Y;
        if (r.Y < view.Y) shown -= view.Y - r.Y;
        else if (r.YMax > view.YMax) shown += r.YMax - view.YMax;
        else return;
        scroll.VerticalNormalizedPosition = Math.Clamp(shown / range, 0f, 1f);
    }

    public void OnPointerDown(PointerEventData eventData) => ScrollTo(eventData.Position);

    // Taking the drag here keeps the list itself from being dragged along under the bar.
    public void OnBeginDrag(PointerEventData eventData) => ScrollTo(eventData.Position);

    public void OnDrag(PointerEventData eventData) => ScrollTo(eventData.Position);

    /// <summary>Scrolls so the thumb's middle sits at <paramref name="point"/> (screen pixels) on the bar.</summary>
    public void ScrollTo(Vector2 point)
    {
        if (scroll == null || !HasMore || thumb == null) return;
        var bar = Track.Rect;
        float height = thumb.Rect.Height;
        float travel = bar.Height - height;
        if (travel <= 0) return;
        scroll.VerticalNormalizedPosition = Math.Clamp((point.Y - bar.Y - height / 2) / travel, 0f, 1f);
    }
}
