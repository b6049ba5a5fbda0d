using System.Diagnostics;
using System.Globalization;
using LiveDice.Backend;
using LiveDice.Backend.Functions;
using LiveDice.Backend.Http;
using LiveDice.Backend.Rounds;
using LiveDice.Backend.Tests.Http.Fuzz;

namespace LiveDice.Bench.Backend;

/// <summary>
/// The tests' HTTP fuzzer for a long run: a room with bots and three joined users behind a real
/// server on loopback, fed COUNT random and mutated requests from SEED, PARALLEL at a time, while a
/// watcher reads the room's state every 50 ms. Prints the answers by status and every failure
/// (a 5xx, a request or watcher read without an answer in 10 s).
/// <c>dotnet run -c Release --project bench/LiveDice.Bench -- http-fuzz [count] [seed] [parallel]</c>
/// </summary>
internal sealed class HttpFuzzScenario : ILoadScenario
{
    public string Name => "http-fuzz";

    public async Task<int> RunAsync(string[] args)
    {
        var count = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 1_000_000;
        var seed = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 1;
        var parallel = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 16;
        using var backend = RoomBackend.Create(new BackendOptions
        {
            TokenSecret = System.Security.Cryptography.RandomNumberGenerator.GetBytes(32),
            BotCount = 12,
            Phases = new PhaseDurations { None = TimeSpan.Zero, StartBetting = TimeSpan.Zero, Betting = TimeSpan.FromDays(1) },
        });
        var failures = 0;
        backend.Diagnostic += line =>
        {
            Interlocked.Increment(ref failures);
            Console.WriteLine("backend: " + line);
        };
        var tokens = new List<string>();
        for (var i = 0; i < 3; i++)
        {
            var token = backend.MintToken($"fb-fuzz-{i}", 1000 + i, "Fuzz");
            var user = $"{{\"user\":{{\"facebookId\":\"fb-fuzz-{i}\",\"uid\":{1000 + i},\"name\":\"Fuzz\"}}}}";
            await backend.Functions.InvokeAsync(FunctionNames.JoinGame, token, ParametersEnvelope.Seal(user));
            tokens.Add(token);
        }
        using var ticking = backend.StartTicking();
        while (backend.Engine.State.Status != RoundStatus.Betting) await Task.Delay(10);
        await using var server = RealtimeHttpServer.ForBackend(backend);
        await server.StartAsync();
        using var client = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = parallel * 2 }) { BaseAddress = server.BaseAddress, Timeout = Timeout.InfiniteTimeSpan };
        using var watcher = new HttpClient { BaseAddress = server.BaseAddress, Timeout = Timeout.InfiniteTimeSpan };

        var watch = Stopwatch.StartNew();
        var report = await HttpFuzzer.RunAsync(client, watcher, new HttpFuzzer(seed, tokens, backend.Engine.State.GameId), tokens[0], count, parallel, TimeSpan.FromSeconds(10));
        Console.WriteLine($"seed {seed}, {watch.Elapsed.TotalSeconds:0} s ({count / watch.Elapsed.TotalSeconds:N0} requests/s): {report}");
        foreach (var failure in report.Failures.Take(50)) Console.WriteLine("  " + failure);
        return report.Failures.Count == 0 && failures == 0 ? 0 : 1;
    }
}
