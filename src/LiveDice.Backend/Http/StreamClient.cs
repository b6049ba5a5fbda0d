using System.Buffers;
using System.IO.Pipelines;
using System.Net.ServerSentEvents;
using System.Text;
using System.Threading.Channels;

namespace LiveDice.Backend.Http;

/// <summary>
/// One connected stream: a bounded buffer of encoded events between the tree and the socket. A client
/// whose buffer is full is dropped at once, so that a slow reader never holds up the writer or the
/// other clients; it reconnects and starts again from a fresh <c>put</c>.
/// </summary>
internal sealed class StreamClient
{
    private static readonly byte[] EventField = "event: "u8.ToArray();
    private static readonly byte[] DataField = "\ndata: "u8.ToArray();
    private static readonly byte[] EndOfEvent = "\n\n"u8.ToArray();

    private readonly Channel<SseItem<byte[]>> _buffer;
    private readonly CancellationTokenSource _dropped = new();
    private readonly Action _abort;
    private readonly object _gate = new();
    private bool _finished;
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

    /// <summary>When the client's token stops being valid (ms since 1970 UTC), if it has one.</summary>
    public long? ExpiresAtMs { get; }

    public CancellationToken Dropped => _dropped.Token;

    public bool IsDropped => _dropped.IsCancellationRequested;

    /// <summary>When the last event was queued (a <see cref="TimeProvider"/> timestamp).</summary>
    public long LastOffered => Interlocked.Read(ref _lastOffered);

    /// <summary>Queues an event; false (and the client is dropped) when the buffer is full.</summary>
    public bool Offer(SseItem<byte[]> item, long now)
    {
        Interlocked.Exchange(ref _lastOffered, now);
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
        lock (_gate)
        {
            // Once its request is over, the connection is not ours to abort.
            if (_finished || _dropped.IsCancellationRequested) return;
            _buffer.Writer.TryComplete();
            _dropped.Cancel();
            _abort();
        }
    }

    /// <summary>
    /// Writes the queued events to the response until the stream ends: whatever is queued when the
    /// writer gets to it goes out in one flush, so a busy stream costs one send per batch, not per event.
    /// </summary>
    public async Task WriteToAsync(PipeWriter output, CancellationToken ct)
    {
        try
        {
            var reader = _buffer.Reader;
            while (await reader.WaitToReadAsync(ct).ConfigureAwait(false))
            {
                while (reader.TryRead(out var item)) Write(output, item);
                var flushed = await output.FlushAsync(ct).ConfigureAwait(false);
                if (flushed.IsCanceled || flushed.IsCompleted) return;
            }
        }
        finally
        {
            lock (_gate) _finished = true;
        }
    }

    // The framing of the streaming protocol: "event: <type>", "data: <JSON on one line>", a blank line.
    private static void Write(PipeWriter output, SseItem<byte[]> item)
    {
        output.Write(EventField);
        output.Write(item.EventType switch
        {
            "put" => "put"u8,
            "patch" => "patch"u8,
            "keep-alive" => "keep-alive"u8,
            var other => Encoding.UTF8.GetBytes(other),
        });
        output.Write(DataField);
        output.Write(item.Data);
        output.Write(EndOfEvent);
    }
}
