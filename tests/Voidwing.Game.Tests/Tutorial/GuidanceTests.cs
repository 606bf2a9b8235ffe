/*
 * Exercises the on-screen guidance: paged hints, dialogues and their triggers, dismissible hints,
 * the yes/no question and the random tip line. Components are built in a fresh test runtime and
 * wired through the lambda given to AddComponent, then driven by direct calls, with Rt.Step where
 * something happens only when a frame runs. What a player would see is read from text values and
 * from whether a box is active. Dismissed hints are also checked through stored preferences, once
 * by starting a second runtime on the same data directory.
 */
using Voidwing.Game.Tutorial;
using Voidwing.Platform;
using Voidwing.Platform.Scenes;
using Voidwing.Platform.UI;
using Voidwing.Testing;

namespace Voidwing.Game.Tests.Tutorial;

public sealed class GuidanceTests : IDisposable
{
    private const float Frame = 1f / 60f;
    private readonly TestRuntime _test = new();
    private Runtime Rt => _test.Runtime;

    public void Dispose() => _test.Dispose();

    /// <summary>
    /// Puts the text on a canvas of its own in the active scene, so texts made for one test don't
    /// share an object.
    /// </summary>
    private Text NewText(string name) => Rt.Scenes.Active.CreateCanvas(name).SceneObject.AddComponent<Text>();

    [Fact]
    public void The_hint_box_pages_through_its_sentences_and_closes_after_the_last()
    {
        var box = Rt.Create("Hint Box");
        var hints = Rt.Create("Hints").AddComponent<HintManager>(h =>
        {
            h.hintBox = box;
            h.hintNameText = NewText("Title");
            h.hintText = NewText("Sentence");
        });
        // Hidden here so that the next assertion proves StartHint opens the box.
        box.SetActive(false);
        // Starting shows the first sentence at once. Three sentences therefore take three presses:
        // two to reach "three", and one more to close the box.
        hints.StartHint(new Hint { name = "Boost", sentences = ["one", "two", "three"] });
        Assert.True(box.ActiveSelf);
        Assert.Equal(("Boost", "one"), (hints.hintNameText!.Value, hints.hintText!.Value));
        hints.DisplayNextSencence();
        Assert.Equal("two", hints.hintText.Value);
        hints.DisplayNextSencence();
        Assert.Equal("three", hints.hintText.Value);
        Assert.True(box.ActiveSelf);
        hints.DisplayNextSencence();
        Assert.False(box.ActiveSelf);

        // A new start replaces what was queued; no sentences closes at once.
        hints.StartHint(new Hint { name = "x", sentences = ["a", "b"] });
        hints.StartHint(new Hint { name = "Empty" });
        Assert.False(box.ActiveSelf);
    }

    /// <summary>
    /// Wires one manager, one box and one trigger, and returns with the box hidden so tests can see
    /// it open. The trigger's manager is left unset on purpose and is checked after the first
    /// frame. The cinematic flag decides whether the box stays up at the end.
    /// </summary>
    private (DialogueManager Manager, SceneObject Box, DialogueTrigger Trigger) Dialogue(bool cinematic, params string[] sentences)
    {
        var box = Rt.Create("Dialogue Box");
        var manager = Rt.Create("Dialogues").AddComponent<DialogueManager>(d =>
        {
            d.dialogueBox = box;
            d.dialogueText = NewText("Sentence");
            d.nameText = NewText("Name");
            d.cinematicReactive = cinematic;
        });
        var trigger = Rt.Create("Trigger").AddComponent<DialogueTrigger>(t => t.dialogue = new Dialogue { name = "Hale", sentences = sentences });
        Rt.Step(Frame); // the trigger finds the manager when it first runs
        Assert.Same(manager, trigger.dialogueManager);
        box.SetActive(false);
        return (manager, box, trigger);
    }

    [Fact]
    public void Reading_a_dialogue_to_the_end_reports_it_once_and_marks_it_completed()
    {
        var (manager, box, trigger) = Dialogue(false, "first", "second");
        int completed = 0;
        trigger.onDialogueCompleted.AddListener(() => completed++);
        trigger.TriggerDialogue();
        Assert.Equal(("Hale", "first"), (manager.nameText!.Value, manager.dialogueText!.Value));
        manager.DisplayNextSencence();
        Assert.Equal("second", manager.dialogueText.Value);
        // Showing the last sentence is not yet completion; the press after it is.
        Assert.False(trigger.dialogue.isCompleted);
        manager.DisplayNextSencence();
        Assert.False(box.ActiveSelf);
        Assert.True(trigger.dialogue.isCompleted);
        // Further presses on a closed box do not report the dialogue again.
        manager.DisplayNextSencence();
        manager.EndDialogue();
        Assert.Equal(1, completed);
    }

    [Fact]
    public void A_cinematic_box_stays_up_after_its_dialogue_ends()
    {
        var (manager, box, trigger) = Dialogue(true, "only");
        trigger.TriggerDialogue();
        manager.DisplayNextSencence();
        Assert.True(trigger.dialogue.isCompleted);
        Assert.True(box.ActiveSelf);
    }

    [Fact]
    public void A_dialogue_started_by_the_end_of_another_stays_open()
    {
        var (manager, box, first) = Dialogue(false, "hello");
        // This trigger gets its manager by hand because no frame runs after its creation, and
        // finding the manager takes one.
        var second = Rt.Create("Second").AddComponent<DialogueTrigger>(t =>
        {
            t.dialogueManager = manager;
            t.dialogue = new Dialogue { name = "Wing", sentences = ["next"] };
        });
        // The second dialogue starts from inside the ending of the first. The manager therefore
        // has to be done with the box and currentDialogue before it notifies listeners; closing or
        // clearing them afterwards would wipe out the dialogue just started.
        first.onDialogueCompleted.AddListener(second.TriggerDialogue);
        first.TriggerDialogue();
        manager.DisplayNextSencence();
        Assert.True(box.ActiveSelf);
        Assert.Equal("next", manager.dialogueText!.Value);
        Assert.Same(second, manager.currentDialogue);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void A_dismissed_hint_stays_hidden_in_later_runs_unless_debugging(bool debug, bool shown)
    {
        var container = Rt.Create("Hint");
        var hint = Rt.Create("Single").AddComponent<SingleHint>(h => { h.hintContainer = container; h.hintName = "CraftingHint"; });
        Rt.Step(Frame);
        hint.EnableHint();
        hint.DisableHint();
        Rt.Step(Frame); // the store writes at the end of the frame
        Assert.False(container.ActiveSelf);

        // Stands for the next run of the game: it shares only the data directory with the first
        // runtime, so the dismissal must come from disk. Component exceptions are rethrown so that
        // a failing component fails the test.
        var next = new Runtime(new RuntimeOptions { DataDirectory = _test.DataDirectory, RethrowComponentExceptions = true });
        var box = next.Create("Hint");
        box.SetActive(false);
        var again = next.Create("Single").AddComponent<SingleHint>(h =>
        {
            h.hintContainer = box;
            h.hintName = "CraftingHint";
            // Asks for the hint to be shown from the start, so the stored dismissal is what keeps
            // it hidden. With isDebug set the dismissal is overridden and the hint is not marked
            // disabled.
            h.startEnabled = true;
            h.isDebug = debug;
        });
        next.Step(Frame);
        Assert.Equal(shown, box.ActiveSelf);
        Assert.Equal(!shown, again.isDisabled);
    }

    [Fact]
    public void Fading_a_hint_disables_it_and_fades_its_group_out_in_frozen_time()
    {
        var container = Rt.Scenes.Active.CreateCanvas("Hint").SceneObject;
        var group = container.AddComponent<CanvasGroup>();
        var fader = container.AddComponent<CanvasGroupFader>(f => { f.canvasGroup = group; f.fadeTime = 0.2f; });
        var hint = Rt.Create("Single").AddComponent<SingleHint>(h => { h.hintContainer = container; h.fader = fader; h.hintName = "FadeHint"; });
        // Links the end of the fade back to the hint: the fader brings alpha to 0, then
        // DisableHint hides the container.
        fader.onFaded.AddListener(hint.DisableHint);
        // With the time scale at 0, the 0.2 second fade can finish only if it runs on unscaled
        // time. The 0.5 seconds stepped below leave it ample room.
        Rt.Time.TimeScale = 0;
        Rt.Step(Frame);
        hint.HintFade();
        // Checked before any frame runs: the hint counts as disabled from the moment the fade is
        // asked for, not from its end.
        Assert.True(hint.isDisabled);
        Rt.StepSeconds(0.5f, Frame);
        Assert.Equal(0f, group.Alpha);
        Assert.False(container.ActiveSelf);
        Assert.Equal(1, Rt.Prefs.GetInt("FadeHint"));
    }

    [Fact]
    public void Showing_the_question_drops_earlier_handlers_and_an_answer_runs_its_own_and_closes()
    {
        var dialog = Rt.Create("Question").AddComponent<QuestionDialog>();
        var answers = new List<string>();
        // Added before Show, which clears handlers, so it must not run. Callers have to subscribe
        // after Show, as the next two lines do.
        dialog.OnYesEvent += () => answers.Add("stale yes");
        dialog.Show();
        dialog.OnYesEvent += () => answers.Add("yes");
        dialog.OnNoEvent += () => answers.Add("no");
        dialog.OnYesButtonClick();
        Assert.Equal(["yes"], answers);
        Assert.False(dialog.SceneObject.ActiveSelf);
        dialog.Show();
        dialog.OnNoButtonClick(); // the last question's handlers are gone
        Assert.Equal(["yes"], answers);
    }

    [Fact]
    public void The_tip_line_can_show_any_of_its_tips_and_ignores_bad_indices()
    {
        string[] tips = ["a", "b", "c", "d", "e"];
        var seen = new HashSet<string>();
        // A new component is made on each pass because the random choice happens when it first
        // runs. If the five tips are equally likely, the chance of missing a given one in 400
        // passes is 0.8^400, about 10^-39, so a failure points to a tip that cannot be chosen,
        // such as the last.
        for (int i = 0; i < 400 && seen.Count < tips.Length; i++)
        {
            var text = NewText("Tip " + i);
            Rt.Create("Tips").AddComponent<QuickTipSystem>(q => { q.tipText = text; q.tipsArray = tips; });
            Rt.Step(Frame);
            seen.Add(text.Value);
        }
        Assert.Equal(tips.ToHashSet(), seen);

        var line = NewText("Fixed");
        var fixedTips = Rt.Create("Fixed").AddComponent<QuickTipSystem>(q => { q.tipText = line; q.tipsArray = tips; });
        // Index 3 gives "d". 5 is one past the end and -1 lies below the start; both must leave
        // "d" in place without throwing.
        fixedTips.ChooseTip(3);
        fixedTips.ChooseTip(5);
        fixedTips.ChooseTip(-1);
        Assert.Equal("d", line.Value);
        var empty = Rt.Create("None").AddComponent<QuickTipSystem>(q => q.tipText = NewText("Empty"));
        Rt.Step(Frame);
        Assert.Equal("", empty.tipText!.Value);
    }
}
