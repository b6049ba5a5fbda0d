/*
 * Turns database callbacks into text lines that a test awaits one at a time. Handlers made by one
 * recorder write to the same unbounded channel, so several subscriptions can share it and their
 * lines stay in arrival order. NextAsync takes lines out; HasMore only peeks.
 */
using System.Threading.Channels;
using LiveDice.Game.Platform;

namespace LiveDice.Connect.Tests.Contract;

/// <summary>Writes each event as a line ("Value {json}", "ChildAdded key {json}", "Error text") and hands them out in order.</summary>
public sealed class EventRecorder
{
    private readonly Channel<string> _lines = Channel.CreateUnbounded<string>();

    public EventHandler<DatabaseEvent> Handler(DatabaseEventKind kind) => (_, e) =>
    {
        if (e.DatabaseError is { } error)
        {
            _lines.Writer.TryWrite("Error " + error.Message);
            return;
        }
        var snapshot = e.Snapshot!;
        var json = snapshot.GetRawJsonValue() ?? "null";
        _lines.Writer.TryWrite(kind == DatabaseEventKind.Value ? "Value " + json : $"{kind} {snapshot.Key} {json}");
    };

    public async Task<string> NextAsync()
    {
        // The limit is per line, so NextAsync(3) may wait up to 30 s in total.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        try
        {
            return await _lines.Reader.ReadAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            throw new Xunit.Sdk.XunitException("No event arrived within 10 s.");
        }
    }

    public async Task<List<string>> NextAsync(int count)
    {
        var lines = new List<string>();
        for (var i = 0; i < count; i++) lines.Add(await NextAsync());
        return lines;
    }

    /// <summary>
    /// Sees only what has arrived by now, so await a later marker event before asserting that it is
    /// false.
    /// </summary>
    public bool HasMore => _lines.Reader.TryPeek(out _);
}
