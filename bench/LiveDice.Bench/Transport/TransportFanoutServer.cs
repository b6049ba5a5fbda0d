using System.Diagnostics;
using LiveDice.Backend;
using LiveDice.Backend.Auth;
using LiveDice.Backend.Http;
using LiveDice.Backend.Rounds;

namespace LiveDice.Bench.Transport;

/// <summary>
/// The server side of the fan-out scenario, in a process of its own so that its CPU and memory are
/// its own: a room with bots on a loopback port. It prints "READY port" and a token per client, starts the rounds on
/// "GO", and on "STOP" prints the moment of every write on the followed paths (with how many events it
/// makes on a stream) and its own CPU time and peak memory.
/// </summary>
internal sealed class TransportFanoutServer : ILoadScenario
{
    public string Name => "transport-server";

    public static readonly string[] Paths = [RoomPaths.State, RoomPaths.Players];

    public async Task<int> RunAsync(string[] args)
    {
        // As `livedice server` runs.
        ServerProcess.Tune();
        var bots = int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture);
        var clients = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 1;
        using var backend = RoomBackend.Create(new BackendOptions
        {
            TokenSecret = System.Security.Cryptography.RandomNumberGenerator.GetBytes(32),
            BotCount = bots,
            StartingBalance = 10_000_000,
            // Mostly betting: that is when the players feed is busy.
            Phases = new PhaseDurations
            {
                None = TimeSpan.FromSeconds(1), StartBetting = TimeSpan.FromSeconds(1), Betting = TimeSpan.FromSeconds(15),
                EndBetting = TimeSpan.FromSeconds(1), ResultWaiting = TimeSpan.FromSeconds(1), Result = TimeSpan.FromSeconds(1),
                Top3 = TimeSpan.FromSeconds(1), End = TimeSpan.FromSeconds(1),
            },
        });
        var server = RealtimeHttpServer.ForBackend(backend, new HttpServerSettings { ClientBufferEvents = 512 });
        await server.StartAsync();

        // Subscribed before the server's own groups, so each stamp is taken as the write lands; on the
        // view readers get, so that a write a stream never hears of (a piggy bank alone) is not stamped.
        var stamps = Paths.ToDictionary(p => p, _ => new List<long>());
        var counts = Paths.ToDictionary(p => p, _ => new List<int>());
        var biggest = Paths.ToDictionary(p => p, _ => (Bytes: 0, Index: 0));
        var probes = Paths.Select(p => RedactedView.Subscribe(backend.Tree, LiveDice.Backend.Tree.TreePath.Parse(p), null, e =>
        {
            if (e.IsInitial) return;
            var now = Stopwatch.GetTimestamp();
            var frames = StreamFrames.Of(e).ToList();
            var bytes = frames.Sum(f => f.Data.Length);
            lock (stamps[p])
            {
                stamps[p].Add(now);
                counts[p].Add(frames.Count);
                if (bytes > biggest[p].Bytes) biggest[p] = (bytes, stamps[p].Count - 1);
            }
        })).ToList();

        // One user per client, as in a real room (the server caps the streams of one user).
        var tokens = Enumerable.Range(0, clients).Select(i => backend.MintToken($"bench-reader-{i}", i + 1, "Bench"));
        Console.WriteLine($"READY {server.BaseAddress.Port} {string.Join(' ', tokens)}");
        IDisposable? ticking = null;
        TimeSpan cpuAtGo = default;
        var gcAtGo = GcCount.Now();
        string? line;
        while ((line = Console.ReadLine()) is not null)
        {
            if (line == "GO")
            {
                cpuAtGo = Process.GetCurrentProcess().TotalProcessorTime;
                gcAtGo = GcCount.Now();
                ticking = backend.StartTicking(TimeSpan.FromMilliseconds(10));
            }
            else if (line == "STOP")
            {
                ticking?.Dispose();
                var cpu = Process.GetCurrentProcess().TotalProcessorTime - cpuAtGo;
                foreach (var (path, list) in stamps)
                {
                    lock (list) Console.WriteLine($"STAMPS {path} {string.Join(' ', list.Select((t, k) => $"{t}:{counts[path][k]}"))}");
                    Console.WriteLine($"BIGGEST {path} {biggest[path].Bytes} {biggest[path].Index}");
                }
                Console.WriteLine($"STATS {cpu.TotalMilliseconds:0} {BenchChild.PeakRssBytes()} {server.StreamCount} {GcCount.Since(gcAtGo)}");
                break;
            }
        }
        foreach (var probe in probes) probe.Dispose();
        await server.DisposeAsync();
        return 0;
    }
}
