/*
 * Compares the rate of bets through the real betting function with the rate of bare database
 * commits on the same machine. Each measurement opens a Room, a fresh backend with 64 joined
 * players already in its betting phase, warms it up and then drives it in one of two ways. Closed
 * has a fixed number of callers that wait for each answer, which gives a rate; the timed Open
 * overload starts bets by the clock, which gives latencies. The folder helpers give each file
 * ledger its own temporary directory and delete it afterwards.
 */
using System.Diagnostics;
using System.Text;
using LiveDice.Backend;
using LiveDice.Backend.Functions;
using LiveDice.Backend.Rounds;
using Microsoft.Data.Sqlite;

namespace LiveDice.Bench.Backend;

/// <summary>
/// Durable bets through "g1-PlayerBetting" in-process, each answered once its ledger commit (synchronous=FULL,
/// bets arriving together grouped in one commit) has returned, plus its tree write. Prints, in the same run on
/// the same disk: the raw rate of single-row SQLite transactions with synchronous=FULL, the bets/s from 1, 8 and
/// 64 callers (1 caller = one bet per commit) and their ratio to the raw rate, and the answer latency at a
/// steady offered load.
/// `dotnet run -c Release --project bench/LiveDice.Bench -- backend-bets [bets] [offered/s] [seconds]`
/// </summary>
internal sealed class BetThroughputScenario : ILoadScenario
{
    public string Name => "backend-bets";

    public async Task<int> RunAsync(string[] args)
    {
        var bets = args.Length > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 50_000;
        var offered = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 5_000;
        var seconds = args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 10;
        // Measured first because the last column of the file rows is divided by it.
        var raw = InFolder(RawSqliteRate);
        Console.WriteLine($"Raw SQLite, one row per transaction, WAL + synchronous=FULL, {Path.GetTempPath()}: {raw:N0} commits/s");
        Console.WriteLine($"{"Ledger",-8} {"Callers",7} {"Bets",8} {"Seconds",8} {"Bets/s",10} {"x raw",6}");
        foreach (var callers in new[] { 1, 8, 64 })
        {
            var rate = await InFolderAsync(folder => Closed(folder, callers, bets));
            // The seconds are worked back from the rate: 50,000 bets at 25,000 bets/s print 2.00.
            Console.WriteLine($"{"file",-8} {callers,7} {bets,8} {bets / rate,8:F2} {rate,10:N0} {rate / raw,6:F1}");
        }
        foreach (var callers in new[] { 1, 8 })
        {
            var rate = await Closed(null, callers, bets);
            Console.WriteLine($"{"memory",-8} {callers,7} {bets,8} {bets / rate,8:F2} {rate,10:N0}");
        }
        // Problem doubles as the reason for skipping: null means these rows can run, otherwise its
        // text is printed and the file run below still follows.
        if (LiveDice.Cluster.Local.LocalPostgres.Problem is null)
        {
            // The same bets through the PostgreSQL ledger of a room past one machine (fsync and synchronous commit on, loopback).
            using var postgres = LiveDice.Cluster.Local.LocalPostgres.Start(durable: true);
            var rawPostgres = RawPostgresRate(postgres.CreateDatabase("raw"));
            Console.WriteLine($"Raw PostgreSQL, one row per transaction, synchronous_commit=on, same disk: {rawPostgres:N0} commits/s");
            foreach (var callers in new[] { 1, 8, 64 })
            {
                // A new database for each caller count, so no run starts on the rows of the one
                // before.
                var database = postgres.CreateDatabase($"bets{callers}");
                var rate = await Closed(null, callers, bets, new LiveDice.Cluster.Ledger.PostgresLedger(database, 1_000_000_000));
                Console.WriteLine($"{"postgres",-8} {callers,7} {bets,8} {bets / rate,8:F2} {rate,10:N0} {rate / rawPostgres,6:F1}");
            }
        }
        else
        {
            Console.WriteLine("PostgreSQL rows skipped: " + LiveDice.Cluster.Local.LocalPostgres.Problem);
        }
        var (p50, p99, max, done) = await InFolderAsync(folder => Open(folder, offered, seconds));
        Console.WriteLine($"Offered {offered:N0} bets/s for {seconds} s to the file ledger: {done:N0} answered, answer p50 {p50:F2} ms, p99 {p99:F2} ms, max {max:F2} ms");
        return 0;
    }

    private static T InFolder<T>(Func<string, T> run)
    {
        var folder = Path.Combine(Path.GetTempPath(), "livedice-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            return run(folder);
        }
        finally
        {
            // Pooled connections keep the database file open after they are disposed, and on
            // Windows an open file cannot be deleted.
            SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// The asynchronous twin of InFolder. The await must stay inside the try: returning the task
    /// itself would delete the folder while the run still uses it.
    /// </summary>
    private static async Task<T> InFolderAsync<T>(Func<string, Task<T>> run)
    {
        var folder = Path.Combine(Path.GetTempPath(), "livedice-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            return await run(folder);
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>The disk's floor: single-row transactions with the ledger's own settings.</summary>
    private static double RawSqliteRate(string folder)
    {
        // Without pooling, disposing the connection really closes the file before the folder is
        // deleted.
        using var connection = new SqliteConnection($"Data Source={Path.Combine(folder, "raw.db")};Pooling=False");
        connection.Open();
        // Run one by one outside a transaction, since SQLite does not change the journal mode or
        // synchronous setting within one. Exclusive locking comes before WAL, so that SQLite needs
        // no shared-memory index.
        foreach (var pragma in new[] { "PRAGMA locking_mode=EXCLUSIVE;", "PRAGMA journal_mode=WAL;", "PRAGMA synchronous=FULL;", "PRAGMA wal_autocheckpoint=8192;", "CREATE TABLE t(id INTEGER PRIMARY KEY, v INTEGER NOT NULL);" })
        {
            using var command = connection.CreateCommand();
            command.CommandText = pragma;
            command.ExecuteNonQuery();
        }
        using var insert = connection.CreateCommand();
        insert.CommandText = "INSERT INTO t(v) VALUES ($v);";
        var v = insert.Parameters.Add("$v", SqliteType.Integer);
        insert.Prepare();
        const int Warm = 1_000, Measured = 10_000;
        var watch = new Stopwatch();
        for (var i = 0; i < Warm + Measured; i++)
        {
            // The watch starts after the 1,000 warm-up rows and so covers just the 10,000 that the
            // rate is divided from.
            if (i == Warm) watch.Start();
            using var tx = connection.BeginTransaction();
            // Microsoft.Data.Sqlite refuses to run a command whose Transaction is not the
            // connection's current one, so it is set anew for each row.
            insert.Transaction = tx;
            v.Value = i;
            insert.ExecuteNonQuery();
            tx.Commit();
        }
        return Measured / watch.Elapsed.TotalSeconds;
    }

    /// <summary>
    /// An open backend with its players' tokens and ready-made bet payloads; disposing it disposes
    /// the backend.
    /// </summary>
    private sealed record Room(RoomBackend Backend, List<string> Tokens, string[] Data) : IDisposable
    {
        /// <summary>
        /// Any index from 0 up is valid, as both lists wrap round: with 64 tokens, bet 65 is placed
        /// by player 1.
        /// </summary>
        public Task<CallableOutcome> Bet(int i) => Backend.Functions.InvokeAsync(FunctionNames.PlayerBetting, Tokens[i % Tokens.Count], Data[i % Data.Length]);

        public void Dispose() => Backend.Dispose();
    }

    /// <summary>The disk's floor for PostgreSQL: single-row transactions, each waiting for its commit to be flushed.</summary>
    private static double RawPostgresRate(string connection)
    {
        using var source = Npgsql.NpgsqlDataSource.Create(connection);
        using (var create = source.CreateCommand("CREATE TABLE t(id bigserial PRIMARY KEY, v bigint NOT NULL);")) create.ExecuteNonQuery();
        using var insert = source.CreateCommand("INSERT INTO t(v) VALUES ($1);");
        // A long from the start, so that the parameter goes out as bigint to match the column.
        insert.Parameters.Add(new Npgsql.NpgsqlParameter { Value = 0L });
        const int Warm = 500, Measured = 5_000;
        var watch = new Stopwatch();
        for (var i = 0; i < Warm + Measured; i++)
        {
            if (i == Warm) watch.Start();
            insert.Parameters[0].Value = (long)i;
            // With no explicit transaction, PostgreSQL commits each statement by itself, which
            // makes this one commit per row.
            insert.ExecuteNonQuery();
        }
        return Measured / watch.Elapsed.TotalSeconds;
    }

    /// <summary>
    /// Builds a Room that is ready to take bets, or throws. The ledger is the one passed in or,
    /// with none given, one in the folder; a null folder is what the "memory" rows use.
    /// </summary>
    private static async Task<Room> Open(string? folder, LiveDice.Backend.Wallet.ILedger? ledger = null)
    {
        var backend = RoomBackend.Create(ledger: ledger, options: new BackendOptions
        {
            DataFolder = folder,
            BotCount = 0,
            StartingBalance = 1_000_000_000,
            TokenSecret = Encoding.UTF8.GetBytes("a-benchmark-secret-of-32-bytes-or-more"),
            Phases = new PhaseDurations { None = TimeSpan.Zero, StartBetting = TimeSpan.Zero, Betting = TimeSpan.FromDays(1) },
        });
        var tokens = new List<string>();
        for (var i = 0; i < 64; i++)
        {
            var id = "bench-" + i;
            var token = backend.MintToken(id, i + 1, id);
            var user = $"{{\"user\":{{\"facebookId\":\"{id}\",\"uid\":{i + 1},\"name\":\"{id}\"}}}}";
            var joined = await backend.Functions.InvokeAsync(FunctionNames.JoinGame, token, ParametersEnvelope.Seal(user));
            if (!joined.IsSuccess) throw new InvalidOperationException(joined.ToString());
            tokens.Add(token);
        }
        // The phases before betting last no time, so two ticks should reach it; the check below
        // stops the run if they do not.
        backend.Tick();
        backend.Tick();
        if (backend.Engine.State.Status != RoundStatus.Betting) throw new InvalidOperationException("The room is not betting.");
        // One payload for each pair of gate and chip, sealed here so that the cost stays out of
        // the measured bets. It must follow the ticks because the game id is baked in, and that id
        // stays current as betting lasts a day.
        var data = Gates.All.SelectMany(g => Gates.Chips.Select(c => ParametersEnvelope.Seal($"{{\"gate\":\"{g}\",\"chipValue\":{c},\"gameId\":\"{backend.Engine.State.GameId}\"}}"))).ToArray();
        return new Room(backend, tokens, data);
    }

    private static bool IsOk(CallableOutcome outcome) => outcome.IsSuccess && outcome.Result!.GetValue<string>().Contains("\"OK\"", StringComparison.Ordinal);

    /// <summary>Bets/s with <paramref name="callers"/> callers each placing its next bet once the last is answered.</summary>
    private static async Task<double> Closed(string? folder, int callers, int bets, LiveDice.Backend.Wallet.ILedger? ledger = null)
    {
        using var room = await Open(folder, ledger);
        // Warms up the same room with at most 10,000 bets, outside the watch.
        await Place(room, callers, Math.Min(10_000, bets));
        var watch = Stopwatch.StartNew();
        var accepted = await Place(room, callers, bets);
        watch.Stop();
        // A refused bet may cost less work than an accepted one, so a rate that includes any is
        // thrown away.
        if (accepted != bets) throw new InvalidOperationException($"Only {accepted} of {bets} bets were accepted.");
        return bets / watch.Elapsed.TotalSeconds;
    }

    private static async Task<int> Place(Room room, int callers, int bets)
    {
        var accepted = 0;
        // Starts at -1 so that the first increment hands out 0. With 3 bets and 2 callers, the
        // indexes 0, 1 and 2 are each placed once, and 3 and 4 end the two loops.
        var next = -1;
        // The query is lazy: the workers start when WhenAll enumerates it, and enumerating it
        // twice would start a second set.
        var workers = Enumerable.Range(0, callers).Select(_ => Task.Run(async () =>
        {
            for (var i = Interlocked.Increment(ref next); i < bets; i = Interlocked.Increment(ref next))
            {
                if (IsOk(await room.Bet(i))) Interlocked.Increment(ref accepted);
            }
        }));
        await Task.WhenAll(workers);
        return accepted;
    }

    /// <summary>An open load: a bet started every 1/<paramref name="perSecond"/> s whatever the answers, each timed from its start to its answer.</summary>
    private static async Task<(double P50, double P99, double Max, int Done)> Open(string folder, int perSecond, int seconds)
    {
        using var room = await Open(folder);
        await Place(room, 8, 5_000);
        // Must be at least 1, or the percentiles at the end have nothing to index.
        var total = perSecond * seconds;
        var latencies = new double[total];
        var answers = new Task[total];
        var clock = Stopwatch.StartNew();
        var interval = Stopwatch.Frequency / (double)perSecond;
        for (var i = 0; i < total; i++)
        {
            // Worked out from i rather than added up, so rounding does not pile up. At 5,000
            // bets/s and 10,000,000 ticks/s the interval is 2,000 ticks, and bet 3 is due at
            // 6,000.
            var due = (long)(i * interval);
            while (clock.ElapsedTicks < due)
            {
                // Gives up the time slice while more than 1 ms remains and spins when closer,
                // because an ordinary sleep is too coarse for gaps of a fraction of a millisecond.
                if (due - clock.ElapsedTicks > Stopwatch.Frequency / 1_000) Thread.Sleep(0);
                else Thread.SpinWait(20);
            }
            // The loop variable is shared by all the lambdas, so each task needs its own copy; due
            // is already declared per turn.
            var index = i;
            answers[i] = Task.Run(async () =>
            {
                var outcome = await room.Bet(index);
                // Counted from when the bet was due, not from when its task got to run, so delays
                // in starting it show up in the latency. Each task writes only its own slot, so no
                // lock is needed.
                latencies[index] = (clock.ElapsedTicks - due) * 1_000.0 / Stopwatch.Frequency;
                if (!IsOk(outcome)) throw new InvalidOperationException(outcome.ToString());
            });
        }
        // Rethrows if any bet was refused, so the figures cover accepted bets only.
        await Task.WhenAll(answers);
        Array.Sort(latencies);
        // With 50,000 sorted times, p50 is index 25,000 and p99 is index 49,500.
        return (latencies[total / 2], latencies[(int)(total * 0.99)], latencies[^1], total);
    }
}
