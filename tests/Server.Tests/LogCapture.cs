/*
 * Formats each log entry into one string and puts it in a concurrent queue, so server threads can
 * log while a test reads Lines.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Pimbarello.Server.Tests;

/// <summary>Keeps every log line the server writes, at every level, so tests can look for secrets in them.</summary>
public sealed class LogCapture : ILoggerProvider
{
    private ConcurrentQueue<string> _lines = new();

    public IReadOnlyCollection<string> Lines => _lines;

    /// <summary>
    /// Loggers hold this provider and not its queue, so those created before the call also write to
    /// the other capture's queue from then on.
    /// </summary>
    internal void Adopt(LogCapture other) => _lines = other._lines;

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    public void Dispose() { }

    private sealed class Logger(LogCapture owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            owner._lines.Enqueue($"{logLevel} {category}: {formatter(state, exception)} {exception}");
    }
}
