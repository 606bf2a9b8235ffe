/*
 * Turns the command line into a running game and the run's outcome into a process exit code. Main
 * first settles what can fail cheaply (arguments, display, data folder), then builds the runtime,
 * configures the game on it and checks the requested scene and mission before loading anything.
 * One of two hosts then drives that runtime until it returns an exit code. Shutdown comes last and
 * can still turn a successful run into a failed one. Problems are reported on standard error, and
 * those found before the loop starts return at once.
 */
using Voidwing.Game;
using Voidwing.Platform;
using Voidwing.Platform.Diagnostics;

namespace Voidwing.Desktop;

public static class Program
{
    public const int ExitOk = 0;
    public const int ExitFailure = 1;
    public const int ExitUsage = 2;
    /// <summary>
    /// Returned by HeadlessHost when the time limit is reached; a quit request or a completed frame
    /// count is tested first and wins.
    /// </summary>
    public const int ExitTimeLimit = 3;

    public static int Main(string[] args)
    {
        var (options, error) = CommandLine.Parse(args);
        if (options == null)
        {
            Console.Error.WriteLine($"voidwing: {error}");
            return ExitUsage;
        }
        if (options.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return ExitOk;
        }

        // Checked before anything else so a missing display costs one line, not a GLFW crash.
        if (!options.Headless && !DisplayGuard.HasDisplay(out string why))
        {
            Console.Error.WriteLine($"voidwing: {why}");
            return ExitUsage;
        }

        string dataDir = DataDirectoryResolver.Resolve(options.DataDirectory);
        // A static path, set before the runtime and the game are built, and the same folder the
        // runtime gets below.
        Voidwing.Game.Save.ItemSaveIO.baseSavePath = dataDir;
        // An existing folder is no error; only I/O and access failures become a message, and other
        // exceptions pass through.
        try { Directory.CreateDirectory(dataDir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"voidwing: cannot use the data folder '{dataDir}': {e.Message}");
            return ExitFailure;
        }

        // Chosen once, then shared by the runtime, the log line and the game options, so the seed
        // printed is the seed played.
        ulong seed = LaunchSeed.Choose(options.Seed);
        // Without the option no fault object exists; "full-disk" sets DiskFull alone, "read-only"
        // sets ReadOnlyFolder alone.
        var faults = options.StorageFault == null ? null : new Voidwing.Platform.Storage.StorageFaults
        {
            DiskFull = options.StorageFault == "full-disk",
            ReadOnlyFolder = options.StorageFault == "read-only",
        };
        var runtime = new Runtime(new RuntimeOptions { DataDirectory = dataDir, Seed = seed, StorageFaults = faults });
        // Warnings and errors go to standard error; information stays in the in-game log only.
        runtime.Log.AddSink(static e => { if (e.Level != LogLevel.Info) Log.ConsoleSink(e); });
        string seedLine = LaunchSeed.LogLine(seed, options.SeedGiven);
        runtime.Log.Info(seedLine);
        // Printed directly because the sink above drops Info entries, so the log call alone would
        // not show the seed on the console.
        Console.WriteLine("voidwing: " + seedLine);
        string startScene;
        try
        {
            startScene = GameBootstrap.Configure(runtime, new GameOptions
            {
                Scene = options.Scene,
                Seed = seed,
                Autoplay = options.Autoplay,
                Mission = options.Mission,
                Headless = options.Headless,
                HubTab = options.Tab,
            });
        }
        catch (Voidwing.Game.Content.ContentException e)
        {
            Console.Error.WriteLine("voidwing: the game's content files are broken:");
            foreach (var problem in e.Errors) Console.Error.WriteLine("  " + problem);
            return ExitFailure;
        }
        // Has to follow Configure, which decides the start scene's name.
        if (!runtime.Scenes.Exists(startScene))
        {
            // Ordinal sorting lists the scenes in the same order under any system language.
            var known = string.Join(", ", runtime.Scenes.Definitions.Select(d => d.Name).Order(StringComparer.Ordinal));
            Console.Error.WriteLine($"voidwing: there is no scene '{startScene}' (scenes: {known})");
            return ExitUsage;
        }
        if (options.Mission != null)
        {
            var missions = Voidwing.Game.Content.GameAssets.For(runtime).Missions;
            var mission = missions.FirstOrDefault(m => m.id == options.Mission);
            if (mission == null)
            {
                Console.Error.WriteLine($"voidwing: there is no mission '{options.Mission}' (missions: {string.Join(", ", missions.Select(m => m.id))})");
                return ExitUsage;
            }
            // Only a scene named on the command line can clash; with a mission alone, this check
            // is passed over.
            if (options.Scene != null && mission.sceneName != options.Scene)
            {
                Console.Error.WriteLine($"voidwing: the mission '{options.Mission}' is flown in the scene '{mission.sceneName}', not '{options.Scene}'");
                return ExitUsage;
            }
        }
        runtime.Scenes.LoadImmediately(startScene);
        if (options.ItemDrill)
            runtime.Scenes.Persistent.Create("Item Drill").AddComponent<Voidwing.Game.Save.ItemActionDrill>(d => { d.output = Console.Out; d.focus = options.ItemDrillFocus; });

        int exit = options.Headless ? HeadlessHost.Run(runtime, options) : WindowHost.Run(runtime, options);
        // Let the game store what it keeps on the way out, and make sure it reached the disk.
        if (!runtime.Shutdown(TimeSpan.FromSeconds(10)))
        {
            // No opened save data counts as nothing unsaved, so the loop below simply prints
            // nothing.
            var unsaved = runtime.OpenedSaveData?.Unsaved ?? [];
            bool prefsUnsaved = runtime.Prefs.HasUnsavedChanges;
            // The general message appears only when neither the settings nor a listed save
            // explains the failed shutdown.
            if (prefsUnsaved) Console.Error.WriteLine($"voidwing: not saved: the settings in '{Voidwing.Platform.Storage.PreferenceStore.FileName}'");
            else if (unsaved.Count == 0) Console.Error.WriteLine("voidwing: some saves were still being written when the program ended");
            foreach (var (id, reason) in unsaved) Console.Error.WriteLine($"voidwing: not saved: '{id}' ({reason})");
            // Only success is replaced: a run that ended with 3 still returns 3, even with unsaved
            // data.
            if (exit == ExitOk) exit = ExitFailure;
        }
        return exit;
    }
}
