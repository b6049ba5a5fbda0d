/*
 * Gathers log lines in one concurrent queue, from which the reading properties build new lists in
 * the order the lines were enqueued.
 */
using System.Collections.Concurrent;
using LiveDice.Game.Platform;

namespace LiveDice.Game.Tests.Fakes;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>A platform log that keeps every line with its level, from any thread.</summary>
public sealed class FakePlatformLog : IPlatformLog
{
    private readonly ConcurrentQueue<LogLine> lines = new();

    /// <summary>
    /// A copy: a list already taken keeps its lines through later writes and Clear.
    /// </summary>
    public IReadOnlyList<LogLine> Lines => lines.ToList();

    public IReadOnlyList<string> Texts => Lines.Select(l => l.Text).ToList();

    public IReadOnlyList<string> Errors => Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToList();

    public void Info(string line) => lines.Enqueue(new LogLine(LogLevel.Info, line));

    public void Warning(string line) => lines.Enqueue(new LogLine(LogLevel.Warning, line));

    public void Error(string line) => lines.Enqueue(new LogLine(LogLevel.Error, line));

    /// <summary>
    /// Restarts the count, so an offset taken from Lines.Count before this must be taken again.
    /// </summary>
    public void Clear() => lines.Clear();
}

public sealed record LogLine(LogLevel Level, string Text);
