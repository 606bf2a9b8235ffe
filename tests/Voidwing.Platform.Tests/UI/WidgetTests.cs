/*
 * Checks buttons, selection, sliders, toggles, scroll views and draw order on a running UI. Each
 * test builds its widgets in its own UiFixture; the input tests then set mouse, key or gamepad
 * state and step frames, because input takes effect when a frame runs. Results are read from the
 * widgets, from the event system's selection or from lists filled by listeners. Box coordinates
 * equal screen pixels, so expected positions and values follow from them, and moving a box means
 * reworking the numbers that depend on it.
 */
using System.Numerics;
using Voidwing.Platform.Input;
using Voidwing.Platform.UI;

namespace Voidwing.Platform.Tests.UI;

public class WidgetTests
{
    [Fact]
    public void Button_clicks_only_while_interactable_and_shows_its_state_as_a_tint()
    {
        using var ui = new UiFixture();
        var image = ui.Box("Button", 0, 0, 100, 40);
        image.Color = new Color(0.2f, 0.4f, 1f);
        var button = image.SceneObject.AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        // The pointer lands at the middle of the 100 by 40 box. Each pointer call steps a frame,
        // so the tint can be read straight after it.
        ui.Pointer.MoveTo(50, 20);
        Assert.Equal(button.Colors.Highlighted, image.Tint);
        ui.Pointer.Press();
        Assert.Equal(button.Colors.Pressed, image.Tint);
        ui.Pointer.Release();
        Assert.Equal(1, clicks);
        Assert.Equal(new Color(0.2f, 0.4f, 1f), image.Color); // the authored colour is kept

        // A right click goes through the same press and release but must not count as a click.
        ui.Pointer.Click(50, 20, MouseButton.Right);
        Assert.Equal(1, clicks);

        button.Interactable = false;
        ui.Pointer.Click(50, 20);
        Assert.Equal(1, clicks);
        Assert.Equal(button.Colors.Disabled, image.Tint);

        button.Interactable = true;
        // The button itself is interactable again here, so only the group on the same object can
        // block the click.
        var group = image.SceneObject.AddComponent<CanvasGroup>(g => g.Interactable = false);
        ui.Pointer.Click(50, 20);
        Assert.Equal(1, clicks);
        group.Interactable = true;
        ui.Pointer.Click(50, 20);
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void Keyboard_and_gamepad_move_the_selection_and_submit()
    {
        using var ui = new UiFixture();
        var pressed = new List<string>();
        // Each button logs its own name, so the pressed list shows both which buttons fired and in
        // what order.
        Button Make(string name, float x, float y)
        {
            var b = ui.Box(name, x, y, 100, 40).SceneObject.AddComponent<Button>();
            b.OnClick.AddListener(() => pressed.Add(name));
            return b;
        }
        var play = Make("Play", 100, 100);
        var options = Make("Options", 100, 200);
        var quit = Make("Quit", 100, 300);
        var side = Make("Side", 400, 200);
        var events = ui.Runtime.Events;

        // Nothing is selected yet, so Tab picks the first button and also turns the selection
        // display on.
        ui.Pointer.Key(Key.Tab);
        Assert.Same(play.SceneObject, events.CurrentSelected);
        Assert.True(events.ShowSelection);
        // Two steps down the column at x 100: from y 100 to 200 to 300, that is Play, Options,
        // Quit.
        ui.Pointer.Key(Key.Down).Key(Key.Down);
        Assert.Same(quit.SceneObject, events.CurrentSelected);
        // Up returns to Options at y 200; Side lies on the same row, so Right reaches it.
        ui.Pointer.Key(Key.Up).Key(Key.Right);
        Assert.Same(side.SceneObject, events.CurrentSelected);
        ui.Pointer.Key(Key.Enter);
        Assert.Equal(["Side"], pressed);

        ui.Pointer.Key(Key.Tab); // after Side comes the first again
        Assert.Same(play.SceneObject, events.CurrentSelected);

        // The pad moves from Play down to Options in one frame and submits in the next. Each
        // button is released before the following frame, so that it counts as a single press.
        ui.Runtime.Input.SetGamepad(0, true, "pad");
        ui.Runtime.Input.SetGamepadButton(0, GamepadButton.DPadDown, true);
        ui.Pointer.Frame();
        ui.Runtime.Input.SetGamepadButton(0, GamepadButton.DPadDown, false);
        ui.Runtime.Input.SetGamepadButton(0, GamepadButton.South, true);
        ui.Pointer.Frame();
        ui.Runtime.Input.SetGamepadButton(0, GamepadButton.South, false);
        ui.Pointer.Frame();
        Assert.Equal(["Side", "Options"], pressed);

        // Options is the selected object. Once it is inactive, the next frame must drop the
        // selection rather than keep a hidden object.
        options.SceneObject.SetActive(false);
        ui.Pointer.Frame();
        Assert.Null(events.CurrentSelected);
    }

    [Fact]
    public void A_held_arrow_repeats_after_a_pause()
    {
        using var ui = new UiFixture();
        var buttons = Enumerable.Range(0, 6).Select(i => ui.Box("B" + i, 0, i * 50, 100, 40).SceneObject.AddComponent<Button>()).ToList();
        buttons[0].Select();
        // The key stays down for the rest of the test. The first frame moves the selection once,
        // and later moves can come only from the repeat.
        ui.Runtime.Input.SetKey(Key.Down, true);
        ui.Pointer.Frame();
        Assert.True(buttons[1].IsSelected);
        ui.Runtime.StepSeconds(0.3f);
        Assert.True(buttons[1].IsSelected);
        ui.Runtime.StepSeconds(0.3f); // past the pause, then one step per 0.1 s
        // About 0.6 s have passed in all. How many repeats fit depends on the frame each one falls
        // on, so either neighbour is accepted.
        Assert.True(buttons[3].IsSelected || buttons[4].IsSelected);
    }

    /// <summary>
    /// The track spans x 100 to 300, so releasing at 250 is (250 - 100) / 200 = 0.75 of the way.
    /// From right to left that is 0.25, and on a whole-number range of 0 to 10 the 7.5 rounds to 8.
    /// Releases at 900 and 20 lie beyond the ends and clamp to the maximum and minimum.
    /// </summary>
    [Theory]
    [InlineData(SliderDirection.LeftToRight, 0f, 1f, false, 250f, 0.75f)]
    [InlineData(SliderDirection.LeftToRight, 0f, 10f, true, 250f, 8f)]
    [InlineData(SliderDirection.RightToLeft, 0f, 1f, false, 250f, 0.25f)]
    [InlineData(SliderDirection.LeftToRight, 0f, 1f, false, 900f, 1f)]
    [InlineData(SliderDirection.LeftToRight, -5f, 5f, false, 20f, -5f)]
    public void Dragging_the_slider_maps_the_pointer_to_the_value(SliderDirection direction, float min, float max, bool whole, float releaseX, float expected)
    {
        using var ui = new UiFixture();
        var track = ui.Box("Slider", 100, 100, 200, 20);
        var fillArea = track.SceneObject.CreateUiChild("Fill Area").Stretch();
        var fill = fillArea.SceneObject.CreateUiChild("Fill");
        fill.SceneObject.AddComponent<Image>();
        var handleArea = track.SceneObject.CreateUiChild("Handle Area").Stretch();
        var handle = handleArea.SceneObject.CreateUiChild("Handle");
        handle.SizeDelta = new Vector2(10, 0);
        handle.SceneObject.AddComponent<Image>();
        var slider = track.SceneObject.AddComponent<Slider>(s =>
        {
            s.Direction = direction;
            s.MinValue = min;
            s.MaxValue = max;
            s.WholeNumbers = whole;
            s.FillRect = fill;
            s.HandleRect = handle;
        });
        var changes = new List<float>();
        slider.OnValueChanged.AddListener(changes.Add);

        ui.Pointer.Drag(new Vector2(200, 110), new Vector2(releaseX, 110));

        Assert.Equal(expected, slider.Value, 4);
        // The last notification must carry the final value, so a listener that only follows the
        // event ends up in step with the slider.
        Assert.Equal(expected, changes[^1], 4);
        // The handle sits on the value: its centre is at the matching point of the track.
        float along = direction == SliderDirection.RightToLeft ? 1 - slider.NormalizedValue : slider.NormalizedValue;
        // The handle follows the value, not the pointer: in the whole-number case 8 of 10 puts it
        // at 260, though the pointer was released at 250.
        Assert.Equal(100 + 200 * along, handle.Rect.Center.X, 2);
    }

    [Fact]
    public void Slider_steps_with_the_arrow_keys_while_selected()
    {
        using var ui = new UiFixture();
        var slider = ui.Box("Slider", 100, 100, 200, 20).SceneObject.AddComponent<Slider>(s => { s.MaxValue = 10; s.WholeNumbers = true; s.Value = 5; });
        slider.Select();
        // One whole step per key from 5: 6, 7, then back to 6.
        ui.Pointer.Key(Key.Right).Key(Key.Right).Key(Key.Left);
        Assert.Equal(6, slider.Value);
    }

    [Fact]
    public void Toggles_in_a_group_act_as_radio_buttons()
    {
        using var ui = new UiFixture();
        var group = ui.Canvas.SceneObject.AddComponent<ToggleGroup>();
        var toggles = Enumerable.Range(0, 3).Select(i =>
        {
            var img = ui.Box("T" + i, i * 100, 0, 80, 80);
            var check = ui.Box("Check", 10, 10, 20, 20, img.SceneObject);
            // The first toggle starts on without raising an event, so the group begins with
            // exactly one toggle on.
            return img.SceneObject.AddComponent<Toggle>(t => { t.Graphic = check; t.Group = group; t.SetIsOnWithoutNotify(i == 0); });
        }).ToList();
        var seen = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            // A for loop has one variable for all its passes. Without this copy each listener
            // would report the loop's final value, 3.
            int k = i;
            toggles[i].OnValueChanged.AddListener(on => seen.Add($"{k}:{on}"));
        }

        // The boxes are 80 wide and 100 apart, so x 140 falls in T1, which covers 100 to 180. The
        // log below also fixes the order: the old toggle reports off before the new one reports
        // on.
        ui.Pointer.Click(140, 40);
        Assert.Equal(new[] { false, true, false }, toggles.Select(t => t.IsOn));
        Assert.Equal(["0:False", "1:True"], seen);
        Assert.False(toggles[0].Graphic!.Enabled);
        Assert.True(toggles[1].Graphic!.Enabled);

        ui.Pointer.Click(140, 40); // the one that is on cannot be switched off
        Assert.True(toggles[1].IsOn);
        group.AllowSwitchOff = true;
        ui.Pointer.Click(140, 40);
        Assert.False(group.AnyTogglesOn());
    }

    [Fact]
    public void Scroll_view_moves_its_content_by_wheel_and_drag_within_bounds_and_clips_hits()
    {
        using var ui = new UiFixture();
        var view = ui.Box("View", 0, 0, 200, 100);
        view.SceneObject.AddComponent<RectMask>();
        // Content 400 high in a view 100 high leaves 300 to scroll, so its Y ranges from 0 to
        // -300.
        var content = view.SceneObject.CreateUiChild("Content").SetTopLeft(0, 0, 200, 400);
        var scroll = view.SceneObject.AddComponent<ScrollRect>(s => { s.Content = content; s.ScrollSensitivity = 30; });
        var item = ui.Box("Item", 0, 150, 200, 40, content.SceneObject);
        ui.Record(item.SceneObject);

        ui.Pointer.MoveTo(100, 50);
        // Two notches at a sensitivity of 30 move the content by 60.
        ui.Runtime.Input.AddMouseWheel(-2); // towards the player: show what is below
        ui.Pointer.Frame();
        Assert.Equal(-60, content.Rect.Y, 3);
        // Ten notches the other way would be 300, but only 60 are left before the top, so the
        // content stops at 0.
        ui.Runtime.Input.AddMouseWheel(10);
        ui.Pointer.Frame();
        Assert.Equal(0, content.Rect.Y, 3);

        // The item lies below the viewport, where the mask hides it: it cannot be clicked there.
        ui.Pointer.Click(100, 160);
        Assert.DoesNotContain(ui.Events, e => e.StartsWith("click"));

        // The pointer travels 690 up, far more than the range, so the content stops at -300 with
        // its normalized position at 1.
        ui.Pointer.Drag(new Vector2(100, 90), new Vector2(100, -600));
        Assert.Equal(-300, content.Rect.Y, 3);
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void Draw_items_come_back_to_front_with_group_alpha_multiplied_down()
    {
        using var ui = new UiFixture();
        // This canvas is created before the boxes below, so only its order of 10 can place its
        // text last in the list.
        var top = ui.Runtime.Scenes.Active.CreateCanvas("Top", 10);
        var onTop = top.SceneObject.CreateUiChild("OnTop");
        onTop.SceneObject.AddComponent<Text>(t => t.Value = "hi");
        var panel = ui.Box("Panel", 0, 0, 300, 300);
        panel.SceneObject.AddComponent<CanvasGroup>(g => g.Alpha = 0.5f);
        var inner = ui.Box("Inner", 10, 10, 100, 100, panel.SceneObject);
        inner.SceneObject.AddComponent<CanvasGroup>(g => g.Alpha = 0.5f);
        inner.Color = new Color(1, 0, 0, 0.8f);
        ui.Box("Hidden", 0, 0, 10, 10, panel.SceneObject).SceneObject.SetActive(false);
        ui.Box("Sibling", 400, 0, 10, 10);

        var items = new List<UiDrawItem>();
        // No frame is stepped after the boxes are made, so the list has to come out right from the
        // hierarchy as it stands.
        ui.Runtime.Events.CollectDrawItems(items);

        // A parent comes before its child, and a child before the parent's next sibling. Hidden is
        // inactive and must be absent.
        Assert.Equal(["Panel", "Inner", "Sibling", "OnTop"], items.Select(i => i.RectTransform.Name));
        Assert.Equal(0.5f, items[0].Color.A, 4);
        // Both groups apply to Inner, 0.5 * 0.5 = 0.25, on top of its own alpha of 0.8, which
        // gives 0.2.
        Assert.Equal(0.8f * 0.25f, items[1].Color.A, 4);
        Assert.IsType<Text>(items[3].Graphic);
        Assert.Equal(18f, items[3].FontPixels, 3);
    }
}
