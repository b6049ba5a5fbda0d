using System.Net.ServerSentEvents;
using System.Threading.Channels;

namespace LiveDice.Backend.Http;

/// <summary>
/// One connected stream: a bounded buffer of encoded events between the tree and the socket. A client
/// whose buffer is full is dropped at once, so that a slow reader never holds up the writer or the
/// other clients; it reconnects and starts again from a fresh <c>put</c>.
/// </summary>
internal sealed class StreamClient
{
    private readonly Channel<SseItem<byte[]>> _buffer;
    private readonly CancellationTokenSource _dropped = new();
    private readonly Action _abort;

    private long _lastOffered;

    public StreamClient(int capacity, long? expiresAtMs, Action abort, long now)
    {
        _lastOffered = now;
        _buffer = Channel.CreateBounded<SseItem<byte[]>>(new BoundedChannelOptions(capacity)
        {
            FullMode = BoundedChannelFullMode.Wait,
            SingleReader = true,
            SingleWriter = false,
        });
        ExpiresAtMs = expiresAtMs;
        _abort = abort;
    }

    public ChannelReader<SseItem<byte[]>> Reader => _buffer.Reader;

    /// <summary>When the client's token stops being valid (ms since 1970 UTC), if it has one.</summary>
    public long? ExpiresAtMs { get; }

    public CancellationToken Dropped => _dropped.Token;

    public bool IsDropped => _dropped.IsCancellationRequested;

    /// <summary>Queues an event; false (and the client is dropped) when the buffer is full.</summary>
    /// <summary>When the last event was queued (a <see cref="TimeProvider"/> timestamp).</summary>
    public long LastOffered => Interlocked.Read(ref _lastOffered);

    public bool Offer(SseItem<byte[]> item, long now)
    {
        Interlocked.Exchange(ref _lastOffered, now);
        return Offer(item);
    }

    public bool Offer(SseItem<byte[]> item)
    {
        if (_buffer.Writer.TryWrite(item)) return true;
        Drop();
        return false;
    }

    /// <summary>Queues the last event of the stream; the stream ends after it.</summary>
    public void End(SseItem<byte[]>? last)
    {
        if (last is { } item) _buffer.Writer.TryWrite(item);
        _buffer.Writer.TryComplete();
    }

    public void Drop()
    {
        if (_dropped.IsCancellationRequested) return;
        _buffer.Writer.TryComplete();
        try
        {
            _dropped.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
        _abort();
    }
}
