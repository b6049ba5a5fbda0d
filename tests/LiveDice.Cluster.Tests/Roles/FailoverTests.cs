/*
 * Runs a cluster through a leader crash, a leader whose renewals stop, a Redis outage and a
 * PostgreSQL outage. A test builds its own ClusterRig, waits with Eventually until an engine
 * leads, breaks one thing, then waits for the takeover or the recovery. Where an edge is used,
 * bets and joins go through it over HTTP while the room is read straight from its tree; except in
 * the Redis test, the ledger is then opened directly and audited. The rig brings its own Redis and
 * database, but the PostgreSQL server is shared by the class, so a test that halts it must resume
 * it.
 */
using LiveDice.Backend.Rounds;
using LiveDice.Backend.Tree;
using LiveDice.Backend.Wallet;
using LiveDice.Cluster.Ledger;
using LiveDice.Cluster.Tests.Support;

namespace LiveDice.Cluster.Tests.Roles;

/// <summary>Engines, a standby and edges on a throwaway PostgreSQL and Redis, in this process.</summary>
public sealed class FailoverTests(PostgresServer postgres) : IClassFixture<PostgresServer>
{
    /// <summary>
    /// Must run before the rig is built, because the ClusterRig constructor starts Redis and
    /// creates a database. Skip.If ends the test as skipped, so a machine without the servers
    /// reports no failure.
    /// </summary>
    private static void SkipUnlessServers()
    {
        Skip.If(PostgresServer.Problem is not null, PostgresServer.Problem);
        Skip.If(LiveDice.Cluster.Local.LocalRedis.Problem is not null, LiveDice.Cluster.Local.LocalRedis.Problem);
    }

    /// <summary>
    /// Null until the edge's tree holds a status, which is why the tests wait for non-null as the
    /// sign that the room has arrived.
    /// </summary>
    private static string? Status(EngineNodeView edge) => edge.Tree.Get(RoomPaths.State + "/status")?.AsString;

    private static string? GameId(EngineNodeView edge) => edge.Tree.Get(RoomPaths.State + "/gameId")?.AsString;

    /// <summary>
    /// Made once per test and polled through the outage, so it relies on edge.Tree staying the same
    /// live tree.
    /// </summary>
    private readonly record struct EngineNodeView(RealtimeTree Tree);

    /// <summary>
    /// The stream is opened once, before the crash, and then only read, so events after the
    /// takeover must travel over the same HTTP response.
    /// </summary>
    [SkippableFact]
    public async Task When_the_leader_dies_the_standby_leads_and_the_edge_streams_on_without_a_reconnect()
    {
        SkipUnlessServers();
        await using var rig = new ClusterRig(postgres);
        var first = rig.StartEngine("engine-a");
        // Waiting here fixes who leads: were both engines started together, either could take the
        // lease and the crash might hit the standby.
        await Eventually.True(() => first.IsLeading, "engine-a to lead");
        var standby = rig.StartEngine("engine-b");
        var edge = await rig.StartEdgeAsync();
        var view = new EngineNodeView(edge.Tree);
        await Eventually.True(() => Status(view) is not null && !edge.Replica.IsStale, "the edge to show the room");

        var token = rig.Token("fb-x", 7);
        await using var stream = await EventStream.OpenAsync(rig.Http, new Uri(edge.BaseAddress, RoomPaths.State + ".json"), token);
        Assert.Equal("OK", (await rig.JoinAsync(edge.BaseAddress, "fb-x", 7))!["status"]?.GetValue<string>());
        var answer = await rig.BetWhenOpenAsync(edge.BaseAddress, "fb-x", 7, () => Status(view), () => GameId(view));
        Assert.Equal("OK", answer!["status"]?.GetValue<string>());
        // Rules out an earlier takeover, so that the crash below is what makes engine-b lead.
        Assert.False(standby.IsLeading);

        await first.CrashAsync();
        // How quickly it takes over is measured by the cluster-faults benchmark, not here.
        await Eventually.True(() => standby.IsLeading, "the standby to take over");
        // Equal epochs show that the edge applies the new leader's feed; a fresh-looking replica
        // alone could still be showing the old term.
        await Eventually.True(() => edge.Replica.Epoch == standby.Epoch && !edge.Replica.IsStale, "the edge to follow the new leader");
        // Counted only after the edge has switched terms. With 20 events so far, the wait ends at
        // 24, which takes more than one late message.
        var before = stream.Events.Count;
        await Eventually.True(() => stream.Events.Count > before + 3, "the stream to carry the new leader's rounds");
        // Ended turns true when the pump stops without the test having cancelled it, so false here
        // means the first connection is still open.
        Assert.False(stream.Ended);

        // The next round is taken through the same edge, by the new leader.
        answer = await rig.BetWhenOpenAsync(edge.BaseAddress, "fb-x", 7, () => Status(view), () => GameId(view));
        Assert.Equal("OK", answer!["status"]?.GetValue<string>());
        await Eventually.True(() => Status(view) == RoundStatus.End, "the round to end");

        using var ledger = new PostgresLedger(rig.Ledger, 10_000);
        var report = LedgerAudit.Run(ledger);
        Assert.True(report.IsClean, string.Join("\n", report.Lines()));
        // Only the round being played now may be unfinished: the one the dead leader left was finished by the new one.
        var latest = ledger.Rounds(0, 1_000).Max(x => x.Seq);
        // With a latest Seq of 8, an unfinished round 8 passes and an unfinished 7 fails. The
        // latest is read first, so a round opened between the two reads has a higher Seq and
        // passes too.
        Assert.DoesNotContain(ledger.UnfinishedRounds(), r => r.Seq < latest);
        // What the player's screen shows is what the ledger holds.
        await Eventually.True(() => edge.Tree.Get(RoomPaths.Balance("fb-x"))?.AsInt64 == ledger.Balance("fb-x"), "the edge's balance to match the ledger");
    }

    /// <summary>
    /// Unlike a crash, this leaves the old leader running, so two engines may believe they lead for
    /// a moment.
    /// </summary>
    [SkippableFact]
    public async Task A_leader_paused_past_its_lease_is_fenced_off_and_steps_down()
    {
        SkipUnlessServers();
        await using var rig = new ClusterRig(postgres);
        var first = rig.StartEngine("engine-a");
        await Eventually.True(() => first.IsLeading, "engine-a to lead");
        var firstTerm = first.Epoch;
        var standby = rig.StartEngine("engine-b");

        // The rig's leases last one second and are renewed every 250 ms, so without renewals this
        // one soon runs out and engine-b can take it.
        first.RenewalsPaused = true;
        await Eventually.True(() => standby.IsLeading, "the standby to take the lease");
        // The takeover must open a strictly higher term, since the term is what tells the new
        // leader's writes from the old one's.
        Assert.True(standby.Epoch > firstTerm);
        await Eventually.True(() => !first.IsLeading, "the paused leader to step down");
        // The rig puts the holder and a colon before each log line, so the prefix ensures that
        // engine-a itself reported the loss.
        Assert.Contains(rig.Log, line => line.StartsWith("engine-a: ", StringComparison.Ordinal) && line.Contains("lost the lease", StringComparison.Ordinal));

        using var ledger = new PostgresLedger(rig.Ledger, 10_000);
        var report = LedgerAudit.Run(ledger);
        Assert.True(report.IsClean, string.Join("\n", report.Lines()));
    }

    [SkippableFact]
    public async Task While_Redis_is_away_the_edge_serves_its_last_state_and_the_engine_refuses_bets_then_both_recover()
    {
        SkipUnlessServers();
        await using var rig = new ClusterRig(postgres);
        var engine = rig.StartEngine("engine-a", bots: 0);
        await Eventually.True(() => engine.IsLeading, "the engine to lead");
        var edge = await rig.StartEdgeAsync();
        var view = new EngineNodeView(edge.Tree);
        await Eventually.True(() => Status(view) is not null && !edge.Replica.IsStale, "the edge to show the room");
        Assert.Equal("OK", (await rig.JoinAsync(edge.BaseAddress, "fb-x", 7))!["status"]?.GetValue<string>());

        rig.Redis.Stop();
        await Eventually.True(() => edge.Replica.IsStale, "the edge to mark its state stale");
        // Stale must not mean empty: the last state stays readable, and the plain read below must
        // still succeed.
        Assert.NotNull(Status(view));
        Assert.Equal("true", await StaleHeaderAsync(rig, edge.BaseAddress));
        // The engine's own client notices the loss on its own connection, not at the same moment as the edge's.
        await Eventually.True(() => engine.Backend?.Engine.CanTakeBets?.Invoke() == false, "the engine to see the feed away");
        // The bet has to fall in the betting phase, or it could be refused for its timing instead
        // of for the lost feed.
        await Eventually.True(() => engine.Backend?.Engine.State.Status == RoundStatus.Betting, "betting to open on the engine");
        // Placed on the engine directly, not through the edge, so the refusal checked is the
        // engine's own.
        var refused = engine.Backend!.Engine.PlaceBet("fb-x", Gates.Big, 10, engine.Backend.Engine.State.GameId);
        Assert.Equal((false, BetMessages.Reconnecting), (refused.IsAccepted, refused.Message));

        rig.Redis.Restart();
        // Compares the whole state with the engine's own tree, so a change missed during the
        // outage would show. Both sides move on with the phases, so they are read again at each
        // poll.
        await Eventually.True(() => !edge.Replica.IsStale && TreeValue.AreEqual(edge.Tree.Get(RoomPaths.State), engine.Backend?.Tree.Get(RoomPaths.State)), "the edge to recover from the new snapshot");
        var taken = await rig.BetWhenOpenAsync(edge.BaseAddress, "fb-x", 7, () => engine.Backend?.Engine.State.Status, () => engine.Backend?.Engine.State.GameId);
        Assert.Equal("OK", taken!["status"]?.GetValue<string>());
        // After recovery the header must be gone altogether; a value of "false" would fail.
        Assert.Null(await StaleHeaderAsync(rig, edge.BaseAddress));
    }

    /// <summary>The stale mark on a plain read of the room's state, or null when there is none.</summary>
    private static async Task<string?> StaleHeaderAsync(ClusterRig rig, Uri edge)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(edge, RoomPaths.State + ".json"));
        request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", rig.Token("fb-x", 7));
        using var response = await rig.Http.SendAsync(request);
        // A stale answer must still carry a success status, so an error response fails the test
        // here and is not mistaken for a missing header.
        response.EnsureSuccessStatusCode();
        return response.Headers.TryGetValues("X-LiveDice-Stale", out var values) ? values.Single() : null;
    }

    [SkippableFact]
    public async Task While_PostgreSQL_is_away_bets_are_refused_and_the_room_comes_back_as_a_new_term_without_losing_a_chip()
    {
        SkipUnlessServers();
        await using var rig = new ClusterRig(postgres);
        // Betting long enough for the database to go away in the middle of it.
        var engine = rig.StartEngine("engine-a", bots: 0, ClusterRig.Quick with { Betting = TimeSpan.FromSeconds(6) });
        await Eventually.True(() => engine.IsLeading, "the engine to lead");
        var firstTerm = engine.Epoch;
        var edge = await rig.StartEdgeAsync();
        var view = new EngineNodeView(edge.Tree);
        await Eventually.True(() => Status(view) is not null && !edge.Replica.IsStale, "the edge to show the room");
        Assert.Equal("OK", (await rig.JoinAsync(edge.BaseAddress, "fb-x", 7))!["status"]?.GetValue<string>());
        await Eventually.True(() => Status(view) == RoundStatus.Betting, "betting to open");
        var gameId = edge.Tree.Get(RoomPaths.State + "/gameId")!.AsString;
        // This accepted bet of 50 is the money at stake: the audit and the balance comparison at
        // the end must account for it.
        Assert.Equal("OK", (await rig.BetAsync(edge.BaseAddress, "fb-x", 7, gameId, chip: 50))!["status"]?.GetValue<string>());

        postgres.Server.Halt();
        try
        {
            var refused = await rig.BetAsync(edge.BaseAddress, "fb-x", 7, gameId, chip: 10);
            Assert.Equal(BetMessages.Reconnecting, refused!["message"]?.GetValue<string>());
            Assert.NotNull(Status(view));
        }
        finally
        {
            // Runs even when an assertion above fails, because the other tests of the class use
            // the same server.
            postgres.Server.Resume();
        }
        // The engine stepped down or kept its term; either way the room runs again and the edge follows it.
        await Eventually.True(() => engine.IsLeading && edge.Replica.Epoch == engine.Epoch && !edge.Replica.IsStale, "the room to run again", seconds: 40);
        // Asking for a different gameId keeps the interrupted round from passing as the new one if
        // its betting phase is still showing.
        await Eventually.True(() => Status(view) == RoundStatus.Betting && edge.Tree.Get(RoomPaths.State + "/gameId")!.AsString != gameId, "a new round to open", seconds: 40);
        using var ledger = new PostgresLedger(rig.Ledger, 10_000);
        // The interrupted round may end in any state but Open; how it was closed is left to the
        // audit to judge.
        Assert.NotEqual(RoundState.Open, ledger.FindRound(gameId)!.State);
        var report = LedgerAudit.Run(ledger);
        Assert.True(report.IsClean, string.Join("\n", report.Lines()));
        // Equality is allowed because the engine may have kept its lease through the outage.
        Assert.True(engine.Epoch >= firstTerm);
        await Eventually.True(() => edge.Tree.Get(RoomPaths.Balance("fb-x"))?.AsInt64 == ledger.Balance("fb-x"), "the edge's balance to match the ledger");
    }
}
