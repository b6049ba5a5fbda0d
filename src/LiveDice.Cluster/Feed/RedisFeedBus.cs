using StackExchange.Redis;

namespace LiveDice.Cluster.Feed;

/// <summary>
/// The feed over Redis: messages on a pub/sub channel (and, in the same script, on a capped list
/// that a late edge catches up from), the snapshot and the leader's address in plain keys.
/// Commands fail fast while the server is away instead of queueing: a message that did not go
/// out leaves a hole in the numbering, which the edges see and repair from the next snapshot.
/// </summary>
public sealed class RedisFeedBus : IFeedBus
{
    /// <summary>How many of the latest messages the log keeps; more than the messages between two snapshots.</summary>
    public const int LogLength = 2000;

    private const string PublishScript = """
        redis.call('RPUSH', KEYS[1], ARGV[1])
        redis.call('LTRIM', KEYS[1], -tonumber(ARGV[2]), -1)
        redis.call('PUBLISH', KEYS[2], ARGV[1])
        return 1
        """;

    // KEYS: the value, its term, and the log to drop on a new term (none for the leader). ARGV: the value, its term.
    // Never goes back to an earlier term.
    private const string WriteForTermScript = """
        local held = tonumber(redis.call('GET', KEYS[2]) or '0')
        local term = tonumber(ARGV[2])
        if term < held then return 0 end
        if term > held and KEYS[3] then redis.call('DEL', KEYS[3]) end
        redis.call('SET', KEYS[1], ARGV[1])
        redis.call('SET', KEYS[2], ARGV[2])
        return 1
        """;

    private readonly ConnectionMultiplexer _redis;
    private readonly IDatabase _db;
    private readonly RedisKey _log;
    private readonly RedisKey _snapshot;
    private readonly RedisKey _snapshotTerm;
    private readonly RedisKey _leader;
    private readonly RedisKey _leaderTerm;
    private readonly RedisChannel _channel;

    private RedisFeedBus(ConnectionMultiplexer redis, string description, string prefix)
    {
        _redis = redis;
        Description = description;
        _db = redis.GetDatabase();
        _log = prefix + ":log";
        _snapshot = prefix + ":snapshot";
        _snapshotTerm = prefix + ":snapshot-term";
        _leader = prefix + ":leader";
        _leaderTerm = prefix + ":leader-term";
        _channel = RedisChannel.Literal(prefix + ":feed");
        _redis.ConnectionFailed += (_, _) => ConnectionChanged?.Invoke(false);
        _redis.ConnectionRestored += (_, _) => ConnectionChanged?.Invoke(true);
    }

    public string Description { get; }

    public bool IsConnected => _redis.IsConnected;

    public event Action<bool>? ConnectionChanged;

    /// <summary>
    /// Connects to "host:port" (StackExchange.Redis configuration text). Throws
    /// <see cref="ServiceUnreachableException"/> naming the address when the server cannot be reached.
    /// </summary>
    public static RedisFeedBus Connect(string configuration, string prefix = "livedice")
    {
        ConfigurationOptions options;
        try
        {
            options = ConfigurationOptions.Parse(configuration);
        }
        catch (ArgumentException e)
        {
            throw new ServiceUnreachableException($"The Redis address \"{configuration}\" is not valid: {e.Message}");
        }
        options.AbortOnConnectFail = true;
        options.ConnectTimeout = 3000;
        options.SyncTimeout = 3000;
        options.ConnectRetry = 1;
        options.BacklogPolicy = BacklogPolicy.FailFast;
        options.ReconnectRetryPolicy = new LinearRetry(250);
        options.ClientName = "livedice";
        var where = string.Join(", ", options.EndPoints.Select(e => e.ToString()));
        try
        {
            var redis = ConnectionMultiplexer.Connect(options);
            // From here on, losing the server is a state to ride out, not a reason to stop.
            return new RedisFeedBus(redis, "Redis at " + where, prefix);
        }
        catch (RedisConnectionException e)
        {
            // The client's own text is advice about its settings; the cause, when it has one, says more.
            var cause = e.InnerException is { } inner ? $" ({inner.Message})" : "";
            throw new ServiceUnreachableException($"Redis at {where} cannot be reached{cause}.");
        }
    }

    public bool Publish(string message) => Try(() => Eval(PublishScript, [_log, _channel.ToString()], [message, LogLength], CommandFlags.FireAndForget));

    public bool WriteSnapshot(string snapshot, long epoch) =>
        Try(() => Eval(WriteForTermScript, [_snapshot, _snapshotTerm, _log], [snapshot, epoch], CommandFlags.FireAndForget));

    public IDisposable Listen(Action<string> onMessage)
    {
        var queue = _redis.GetSubscriber().Subscribe(_channel);
        queue.OnMessage(message => onMessage(message.Message.ToString()));
        return new Unsubscribe(queue);
    }

    public async Task<FeedBacklog?> ReadBacklogAsync(CancellationToken cancellation)
    {
        try
        {
            var batch = _db.CreateTransaction();
            var snapshot = batch.StringGetAsync(_snapshot);
            var log = batch.ListRangeAsync(_log);
            if (!await batch.ExecuteAsync().WaitAsync(cancellation).ConfigureAwait(false)) return null;
            var text = await snapshot.ConfigureAwait(false);
            var lines = await log.ConfigureAwait(false);
            return new FeedBacklog(text.HasValue ? text.ToString() : null, lines.Select(l => l.ToString()).ToList());
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            return null;
        }
    }

    public bool WriteLeader(string leader, long epoch) =>
        Try(() => Eval(WriteForTermScript, [_leader, _leaderTerm], [leader, epoch], CommandFlags.None));

    public async Task<string?> ReadLeaderAsync(CancellationToken cancellation)
    {
        try
        {
            var value = await _db.StringGetAsync(_leader).WaitAsync(cancellation).ConfigureAwait(false);
            return value.HasValue ? value.ToString() : null;
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            return null;
        }
    }

    public void Dispose() => _redis.Dispose();

    /// <summary>
    /// A script sent whole every time (EVAL, never EVALSHA): a restarted server has forgotten every
    /// script, and a fire-and-forget EVALSHA that fails for it would be lost without a word.
    /// </summary>
    private void Eval(string script, RedisKey[] keys, RedisValue[] values, CommandFlags flags)
    {
        var args = new List<object>(2 + keys.Length + values.Length) { script, keys.Length };
        args.AddRange(keys.Select(k => (object)k.ToString()));
        args.AddRange(values.Select(v => (object)v.ToString()));
        _db.Execute("EVAL", args, flags);
    }

    private bool Try(Action command)
    {
        if (!_redis.IsConnected) return false;
        try
        {
            command();
            return true;
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            return false;
        }
    }

    private sealed class Unsubscribe(ChannelMessageQueue queue) : IDisposable
    {
        public void Dispose() => queue.Unsubscribe();
    }
}
