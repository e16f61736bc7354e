// The engine's log: information and warning messages, kept per engine context for tests to read and echoed to the
// console.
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

    private static LogState Current => Core.EngineContext.Current.Log;

    /// <summary>Echo messages to the console (stdout for information, stderr for warnings).</summary>
    public static bool Echo
    {
        get => Current.Echo;
        set => Current.Echo = value;
    }

    /// <summary>Called for every message, after it is stored.</summary>
    public static event Action<LogEntry>? MessageLogged
    {
        add => Current.MessageLogged += value;
        remove => Current.MessageLogged -= value;
    }

    public static IReadOnlyList<LogEntry> Entries => Current.Entries;

    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Clear() => Current.Entries.Clear();

    /// <summary>How many stored entries have exactly this text (and level, when given).</summary>
    public static int Count(string message, LogLevel? level = null)
    {
        var n = 0;
        foreach (var e in Current.Entries)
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
        var context = Core.EngineContext.Current;
        var log = context.Log;
        var entries = log.Entries;
        if (entries.Count >= Capacity)
        {
            entries.RemoveRange(0, Capacity / 4);
        }
        var entry = new LogEntry(level, message, context.Time.FrameCount);
        entries.Add(entry);
        if (log.Echo)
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
        log.MessageLogged?.Invoke(entry);
    }
}

/// <summary>One engine context's log entries, echo setting and listeners.</summary>
internal sealed class LogState
{
    public readonly List<LogEntry> Entries = new(256);

    public bool Echo = true;

    public Action<LogEntry>? MessageLogged;
}
