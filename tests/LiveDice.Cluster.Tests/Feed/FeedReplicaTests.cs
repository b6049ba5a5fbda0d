/*
 * Runs a leader's tree through a FeedPublisher, an in-memory bus and a FeedReplica, and checks
 * that the edge's tree ends up equal to the leader's. Each test builds a Pair, writes to the
 * leader, mostly through Bet, and waits on CaughtUp before it looks at the edge, since the edge
 * follows in its own time. Faults are made by replacing the bus's Deliver function, which decides
 * what the edge receives for each message sent. Reloads, log lines and the values seen by
 * subscribers then show how the edge recovered, not just that it did.
 */
using System.Collections.Concurrent;
using LiveDice.Backend.Tree;
using LiveDice.Cluster.Feed;
using LiveDice.Cluster.Tests.Support;

namespace LiveDice.Cluster.Tests.Feed;

public sealed class FeedReplicaTests
{
    /// <summary>A leader's tree and publisher, an edge's replica, on one memory broker.</summary>
    private sealed class Pair : IAsyncDisposable
    {
        /// <summary>
        /// Leader and Edge are separate trees, so a value can reach the edge only through the bus.
        /// </summary>
        public readonly RealtimeTree Leader = new();
        public readonly RealtimeTree Edge = new();
        public readonly MemoryFeedBus Bus = new();
        public readonly ConcurrentQueue<string> Log = new();
        public readonly FeedPublisher Publisher;
        public readonly FeedReplica Replica;

        public Pair(long epoch = 1)
        {
            Publisher = new FeedPublisher(Leader, Bus, epoch, Log.Enqueue);
            Replica = new FeedReplica(Edge, Bus, Log.Enqueue, TimeSpan.FromMilliseconds(5));
        }

        public void Start()
        {
            Publisher.Start();
            Replica.Start();
        }

        /// <summary>
        /// Equal trees alone would not do: two empty trees match before anything has been sent. The
        /// sequence and the stale flag must agree as well, so a test does not go on while the
        /// replica is still loading or repairing.
        /// </summary>
        public Task CaughtUp() => Eventually.True(
            () => !Replica.IsStale && Replica.Sequence == Publisher.Sequence && TreeValue.AreEqual(Edge.Root, Leader.Root),
            $"the edge to catch up (edge at {Replica.Sequence}, leader at {Publisher.Sequence})");

        public async ValueTask DisposeAsync()
        {
            // The replica stops first, while the bus and the publisher it follows still exist.
            await Replica.DisposeAsync();
            Publisher.Dispose();
        }
    }

    /// <summary>
    /// Writes a chip and the running total in one update, so both belong to one change. Called with
    /// i = 1, 2, 3 the total goes 1, 3, 6, so it rises with each bet, and a change applied twice,
    /// late or out of order shows up in it.
    /// </summary>
    private static void Bet(RealtimeTree tree, int i) => tree.Update("rooms/r1", ($"chips/c{i}", TreeValue.From(i)), ("total", TreeValue.From((long)i * (i + 1) / 2)));

    [Fact]
    public async Task The_edge_streams_the_same_events_as_the_leader()
    {
        await using var pair = new Pair();
        // Written before the publisher starts, so the edge has to get it from its first load and
        // not as a change.
        pair.Leader.Set("rooms/r1/state", TreeValue.From("BETTING"));
        pair.Start();
        var leaderEvents = new ConcurrentQueue<string>();
        var edgeEvents = new ConcurrentQueue<string>();
        await pair.CaughtUp();
        // Initial events are left out because they hold the state at the moment of subscribing;
        // the comparison is about the changes that follow.
        using var onLeader = pair.Leader.Subscribe("rooms/r1", null, e => { if (!e.IsInitial) leaderEvents.Enqueue(string.Join(";", e.Deltas)); });
        using var onEdge = pair.Edge.Subscribe("rooms/r1", null, e => { if (!e.IsInitial) edgeEvents.Enqueue(string.Join(";", e.Deltas)); });

        for (var i = 1; i <= 50; i++)
        {
            Bet(pair.Leader, i);
            if (i % 10 == 0) pair.Leader.Set("rooms/r1/state", TreeValue.From("S" + i));
            // At i = 17 and 34 one update at the root touches both users and rooms/r1, so the
            // room's subscribers on both sides must be given the same part of it.
            if (i % 17 == 0) pair.Leader.Update("", ($"users/u{i}/balance", TreeValue.From(i)), ($"rooms/r1/last", TreeValue.From(i)));
        }
        pair.Leader.Set("rooms/r1/chips", null);
        await pair.CaughtUp();

        Assert.Equal(leaderEvents.ToArray(), edgeEvents.ToArray());
        // One reload is the first load; a second would mean the edge had lost its place in an
        // undisturbed feed.
        Assert.Equal(1, pair.Replica.Reloads);
    }

    /// <summary>A delivery that passes every message but the seventh, which <paramref name="fault"/> replaces.</summary>
    private static Func<string, IEnumerable<string>> AtSeventh(Func<string, IEnumerable<string>> fault)
    {
        // The count lives in the returned function and runs past 7 once, so the fault strikes a
        // single time and the messages sent during the repair pass untouched.
        var n = 0;
        return m => ++n == 7 ? fault(m) : [m];
    }

    /// <summary>
    /// Each entry is a name for the failure text and a delivery that breaks one message. The last
    /// one is well-formed JSON and carries epoch 1, the term Pair uses by default, so what is wrong
    /// with it is the op.
    /// </summary>
    public static TheoryData<string, Func<string, IEnumerable<string>>> Faults() => new()
    {
        { "a message lost", AtSeventh(_ => []) },
        { "a message repeated", AtSeventh(m => [m, m]) },
        { "a message garbled", AtSeventh(m => [m[..^3] + "}"]) },
        { "a message that is not JSON", AtSeventh(m => ["not json at all", m]) },
        { "a change that is neither put nor patch", AtSeventh(_ => ["{\"epoch\":1,\"seq\":7,\"changes\":[{\"op\":\"shove\",\"path\":\"/x\",\"data\":1}]}"]) },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public async Task A_faulty_feed_is_repaired_by_a_reload_and_never_shows_a_change_twice_or_by_half(string fault, Func<string, IEnumerable<string>> deliver)
    {
        await using var pair = new Pair();
        // Set before Start, so the count to seven begins with the first message.
        pair.Bus.Deliver = deliver;
        pair.Start();
        // Every state of the leader's total, so the edge can be checked to show only those and in order.
        var seen = new ConcurrentQueue<long>();
        await pair.CaughtUp();
        // The initial event is kept here, and a room without a total counts as 0.
        using var onEdge = pair.Edge.Subscribe("rooms/r1", null, e => seen.Enqueue(e.Current.Value?.At(TreePath.Parse("total"))?.AsInt64 ?? 0));

        for (var i = 1; i <= 30; i++) Bet(pair.Leader, i);
        await pair.CaughtUp();

        // The first load is one reload, so two or more prove that the fault caused another.
        Assert.True(pair.Replica.Reloads >= 2, $"{fault}: no reload");
        Assert.Contains(pair.Log, line => line.Contains("reloads", StringComparison.Ordinal));
        var totals = seen.ToArray();
        // The allowed totals are 0, 1, 3, 6 and so on up to 465 for i = 30. Some may be missing,
        // since a reload can jump over several bets, but those seen must be in rising order and
        // without repeats.
        Assert.All(totals, t => Assert.Contains(t, Enumerable.Range(0, 31).Select(i => (long)i * (i + 1) / 2)));
        Assert.Equal(totals.OrderBy(t => t), totals);
        Assert.Equal(totals.Distinct(), totals);
    }

    [Fact]
    public async Task A_last_message_lost_with_nothing_written_after_it_is_found_by_the_heartbeat()
    {
        await using var pair = new Pair();
        pair.Start();
        Bet(pair.Leader, 1);
        await pair.CaughtUp();
        // Lets through just the messages with no changes, so the second bet is dropped and no
        // later change can reveal the gap. The edge can then learn of the bet only by reloading.
        pair.Bus.Deliver = m => m.Contains("\"changes\":[]", StringComparison.Ordinal) ? [m] : [];
        Bet(pair.Leader, 2);
        await pair.CaughtUp();
        Assert.Equal(3, pair.Edge.Get("rooms/r1/total")!.AsInt64);
        Assert.Contains(pair.Log, line => line.Contains("the leader is at message", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Two_messages_swapped_are_caught_and_the_later_one_is_not_applied_before_the_earlier()
    {
        await using var pair = new Pair();
        string? held = null;
        var n = 0;
        pair.Bus.Deliver = m =>
        {
            n++;
            // Holds back the fifth message and delivers it right after the sixth, so the edge
            // meets a gap first and an old message next.
            if (n == 5) { held = m; return []; }
            if (n == 6) return [m, held!];
            return [m];
        };
        pair.Start();
        await pair.CaughtUp();
        var seen = new ConcurrentQueue<long>();
        using var onEdge = pair.Edge.Subscribe("rooms/r1/total", null, e => seen.Enqueue(e.Current.Value?.AsInt64 ?? 0));
        for (var i = 1; i <= 10; i++) Bet(pair.Leader, i);
        await pair.CaughtUp();

        Assert.Contains(pair.Log, line => line.Contains("missing", StringComparison.Ordinal));
        // A sixth message applied ahead of the fifth would make the total step back when the fifth
        // came in.
        Assert.Equal(seen.OrderBy(t => t), seen);
    }

    [Fact]
    public async Task A_stale_leader_is_ignored_and_a_new_term_is_followed()
    {
        await using var pair = new Pair(epoch: 5);
        pair.Start();
        Bet(pair.Leader, 1);
        await pair.CaughtUp();
        var terms = new ConcurrentQueue<long>();
        // Attached after the first catch-up, so taking up term 5 is not recorded and the queue
        // should end with 6 alone.
        pair.Replica.TermChanged += terms.Enqueue;

        // A message from term 4, below the current 5. Had it been applied, the total would have
        // shown 999 instead of 1 + 2 = 3.
        pair.Bus.Inject(new FeedMessage(4, 2, [TreeDelta.Put("/rooms/r1/total", TreeValue.From(999))]).ToJson());
        Bet(pair.Leader, 2);
        await pair.CaughtUp();
        Assert.Equal(3, pair.Edge.Get("rooms/r1/total")!.AsInt64);
        Assert.Contains(pair.Log, line => line.Contains("term 5 leads", StringComparison.Ordinal));

        // The next leader builds its own tree and starts its own term.
        var next = new RealtimeTree();
        next.Set("rooms/r1/total", TreeValue.From(42));
        using var successor = new FeedPublisher(next, pair.Bus, 6, pair.Log.Enqueue);
        successor.Start();
        next.Set("rooms/r1/state", TreeValue.From("NONE"));
        // Equality with the new tree also means that the chips left from term 5 are gone from the
        // edge, not merged with the new state.
        await Eventually.True(() => TreeValue.AreEqual(pair.Edge.Root, next.Root) && pair.Replica.Epoch == 6, "the edge to follow term 6");
        Assert.Equal([6L], terms);
    }

    [Fact]
    public async Task While_the_broker_is_away_the_edge_is_stale_and_it_reloads_when_the_broker_returns()
    {
        await using var pair = new Pair();
        pair.Start();
        Bet(pair.Leader, 1);
        await pair.CaughtUp();

        pair.Bus.SetConnected(false);
        await Eventually.True(() => pair.Replica.IsStale, "the edge to see the broker gone");
        Assert.False(pair.Publisher.IsHealthy);
        for (var i = 2; i <= 5; i++) Bet(pair.Leader, i);
        // The edge keeps its last value, 1, while the leader goes on to 15; being stale does not
        // empty the tree.
        Assert.Equal(1, pair.Edge.Get("rooms/r1/total")!.AsInt64);

        pair.Bus.SetConnected(true);
        await pair.CaughtUp();
        Assert.True(pair.Publisher.IsHealthy);
        Assert.Equal(15, pair.Edge.Get("rooms/r1/total")!.AsInt64);
    }

    [Fact]
    public async Task An_edge_started_late_catches_up_from_the_snapshot_and_the_log()
    {
        await using var pair = new Pair();
        pair.Publisher.Start();
        // Goes 37 bets past SnapshotEvery, so the late edge needs the log as well as a snapshot,
        // and must manage with a single load.
        for (var i = 1; i <= FeedPublisher.SnapshotEvery + 37; i++) Bet(pair.Leader, i);
        pair.Replica.Start();
        await pair.CaughtUp();
        Assert.Equal(1, pair.Replica.Reloads);
    }
}
