using System.Diagnostics;

namespace Voidwing.Desktop.Tests;

/// <summary>The built game, run as a player's launch would run it: its own process, its own runtime settings.</summary>
public class SeedReplayTests
{
    private static async Task<string> Run(string args)
    {
        var dir = Path.Combine(Path.GetTempPath(), "voidwing-replay-" + Guid.NewGuid().ToString("N"));
        var start = new ProcessStartInfo("dotnet", $"\"{Path.Combine(AppContext.BaseDirectory, "Voidwing.dll")}\" {args} --data-dir \"{dir}\"")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        try
        {
            using var process = Process.Start(start)!;
            var output = process.StandardOutput.ReadToEndAsync();
            var errors = process.StandardError.ReadToEndAsync();
            using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(2));
            await process.WaitForExitAsync(limit.Token);
            await errors;
            return await output;
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    [Fact]
    public async Task A_seed_replays_the_same_fight_to_the_same_frame()
    {
        // Minutes of a dogfight: long enough that runs of one seed used to drift apart.
        const string fight = "--headless --autoplay --scene Mission_Dogfight --mission first_contact --seed 3";
        var runs = await Task.WhenAll(Run(fight), Run(fight), Run(fight));
        Assert.Contains("outcome:", runs[0]);
        Assert.All(runs, r => Assert.Equal(runs[0], r));
    }
}
