/*
 * Collects log output in memory so that a test can search it. One object is both provider and
 * logger: CreateLogger returns the object itself, so lines of all categories land in one queue, in
 * the order written, and every level is enabled.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace LiveDice.Connect.Tests.Http;

/// <summary>Keeps every log line written through it, with its structured values.</summary>
public sealed class CapturedLogs : ILoggerProvider, ILogger
{
    private readonly ConcurrentQueue<string> _lines = new();

    public IReadOnlyList<string> Lines => [.. _lines];

    public ILogger CreateLogger(string categoryName) => this;

    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

    public bool IsEnabled(LogLevel logLevel) => true;

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        var line = $"{logLevel}: {formatter(state, exception)} {exception}";
        // The named values are added to the text too, so a search also finds a value that the
        // formatter leaves out.
        if (state is IEnumerable<KeyValuePair<string, object?>> values) line += " " + string.Join(" ", values.Select(v => v.Key + "=" + v.Value));
        _lines.Enqueue(line);
    }

    public void Dispose()
    {
    }
}
