using System.Globalization;
using LiveDice.Backend;
using LiveDice.Backend.Http;
using LiveDice.Backend.Rounds;
using LiveDice.Backend.Wallet;

namespace LiveDice.Bench.Backend;

/// <summary>
/// The server of the soak scenario, in a process of its own that the soak kills: a room with short rounds
/// and bots on a ledger file that outlives it. On start it finishes what the last process left, audits the
/// ledger and prints "AUDIT ..." (see <see cref="AuditLine"/>), then serves and prints "READY port tokens..."
/// (one token per account asked for). It runs until killed, or until "STOP" on its input.
/// </summary>
internal sealed class SoakServer : ILoadScenario
{
    public static readonly PhaseDurations ShortRounds = new()
    {
        None = TimeSpan.FromMilliseconds(300),
        StartBetting = TimeSpan.FromMilliseconds(300),
        Betting = TimeSpan.FromSeconds(3),
        BettingClosed = TimeSpan.FromMilliseconds(200),
        EndBetting = TimeSpan.FromMilliseconds(400),
        ResultWaiting = TimeSpan.FromMilliseconds(400),
        Result = TimeSpan.FromMilliseconds(300),
        Top3 = TimeSpan.FromMilliseconds(300),
        End = TimeSpan.FromMilliseconds(300),
    };

    public string Name => "soak-server";

    /// <summary>"AUDIT clean|differs balances house moneyIn differences..." for a report.</summary>
    public static string AuditLine(AuditReport report)
    {
        var moneyIn = report.TotalsByReason.GetValueOrDefault(JournalReason.Grant) + report.TotalsByReason.GetValueOrDefault(JournalReason.Opening)
            + report.TotalsByReason.GetValueOrDefault(JournalReason.TopUp) + report.TotalsByReason.GetValueOrDefault(JournalReason.Reward);
        var words = new List<string> { "AUDIT", report.IsClean ? "clean" : "differs", $"{report.Balances}", $"{report.HouseNet}", $"{moneyIn}" };
        words.AddRange(report.Differences.Take(5).Select(d => d.Replace(' ', '_')));
        return string.Join(' ', words);
    }

    public async Task<int> RunAsync(string[] args)
    {
        var folder = args[0];
        var accounts = int.Parse(args[1], CultureInfo.InvariantCulture);
        using var backend = RoomBackend.Create(new BackendOptions { DataFolder = folder, BotCount = 10, Phases = ShortRounds });
        Console.WriteLine(AuditLine(LedgerAudit.Run(backend.Ledger)));
        await using var server = RealtimeHttpServer.ForBackend(backend);
        await server.StartAsync();
        using var ticking = backend.StartTicking(TimeSpan.FromMilliseconds(10));
        var tokens = Enumerable.Range(0, accounts).Select(i => backend.MintToken($"soak-{i}", 5000 + i, $"soak-{i}"));
        Console.WriteLine($"READY {server.BaseAddress.Port} {string.Join(' ', tokens)}");
        while (await Console.In.ReadLineAsync() is { } line)
        {
            if (line == "STOP") break;
        }
        return 0;
    }
}
