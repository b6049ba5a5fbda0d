/*
 * Builds the ledger's tables and places several of its rules in the database itself, so
 * constraints and triggers refuse a negative balance, a second finish of a round or an update of a
 * journal row whichever code sends the statement. Migrate takes the lock, reads the highest number
 * in schema_version, runs the later scripts through Execute and records each one before the
 * commit. Code that finishes a round must insert its settlements row before it updates the round's
 * state, because the trigger on rounds looks for that row.
 */
using Npgsql;

namespace LiveDice.Cluster.Ledger;

/// <summary>
/// The ledger's tables in PostgreSQL, made and moved forward by numbered migrations. Each start
/// applies the ones the database lacks, in one transaction under an advisory lock, so two engines
/// starting together never both migrate; a database newer than this program is refused.
/// </summary>
public static class PostgresSchema
{
    /// <summary>
    /// Key of the advisory lock. Engines exclude each other only while they use the same number, so
    /// changing it would let an old and a new program migrate side by side.
    /// </summary>
    private const long MigrationLock = 0x4C69766544696365;

    /// <summary>The migrations in order; the version of the database is the number of those applied.</summary>
    public static readonly IReadOnlyList<string> Migrations =
    [
        """
        CREATE TABLE leader_lease(
            id integer PRIMARY KEY CHECK (id = 1),
            holder text NOT NULL,
            epoch bigint NOT NULL CHECK (epoch >= 0),
            expires_at timestamptz NOT NULL);
        INSERT INTO leader_lease VALUES (1, '', 0, '-infinity');
        CREATE TABLE users(
            facebook_id text PRIMARY KEY,
            uid bigint NOT NULL,
            name text NOT NULL,
            avatar text NOT NULL,
            balance bigint NOT NULL CHECK (balance >= 0),
            is_bot boolean NOT NULL,
            created_ms bigint NOT NULL);
        CREATE TABLE rounds(
            game_id text PRIMARY KEY,
            seq bigint NOT NULL UNIQUE,
            date_time bigint NOT NULL,
            start_time bigint NOT NULL,
            day bigint NOT NULL,
            state text NOT NULL CHECK (state IN ('open', 'closed', 'settled', 'refunded')),
            dice1 integer NOT NULL DEFAULT 0,
            dice2 integer NOT NULL DEFAULT 0,
            dice3 integer NOT NULL DEFAULT 0,
            gate text,
            seed text NOT NULL DEFAULT '',
            seed_hash text NOT NULL DEFAULT '');
        -- One row per finished round: a second settlement or refund of a round breaks the key.
        CREATE TABLE settlements(
            game_id text PRIMARY KEY REFERENCES rounds(game_id),
            outcome text NOT NULL CHECK (outcome IN ('settled', 'refunded')),
            epoch bigint NOT NULL);
        CREATE FUNCTION rounds_finish_once() RETURNS trigger LANGUAGE plpgsql AS $$
        BEGIN
            IF OLD.state IN ('settled', 'refunded') THEN
                RAISE EXCEPTION 'round % is already %', OLD.game_id, OLD.state;
            END IF;
            IF NEW.state IN ('settled', 'refunded')
               AND NOT EXISTS (SELECT 1 FROM settlements WHERE game_id = NEW.game_id AND outcome = NEW.state) THEN
                RAISE EXCEPTION 'round % cannot be % without its settlement row', NEW.game_id, NEW.state;
            END IF;
            RETURN NEW;
        END $$;
        CREATE TRIGGER rounds_finish_once BEFORE UPDATE ON rounds FOR EACH ROW EXECUTE FUNCTION rounds_finish_once();
        CREATE TABLE bets(
            id bigserial PRIMARY KEY,
            game_id text NOT NULL REFERENCES rounds(game_id),
            facebook_id text NOT NULL REFERENCES users(facebook_id),
            gate text NOT NULL CHECK (gate IN ('BIG', 'SMALL', 'TRIPLE')),
            chip integer NOT NULL CHECK (chip IN (10, 50, 200, 500)),
            placed_ms bigint NOT NULL,
            UNIQUE (game_id, placed_ms));
        CREATE TABLE results(
            game_id text NOT NULL REFERENCES rounds(game_id),
            facebook_id text NOT NULL REFERENCES users(facebook_id),
            staked_big bigint NOT NULL, staked_small bigint NOT NULL, staked_triple bigint NOT NULL,
            paid_big bigint NOT NULL, paid_small bigint NOT NULL, paid_triple bigint NOT NULL,
            net bigint NOT NULL,
            balance_after bigint NOT NULL,
            PRIMARY KEY (game_id, facebook_id));
        CREATE INDEX results_by_player ON results(facebook_id);
        CREATE TABLE daily(
            facebook_id text NOT NULL REFERENCES users(facebook_id),
            day bigint NOT NULL,
            net bigint NOT NULL,
            PRIMARY KEY (facebook_id, day));
        CREATE TABLE rewards(
            facebook_id text NOT NULL REFERENCES users(facebook_id),
            reward_day bigint NOT NULL,
            reward bigint NOT NULL,
            received boolean NOT NULL,
            PRIMARY KEY (facebook_id, reward_day));
        -- Every balance change with its reason; the balances can be recomputed from it alone.
        CREATE TABLE journal(
            id bigserial PRIMARY KEY,
            facebook_id text NOT NULL REFERENCES users(facebook_id),
            reason text NOT NULL CHECK (reason IN ('grant', 'opening', 'bet', 'payout', 'refund', 'reward', 'topup')),
            amount bigint NOT NULL,
            balance_after bigint NOT NULL CHECK (balance_after >= 0),
            game_id text REFERENCES rounds(game_id),
            day bigint,
            at_ms bigint NOT NULL);
        CREATE INDEX journal_by_player ON journal(facebook_id, id);
        -- A round pays or refunds each player at most once.
        CREATE UNIQUE INDEX journal_pays_once ON journal(game_id, facebook_id, reason) WHERE reason IN ('payout', 'refund');
        CREATE FUNCTION journal_is_append_only() RETURNS trigger LANGUAGE plpgsql AS $$
        BEGIN
            RAISE EXCEPTION 'the journal is append-only';
        END $$;
        CREATE TRIGGER journal_is_append_only BEFORE UPDATE OR DELETE ON journal FOR EACH STATEMENT EXECUTE FUNCTION journal_is_append_only();
        """,
    ];

    /// <summary>
    /// Follows from the list's length: one script gives version 1, and appending a second gives 2.
    /// Inserting, removing or reordering scripts would shift the numbers that existing databases
    /// have already recorded.
    /// </summary>
    public static int Version => Migrations.Count;

    /// <summary>Brings the database to <see cref="Version"/>; returns the version it had.</summary>
    public static int Migrate(NpgsqlDataSource source)
    {
        using var connection = source.OpenConnection();
        // PostgreSQL rolls back table changes too, so an exception before the commit undoes the
        // scripts and their version rows together. A statement that PostgreSQL refuses inside a
        // transaction cannot be part of a migration.
        using var tx = connection.BeginTransaction();
        // Waits here while another engine migrates, and comes before the version is read so that
        // the second engine sees what the first committed. The lock ends with the transaction,
        // hence no unlock call.
        Execute(connection, tx, "SELECT pg_advisory_xact_lock(@lock);", ("lock", MigrationLock));
        Execute(connection, tx, "CREATE TABLE IF NOT EXISTS schema_version(version integer NOT NULL);");
        // A new table has no rows and MAX gives NULL, which COALESCE turns into 0, meaning nothing
        // applied yet.
        using var read = new NpgsqlCommand("SELECT COALESCE(MAX(version), 0) FROM schema_version;", connection, tx);
        var had = Convert.ToInt32(read.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
        // With had at 2 and Version at 1 this throws before any script runs, and the transaction
        // ends uncommitted.
        if (had > Version)
        {
            throw new InvalidOperationException($"The ledger's database is at schema version {had}, newer than this program's {Version}; run the newer program.");
        }
        // Versions count from 1 and the list from 0: had 0 with Version 1 runs Migrations[0] and
        // records 1, while had 1 starts at 2 and runs nothing.
        for (var version = had + 1; version <= Version; version++)
        {
            Execute(connection, tx, Migrations[version - 1]);
            // Shares the script's transaction, so a version is recorded only if its script took
            // effect.
            Execute(connection, tx, "INSERT INTO schema_version(version) VALUES (@v);", ("v", version));
        }
        tx.Commit();
        // 0 means the database was new; a result equal to Version means nothing was applied.
        return had;
    }

    /// <summary>
    /// Values are bound by name, without the @. Their .NET types choose the SQL types, so the long
    /// lock key arrives as bigint.
    /// </summary>
    private static void Execute(NpgsqlConnection connection, NpgsqlTransaction tx, string sql, params (string Name, object Value)[] parameters)
    {
        using var command = new NpgsqlCommand(sql, connection, tx);
        foreach (var (name, value) in parameters) command.Parameters.AddWithValue(name, value);
        // Any returned rows are dropped, as with the lock's SELECT; a failing statement throws and
        // so ends Migrate before its commit.
        command.ExecuteNonQuery();
    }
}
