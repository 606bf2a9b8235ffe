/*
 * Turns the program's argument list into one immutable options record or one error message, and
 * works out the absolute folder for saves. The parser walks the arguments once, left to right,
 * splits off inline values, and hands each flag that needs a value to a helper that checks it and
 * returns a changed copy of the record. The first mistake ends the walk, so a caller gets either
 * options or an error, never both. Rules that involve two flags wait until the walk is over, which
 * makes flag order irrelevant to them. Choosing the folder is a separate step that takes the data
 * directory flag as a plain string and keeps no state.
 */
using System.Globalization;

namespace Voidwing.Desktop;

/// <summary>What the command line asked for.</summary>
public sealed record DesktopOptions
{
    public string? Scene { get; init; }
    public string? DataDirectory { get; init; }
    /// <summary>The seed asked for; null means a fresh one each launch.</summary>
    public ulong? Seed { get; init; }
    /// <summary>
    /// Seed 0 counts as given, because only null stands for no seed.
    /// </summary>
    public bool SeedGiven => Seed.HasValue;
    public string? ScreenshotPath { get; init; }
    /// <summary>Frames to run before the screenshot (or before exiting when no screenshot is asked for); 0 = no limit.</summary>
    public int Frames { get; init; }
    public bool Headless { get; init; }
    /// <summary>Game-time limit in seconds; 0 = none.</summary>
    public double MaxSeconds { get; init; }
    public bool Autoplay { get; init; }
    /// <summary>The crash drill's scripted player: item actions one after another in the hub, a state line after each.</summary>
    public bool ItemDrill { get; init; }
    /// <summary>The item action the drill does most (--item-drill=KIND); null for all alike.</summary>
    public string? ItemDrillFocus { get; init; }
    /// <summary>A storage failure to play through: "full-disk" or "read-only"; null for none.</summary>
    public string? StorageFault { get; init; }
    /// <summary>The hub tab to open first.</summary>
    public string? Tab { get; init; }
    /// <summary>The window's size in pixels; null for the default.</summary>
    public (int Width, int Height)? Window { get; init; }
    /// <summary>Content id of the mission a mission scene plays.</summary>
    public string? Mission { get; init; }
    public bool Help { get; init; }
}

/// <summary>Parses the program's flags. Every mistake is reported as one message; nothing is guessed.</summary>
public static class CommandLine
{
    /// <summary>
    /// Used when a screenshot is asked for without --frames. The usage text spells the number out,
    /// so change both together.
    /// </summary>
    public const int DefaultScreenshotFrames = 60;

    /// <summary>
    /// The limits in this text (60 frames, 640x360, the allowed words) are typed by hand and not
    /// built from the checks below; a changed check needs its line here changed too.
    /// </summary>
    public const string Usage = """
        Usage: Voidwing [options]

          --scene NAME         start in scene NAME instead of the loading screen
          --data-dir DIR       keep saves and settings in DIR (else $VOIDWING_DATA_DIR, else the per-user data folder)
          --seed N             seed of the game's random numbers (a whole number, 0 or more); without it
                               each launch picks a fresh one and writes it to the log
          --screenshot FILE    save a PNG of the window to FILE after --frames frames, then exit
          --frames N           frames to run (default 60 with --screenshot), then exit
          --headless           no window: run the game loop at a fixed 1/60 s step
          --max-seconds S      stop after S seconds of game time (exit code 3)
          --autoplay           the player's ship is flown by the AI
          --storage-fault F    saves meet a failure on purpose: full-disk or read-only (to see how the game copes)
          --item-drill[=KIND]  in the hub, perform item actions one after another and print the item state after each (crash drill)
          --tab NAME           open the hub first on tab NAME: missions, ship, crafting, shop, or settings
          --window WxH         open the window at W by H pixels (e.g. 800x600; at least 640x360)
          --mission ID         the mission a mission scene (--scene) plays, by its id in missions.json
          --help               show this text

        Exit codes: 0 done, 1 failure, 2 bad command line or no display, 3 time limit reached.
        """;

    /// <summary>The options, or an error message naming the offending flag.</summary>
    public static (DesktopOptions? Options, string? Error) Parse(IReadOnlyList<string> args)
    {
        var o = new DesktopOptions();
        // Holds flag names without their values, so "--seed 1 --seed=2" is caught as a repeat.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string flag = arg;
            string? inline = null;
            int eq = arg.IndexOf('=');
            // Only the first '=' splits: "--scene=a=b" gives the flag "--scene" and the value
            // "a=b". An '=' at index 2 leaves no name before it, so "--=x" stays whole and ends as
            // an unknown flag.
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                flag = arg[..eq];
                inline = arg[(eq + 1)..];
            }
            if (!flag.StartsWith("--", StringComparison.Ordinal))
                return Fail($"unexpected argument '{arg}' (flags start with --; see --help)");
            if (!seen.Add(flag) && flag != "--help")
                return Fail($"{flag} is given twice");

            switch (flag)
            {
                // Parsing goes on after --help, so a mistake later in the list still returns an
                // error instead of the options.
                case "--help":
                    o = o with { Help = true };
                    break;
                // Takes only the form with '='. The bare flag has a null inline value, fails this
                // guard and reaches the group below, which leaves the focus null.
                case "--item-drill" when inline != null:
                    if (!Voidwing.Game.Save.ItemActionDrill.Kinds.Contains(inline))
                        return Fail($"--item-drill=KIND needs one of {string.Join(", ", Voidwing.Game.Save.ItemActionDrill.Kinds)}, not '{inline}'");
                    o = o with { ItemDrill = true, ItemDrillFocus = inline };
                    break;
                case "--headless":
                case "--autoplay":
                case "--item-drill":
                    // "--headless=true" stops here; "--headless true" stops one turn later, when
                    // "true" arrives as an argument without dashes.
                    if (inline != null) return Fail($"{flag} takes no value");
                    o = flag switch
                    {
                        "--headless" => o with { Headless = true },
                        "--autoplay" => o with { Autoplay = true },
                        _ => o with { ItemDrill = true },
                    };
                    break;
                case "--scene":
                case "--data-dir":
                case "--screenshot":
                case "--seed":
                case "--frames":
                case "--max-seconds":
                case "--tab":
                case "--storage-fault":
                case "--window":
                case "--mission":
                    string? value = inline;
                    if (value == null)
                    {
                        // A following argument that starts with "--" is taken as the next flag,
                        // not as this one's value; such a value has to be written inline, as in
                        // "--scene=--x". A single dash passes here, so "--seed -5" is left for the
                        // number check to refuse.
                        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                            return Fail($"{flag} needs a value");
                        // Moves the loop past the value, which would otherwise be read again as an
                        // unexpected argument.
                        value = args[++i];
                    }
                    // Catches "--scene=" and values of blanks only. The trimming is just for this
                    // test; the value is passed on as typed.
                    if (value.Trim().Length == 0) return Fail($"{flag} needs a value");
                    var (next, error) = Apply(o, flag, value);
                    if (error != null) return Fail(error);
                    o = next!;
                    break;
                default:
                    return Fail($"unknown flag '{flag}' (see --help)");
            }
        }
        // Zero can only mean that --frames was not given, since an explicit 0 is refused. Filling
        // in the default after the loop keeps "--frames 5 --screenshot a.png" at 5 in either
        // order.
        if (o.ScreenshotPath != null && o.Frames == 0) o = o with { Frames = DefaultScreenshotFrames };
        if (o.Headless && o.ScreenshotPath != null) return Fail("--screenshot needs a window; it cannot be combined with --headless");
        return (o, null);
    }

    /// <summary>
    /// Returns a changed copy of the options, or null with a message. It expects a flag from the
    /// value group in Parse: one added there without a case here would fall to the default and be
    /// read as --max-seconds.
    /// </summary>
    private static (DesktopOptions?, string?) Apply(DesktopOptions o, string flag, string value)
    {
        // Keeps the decimal point a '.' whatever the machine's language, so "1.5" means the same
        // everywhere.
        var inv = CultureInfo.InvariantCulture;
        switch (flag)
        {
            case "--scene": return (o with { Scene = value }, null);
            case "--data-dir": return (o with { DataDirectory = value }, null);
            case "--window":
            {
                var parts = value.Split('x', 'X');
                // NumberStyles.None admits digits only, so signs and spaces fail along with "800",
                // "1x2x3" and numbers too big for an int. Both bounds are inclusive: 640x360
                // passes, 639x360 does not.
                if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.None, inv, out int w) || !int.TryParse(parts[1], NumberStyles.None, inv, out int h)
                    || w < 640 || h < 360 || w > 16384 || h > 16384)
                    return (null, $"--window needs a size like 1280x720, at least 640x360, not '{value}'");
                return (o with { Window = (w, h) }, null);
            }
            case "--mission": return (o with { Mission = value }, null);
            case "--storage-fault":
                if (value is not ("full-disk" or "read-only")) return (null, $"--storage-fault needs full-disk or read-only, not '{value}'");
                return (o with { StorageFault = value }, null);
            case "--tab":
                if (!Voidwing.Game.Scenes.HubScene.IsOpeningTab(value))
                    return (null, $"--tab needs one of missions, ship, crafting, shop (or 1-4) or settings, not '{value}'");
                return (o with { Tab = value }, null);
            case "--screenshot":
                if (!value.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) return (null, $"--screenshot writes a PNG: '{value}' should end in .png");
                return (o with { ScreenshotPath = value }, null);
            case "--seed":
                // Digits only, up to the largest ulong; "-1", "+1" and anything larger are
                // refused, not wrapped.
                if (!ulong.TryParse(value, NumberStyles.None, inv, out ulong seed)) return (null, $"--seed needs a whole number 0 or more, not '{value}'");
                return (o with { Seed = seed }, null);
            case "--frames":
                if (!int.TryParse(value, NumberStyles.None, inv, out int frames) || frames < 1) return (null, $"--frames needs a whole number 1 or more, not '{value}'");
                return (o with { Frames = frames }, null);
            default: // --max-seconds
                // Accepts "90" and ".5" but no sign or exponent. The finite test is needed because
                // "NaN" parses and is not caught by s <= 0.
                if (!double.TryParse(value, NumberStyles.AllowDecimalPoint, inv, out double s) || !double.IsFinite(s) || s <= 0)
                    return (null, $"--max-seconds needs a number of seconds above 0, not '{value}'");
                return (o with { MaxSeconds = s }, null);
        }
    }

    private static (DesktopOptions?, string?) Fail(string message) => (null, message);
}

/// <summary>Where saves live: the flag, else the environment variable, else the per-user data folder.</summary>
public static class DataDirectoryResolver
{
    public const string EnvironmentVariable = "VOIDWING_DATA_DIR";
    public const string FolderName = "Voidwing";

    /// <summary>
    /// The first non-blank source wins, and relative paths become absolute against the working
    /// folder. A folder named by flag or variable is used as it is; only the per-user one gets the
    /// game's subfolder, so "/home/a/.local/share" becomes "/home/a/.local/share/Voidwing". The
    /// environment comes in as a function, so the choice can be run without touching the process's
    /// own variables.
    /// </summary>
    public static string Resolve(string? flag, Func<string, string?> environment, string localApplicationData)
    {
        if (!string.IsNullOrWhiteSpace(flag)) return Path.GetFullPath(flag);
        string? env = environment(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(env)) return Path.GetFullPath(env);
        // Without a home folder (some service accounts) the per-user folder is empty; the working folder is the fallback.
        string root = string.IsNullOrWhiteSpace(localApplicationData) ? Environment.CurrentDirectory : localApplicationData;
        return Path.GetFullPath(Path.Combine(root, FolderName));
    }

    public static string Resolve(string? flag) =>
        Resolve(flag, Environment.GetEnvironmentVariable, Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData));
}
