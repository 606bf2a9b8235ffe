using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Voidwing.Bench;

/// <summary>
/// Kills the real game (headless, with its scripted item player) at random moments while it equips,
/// unequips, drags, claims, buys, crafts and salvages, and starts it again on the same data folder each
/// time. Every state the game starts with must be one it printed before the kill: items exactly where
/// they were before or after an action, nothing in two places, nothing gone, every record loading.
/// <c>crash-drill [--kills N] [--max-delay-ms M] [--seed S] [--game path/to/Voidwing.dll]</c>; exit code 1 when any run went wrong.
/// </summary>
public sealed partial class CrashDrillBench : IBenchmark
{
    public string Name => "crash-drill";
    public string Description => "kill -9 the game during item actions, restart, check no item is lost or doubled (--kills N)";

    public void Run(string[] args)
    {
        int kills = IntArg(args, "--kills", 120);
        int maxDelay = IntArg(args, "--max-delay-ms", 1500);
        int seed = IntArg(args, "--seed", Environment.TickCount);
        int g = Array.IndexOf(args, "--game");
        string game = g >= 0 && g + 1 < args.Length ? Path.GetFullPath(args[g + 1]) : FindGame();
        string dir = Path.Combine(Path.GetTempPath(), "voidwing-crash-drill-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var rng = new Random(seed);
        Console.WriteLine($"game {game}, data {dir}, {kills} kills, up to {maxDelay} ms after the hub has loaded, seed {seed}");

        HashSet<string>? reachable = null;
        var kinds = new Dictionary<string, int>(StringComparer.Ordinal);
        var killedDuring = new Dictionary<string, int>(StringComparer.Ordinal);
        int offPath = 0, loadProblems = 0, startsChecked = 0, actions = 0, noStart = 0;
        // One more start than kills: the last one only checks what the last kill left.
        for (int run = 0; run <= kills; run++)
        {
            // Each run aims at one kind in turn, so every kind is under way at some of the kills.
            string focus = Voidwing.Game.Save.ItemActionDrill.Kinds[run % Voidwing.Game.Save.ItemActionDrill.Kinds.Length];
            var r = RunOnce(game, dir, run == kills ? 0 : rng.Next(0, maxDelay + 1), (ulong)rng.NextInt64(1, long.MaxValue), focus);
            if (r.Loaded == null) { noStart++; Console.WriteLine($"run {run}: the hub never loaded; stderr: {r.Problems.FirstOrDefault()}"); }
            else if (reachable != null)
            {
                startsChecked++;
                if (!reachable.Contains(r.Loaded))
                {
                    offPath++;
                    Console.WriteLine($"run {run}: started with state {r.Loaded}, which the killed run never reached (an item lost or doubled)");
                }
            }
            foreach (var p in r.Problems)
            {
                loadProblems++;
                Console.WriteLine($"run {run}: {p}");
            }
            foreach (var k in r.Kinds) kinds[k] = kinds.GetValueOrDefault(k) + 1;
            // The action under way when the kill came: the one after the last line printed (or that one).
            if (run < kills && r.Kinds.Count > 0) killedDuring[r.Kinds[^1]] = killedDuring.GetValueOrDefault(r.Kinds[^1]) + 1;
            actions += r.Kinds.Count;
            // A kill before the hub loaded leaves the disk as the run before left it.
            reachable = r.States.Count == 0 ? reachable : [.. (reachable ?? []), .. r.States];
            if (r.Loaded != null) reachable = [.. r.States];
        }
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }

        Console.WriteLine($"kills {kills}, restarts checked {startsChecked}, actions {actions} ({string.Join(", ", kinds.OrderBy(k => k.Key).Select(k => $"{k.Key} {k.Value}"))})");
        Console.WriteLine($"kills right after: {string.Join(", ", killedDuring.OrderBy(k => k.Key).Select(k => $"{k.Key} {k.Value}"))}");
        Console.WriteLine($"items lost or doubled: {offPath}; records that did not load: {loadProblems}; runs that never reached the hub: {noStart}");
        Console.WriteLine(offPath == 0 && loadProblems == 0 && noStart == 0 ? "crash-drill: ok" : "crash-drill: FAILED");
        if (offPath != 0 || loadProblems != 0 || noStart != 0) Environment.ExitCode = 1;
    }

    private sealed record RunResult(string? Loaded, List<string> States, List<string> Kinds, List<string> Problems);

    private static RunResult RunOnce(string game, string dir, int delayMs, ulong seed, string focus)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { game, "--headless", "--item-drill=" + focus, "--scene", "MenuTest", "--data-dir", dir, "--seed", seed.ToString(CultureInfo.InvariantCulture), "--max-seconds", "600" })
            psi.ArgumentList.Add(a);
        string? loaded = null;
        var states = new List<string>();
        var kinds = new List<string>();
        var problems = new List<string>();
        var loadedSeen = new ManualResetEventSlim();
        using var p = new Process { StartInfo = psi };
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data is not { } line) return;
            var m = DrillLine().Match(line);
            if (!m.Success) return;
            lock (states)
            {
                states.Add(m.Groups[2].Value);
                if (m.Groups[1].Value == "loaded") { loaded = m.Groups[2].Value; loadedSeen.Set(); }
                else kinds.Add(m.Groups[1].Value);
            }
        };
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is { } line && LoadProblem().IsMatch(line)) lock (problems) problems.Add(line.Trim());
        };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (loadedSeen.Wait(TimeSpan.FromSeconds(60))) Thread.Sleep(delayMs);
        try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { } // already gone
        p.WaitForExit();
        lock (states) return new RunResult(loaded, [.. states], [.. kinds], [.. problems]);
    }

    [GeneratedRegex(@"^drill \d+ (\w+) items=\d+ state=([0-9A-F]+)$")]
    private static partial Regex DrillLine();

    // What the saves say when a record does not come back whole.
    [GeneratedRegex(@"corrupt|could not be read|set aside|stays empty|unfinished save|not saved", RegexOptions.IgnoreCase)]
    private static partial Regex LoadProblem();

    private static int IntArg(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out int v) ? v : fallback;
    }

    /// <summary>The built game next to this build of the bench (same configuration), found from the repository root.</summary>
    private static string FindGame()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Voidwing.slnx"))) dir = dir.Parent;
        if (dir == null) throw new InvalidOperationException("run the crash drill from inside the repository");
        string config = AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Debug{Path.DirectorySeparatorChar}") ? "Debug" : "Release";
        string game = Path.Combine(dir.FullName, "src", "Voidwing.Desktop", "bin", config, "net10.0", "Voidwing.dll");
        if (!File.Exists(game)) throw new InvalidOperationException($"build the game first: {game} is missing (dotnet build Voidwing.slnx -c {config})");
        return game;
    }
}
