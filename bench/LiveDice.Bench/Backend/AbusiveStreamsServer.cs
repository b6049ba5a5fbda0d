using System.Diagnostics;
using System.Globalization;
using LiveDice.Backend;
using LiveDice.Backend.Http;
using LiveDice.Backend.Rounds;

namespace LiveDice.Bench.Backend;

/// <summary>
/// The server side of the abusive-streams scenario, in a process of its own: a room with bots whose
/// betting phase outlasts the run, on a loopback port. Prints "READY port token..." (one token per
/// account asked for), starts ticking at once, and on "STOP" prints its CPU time, peak memory and open streams.
/// </summary>
internal sealed class AbusiveStreamsServer : ILoadScenario
{
    public string Name => "abusive-server";

    public async Task<int> RunAsync(string[] args)
    {
        // As `livedice server` runs.
        ServerProcess.Tune();
        var bots = int.Parse(args[0], CultureInfo.InvariantCulture);
        var accounts = int.Parse(args[1], CultureInfo.InvariantCulture);
        // A ledger in a real file, as `livedice server` keeps it.
        var folder = Directory.CreateTempSubdirectory("livedice-abusive-").FullName;
        try
        {
            return await RunAsync(bots, accounts, folder);
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }

    private static async Task<int> RunAsync(int bots, int accounts, string folder)
    {
        using var backend = RoomBackend.Create(new BackendOptions
        {
            DataFolder = folder,
            TokenSecret = System.Security.Cryptography.RandomNumberGenerator.GetBytes(32),
            BotCount = bots,
            StartingBalance = 1_000_000_000,
            Phases = new PhaseDurations { None = TimeSpan.Zero, StartBetting = TimeSpan.Zero, Betting = TimeSpan.FromHours(1) },
        });
        await using var server = RealtimeHttpServer.ForBackend(backend);
        await server.StartAsync();
        using var ticking = backend.StartTicking(TimeSpan.FromMilliseconds(10));
        var tokens = Enumerable.Range(0, accounts).Select(i => backend.MintToken($"bench-{i}", 1000 + i, $"bench-{i}"));
        Console.WriteLine($"READY {server.BaseAddress.Port} {string.Join(' ', tokens)}");
        var cpuAtStart = Process.GetCurrentProcess().TotalProcessorTime;
        while (await Console.In.ReadLineAsync() is { } line)
        {
            if (line == "CPU") cpuAtStart = Process.GetCurrentProcess().TotalProcessorTime;
            if (line != "STOP") continue;
            var cpu = Process.GetCurrentProcess().TotalProcessorTime - cpuAtStart;
            Console.WriteLine($"STATS {cpu.TotalMilliseconds:0} {BenchChild.PeakRssBytes()} {server.StreamCount} {server.StreamGroupCount}");
            break;
        }
        return 0;
    }
}
