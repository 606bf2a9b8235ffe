/*
 * Checks the timing of three pieces of mission interface: the objective card, the objective toast
 * and the race clock. Each test builds the component on a fresh runtime, advances by known amounts
 * and reads the alpha, padding or text at chosen moments. The times within a test add up, so
 * changing one step shifts every check after it.
 */
using Voidwing.Game.Progression;
using Voidwing.Platform.Audio;
using Voidwing.Platform.Diagnostics;
using Voidwing.Platform.Maths;
using Voidwing.Platform.UI;

namespace Voidwing.Game.Tests.Combat;

public class ObjectiveTests
{
    /// <summary>Advances by <paramref name="seconds"/> in frames short enough not to be clipped by the runtime's longest frame.</summary>
    private static void Advance(Voidwing.Platform.Runtime rt, float seconds)
    {
        // The small tolerance ends the loop when subtraction leaves a rounding remainder. As an
        // example, 0.6 s runs as frames of 0.25, 0.25 and 0.1.
        while (seconds > 1e-6f)
        {
            float dt = MathF.Min(0.25f, seconds);
            rt.Step(dt);
            seconds -= dt;
        }
    }

    [Fact]
    public void TheObjectiveCardFadesInHoldsAndFadesOutOnce()
    {
        using var test = new TestRuntime();
        var rt = test.Runtime;
        var card = rt.Create("Card");
        var group = card.AddComponent<CanvasGroup>(g => g.Alpha = 0);
        var title = card.CreateChild("Title").AddComponent<Text>();
        var objective = card.AddComponent<Objective>(o =>
        {
            o.objectiveTitle = title;
            o.objTitle = "Destroy the raiders";
        });
        Assert.Equal("Destroy the raiders", title.Value);
        Assert.Same(group, objective.canvasGroup);
        var manager = rt.Create("Objectives").AddComponent<ObjectiveManager>(m => m.objective = objective);

        // The times count from the start. They fit a fade in of 0.25 s, a hold of 3 s and a fade
        // out of 0.25 s: 3.375 is the middle of the fade from 3.25 to 3.5, where alpha is 0.5.
        var expected = new (float At, float Alpha)[] { (0.125f, 0.5f), (0.25f, 1f), (3.2f, 1f), (3.375f, 0.5f), (3.55f, 0f) };
        // A frame of zero length starts the components without using up any of the timeline.
        rt.Step(0.0f);
        float now = 0;
        foreach (var (at, alpha) in expected)
        {
            Advance(rt, at - now);
            now = at;
            Assert.Equal(alpha, group.Alpha, 3);
        }
        Assert.True(manager.wasDisplayed);
        group.Alpha = 0.7f;
        Advance(rt, 0.1f);
        Assert.Equal(0.7f, group.Alpha); // finished: the card is left alone

        rt.Create("Unlinked").AddComponent<ObjectiveManager>();
        Assert.True(rt.Log.Contains(LogLevel.Info, ObjectiveManager.MissingObjectiveMessage));
    }

    [Fact]
    public void AToastAppearsAfterItsDelayHidesAnEmptyDescriptionAndRemovesItselfAfterItsExit()
    {
        using var test = new TestRuntime();
        var rt = test.Runtime;
        var o = rt.Create("Toast");
        var group = o.AddComponent<CanvasGroup>();
        var layout = o.AddComponent<HorizontalLayoutGroup>();
        var description = o.CreateChild("Description");
        var descriptionText = description.AddComponent<Text>();
        var init = ClipSynth.Tone("init", 440, 0.1f);
        var toast = o.AddComponent<ObjectiveToast>(t =>
        {
            t.canvasGroup = group;
            t.layoutGroup = layout;
            t.descriptionTextContent = descriptionText;
            t.subTitleRect = description.AddComponent<RectTransform>();
            // The curve gives the right padding over the entry, from 300 at its start to 0 at its
            // end, which slides the toast into place.
            t.moveInCurve = Curve.Linear(0, 300, 1, 0);
            t.initSound = init;
            t.completionDelay = 0.5f;
        });
        Advance(rt, 0.1f);
        // The argument is a delay of 1 s. Half of it passes below, so the toast is still
        // transparent and fully shifted.
        toast.Initialize(1);
        Advance(rt, 0.5f);
        Assert.Equal(0f, group.Alpha);
        Assert.False(description.ActiveSelf);
        Assert.Equal(300f, layout.Padding.Right);

        descriptionText.Value = "Hold the line";
        Advance(rt, 0.75f); // 0.25 s into the entry
        Assert.True(description.ActiveSelf);
        Assert.Equal(0.5f, group.Alpha, 3);
        Assert.Equal(150f, layout.Padding.Right);
        // The entry lasts 0.5 s, as alpha 0.5 and padding 150 at 0.25 s show, so this step carries
        // it past its end.
        Advance(rt, 0.5f);
        Assert.Equal((1f, 0f, false), (group.Alpha, layout.Padding.Right, toast.m_IsFadingIn));
        Assert.NotNull(toast.m_AudioSource); // the entry sound made its own source

        toast.Complete();
        // The completion delay of 0.5 s holds the toast at full alpha first. The exit then takes 2
        // s: one second in, alpha is 0.5, and the last 1.1 s takes it past the end, where the
        // object destroys itself.
        Advance(rt, 0.5f);
        Assert.Equal(1f, group.Alpha, 3);
        Advance(rt, 1f);
        Assert.Equal(0.5f, group.Alpha, 3);
        Advance(rt, 1.1f);
        Assert.True(o.IsDestroyed);
    }

    [Fact]
    public void TheRaceTimerCountsDownInRoundedSecondsCanBeExtendedAndStopsAtZero()
    {
        using var test = new TestRuntime();
        var rt = test.Runtime;
        var text = rt.Create("Time").AddComponent<Text>();
        var timer = rt.Create("Race").AddComponent<RaceTimer>(r =>
        {
            r.uiText = text;
            r.mainTimer = 10;
        });
        // The text rounds to the nearest second, so 9.9 shows as 10. After one more second 8.9
        // shows as 09; adding 5 gives 13.9, and five seconds later it is 8.9 again.
        Advance(rt, 0.1f); // starts at 10 and takes this first frame
        Assert.Equal("10", text.Value);
        rt.StepSeconds(1.0f, 0.1f);
        Assert.Equal("09", text.Value);
        timer.AddTime(5);
        rt.StepSeconds(5.0f, 0.1f);
        Assert.Equal("09", text.Value);
        rt.StepSeconds(9.5f, 0.1f);
        Assert.Equal("0.00", text.Value);
        // The timer is clamped at 0 and counting is switched off, so later frames leave the text
        // alone until ResetTimer.
        Assert.Equal((0f, false), (timer.timer, timer.canCount));
        rt.StepSeconds(1f, 0.1f);
        Assert.Equal("0.00", text.Value);

        timer.ResetTimer();
        Advance(rt, 0.1f);
        Assert.Equal("10", text.Value);
        rt.Time.TimeScale = 0;
        rt.StepSeconds(3f, 0.1f);
        Assert.Equal(9.9f, timer.timer, 3); // a paused game freezes the race
    }
}
