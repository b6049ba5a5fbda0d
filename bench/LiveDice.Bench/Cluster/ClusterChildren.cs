using System.Diagnostics;
using System.Globalization;
using LiveDice.Backend;
using LiveDice.Backend.Auth;
using LiveDice.Backend.Http;
using LiveDice.Backend.Rounds;
using LiveDice.Cluster.Edge;
using LiveDice.Cluster.Engine;
using LiveDice.Cluster.Feed;

namespace LiveDice.Bench.Cluster;

/// <summary>
/// What the cluster scenarios run as child processes, each with its own CPU and memory: an engine and
/// an edge. Both read the room's token secret from their first input line ("SECRET base64"), so it is
/// never on a command line.
/// </summary>
internal static class ClusterChildren
{
    public static readonly PhaseDurations BusyRounds = new()
    {
        None = TimeSpan.FromSeconds(1), StartBetting = TimeSpan.FromSeconds(1), Betting = TimeSpan.FromSeconds(15),
        EndBetting = TimeSpan.FromSeconds(1), ResultWaiting = TimeSpan.FromSeconds(1), Result = TimeSpan.FromSeconds(1),
        Top3 = TimeSpan.FromSeconds(1), End = TimeSpan.FromSeconds(1),
    };

    /// <summary>Short rounds for the fault runs: many rounds, and kills at every phase, in a bounded time.</summary>
    public static readonly PhaseDurations QuickRounds = new()
    {
        None = TimeSpan.FromMilliseconds(500), StartBetting = TimeSpan.FromMilliseconds(500), Betting = TimeSpan.FromSeconds(3),
        BettingClosed = TimeSpan.FromMilliseconds(300), EndBetting = TimeSpan.FromMilliseconds(500), ResultWaiting = TimeSpan.FromMilliseconds(500),
        Result = TimeSpan.FromMilliseconds(500), Top3 = TimeSpan.FromMilliseconds(500), End = TimeSpan.FromMilliseconds(500),
    };

    public static byte[] ReadSecret()
    {
        var line = Console.ReadLine() ?? throw new InvalidOperationException("No secret line.");
        if (!line.StartsWith("SECRET ", StringComparison.Ordinal)) throw new InvalidOperationException("The first line must be the secret.");
        return Convert.FromBase64String(line["SECRET ".Length..]);
    }

    public static void Log(string line) => Console.Error.WriteLine($"{DateTime.UtcNow:HH:mm:ss.fff} {line}");
}

/// <summary>
/// `cluster-engine LEDGER REDIS BOTS HOLDER timed|live [quick]`: an engine node (quick: short rounds). It prints "LEADS term port" when
/// it takes the lead. Timed: it then pauses the room, prints "READY", and on "GO" stamps every write of
/// the followed paths and resumes; on "STOP" it prints the stamps and its CPU time and peak memory.
/// </summary>
internal sealed class ClusterEngineChild : ILoadScenario
{
    public string Name => "cluster-engine";

    public async Task<int> RunAsync(string[] args)
    {
        var secret = ClusterChildren.ReadSecret();
        var timed = args[4] == "timed";
        var led = new TaskCompletionSource<long>(TaskCreationOptions.RunContinuationsAsynchronously);
        var node = EngineNode.Start(new EngineSettings
        {
            LedgerConnection = args[0],
            Holder = args[3],
            Backend = new BackendOptions
            {
                TokenSecret = secret,
                BotCount = int.Parse(args[2], CultureInfo.InvariantCulture),
                StartingBalance = 10_000_000,
                Phases = args.Length > 5 && args[5] == "quick" ? ClusterChildren.QuickRounds : ClusterChildren.BusyRounds,
            },
        }, RedisFeedBus.Connect(args[1]), ClusterChildren.Log);
        node.LeadChanged += term =>
        {
            if (term <= 0) return;
            Console.WriteLine($"LEADS {term} {node.BaseAddress!.Port}");
            led.TrySetResult(term);
        };
        await led.Task;
        if (!timed)
        {
            // Runs until killed (the fault scenario's kill -9) or told to stop.
            while (Console.ReadLine() is { } line && line != "STOP")
            {
            }
            await node.DisposeAsync();
            return 0;
        }
        var backend = node.Backend!;
        backend.Engine.Pause();
        var paths = Transport.TransportFanoutServer.Paths;
        var stamps = paths.ToDictionary(p => p, _ => new List<long>());
        var recording = false;
        var probes = paths.Select(p => RedactedView.Subscribe(backend.Tree, LiveDice.Backend.Tree.TreePath.Parse(p), null, e =>
        {
            if (e.IsInitial || !Volatile.Read(ref recording)) return;
            var now = Stopwatch.GetTimestamp();
            lock (stamps[p]) stamps[p].Add(now);
        })).ToList();
        Console.WriteLine("READY");
        TimeSpan cpuAtGo = default;
        while (Console.ReadLine() is { } command)
        {
            if (command == "GO")
            {
                cpuAtGo = Process.GetCurrentProcess().TotalProcessorTime;
                Volatile.Write(ref recording, true);
                backend.Engine.Resume();
            }
            else if (command == "STOP")
            {
                Volatile.Write(ref recording, false);
                var cpu = Process.GetCurrentProcess().TotalProcessorTime - cpuAtGo;
                foreach (var (path, list) in stamps)
                {
                    lock (list) Console.WriteLine($"STAMPS {path} {string.Join(' ', list)}");
                }
                Console.WriteLine($"STATS {cpu.TotalMilliseconds:0} {BenchChild.PeakRssBytes()}");
                break;
            }
        }
        probes.ForEach(p => p.Dispose());
        await node.DisposeAsync();
        return 0;
    }
}

/// <summary>`cluster-edge REDIS`: an edge node on a free loopback port. Prints "READY port" once its replica is loaded; "STOP" prints "STATS cpu-ms peak-rss streams".</summary>
internal sealed class ClusterEdgeChild : ILoadScenario
{
    public string Name => "cluster-edge";

    public async Task<int> RunAsync(string[] args)
    {
        var secret = ClusterChildren.ReadSecret();
        var edge = await EdgeNode.StartAsync(RedisFeedBus.Connect(args[0]), secret, new HttpServerSettings { ClientBufferEvents = 512 }, [], ClusterChildren.Log);
        while (edge.Replica.IsStale) await Task.Delay(20);
        Console.WriteLine($"READY {edge.BaseAddress.Port}");
        var cpuAtStart = Process.GetCurrentProcess().TotalProcessorTime;
        while (Console.ReadLine() is { } command)
        {
            if (command == "GO") cpuAtStart = Process.GetCurrentProcess().TotalProcessorTime;
            if (command != "STOP") continue;
            var cpu = Process.GetCurrentProcess().TotalProcessorTime - cpuAtStart;
            Console.WriteLine($"STATS {cpu.TotalMilliseconds:0} {BenchChild.PeakRssBytes()} {edge.StreamCount} {edge.Replica.Reloads}");
            break;
        }
        await edge.DisposeAsync();
        return 0;
    }
}
