/*
 * Pins how the desktop program reads its start-up flags and chooses its data folder.
 * CommandLine.Parse returns options and an error: a good line leaves the error null, a bad one
 * leaves the options null and explains itself in the error. Test lines are mostly written as one
 * string that Split cuts into arguments, as a shell would. The data folder cases hand the resolver
 * a lookup function and a home path, so they need not change the real environment.
 */
using Voidwing.Desktop;

namespace Voidwing.Desktop.Tests;

public class CommandLineTests
{
    /// <summary>
    /// Flags that are not given leave null, 0 or false. Both "--seed 42" and "--seed=0" are
    /// accepted, and a seed of 0 stays distinct from no seed, which is null. A screenshot without
    /// --frames gets 60 frames, while --frames 5 overrides that. The .PNG row shows that the
    /// extension check ignores case.
    /// </summary>
    [Theory]
    [InlineData("", null, null, null, 0, false, 0.0, false)]
    [InlineData("--scene MenuTest --seed 42", "MenuTest", 42UL, null, 0, false, 0.0, false)]
    [InlineData("--scene=Tutorial --seed=0", "Tutorial", 0UL, null, 0, false, 0.0, false)]
    [InlineData("--screenshot out.png", null, null, "out.png", 60, false, 0.0, false)]
    [InlineData("--screenshot shots/a.PNG --frames 5", null, null, "shots/a.PNG", 5, false, 0.0, false)]
    [InlineData("--headless --max-seconds 90.5 --autoplay", null, null, null, 0, true, 90.5, true)]
    [InlineData("--frames 10 --headless", null, null, null, 10, true, 0.0, false)]
    public void Good_flags(string line, string? scene, ulong? seed, string? shot, int frames, bool headless, double maxSeconds, bool autoplay)
    {
        var (o, error) = CommandLine.Parse(Split(line));
        // Checked first, so a line refused by mistake fails with the parser's own message.
        Assert.Null(error);
        Assert.NotNull(o);
        Assert.Equal(scene, o.Scene);
        Assert.Equal(seed, o.Seed);
        Assert.Equal(shot, o.ScreenshotPath);
        Assert.Equal(frames, o.Frames);
        Assert.Equal(headless, o.Headless);
        Assert.Equal(maxSeconds, o.MaxSeconds);
        Assert.Equal(autoplay, o.Autoplay);
    }

    /// <summary>
    /// A flag is not taken as another flag's value, so "--scene --headless" lacks one, yet "-1" is
    /// read as a value and refused as a number. The long seed exceeds the largest ulong, about
    /// 1.8e19, and 1e400 exceeds the range of a double. 320x200 is well formed but still refused.
    /// The --headless and --screenshot pair is refused only as a combination.
    /// </summary>
    [Theory]
    [InlineData("--bogus", "unknown flag '--bogus'")]
    [InlineData("MenuTest", "unexpected argument 'MenuTest'")]
    [InlineData("--scene", "--scene needs a value")]
    [InlineData("--scene --headless", "--scene needs a value")]
    [InlineData("--scene=", "--scene needs a value")]
    [InlineData("--seed -1", "--seed needs a whole number")]
    [InlineData("--seed 1.5", "--seed needs a whole number")]
    [InlineData("--seed 99999999999999999999999", "--seed needs a whole number")]
    [InlineData("--frames 0", "--frames needs a whole number 1 or more")]
    [InlineData("--window 800", "--window needs a size like 1280x720")]
    [InlineData("--window 320x200", "--window needs a size like 1280x720")]
    [InlineData("--max-seconds 0", "--max-seconds needs a number of seconds above 0")]
    [InlineData("--max-seconds NaN", "--max-seconds needs a number")]
    [InlineData("--max-seconds 1e400", "--max-seconds needs a number")]
    [InlineData("--screenshot shot.jpg", "--screenshot writes a PNG")]
    [InlineData("--headless --screenshot a.png", "cannot be combined with --headless")]
    [InlineData("--seed 1 --seed 2", "--seed is given twice")]
    [InlineData("--headless=yes", "--headless takes no value")]
    [InlineData("--mission", "--mission needs a value")]
    [InlineData("--mission ring_run --mission ring_run", "--mission is given twice")]
    [InlineData("--storage-fault flood", "--storage-fault needs full-disk or read-only")]
    [InlineData("--item-drill=teleport", "--item-drill=KIND needs one of equip")]
    [InlineData("--tab hangar", "--tab needs one of missions, ship, crafting, shop (or 1-4) or settings")]
    public void Bad_flags_are_named_in_the_message(string line, string expected)
    {
        var (o, error) = CommandLine.Parse(Split(line));
        Assert.Null(o);
        Assert.NotNull(error);
        // Matches a fragment, so the message can say more around it.
        Assert.Contains(expected, error);
    }

    /// <summary>
    /// The tab is kept as typed: "2" is not turned into a name and "Settings" keeps its capital.
    /// </summary>
    [Theory]
    [InlineData("--tab shop", "shop")]
    [InlineData("--tab 2", "2")]
    [InlineData("--tab Settings", "Settings")]
    public void Hub_tab_flag(string line, string tab)
    {
        var (o, error) = CommandLine.Parse(Split(line));
        Assert.Null(error);
        Assert.Equal(tab, o!.Tab);
    }

    /// <summary>
    /// A bare --item-drill turns the drill on with a null focus, and =KIND sets the focus too.
    /// --storage-fault does not turn the drill on.
    /// </summary>
    [Theory]
    [InlineData("--headless --item-drill", true, null, null)]
    [InlineData("--headless --item-drill=salvage --storage-fault full-disk", true, "salvage", "full-disk")]
    [InlineData("--storage-fault=read-only", false, null, "read-only")]
    public void Save_drill_and_storage_fault_flags(string line, bool drill, string? focus, string? fault)
    {
        var (o, error) = CommandLine.Parse(Split(line));
        Assert.Null(error);
        Assert.Equal((drill, focus, fault), (o!.ItemDrill, o.ItemDrillFocus, o.StorageFault));
    }

    [Fact]
    public void Help_wins_and_lists_every_flag()
    {
        var (o, _) = CommandLine.Parse(["--help"]);
        Assert.True(o!.Help);
        // This list is kept by hand, so a new flag is checked against the usage text only once it
        // is added here.
        foreach (var flag in new[] { "--scene", "--data-dir", "--seed", "--screenshot", "--frames", "--headless", "--max-seconds", "--autoplay", "--mission", "--help" })
            Assert.Contains(flag, CommandLine.Usage);
    }

    [Fact]
    public void The_mission_flag_names_the_mission_a_scene_plays()
    {
        var (o, error) = CommandLine.Parse(Split("--headless --autoplay --scene Mission_Race --mission ring_run --seed 4"));
        Assert.Null(error);
        Assert.Equal(("Mission_Race", "ring_run"), (o!.Scene, o.Mission));
    }

    [Fact]
    public void A_data_dir_with_spaces_survives_as_one_value()
    {
        // Passed as an array because Split would cut the path at its space and leave "saves" as a
        // stray argument.
        var (o, _) = CommandLine.Parse(["--data-dir", "/tmp/my saves"]);
        Assert.Equal("/tmp/my saves", o!.DataDirectory);
    }

    /// <summary>
    /// Repeated spaces yield no empty arguments. Quotes have no meaning here, so a value containing
    /// a space cannot go through it.
    /// </summary>
    private static string[] Split(string line) => line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
}

public class DataDirectoryTests
{
    /// <summary>
    /// Results under this path show that neither the flag nor the environment decided.
    /// </summary>
    private const string Home = "/home/pilot/.local/share";

    /// <summary>
    /// The flag beats the environment variable, which beats the home folder. A flag of only spaces
    /// counts as not given.
    /// </summary>
    [Theory]
    [InlineData("/flag/dir", "/env/dir", "/flag/dir")]
    [InlineData(null, "/env/dir", "/env/dir")]
    [InlineData("  ", "/env/dir", "/env/dir")]
    [InlineData(null, null, Home + "/Voidwing")]
    [InlineData(null, "", Home + "/Voidwing")]
    public void Flag_then_environment_then_per_user_folder(string? flag, string? env, string expected)
    {
        // The lookup answers for the resolver's own variable and gives null for other names, so
        // asking for the wrong one fails the environment rows.
        string got = DataDirectoryResolver.Resolve(flag, name => name == DataDirectoryResolver.EnvironmentVariable ? env : null, Home);
        Assert.Equal(expected, got);
    }

    [Fact]
    public void Relative_paths_become_absolute_and_a_missing_home_falls_back_to_the_working_folder()
    {
        // The expected paths depend on the working directory, so they are computed when the test
        // runs.
        Assert.Equal(Path.GetFullPath("saves"), DataDirectoryResolver.Resolve("saves", _ => null, Home));
        Assert.Equal(Path.Combine(Environment.CurrentDirectory, "Voidwing"), DataDirectoryResolver.Resolve(null, _ => null, ""));
    }
}
