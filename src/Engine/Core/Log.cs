/*
 * Routes log messages from game code to the sink of the runtime bound to the calling thread. The
 * static entry points attach a level and look the sink up on each call, so a replaced sink takes
 * effect with the next message. A thread with no runtime falls back to the console.
 */
namespace Pimbarello.Engine;

public enum LogLevel { Info, Warning, Error }

public interface ILogSink
{
    void Write(LogLevel level, string message);
}

public sealed class ConsoleLogSink : ILogSink
{
    public void Write(LogLevel level, string message)
    {
        var line = level switch { LogLevel.Warning => "warning: ", LogLevel.Error => "error: ", _ => "" } + message;
        if (level == LogLevel.Error) Console.Error.WriteLine(line); else Console.WriteLine(line);
    }
}

/// <summary>Keeps every line; tests read it to see what was logged.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly object _gate = new();
    private readonly List<(LogLevel Level, string Message)> _entries = new();
    public ILogSink? Forward { get; set; }

    /// <summary>
    /// Returns a copy made under the lock, so a caller can walk it while other threads write; later
    /// entries don't appear in it.
    /// </summary>
    public IReadOnlyList<(LogLevel Level, string Message)> Entries { get { lock (_gate) return _entries.ToArray(); } }
    public IEnumerable<string> Messages => Entries.Select(e => e.Message);

    public void Write(LogLevel level, string message)
    {
        lock (_gate) _entries.Add((level, message));
        // Runs after the lock is released, so a slow sink doesn't block other writers; with
        // several threads, forwarded order may differ from stored order.
        Forward?.Write(level, message);
    }

    public bool Contains(string message) => Messages.Contains(message);
    public int Count(string message) => Messages.Count(m => m == message);
    public void Clear() { lock (_gate) _entries.Clear(); }
}

/// <summary>The platform log of the current runtime.</summary>
public static class Debug
{
    public static void Log(string message) => Sink.Write(LogLevel.Info, message);
    public static void LogWarning(string message) => Sink.Write(LogLevel.Warning, message);
    public static void LogError(string message) => Sink.Write(LogLevel.Error, message);
    public static bool isDebugBuild => Runtime.CurrentOrNull?.Application.isDebugBuild ?? false;
    private static ILogSink Sink => Runtime.CurrentOrNull?.Log ?? _fallback;
    private static readonly ILogSink _fallback = new ConsoleLogSink();
}
