/*
 * Covers the tutorial's flow at two levels: moving between states inside one scene, and moving
 * between scenes when the tutorial or its cinematic ends. The first class builds a manager with
 * three states, records the states it enters, and checks time scale, entry restrictions and
 * delayed entries. The second registers a small set of scenes and checks which one is active after
 * a step and whether the completion mark was stored. Both reset the GameStateManager instance
 * before and after each test, because it outlives a single test's runtime.
 */
using Voidwing.Game.Combat;
using Voidwing.Game.Tutorial;
using Voidwing.Platform;
using Voidwing.Platform.Scenes;
using Voidwing.Testing;

namespace Voidwing.Game.Tests.Tutorial;

/// <summary>
/// Classes naming the same xUnit collection don't run in parallel with one another, which matters
/// because the GameStateManager instance is static and shared by them.
/// </summary>
[Collection("GameStateManager")]
public sealed class TutorialStateTests : IDisposable
{
    private const float Frame = 1f / 60f;
    private readonly TestRuntime _test = new();
    private readonly List<TutorialState> _entered = new();

    /// <summary>
    /// xUnit constructs the class anew for each test case, so each one starts without an instance
    /// left by another.
    /// </summary>
    public TutorialStateTests() => GameStateManager.ResetInstance();

    public void Dispose()
    {
        GameStateManager.ResetInstance();
        _test.Dispose();
    }

    private Runtime Rt => _test.Runtime;

    /// <summary>
    /// Lists three states: Explain freezes time, Gameplay may wait before it is entered, and
    /// Completed accepts only Gameplay as its predecessor. It returns after one frame, with Explain
    /// entered and the time scale at 0.
    /// </summary>
    private TutorialStateManager Manager(float gameplayDelay = 0)
    {
        var m = Rt.Create("Tutorial").AddComponent<TutorialStateManager>(m =>
        {
            m.startingTutorialState = TutorialState.Explain;
            m.tutorialStates.Add(new TutorialStateInstance { tutorialState = TutorialState.Explain, freezeTimeOnEntry = true });
            m.tutorialStates.Add(new TutorialStateInstance { tutorialState = TutorialState.Gameplay, pauseBeforeEntry = gameplayDelay });
            m.tutorialStates.Add(new TutorialStateInstance
            {
                tutorialState = TutorialState.Completed,
                restrictEntryStates = true,
                allowedEntryStates = [TutorialState.Gameplay],
            });
        });
        // Must come before the step, since the starting state is entered in that first frame and
        // would otherwise be missing from the record.
        m.onEnteredTutorialState.AddListener(_entered.Add);
        Rt.Step(Frame);
        return m;
    }

    [Fact]
    public void Starts_in_its_starting_state_and_runs_time_again_in_a_state_that_does_not_freeze()
    {
        var m = Manager();
        Assert.Equal([TutorialState.Explain], _entered);
        Assert.Equal(0f, Rt.Time.TimeScale);
        m.EnterTutorialState(TutorialState.Gameplay);
        Assert.Equal(1f, Rt.Time.TimeScale);
        // Asking for the state already current is not ignored: it is entered again and sets the
        // time scale to 1, whatever it was before.
        Rt.Time.TimeScale = 0.5f;
        m.EnterTutorialState(TutorialState.Gameplay);
        Assert.Equal(1f, Rt.Time.TimeScale);
    }

    [Theory]
    [InlineData("Gameplay", true)]
    [InlineData("gameplay", false)]   // names are case-sensitive
    [InlineData("Nothing", false)]
    public void Requests_by_name_match_exactly(string name, bool enters)
    {
        var m = Manager();
        m.EnterTutorialState(name);
        Assert.Equal(enters ? TutorialState.Gameplay : TutorialState.Explain, m.CurrentTutorialState);
    }

    [Fact]
    public void A_restricted_state_is_refused_from_a_state_not_in_its_list_and_entered_from_one_that_is()
    {
        var m = Manager();
        // Refused because the current state is Explain, which is not in the allowed list. The same
        // request succeeds two lines on, after Gameplay, and the refused attempt leaves no trace
        // in the record.
        m.EnterTutorialState(2);
        Assert.Equal(TutorialState.Explain, m.CurrentTutorialState);
        m.EnterTutorialState(1);
        m.EnterTutorialState(2);
        Assert.Equal(TutorialState.Completed, m.CurrentTutorialState);
        Assert.Equal([TutorialState.Explain, TutorialState.Gameplay, TutorialState.Completed], _entered);
    }

    [Fact]
    public void A_delayed_entry_out_of_frozen_time_waits_for_time_to_run_and_blocks_other_requests_meanwhile()
    {
        var m = Manager(gameplayDelay: 2f);
        m.EnterTutorialState(TutorialState.Gameplay);
        // Explain holds the time scale at 0, and the 2 second pause counts scaled time. Five
        // seconds of frames therefore bring the entry no closer.
        Rt.StepSeconds(5f, Frame);
        Assert.Equal(TutorialState.Explain, m.CurrentTutorialState);
        m.EnterTutorialState(TutorialState.Explain); // dropped: an entry is pending
        Assert.Single(_entered);

        Rt.Time.TimeScale = 1f;
        // 1.5 seconds is short of the 2 second pause; the further 0.7 makes 2.2 and passes it.
        Rt.StepSeconds(1.5f, Frame);
        Assert.Equal(TutorialState.Explain, m.CurrentTutorialState);
        Rt.StepSeconds(0.7f, Frame);
        Assert.Equal(TutorialState.Gameplay, m.CurrentTutorialState);
        // The guard is cleared by the entry: requests work again.
        m.EnterTutorialState(TutorialState.Completed);
        Assert.Equal(TutorialState.Completed, m.CurrentTutorialState);
    }

    [Fact]
    public void A_delayed_entry_lost_with_its_object_does_not_block_requests_after_it_comes_back()
    {
        var m = Manager(gameplayDelay: 2f);
        Rt.Time.TimeScale = 1f;
        m.EnterTutorialState(TutorialState.Gameplay);
        // Deactivating the object drops the waiting entry. The block on other requests has to go
        // with it, or the manager would refuse everything after being switched on again.
        m.SceneObject.SetActive(false);
        m.SceneObject.SetActive(true);
        m.EnterTutorialState(TutorialState.Explain);
        // The two are the starting Explain and the Explain just requested; the dropped Gameplay
        // entry is not among them.
        Assert.Equal(2, _entered.Count);
    }

    [Fact]
    public void Steps_that_load_on_start_enter_themselves_once()
    {
        int entered = 0, other = 0;
        var step = Rt.Create("Step").AddComponent<TutorialStep>(s => s.loadOnStart = true);
        step.onStepEntered.AddListener(() => entered++);
        var idle = Rt.Create("Idle").AddComponent<TutorialStep>();
        idle.onStepEntered.AddListener(() => other++);
        // About thirty frames, so a step that entered itself on each frame would be caught. The
        // idle step shows that nothing is entered without loadOnStart.
        Rt.StepSeconds(0.5f, Frame);
        Assert.Equal((1, 0), (entered, other));
    }
}

[Collection("GameStateManager")]
public sealed class TutorialSceneFlowTests : IDisposable
{
    private const float Frame = 1f / 60f;
    private readonly TestRuntime _test = new();
    private Runtime Rt => _test.Runtime;

    public TutorialSceneFlowTests()
    {
        GameStateManager.ResetInstance();
        // Registers the scenes under the names the tests look for. Each creates one object when it
        // loads, and none has been loaded yet when a test begins.
        foreach (var (name, index) in new[] { ("LoadingScreen", 0), ("MenuTest", 1), ("Tutorial", 2), ("Tutorial_Cinematic", 3) })
            Rt.Scenes.Register(new SceneDefinition(name, index, s => s.Create(name + " Content")));
    }

    public void Dispose()
    {
        GameStateManager.ResetInstance();
        _test.Dispose();
    }

    private TutorialRestarter Restarter() => Rt.Create("Restarter").AddComponent<TutorialRestarter>();

    [Fact]
    public void Completing_marks_the_tutorial_done_on_disk_and_moves_to_the_cinematic()
    {
        Restarter().CompletedTutorial();
        // The scene change is seen only after a frame, and the preferences are written at the end
        // of it, so both checks below depend on this step.
        Rt.Step(Frame);
        Assert.Equal("Tutorial_Cinematic", Rt.Scenes.Active.Name);
        // A new run on the same data folder sees the mark.
        var next = new Runtime(new RuntimeOptions { DataDirectory = _test.DataDirectory });
        Assert.Equal(1, next.Prefs.GetInt("TutorialCompleted"));
    }

    [Fact]
    public void The_cinematic_after_a_skip_keeps_the_mark_and_loads_the_loading_screen()
    {
        var r = Restarter();
        r.SkipTutorial();
        Rt.Step(Frame);
        Assert.Equal(1, Rt.Prefs.GetInt("TutorialCompleted"));
        Assert.NotEqual("Tutorial_Cinematic", Rt.Scenes.Active.Name); // the skip itself moves nowhere
        Restarter().CompletedCinematic();
        Rt.Step(Frame);
        Assert.Equal("LoadingScreen", Rt.Scenes.Active.Name);
        Assert.Equal(1, Rt.Prefs.GetInt("TutorialCompleted"));
    }

    [Fact]
    public void The_cinematic_marks_a_player_who_reached_it_without_the_mark()
    {
        Restarter().CompletedCinematic();
        // Read without a step: the mark is visible in the running game at once, before the frame
        // that writes it out.
        Assert.Equal(1, Rt.Prefs.GetInt("TutorialCompleted"));
    }

    [Theory]
    [InlineData(GameState.Gameplay, false)]
    [InlineData(GameState.Restart, true)]
    public void Restart_reloads_the_tutorial_only_when_the_game_flow_asks_for_a_restart(GameState state, bool reloads)
    {
        var gsm = Rt.Create("GameStateManager").AddComponent<GameStateManager>(m =>
        {
            m.gameStates.Add(new GameStateInstance { gameState = GameState.Gameplay });
            m.gameStates.Add(new GameStateInstance { gameState = GameState.Restart });
        });
        // Lets the manager start before a state is asked of it. The restarter is given no
        // reference to it, so it has to find the current state by itself.
        Rt.Step(Frame);
        gsm.EnterGameState(state);
        Restarter().RestartMission();
        Rt.Step(Frame);
        // No scene called "Tutorial" is loaded beforehand, so the name appears only if
        // RestartMission loaded it.
        Assert.Equal(reloads, Rt.Scenes.Active.Name == "Tutorial");
    }
}
