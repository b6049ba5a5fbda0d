using System.Net.ServerSentEvents;
using LiveDice.Backend.Tree;

namespace LiveDice.Backend.Http;

/// <summary>
/// The streams of one location and query within its <see cref="StreamFeed"/>: their clients, the
/// window of the query (none for the location itself) and the encoded view a joining client gets
/// as its first <c>put</c>. Used by the feed's worker only, one batch at a time.
/// </summary>
internal sealed class StreamGroup(TreeQuery? query, QueryWindow? window)
{
    private SseItem<byte[]>? _viewFrame;

    public TreeQuery? Query { get; } = query;

    public QueryWindow? Window { get; } = window;

    public List<StreamClient> Clients { get; } = [];

    /// <summary>The current view as a first event, encoded once until the next change.</summary>
    public SseItem<byte[]> ViewFrame(TreeValue? location) =>
        _viewFrame ??= SseFrames.Put("/", Window is null ? location : Window.ValueOf(location));

    public void Changed() => _viewFrame = null;

    public void Offer(SseItem<byte[]> frame, long now)
    {
        foreach (var client in Clients) client.Offer(frame, now);
    }
}
