/*
 * Checks the guards that hold when the ledger's own code is bypassed or no longer in charge. Raw
 * SQL is run against a settled round to show that the database itself refuses it, and a second
 * engine takes the lease to show that the first one's writes are then fenced off by term. Other
 * tests reopen a database to look at its migrations, and stop a server in mid-use to see that a
 * failed bet leaves nothing behind. Databases come from the shared server, except where a test has
 * to halt one.
 */
using LiveDice.Backend.Rounds;
using LiveDice.Backend.Wallet;
using LiveDice.Cluster.Engine;
using LiveDice.Cluster.Ledger;
using LiveDice.Cluster.Local;
using LiveDice.Cluster.Tests.Support;
using Npgsql;

namespace LiveDice.Cluster.Tests.Ledger;

/// <summary>What only the PostgreSQL ledger has: the schema's own guards, its migrations, the lease and the fence.</summary>
public sealed class PostgresLedgerTests(PostgresServer postgres) : IClassFixture<PostgresServer>
{
    /// <summary>
    /// For rounds whose dice do not matter to the test.
    /// </summary>
    private static readonly Func<string, string> Seed = Seeds.Rolling(null);

    /// <summary>
    /// Uses a connection of its own, outside the ledger, so that only the schema stands between the
    /// statement and the data.
    /// </summary>
    private static int Execute(string connection, string sql)
    {
        using var source = NpgsqlDataSource.Create(connection);
        using var command = source.CreateCommand(sql);
        return command.ExecuteNonQuery();
    }

    /// <summary>
    /// Plays one round to its end: 6 + 5 + 4 = 15 wins for Big, so a stake of 500 takes the balance
    /// from 1,000 to 500 and then to 1,500. In a new database its id is G000000001, the one the
    /// refused statements name.
    /// </summary>
    private static string SettledRound(PostgresLedger ledger)
    {
        ledger.EnsureUser("fb-a", 1, "A", "", false, 0);
        var round = ledger.OpenRound(0, 1, Seeds.Rolling((6, 5, 4)));
        ledger.PlaceBet("fb-a", round.GameId, Gates.Big, 500, 1, out _);
        var (d1, d2, d3) = FairDice.Roll(round.Seed, round.GameId);
        ledger.CloseRound(round.GameId, d1, d2, d3, Gates.Winner(d1, d2, d3));
        Assert.NotNull(ledger.Settle(round.GameId, 2));
        return round.GameId;
    }

    /// <summary>
    /// Pairs a statement with a piece of the refusal expected. Some pieces are words from the error
    /// message, others the name of the constraint that was broken.
    /// </summary>
    public static TheoryData<string, string> WritesTheSchemaRefuses => new()
    {
        { "UPDATE rounds SET state = 'closed' WHERE game_id = 'G000000001';", "already settled" },
        { "UPDATE rounds SET state = 'refunded' WHERE game_id = 'G000000001';", "already settled" },
        { "INSERT INTO settlements(game_id, outcome, epoch) VALUES ('G000000001', 'settled', 0);", "settlements_pkey" },
        { "INSERT INTO journal(facebook_id, reason, amount, balance_after, game_id, at_ms) VALUES ('fb-a', 'payout', 1, 1, 'G000000001', 0);", "journal_pays_once" },
        { "UPDATE journal SET amount = amount + 1;", "append-only" },
        { "DELETE FROM journal;", "append-only" },
        { "UPDATE users SET balance = -1;", "users_balance_check" },
    };

    [SkippableTheory]
    [MemberData(nameof(WritesTheSchemaRefuses))]
    public void The_schema_itself_refuses_a_second_settlement_a_rewritten_journal_and_a_negative_balance(string sql, string reason)
    {
        Skip.If(PostgresServer.Problem is not null, PostgresServer.Problem);
        var database = postgres.NewDatabase();
        using var ledger = new PostgresLedger(database, 1_000);
        // The round has to be settled first: the statements need its settlement, payout and user
        // rows to collide with.
        SettledRound(ledger);
        var refused = Assert.Throws<PostgresException>(() => Execute(database, sql));
        // Message and constraint name are searched together, so one check serves both kinds of
        // refusal.
        Assert.Contains(reason, refused.Message + " " + refused.ConstraintName, StringComparison.Ordinal);
    }

    [SkippableFact]
    public void Migrations_run_once_and_a_database_newer_than_the_program_is_refused()
    {
        Skip.If(PostgresServer.Problem is not null, PostgresServer.Problem);
        var database = postgres.NewDatabase();
        using (var ledger = new PostgresLedger(database, 1_000)) SettledRound(ledger);
        using (var again = new PostgresLedger(database, 1_000)) Assert.Equal(1_500, again.Balance("fb-a"));
        using (var source = NpgsqlDataSource.Create(database))
        {
            using var versions = source.CreateCommand("SELECT array_agg(version ORDER BY version) FROM schema_version;");
            // Expects each version from 1 to the current one exactly once, even though the
            // database has been opened twice.
            Assert.Equal(Enumerable.Range(1, PostgresSchema.Version).ToArray(), (int[])versions.ExecuteScalar()!);
        }
        // Pretends that a later program has already migrated this database.
        Execute(database, $"INSERT INTO schema_version VALUES ({PostgresSchema.Version + 1});");
        var refused = Assert.Throws<InvalidOperationException>(() => new PostgresLedger(database, 1_000));
        Assert.Contains("newer than this program", refused.Message);
    }

    [SkippableFact]
    public void Once_a_standby_takes_the_lease_the_old_leader_s_writes_are_refused_and_its_reads_still_work()
    {
        Skip.If(PostgresServer.Problem is not null, PostgresServer.Problem);
        var database = postgres.NewDatabase();
        using var first = new LeaderLease(database, "engine-a", TimeSpan.FromMilliseconds(300));
        using var second = new LeaderLease(database, "engine-b", TimeSpan.FromMilliseconds(300));
        var term = first.TryAcquire()!.Value;
        // While the first engine holds the lease, the second gets null instead of a term.
        Assert.Null(second.TryAcquire());
        Assert.True(first.Renew(term));
        // The ledger is tied to this term, and its writes are checked against the current one.
        using var leader = new PostgresLedger(database, 1_000, term);
        leader.EnsureUser("fb-a", 1, "A", "", false, 0);
        var round = leader.OpenRound(0, 1, Seed);

        // The first engine is paused past its lease; the second takes over.
        Thread.Sleep(400);
        var next = second.TryAcquire();
        // Taking over raises the term by one, which is how the database tells the old leader's
        // writes from the new one's.
        Assert.Equal(term + 1, next);
        Assert.False(first.Renew(term));

        var fenced = Assert.Throws<LedgerFencedException>(() => leader.PlaceBet("fb-a", round.GameId, Gates.Big, 500, 1, out _));
        // The error carries both terms, the writer's own and the one now in force.
        Assert.Equal((term, term + 1), (fenced.Epoch, fenced.CurrentEpoch));
        Assert.Throws<LedgerFencedException>(() => leader.Refund(round.GameId, 2));
        Assert.Throws<LedgerFencedException>(() => leader.EnsureUser("fb-b", 2, "B", "", false, 0));
        Assert.Equal(1_000, leader.Balance("fb-a"));

        using var successor = new PostgresLedger(database, 1_000, next);
        // The new leader can finish the round its predecessor opened, since the round belongs to
        // the database and not to a term.
        Assert.NotNull(successor.Refund(round.GameId, 3));
        Assert.True(LedgerAudit.Run(successor).IsClean);
    }

    [SkippableFact]
    public void An_unreachable_database_is_named_at_start_and_a_lost_one_refuses_writes_without_half_writing()
    {
        Skip.If(PostgresServer.Problem is not null, PostgresServer.Problem);
        var port = LocalProcess.FreePort();
        var unreachable = Assert.Throws<ServiceUnreachableException>(() => new PostgresLedger($"Host=127.0.0.1;Port={port};Username=livedice;Database=x;Timeout=2", 1_000));
        Assert.Contains($"PostgreSQL at 127.0.0.1:{port}/x", unreachable.Message);

        // A server of its own, because halting the shared one would break the other tests'
        // databases.
        using var server = LocalPostgres.Start();
        var database = server.CreateDatabase("lost");
        using var ledger = new PostgresLedger(database, 1_000);
        ledger.EnsureUser("fb-a", 1, "A", "", false, 0);
        var round = ledger.OpenRound(0, 1, Seed);
        server.Halt();
        Assert.Throws<LedgerUnavailableException>(() => ledger.PlaceBet("fb-a", round.GameId, Gates.Big, 500, 1, out _));
        server.Resume();
        // Still 1,000, so the failed bet took no chip. The same ledger object then accepts the
        // bet, without being opened again.
        Assert.Equal(1_000, ledger.Balance("fb-a"));
        Assert.Equal(BetRefusal.None, ledger.PlaceBet("fb-a", round.GameId, Gates.Big, 500, 2, out var after));
        Assert.Equal(500, after);
    }
}
