using System.Diagnostics;
using System.Text;
using LiveDice.Backend;
using LiveDice.Backend.Functions;
using LiveDice.Backend.Rounds;

namespace LiveDice.Bench.Backend;

/// <summary>
/// Bets per second accepted through "g1-PlayerBetting" in-process, each one a ledger transaction
/// plus its tree write: with the ledger in a real file (WAL) and in memory, from one thread and from several.
/// `dotnet run -c Release --project bench/LiveDice.Bench -- backend-bets [bets]`
/// </summary>
internal sealed class BetThroughputScenario : ILoadScenario
{
    public string Name => "backend-bets";

    public async Task<int> RunAsync(string[] args)
    {
        var bets = args.Length > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 50_000;
        Console.WriteLine($"{"Ledger",-8} {"Threads",7} {"Bets",8} {"Seconds",8} {"Bets/s",10}");
        foreach (var threads in new[] { 1, 8 })
        {
            var folder = Path.Combine(Path.GetTempPath(), "livedice-bench-" + Guid.NewGuid().ToString("N"));
            try
            {
                await Run("file", folder, threads, bets);
            }
            finally
            {
                Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
                Directory.Delete(folder, recursive: true);
            }
            await Run("memory", null, threads, bets);
        }
        return 0;
    }

    private static async Task Run(string label, string? folder, int threads, int bets)
    {
        using var backend = RoomBackend.Create(new BackendOptions
        {
            DataFolder = folder,
            BotCount = 0,
            StartingBalance = 1_000_000_000,
            TokenSecret = Encoding.UTF8.GetBytes("a-benchmark-secret-of-32-bytes-or-more"),
            Phases = new PhaseDurations { None = TimeSpan.Zero, StartBetting = TimeSpan.Zero, Betting = TimeSpan.FromDays(1) },
        });
        var tokens = new List<string>();
        for (var i = 0; i < 16; i++)
        {
            var id = "bench-" + i;
            var token = backend.MintToken(id, i + 1, id);
            var user = $"{{\"user\":{{\"facebookId\":\"{id}\",\"uid\":{i + 1},\"name\":\"{id}\"}}}}";
            var joined = await backend.Functions.InvokeAsync(FunctionNames.JoinGame, token, ParametersEnvelope.Seal(user));
            if (!joined.IsSuccess) throw new InvalidOperationException(joined.ToString());
            tokens.Add(token);
        }
        backend.Tick();
        backend.Tick();
        if (backend.Engine.State.Status != RoundStatus.Betting) throw new InvalidOperationException("The room is not betting.");
        var data = Gates.All.SelectMany(g => Gates.Chips.Select(c => ParametersEnvelope.Seal($"{{\"gate\":\"{g}\",\"chipValue\":{c},\"gameId\":\"{backend.Engine.State.GameId}\"}}"))).ToArray();

        // A short warm-up, then the measured run.
        await Place(backend, tokens, data, threads, 10_000);
        var watch = Stopwatch.StartNew();
        var accepted = await Place(backend, tokens, data, threads, bets);
        watch.Stop();
        if (accepted != bets) throw new InvalidOperationException($"Only {accepted} of {bets} bets were accepted.");
        Console.WriteLine($"{label,-8} {threads,7} {bets,8} {watch.Elapsed.TotalSeconds,8:F2} {bets / watch.Elapsed.TotalSeconds,10:N0}");
    }

    private static async Task<int> Place(RoomBackend backend, List<string> tokens, string[] data, int threads, int bets)
    {
        var accepted = 0;
        await Parallel.ForAsync(0, bets, new ParallelOptions { MaxDegreeOfParallelism = threads }, async (i, _) =>
        {
            var outcome = await backend.Functions.InvokeAsync(FunctionNames.PlayerBetting, tokens[i % tokens.Count], data[i % data.Length]);
            if (outcome.IsSuccess && outcome.Result!.GetValue<string>().Contains("\"OK\"", StringComparison.Ordinal)) Interlocked.Increment(ref accepted);
        });
        return accepted;
    }
}
