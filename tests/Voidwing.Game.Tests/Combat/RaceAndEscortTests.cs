/*
 * Covers the two missions that are not plain combat, the gate race and the convoy escort, along
 * with the markers that guide a racer to the next gate. Geometry and course layout are tested as
 * plain calculations. The mission tests build a Flow with Mission, add ships and a controller,
 * then step time and watch the manager's state move to won or lost. Race and ConvoyShip use round
 * numbers for speed and distance, so the checks can be placed by simple arithmetic on the time
 * elapsed. Steps add up within a test, so changing one moves the later checks.
 */
using System.Numerics;
using Voidwing.Game.Combat;
using Voidwing.Game.Progression;
using Voidwing.Platform;
using Voidwing.Platform.Maths;
using Voidwing.Platform.Scenes;
using Voidwing.Platform.UI;
using Voidwing.Vehicles;
using Voidwing.Vehicles.Health;
using Voidwing.Vehicles.Propulsion;
using Voidwing.Vehicles.Spawning;
using Voidwing.Vehicles.Targets;

namespace Voidwing.Game.Tests.Combat;

[Collection(GameStateManagerCollection.Name)]
public class RaceAndEscortTests
{
    /// <summary>
    /// The menu is registered under this index and the controllers are given the same one, so a
    /// finished mission has a scene to load.
    /// </summary>
    private const int MenuIndex = 3;

    private static Flow Mission()
    {
        var f = new Flow(GameState.Gameplay, Flow.Record(GameState.Gameplay), Flow.Record(GameState.MissionWon), Flow.Record(GameState.MissionLost));
        f.Runtime.Scenes.Register(new SceneDefinition("Menu", MenuIndex, _ => { }));
        return f;
    }

    /// <summary>
    /// The gate's centre is at z = -100 and it faces -z, so its near side is where z is greater
    /// than -100.
    /// </summary>
    private static readonly GatePlacement Gate = new(new Vector3(0, 0, -100), -Vector3.UnitZ);

    /// <summary>
    /// Each row holds the start and end of one frame's movement and whether it counts for a ring of
    /// radius 40. What matters is where the segment meets the gate's plane: the diagonal row starts
    /// and ends 80 to the side but crosses at x = 0, so it passes.
    /// </summary>
    public static TheoryData<Vector3, Vector3, bool> Moves => new()
    {
        { new(0, 0, -90), new(0, 0, -110), true },    // straight through the middle
        { new(30, 0, -95), new(30, 0, -105), true },  // inside the ring near its edge
        { new(50, 0, -95), new(50, 0, -105), false }, // outside the ring
        { new(0, 0, -110), new(0, 0, -90), false },   // backing through
        { new(0, 0, -50), new(0, 0, -99), false },    // short of the plane
        { new(0, 0, -60), new(0, 0, -400), true },    // a long frame that jumps the plane still counts
        { new(-80, 0, -60), new(80, 0, -140), true }, // crossing diagonally through the middle
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void AGateIsPassedOnlyThroughItsRingAndFromItsNearSide(Vector3 from, Vector3 to, bool passed) =>
        Assert.Equal(passed, RaceCourse.PassedThrough(Gate, 40f, from, to));

    [Fact]
    public void ACourseIsTheSameForItsSeedAndBendsNoMoreThanItAllows()
    {
        var course = new RaceCourse { gates = 12, seed = 5, spacing = 400, bend = 30 };
        // Laying out the same course twice must give equal lists, so Layout may not carry random
        // state over from one call to the next. Another seed has to give a different course.
        var a = course.Layout(Vector3.Zero, -Vector3.UnitZ);
        Assert.Equal(a, course.Layout(Vector3.Zero, -Vector3.UnitZ));
        Assert.NotEqual(a, new RaceCourse { gates = 12, seed = 6, spacing = 400, bend = 30 }.Layout(Vector3.Zero, -Vector3.UnitZ));
        Assert.Equal(12, a.Count);
        var last = Vector3.Zero;
        var heading = -Vector3.UnitZ;
        foreach (var g in a)
        {
            Assert.Equal(400f, Vector3.Distance(last, g.Position), 2);
            // Each gate is compared with the heading of the one before it, and the first with the
            // starting direction. The margin of 1.2 allows up to 36 degrees for a bend of 30.
            Assert.True(MathX.Angle(heading, g.Forward) <= 30f * 1.2f, $"bend {MathX.Angle(heading, g.Forward)}");
            Assert.True(MathF.Abs(g.Forward.Y) < 0.6f, "the course climbs away from its plane");
            last = g.Position;
            heading = g.Forward;
        }
    }

    /// <summary>A race: three gates in a line down -z, a clock, and the player's ship at the start.</summary>
    private sealed class Race
    {
        public readonly Flow Flow = Mission();
        public readonly RaceController Controller;
        public readonly RaceTimer Timer;
        public readonly Vehicle Ship;
        public readonly VehicleEngines Engines;

        public Race(float clock = 10f, float reward = 4f)
        {
            var rt = Flow.Runtime;
            var text = rt.Create("Clock").AddComponent<Text>();
            Timer = rt.Create("Timer").AddComponent<RaceTimer>(t => { t.uiText = text; t.mainTimer = clock; });
            Controller = rt.Create("Race").AddComponent<RaceController>(r =>
            {
                r.winState = GameState.MissionWon;
                r.loseState = GameState.MissionLost;
                r.menuSceneIndex = MenuIndex;
                r.timer = Timer;
                r.gateRadius = 40f;
            });
            // The gates stand at z = -100, -200 and -300, and their order in the list is the order
            // they must be flown. They are added before the first step, so the controller starts
            // with its full course.
            for (int i = 0; i < 3; i++)
            {
                var gate = rt.Create("Gate " + i);
                gate.Transform.SetPositionAndRotation(new Vector3(0, 0, -100 * (i + 1)), MathX.LookRotation(-Vector3.UnitZ, Vector3.UnitY));
                Controller.gates.Add(gate.AddComponent<RaceWarpGate>(w => { w.timeReward = reward; w.speedMultiplier = 2f; w.speedUpDuration = 1f; }));
            }
            var ship = rt.Create("Ship");
            Ship = ship.AddComponent<Vehicle>();
            Engines = ship.AddComponent<VehicleEngines>(e => e.maxMovementSpeeds = new Vector3(50, 50, 100));
            var pilot = rt.Create("Pilot").AddComponent<Pilot>(p => p.isPlayer = true);
            pilot.EnterVehicle(Ship);
            // The first frame starts the components with the ship at the origin. It also takes one
            // frame off the clock.
            rt.Step(Flow.Frame);
        }

        /// <summary>
        /// Moves the ship in one jump and runs a single frame, so consecutive calls describe
        /// straight segments, and a gate counts if the segment between them passes through it.
        /// </summary>
        public void FlyTo(float x, float z)
        {
            Ship.Transform.Position = new Vector3(x, 0, z);
            Flow.Runtime.Step(Flow.Frame);
        }
    }

    [Fact]
    public void GatesCountInOrderEachAddsItsTimeAndBoostsAndTheLastWins()
    {
        var race = new Race(clock: 10f, reward: 4f);
        using var f = race.Flow;
        race.FlyTo(100, 0);
        race.FlyTo(100, -250); // round the first gate: passing the second's plane does not count
        // This leg crosses the second gate's plane from its far side, which puts the ship back in
        // front of that gate for the next move.
        race.FlyTo(0, -150);
        race.FlyTo(0, -250); // through the second gate before the first: it does not count either
        Assert.Equal(0, race.Controller.NextGate);
        // Back in front of the first gate, so that the next leg crosses z = -100 through the
        // middle in the right direction.
        race.FlyTo(0, -50);
        float before = race.Timer.timer;
        race.FlyTo(0, -120);
        Assert.Equal(1, race.Controller.NextGate);
        Assert.True(race.Controller.gates[0].isActivated);
        // The frame that passes the gate also runs the clock, so the gain is the reward of 4 less
        // one frame.
        Assert.Equal(before + 4f - Flow.Frame, race.Timer.timer, 3);
        // The boost multiplies the top speed of 100 by 2 for one second. The 1.1 s below outlasts
        // it, and the speed must return to exactly 100 so that boosts do not pile up from gate to
        // gate.
        Assert.Equal(200f, race.Engines.maxMovementSpeeds.Z);
        f.Runtime.StepSeconds(1.1f, Flow.Frame);
        Assert.Equal(100f, race.Engines.maxMovementSpeeds.Z); // the boost wears off
        // The remaining two legs cross z = -200 and z = -300, and passing the last gate wins.
        race.FlyTo(0, -220);
        race.FlyTo(0, -320);
        Assert.Equal(GameState.MissionWon, f.Manager.CurrentGameState);
        float stopped = race.Timer.timer;
        f.Runtime.StepSeconds(0.5f, Flow.Frame);
        Assert.Equal(stopped, race.Timer.timer); // the clock stops at the finish
        f.Runtime.StepSeconds(0.6f, Flow.Frame);
        Assert.Equal("Menu", f.Runtime.Scenes.Active.Name);
    }

    [Fact]
    public void TheClockRunningOutLosesTheRaceAndLeavesAtOnce()
    {
        var race = new Race(clock: 2f);
        using var f = race.Flow;
        race.FlyTo(100, -50);
        // Two frames have already run, so about 1.83 s of the 2 are gone and the race is still on.
        // The next 0.4 s takes the clock past zero.
        f.Runtime.StepSeconds(1.8f, Flow.Frame);
        Assert.Equal(GameState.Gameplay, f.Manager.CurrentGameState);
        f.Runtime.StepSeconds(0.4f, Flow.Frame);
        Assert.Equal(GameState.MissionLost, f.Manager.CurrentGameState);
        Assert.Equal(RaceTimer.ExpiredText, race.Timer.uiText!.Value);
        // A lost race loads the menu on the next frame, whereas the won race above is given 1.1 s
        // to get there. The lost state must be entered once, however many frames follow.
        f.Runtime.Step(Flow.Frame);
        Assert.Equal("Menu", f.Runtime.Scenes.Active.Name);
        Assert.Equal(1, f.Entered.Count(s => s == GameState.MissionLost));
    }

    /// <summary>
    /// The start is also the first waypoint, so a ship with one further point has two, and
    /// nextWaypoint reads 2 when it has passed them both. At a speed of 10, distances divide by ten
    /// to give seconds.
    /// </summary>
    private static Vehicle ConvoyShip(Runtime rt, string name, float hull, Vector3 start, params Vector3[] route)
    {
        var o = rt.Create(name);
        o.Transform.Position = start;
        var v = o.AddComponent<Vehicle>(x => x.deactivateDelayOnDestroyed = 0);
        o.AddComponent<Damageable>(d => d.healthCapacity = d.startingHealth = hull);
        o.AddComponent<VehicleHealth>();
        o.AddComponent<ConvoyRoute>(r =>
        {
            r.waypoints.Add(start);
            r.waypoints.AddRange(route);
            r.speed = 10f;
            r.turnRate = 360f;
        });
        return v;
    }

    /// <summary>
    /// Ships are lost for good, so the number that must arrive also sets how many may be lost: the
    /// convoy's size less mustArrive.
    /// </summary>
    private static EscortController Escort(Flow f, int mustArrive, params Vehicle[] convoy) =>
        f.Runtime.Create("Escort").AddComponent<EscortController>(e =>
        {
            e.mustArrive = mustArrive;
            e.convoy.AddRange(convoy);
        });

    [Fact]
    public void TheConvoyArrivingWinsAndLosingMoreShipsThanMayBeLostLoses()
    {
        using (var f = Mission())
        {
            var a = ConvoyShip(f.Runtime, "A", 100, Vector3.Zero, new Vector3(0, 0, -30));
            var b = ConvoyShip(f.Runtime, "B", 300, new Vector3(20, 0, 0), new Vector3(20, 0, -20));
            var escort = Escort(f, 1, a, b);
            f.Runtime.StepSeconds(1f, Flow.Frame);
            // After 1 s at speed 10, A has 20 of its 30 units left and B has 10 of its 20. The
            // distance reported is the larger, 20.
            Assert.InRange(escort.DistanceLeft, 19f, 21f); // the longer way left of the two
            a.DestroyVehicle();
            f.Runtime.StepSeconds(2.5f, Flow.Frame);
            Assert.Equal((2f, 1), (b.GetComponent<ConvoyRoute>()!.nextWaypoint * 1f, escort.Alive));
            // The fraction is taken over the whole convoy's capacity: A's 100 are gone and B's 300
            // remain, so 300 / 400 = 0.75.
            Assert.Equal(0.75f, escort.HealthFraction, 3); // a lost ship counts as empty
            Assert.Equal(GameState.MissionWon, f.Manager.CurrentGameState); // the ship that must arrive did
            Assert.Equal(new Vector3(20, 0, -20), b.Transform.Position);
        }
        using (var f = Mission())
        {
            var a = ConvoyShip(f.Runtime, "A", 100, Vector3.Zero, new Vector3(0, 0, -500));
            var b = ConvoyShip(f.Runtime, "B", 100, new Vector3(20, 0, 0), new Vector3(20, 0, -500));
            // Both of the two ships must arrive, so losing one makes a win impossible and the
            // mission is lost on the following frame.
            var escort = Escort(f, 2, a, b);
            f.Runtime.StepSeconds(1f, Flow.Frame);
            b.DestroyVehicle();
            f.Runtime.Step(Flow.Frame);
            Assert.Equal(GameState.MissionLost, f.Manager.CurrentGameState);
            Assert.True(escort.Finished);
            Assert.True(a.Transform.Position.Z > -20f); // the outcome is decided long before the end
        }
    }

    /// <summary>
    /// The raiders have no deactivation delay, so a destroyed one leaves its wave without waiting.
    /// </summary>
    private static readonly Template Raider = new("Raider", scene =>
    {
        var o = scene.Create("Raider");
        o.AddComponent<Vehicle>(v => v.deactivateDelayOnDestroyed = 0);
        o.AddComponent<VehicleHealth>();
        o.AddComponent<Damageable>();
        return o;
    });

    [Fact]
    public void InAnEscortClearingTheWavesDoesNotWinAndTheWavesComeAsTheConvoyProgresses()
    {
        using var f = Mission();
        var groups = new List<WaveGroup>();
        for (int i = 0; i < 3; i++)
        {
            var g = f.Runtime.Create("Group" + i).AddComponent<WaveGroup>();
            g.spawners.Add(g.SceneObject.AddComponent<TemplateSpawner>(t => t.template = Raider));
            groups.Add(g);
        }
        var waves = f.Runtime.Create("Waves").AddComponent<WavesController>(w =>
        {
            w.winState = GameState.MissionWon;
            w.loseState = GameState.MissionLost;
            w.menuSceneIndex = MenuIndex;
            w.waitBetweenWaves = 0.5f;
            // With this off, destroying every raider does not end the mission. The escort
            // controller is given the waves and starts them by the convoy's progress.
            w.winWhenAllDestroyed = false;
            w.waves.AddRange(groups);
        });
        // The route of 90 units takes 9 s at speed 10. With three waves, the second is due at a
        // third of the way, 3 s, and the last at two thirds, 6 s.
        var ship = ConvoyShip(f.Runtime, "Freighter", 100, Vector3.Zero, new Vector3(0, 0, -90));
        var escort = f.Runtime.Create("Escort").AddComponent<EscortController>(e =>
        {
            e.convoy.Add(ship);
            e.waves = waves;
        });
        f.Runtime.StepSeconds(1f, Flow.Frame);
        Assert.True(groups[0].Started);
        ((TemplateSpawner)groups[0].spawners[0]).Spawned!.GetComponent<Vehicle>()!.DestroyVehicle();
        f.Runtime.StepSeconds(0.2f, Flow.Frame);
        Assert.Equal(GameState.Gameplay, f.Manager.CurrentGameState);
        // A third of the way (3 s at 10 a second) the second wave is due whether or not the first was cleared.
        f.Runtime.StepSeconds(1.5f, Flow.Frame);
        // About 2.7 s have passed. The first wave was cleared long ago and the 0.5 s wait between
        // waves is over, yet the second holds until the convoy has covered its 30 units.
        Assert.False(groups[1].Started);
        f.Runtime.StepSeconds(1.0f, Flow.Frame);
        Assert.True(groups[1].Started);
        Assert.False(groups[2].Started);
        f.Runtime.StepSeconds(4f, Flow.Frame);
        Assert.True(groups[2].Started);
        // This brings the total to about 10.7 s, past the arrival at 9 s, which is what wins.
        f.Runtime.StepSeconds(3f, Flow.Frame);
        Assert.Equal(GameState.MissionWon, f.Manager.CurrentGameState);
        Assert.True(escort.Finished);
    }

    /// <summary>
    /// Every ship made here can be targeted, while a picker can also choose targets. Automatic
    /// selection is off, so a selector keeps what it was given until the test or the escort
    /// controller changes it.
    /// </summary>
    private static Vehicle Marked(Runtime rt, string name, Team team, Vector3 at, bool picker)
    {
        var o = rt.Create(name);
        o.Transform.Position = at;
        var v = o.AddComponent<Vehicle>();
        o.AddComponent<Trackable>(t => t.team = team);
        if (picker) o.AddComponent<TargetSelector>(s => { s.team = team; s.autoSelect = false; });
        return v;
    }

    [Fact]
    public void HalfTheRaidersTakeOnTheEscortAndTheDefendersGoForTheRaidersOnTheConvoy()
    {
        using var f = Mission();
        var rt = f.Runtime;
        var (allies, pirates) = (new Team("Allies"), new Team("Pirates"));
        Team.MakeHostile(allies, pirates);
        var freighter = ConvoyShip(rt, "Freighter", 100, Vector3.Zero, new Vector3(0, 0, -5000));
        freighter.SceneObject.AddComponent<Trackable>(t => t.team = allies);
        var player = Marked(rt, "Player", allies, new Vector3(300, 0, 0), picker: false);
        var wingman = Marked(rt, "Wingman", allies, new Vector3(-300, 0, 0), picker: true);
        // Every raider starts on the freighter, as the nearest pick around a convoy would have it.
        var raiders = new[]
        {
            Marked(rt, "Raider A", pirates, new Vector3(0, 0, 200), picker: true),
            Marked(rt, "Raider B", pirates, new Vector3(0, 0, 260), picker: true),
            Marked(rt, "Raider C", pirates, new Vector3(-1500, 0, 0), picker: true), // after the convoy, but far from it
        };
        var group = rt.Create("Group").AddComponent<WaveGroup>();
        foreach (var raider in raiders)
        {
            var pilot = rt.Create(raider.SceneObject.Name + " Pilot").AddComponent<Pilot>();
            // The spawner is given a vehicle and pilot that already exist, which makes the placed
            // raiders members of the wave.
            group.spawners.Add(group.SceneObject.AddComponent<PilotedVehicleSpawner>(s => { s.vehicle = raider; s.pilot = pilot; }));
        }
        var waves = rt.Create("Waves").AddComponent<WavesController>(w => { w.waves.Add(group); w.winWhenAllDestroyed = false; });
        var escort = rt.Create("Escort").AddComponent<EscortController>(e =>
        {
            e.convoy.Add(freighter);
            e.waves = waves;
            // Raider B is about 397 units from both of these ships, so distance alone does not
            // separate them; the player comes first in the list and is the pick expected below.
            e.escorts.AddRange([player, wingman]);
            e.defenders.Add(wingman.GetComponent<TargetSelector>()!);
        });
        rt.Step(Flow.Frame);
        // Targets are set after the first frame, once everything has started. The step below is
        // slightly longer than the retarget interval, so the controller reassigns at least once
        // before the checks.
        foreach (var raider in raiders) raider.GetComponent<TargetSelector>()!.Select(freighter.GetComponent<Trackable>());
        var wingmanPick = wingman.GetComponent<TargetSelector>()!;
        wingmanPick.Select(raiders[1].GetComponent<Trackable>()); // taken off the convoy below: no longer its business
        rt.StepSeconds(escort.retargetInterval + 0.1f, Flow.Frame);

        // Of the three raiders on the freighter, one is turned onto an escort and two stay, so the
        // convoy remains under threat while the escorts get a fight of their own.
        Assert.Equal(freighter.SceneObject, raiders[0].GetComponent<TargetSelector>()!.SelectedTarget?.RootObject);
        Assert.Equal(player.SceneObject, raiders[1].GetComponent<TargetSelector>()!.SelectedTarget?.RootObject); // the nearer escort
        Assert.Equal(freighter.SceneObject, raiders[2].GetComponent<TargetSelector>()!.SelectedTarget?.RootObject);
        // The one raider on the convoy and near it, not the one chasing the player, nor one far out.
        Assert.Equal(raiders[0].SceneObject, wingmanPick.SelectedTarget?.RootObject);
    }
}

/// <summary>
/// Tests the on-screen guidance for a race in a plain TestRuntime, since it needs a camera, a
/// canvas and a list of gates but no mission state.
/// </summary>
public class RaceMarkerTests
{
    [Fact]
    public void TheNextGateIsBracketedWithItsDistanceOnScreenAndPointedAtFromTheEdgeWhenBehind()
    {
        using var test = new TestRuntime();
        var rt = test.Runtime;
        var cam = rt.Create("Camera");
        // The markers are not handed a camera, so the one in the scene carries the main camera
        // tag.
        cam.Tag = Voidwing.Platform.Rendering.Camera.MainCameraTag;
        cam.AddComponent<Voidwing.Platform.Rendering.Camera>();
        var race = rt.Create("Race").AddComponent<RaceController>();
        foreach (var z in new[] { -200f, -400f })
        {
            var gate = rt.Create("Gate");
            gate.Transform.Position = new Vector3(0, 0, z);
            race.gates.Add(gate.AddComponent<RaceWarpGate>());
        }
        var canvas = rt.Scenes.Active.CreateCanvas("HUD");
        RectTransform Box(string name) => canvas.SceneObject.CreateUiChild(name);
        var next = Box("Next");
        var arrow = Box("Arrow");
        var markers = canvas.SceneObject.AddComponent<RaceGateMarkers>(m =>
        {
            m.race = race;
            m.canvas = canvas;
            m.nextMarker = next;
            m.nextDistance = Box("Distance").SceneObject.AddComponent<Text>();
            m.arrow = arrow;
            m.arrowText = arrow.SceneObject.AddComponent<Text>();
            m.gateCount = Box("Count").SceneObject.AddComponent<Text>();
            m.aheadMarkers.Add(Box("Ahead"));
        });
        rt.Step(1f / 60f);
        Assert.True(next.SceneObject.ActiveSelf);
        Assert.False(arrow.SceneObject.ActiveSelf);
        Assert.Equal("200 m", markers.nextDistance!.Value);
        Assert.Equal("GATE 1 / 2", markers.gateCount!.Value);
        // The gate lies straight ahead, so its bracket belongs at the centre of the screen.
        // Anchored positions are in canvas units, and multiplying by the scale factor turns them
        // into screen pixels.
        Assert.Equal(rt.Input.ScreenSize / 2, next.AnchoredPosition * canvas.ScaleFactor, new Vector2Comparer(1f));
        Assert.True(markers.aheadMarkers[0].SceneObject.ActiveSelf);

        // The gate behind and to the left: the bracket goes, an arrow on the left edge points the way.
        race.gates[0].Transform.Position = new Vector3(-1500, 0, 900);
        // From the origin, the gate at (-1500, 0, 900) is about 1749 units away, which the text
        // shows in kilometres with one decimal, 1.7 km.
        rt.Step(1f / 60f);
        Assert.False(next.SceneObject.ActiveSelf);
        Assert.True(arrow.SceneObject.ActiveSelf);
        Assert.Equal("\u2190", markers.arrowText!.Value);
        // The arrow's position is measured from the left edge of the screen, so pointing left puts
        // it one margin in from there.
        Assert.Equal(markers.edgeMargin, arrow.AnchoredPosition.X * canvas.ScaleFactor, 1);
        Assert.Equal("1.7 km", markers.nextDistance!.Value);
    }

    private sealed class Vector2Comparer(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;
        /// <summary>
        /// Vectors within the tolerance count as equal but can have different components, so no
        /// hash of the components would agree for them. A constant keeps equal values on equal
        /// hashes.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }
}
