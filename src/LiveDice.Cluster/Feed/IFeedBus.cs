namespace LiveDice.Cluster.Feed;

/// <summary>
/// The broker between the leading engine and the edges: an ordered channel of feed messages, a
/// short log of the latest ones, the last snapshot, and the leader's address. Reads and writes
/// never throw for a lost broker: they answer false or null and <see cref="ConnectionChanged"/> says so.
/// </summary>
public interface IFeedBus : IDisposable
{
    /// <summary>Where the broker is, for messages (never holds a password).</summary>
    string Description { get; }

    bool IsConnected { get; }

    /// <summary>Raised with the new state when the broker is lost or comes back.</summary>
    event Action<bool>? ConnectionChanged;

    /// <summary>Appends a message to the log and sends it to every listener, in the order of the calls. False when it could not be sent.</summary>
    bool Publish(string message);

    /// <summary>
    /// Replaces the snapshot, unless one of a later term is there already (a leader whose term is
    /// over cannot overwrite its successor's). A new term drops the log of the earlier one.
    /// </summary>
    bool WriteSnapshot(string snapshot, long epoch);

    /// <summary>Calls the listener with every message, one at a time, in the order they were sent.</summary>
    IDisposable Listen(Action<string> onMessage);

    /// <summary>The snapshot and the log as they stand at one moment; null when the broker cannot be read.</summary>
    Task<FeedBacklog?> ReadBacklogAsync(CancellationToken cancellation);

    /// <summary>Names the leader, unless a leader of a later term is named already.</summary>
    bool WriteLeader(string leader, long epoch);

    Task<string?> ReadLeaderAsync(CancellationToken cancellation);
}

/// <summary>The snapshot (null when there is none yet) and the log's messages, oldest first.</summary>
public sealed record FeedBacklog(string? Snapshot, IReadOnlyList<string> Log);
