/*
 * Runs 2,000 generated requests, eight at a time, against a room that is open for betting, while a
 * second client keeps reading the room's state. The run passes when the report lists no failures,
 * the log holds no error lines, and a player can still join and bet afterwards.
 */
using LiveDice.Backend.Http;
using LiveDice.Backend.Rounds;
using LiveDice.Backend.Tests.Support;

namespace LiveDice.Backend.Tests.Http.Fuzz;

public sealed class HttpFuzzTests
{
    [Fact]
    public async Task Random_and_mutated_requests_get_no_server_failure_no_hang_and_other_clients_are_served()
    {
        using var room = new Room();
        var tokens = new List<string>();
        for (var i = 0; i < 3; i++) tokens.Add(await room.Join($"fb-fuzz-{i}", 1000 + i));
        room.StepTo(RoundStatus.Betting);
        var logs = new CapturedLogs();
        await using var server = RealtimeHttpServer.ForBackend(room.Backend, new HttpServerSettings(), [logs], room.Clock);
        await server.StartAsync();
        // The run cancels each request at its own 10 s limit and reports it, so the client's
        // timeout is switched off to keep it from cutting in first.
        using var client = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 64 }) { BaseAddress = server.BaseAddress, Timeout = Timeout.InfiniteTimeSpan };
        using var watcher = new HttpClient { BaseAddress = server.BaseAddress, Timeout = Timeout.InfiniteTimeSpan };

        // A fixed seed repeats the same sequence of random choices, though the parallel workers
        // may deliver the requests in a different order.
        var fuzzer = new HttpFuzzer(seed: 12, tokens, room.GameId);
        var report = await HttpFuzzer.RunAsync(client, watcher, fuzzer, tokens[0], count: 2_000, parallel: 8, limit: TimeSpan.FromSeconds(10));

        Assert.True(report.Failures.Count == 0, report + Environment.NewLine + string.Join(Environment.NewLine, report.Failures.Take(20)) + Environment.NewLine + string.Join(Environment.NewLine, logs.Lines.Where(l => l.StartsWith("Error", StringComparison.Ordinal)).Take(10)));
        Assert.True(report.Watcher.Reads > 0, report.ToString());
        // CapturedLogs starts each line with its level, which is why the prefix test finds errors.
        Assert.DoesNotContain(logs.Lines, l => l.StartsWith("Error", StringComparison.Ordinal) || l.Contains("failed", StringComparison.OrdinalIgnoreCase));
        // The room still seats a player and takes a proper bet afterwards (the run may have made its users leave).
        await room.Join("fb-fuzz-1", 1001);
        var answer = await room.Bet(tokens[1], Gates.Big, 10);
        Assert.Equal("OK", answer.GetProperty("status").GetString());
    }
}
