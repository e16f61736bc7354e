// The engine's log: information and warning messages, kept for tests to read and echoed to the console.
namespace Nightstep.Engine.Diagnostics;

public enum LogLevel
{
    Info,
    Warning,
}

public readonly record struct LogEntry(LogLevel Level, string Message, int Frame);

public static class Log
{
    /// <summary>How many entries are kept; older ones are dropped first.</summary>
    public const int Capacity = 4096;

    private static readonly List<LogEntry> _entries = new(256);

    /// <summary>Echo messages to the console (stdout for information, stderr for warnings).</summary>
    public static bool Echo { get; set; } = true;

    /// <summary>Called for every message, after it is stored.</summary>
    public static event Action<LogEntry>? MessageLogged;

    public static IReadOnlyList<LogEntry> Entries => _entries;

    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Clear() => _entries.Clear();

    /// <summary>How many stored entries have exactly this text (and level, when given).</summary>
    public static int Count(string message, LogLevel? level = null)
    {
        var n = 0;
        foreach (var e in _entries)
        {
            if (e.Message == message && (level is null || e.Level == level))
            {
                n++;
            }
        }
        return n;
    }

    public static bool Contains(string message, LogLevel? level = null) => Count(message, level) > 0;

    private static void Write(LogLevel level, string message)
    {
        if (_entries.Count >= Capacity)
        {
            _entries.RemoveRange(0, Capacity / 4);
        }
        var entry = new LogEntry(level, message, Timing.GameTime.FrameCount);
        _entries.Add(entry);
        if (Echo)
        {
            if (level == LogLevel.Warning)
            {
                Console.Error.WriteLine("[warning] " + message);
            }
            else
            {
                Console.Out.WriteLine("[info] " + message);
            }
        }
        MessageLogged?.Invoke(entry);
    }
}
