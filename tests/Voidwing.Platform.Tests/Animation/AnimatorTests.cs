/*
 * Checks the animator's state machine: triggers, bools, exit times, events, tracks, time modes and
 * re-enabling. Make puts an Animator on a fresh runtime and builds its states in the configure
 * callback; the first state added is the one it starts in. Tests then move time by stepping the
 * runtime, or call Advance to move one animator by an exact amount in one go. Transitions are
 * looked at as time moves, so a changed trigger or bool shows its effect only after a step.
 */
using System.Numerics;
using Voidwing.Platform.Animation;
using Voidwing.Platform.UI;

namespace Voidwing.Platform.Tests.Animation;

public class AnimatorTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// The caller gets the runtime along with the animator and has to dispose it.
    /// </summary>
    private static (TestRuntime test, Animator animator) Make(Action<Animator> build)
    {
        var test = new TestRuntime();
        var o = test.Runtime.Create("Window");
        var animator = o.AddComponent<Animator>(build);
        return (test, animator);
    }

    [Fact]
    public void A_trigger_opens_the_window_its_end_event_fires_once_and_the_state_moves_on()
    {
        int opened = 0;
        var (test, animator) = Make(a =>
        {
            var layer = a.BaseLayer;
            // Transitions name their target, so a state may point to one that is added later, as
            // here with "Open".
            layer.AddState("Closed").AddTransition("Open").WhenTrigger("Open");
            // The event sits at normalized time 1, the same moment at which the exit time is
            // reached, so it has to fire before the state is left.
            layer.AddState("Open", length: 0.5f).AddEvent(1f, () => opened++, "Opened").AddTransition("Idle").AfterExitTime();
            layer.AddState("Idle", loop: true);
        });
        using var _ = test;
        var rt = test.Runtime;

        rt.StepSeconds(0.2f);
        Assert.Equal("Closed", animator.GetCurrentStateName());
        animator.SetTrigger("Open");
        rt.Step(Frame);
        Assert.True(animator.IsInState("Open"));
        Assert.False(animator.IsTriggerSet("Open")); // used up by the transition

        rt.StepSeconds(0.25f);
        // 0.25 s of a 0.5 s state is 0.5; the range leaves room for the frame that entered the
        // state.
        Assert.InRange(animator.GetNormalizedTime(), 0.45f, 0.6f);
        Assert.Equal(0, opened);
        // Brings the total to about 0.65 s, past the 0.5 s end.
        rt.StepSeconds(0.4f);
        Assert.Equal(1, opened);
        Assert.Equal("Idle", animator.GetCurrentStateName());
        rt.StepSeconds(1f);
        Assert.Equal(1, opened);
    }

    [Fact]
    public void Bools_drive_transitions_both_ways_and_a_trigger_waits_until_used_or_reset()
    {
        var (test, animator) = Make(a =>
        {
            var layer = a.BaseLayer;
            layer.AddState("Idle").AddTransition("Active").WhenBool("Activate_PopUp", true);
            layer.AddState("Active").AddTransition("Idle").WhenBool("Activate_PopUp", false);
            // Both conditions must hold together, and a trigger is used up only when its
            // transition is taken.
            layer.AddAnyStateTransition("Flash").WhenTrigger("Flash").WhenBool("Activate_PopUp", true);
            layer.AddState("Flash", 0.1f).AddTransition("Active").AfterExitTime();
        });
        using var _ = test;
        var rt = test.Runtime;

        animator.SetBool("Activate_PopUp", true);
        rt.Step(Frame);
        Assert.Equal("Active", animator.GetCurrentStateName());
        Assert.True(animator.GetBool("Activate_PopUp"));
        animator.SetBool("Activate_PopUp", false);
        rt.Step(Frame);
        Assert.Equal("Idle", animator.GetCurrentStateName());

        animator.SetTrigger("Flash"); // needs the bool too: waits
        rt.StepSeconds(0.2f);
        Assert.Equal("Idle", animator.GetCurrentStateName());
        // Without the reset the waiting trigger would meet both conditions of the "Flash"
        // transition once the bool turns true.
        animator.ResetTrigger("Flash");
        animator.SetBool("Activate_PopUp", true);
        rt.StepSeconds(0.2f);
        Assert.Equal("Active", animator.GetCurrentStateName());
    }

    [Fact]
    public void Frozen_game_time_stops_a_normal_animator_but_not_an_unscaled_one()
    {
        var (test, scaled) = Make(a => a.BaseLayer.AddState("Open", 1f));
        using var _ = test;
        var menu = test.Runtime.Create("Menu").AddComponent<Animator>(a =>
        {
            a.UpdateMode = AnimatorUpdateMode.UnscaledTime;
            a.BaseLayer.AddState("Open", 1f);
        });
        test.Runtime.Time.TimeScale = 0;
        test.Runtime.StepSeconds(0.5f);
        Assert.Equal(0f, scaled.GetNormalizedTime());
        // The unscaled animator covers 0.5 s of a 1 s state; one decimal is enough because the
        // time is summed from frames.
        Assert.Equal(0.5f, menu.GetNormalizedTime(), 1);
    }

    [Fact]
    public void Loop_events_fire_once_per_play_even_when_one_frame_spans_several()
    {
        int ticks = 0;
        var (test, animator) = Make(a => a.BaseLayer.AddState("Pulse", 0.1f, loop: true).AddEvent(0.5f, () => ticks++));
        using var _ = test;
        // The event lies at 0.05 s in each 0.1 s play, so one second holds ten of them.
        test.Runtime.StepSeconds(1f, dt: 0.01f);
        Assert.Equal(10, ticks);
        // Going from 1.0 s to 1.33 s passes the event at 1.05, 1.15 and 1.25 s, which makes 13;
        // the one at 1.35 s is not reached.
        animator.Advance(0.33f); // one long hitch covering more than three plays
        Assert.Equal(13, ticks);
    }

    [Fact]
    public void Play_jumps_to_a_state_applies_its_tracks_and_fires_an_event_at_its_start()
    {
        int started = 0;
        var test = new TestRuntime();
        using var _ = test;
        var o = test.Runtime.Create("Popup");
        var group = o.AddComponent<CanvasGroup>();
        var rect = o.AddComponent<RectTransform>();
        var animator = o.AddComponent<Animator>(a =>
        {
            a.BaseLayer.AddState("Hidden");
            a.BaseLayer.AddState("Open", 0.4f)
                .AddEvent(0f, () => started++)
                .AddTrack(Tracks.Alpha(group, 0, 1))
                .AddTrack(Tracks.Scale(rect, new Vector2(0.5f), Vector2.One));
        });

        // Play applies the tracks inside the call, with no step: halfway, alpha is 0.5 and scale
        // is 0.5 + 0.5 × 0.5 = 0.75.
        animator.Play("Open", 0, 0.5f);
        Assert.Equal(0.5f, group.Alpha, 3);
        Assert.Equal(0.75f, rect.Scale.X, 3);
        // Runs past the end of the 0.4 s state, which does not loop and so holds its last values.
        test.Runtime.StepSeconds(0.5f);
        Assert.Equal(1f, group.Alpha, 3);
        Assert.Equal(0, started); // started halfway: the start point was not passed

        // "Open" is already current, yet Play starts it over from 0. One frame is about 0.04 of
        // its length, so alpha is still near 0.
        animator.Play("Open");
        test.Runtime.Step(Frame);
        Assert.Equal(1, started);
        Assert.True(group.Alpha < 0.1f);

        // An unknown name logs a warning and leaves the current state alone.
        animator.Play("Missing");
        Assert.True(test.Runtime.Log.ContainsFragment(Diagnostics.LogLevel.Warning, "Missing"));
        Assert.Equal("Open", animator.GetCurrentStateName());
    }

    [Fact]
    public void An_event_that_changes_state_stops_the_rest_of_the_old_states_events()
    {
        var calls = new List<string>();
        Animator? self = null;
        var (test, animator) = Make(a =>
        {
            // The event needs the animator before Make has returned it, so it is captured here.
            self = a;
            a.BaseLayer.AddState("A", 0.1f)
                .AddEvent(0.5f, () => { calls.Add("first"); self!.Play("B"); })
                .AddEvent(0.6f, () => calls.Add("second"));
            a.BaseLayer.AddState("B", 1f);
        });
        using var _ = test;
        // One advance of 0.2 s covers both events, at 0.05 s and 0.06 s. The first moves to "B",
        // so the second must be dropped although its time was passed too.
        animator.Advance(0.2f);
        Assert.Equal(["first"], calls);
        Assert.Equal("B", animator.GetCurrentStateName());
    }

    [Fact]
    public void Re_enabling_starts_over_in_the_default_state()
    {
        var (test, animator) = Make(a =>
        {
            a.BaseLayer.AddState("Idle").AddTransition("Shown").WhenTrigger("Show");
            a.BaseLayer.AddState("Shown");
        });
        using var _ = test;
        animator.SetTrigger("Show");
        test.Runtime.Step(Frame);
        Assert.Equal("Shown", animator.GetCurrentStateName());
        // No step runs between these two calls and the check: the reset is done by the switch
        // itself, not by the next frame.
        animator.SceneObject.SetActive(false);
        animator.SceneObject.SetActive(true);
        Assert.Equal("Idle", animator.GetCurrentStateName());
    }
}
