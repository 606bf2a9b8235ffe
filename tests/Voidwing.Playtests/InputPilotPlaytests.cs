using System.Numerics;
using System.Text;
using Voidwing.Game.Combat;
using Voidwing.Game.Controls;
using Voidwing.Game.Hud;
using Voidwing.Game.Progression;
using Voidwing.Game.Scenes;
using Voidwing.Platform;
using Voidwing.Platform.Input;
using Voidwing.Platform.Scenes;
using Xunit.Abstractions;

namespace Voidwing.Playtests;

/// <summary>
/// A new pilot flies "First Contact" from the galaxy map with the mouse and the keyboard only, and
/// sees only what the HUD draws: where the reticle, the target boxes, the lead marker and the edge
/// arrows are on the screen. No autopilot, no look at the ships themselves.
/// </summary>
[Collection("Game")]
public class InputPilotPlaytests(ITestOutputHelper output)
{
    private const double GameTimeLimit = 900;

    /// <summary>
    /// The pilot's whole skill: turn toward the arrow when nothing is on screen, put the reticle on
    /// the lead marker (or the box) of the selected target, hold the trigger while it is close, and
    /// look again a few times a second. A player with the invert switch on moves the mouse the other
    /// way up and down, as they would have learnt to.
    /// </summary>
    private sealed class Pilot(Runtime rt, bool inverted, bool gamepad)
    {
        /// <summary>Frames between two looks at the HUD: a player's reaction time of about 0.15 s.</summary>
        private const int ReactionFrames = 9;
        private int _frame;
        private Vector2 _pointer;
        private bool _firing;
        private bool _nextTarget;
        private float _noTargetSeconds;

        public int Shots { get; private set; }

        private Vector2 _turn;

        private float _stoppedSeconds;
        private int _backingOff;

        public void Fly(HUDReticle reticle, HUDTargetBoxes boxes, HUDObjectiveMarker objective, HUDShipStatus status)
        {
            var input = rt.Input;
            // Stopped dead against a rock (the speed read-out says 0): back off and pull up.
            int speed = int.TryParse(status.SpeedText?.Value, out var v) ? v : 0;
            _stoppedSeconds = _frame > 120 && speed < 5 ? _stoppedSeconds + 1 / 60f : 0;
            if (_stoppedSeconds > 1.5f && _backingOff == 0) _backingOff = 90;
            if (_backingOff > 0)
            {
                _backingOff--;
                bool back = _backingOff > 45, ahead = _backingOff <= 45 && _backingOff > 5;
                if (gamepad)
                {
                    input.SetGamepadAxis(0, GamepadAxis.LeftTrigger, back ? 1f : 0f);
                    input.SetGamepadAxis(0, GamepadAxis.RightTrigger, ahead ? 1f : 0f);
                }
                else
                {
                    input.SetKey(Key.F, back);
                    input.SetKey(Key.R, ahead);
                }
                _pointer = input.ScreenSize / 2 + new Vector2(0, -input.ScreenSize.Y * 0.3f * (inverted ? -1 : 1));
            }
            var size = input.ScreenSize;
            var centre = size / 2;
            if (_frame++ == 0)
            {
                // The first thing any player does: open the throttle.
                _pointer = centre;
                if (gamepad) input.SetGamepad(0, true, "Pad");
                if (gamepad) input.SetGamepadAxis(0, GamepadAxis.RightTrigger, 1f);
                else input.SetKey(Key.R, true);
            }
            if (_frame == 40)
            {
                if (gamepad) input.SetGamepadAxis(0, GamepadAxis.RightTrigger, 0f);
                else input.SetKey(Key.R, false);
            }
            if (_frame % ReactionFrames == 0 && _backingOff == 0) Look(reticle, boxes, objective, size, centre);
            if (gamepad)
            {
                // The left stick as far over as the pointer would be from the centre; stick Y counts down.
                var stick = (_pointer - centre) / (size.Y * 0.3f);
                input.SetGamepadAxis(0, GamepadAxis.LeftX, stick.X);
                input.SetGamepadAxis(0, GamepadAxis.LeftY, -stick.Y);
                input.SetGamepadButton(0, GamepadButton.South, _firing);
                input.SetGamepadButton(0, GamepadButton.RightBumper, _nextTarget);
            }
            else
            {
                input.SetMousePosition(_pointer);
                input.SetMouseButton(MouseButton.Left, _firing);
                input.SetKey(Key.T, _nextTarget);
            }
            if (_firing) Shots++;
        }

        private void Look(HUDReticle reticle, HUDTargetBoxes boxes, HUDObjectiveMarker objective, Vector2 size, Vector2 centre)
        {
            _firing = false;
            _nextTarget = false;
            var aimFrom = reticle.ReticleShown ? reticle.ReticleScreen : centre;
            Vector2? aim = null;
            float nearest = float.MaxValue;
            foreach (var box in boxes.Boxes)
            {
                if (!box.rect.SceneObject.ActiveSelf || !box.hostile) continue;
                if (box.selected)
                {
                    aim = boxes.LeadShown ? boxes.LeadScreen : box.screen;
                    break;
                }
                float d = Vector2.Distance(box.screen, aimFrom);
                if (d < nearest)
                {
                    nearest = d;
                    aim = box.screen;
                }
            }
            if (aim is { } a)
            {
                var error = a - aimFrom;
                // Small corrections near the target, full stick far from it.
                var push = error * 1.6f;
                float max = size.Y * 0.3f;
                if (push.Length() > max) push = Vector2.Normalize(push) * max;
                Steer(centre, push);
                _firing = error.Length() < 45f;
                _noTargetSeconds = 0;
                _turn = Vector2.Zero;
                return;
            }
            // Nothing on screen: turn toward the selected target's arrow, or any arrow.
            Vector2? way = null;
            foreach (var arrow in boxes.Arrows)
            {
                if (!arrow.rect.SceneObject.ActiveSelf) continue;
                if (arrow.selected || way == null) way = arrow.direction;
                if (arrow.selected) break;
            }
            // No enemy to chase: back to the combat area when its arrow shows.
            if (way == null && objective.ArrowShown) way = objective.Direction;
            _noTargetSeconds += ReactionFrames / 60f;
            if (way is { } w)
            {
                // Once a turn is begun it is carried through: with the target behind, the arrow
                // flips from side to side as the nose swings, and following each flip turns nowhere.
                if (_turn != Vector2.Zero && Vector2.Dot(_turn, w) > -0.2f) w = Vector2.Normalize(_turn * 0.5f + w * 0.5f);
                else if (_turn != Vector2.Zero) w = _turn;
                _turn = w;
                Steer(centre, w * size.Y * 0.3f);
            }
            else
            {
                // Nothing to see: a slow circle, looking around for the enemy.
                _turn = Vector2.Zero;
                Steer(centre, new Vector2(size.Y * 0.15f, 0));
            }
            // Lost for a while: try the next target.
            if (_noTargetSeconds > 3f)
            {
                _nextTarget = true;
                _noTargetSeconds = 0;
            }
        }

        private void Steer(Vector2 centre, Vector2 push)
        {
            if (inverted) push.Y = -push.Y;
            _pointer = centre + push;
        }
    }

    private static (bool Won, double Seconds, string Note) FlyFirstContact(ulong seed, bool inverted, bool gamepad = false)
    {
        var console = Console.Out;
        Console.SetOut(TextWriter.Null);
        try
        {
            using var game = new GameHarness(seed: seed);
            var rt = game.Runtime;
            rt.Prefs.SetInt(LevelLoader.TutorialCompletedKey, 1);
            rt.Prefs.SetInt(FlightSteering.InvertKey, inverted ? 1 : 0);
            game.Load(LoadingScreenScene.Name);
            if (!rt.StepUntil(() => rt.Scenes.Active.Name == HubScene.Name, 300)) return (false, 0, "no hub");
            game.Settle();
            game.Click("Tile 0");
            var mission = rt.Scenes.FindFirst<MissionTooltip>()!.Mission!;
            Assert.Equal("First Contact", mission.missionName);
            // LAUNCH leaves the pointer on the button, as a player's click does.
            game.Click("Start");
            if (!rt.StepUntil(() => rt.Scenes.Active.Name == DogfightScene.Name, 300)) return (false, 0, "no mission");
            if (!rt.StepUntil(() => rt.Scenes.FindFirst<HUDReticle>() != null, 120)) return (false, 0, "no HUD");
            var reticle = rt.Scenes.FindFirst<HUDReticle>()!;
            var boxes = rt.Scenes.FindFirst<HUDTargetBoxes>()!;
            var objective = rt.Scenes.FindFirst<HUDObjectiveMarker>()!;
            var pilot = new Pilot(rt, inverted, gamepad);
            var counter = rt.Scenes.FindFirst<HUDWaveCounter>()!;
            var status = rt.Scenes.FindFirst<HUDShipStatus>()!;
            double start = rt.Time.TimeAsDouble;
            var manager = GameStateManager.Instance!;
            while (rt.Time.TimeAsDouble - start < GameTimeLimit)
            {
                var state = manager.CurrentGameState;
                if (state == GameState.MissionWon || state == GameState.MissionLost)
                {
                    return (state == GameState.MissionWon, rt.Time.TimeAsDouble - start,
                        $"wave {counter.Wave}/{counter.WaveCount}, hull {status.HullBar!.FillAmount:P0}, hits {reticle.HitCount}, trigger frames {pilot.Shots}");
                }
                pilot.Fly(reticle, boxes, objective, status);
                rt.Step(GameHarness.Frame);
            }
            return (false, GameTimeLimit, $"time out, hits {reticle.HitCount}");
        }
        finally
        {
            Console.SetOut(console);
        }
    }

    [Fact]
    public void A_new_pilot_wins_First_Contact_in_most_seeds_with_mouse_and_keys_with_and_without_inverted_steering_and_with_a_gamepad()
    {
        var report = new StringBuilder();
        foreach (var (inverted, gamepad) in new[] { (false, false), (true, false), (false, true) })
        {
            int wins = 0;
            string how = (gamepad ? "gamepad" : "mouse") + (inverted ? ", invert on " : ", invert off");
            for (ulong seed = 1; seed <= 10; seed++)
            {
                var (won, seconds, note) = FlyFirstContact(seed, inverted, gamepad);
                if (won) wins++;
                report.AppendLine($"{how} seed {seed,2}: {(won ? "won " : "lost")} after {seconds,5:0} s ({note})");
            }
            report.AppendLine($"{how}: {wins} of 10 won");
            Assert.True(wins >= 6, report.ToString());
        }
        output.WriteLine(report.ToString());
    }
}
