/*
 * Writes the server's log lines to a text writer. CreateLogger makes a small logger per category;
 * each one filters by level, formats the message and hands it to the shared Write, which adds the
 * time and writes under a lock.
 */
using Microsoft.Extensions.Logging;

namespace LiveDice.Desktop.Commands;

/// <summary>Log lines of `livedice server` on standard error, one per line with its level and source.</summary>
public sealed class ConsoleLog(TextWriter output) : ILoggerProvider
{
    private readonly object _gate = new();

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    public void Write(string level, string category, string message)
    {
        // Loggers of all categories share this lock, so lines logged from several threads don't
        // mix. Code that writes to the same writer directly doesn't take it.
        lock (_gate) output.WriteLine($"{DateTimeOffset.Now:HH:mm:ss} {level} {category}: {message}");
    }

    /// <summary>
    /// Nothing to release: the writer was passed in and stays open for its owner.
    /// </summary>
    public void Dispose()
    {
    }

    private sealed class Logger(ConsoleLog log, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        /// <summary>
        /// Trace and debug messages are dropped before they are formatted.
        /// </summary>
        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Information;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel)) return;
            var level = logLevel switch
            {
                LogLevel.Information => "info",
                LogLevel.Warning => "warn",
                LogLevel.Error => "fail",
                LogLevel.Critical => "crit",
                _ => "dbug",
            };
            // Exceptions by type and message only: no request data rides along.
            log.Write(level, category, formatter(state, exception) + (exception is null ? "" : $" ({exception.GetType().Name}: {exception.Message})"));
        }
    }
}
