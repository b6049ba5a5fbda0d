using System.Globalization;
using LiveDice.Backend.Rounds;
using LiveDice.Backend.Wallet;
using Npgsql;

namespace LiveDice.Cluster.Ledger;

/// <summary>
/// The durable wallet in PostgreSQL, for engines past one machine: the same operations and rules as
/// the SQLite ledger. Every balance change is made in the transaction of the bet, payout, refund,
/// reward or top-up that causes it, with its journal row; the balance column cannot go negative;
/// a round finishes once, which the schema enforces too (a settlement row per round, and a
/// trigger that keeps a finished round from moving). With a fencing term, every write first takes
/// a shared lock on the lease row and checks the term: once a standby has taken the lead, the
/// writes of the old leader are refused. All SQL is parameterised.
/// </summary>
public sealed class PostgresLedger : ILedger
{
    private const string RoundColumns = "game_id, seq, date_time, start_time, day, state, dice1, dice2, dice3, gate, seed, seed_hash";
    
    private readonly NpgsqlDataSource _source;
    private readonly long _startingBalance;
    private readonly long _epoch;
    private readonly string _where;

    /// <summary>
    /// Opens the ledger, creating or migrating its tables. <paramref name="fencingEpoch"/> is the
    /// leader's term whose writes this ledger may make (null: a single engine, no standby).
    /// Throws <see cref="ServiceUnreachableException"/> naming the server when it cannot be reached.
    /// </summary>
    public PostgresLedger(string connectionString, long startingBalance, long? fencingEpoch = null)
    {
        _startingBalance = startingBalance;
        _epoch = fencingEpoch ?? -1;
        NpgsqlConnectionStringBuilder settings;
        try
        {
            settings = new NpgsqlConnectionStringBuilder(connectionString);
        }
        catch (ArgumentException e)
        {
            throw new ServiceUnreachableException($"The ledger's connection string is not valid: {e.Message}");
        }
        _where = Describe(settings);
        // The same few statements run all the time: prepared once per connection, and no reset on
        // return to the pool (nothing of a session is kept), so a bet costs its round trips only.
        if (settings.MaxAutoPrepare == 0) settings.MaxAutoPrepare = 32;
        settings.NoResetOnClose = true;
        _source = NpgsqlDataSource.Create(settings);
        try
        {
            PostgresSchema.Migrate(_source);
        }
        catch (NpgsqlException e) when (IsUnreachable(e))
        {
            _source.Dispose();
            throw new ServiceUnreachableException($"The ledger's database ({_where}) cannot be reached: {e.Message}");
        }
    }

    /// <summary>"PostgreSQL at host:port/database", for messages (never the password).</summary>
    public static string Describe(NpgsqlConnectionStringBuilder settings) =>
        $"PostgreSQL at {settings.Host ?? "localhost"}:{settings.Port}/{settings.Database ?? settings.Username}";

    /// <summary>"PostgreSQL at host:port/database" for a connection string, for messages (never the password).</summary>
    public static string Describe(string connectionString)
    {
        try
        {
            return Describe(new NpgsqlConnectionStringBuilder(connectionString));
        }
        catch (ArgumentException)
        {
            return "PostgreSQL (a connection string that does not parse)";
        }
    }

    public string Where => _where;

    /// <summary>Test hook: called with a point's name inside transactions; throwing there stands for the process dying.</summary>
    internal Action<string>? CrashPoint { get; set; }

    public UserAccount EnsureUser(string facebookId, long uid, string name, string avatar, bool isBot, long nowMs) => Write((c, tx) =>
    {
        using var upsert = Command(c, tx, """
            WITH up AS (
                INSERT INTO users(facebook_id, uid, name, avatar, balance, is_bot, created_ms) VALUES (@id, @uid, @name, @avatar, @balance, @bot, @now)
                ON CONFLICT (facebook_id) DO UPDATE SET name = excluded.name, avatar = excluded.avatar, uid = excluded.uid
                RETURNING facebook_id, uid, name, avatar, balance, is_bot, (xmax = 0) AS made),
            entry AS (
                INSERT INTO journal(facebook_id, reason, amount, balance_after, at_ms)
                SELECT facebook_id, 'grant', balance, balance, @now FROM up WHERE made)
            SELECT facebook_id, uid, name, avatar, balance, is_bot FROM up;
            """, ("id", facebookId), ("uid", uid), ("name", name), ("avatar", avatar), ("balance", _startingBalance), ("bot", isBot), ("now", nowMs));
        return ReadUsers(upsert).Single();
    });

    public UserAccount? FindUser(string facebookId) => Read(c =>
    {
        using var query = Command(c, null, "SELECT facebook_id, uid, name, avatar, balance, is_bot FROM users WHERE facebook_id = @id;", ("id", facebookId));
        return ReadUsers(query).FirstOrDefault();
    });

    public IReadOnlyList<UserAccount> Users() => Read(c =>
    {
        using var query = Command(c, null, "SELECT facebook_id, uid, name, avatar, balance, is_bot FROM users ORDER BY created_ms, facebook_id;");
        return (IReadOnlyList<UserAccount>)ReadUsers(query);
    });

    /// <summary>Adds icoin to a simulated player (bots are topped up so the room stays alive). Real users never get icoin this way.</summary>
    public long TopUpBot(string facebookId, long toBalance, long nowMs) => Write((c, tx) =>
    {
        using var update = Command(c, tx, """
            WITH old AS (SELECT facebook_id, balance FROM users WHERE facebook_id = @id AND is_bot FOR UPDATE),
            up AS (
                UPDATE users u SET balance = @to FROM old
                WHERE u.facebook_id = old.facebook_id AND old.balance < @to
                RETURNING u.facebook_id, u.balance, @to - old.balance AS change),
            entry AS (
                INSERT INTO journal(facebook_id, reason, amount, balance_after, at_ms)
                SELECT facebook_id, 'topup', change, balance, @now FROM up)
            SELECT COALESCE((SELECT balance FROM up), (SELECT balance FROM users WHERE facebook_id = @id), 0);
            """, ("id", facebookId), ("to", toBalance), ("now", nowMs));
        return (long)update.ExecuteScalar()!;
    });

    /// <summary>Opens a new round; its game id is made from its sequence number.</summary>
    /// <summary>Credits icoin a real user bought through the host's wallet, journalled as a top-up, while the balance stays within the bound.</summary>
    public long? Purchase(string facebookId, long amount, long maxBalance, long nowMs)
    {
        if (amount <= 0) return null;
        return Write((c, tx) =>
        {
            using var buy = Command(c, tx, """
                WITH up AS (
                    UPDATE users SET balance = balance + @amount
                    WHERE facebook_id = @id AND NOT is_bot AND balance <= @max - @amount
                    RETURNING balance),
                entry AS (
                    INSERT INTO journal(facebook_id, reason, amount, balance_after, at_ms)
                    SELECT @id, 'topup', @amount, balance, @now FROM up)
                SELECT balance FROM up;
                """, ("amount", amount), ("id", facebookId), ("max", maxBalance), ("now", nowMs));
            return buy.ExecuteScalar() is long after ? after : (long?)null;
        });
    }

    public RoundRecord OpenRound(long dateTime, long day, Func<string, string> seedOf) => Write((c, tx) =>
    {
        long seq;
        using (var next = Command(c, tx, "SELECT COALESCE(MAX(seq), 0) + 1 FROM rounds;"))
        {
            seq = (long)next.ExecuteScalar()!;
        }
        var gameId = "G" + seq.ToString("D9", CultureInfo.InvariantCulture);
        var seed = seedOf(gameId);
        var seedHash = FairDice.Commitment(seed);
        using (var insert = Command(c, tx, "INSERT INTO rounds(game_id, seq, date_time, start_time, day, state, seed, seed_hash) VALUES (@game, @seq, @dt, 0, @day, 'open', @seed, @hash);",
            ("game", gameId), ("seq", seq), ("dt", dateTime), ("day", day), ("seed", seed), ("hash", seedHash)))
        {
            insert.ExecuteNonQuery();
        }
        return new RoundRecord(gameId, seq, dateTime, 0, day, RoundState.Open, 0, 0, 0, null) { Seed = seed, SeedHash = seedHash };
    });

    public void SetStartTime(string gameId, long startTime) => Write((c, tx) =>
    {
        using var update = Command(c, tx, "UPDATE rounds SET start_time = @start WHERE game_id = @game AND state = 'open';", ("start", startTime), ("game", gameId));
        return update.ExecuteNonQuery();
    });

    /// <summary>
    /// Places a group of bets in one transaction: each bet takes its chip from the balance and records
    /// the bet and its journal row in one statement, or changes nothing and is refused. The round must be
    /// open in the ledger too.
    /// </summary>
    public IReadOnlyList<BetResult> PlaceBets(IReadOnlyList<BetRequest> bets)
    {
        if (bets.Count == 0) return [];
        return Write<IReadOnlyList<BetResult>>((c, tx) =>
        {
            // The group's statements go in one round trip and run in order, so a later bet sees an earlier one's debit.
            using var batch = new NpgsqlBatch(c, tx);
            foreach (var request in bets)
            {
                var command = new NpgsqlBatchCommand(PlaceBetSql);
                command.Parameters.AddWithValue("game", request.GameId);
                command.Parameters.AddWithValue("id", request.FacebookId);
                command.Parameters.AddWithValue("gate", request.Gate);
                command.Parameters.AddWithValue("chip", request.Chip);
                command.Parameters.AddWithValue("placed", request.PlacedMs);
                batch.BatchCommands.Add(command);
            }
            var results = new BetResult[bets.Count];
            using (var reader = batch.ExecuteReader())
            {
                for (var i = 0; i < bets.Count; i++)
                {
                    if (i > 0) reader.NextResult();
                    reader.Read();
                    results[i] = !reader.IsDBNull(0) ? new BetResult(BetRefusal.None, reader.GetInt64(0))
                        : reader.IsDBNull(1) ? new BetResult(BetRefusal.UnknownUser, 0)
                        : reader.GetInt64(1) < bets[i].Chip ? new BetResult(BetRefusal.NotEnoughIcoin, 0)
                        : new BetResult(BetRefusal.RoundNotOpen, 0);
                }
            }
            if (results.Any(r => r.IsPlaced)) CrashPoint?.Invoke("bet");
            CrashPoint?.Invoke("group");
            return results;
        });
    }

    /// <summary>One bet: the debit (only while the round is open and the balance covers it), the bet row and its journal row, in one statement.</summary>
    private const string PlaceBetSql = """
        WITH open_round AS (SELECT 1 FROM rounds WHERE game_id = @game AND state = 'open'),
        debit AS (
            UPDATE users SET balance = balance - @chip
            WHERE facebook_id = @id AND balance >= @chip AND EXISTS (SELECT 1 FROM open_round)
            RETURNING balance),
        placed AS (
            INSERT INTO bets(game_id, facebook_id, gate, chip, placed_ms)
            SELECT @game, @id, @gate, @chip, @placed FROM debit),
        entry AS (
            INSERT INTO journal(facebook_id, reason, amount, balance_after, game_id, at_ms)
            SELECT @id, 'bet', -@chip, balance, @game, @placed FROM debit)
        SELECT (SELECT balance FROM debit), (SELECT balance FROM users WHERE facebook_id = @id);
        """;

    /// <summary>Closes betting and fixes the dice, before anyone sees them. False when the round was not open.</summary>
    public bool CloseRound(string gameId, int dice1, int dice2, int dice3, string gate) => Write((c, tx) =>
    {
        using var update = Command(c, tx, "UPDATE rounds SET state = 'closed', dice1 = @d1, dice2 = @d2, dice3 = @d3, gate = @gate WHERE game_id = @game AND state = 'open';",
            ("d1", dice1), ("d2", dice2), ("d3", dice3), ("gate", gate), ("game", gameId));
        return update.ExecuteNonQuery() == 1;
    });

    /// <summary>
    /// Pays a closed round: every stake on the winning gate pays back, the players' results, day
    /// totals and journal rows are recorded, and the round becomes settled, all in one transaction.
    /// Null when the round was not closed (already settled or refunded): a round pays once.
    /// </summary>
    public IReadOnlyList<PlayerResult>? Settle(string gameId, long nowMs) => WriteOrRefuse((c, tx) =>
    {
        var round = LockRound(c, tx, gameId);
        if (round is not { State: RoundState.Closed } || round.Gate is null) return Refuse<IReadOnlyList<PlayerResult>?>(null);
        Finish(c, tx, gameId, "settled", "closed");
        var stakes = StakesOf(c, tx, gameId);
        var players = stakes.Keys.ToArray();
        var paid = new Dictionary<string, Dictionary<string, long>>(StringComparer.Ordinal);
        var nets = new long[players.Length];
        var totals = new long[players.Length];
        for (var i = 0; i < players.Length; i++)
        {
            var back = Gates.PayBacks(stakes[players[i]], round.Gate);
            paid[players[i]] = back;
            totals[i] = back.Values.Sum();
            nets[i] = totals[i] - stakes[players[i]].Values.Sum();
        }
        long[] Column(Func<string, long> of) => players.Select(of).ToArray();
        using var pay = Command(c, tx, """
            WITH input AS (
                SELECT * FROM unnest(@ids::text[], @paid::bigint[], @sb::bigint[], @ss::bigint[], @st::bigint[], @pb::bigint[], @ps::bigint[], @pt::bigint[], @net::bigint[])
                    AS t(facebook_id, paid, sb, ss, st, pb, ps, pt, net)),
            credit AS (
                UPDATE users u SET balance = u.balance + i.paid FROM input i WHERE u.facebook_id = i.facebook_id
                RETURNING u.facebook_id, u.balance),
            recorded AS (
                INSERT INTO results(game_id, facebook_id, staked_big, staked_small, staked_triple, paid_big, paid_small, paid_triple, net, balance_after)
                SELECT @game, i.facebook_id, i.sb, i.ss, i.st, i.pb, i.ps, i.pt, i.net, c.balance FROM input i JOIN credit c USING (facebook_id)),
            day AS (
                INSERT INTO daily(facebook_id, day, net) SELECT facebook_id, @day, net FROM input
                ON CONFLICT (facebook_id, day) DO UPDATE SET net = daily.net + excluded.net),
            entry AS (
                INSERT INTO journal(facebook_id, reason, amount, balance_after, game_id, at_ms)
                SELECT i.facebook_id, 'payout', i.paid, c.balance, @game, @now FROM input i JOIN credit c USING (facebook_id) WHERE i.paid > 0)
            SELECT facebook_id, balance FROM credit;
            """,
            ("ids", players), ("paid", totals),
            ("sb", Column(p => stakes[p].GetValueOrDefault(Gates.Big))), ("ss", Column(p => stakes[p].GetValueOrDefault(Gates.Small))), ("st", Column(p => stakes[p].GetValueOrDefault(Gates.Triple))),
            ("pb", Column(p => paid[p].GetValueOrDefault(Gates.Big))), ("ps", Column(p => paid[p].GetValueOrDefault(Gates.Small))), ("pt", Column(p => paid[p].GetValueOrDefault(Gates.Triple))),
            ("net", nets), ("game", gameId), ("day", round.Day), ("now", nowMs));
        var balances = ReadPairs(pay);
        CrashPoint?.Invoke("payout");
        var results = players.Select((p, i) => new PlayerResult(p, stakes[p], paid[p], nets[i], balances.GetValueOrDefault(p))).ToList();
        CrashPoint?.Invoke("settle");
        return Commit<IReadOnlyList<PlayerResult>?>(results);
    });

    /// <summary>Gives every stake of an open round back and marks it refunded. The players refunded with their balances, or null when the round was not open.</summary>
    public IReadOnlyDictionary<string, long>? Refund(string gameId, long nowMs) => WriteOrRefuse((c, tx) =>
    {
        var round = LockRound(c, tx, gameId);
        if (round is not { State: RoundState.Open }) return Refuse<IReadOnlyDictionary<string, long>?>(null);
        Finish(c, tx, gameId, "refunded", "open");
        using var give = Command(c, tx, """
            WITH input AS (SELECT facebook_id, SUM(chip) AS total FROM bets WHERE game_id = @game GROUP BY facebook_id),
            credit AS (
                UPDATE users u SET balance = u.balance + i.total FROM input i WHERE u.facebook_id = i.facebook_id
                RETURNING u.facebook_id, u.balance, i.total),
            entry AS (
                INSERT INTO journal(facebook_id, reason, amount, balance_after, game_id, at_ms)
                SELECT facebook_id, 'refund', total, balance, @game, @now FROM credit)
            SELECT facebook_id, balance FROM credit;
            """, ("game", gameId), ("now", nowMs));
        var refunds = ReadPairs(give);
        CrashPoint?.Invoke("refund");
        return Commit<IReadOnlyDictionary<string, long>?>(refunds);
    });

    /// <summary>Rounds that were neither settled nor refunded (left by an engine that died), oldest first.</summary>
    public IReadOnlyList<RoundRecord> UnfinishedRounds() => Read(c =>
    {
        using var query = Command(c, null, $"SELECT {RoundColumns} FROM rounds WHERE state IN ('open', 'closed') ORDER BY seq;");
        return (IReadOnlyList<RoundRecord>)ReadRounds(query);
    });

    /// <summary>The last settled rounds, oldest first.</summary>
    public IReadOnlyList<RoundRecord> LastSettledRounds(int count) => Read(c =>
    {
        using var query = Command(c, null, $"SELECT {RoundColumns} FROM rounds WHERE state = 'settled' ORDER BY seq DESC LIMIT @n;", ("n", count));
        var rounds = ReadRounds(query);
        rounds.Reverse();
        return (IReadOnlyList<RoundRecord>)rounds;
    });

    /// <summary>A player's last settled rounds, oldest first.</summary>
    public IReadOnlyList<HistoryLine> History(string facebookId, int count) => Read(c =>
    {
        using var query = Command(c, null, """
            SELECT r.game_id, r.seq, r.date_time, r.start_time, r.day, r.state, r.dice1, r.dice2, r.dice3, r.gate, r.seed, r.seed_hash,
                   s.staked_big, s.staked_small, s.staked_triple, s.paid_big, s.paid_small, s.paid_triple, s.net, s.balance_after
            FROM results s JOIN rounds r ON r.game_id = s.game_id
            WHERE s.facebook_id = @id ORDER BY r.seq DESC LIMIT @n;
            """, ("id", facebookId), ("n", count));
        var lines = new List<HistoryLine>();
        using var reader = query.ExecuteReader();
        while (reader.Read())
        {
            lines.Add(LedgerRows.History(reader, facebookId));
        }
        lines.Reverse();
        return (IReadOnlyList<HistoryLine>)lines;
    });

    /// <summary>Every player's stakes on the gates of one round.</summary>
    public IReadOnlyDictionary<string, IReadOnlyDictionary<string, long>> Stakes(string gameId) => Read(c => StakesOf(c, null, gameId));

    /// <summary>The chips of a round in the order they were placed: (player, gate, chip, placed).</summary>
    public IReadOnlyList<(string FacebookId, string Gate, int Chip, long PlacedMs)> Bets(string gameId) => Read(c =>
    {
        using var query = Command(c, null, "SELECT facebook_id, gate, chip, placed_ms FROM bets WHERE game_id = @game ORDER BY id;", ("game", gameId));
        var bets = new List<(string, string, int, long)>();
        using var reader = query.ExecuteReader();
        while (reader.Read()) bets.Add((reader.GetString(0), reader.GetString(1), reader.GetInt32(2), reader.GetInt64(3)));
        return (IReadOnlyList<(string, string, int, long)>)bets;
    });

    /// <summary>Each player's net result of a day.</summary>
    public IReadOnlyDictionary<string, long> DayNets(long day) => Read(c =>
    {
        using var query = Command(c, null, "SELECT facebook_id, net FROM daily WHERE day = @day;", ("day", day));
        return (IReadOnlyDictionary<string, long>)ReadPairs(query);
    });

    /// <summary>The piggy bank on a day: 5% of the day's net loss so far, and the reward made from the day before.</summary>
    public PiggyBank Piggy(string facebookId, long day) => Read(c => PiggyOf(c, null, facebookId, day));

    /// <summary>Pays yesterday's refund once. Null when there is nothing to take (none, or already taken); else the balance after.</summary>
    public long? ClaimReward(string facebookId, long day, long nowMs) => WriteOrRefuse((c, tx) =>
    {
        using (var mine = Command(c, tx, "SELECT 1 FROM users WHERE facebook_id = @id FOR UPDATE;", ("id", facebookId)))
        {
            if (mine.ExecuteScalar() is null) return Refuse<long?>(null);
        }
        var piggy = PiggyOf(c, tx, facebookId, day);
        if (piggy.IsReceiveReward || piggy.Reward <= 0) return Refuse<long?>(null);
        // One row per user and day, keyed so: a second claim of the day breaks the key.
        using var pay = Command(c, tx, """
            WITH credit AS (UPDATE users SET balance = balance + @reward WHERE facebook_id = @id RETURNING balance),
            mark AS (INSERT INTO rewards(facebook_id, reward_day, reward, received) VALUES (@id, @day, @reward, true)),
            entry AS (
                INSERT INTO journal(facebook_id, reason, amount, balance_after, day, at_ms)
                SELECT @id, 'reward', @reward, balance, @day, @now FROM credit)
            SELECT balance FROM credit;
            """, ("reward", piggy.Reward), ("id", facebookId), ("day", day), ("now", nowMs));
        return Commit<long?>((long)pay.ExecuteScalar()!);
    });

    public long? Balance(string facebookId) => Read(c =>
    {
        using var query = Command(c, null, "SELECT balance FROM users WHERE facebook_id = @id;", ("id", facebookId));
        return query.ExecuteScalar() is long balance ? balance : (long?)null;
    });

    public RoundRecord? FindRound(string gameId) => Read(c =>
    {
        using var query = Command(c, null, $"SELECT {RoundColumns} FROM rounds WHERE game_id = @game;", ("game", gameId));
        return ReadRounds(query).FirstOrDefault();
    });

    public IReadOnlyList<RoundRecord> Rounds(long afterSeq, int limit) => Read(c =>
    {
        using var query = Command(c, null, $"SELECT {RoundColumns} FROM rounds WHERE seq > @after ORDER BY seq LIMIT @n;", ("after", afterSeq), ("n", limit));
        return (IReadOnlyList<RoundRecord>)ReadRounds(query);
    });

    public IReadOnlyList<JournalEntry> Journal(long afterId, int limit) => Read(c =>
    {
        using var query = Command(c, null, "SELECT id, facebook_id, reason, amount, balance_after, game_id, day, at_ms FROM journal WHERE id > @after ORDER BY id LIMIT @n;",
            ("after", afterId), ("n", limit));
        var rows = new List<JournalEntry>();
        using var reader = query.ExecuteReader();
        while (reader.Read())
        {
            rows.Add(new JournalEntry(reader.GetInt64(0), reader.GetString(1), reader.GetString(2), reader.GetInt64(3), reader.GetInt64(4),
                reader.IsDBNull(5) ? null : reader.GetString(5), reader.IsDBNull(6) ? null : reader.GetInt64(6), reader.GetInt64(7)));
        }
        return (IReadOnlyList<JournalEntry>)rows;
    });

    /// <summary>The players whose balance is not the sum of their journal rows (empty when the books agree).</summary>
    public IReadOnlyList<string> JournalMismatches() => Read(c =>
    {
        using var query = Command(c, null, """
            SELECT u.facebook_id FROM users u LEFT JOIN (SELECT facebook_id, SUM(amount) AS total FROM journal GROUP BY facebook_id) j USING (facebook_id)
            WHERE u.balance <> COALESCE(j.total, 0) ORDER BY u.facebook_id;
            """);
        var players = new List<string>();
        using var reader = query.ExecuteReader();
        while (reader.Read()) players.Add(reader.GetString(0));
        return (IReadOnlyList<string>)players;
    });

    public void Dispose() => _source.Dispose();

    private RoundRecord? LockRound(NpgsqlConnection c, NpgsqlTransaction tx, string gameId)
    {
        using var query = Command(c, tx, $"SELECT {RoundColumns} FROM rounds WHERE game_id = @game FOR UPDATE;", ("game", gameId));
        return ReadRounds(query).FirstOrDefault();
    }

    private void Finish(NpgsqlConnection c, NpgsqlTransaction tx, string gameId, string outcome, string from)
    {
        using var mark = Command(c, tx, """
            INSERT INTO settlements(game_id, outcome, epoch) VALUES (@game, @outcome, @epoch);
            UPDATE rounds SET state = @outcome WHERE game_id = @game AND state = @from;
            """, ("game", gameId), ("outcome", outcome), ("epoch", Math.Max(0, _epoch)), ("from", from));
        mark.ExecuteNonQuery();
    }

    private static PiggyBank PiggyOf(NpgsqlConnection c, NpgsqlTransaction? tx, string facebookId, long day)
    {
        Dictionary<string, long> nets;
        using (var query = Command(c, tx, "SELECT day::text, net FROM daily WHERE facebook_id = @id AND day IN (@day, @yesterday);", ("id", facebookId), ("day", day), ("yesterday", day - 1)))
        {
            nets = ReadPairs(query);
        }
        var today = day.ToString(CultureInfo.InvariantCulture);
        var yesterday = (day - 1).ToString(CultureInfo.InvariantCulture);
        var bonus = Share(nets.GetValueOrDefault(today));
        using (var query = Command(c, tx, "SELECT reward, received FROM rewards WHERE facebook_id = @id AND reward_day = @day;", ("id", facebookId), ("day", day)))
        {
            using var reader = query.ExecuteReader();
            if (reader.Read()) return new PiggyBank(bonus, reader.GetBoolean(1), reader.GetInt64(0));
        }
        var reward = Share(nets.GetValueOrDefault(yesterday));
        // Nothing to take counts as taken, so the claim button only shows for a real refund.
        return new PiggyBank(bonus, reward <= 0, reward);
    }

    private static long Share(long net) => net < 0 ? -net * Backend.Wallet.Ledger.PiggyPercent / 100 : 0;

    private static Dictionary<string, IReadOnlyDictionary<string, long>> StakesOf(NpgsqlConnection c, NpgsqlTransaction? tx, string gameId)
    {
        using var query = Command(c, tx, "SELECT facebook_id, gate, SUM(chip)::bigint FROM bets WHERE game_id = @game GROUP BY facebook_id, gate ORDER BY facebook_id, gate;", ("game", gameId));
        var stakes = new SortedDictionary<string, Dictionary<string, long>>(StringComparer.Ordinal);
        using (var reader = query.ExecuteReader())
        {
            while (reader.Read())
            {
                var player = reader.GetString(0);
                if (!stakes.TryGetValue(player, out var gates)) stakes[player] = gates = new Dictionary<string, long>(StringComparer.Ordinal);
                gates[reader.GetString(1)] = reader.GetInt64(2);
            }
        }
        var result = new Dictionary<string, IReadOnlyDictionary<string, long>>(StringComparer.Ordinal);
        foreach (var (player, gates) in stakes) result[player] = gates;
        return result;
    }

    private static Dictionary<string, long> ReadPairs(NpgsqlCommand query)
    {
        var pairs = new Dictionary<string, long>(StringComparer.Ordinal);
        using var reader = query.ExecuteReader();
        while (reader.Read()) pairs[reader.GetString(0)] = reader.GetInt64(1);
        return pairs;
    }

    private static List<UserAccount> ReadUsers(NpgsqlCommand query)
    {
        var users = new List<UserAccount>();
        using var reader = query.ExecuteReader();
        while (reader.Read())
        {
            users.Add(new UserAccount(reader.GetString(0), reader.GetInt64(1), reader.GetString(2), reader.GetString(3), reader.GetInt64(4), reader.GetBoolean(5)));
        }
        return users;
    }

    private static List<RoundRecord> ReadRounds(NpgsqlCommand query)
    {
        var rounds = new List<RoundRecord>();
        using var reader = query.ExecuteReader();
        while (reader.Read()) rounds.Add(ReadRound(reader));
        return rounds;
    }

    private static RoundRecord ReadRound(NpgsqlDataReader reader) => LedgerRows.Round(reader);

    private static NpgsqlCommand Command(NpgsqlConnection connection, NpgsqlTransaction? tx, string sql, params (string Name, object Value)[] parameters)
    {
        var command = new NpgsqlCommand(sql, connection, tx);
        foreach (var (name, value) in parameters) command.Parameters.AddWithValue(name, value);
        return command;
    }

    private readonly record struct Outcome<T>(T Value, bool Keep);

    private static Outcome<T> Commit<T>(T value) => new(value, true);

    private static Outcome<T> Refuse<T>(T value) => new(value, false);

    private T Write<T>(Func<NpgsqlConnection, NpgsqlTransaction, T> work) => WriteOrRefuse((c, tx) => Commit(work(c, tx)));

    /// <summary>One transaction: the fence first (a shared lock on the lease row, so a takeover waits for it and later writes see the new term), then the work.</summary>
    private T WriteOrRefuse<T>(Func<NpgsqlConnection, NpgsqlTransaction, Outcome<T>> work)
    {
        try
        {
            using var connection = _source.OpenConnection();
            using var tx = connection.BeginTransaction();
            if (_epoch >= 0)
            {
                using var fence = Command(connection, tx, "SELECT epoch FROM leader_lease WHERE id = 1 FOR SHARE;");
                var current = (long)fence.ExecuteScalar()!;
                if (current != _epoch) throw new LedgerFencedException(_epoch, current);
            }
            var outcome = work(connection, tx);
            if (outcome.Keep) tx.Commit();
            else tx.Rollback();
            return outcome.Value;
        }
        catch (NpgsqlException e) when (IsUnreachable(e))
        {
            throw new LedgerUnavailableException($"The ledger's database ({_where}) is unreachable: {e.Message}", e);
        }
    }

    private T Read<T>(Func<NpgsqlConnection, T> work)
    {
        try
        {
            using var connection = _source.OpenConnection();
            return work(connection);
        }
        catch (NpgsqlException e) when (IsUnreachable(e))
        {
            throw new LedgerUnavailableException($"The ledger's database ({_where}) is unreachable: {e.Message}", e);
        }
    }

    /// <summary>A lost or refused connection (as opposed to a statement the database rejected).</summary>
    private static bool IsUnreachable(NpgsqlException e) =>
        e is not PostgresException postgres || postgres.SqlState.StartsWith("08", StringComparison.Ordinal) || postgres.SqlState is "57P01" or "57P02" or "57P03" or "53300";
}
