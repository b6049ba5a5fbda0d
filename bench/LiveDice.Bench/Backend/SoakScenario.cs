/*
 * Runs server processes one after another on the same ledger folder and checks, after each one
 * ends, that the bets players were told had succeeded are in the journal. RunAsync takes each life
 * through a fixed order: the server's own audit, its port and tokens, the joins, the abusive
 * streams, the betting, the end of the server, then an audit of the file from this process. The
 * players' tasks in Bettors share one StateWatch for the current round and record into answered
 * and latencies, both guarded by a lock on answered. Those lists and the counters span all lives.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using LiveDice.Backend;
using LiveDice.Backend.Functions;
using LiveDice.Backend.Rounds;
using LiveDice.Backend.Wallet;

namespace LiveDice.Bench.Backend;

/// <summary>
/// Crashes under load: a server of short rounds (<see cref="SoakServer"/>) killed with SIGKILL at random
/// moments, USERS players betting over HTTP throughout, and STREAMS abusive streams (distinct queries of the
/// players list, <see cref="AbusiveStreamsReaders"/>) opened anew after every restart. After each kill the
/// ledger file is audited from the journal alone and every bet that was answered OK is looked for in it;
/// after each restart the server audits again once it has finished what the dead one left. Money is
/// conserved when the players' balances plus the house's take equal what came in (grants, top-ups, rewards).
/// <c>dotnet run -c Release --project bench/LiveDice.Bench -- soak [kills] [bets] [users] [streams] [seed] [max seconds]</c>
/// </summary>
internal sealed class SoakScenario : ILoadScenario
{
    private const int StreamsPerAccount = 50;

    public string Name => "soak";

    /// <summary>
    /// The three values together are what a journal row is matched on, so BalanceAfter must be the
    /// balance the server gave in its answer.
    /// </summary>
    private sealed record Answered(string User, int Chip, long BalanceAfter);

    public async Task<int> RunAsync(string[] args)
    {
        var kills = Arg(args, 0, 20);
        var target = Arg(args, 1, 10_000);
        var users = Arg(args, 2, 50);
        var streams = Arg(args, 3, 1_500);
        var random = new Random(Arg(args, 4, 7));
        var limit = TimeSpan.FromSeconds(Arg(args, 5, 900));
        // Rounds up so that a partly filled account still gets a token: 1,500 streams need 30
        // accounts, 1,501 need 31.
        var abusers = (streams + StreamsPerAccount - 1) / StreamsPerAccount;
        var folder = Directory.CreateTempSubdirectory("livedice-soak-").FullName;
        var answered = new List<Answered>();
        var latencies = new List<double>();
        var (failedCalls, refused, audits, dirty, lost) = (0, 0, 0, 0, 0);
        var restarts = new List<double>();
        var openStreams = new List<string>();
        var money = new List<string>();
        var run = Stopwatch.StartNew();
        try
        {
            // One life more than there are kills: 20 kills make 21 lives, the last ended by STOP.
            // The time limit is checked only between lives here.
            for (var life = 0; life <= kills && run.Elapsed < limit; life++)
            {
                var started = Stopwatch.StartNew();
                using var server = BenchChild.Start("soak-server", folder, (users + abusers).ToString(CultureInfo.InvariantCulture));
                // Must come before ReadyAsync: the server prints AUDIT first, and ReadyAsync would
                // read past that line while looking for READY.
                var audit = await LineAsync(server, "AUDIT ");
                var ready = await BenchChild.ReadyAsync(server);
                restarts.Add(started.Elapsed.TotalMilliseconds);
                audits++;
                if (audit[1] != "clean") dirty++;
                money.Add(Money(audit));
                if (audit[1] != "clean") Console.WriteLine($"after restart {life}: {string.Join(' ', audit)}");
                // Word 0 is READY and word 1 the port. The server mints tokens in account order,
                // so the first users tokens are the players' and the rest the abusers'.
                var tokens = ready[2..];
                using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = int.MaxValue })
                {
                    BaseAddress = new Uri($"http://127.0.0.1:{ready[1]}/"),
                    Timeout = TimeSpan.FromSeconds(30),
                };
                // The uid and name repeat what the server minted into token i. The joins finish
                // before the kill delay starts, so they do not eat into it.
                for (var i = 0; i < users; i++) await CallableClient.CallAsync(http, tokens[i], FunctionNames.JoinGame, $"{{\"user\":{{\"facebookId\":\"soak-{i}\",\"uid\":{5000 + i},\"name\":\"soak-{i}\"}}}}");
                var readerArgs = new List<string> { "abusive-readers", ready[1], StreamsPerAccount.ToString(CultureInfo.InvariantCulture), streams.ToString(CultureInfo.InvariantCulture) };
                readerArgs.AddRange(tokens[users..]);
                using var readers = BenchChild.Start([.. readerArgs]);
                openStreams.Add(string.Join(' ', (await BenchChild.ReadyAsync(readers))[1..4]));

                // This life lasts a random while (the last one until the bets are all in); the players bet all along.
                using var stop = new CancellationTokenSource();
                var lastLife = life == kills;
                // The counters go in as callbacks because a lambda cannot capture a ref parameter,
                // and they use Interlocked because players report from several threads at once.
                var betting = Bettors(http, tokens, users, random.Next(), answered, latencies, stop.Token,
                    () => Interlocked.Increment(ref failedCalls), () => Interlocked.Increment(ref refused));
                if (lastLife)
                {
                    while (Count(answered) < target && run.Elapsed < limit) await Task.Delay(200);
                    await server.StandardInput.WriteLineAsync("STOP");
                }
                else
                {
                    // The phases of SoakServer.ShortRounds add up to 5.5 s, so a delay of 1.5 to 8
                    // s can end a life at very different points of a round.
                    await Task.Delay(TimeSpan.FromMilliseconds(random.Next(1_500, 8_000)));
                    server.Kill(entireProcessTree: true);
                }
                // The order matters: with the server gone, calls in flight end by themselves, and
                // once betting has been awaited nothing adds to answered while the ledger is
                // compared with it.
                await server.WaitForExitAsync();
                stop.Cancel();
                await betting;
                readers.Kill(entireProcessTree: true);
                await readers.WaitForExitAsync();

                // The file the dead process left: every answered bet in it, every balance explained.
                using (var ledger = new Ledger(folder, 10_000))
                {
                    var report = LedgerAudit.Run(ledger);
                    audits++;
                    if (!report.IsClean)
                    {
                        dirty++;
                        Console.WriteLine($"after kill {life}: " + string.Join(" | ", report.Differences.Take(5)));
                    }
                    // Goes through the server's own line format, so both kinds of audit count the
                    // money that came in by the same sum and Money finds its figures at the same
                    // positions.
                    money.Add(Money(SoakServer.AuditLine(report).Split(' ')));
                    // The journal holds a stake as a negative amount, so it is negated to compare
                    // with the chip: a row of -50 that leaves 9,950 becomes (player, 50, 9950).
                    var bets = ledger.Journal(0, int.MaxValue).Where(r => r.Reason == JournalReason.Bet).Select(r => (r.FacebookId, -r.Amount, r.BalanceAfter)).ToHashSet();
                    // Counted afresh over the answered bets of all lives so far, hence assigned
                    // and not added; a bet missing from the file keeps counting in later lives.
                    lock (answered) lost = answered.Count(a => !bets.Contains((a.User, a.Chip, a.BalanceAfter)));
                }
                // Pooled SQLite connections can outlive the ledger's disposal; clearing them
                // releases the file before the next server opens it or the folder is deleted.
                Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
                Console.WriteLine($"life {life}: {Count(answered)} bets answered OK so far, {lost} of them missing from the ledger; audits {audits - dirty}/{audits} clean; {openStreams[^1]}");
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }

        // Needs no lock, as each life's players have been awaited by now. P reads by position and
        // relies on this order: of four values, P(0.5) takes index 2 and P(0.99) index 3.
        latencies.Sort();
        double P(double q) => latencies.Count == 0 ? double.NaN : latencies[(int)Math.Min(latencies.Count - 1, q * latencies.Count)];
        Console.WriteLine($"soak: {kills} kills (SIGKILL) in {run.Elapsed.TotalSeconds:0} s, {users} players, {streams} abusive streams asked for after each restart");
        Console.WriteLine($"bets answered OK: {Count(answered)} (refused as the rounds closed: {refused}; calls cut off by a kill: {failedCalls}); answered but missing after a restart: {lost}");
        Console.WriteLine($"bet answer ms: p50={P(0.5):0.0} p99={P(0.99):0.0} max={latencies.LastOrDefault():0.0}; restart to ready: median {restarts.Order().ElementAt(restarts.Count / 2):0} ms, max {restarts.Max():0} ms");
        Console.WriteLine($"audits: {audits - dirty} of {audits} found no difference (after each kill on the file, after each restart in the server)");
        // The space before the zero matters: "= 50" ends in 0 but not in "= 0".
        Console.WriteLine($"money: {(money.All(m => m.EndsWith("= 0", StringComparison.Ordinal)) ? "conserved at every audit" : "NOT conserved")}; last: {money[^1]}");
        return dirty == 0 && lost == 0 ? 0 : 1;
    }

    private static int Count(List<Answered> answered)
    {
        lock (answered) return answered.Count;
    }

    /// <summary>"players P + house H - in I = 0" from an AUDIT line's figures.</summary>
    private static string Money(string[] audit)
    {
        var (players, house, moneyIn) = (long.Parse(audit[2], CultureInfo.InvariantCulture), long.Parse(audit[3], CultureInfo.InvariantCulture), long.Parse(audit[4], CultureInfo.InvariantCulture));
        // The difference is printed without digit grouping, and the final report tests for this
        // exact "= 0" ending.
        return $"players {players:N0} + house {house:N0} - in {moneyIn:N0} = {players + house - moneyIn}";
    }

    /// <summary>Each player bets a chip of 10 or 50 on a random gate four times a second while the round takes bets.</summary>
    private static Task Bettors(HttpClient http, string[] tokens, int users, int seed, List<Answered> answered, List<double> latencies,
        CancellationToken stop, Action failed, Action refusedBet)
    {
        var state = new StateWatch(http, tokens[0]);
        var watching = state.RunAsync(stop);
        var players = Enumerable.Range(0, users).Select(i => Task.Run(async () =>
        {
            // Each player has its own generator, since a Random instance is not thread-safe, and
            // its own seed, so that players do not all make the same choices.
            var random = new Random(seed + i);
            while (!stop.IsCancellationRequested)
            {
                try
                {
                    await Task.Delay(250 + random.Next(50), stop);
                }
                catch (OperationCanceledException)
                {
                    break;
                }
                // Copies the id once, so the round cannot change between this check and the call.
                // Without a round the loop goes back to the delay and does not spin.
                if (state.BettingGameId is not { } gameId) continue;
                var chip = random.Next(2) == 0 ? 10 : 50;
                var gate = Gates.All[random.Next(3)];
                var started = Stopwatch.GetTimestamp();
                string answer;
                try
                {
                    // The stop token is left out on purpose of the call: a bet in flight ends with
                    // its answer or a failure, so an answer that arrives as the server dies is
                    // still recorded.
                    answer = await CallableClient.CallAsync(http, tokens[i], FunctionNames.PlayerBetting, $"{{\"gate\":\"{gate}\",\"chipValue\":{chip},\"gameId\":\"{gameId}\"}}");
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
                {
                    // The outcome is unknown here: the server may have journaled the bet before it
                    // died. It is therefore not recorded as answered, and the ledger may hold more
                    // bets than the list.
                    failed();
                    continue;
                }
                // The result is JSON inside a JSON string, hence the second parse. Any other shape
                // gives null, which the status check below counts as refused.
                var record = JsonNode.Parse(answer)?["result"] is JsonValue text && text.TryGetValue<string>(out var inner) ? JsonNode.Parse(inner) : null;
                if ((string?)record?["status"] != "OK")
                {
                    refusedBet();
                    continue;
                }
                lock (answered)
                {
                    answered.Add(new Answered($"soak-{i}", chip, (long)record!["totalIcoin"]!));
                    latencies.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
                }
            }
        }));
        // Includes the watcher, so awaiting this task also waits for the last state request to
        // end.
        return Task.WhenAll(players.Append(watching));
    }

    /// <summary>The room's state read ten times a second: the round that takes bets now, if any.</summary>
    private sealed class StateWatch(HttpClient http, string token)
    {
        /// <summary>
        /// Written by the polling loop and read by the players' threads, hence volatile. It can lag
        /// behind the room by a poll, so some bets reach a round that has just closed.
        /// </summary>
        public volatile string? BettingGameId;

        public async Task RunAsync(CancellationToken stop)
        {
            while (!stop.IsCancellationRequested)
            {
                try
                {
                    using var request = new HttpRequestMessage(HttpMethod.Get, RoomPaths.State + ".json");
                    request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
                    using var response = await http.SendAsync(request, stop);
                    var state = JsonNode.Parse(await response.Content.ReadAsStringAsync(stop));
                    BettingGameId = (string?)state?["status"] == RoundStatus.Betting ? (string?)state?["gameId"] : null;
                    await Task.Delay(100, stop);
                }
                catch (OperationCanceledException)
                {
                    break;
                }
                catch (Exception e) when (e is HttpRequestException or IOException or System.Text.Json.JsonException)
                {
                    // Clears the round when the server is gone or its answer is unreadable, so
                    // players stop betting on a stale id.
                    BettingGameId = null;
                    // Uses no stop token because the catch above does not cover an exception
                    // thrown inside this one; a cancelled delay would escape and make the awaited
                    // betting task throw.
                    await Task.Delay(100, CancellationToken.None);
                }
            }
        }
    }

    /// <summary>
    /// Discards the lines before the match, so callers must ask for lines in the order the child
    /// prints them. Word 0 of the result is the prefix itself.
    /// </summary>
    private static async Task<string[]> LineAsync(Process child, string prefix)
    {
        while (await child.StandardOutput.ReadLineAsync() is { } line)
        {
            if (line.StartsWith(prefix, StringComparison.Ordinal)) return line.Split(' ');
        }
        throw new InvalidOperationException($"The soak's server stopped before printing {prefix.Trim()}.");
    }

    /// <summary>
    /// The fallback serves only an absent argument; one that is not a whole number throws.
    /// </summary>
    private static int Arg(string[] args, int index, int fallback) =>
        args.Length > index ? int.Parse(args[index], CultureInfo.InvariantCulture) : fallback;
}
