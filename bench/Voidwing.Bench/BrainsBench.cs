using Voidwing.Platform;
using Voidwing.Vehicles;
using Voidwing.Vehicles.AI;

namespace Voidwing.Bench;

/// <summary>
/// The fighters' brains of one frame of the triggers-held fight, run again and again on that frame held
/// still: every living fighter's selector picks and runs its behaviours once a pass (avoidance sweeps
/// included), so the AI's own share of a frame is measured apart from the rest of the frame's noise.
/// </summary>
public sealed class BrainsBench : IBenchmark
{
    public string Name => "brains";
    public string Description => "one frame of the 1000-fighter fight held still: every fighter's AI selector and behaviours once a pass (fighters as argument, --passes N, --cold): cpu us per pass";

    public void Run(string[] args) => StillFrame.Run("brains", args, Measure);

    private static void Measure(StillFrame frame)
    {
        var rt = frame.Runtime;

        // The selectors in the order the frame runs them, each with the pilot whose death stops it.
        var brains = new List<(AIBehaviourSelector Selector, Pilot? Pilot)>();
        foreach (var s in rt.Scenes.AllActive<AIBehaviourSelector>())
            brains.Add((s, s.SceneObject.GetComponent<Pilot>()));
        int acted = 0;
        void Pass()
        {
            foreach (var (s, pilot) in brains)
            {
                var v = s.Vehicle;
                if (v == null || v.Destroyed || (pilot != null && pilot.IsDead)) continue;
                if (s.SelectAndUpdate() != null) acted++;
            }
        }
        Console.WriteLine($"{frame.Fighters} fighters, {brains.Count} brains; {frame.Passes} passes{(frame.Cold ? ", caches filled with other data before each" : "")}, median and best cpu us");
        StillFrame.Header();
        frame.Row("brains", Pass);
        Console.WriteLine($"({acted / frame.PassesRun} brains acted a pass)");
    }
}
