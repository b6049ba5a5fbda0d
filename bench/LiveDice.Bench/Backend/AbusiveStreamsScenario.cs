/*
 * Drives the measurement from the parent process, with the server and the abusive clients each in
 * a child, and steers both by lines on their standard input and output. The order matters: the
 * server's READY line gives the port and tokens, the bettors join, the game id is read once
 * betting is on, and only then are the streams opened and bets sent. The first tokens belong to
 * the bettors, the rest to the abusive accounts. After a warm-up and the measured run, both
 * children are told to stop and their last lines supply the totals.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Net.ServerSentEvents;
using System.Text;
using System.Text.Json.Nodes;
using LiveDice.Backend;
using LiveDice.Backend.Functions;
using LiveDice.Backend.Rounds;

namespace LiveDice.Bench.Backend;

/// <summary>
/// Other players' bets while abusive streams are open: S streams of the players list, each with a
/// distinct query (orderBy "totalIcoin", startAt -i), from accounts of 50 streams each, then B
/// bettors who bet in a closed loop over HTTP for the measured seconds. Prints the bets' answer
/// times and how many abusive streams were open, refused or dropped.
/// <c>dotnet run -c Release --project bench/LiveDice.Bench -- abusive-streams [streams] [bettors] [seconds] [bots]</c>
/// </summary>
internal sealed class AbusiveStreamsScenario : ILoadScenario
{
    private const int StreamsPerAccount = 50;

    public string Name => "abusive-streams";

    public async Task<int> RunAsync(string[] args)
    {
        var streams = Arg(args, 0, 1500);
        var bettors = Arg(args, 1, 20);
        var seconds = Arg(args, 2, 10);
        var bots = Arg(args, 3, 100);
        // Rounds up, so that a partly filled account still gets a token: 1500 streams give 1549 /
        // 50 = 30 accounts, 1501 give 1550 / 50 = 31.
        var abusers = (streams + StreamsPerAccount - 1) / StreamsPerAccount;

        using var server = BenchChild.Start("abusive-server", bots.ToString(CultureInfo.InvariantCulture), (bettors + abusers).ToString(CultureInfo.InvariantCulture));
        var ready = await BenchChild.ReadyAsync(server);
        // The line is "READY port token...", so the port is word 1 and the tokens start at word 2.
        var tokens = ready[2..];
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = int.MaxValue })
        {
            BaseAddress = new Uri($"http://127.0.0.1:{ready[1]}/"),
            Timeout = TimeSpan.FromSeconds(120),
        };

        for (var i = 0; i < bettors; i++) await JoinAsync(http, tokens[i], i);
        // One game id serves the whole run, because the server's betting phase lasts an hour.
        var gameId = await GameIdAsync(http, tokens[0]);

        // The abusive streams come from a process of their own, so that reading them does not slow the bettors' client.
        var abuserArgs = new List<string> { "abusive-readers", ready[1], StreamsPerAccount.ToString(CultureInfo.InvariantCulture), streams.ToString(CultureInfo.InvariantCulture) };
        abuserArgs.AddRange(tokens[bettors..]);
        using var abuser = BenchChild.Start([.. abuserArgs]);
        Console.WriteLine(string.Join(' ', (await BenchChild.ReadyAsync(abuser))[1..]));

        // A short warm-up, then the measured run.
        await BetAsync(http, tokens, bettors, gameId, TimeSpan.FromSeconds(2), null);
        // Makes the server restart its CPU count, which leaves the joins, the opening of the
        // streams and the warm-up out of the figure.
        await server.StandardInput.WriteLineAsync("CPU");
        var answers = new List<double>();
        var refusedBets = await BetAsync(http, tokens, bettors, gameId, TimeSpan.FromSeconds(seconds), answers);
        await server.StandardInput.WriteLineAsync("STOP");
        await abuser.StandardInput.WriteLineAsync("STOP");
        var stats = await LineAsync(server, "STATS ");
        var abused = await LineAsync(abuser, "READ ");
        await Task.WhenAll(server.WaitForExitAsync(), abuser.WaitForExitAsync());

        answers.Sort();
        // Needs the sorted list. With 5 answers P(0.50) takes index floor(2.5) = 2, the middle
        // one; the minimum keeps q = 1 inside the list, and an empty list gives NaN.
        double P(double q) => answers.Count == 0 ? double.NaN : answers[(int)Math.Min(answers.Count - 1, Math.Floor(q * answers.Count))];
        Console.WriteLine($"streams={streams} bettors={bettors} seconds={seconds} bots={bots}: {answers.Count} bets ({answers.Count / (double)seconds:N0}/s), {refusedBets} refused");
        Console.WriteLine($"bet answer ms: p50={P(0.50):0.00} p90={P(0.90):0.00} p99={P(0.99):0.00} max={answers.LastOrDefault():0.00}");
        Console.WriteLine($"abusive streams: {abused?[1]} dropped during the run, {abused?[2]} events received");
        if (stats is not null)
        {
            // The server reports milliseconds. In the percentage below, 15 s of CPU over a 10 s
            // run shows as 150% of one core.
            var cpu = double.Parse(stats[1], CultureInfo.InvariantCulture) / 1000;
            Console.WriteLine($"server: cpu={cpu:0.00} s over {seconds} s ({cpu * 100 / seconds:0}% of one core), peak RSS={long.Parse(stats[2], CultureInfo.InvariantCulture) / 1048576.0:0} MiB, streams={stats[3]}, groups={stats[4]}");
        }
        return 0;
    }

    /// <summary>
    /// Skips other output until a line starts with the prefix, then splits it so that word 1 is the
    /// first value. Returns null if the child closes its output first, so callers must allow for
    /// that.
    /// </summary>
    private static async Task<string[]?> LineAsync(Process child, string prefix)
    {
        while (await child.StandardOutput.ReadLineAsync() is { } line)
        {
            if (line.StartsWith(prefix, StringComparison.Ordinal)) return line.Split(' ');
        }
        return null;
    }

    private static int Arg(string[] args, int index, int fallback) =>
        args.Length > index ? int.Parse(args[index], CultureInfo.InvariantCulture) : fallback;

    private static async Task JoinAsync(HttpClient http, string token, int i)
    {
        // The same id, uid and name that the server mints token i with, so the join and its token
        // speak of one player.
        var user = new JsonObject { ["facebookId"] = $"bench-{i}", ["uid"] = 1000 + i, ["name"] = $"bench-{i}" };
        var answer = await CallableClient.CallAsync(http, token, FunctionNames.JoinGame, new JsonObject { ["user"] = user }.ToJsonString());
        if (!IsOk(answer)) throw new InvalidOperationException("Join failed: " + answer);
    }

    private static async Task<string> GameIdAsync(HttpClient http, string token)
    {
        // Polls for about 10 s plus the request times, since the room reaches betting only once
        // the server has ticked through the phases before it.
        for (var attempt = 0; attempt < 100; attempt++)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, RoomPaths.State + ".json");
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            using var response = await http.SendAsync(request);
            var state = JsonNode.Parse(await response.Content.ReadAsStringAsync())!;
            if ((string?)state["status"] == RoundStatus.Betting) return (string)state["gameId"]!;
            await Task.Delay(100);
        }
        throw new InvalidOperationException("The room never started betting.");
    }

    /// <summary>Each bettor bets in a loop until the time is up; returns how many bets were refused.</summary>
    private static async Task<int> BetAsync(HttpClient http, string[] tokens, int bettors, string gameId, TimeSpan length, List<double>? answers)
    {
        var refused = 0;
        // The deadline is checked before each bet, so a bet in flight when time runs out is still
        // finished and counted.
        var until = Stopwatch.GetTimestamp() + (long)(length.TotalSeconds * Stopwatch.Frequency);
        var bet = new JsonObject { ["gate"] = Gates.Big, ["chipValue"] = 10, ["gameId"] = gameId }.ToJsonString();
        await Task.WhenAll(Enumerable.Range(0, bettors).Select(i => Task.Run(async () =>
        {
            // Each bettor keeps its own times and takes the lock once, at the end, so that bettors
            // do not wait for each other while measuring. With a null list, as in the warm-up, the
            // times are dropped.
            var mine = new List<double>();
            while (Stopwatch.GetTimestamp() < until)
            {
                var started = Stopwatch.GetTimestamp();
                var answer = await CallableClient.CallAsync(http, tokens[i], FunctionNames.PlayerBetting, bet);
                // Timed before the answer is parsed, so parsing stays out of it; refused bets are
                // timed too.
                mine.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
                if (!IsOk(answer)) Interlocked.Increment(ref refused);
            }
            if (answers is not null)
            {
                lock (answers) answers.AddRange(mine);
            }
        })));
        return refused;
    }

    /// <summary>True when a callable's answer is a game answer of status OK.</summary>
    private static bool IsOk(string answer)
    {
        // The result is a string that itself holds JSON, hence the second parse. An answer with no
        // result, or one that is not a string, counts as refused.
        var result = JsonNode.Parse(answer)?["result"];
        return result is JsonValue text && text.TryGetValue<string>(out var record) && (string?)JsonNode.Parse(record)?["status"] == "OK";
    }
}
