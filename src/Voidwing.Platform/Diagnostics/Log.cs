namespace Voidwing.Platform.Diagnostics;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

public readonly record struct LogEntry(LogLevel Level, string Message);

/// <summary>
/// The game's log. Every runtime owns one; sinks receive each entry as it is written, and the
/// last entries are kept in memory so tests (and the in-game console) can read them back.
/// </summary>
public sealed class Log
{
    private readonly List<LogEntry> _entries = new();
    private readonly List<Action<LogEntry>> _sinks = new();

    /// <summary>How many entries are kept in memory; older ones are dropped first.</summary>
    public int Capacity { get; set; } = 4096;

    public IReadOnlyList<LogEntry> Entries => _entries;

    public void Info(string message) => Write(LogLevel.Info, message);
    public void Warning(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(level, message);
        if (_entries.Count >= Capacity)
            _entries.RemoveRange(0, Math.Max(1, Capacity / 4));
        _entries.Add(entry);
        for (int i = 0; i < _sinks.Count; i++)
            _sinks[i](entry);
    }

    public void AddSink(Action<LogEntry> sink) => _sinks.Add(sink);
    public void RemoveSink(Action<LogEntry> sink) => _sinks.Remove(sink);

    public void Clear() => _entries.Clear();

    /// <summary>True when an entry of the given level has exactly this text.</summary>
    public bool Contains(LogLevel level, string message)
    {
        foreach (var e in _entries)
            if (e.Level == level && e.Message == message)
                return true;
        return false;
    }

    /// <summary>True when an entry of the given level contains this text.</summary>
    public bool ContainsFragment(LogLevel level, string fragment)
    {
        foreach (var e in _entries)
            if (e.Level == level && e.Message.Contains(fragment, StringComparison.Ordinal))
                return true;
        return false;
    }

    /// <summary>A sink that writes to standard error, prefixed by level.</summary>
    public static void ConsoleSink(LogEntry e)
    {
        var prefix = e.Level switch { LogLevel.Warning => "warning: ", LogLevel.Error => "error: ", _ => "" };
        Console.Error.WriteLine(prefix + e.Message);
    }
}
