/*
 * Specifies the game state manager: which requests are entered, delayed, dropped or refused, what
 * an entry does to time, audio and cursor, and how one manager outlives scene changes while
 * carrying the combat stats. Most tests build a Flow, which clears the static instance, creates a
 * manager from a set of records and steps one frame so that the starting state is entered. They
 * then send requests and compare the current state with the ordered list of announced states.
 * Because that instance is static, a Flow must be disposed before the next one is made, and the
 * tests run in a collection without parallelism.
 */
using Voidwing.Game.Combat;
using Voidwing.Game.Inventory;
using Voidwing.Game.Progression;
using Voidwing.Platform;
using Voidwing.Platform.Diagnostics;
using Voidwing.Platform.Input;
using Voidwing.Platform.Scenes;

namespace Voidwing.Game.Tests.Combat;

/// <summary>Tests that create a <see cref="GameStateManager"/> share its static instance, so they never run in parallel.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameStateManagerCollection
{
    public const string Name = "GameStateManager";
}

/// <summary>A runtime with a manager configured from records, and the states it announced.</summary>
internal sealed class Flow : IDisposable
{
    private readonly TestRuntime _test = new();

    public Flow(GameState starting, params GameStateInstance[] records)
    {
        // A manager that finds an existing instance removes itself, so one left over from an
        // earlier test must be cleared before this one is created.
        GameStateManager.ResetInstance();
        Manager = Runtime.Create("GameStateManager").AddComponent<GameStateManager>(m =>
        {
            m.startingGameState = starting;
            m.gameStates.AddRange(records);
        });
        // The listener is attached after creation but before the first step, so the starting state
        // is itself recorded as the first item of Entered.
        Manager.onEnteredGameState.AddListener(Entered.Add);
        Runtime.Step(Frame); // the first frame requests the starting state
    }

    /// <summary>
    /// Twenty of these frames make one second. The delay tests depend on this grain: they stop a
    /// few frames short of a deadline and then step past it.
    /// </summary>
    public const float Frame = 0.05f;
    public Runtime Runtime => _test.Runtime;
    public GameStateManager Manager { get; }
    public List<GameState> Entered { get; } = new();

    /// <summary>
    /// A null allowedFrom means unrestricted, while an empty array switches the restriction on with
    /// nothing listed, so the record can never be entered. The two must not be merged.
    /// </summary>
    public static GameStateInstance Record(GameState state, bool freeze = false, float delay = 0, GameState[]? allowedFrom = null) => new()
    {
        gameState = state,
        freezeTimeOnEntry = freeze,
        pauseBeforeEntry = delay,
        restrictEntryStates = allowedFrom != null,
        allowedEntryStates = allowedFrom?.ToList() ?? new(),
    };

    public void Dispose()
    {
        GameStateManager.ResetInstance();
        _test.Dispose();
    }
}

[Collection(GameStateManagerCollection.Name)]
public class GameStateManagerTests
{
    private static GameStateInstance Record(GameState state, bool freeze = false, float delay = 0, GameState[]? allowedFrom = null) =>
        Flow.Record(state, freeze, delay, allowedFrom);

    [Fact]
    public void FirstRunEntersTheStartingStateAndAFreezingStateStopsTimeAndAudio()
    {
        using var f = new Flow(GameState.Gameplay, Record(GameState.Gameplay), Record(GameState.Pause, freeze: true));
        Assert.Equal([GameState.Gameplay], f.Entered);
        Assert.Same(f.Manager, GameStateManager.Instance);

        f.Manager.EnterGameState(GameState.Pause);
        // A record without a delay is entered inside the call itself, so state, time scale and
        // audio can be checked before another frame runs.
        Assert.Equal((GameState.Pause, 0f, true), (f.Manager.CurrentGameState, f.Runtime.Time.TimeScale, f.Runtime.Audio.Paused));
        f.Runtime.Step(Flow.Frame);
        // The step was asked for 0.05 s, but the time scale of 0 turns it into a game-time delta
        // of 0.
        Assert.Equal(0f, f.Runtime.Time.DeltaTime);

        f.Runtime.Time.TimeScale = 0.25f; // set elsewhere: the next entry overwrites it
        f.Manager.EnterGameState(GameState.Gameplay);
        Assert.Equal((GameState.Gameplay, 1f, false), (f.Manager.CurrentGameState, f.Runtime.Time.TimeScale, f.Runtime.Audio.Paused));
    }

    [Fact]
    public void EntryAppliesCursorSettingsAndUnloadingASceneFreesTheCursor()
    {
        var hidden = Record(GameState.Gameplay);
        // Centring is left at its default of true, which is why the first check expects a centre
        // request even though this record hides and locks the cursor.
        hidden.showCursor = false;
        hidden.lockCursor = true;
        var menu = Record(GameState.Pause);
        menu.centerCursorAtStart = false;
        using var f = new Flow(GameState.Gameplay, hidden, menu);
        f.Runtime.Scenes.Register(new SceneDefinition("Next", 1, _ => { }));
        var cursor = f.Runtime.Cursor;
        Assert.Equal((false, CursorLockMode.Locked, true), (cursor.Visible, cursor.LockState, cursor.CenterRequested));

        // Cleared by hand, so that a request seen after the next entry could only have come from
        // that entry.
        cursor.CenterRequested = false;
        f.Manager.EnterGameState(GameState.Pause);
        Assert.Equal((true, CursorLockMode.None, false), (cursor.Visible, cursor.LockState, cursor.CenterRequested));

        f.Manager.CenterCursor();
        // Centring leaves the cursor unlocked afterwards.
        Assert.Equal((CursorLockMode.None, true), (cursor.LockState, cursor.CenterRequested));

        f.Manager.EnterGameState(GameState.Gameplay);
        f.Runtime.Scenes.LoadImmediately("Next");
        // Loading a scene shows and unlocks the cursor although the current state, whose record
        // hides and locks it, does not change.
        Assert.Equal((true, CursorLockMode.None), (cursor.Visible, cursor.LockState));
        Assert.Equal(GameState.Gameplay, f.Manager.CurrentGameState);
    }

    [Fact]
    public void DelayedEntryWaitsInGameTimeAndDropsRequestsMeanwhile()
    {
        using var f = new Flow(GameState.Gameplay, Record(GameState.Gameplay), Record(GameState.Pause), Record(GameState.MissionWon, delay: 2));
        f.Manager.EnterGameState(GameState.MissionWon);
        // The timeline against the delay of 2 s: at 1.0 the other requests arrive, at 1.9 the old
        // state still holds, and at 2.05 the delayed entry has happened.
        f.Runtime.StepSeconds(1f, Flow.Frame);
        f.Manager.EnterGameState(GameState.Pause);           // lost, not queued
        f.Manager.EnterGameState("Pause");
        f.Runtime.StepSeconds(0.9f, Flow.Frame);
        Assert.Equal(GameState.Gameplay, f.Manager.CurrentGameState);

        f.Runtime.StepSeconds(0.15f, Flow.Frame);
        Assert.Equal(GameState.MissionWon, f.Manager.CurrentGameState);

        // The extra seconds would reveal a dropped request being replayed late. The Pause request
        // after them shows that the manager accepts requests again once the delay is over.
        f.Runtime.StepSeconds(3f, Flow.Frame);
        Assert.Equal([GameState.Gameplay, GameState.MissionWon], f.Entered);
        f.Manager.EnterGameState(GameState.Pause);
        Assert.Equal(GameState.Pause, f.Manager.CurrentGameState);
    }

    /// <summary>
    /// Only a delay of exactly 0 is entered within the call. A negative one still takes the waiting
    /// route, finds its time already up and enters one frame later.
    /// </summary>
    [Fact]
    public void NegativeDelayEntersOnTheNextFrame()
    {
        using var f = new Flow(GameState.Gameplay, Record(GameState.Gameplay), Record(GameState.Pause, delay: -1));
        f.Manager.EnterGameState(GameState.Pause);
        Assert.Equal(GameState.Gameplay, f.Manager.CurrentGameState);
        f.Runtime.Step(Flow.Frame);
        Assert.Equal(GameState.Pause, f.Manager.CurrentGameState);
    }

    [Fact]
    public void ImmediateEntryCancelsAWaitingDelayedEntry()
    {
        using var f = new Flow(GameState.Gameplay, Record(GameState.Gameplay), Record(GameState.MissionWon, delay: 2), Record(GameState.MissionLost, delay: 5));
        f.Manager.EnterGameState(GameState.MissionWon);
        f.Runtime.StepSeconds(1f, Flow.Frame);

        f.Manager.EnterGameStateImmediately(GameState.MissionLost); // its own delay is ignored too
        Assert.Equal(GameState.MissionLost, f.Manager.CurrentGameState);

        // The cancelled entry was due 1 s from here, so 3 s is enough to show that it never
        // arrives.
        f.Runtime.StepSeconds(3f, Flow.Frame);
        Assert.Equal([GameState.Gameplay, GameState.MissionLost], f.Entered);
        // An ordinary request must work again at once: cancelling the wait also has to lift the
        // block on new requests.
        f.Manager.EnterGameState(GameState.Gameplay);
        Assert.Equal(GameState.Gameplay, f.Manager.CurrentGameState);
    }

    [Fact]
    public void DeactivatingTheManagerDuringADelayReleasesTheGuard()
    {
        using var f = new Flow(GameState.Gameplay, Record(GameState.Gameplay), Record(GameState.Pause), Record(GameState.MissionWon, delay: 1));
        f.Manager.EnterGameState(GameState.MissionWon);
        // Switching the object off ends the wait for good. Switching it on again neither resumes
        // nor restarts the delay, as the 2 s stepped below exceed the 1 s it needed.
        f.Manager.SceneObject.SetActive(false);
        f.Manager.SceneObject.SetActive(true);
        f.Runtime.StepSeconds(2f, Flow.Frame);
        Assert.Equal(GameState.Gameplay, f.Manager.CurrentGameState);
        f.Manager.EnterGameState(GameState.Pause);
        Assert.Equal(GameState.Pause, f.Manager.CurrentGameState);
    }

    /// <summary>
    /// Each row holds a label for the failure message, the states the MissionWon record admits, the
    /// starting state and whether entry succeeds. In the last row the start itself targets the
    /// restricted record: the manager's initial Gameplay is not in the list, so it stays there and
    /// the later request is refused for the same reason.
    /// </summary>
    public static TheoryData<string, GameState[], GameState, bool> RestrictionCases => new()
    {
        { "from a listed state", [GameState.Gameplay], GameState.Gameplay, true },
        { "from an unlisted state", [GameState.Gameplay], GameState.Pause, false },
        { "an empty list admits nothing", [], GameState.Gameplay, false },
        { "the current state must itself be listed", [GameState.Pause], GameState.MissionWon, false },
    };

    [Theory]
    [MemberData(nameof(RestrictionCases))]
    public void RestrictedEntry(string why, GameState[] allowedFrom, GameState from, bool entered)
    {
        using var f = new Flow(from, Record(GameState.Gameplay), Record(GameState.Pause), Record(GameState.MissionWon, allowedFrom: allowedFrom));
        // Drops the starting entry, so the list shows only what the request under test announced.
        f.Entered.Clear();
        f.Manager.EnterGameState(GameState.MissionWon);
        Assert.True(entered == (f.Manager.CurrentGameState == GameState.MissionWon), why);
        Assert.Equal(entered ? [GameState.MissionWon] : Array.Empty<GameState>(), f.Entered);

        if (!entered)
        {
            // Immediate entry skips delays and cancels waiting entries, but it does not get past
            // the list of allowed states.
            f.Manager.EnterGameStateImmediately(GameState.MissionWon); // the restriction still applies
            Assert.Empty(f.Entered);
        }
    }

    [Fact]
    public void EveryMatchingRecordIsProcessedAndABlockedOneEndsTheRequest()
    {
        // Records are walked in order and each check uses the state as it stands at that moment.
        // Entering Pause through the first record therefore satisfies the second one's
        // restriction, and its unfrozen setting brings the time scale from 0 back to 1.
        using var f = new Flow(GameState.Gameplay,
            Record(GameState.Gameplay),
            Record(GameState.Pause, freeze: true),
            Record(GameState.Pause, allowedFrom: [GameState.Pause]), // passes: the first record just entered Pause
            Record(GameState.MissionLost, allowedFrom: [GameState.Pause]),
            Record(GameState.MissionLost));
        f.Entered.Clear();
        f.Manager.EnterGameState(GameState.Pause);
        Assert.Equal([GameState.Pause, GameState.Pause], f.Entered);
        Assert.Equal(1f, f.Runtime.Time.TimeScale); // the second record's settings win

        // Back to Gameplay, which the first MissionLost record does not admit. The unrestricted
        // record behind it would have let the request through if the walk had gone on.
        f.Manager.EnterGameState(GameState.Gameplay);
        f.Entered.Clear();
        f.Manager.EnterGameState(GameState.MissionLost); // the first record refuses, so the second is never looked at
        Assert.Empty(f.Entered);
    }

    /// <summary>
    /// A name must match the state's identifier exactly, including case and spacing. Anything else
    /// is ignored without an exception and leaves the current state alone.
    /// </summary>
    [Theory]
    [InlineData("MissionWon", true)]
    [InlineData("missionwon", false)]
    [InlineData("Mission Won", false)]
    [InlineData("", false)]
    public void RequestByName(string name, bool entered)
    {
        using var f = new Flow(GameState.Gameplay, Record(GameState.Gameplay), Record(GameState.MissionWon));
        f.Manager.EnterGameState(name);
        Assert.Equal(entered ? GameState.MissionWon : GameState.Gameplay, f.Manager.CurrentGameState);
        Assert.Equal(entered ? 2 : 1, f.Entered.Count);
    }

    /// <summary>
    /// A number is taken as the state's numeric value, and 7 is MissionWon. Negative or unknown
    /// numbers change nothing and do not throw.
    /// </summary>
    [Theory]
    [InlineData(7, GameState.MissionWon)]
    [InlineData(-1, GameState.Gameplay)]
    [InlineData(42, GameState.Gameplay)]
    public void RequestByNumber(int number, GameState expected)
    {
        using var f = new Flow(GameState.Gameplay, Record(GameState.Gameplay), Record(GameState.MissionWon));
        f.Manager.EnterGameState(number);
        Assert.Equal(expected, f.Manager.CurrentGameState);
    }

    [Fact]
    public void AStateWithoutARecordIsNeverEnteredAndTheCurrentOneCanBeEnteredAgain()
    {
        using var f = new Flow(GameState.Gameplay, Record(GameState.Gameplay));
        f.Manager.EnterGameState(GameState.LoadoutMenu);
        Assert.Equal(GameState.Gameplay, f.Manager.CurrentGameState);
        // Disturbs the time scale so that entering the same state again has a visible effect: the
        // record's settings are applied afresh and the event is raised a second time.
        f.Runtime.Time.TimeScale = 0;
        f.Manager.EnterGameState(GameState.Gameplay);
        Assert.Equal([GameState.Gameplay, GameState.Gameplay], f.Entered);
        Assert.Equal(1f, f.Runtime.Time.TimeScale);
    }

    [Fact]
    public void DefaultsOfARecordAndTheManager()
    {
        var record = new GameStateInstance();
        Assert.Equal((GameState.Gameplay, false, 0f, true, true, false, false), (record.gameState, record.freezeTimeOnEntry, record.pauseBeforeEntry,
            record.showCursor, record.centerCursorAtStart, record.lockCursor, record.restrictEntryStates));
        Assert.Empty(record.allowedEntryStates);

        // Built with new and never attached to an object, so these are the values before any
        // runtime callback or scene setup.
        var m = new GameStateManager();
        Assert.Equal([1f, 1f, 1f, 1f], new[] { m.damageMultiplier, m.accuracyMultiplier, m.speedMultiplier, m.shieldMultiplier });
        Assert.Equal(GameState.Gameplay, m.CurrentGameState);
        Assert.NotNull(m.onEnteredGameState);
    }

    /// <summary>A hub with a character and a manager, and a combat scene with a manager of its own.</summary>
    private static (Flow, Func<Character?>) TwoScenes()
    {
        var f = new Flow(GameState.Gameplay, Record(GameState.Gameplay), Record(GameState.MissionWon));
        int hubVisits = 0;
        // Reassigned on each load of the hub, which is why callers get a function and not the
        // character itself. They also receive the Flow and have to dispose it.
        Character? hubCharacter = null;
        f.Runtime.Scenes.Register(new SceneDefinition("MenuTest", 0, scene =>
        {
            hubVisits++;
            hubCharacter = scene.Create("Character").AddComponent<Character>(c =>
            {
                // Damage is 10 on the first visit and 20 on the second, so a test can tell from
                // the copied number which character was read.
                c.Damage.BaseValue = 10 * hubVisits;
                c.Accuracy.BaseValue = 2;
                c.Speed.BaseValue = 3;
                c.Shield.BaseValue = 4;
            });
            scene.Create("GameStateManager").AddComponent<GameStateManager>(m => m.startingGameState = GameState.Pause);
        }));
        f.Runtime.Scenes.Register(new SceneDefinition("Mission", 1, scene =>
            scene.Create("GameStateManager").AddComponent<GameStateManager>(m =>
            {
                // Differs from the surviving manager's state and has a matching record, so if this
                // manager lived long enough to request its start, the check would notice.
                m.startingGameState = GameState.MissionWon;
                m.gameStates.Add(Record(GameState.MissionWon));
            })));
        return (f, () => hubCharacter);
    }

    [Fact]
    public void ALaterManagerRemovesItselfAndTheFirstKeepsStateMissionAndStats()
    {
        var (f, _) = TwoScenes();
        using var _f = f;
        var first = f.Manager;
        f.Runtime.Scenes.LoadImmediately("MenuTest");
        f.Runtime.Step(Flow.Frame);
        var mission = new Mission();
        first.CurrentMission = mission;
        // Set before the stats are copied. The damage expected at the end is still 10, so SetStats
        // stores the plain value and leaves the multiplier as a separate figure.
        first.damageMultiplier = 2;
        first.SetStats();

        f.Runtime.Scenes.Load("Mission");
        // Load, unlike LoadImmediately, needs frames to finish, so the runtime is stepped before
        // the managers are counted.
        f.Runtime.StepSeconds(0.5f, Flow.Frame);

        var managers = new List<GameStateManager>();
        // Inactive objects are included so that a duplicate that was merely switched off would be
        // found too.
        f.Runtime.Scenes.FindAll(managers, includeInactive: true);
        Assert.Same(first, Assert.Single(managers));
        Assert.Same(first, GameStateManager.Instance);
        Assert.Equal(GameState.Gameplay, first.CurrentGameState); // the removed managers never requested their starting states
        Assert.Equal([GameState.Gameplay], f.Entered);
        Assert.Same(mission, first.CurrentMission);
        Assert.Equal((10f, 2f, 3f, 4f, 2f), (first.damage, first.accuracy, first.speed, first.shield, first.damageMultiplier));
    }

    [Fact]
    public void SetStatsReadsTheNewCharacterAfterReturningToTheHub()
    {
        var (f, hubCharacter) = TwoScenes();
        using var _f = f;
        var manager = f.Manager;
        f.Runtime.Scenes.LoadImmediately("MenuTest");
        var firstCharacter = hubCharacter()!;
        manager.SetStats();
        Assert.Same(firstCharacter, manager.gameManager);

        // Leaving the hub destroys its character, so the reference the manager took from it is
        // stale by the time the hub is loaded again.
        f.Runtime.Scenes.LoadImmediately("Mission");
        manager.ResetStats();
        f.Runtime.Scenes.LoadImmediately("MenuTest");
        manager.SetStats();

        // SetStats has to look up the live character instead of reusing the destroyed one. The
        // second visit's damage of 20 confirms which one it read.
        Assert.True(firstCharacter.IsDestroyed);
        Assert.Same(hubCharacter(), manager.gameManager);
        Assert.Equal(20f, manager.damage);
    }

    [Fact]
    public void ResetStatsZeroesTheValuesAndKeepsTheMultipliers()
    {
        using var f = new Flow(GameState.Gameplay, Record(GameState.Gameplay));
        f.Runtime.Create("Character").AddComponent<Character>(c => c.Shield.BaseValue = 8);
        var m = f.Manager;
        (m.damageMultiplier, m.accuracyMultiplier, m.speedMultiplier, m.shieldMultiplier) = (1.5f, 2f, 0.5f, 3f);
        m.SetStats();
        // The value stays 8 although the shield multiplier is 3.
        Assert.Equal(8f, m.shield);

        m.ResetStats();
        Assert.Equal([0f, 0f, 0f, 0f], new[] { m.damage, m.accuracy, m.speed, m.shield });
        Assert.Equal([1.5f, 2f, 0.5f, 3f], new[] { m.damageMultiplier, m.accuracyMultiplier, m.speedMultiplier, m.shieldMultiplier });
    }

    [Fact]
    public void SetStatsWithoutACharacterKeepsTheValuesAndSaysSo()
    {
        using var f = new Flow(GameState.Gameplay, Record(GameState.Gameplay));
        // A marker value: with no character to read, the call must neither zero it nor throw, and
        // only logs a warning.
        f.Manager.damage = 7;
        f.Manager.SetStats();
        Assert.Equal(7f, f.Manager.damage);
        Assert.True(f.Runtime.Log.Contains(LogLevel.Warning, "No Character is loaded, so the combat stats were not copied."));
    }

    [Fact]
    public void DestroyingTheManagerClearsTheInstanceSoANewOneTakesOver()
    {
        using var f = new Flow(GameState.Gameplay, Record(GameState.Gameplay));
        // Destruction has to clear the static reference. Otherwise the manager created next would
        // see an existing instance and remove itself.
        f.Runtime.DestroyImmediate(f.Manager.SceneObject);
        Assert.Null(GameStateManager.Instance);

        var next = f.Runtime.Create("GameStateManager").AddComponent<GameStateManager>();
        Assert.Same(next, GameStateManager.Instance);
        Assert.False(next.IsDestroyed);
    }
}
