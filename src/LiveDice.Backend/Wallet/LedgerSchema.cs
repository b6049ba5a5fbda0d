/*
 * Holds the SQLite script that creates the ledger's tables, indexes and triggers, and upgrades a
 * first-version database to that layout. The migration runs its statements on the caller's
 * connection and transaction and leaves the commit to the caller, so a failure part way can be
 * rolled back whole. Its order matters: missing round columns are added first, then the script
 * creates the absent tables, and only then can the old piggy rows and the opening balances be
 * written into them.
 */
using Microsoft.Data.Sqlite;

namespace LiveDice.Backend.Wallet;

/// <summary>
/// The file ledger's tables, and the step that brings a ledger written before the journal up to date.
/// The journal refuses updates and deletes in the database itself, so no code path can rewrite history.
/// </summary>
internal static class LedgerSchema
{
    /// <summary>2: round seeds, one reward row per user and day, and the journal.</summary>
    public const int Version = 2;

    /// <summary>
    /// Each CREATE has IF NOT EXISTS, so the script can run where some tables already exist, but an
    /// existing table keeps its old columns. The constraints carry rules of their own: a balance
    /// can't go below zero, a round holds at most one bet per placed_ms whichever player placed it,
    /// and a player has one result per round and one reward per day. A new gate, chip value, round
    /// state or journal reason must be added to its CHECK list, or the insert fails.
    /// </summary>
    public const string Tables = """
        CREATE TABLE IF NOT EXISTS users(
            facebook_id TEXT PRIMARY KEY,
            uid INTEGER NOT NULL,
            name TEXT NOT NULL,
            avatar TEXT NOT NULL,
            balance INTEGER NOT NULL CHECK (balance >= 0),
            is_bot INTEGER NOT NULL,
            created_ms INTEGER NOT NULL);
        CREATE TABLE IF NOT EXISTS rounds(
            game_id TEXT PRIMARY KEY,
            seq INTEGER NOT NULL UNIQUE,
            date_time INTEGER NOT NULL,
            start_time INTEGER NOT NULL,
            day INTEGER NOT NULL,
            state TEXT NOT NULL CHECK (state IN ('open', 'closed', 'settled', 'refunded')),
            dice1 INTEGER NOT NULL DEFAULT 0,
            dice2 INTEGER NOT NULL DEFAULT 0,
            dice3 INTEGER NOT NULL DEFAULT 0,
            gate TEXT,
            seed TEXT NOT NULL DEFAULT '',
            seed_hash TEXT NOT NULL DEFAULT '');
        CREATE TABLE IF NOT EXISTS bets(
            id INTEGER PRIMARY KEY,
            game_id TEXT NOT NULL REFERENCES rounds(game_id),
            facebook_id TEXT NOT NULL REFERENCES users(facebook_id),
            gate TEXT NOT NULL CHECK (gate IN ('BIG', 'SMALL', 'TRIPLE')),
            chip INTEGER NOT NULL CHECK (chip IN (10, 50, 200, 500)),
            placed_ms INTEGER NOT NULL,
            UNIQUE (game_id, placed_ms));
        CREATE TABLE IF NOT EXISTS results(
            game_id TEXT NOT NULL REFERENCES rounds(game_id),
            facebook_id TEXT NOT NULL REFERENCES users(facebook_id),
            staked_big INTEGER NOT NULL, staked_small INTEGER NOT NULL, staked_triple INTEGER NOT NULL,
            paid_big INTEGER NOT NULL, paid_small INTEGER NOT NULL, paid_triple INTEGER NOT NULL,
            net INTEGER NOT NULL,
            balance_after INTEGER NOT NULL,
            PRIMARY KEY (game_id, facebook_id));
        CREATE INDEX IF NOT EXISTS results_by_player ON results(facebook_id);
        CREATE TABLE IF NOT EXISTS daily(
            facebook_id TEXT NOT NULL REFERENCES users(facebook_id),
            day INTEGER NOT NULL,
            net INTEGER NOT NULL,
            PRIMARY KEY (facebook_id, day));
        CREATE TABLE IF NOT EXISTS rewards(
            facebook_id TEXT NOT NULL REFERENCES users(facebook_id),
            reward_day INTEGER NOT NULL,
            reward INTEGER NOT NULL,
            received INTEGER NOT NULL,
            PRIMARY KEY (facebook_id, reward_day));
        CREATE TABLE IF NOT EXISTS journal(
            id INTEGER PRIMARY KEY,
            facebook_id TEXT NOT NULL REFERENCES users(facebook_id),
            reason TEXT NOT NULL CHECK (reason IN ('grant', 'opening', 'bet', 'payout', 'refund', 'reward', 'topup')),
            amount INTEGER NOT NULL,
            balance_after INTEGER NOT NULL CHECK (balance_after >= 0),
            game_id TEXT REFERENCES rounds(game_id),
            day INTEGER,
            at_ms INTEGER NOT NULL);
        CREATE INDEX IF NOT EXISTS journal_by_player ON journal(facebook_id, id);
        CREATE TRIGGER IF NOT EXISTS journal_is_append_only_update BEFORE UPDATE ON journal
            BEGIN SELECT RAISE(ABORT, 'the journal is append-only'); END;
        CREATE TRIGGER IF NOT EXISTS journal_is_append_only_delete BEFORE DELETE ON journal
            BEGIN SELECT RAISE(ABORT, 'the journal is append-only'); END;
        """;

    /// <summary>
    /// A ledger of the first version: seeds for its rounds (empty: those rounds were drawn before seeds),
    /// its one piggy row per user kept as that user's reward of its day, and one opening row per user
    /// so each balance is explained from here on (at time 0: it stands for everything before the journal).
    /// </summary>
    public static void MigrateFromFirstVersion(SqliteConnection connection, SqliteTransaction tx)
    {
        var roundColumns = new HashSet<string>(StringComparer.Ordinal);
        // Column 1 of each table_info row is the column's name. The block closes the reader before
        // the table is altered.
        using (var info = Command(connection, tx, "PRAGMA table_info(rounds);"))
        using (var reader = info.ExecuteReader())
        {
            while (reader.Read()) roundColumns.Add(reader.GetString(1));
        }
        // SQLite has no IF NOT EXISTS for a column and adding one twice fails, hence the check. A
        // NOT NULL column can only be added with a default, which existing rows then take.
        if (!roundColumns.Contains("seed")) Execute(connection, tx, "ALTER TABLE rounds ADD COLUMN seed TEXT NOT NULL DEFAULT '';");
        if (!roundColumns.Contains("seed_hash")) Execute(connection, tx, "ALTER TABLE rounds ADD COLUMN seed_hash TEXT NOT NULL DEFAULT '';");
        Execute(connection, tx, Tables);
        using (var hasPiggy = Command(connection, tx, "SELECT COUNT(*) FROM sqlite_master WHERE type = 'table' AND name = 'piggy';"))
        {
            if ((long)hasPiggy.ExecuteScalar()! > 0)
            {
                // A row already present for the same user and day wins over the piggy row. With
                // piggy dropped afterwards, a second run skips this step.
                Execute(connection, tx, "INSERT OR IGNORE INTO rewards(facebook_id, reward_day, reward, received) SELECT facebook_id, reward_day, reward, received FROM piggy;");
                Execute(connection, tx, "DROP TABLE piggy;");
            }
        }
        // A user with balance 1500 and no journal rows gets one row with amount 1500 and
        // balance_after 1500. A user who has any row is skipped, so a repeat adds nothing.
        using var opening = Command(connection, tx, """
            INSERT INTO journal(facebook_id, reason, amount, balance_after, at_ms)
            SELECT u.facebook_id, 'opening', u.balance, u.balance, 0 FROM users u
            WHERE NOT EXISTS (SELECT 1 FROM journal j WHERE j.facebook_id = u.facebook_id) ORDER BY u.created_ms, u.facebook_id;
            """);
        opening.ExecuteNonQuery();
    }

    /// <summary>
    /// The transaction must be set on the command: Microsoft.Data.Sqlite refuses to execute one
    /// without it while the connection has a transaction open. The caller disposes the command.
    /// </summary>
    private static SqliteCommand Command(SqliteConnection connection, SqliteTransaction tx, string sql)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        command.Transaction = tx;
        return command;
    }

    private static void Execute(SqliteConnection connection, SqliteTransaction tx, string sql)
    {
        using var command = Command(connection, tx, sql);
        command.ExecuteNonQuery();
    }
}
