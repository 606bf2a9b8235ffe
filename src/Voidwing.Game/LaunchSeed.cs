using System.Security.Cryptography;

namespace Voidwing.Game;

/// <summary>
/// The seed a launch plays with: the one asked for, else a fresh one, so crafting and loot differ from
/// one launch to the next while any run stays replayable from the seed it wrote to the log.
/// </summary>
public static class LaunchSeed
{
    public static ulong Choose(ulong? asked) => asked ?? Fresh();

    /// <summary>The log line that lets a player replay the run.</summary>
    public static string LogLine(ulong seed, bool asked) =>
        asked ? $"seed {seed} (from --seed)" : $"seed {seed} (fresh; replay with --seed {seed})";

    // Kept below 2^53 so the number survives being pasted through tools that read it as a double.
    private static ulong Fresh()
    {
        Span<byte> bytes = stackalloc byte[8];
        RandomNumberGenerator.Fill(bytes);
        return (BitConverter.ToUInt64(bytes) & ((1UL << 53) - 1)) | 1;
    }
}
