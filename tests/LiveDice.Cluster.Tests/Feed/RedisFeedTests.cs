using System.Collections.Concurrent;
using LiveDice.Backend.Tree;
using LiveDice.Cluster.Feed;
using LiveDice.Cluster.Local;
using LiveDice.Cluster.Tests.Support;
using StackExchange.Redis;

namespace LiveDice.Cluster.Tests.Feed;

/// <summary>The feed over a real, throwaway Redis.</summary>
public sealed class RedisFeedTests
{
    [SkippableFact]
    public async Task Edges_follow_the_leader_through_Redis_and_recover_from_a_restart_of_it()
    {
        Skip.If(LocalRedis.Problem is not null, LocalRedis.Problem);
        using var redis = LocalRedis.Start();
        var log = new ConcurrentQueue<string>();
        using var leaderBus = RedisFeedBus.Connect(redis.Address);
        using var edgeBus = RedisFeedBus.Connect(redis.Address);
        var leader = new RealtimeTree();
        var edge = new RealtimeTree();
        using var publisher = new FeedPublisher(leader, leaderBus, 1, log.Enqueue);
        await using var replica = new FeedReplica(edge, edgeBus, log.Enqueue, TimeSpan.FromMilliseconds(50));
        publisher.Start();
        replica.Start();

        for (var i = 1; i <= 300; i++) leader.Update("room", ($"chips/c{i}", TreeValue.From(i)), ("count", TreeValue.From(i)));
        await Eventually.True(() => TreeValue.AreEqual(edge.Root, leader.Root) && !replica.IsStale, "the edge to catch up over Redis");

        // Stopped and started in two steps: a quick restart can be over before a look at the edge catches it stale.
        redis.Stop();
        await Eventually.True(() => replica.IsStale || !edgeBus.IsConnected, "the edge to notice Redis gone");
        redis.Restart();
        // The client takes its channel again a moment after it says it is connected, and a message sent in
        // between never reaches the edge; only the next one would show the hole, and this test sends one.
        using var probe = ConnectionMultiplexer.Connect(redis.Address);
        var channel = RedisChannel.Literal("livedice:feed");
        await Eventually.True(() => edgeBus.IsConnected && leaderBus.IsConnected && probe.GetServer(redis.Address).SubscriptionSubscriberCount(channel) > 0,
            "both to reconnect and the edge to listen again");
        leader.Update("room", ("count", TreeValue.From(1000)));
        await Eventually.True(() => TreeValue.AreEqual(edge.Root, leader.Root) && !replica.IsStale && publisher.IsHealthy, "the edge to recover from the new snapshot");
        Assert.True(replica.Reloads >= 2);
    }

    [SkippableFact]
    public void An_unreachable_Redis_is_named_in_the_error()
    {
        Skip.If(LocalRedis.Problem is not null, LocalRedis.Problem);
        var port = LocalProcess.FreePort();
        var failure = Assert.Throws<ServiceUnreachableException>(() => RedisFeedBus.Connect($"127.0.0.1:{port}"));
        Assert.Contains($"Redis at 127.0.0.1:{port}", failure.Message);
    }
}
