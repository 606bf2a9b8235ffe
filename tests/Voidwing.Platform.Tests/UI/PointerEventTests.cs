/*
 * Plays mouse and touch input into a small interface and checks which objects hear which events,
 * and in what order. A test places boxes, attaches recorders to them with ui.Record, and moves
 * ui.Pointer; the recorders append texts such as "click:A:Left" to the shared list ui.Events.
 * Hover events land in the same list, so tests filter it, clear it or spell them out. Input set
 * directly on Runtime.Input takes effect only when a frame is run afterwards.
 */
using System.Numerics;
using Voidwing.Platform.Input;
using Voidwing.Platform.UI;

namespace Voidwing.Platform.Tests.UI;

public class PointerEventTests
{
    /// <summary>
    /// Changes made to the scene before the click at 150, 150, where Back and Front overlap.
    /// </summary>
    public enum Setup { Plain, LaterCanvasWithHigherOrder, LaterCanvasWithLowerOrder, GroupDoesNotBlock, FrontInactive, FrontNotATarget, FrontGroupNotInteractable }

    /// <summary>
    /// Front can drop out in two ways. If it is inactive, not a target or in a group that does not
    /// block, the pointer passes through to Back. If its group is merely not interactable, it still
    /// catches the pointer and swallows the click, so nobody hears it, Back included.
    /// </summary>
    [Theory]
    [InlineData(Setup.Plain, "Front")]
    [InlineData(Setup.LaterCanvasWithHigherOrder, "Overlay")]
    [InlineData(Setup.LaterCanvasWithLowerOrder, "Front")]
    [InlineData(Setup.GroupDoesNotBlock, "Back")]
    [InlineData(Setup.FrontInactive, "Back")]
    [InlineData(Setup.FrontNotATarget, "Back")]
    [InlineData(Setup.FrontGroupNotInteractable, "")]
    public void A_click_goes_to_the_topmost_graphic_that_catches_the_pointer(Setup setup, string expected)
    {
        using var ui = new UiFixture();
        var back = ui.Box("Back", 0, 0, 200, 200);
        var front = ui.Box("Front", 100, 100, 200, 200); // the later sibling draws on top
        ui.Record(back.SceneObject);
        ui.Record(front.SceneObject);
        switch (setup)
        {
            case Setup.LaterCanvasWithHigherOrder or Setup.LaterCanvasWithLowerOrder:
                // Made after the main canvas, so only its sort order can put it underneath.
                var other = ui.Runtime.Scenes.Active.CreateCanvas("Other", setup == Setup.LaterCanvasWithHigherOrder ? 5 : -5);
                var rt = other.SceneObject.CreateUiChild("Overlay");
                // Large enough to cover the clicked point, so the sort order alone decides between
                // this canvas and Front.
                rt.SetTopLeft(0, 0, 400, 400);
                rt.SceneObject.AddComponent<Image>();
                ui.Record(rt.SceneObject);
                break;
            case Setup.GroupDoesNotBlock:
                front.SceneObject.AddComponent<CanvasGroup>(g => g.BlocksRaycasts = false);
                break;
            case Setup.FrontInactive:
                front.SceneObject.SetActive(false);
                break;
            case Setup.FrontNotATarget:
                front.RaycastTarget = false;
                break;
            case Setup.FrontGroupNotInteractable:
                front.SceneObject.AddComponent<CanvasGroup>(g => g.Interactable = false);
                break;
        }

        ui.Pointer.Click(150, 150);

        // The click also records enter, down and up, which do not matter here.
        var clicks = ui.Events.Where(e => e.StartsWith("click:")).ToList();
        if (expected == "") Assert.Empty(clicks);
        else Assert.Equal([$"click:{expected}:Left"], clicks);
        // Whatever caught it, the pointer was over the interface, so gameplay must ignore the click.
        Assert.True(ui.Runtime.Events.IsPointerOverUI());
    }

    [Fact]
    public void Pointer_over_nothing_or_over_a_see_through_group_is_not_over_the_interface()
    {
        using var ui = new UiFixture();
        var box = ui.Box("Box", 0, 0, 100, 100);
        ui.Pointer.MoveTo(50, 50);
        Assert.True(ui.Runtime.Events.IsPointerOverUI());
        // No box lies at this point, and the canvas alone does not count as interface.
        ui.Pointer.MoveTo(500, 500);
        Assert.False(ui.Runtime.Events.IsPointerOverUI());
        // The box stays visible and active; only its group stops catching the pointer.
        box.SceneObject.AddComponent<CanvasGroup>(g => g.BlocksRaycasts = false);
        ui.Pointer.MoveTo(50, 50);
        Assert.False(ui.Runtime.Events.IsPointerOverUI());
    }

    /// <summary>
    /// An object counts as hovered while the pointer is over it or over one of its descendants.
    /// Moving from A to its child therefore adds C without removing A, and moving back removes only
    /// C.
    /// </summary>
    [Fact]
    public void Enter_and_exit_are_raised_once_per_crossing_and_a_child_does_not_make_its_parent_exit()
    {
        using var ui = new UiFixture();
        var a = ui.Box("A", 0, 0, 100, 100);
        var child = ui.Box("C", 10, 10, 20, 20, a.SceneObject);
        var b = ui.Box("B", 200, 0, 100, 100);
        ui.Record(a.SceneObject);
        ui.Record(child.SceneObject);
        ui.Record(b.SceneObject);

        ui.Pointer.MoveTo(50, 50).MoveTo(60, 60).MoveTo(70, 50); // wandering inside A
        ui.Pointer.MoveTo(15, 15).MoveTo(50, 50);                // into the child and back
        // On the way to B the old object exits before the new one is entered.
        ui.Pointer.MoveTo(250, 50).MoveTo(900, 600);             // across to B, then off

        Assert.Equal(["enter:A", "enter:C", "exit:C", "exit:A", "enter:B", "exit:B"], ui.Events);
    }

    /// <summary>
    /// Hiding raises no exit, so the second enter is the only visible proof that A was dropped from
    /// the hovered objects.
    /// </summary>
    [Fact]
    public void Hidden_while_hovered_the_object_leaves_the_hover_set_and_is_entered_again_when_shown()
    {
        using var ui = new UiFixture();
        var a = ui.Box("A", 0, 0, 100, 100);
        ui.Record(a.SceneObject);
        ui.Pointer.MoveTo(50, 50);
        a.SceneObject.SetActive(false);
        // A frame must run while A is hidden, or the event system would never see that it was
        // gone. The pointer itself does not move in this test.
        ui.Pointer.Frame();
        a.SceneObject.SetActive(true);
        ui.Pointer.Frame();
        Assert.Equal(["enter:A", "enter:A"], ui.Events);
    }

    [Fact]
    public void A_click_needs_press_and_release_on_the_same_object_and_reports_its_button()
    {
        using var ui = new UiFixture();
        var a = ui.Box("A", 0, 0, 100, 100);
        var b = ui.Box("B", 200, 0, 100, 100);
        ui.Record(a.SceneObject);
        ui.Record(b.SceneObject);
        // A drag would suppress the click for another reason and hide the rule being tested.
        ui.Runtime.Events.DragThreshold = 10_000; // a long move that is still no drag

        ui.Pointer.MoveTo(50, 50).Press().MoveTo(250, 50).Release();
        Assert.DoesNotContain(ui.Events, e => e.StartsWith("click:"));
        Assert.Contains("up:A:Left", ui.Events); // the pressed object hears the release wherever it happens

        // The pointer already rests on B after the release, so the clicks below add no enter event
        // and the list can be compared exactly.
        ui.Events.Clear();
        ui.Pointer.Click(250, 50, MouseButton.Right);
        ui.Pointer.Click(250, 50, MouseButton.Middle);
        Assert.Equal(["down:B:Right", "up:B:Right", "click:B:Right", "down:B:Middle", "up:B:Middle", "click:B:Middle"], ui.Events);
    }

    [Fact]
    public void A_press_and_release_between_two_frames_still_clicks_and_quick_clicks_count_up()
    {
        using var ui = new UiFixture();
        var a = ui.Box("A", 0, 0, 100, 100);
        var rec = ui.Record(a.SceneObject);
        ui.Pointer.MoveTo(50, 50);
        // The button is up again before the frame runs, so looking only at its current state would
        // miss the click; the press and the release have to be remembered separately.
        ui.Runtime.Input.SetMouseButton(MouseButton.Left, true);
        ui.Runtime.Input.SetMouseButton(MouseButton.Left, false);
        ui.Pointer.Frame();
        Assert.Contains("click:A:Left", ui.Events);
        Assert.Equal(1, rec.LastClickCount);

        ui.Pointer.Press().Release();
        Assert.Equal(2, rec.LastClickCount);
        // A second without clicks is long enough to end the series, so the next click counts from
        // 1 again.
        ui.Runtime.StepSeconds(1f);
        ui.Pointer.Press().Release();
        Assert.Equal(1, rec.LastClickCount);
    }

    [Fact]
    public void Drag_runs_begin_drag_drop_on_the_target_then_end_drag_and_clicks_nobody()
    {
        using var ui = new UiFixture();
        var slot = ui.Box("Slot", 0, 0, 100, 100);
        var target = ui.Box("Target", 300, 0, 100, 100);
        ui.Record(slot.SceneObject);
        var targetRec = ui.Record(target.SceneObject);

        ui.Pointer.Drag(new Vector2(50, 50), new Vector2(350, 50));

        var drag = ui.Events.Where(e => !e.StartsWith("enter") && !e.StartsWith("exit")).ToList();
        Assert.Equal("down:Slot:Left", drag[0]);
        Assert.Equal("begindrag:Slot", drag[1]);
        // Two events come before the drags and three after them, hence Count - 5. How many drags
        // lie between depends on the number of moves, so only their kind is checked.
        Assert.All(drag.Skip(2).Take(drag.Count - 5), e => Assert.Equal("drag:Slot", e));
        // The target gets its drop before the source hears that the drag ended.
        Assert.Equal(["up:Slot:Left", "drop:Target", "enddrag:Slot"], drag.TakeLast(3));
        Assert.DoesNotContain(drag, e => e.StartsWith("click"));
        // The target is handed the object that was dragged, not itself.
        Assert.Same(slot.SceneObject, targetRec.LastDropped);
    }

    [Fact]
    public void A_move_under_the_threshold_is_a_click_not_a_drag()
    {
        using var ui = new UiFixture();
        var slot = ui.Box("Slot", 0, 0, 100, 100);
        ui.Record(slot.SceneObject);
        // A move of 5 across and 2 down is about 5.4 long, which stays under the default
        // threshold.
        ui.Pointer.Drag(new Vector2(50, 50), new Vector2(55, 52));
        // The word also occurs in "begindrag" and "enddrag", so this rules out every stage of a
        // drag.
        Assert.DoesNotContain(ui.Events, e => e.Contains("drag"));
        Assert.Contains("click:Slot:Left", ui.Events);
    }

    [Fact]
    public void Dropping_over_empty_space_still_ends_the_drag()
    {
        using var ui = new UiFixture();
        var slot = ui.Box("Slot", 0, 0, 100, 100);
        ui.Record(slot.SceneObject);
        ui.Pointer.Drag(new Vector2(50, 50), new Vector2(700, 500));
        // The end must come last and must come even without a target; otherwise the source would
        // be left believing it is still dragged.
        Assert.Equal("enddrag:Slot", ui.Events[^1]);
        Assert.DoesNotContain(ui.Events, e => e.StartsWith("drop"));
    }

    [Fact]
    public void Events_go_to_the_nearest_ancestor_that_handles_them()
    {
        using var ui = new UiFixture();
        var slot = ui.Box("Slot", 0, 0, 100, 100);
        ui.Record(slot.SceneObject);
        ui.Box("Icon", 10, 10, 80, 80, slot.SceneObject); // an icon on the slot, with no handlers of its own
        // The point lies on the icon, which covers 10 to 90 of the slot, so the click reaches the
        // slot only by going up from child to parent.
        ui.Pointer.Click(50, 50);
        Assert.Contains("click:Slot:Left", ui.Events);
    }

    [Fact]
    public void A_touch_taps_like_a_left_click()
    {
        using var ui = new UiFixture();
        var a = ui.Box("A", 0, 0, 100, 100);
        ui.Record(a.SceneObject);
        var input = ui.Runtime.Input;
        input.SetTouches([new Touch(3, new Vector2(50, 50), Vector2.Zero, TouchPhase.Began)]);
        ui.Pointer.Frame();
        // The query takes the touch's own id, here 3, because each finger can be over something
        // different.
        Assert.True(ui.Runtime.Events.IsPointerOverUI(3));
        input.SetTouches([new Touch(3, new Vector2(50, 50), Vector2.Zero, TouchPhase.Ended)]);
        ui.Pointer.Frame();
        // One more frame after the touch has ended, before the list and the hover state are
        // checked. A finger that has been lifted hovers over nothing, so unlike a mouse click the
        // sequence closes with an exit.
        ui.Pointer.Frame();
        Assert.Equal(["enter:A", "down:A:Left", "up:A:Left", "click:A:Left", "exit:A"], ui.Events);
        Assert.False(ui.Runtime.Events.IsPointerOverUI(3));
    }

    [Fact]
    public void The_wheel_scrolls_what_is_under_the_pointer()
    {
        using var ui = new UiFixture();
        var a = ui.Box("A", 0, 0, 100, 100);
        ui.Record(a.SceneObject);
        ui.Pointer.MoveTo(50, 50);
        // The wheel movement waits in the input until the next frame, which passes it on with its
        // sign and amount unchanged.
        ui.Runtime.Input.AddMouseWheel(-2);
        ui.Pointer.Frame();
        Assert.Contains("scroll:A:-2", ui.Events);
    }
}
