/*
 * Queues what a stream reports so that tests can await it in arrival order: both callbacks write
 * to one unbounded channel, changes as TreeEvent and cancels as plain strings, and the awaiting
 * methods tell them apart by type.
 */
using System.Threading.Channels;
using LiveDice.Backend.Tree;
using LiveDice.Connect.Http;

namespace LiveDice.Connect.Tests.Http;

/// <summary>Collects a stream's changes; tests await them one by one.</summary>
public sealed class RecordingListener : IStreamListener
{
    private readonly Channel<object> _events = Channel.CreateUnbounded<object>();

    public void OnChange(TreeEvent change) => _events.Writer.TryWrite(change);

    public void OnCancelled(string reason) => _events.Writer.TryWrite(reason);

    public async Task<TreeEvent> ChangeAsync()
    {
        var next = await NextAsync();
        return next as TreeEvent ?? throw new Xunit.Sdk.XunitException("Expected a change, got a cancel: " + next);
    }

    public async Task<string> CancelledAsync()
    {
        var next = await NextAsync();
        return next as string ?? throw new Xunit.Sdk.XunitException("Expected a cancel, got a change: " + ((TreeEvent)next).Current.ToJson());
    }

    /// <summary>
    /// Peeks without waiting or taking the event, so it sees only what has arrived so far.
    /// </summary>
    public bool HasMore => _events.Reader.TryPeek(out _);

    private async Task<object> NextAsync()
    {
        // After ten seconds the read is cancelled, so a missing event fails the test instead of
        // hanging it.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        return await _events.Reader.ReadAsync(timeout.Token);
    }
}
