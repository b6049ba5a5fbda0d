/*
 * Keeps users, rounds, bets, results and the journal in one SQLite connection that the methods
 * share under one lock. A round moves by guarded updates: OpenRound inserts it as open, PlaceBets
 * takes stakes while it is open, then either CloseRound and Settle finish it or Refund gives the
 * stakes back. Each of these updates names the state it expects, so repeating a step changes
 * nothing. Settle also adds to the day totals, from which PiggyLocked works out the reward that
 * ClaimReward pays the next day. Methods ending in Locked, with Move and the private Journal,
 * expect the caller to hold the lock.
 */
using LiveDice.Backend.Rounds;
using Microsoft.Data.Sqlite;

namespace LiveDice.Backend.Wallet;

/// <summary>
/// The file ledger: the wallet in one SQLite database (WAL mode). One connection, used under one
/// lock; all SQL is parameterised. Each balance change and its journal row are written together by
/// <see cref="Move"/>, inside the transaction of the bet, payout, refund, reward or top-up.
/// </summary>
public sealed class Ledger : ILedger
{
    public const string FileName = "ledger.db";

    /// <summary>The part of a player's net loss of the day that goes into the piggy bank, in percent.</summary>
    public const int PiggyPercent = 5;

    /// <summary>
    /// Shared by the round queries so that each hands LedgerRows.Round the same columns in the same
    /// order. History repeats this list with a table prefix, so a new column has to be added in
    /// both places.
    /// </summary>
    private const string RoundColumns = "game_id, seq, date_time, start_time, day, state, dice1, dice2, dice3, gate, seed, seed_hash";

    /// <summary>
    /// Guards the connection and the prepared commands. A public method takes it once and then
    /// calls the Locked helpers, which keeps a read and the write that depends on it together.
    /// </summary>
    private readonly object _lock = new();
    private readonly SqliteConnection _connection;
    private readonly long _startingBalance;
    /// <summary>
    /// The five prepared commands are reused for the ledger's whole life. Their parameter values
    /// and Transaction are shared state, so set them anew before every run and only while holding
    /// the lock.
    /// </summary>
    private readonly SqliteCommand _debit;
    private readonly SqliteCommand _insertBet;
    private readonly SqliteCommand _balance;
    private readonly SqliteCommand _credit;
    private readonly SqliteCommand _journal;

    /// <summary>Opens (and creates) the ledger. A null folder keeps it in memory.</summary>
    public Ledger(string? dataFolder, long startingBalance)
    {
        _startingBalance = startingBalance;
        string source;
        if (dataFolder is null)
        {
            // An in-memory database lives only as long as its connection, so everything in it is
            // gone after Dispose.
            source = ":memory:";
        }
        else
        {
            Directory.CreateDirectory(dataFolder);
            source = Path.Combine(dataFolder, FileName);
        }
        // Without pooling, Dispose really closes the file and gives up its lock instead of parking
        // the connection. The timeout is in seconds: a second backend fails after about one second
        // of retrying rather than hanging at start.
        _connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = source, Pooling = false, DefaultTimeout = 1 }.ToString());
        _connection.Open();
        try
        {
            // One backend owns its ledger: a second process on the same folder is refused instead of
            // sharing the wallet, and no file lock is taken and dropped at every transaction.
            Execute("PRAGMA locking_mode=EXCLUSIVE;");
            // Comes after the exclusive locking mode on purpose: SQLite then keeps the WAL index
            // in this process's own memory instead of in a shared-memory file.
            Execute("PRAGMA journal_mode=WAL;");
            // WAL with FULL sync: a commit is on the disk when it returns, so an answered bet survives a
            // power loss too; bets arriving together share one commit (the engine groups them). Fewer,
            // larger checkpoints keep the database file's fsyncs off the path of each group.
            Execute("PRAGMA synchronous=FULL;");
            Execute("PRAGMA wal_autocheckpoint=8192;");
            Execute("PRAGMA foreign_keys=ON;");
            // Looked up before the tables are created. A brand-new database also reports version
            // 0, so the version alone cannot tell it from an old ledger; only the presence of the
            // users table can.
            var existing = ScalarLong("SELECT COUNT(*) FROM sqlite_master WHERE type = 'table' AND name = 'users';") > 0;
            var version = ScalarLong("PRAGMA user_version;");
            // Migration, table creation and the version number commit together, so a process that
            // dies midway leaves the old layout with its old version, and the next start migrates
            // again.
            using var tx = _connection.BeginTransaction();
            if (existing && version < LedgerSchema.Version) LedgerSchema.MigrateFromFirstVersion(_connection, tx);
            // Runs at every start, on new and existing databases alike, so the statements must
            // tolerate tables that are already there.
            Execute(LedgerSchema.Tables, tx);
            Execute($"PRAGMA user_version = {LedgerSchema.Version};", tx);
            tx.Commit();
        }
        catch (SqliteException busy) when (busy.SqliteErrorCode is 5 or 6)
        {
            // A constructor that throws leaves the caller no object to dispose, so the connection
            // is closed here. The codes 5 and 6 in the filter are SQLite's busy and locked.
            _connection.Dispose();
            throw new InvalidOperationException($"The ledger {source} is in use by another backend; join that one instead.", busy);
        }
        // Check and subtraction are one statement, which keeps the balance from going below zero.
        // With a balance of 100, a chip of 100 returns 0, while a chip of 101 matches no row and
        // returns nothing. The statements are prepared only now because compiling them needs the
        // tables to exist.
        _debit = Prepare("UPDATE users SET balance = balance - $chip WHERE facebook_id = $id AND balance >= $chip RETURNING balance;", "$chip", "$id");
        _insertBet = Prepare("INSERT INTO bets(game_id, facebook_id, gate, chip, placed_ms) VALUES ($game, $id, $gate, $chip, $placed);", "$game", "$id", "$gate", "$chip", "$placed");
        _balance = Prepare("SELECT balance FROM users WHERE facebook_id = $id;", "$id");
        // Has no lower bound, unlike the debit: use it only to add icoin, and take icoin through
        // the debit.
        _credit = Prepare("UPDATE users SET balance = balance + $amount WHERE facebook_id = $id RETURNING balance;", "$amount", "$id");
        _journal = Prepare("""
            INSERT INTO journal(facebook_id, reason, amount, balance_after, game_id, day, at_ms) VALUES ($id, $reason, $amount, $after, $game, $day, $at);
            """, "$id", "$reason", "$amount", "$after", "$game", "$day", "$at");
    }

    /// <summary>Test hook: called with a point's name inside transactions; throwing there stands for the process dying.</summary>
    internal Action<string>? CrashPoint { get; set; }

    /// <summary>Creates the user with the starting balance, or updates the name and avatar of a known one.</summary>
    public UserAccount EnsureUser(string facebookId, long uid, string name, string avatar, bool isBot, long nowMs)
    {
        // Covers the final read as well, so no other call can change the user between the commit
        // and the returned account.
        lock (_lock)
        {
            using var tx = _connection.BeginTransaction();
            // Must be read before the upsert: afterwards the row exists in either case, and a new
            // user could not be told from a known one.
            var isNew = BalanceLocked(facebookId, tx) is null;
            // For a known user only name, avatar and uid change. The balance, the bot flag and the
            // creation time given here apply to a new row alone, so logging in again neither
            // resets a balance nor turns a bot into a real user.
            using (var upsert = Command(tx, """
                INSERT INTO users(facebook_id, uid, name, avatar, balance, is_bot, created_ms) VALUES ($id, $uid, $name, $avatar, $balance, $bot, $now)
                ON CONFLICT(facebook_id) DO UPDATE SET name = excluded.name, avatar = excluded.avatar, uid = excluded.uid;
                """))
            {
                upsert.Parameters.AddWithValue("$id", facebookId);
                upsert.Parameters.AddWithValue("$uid", uid);
                upsert.Parameters.AddWithValue("$name", name);
                upsert.Parameters.AddWithValue("$avatar", avatar);
                upsert.Parameters.AddWithValue("$balance", _startingBalance);
                upsert.Parameters.AddWithValue("$bot", isBot ? 1 : 0);
                upsert.Parameters.AddWithValue("$now", nowMs);
                upsert.ExecuteNonQuery();
            }
            // The first row of every user's journal, even for a grant of 0, so each chain has its start.
            if (isNew) Journal(tx, facebookId, JournalReason.Grant, _startingBalance, _startingBalance, null, null, nowMs);
            tx.Commit();
            // Read after the commit because FindUserLocked runs its query without a transaction,
            // which the provider rejects while one is pending. The row was just written, so the
            // result is not null.
            return FindUserLocked(facebookId)!;
        }
    }

    /// <summary>
    /// Gives null for an unknown id and reads the balance as last committed.
    /// </summary>
    public UserAccount? FindUser(string facebookId)
    {
        lock (_lock) return FindUserLocked(facebookId);
    }

    public IReadOnlyList<UserAccount> Users()
    {
        lock (_lock)
        {
            // The id breaks ties between users created in the same millisecond, so the order is
            // the same at each call.
            using var query = Command(null, "SELECT facebook_id, uid, name, avatar, balance, is_bot FROM users ORDER BY created_ms, facebook_id;");
            return ReadUsers(query);
        }
    }

    /// <summary>Adds icoin to a simulated player (bots are topped up so the room stays alive). Real users never get icoin this way.</summary>
    public long TopUpBot(string facebookId, long toBalance, long nowMs)
    {
        // The balance is read and raised under one lock and in one transaction, so no bet can slip
        // in between and make the computed difference wrong.
        lock (_lock)
        {
            using var tx = _connection.BeginTransaction();
            var before = BalanceLocked(facebookId, tx);
            // Stays 0 for an unknown user, a real user or a bot already at the target, and then
            // nothing is written.
            long amount = 0;
            using (var isBot = Command(tx, "SELECT is_bot FROM users WHERE facebook_id = $id;"))
            {
                isBot.Parameters.AddWithValue("$id", facebookId);
                // A bot holding 300 with a target of 1000 gets 700; one holding 1200 keeps it.
                // SQLite hands integers back as long, hence the pattern 1L.
                if (before is { } balance && balance < toBalance && isBot.ExecuteScalar() is 1L) amount = toBalance - balance;
            }
            if (amount > 0) Move(tx, facebookId, amount, JournalReason.TopUp, null, null, nowMs);
            tx.Commit();
            // Computed instead of read again: 300 + 700 gives 1000. An unknown user gives 0, and a
            // real user simply gets the present balance back.
            return (before ?? 0) + amount;
        }
    }

    /// <summary>
    /// Refusals return null and leave no trace in the database. A successful purchase shares the
    /// top-up reason with bots, so the journal row alone does not tell the two apart; the user's
    /// bot flag does.
    /// </summary>
    public long? Purchase(string facebookId, long amount, long maxBalance, long nowMs)
    {
        // Needs no database, so it is decided before the lock is taken. It also keeps a negative
        // amount from reaching the credit statement, which would subtract it.
        if (amount <= 0) return null;
        lock (_lock)
        {
            using var tx = _connection.BeginTransaction();
            var before = BalanceLocked(facebookId, tx);
            using var isBot = Command(tx, "SELECT is_bot FROM users WHERE facebook_id = $id;");
            isBot.Parameters.AddWithValue("$id", facebookId);
            // Subtracting from the bound avoids the overflow that balance + amount could hit with
            // a huge amount. With a balance of 900 and a bound of 1000, an amount of 100 passes
            // and 101 is refused. An unknown user fails on the first test.
            if (before is not { } balance || isBot.ExecuteScalar() is not 0L || amount > maxBalance - balance)
            {
                tx.Rollback();
                return null;
            }
            var after = Move(tx, facebookId, amount, JournalReason.TopUp, null, null, nowMs);
            tx.Commit();
            return after;
        }
    }

    public RoundRecord OpenRound(long dateTime, long day, Func<string, string> seedOf)
    {
        // Held while seedOf runs, so that callback should be quick. If it throws, the transaction
        // is disposed uncommitted and no round is left behind.
        lock (_lock)
        {
            using var tx = _connection.BeginTransaction();
            long seq;
            // The highest number plus one, or 1 in an empty table. Reading and inserting under the
            // same lock and transaction keeps two rounds from getting the same number.
            using (var next = Command(tx, "SELECT COALESCE(MAX(seq), 0) + 1 FROM rounds;"))
            {
                seq = (long)next.ExecuteScalar()!;
            }
            // Padded to nine digits, so 42 becomes G000000042 and ids sort as text in the order of
            // their numbers up to 999999999. The invariant culture keeps the digits the same on
            // every machine.
            var gameId = "G" + seq.ToString("D9", System.Globalization.CultureInfo.InvariantCulture);
            // The seed depends on the id, so the id has to be made first. The commitment is then
            // stored in the same row as the seed it is computed from.
            var seed = seedOf(gameId);
            var seedHash = FairDice.Commitment(seed);
            using (var insert = Command(tx, "INSERT INTO rounds(game_id, seq, date_time, start_time, day, state, seed, seed_hash) VALUES ($game, $seq, $dt, 0, $day, 'open', $seed, $hash);"))
            {
                insert.Parameters.AddWithValue("$game", gameId);
                insert.Parameters.AddWithValue("$seq", seq);
                insert.Parameters.AddWithValue("$dt", dateTime);
                insert.Parameters.AddWithValue("$day", day);
                insert.Parameters.AddWithValue("$seed", seed);
                insert.Parameters.AddWithValue("$hash", seedHash);
                insert.ExecuteNonQuery();
            }
            tx.Commit();
            // Mirrors the inserted row without reading it back: no start time yet, no dice and no
            // gate. Change it together with the INSERT above.
            return new RoundRecord(gameId, seq, dateTime, 0, day, RoundState.Open, 0, 0, 0, null) { Seed = seed, SeedHash = seedHash };
        }
    }

    public void SetStartTime(string gameId, long startTime)
    {
        lock (_lock)
        {
            // Touches only an open round. For a closed, finished or unknown one it matches no row
            // and does nothing, without telling the caller.
            using var update = Command(null, "UPDATE rounds SET start_time = $start WHERE game_id = $game AND state = 'open';");
            update.Parameters.AddWithValue("$start", startTime);
            update.Parameters.AddWithValue("$game", gameId);
            update.ExecuteNonQuery();
        }
    }

    public IReadOnlyList<BetResult> PlaceBets(IReadOnlyList<BetRequest> bets)
    {
        // The result at index i belongs to the bet at index i, whether it was placed or refused.
        // An empty group returns before the lock and costs no commit.
        var results = new BetResult[bets.Count];
        if (bets.Count == 0) return results;
        lock (_lock)
        {
            // One transaction for the whole group means one disk sync for all its bets. A refusal
            // only skips its own bet, while an exception leaves the transaction uncommitted, so
            // disposing it undoes the bets already applied.
            using var tx = _connection.BeginTransaction();
            // A round's state cannot change inside this transaction: each round is looked up once per group.
            var open = new Dictionary<string, bool>(StringComparer.Ordinal);
            for (var i = 0; i < bets.Count; i++)
            {
                var bet = bets[i];
                // An unknown game id gives a null round, which counts as not open. The round is
                // checked before the user, so an unknown user betting on a closed round is told
                // RoundNotOpen.
                if (!open.TryGetValue(bet.GameId, out var isOpen)) open[bet.GameId] = isOpen = FindRoundLocked(tx, bet.GameId)?.State == RoundState.Open;
                if (!isOpen)
                {
                    // The balance in a refusal is a plain 0, not the user's real balance, so read
                    // BalanceAfter only when IsPlaced is true.
                    results[i] = new BetResult(BetRefusal.RoundNotOpen, 0);
                    continue;
                }
                _debit.Transaction = tx;
                _debit.Parameters["$chip"].Value = bet.Chip;
                _debit.Parameters["$id"].Value = bet.FacebookId;
                // No row means the debit did not happen. Two chips of 60 from a balance of 100
                // show it: the first leaves 40, the second finds 40 < 60 and is refused.
                if (_debit.ExecuteScalar() is not long after)
                {
                    // The debit misses both for a missing user and for a small balance, so a
                    // second read tells them apart. It runs only on this path and costs a placed
                    // bet nothing.
                    results[i] = new BetResult(BalanceLocked(bet.FacebookId, tx) is null ? BetRefusal.UnknownUser : BetRefusal.NotEnoughIcoin, 0);
                    continue;
                }
                _insertBet.Transaction = tx;
                _insertBet.Parameters["$game"].Value = bet.GameId;
                _insertBet.Parameters["$id"].Value = bet.FacebookId;
                _insertBet.Parameters["$gate"].Value = bet.Gate;
                _insertBet.Parameters["$chip"].Value = bet.Chip;
                _insertBet.Parameters["$placed"].Value = bet.PlacedMs;
                _insertBet.ExecuteNonQuery();
                // The debit has already changed the balance, so only the journal row is added;
                // calling Move would change the balance a second time. The amount is negative
                // because icoin leaves the user: a chip of 50 is journalled as -50.
                Journal(tx, bet.FacebookId, JournalReason.Bet, -bet.Chip, after, bet.GameId, null, bet.PlacedMs);
                results[i] = new BetResult(BetRefusal.None, after);
                CrashPoint?.Invoke("bet");
            }
            // Sits after the last bet and before the commit, so throwing here must lose the whole
            // group.
            CrashPoint?.Invoke("group");
            tx.Commit();
            return results;
        }
    }

    /// <summary>Closes betting and fixes the dice, before anyone sees them. False when the round was not open.</summary>
    public bool CloseRound(string gameId, int dice1, int dice2, int dice3, string gate)
    {
        lock (_lock)
        {
            // A single statement needs no explicit transaction: dice, gate and state change
            // together or not at all. The state test lets only the first call fix the dice; a
            // later one matches no row and cannot replace them.
            using var update = Command(null, "UPDATE rounds SET state = 'closed', dice1 = $d1, dice2 = $d2, dice3 = $d3, gate = $gate WHERE game_id = $game AND state = 'open';");
            update.Parameters.AddWithValue("$d1", dice1);
            update.Parameters.AddWithValue("$d2", dice2);
            update.Parameters.AddWithValue("$d3", dice3);
            update.Parameters.AddWithValue("$gate", gate);
            update.Parameters.AddWithValue("$game", gameId);
            return update.ExecuteNonQuery() == 1;
        }
    }

    /// <summary>
    /// Pays a closed round: every stake on the winning gate pays back, the players' results and
    /// day totals are recorded, and the round becomes settled, all in one transaction. Returns
    /// null when the round was not closed (already settled or refunded): a round pays once.
    /// </summary>
    public IReadOnlyList<PlayerResult>? Settle(string gameId, long nowMs)
    {
        lock (_lock)
        {
            // Everything from the state change to the last player's result commits at once. A
            // failure at one player rolls back the earlier payouts too, and the round stays
            // closed, ready to be settled again.
            using var tx = _connection.BeginTransaction();
            var round = FindRoundLocked(tx, gameId);
            // Also covers an unknown round, since a null record fails the pattern. Without a gate
            // there is nothing to pay against.
            if (round is not { State: RoundState.Closed } || round.Gate is null)
            {
                tx.Rollback();
                return null;
            }
            // The round is marked before anyone is paid, and the count of changed rows confirms
            // that this call made the step from closed to settled.
            using (var mark = Command(tx, "UPDATE rounds SET state = 'settled' WHERE game_id = $game AND state = 'closed';"))
            {
                mark.Parameters.AddWithValue("$game", gameId);
                if (mark.ExecuteNonQuery() != 1)
                {
                    tx.Rollback();
                    return null;
                }
            }
            // The stakes are read completely into memory before the loop starts, so no reader is
            // open on the bets while balances and results are written.
            var stakes = StakesLocked(tx, gameId);
            var results = new List<PlayerResult>();
            foreach (var (player, staked) in stakes)
            {
                var paid = Gates.PayBacks(staked, round.Gate);
                // Both sums run over all gates, because one player may stake on several. With 100
                // and 50 staked and 200 paid back, net is 200 - 150 = 50: the stakes left the
                // balance when the bets were placed.
                long totalStaked = staked.Values.Sum(), totalPaid = paid.Values.Sum();
                var net = totalPaid - totalStaked;
                // A player who gets nothing back has no balance change, so no payout row is
                // journalled and the balance is only read for the result.
                var after = totalPaid > 0 ? Move(tx, player, totalPaid, JournalReason.Payout, gameId, null, nowMs) : BalanceLocked(player, tx) ?? 0;
                CrashPoint?.Invoke("payout");
                using (var insert = Command(tx, """
                    INSERT INTO results(game_id, facebook_id, staked_big, staked_small, staked_triple, paid_big, paid_small, paid_triple, net, balance_after)
                    VALUES ($game, $id, $sb, $ss, $st, $pb, $ps, $pt, $net, $after);
                    """))
                {
                    insert.Parameters.AddWithValue("$game", gameId);
                    insert.Parameters.AddWithValue("$id", player);
                    insert.Parameters.AddWithValue("$sb", staked.GetValueOrDefault(Gates.Big));
                    insert.Parameters.AddWithValue("$ss", staked.GetValueOrDefault(Gates.Small));
                    insert.Parameters.AddWithValue("$st", staked.GetValueOrDefault(Gates.Triple));
                    insert.Parameters.AddWithValue("$pb", paid.GetValueOrDefault(Gates.Big));
                    insert.Parameters.AddWithValue("$ps", paid.GetValueOrDefault(Gates.Small));
                    insert.Parameters.AddWithValue("$pt", paid.GetValueOrDefault(Gates.Triple));
                    insert.Parameters.AddWithValue("$net", net);
                    insert.Parameters.AddWithValue("$after", after);
                    insert.ExecuteNonQuery();
                }
                // Adds to the player's total for the day, or starts it: a day at -100 followed by
                // a round of +40 becomes -60. Piggy and DayNets read these totals.
                using (var daily = Command(tx, "INSERT INTO daily(facebook_id, day, net) VALUES ($id, $day, $net) ON CONFLICT(facebook_id, day) DO UPDATE SET net = net + excluded.net;"))
                {
                    daily.Parameters.AddWithValue("$id", player);
                    // The day stored with the round, not one derived from nowMs, so a round
                    // settled after midnight still counts for the day it was opened under.
                    daily.Parameters.AddWithValue("$day", round.Day);
                    daily.Parameters.AddWithValue("$net", net);
                    daily.ExecuteNonQuery();
                }
                results.Add(new PlayerResult(player, staked, paid, net, after));
            }
            CrashPoint?.Invoke("settle");
            tx.Commit();
            return results;
        }
    }

    /// <summary>Gives every stake of an open round back and marks it refunded. Returns the players refunded, or null when the round was not open.</summary>
    public IReadOnlyDictionary<string, long>? Refund(string gameId, long nowMs)
    {
        lock (_lock)
        {
            using var tx = _connection.BeginTransaction();
            // Marking first makes the refund happen once: a second call changes no row and returns
            // null before any icoin moves. A closed round is not refunded here, as its dice are
            // already fixed.
            using (var mark = Command(tx, "UPDATE rounds SET state = 'refunded' WHERE game_id = $game AND state = 'open';"))
            {
                mark.Parameters.AddWithValue("$game", gameId);
                if (mark.ExecuteNonQuery() != 1)
                {
                    tx.Rollback();
                    return null;
                }
            }
            // Maps each player to the balance after the refund, not to the amount given back. An
            // open round without bets gives an empty map, which differs from the null of a round
            // that was not open.
            var refunds = new Dictionary<string, long>(StringComparer.Ordinal);
            foreach (var (player, staked) in StakesLocked(tx, gameId))
            {
                // One credit and one journal row per player, however many chips were placed: chips
                // of 10, 10 and 50 come back as a single 70.
                refunds[player] = Move(tx, player, staked.Values.Sum(), JournalReason.Refund, gameId, null, nowMs);
            }
            CrashPoint?.Invoke("refund");
            tx.Commit();
            return refunds;
        }
    }

    /// <summary>Rounds that were neither settled nor refunded (left by a process that died), oldest first.</summary>
    public IReadOnlyList<RoundRecord> UnfinishedRounds()
    {
        lock (_lock)
        {
            // Both states can be left by a crash but end differently: an open round can still be
            // refunded, while a closed one has its dice and can only be settled.
            using var query = Command(null, $"SELECT {RoundColumns} FROM rounds WHERE state IN ('open', 'closed') ORDER BY seq;");
            return ReadRounds(query);
        }
    }

    /// <summary>The last settled rounds, oldest first.</summary>
    public IReadOnlyList<RoundRecord> LastSettledRounds(int count)
    {
        lock (_lock)
        {
            // Descending order makes the limit keep the newest rounds; the list is then turned
            // round. With rounds 1 to 5 settled and a count of 2, the query gives 5, 4 and the
            // caller gets 4, 5.
            using var query = Command(null, $"SELECT {RoundColumns} FROM rounds WHERE state = 'settled' ORDER BY seq DESC LIMIT $n;");
            query.Parameters.AddWithValue("$n", count);
            var rounds = ReadRounds(query).ToList();
            rounds.Reverse();
            return rounds;
        }
    }

    /// <summary>A player's last settled rounds, oldest first.</summary>
    public IReadOnlyList<HistoryLine> History(string facebookId, int count)
    {
        lock (_lock)
        {
            // Starts from the results table, which only Settle fills, so refunded and unfinished
            // rounds do not appear. The first twelve columns follow the order of RoundColumns.
            using var query = Command(null, """
                SELECT r.game_id, r.seq, r.date_time, r.start_time, r.day, r.state, r.dice1, r.dice2, r.dice3, r.gate, r.seed, r.seed_hash,
                       s.staked_big, s.staked_small, s.staked_triple, s.paid_big, s.paid_small, s.paid_triple, s.net, s.balance_after
                FROM results s JOIN rounds r ON r.game_id = s.game_id
                WHERE s.facebook_id = $id ORDER BY r.seq DESC LIMIT $n;
                """);
            query.Parameters.AddWithValue("$id", facebookId);
            query.Parameters.AddWithValue("$n", count);
            var lines = new List<HistoryLine>();
            using var reader = query.ExecuteReader();
            while (reader.Read())
            {
                lines.Add(LedgerRows.History(reader, facebookId));
            }
            lines.Reverse();
            return lines;
        }
    }

    /// <summary>Every player's stakes on the gates of one round.</summary>
    public IReadOnlyDictionary<string, IReadOnlyDictionary<string, long>> Stakes(string gameId)
    {
        lock (_lock) return StakesLocked(null, gameId);
    }

    /// <summary>The chips of a round in the order they were placed: (player, gate, chip, placed).</summary>
    public IReadOnlyList<(string FacebookId, string Gate, int Chip, long PlacedMs)> Bets(string gameId)
    {
        lock (_lock)
        {
            // Sorts by row id, not by placed_ms: the times come from the callers and may be equal
            // or out of order.
            using var query = Command(null, "SELECT facebook_id, gate, chip, placed_ms FROM bets WHERE game_id = $game ORDER BY id;");
            query.Parameters.AddWithValue("$game", gameId);
            var bets = new List<(string, string, int, long)>();
            using var reader = query.ExecuteReader();
            while (reader.Read()) bets.Add((reader.GetString(0), reader.GetString(1), reader.GetInt32(2), reader.GetInt64(3)));
            return bets;
        }
    }

    /// <summary>Each player's net result of a day.</summary>
    public IReadOnlyDictionary<string, long> DayNets(long day)
    {
        lock (_lock)
        {
            // A player without a settled round on that day has no row and is absent from the
            // result, while one who came out even is present with 0.
            using var query = Command(null, "SELECT facebook_id, net FROM daily WHERE day = $day;");
            query.Parameters.AddWithValue("$day", day);
            var nets = new Dictionary<string, long>(StringComparer.Ordinal);
            using var reader = query.ExecuteReader();
            while (reader.Read()) nets[reader.GetString(0)] = reader.GetInt64(1);
            return nets;
        }
    }

    /// <summary>The piggy bank on a day: 5% of the day's net loss so far, and the reward made from the day before.</summary>
    public PiggyBank Piggy(string facebookId, long day)
    {
        lock (_lock) return PiggyLocked(null, facebookId, day);
    }

    /// <summary>Pays yesterday's refund once. Null when there is nothing to take (none, or already taken); else the balance after.</summary>
    public long? ClaimReward(string facebookId, long day, long nowMs)
    {
        lock (_lock)
        {
            using var tx = _connection.BeginTransaction();
            // Read inside the transaction that pays, so the reward checked here is the one
            // recorded and credited below.
            var piggy = PiggyLocked(tx, facebookId, day);
            // PiggyLocked reports both an earlier claim and an empty reward as received, so the
            // first test covers most refusals; the second keeps a zero amount from being paid or
            // journalled.
            if (piggy.IsReceiveReward || piggy.Reward <= 0)
            {
                tx.Rollback();
                return null;
            }
            // One row per user and day: a claim never overwrites the record of an earlier one.
            using (var mark = Command(tx, "INSERT INTO rewards(facebook_id, reward_day, reward, received) VALUES ($id, $day, $reward, 1);"))
            {
                mark.Parameters.AddWithValue("$id", facebookId);
                mark.Parameters.AddWithValue("$day", day);
                mark.Parameters.AddWithValue("$reward", piggy.Reward);
                mark.ExecuteNonQuery();
            }
            // The day journalled is the day of the claim, the same as reward_day above, not the
            // day of the loss that earned it.
            var after = Move(tx, facebookId, piggy.Reward, JournalReason.Reward, null, day, nowMs);
            tx.Commit();
            return after;
        }
    }

    /// <summary>
    /// Start below the first id and pass the last id of each page to get the next one; an empty
    /// page means the end. Since rows are only appended, new ones do not shift pages already read.
    /// </summary>
    public IReadOnlyList<JournalEntry> Journal(long afterId, int limit)
    {
        lock (_lock)
        {
            using var query = Command(null, "SELECT id, facebook_id, reason, amount, balance_after, game_id, day, at_ms FROM journal WHERE id > $after ORDER BY id LIMIT $n;");
            query.Parameters.AddWithValue("$after", afterId);
            query.Parameters.AddWithValue("$n", limit);
            var rows = new List<JournalEntry>();
            using var reader = query.ExecuteReader();
            while (reader.Read())
            {
                // Columns are read by position and must follow the SELECT. Game id and day are
                // null for reasons that have no round or day, so they are tested before reading.
                rows.Add(new JournalEntry(reader.GetInt64(0), reader.GetString(1), reader.GetString(2), reader.GetInt64(3), reader.GetInt64(4),
                    reader.IsDBNull(5) ? null : reader.GetString(5), reader.IsDBNull(6) ? null : reader.GetInt64(6), reader.GetInt64(7)));
            }
            return rows;
        }
    }

    public IReadOnlyList<RoundRecord> Rounds(long afterSeq, int limit)
    {
        lock (_lock)
        {
            // Pages by sequence number as Journal does by id, and includes rounds in every state.
            using var query = Command(null, $"SELECT {RoundColumns} FROM rounds WHERE seq > $after ORDER BY seq LIMIT $n;");
            query.Parameters.AddWithValue("$after", afterSeq);
            query.Parameters.AddWithValue("$n", limit);
            return ReadRounds(query);
        }
    }

    /// <summary>
    /// Null means an unknown user, as opposed to 0 for a user who has no icoin left.
    /// </summary>
    public long? Balance(string facebookId)
    {
        lock (_lock) return BalanceLocked(facebookId);
    }

    public void Dispose()
    {
        // Waits for a running call to finish, so no transaction is cut off halfway. The commands
        // go before the connection they belong to.
        lock (_lock)
        {
            _debit.Dispose();
            _insertBet.Dispose();
            _balance.Dispose();
            _credit.Dispose();
            _journal.Dispose();
            _connection.Dispose();
        }
    }

    /// <summary>
    /// Combines two days: today's loss feeds the bonus still growing, yesterday's loss sets the
    /// reward that can be taken today. Pass the pending transaction when there is one, or null
    /// outside of any.
    /// </summary>
    private PiggyBank PiggyLocked(SqliteTransaction? tx, string facebookId, long day)
    {
        var nets = new Dictionary<long, long>();
        using (var query = Command(tx, "SELECT day, net FROM daily WHERE facebook_id = $id AND day IN ($day, $yesterday);"))
        {
            query.Parameters.AddWithValue("$id", facebookId);
            query.Parameters.AddWithValue("$day", day);
            query.Parameters.AddWithValue("$yesterday", day - 1);
            using var reader = query.ExecuteReader();
            while (reader.Read()) nets[reader.GetInt64(0)] = reader.GetInt64(1);
        }
        // A day without a row counts as a net of 0 and gives no bonus. The bonus can also shrink
        // again during the day when the player wins some of the loss back.
        var bonus = Share(nets.GetValueOrDefault(day));
        using (var query = Command(tx, "SELECT reward, received FROM rewards WHERE facebook_id = $id AND reward_day = $day;"))
        {
            query.Parameters.AddWithValue("$id", facebookId);
            query.Parameters.AddWithValue("$day", day);
            using var reader = query.ExecuteReader();
            // A stored claim wins over a fresh calculation, so the amount shown stays what was
            // paid even if yesterday's total changes afterwards.
            if (reader.Read()) return new PiggyBank(bonus, reader.GetInt64(1) != 0, reader.GetInt64(0));
        }
        var reward = Share(nets.GetValueOrDefault(day - 1));
        // Nothing to take counts as taken, so the claim button only shows for a real refund.
        return new PiggyBank(bonus, reward <= 0, reward);
    }

    /// <summary>
    /// Only a loss gives a share, and the integer division drops fractions: a net of -250 gives
    /// 1250 / 100 = 12, a net of -19 gives 0, and a win gives 0.
    /// </summary>
    private static long Share(long net) => net < 0 ? -net * PiggyPercent / 100 : 0;

    /// <summary>
    /// Adds up a round's chips by player and gate: chips of 10 and 50 on one gate become 60. A gate
    /// the player did not bet on is missing from the inner map, and a round without bets gives an
    /// empty one.
    /// </summary>
    private Dictionary<string, IReadOnlyDictionary<string, long>> StakesLocked(SqliteTransaction? tx, string gameId)
    {
        using var query = Command(tx, "SELECT facebook_id, gate, SUM(chip) FROM bets WHERE game_id = $game GROUP BY facebook_id, gate ORDER BY facebook_id, gate;");
        query.Parameters.AddWithValue("$game", gameId);
        var stakes = new Dictionary<string, Dictionary<string, long>>(StringComparer.Ordinal);
        using (var reader = query.ExecuteReader())
        {
            while (reader.Read())
            {
                var player = reader.GetString(0);
                if (!stakes.TryGetValue(player, out var gates)) stakes[player] = gates = new Dictionary<string, long>(StringComparer.Ordinal);
                gates[reader.GetString(1)] = reader.GetInt64(2);
            }
        }
        // The outer dictionary is rebuilt because its value type is not covariant. The inner
        // dictionaries are passed on as they are, only seen through the read-only interface.
        return stakes.ToDictionary(p => p.Key, p => (IReadOnlyDictionary<string, long>)p.Value, StringComparer.Ordinal);
    }

    private RoundRecord? FindRoundLocked(SqliteTransaction? tx, string gameId)
    {
        using var query = Command(tx, $"SELECT {RoundColumns} FROM rounds WHERE game_id = $game;");
        query.Parameters.AddWithValue("$game", gameId);
        return ReadRounds(query).FirstOrDefault();
    }

    public RoundRecord? FindRound(string gameId)
    {
        lock (_lock) return FindRoundLocked(null, gameId);
    }

    /// <summary>
    /// Has no transaction parameter, so call it only when none is pending on the connection.
    /// </summary>
    private UserAccount? FindUserLocked(string facebookId)
    {
        using var query = Command(null, "SELECT facebook_id, uid, name, avatar, balance, is_bot FROM users WHERE facebook_id = $id;");
        query.Parameters.AddWithValue("$id", facebookId);
        return ReadUsers(query).FirstOrDefault();
    }

    /// <summary>
    /// Sets the transaction at each call, null included: the command is shared, and one left over
    /// from an earlier call would not match the connection's present state.
    /// </summary>
    private long? BalanceLocked(string facebookId, SqliteTransaction? tx = null)
    {
        _balance.Transaction = tx;
        _balance.Parameters["$id"].Value = facebookId;
        return _balance.ExecuteScalar() is long balance ? balance : null;
    }

    /// <summary>
    /// Reads six columns by position, so both queries that use it have to select them in this
    /// order.
    /// </summary>
    private static List<UserAccount> ReadUsers(SqliteCommand query)
    {
        var users = new List<UserAccount>();
        using var reader = query.ExecuteReader();
        while (reader.Read())
        {
            users.Add(new UserAccount(reader.GetString(0), reader.GetInt64(1), reader.GetString(2), reader.GetString(3), reader.GetInt64(4), reader.GetInt64(5) != 0));
        }
        return users;
    }

    /// <summary>
    /// Reads all rows before returning, so the caller can dispose the command and release the lock
    /// without a reader still depending on them.
    /// </summary>
    private static List<RoundRecord> ReadRounds(SqliteCommand query)
    {
        var rounds = new List<RoundRecord>();
        using var reader = query.ExecuteReader();
        while (reader.Read()) rounds.Add(ReadRound(reader));
        return rounds;
    }

    private static RoundRecord ReadRound(SqliteDataReader reader) => LedgerRows.Round(reader);

    /// <summary>
    /// Changes a balance by <paramref name="amount"/> and appends its journal row, in the caller's
    /// transaction. Returns the balance after.
    /// </summary>
    private long Move(SqliteTransaction tx, string facebookId, long amount, string reason, string? gameId, long? day, long atMs)
    {
        _credit.Transaction = tx;
        _credit.Parameters["$amount"].Value = amount;
        _credit.Parameters["$id"].Value = facebookId;
        // An unknown user returns no row, and unboxing the null throws. The caller's transaction
        // then stays uncommitted and is rolled back, so a payment to nobody cannot be half
        // recorded.
        var after = (long)_credit.ExecuteScalar()!;
        Journal(tx, facebookId, reason, amount, after, gameId, day, atMs);
        return after;
    }

    /// <summary>
    /// Writes the row only and trusts the given balance, so call it right after the balance change
    /// and in the same transaction. Move does both; PlaceBets and EnsureUser change the balance
    /// themselves and call this directly.
    /// </summary>
    private void Journal(SqliteTransaction tx, string facebookId, string reason, long amount, long after, string? gameId, long? day, long atMs)
    {
        _journal.Transaction = tx;
        _journal.Parameters["$id"].Value = facebookId;
        _journal.Parameters["$reason"].Value = reason;
        _journal.Parameters["$amount"].Value = amount;
        _journal.Parameters["$after"].Value = after;
        // SQL NULL has to be passed as DBNull.Value. Both fields are assigned at each call, or a
        // top-up would keep the game id of the payout before it.
        _journal.Parameters["$game"].Value = (object?)gameId ?? DBNull.Value;
        _journal.Parameters["$day"].Value = (object?)day ?? DBNull.Value;
        _journal.Parameters["$at"].Value = atMs;
        _journal.ExecuteNonQuery();
    }

    private long ScalarLong(string sql)
    {
        using var command = Command(null, sql);
        // SQLite integers arrive as boxed long, and unboxing allows no other type; a query without
        // a row would throw here, so use it for queries that return an integer.
        return (long)command.ExecuteScalar()!;
    }

    /// <summary>
    /// The caller disposes the command. The transaction must be the connection's pending one, or
    /// null when there is none, because the provider refuses to run a command that disagrees.
    /// </summary>
    private SqliteCommand Command(SqliteTransaction? tx, string sql)
    {
        var command = _connection.CreateCommand();
        command.CommandText = sql;
        command.Transaction = tx;
        return command;
    }

    private SqliteCommand Prepare(string sql, params string[] parameters)
    {
        var command = _connection.CreateCommand();
        command.CommandText = sql;
        // The names must match those in the SQL text; values are filled in before each run.
        foreach (var name in parameters) command.Parameters.Add(new SqliteParameter(name, null));
        command.Prepare();
        return command;
    }

    private void Execute(string sql, SqliteTransaction? tx = null)
    {
        using var command = Command(tx, sql);
        command.ExecuteNonQuery();
    }
}
