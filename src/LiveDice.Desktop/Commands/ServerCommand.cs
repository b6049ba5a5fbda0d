using System.Net;
using System.Runtime.InteropServices;
using LiveDice.Backend;
using LiveDice.Backend.Diagnostics;
using LiveDice.Backend.Rounds;
using LiveDice.Backend.Http;
using Microsoft.Extensions.Logging;

namespace LiveDice.Desktop.Commands;

/// <summary>
/// `livedice server`: the room backend alone, with its bots, on an HTTP address (loopback and a free
/// port unless told otherwise). Prints where it listens and how players join. Runs until Ctrl+C.
/// Settings: --address / LIVEDICE_SERVER_ADDRESS, --bots / LIVEDICE_BOTS, --data / LIVEDICE_DATA,
/// LIVEDICE_BASE_URL (the address players reach it by, for avatar links), LIVEDICE_OPERATOR_TOKEN,
/// LIVEDICE_TOKEN_SECRET, --phases / LIVEDICE_PHASES (round phase lengths, e.g. betting=5,result=1).
/// Log lines users upload while their log switch is on go to logs/user-UID.log in the data folder. Past one machine: --role engine|edge (see <see cref="ClusterCommand"/>),
/// and --ledger / LIVEDICE_LEDGER for a PostgreSQL ledger instead of the SQLite file.
/// </summary>
public sealed class ServerCommand
{
    public const string AddressVariable = "LIVEDICE_SERVER_ADDRESS";
    public const string OperatorTokenVariable = "LIVEDICE_OPERATOR_TOKEN";

    /// <summary>What this process does; <see cref="ServerRole.All"/> is the whole backend in one process.</summary>
    public ServerRole Role { get; init; } = ServerRole.All;

    /// <summary>A PostgreSQL connection string for the ledger; null keeps the SQLite ledger in the data folder.</summary>
    public string? Ledger { get; init; } = EnvironmentSetting.Read(ClusterCommand.LedgerVariable);

    /// <summary>The Redis address of the change feed (host:port), for engines and edges.</summary>
    public string? Feed { get; init; } = EnvironmentSetting.Read(ClusterCommand.FeedVariable);

    /// <summary>The operator endpoint's token; null makes one for this run, kept in the data folder for the operator.</summary>
    public string? OperatorToken { get; init; } = EnvironmentSetting.Read(OperatorTokenVariable);

    /// <summary>Round phase lengths such as "betting=5,result=1"; null keeps the defaults.</summary>
    public string? Phases { get; init; } = EnvironmentSetting.Read(PhaseSettings.EnvironmentVariable);

    public int Run(string? address, int? bots, string? dataFolder) => Run(address, bots, dataFolder, Console.Out, Console.Error, WaitForStop);

    public int Run(string? address, int? bots, string? dataFolder, TextWriter output, TextWriter errors, Action<RealtimeHttpServer> wait)
    {
        address ??= EnvironmentSetting.Read(AddressVariable) ?? "http://127.0.0.1:0";
        ServerProcess.Tune();
        var folder = ServerData.Folder(dataFolder);
        try
        {
            RealtimeHttpServer.ParseAddress(address);
        }
        catch (ArgumentException e)
        {
            errors.WriteLine("livedice server: " + e.Message);
            return 2;
        }
        var phases = new PhaseDurations();
        if (Phases is not null && !PhaseSettings.TryApply(Phases, phases, out phases, out var problem))
        {
            errors.WriteLine("livedice server: --phases: " + problem);
            return 2;
        }
        if (Role != ServerRole.All)
        {
            var cluster = BackendOptions.FromEnvironment(new BackendOptions { DataFolder = folder, Phases = phases });
            if (bots is { } many) cluster = cluster with { BotCount = Math.Max(0, many) };
            return new ClusterCommand().Run(Role, address, cluster, Ledger, Feed, OperatorToken, output, errors, () => wait(null!));
        }
        LiveDice.Backend.Wallet.ILedger? ledger;
        try
        {
            ledger = Ledger is null ? null : new LiveDice.Cluster.Ledger.PostgresLedger(Ledger, new BackendOptions().StartingBalance);
        }
        catch (LiveDice.Cluster.ServiceUnreachableException e)
        {
            errors.WriteLine("livedice server: " + e.Message);
            return 1;
        }

        using var log = new ConsoleLog(errors);
        var logger = log.CreateLogger("livedice.server");
        // The port is taken once, here; the room, whose avatar links hold the address, is made after.
        var server = new RealtimeHttpServer(new HttpServerSettings { Address = address, OperatorToken = OperatorToken }, [log]);
        try
        {
            server.StartAsync().GetAwaiter().GetResult();
        }
        catch (IOException e)
        {
            errors.WriteLine($"livedice server: cannot listen on {address}: {e.Message}");
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
            ledger?.Dispose();
            return 1;
        }
        try
        {
            return Serve(server, bots, phases, dataFolder, folder, ledger, output, errors, logger, wait);
        }
        finally
        {
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    private int Serve(RealtimeHttpServer server, int? bots, PhaseDurations phases, string? dataFolder, string folder, LiveDice.Backend.Wallet.ILedger? ledger, TextWriter output, TextWriter errors, ILogger logger, Action<RealtimeHttpServer> wait)
    {
        var options = BackendOptions.FromEnvironment(new BackendOptions { DataFolder = folder, PublicBaseUrl = Reachable(server.BaseAddress), Phases = phases });
        if (bots is { } count) options = options with { BotCount = Math.Max(0, count) };
        using var room = RoomBackend.Create(options, ledger: ledger);
        room.Diagnostic += line => logger.LogWarning("{Line}", line);
        // Lines a user uploads while their log switch is on: one file per user in the data folder.
        var uploaded = new UploadedLogFiles(options.DataFolder ?? folder);
        room.LogLineReceived += (uid, line) =>
        {
            try
            {
                uploaded.Write(uid, line);
            }
            catch (IOException e)
            {
                logger.LogWarning("Could not keep an uploaded log line of user {Uid}: {Message}", uid, e.Message);
            }
        };
        server.Serve(room);
        using var ticking = room.StartTicking();

        var where = Ledger is null ? $"data in {folder}" : "ledger on " + LiveDice.Cluster.Ledger.PostgresLedger.Describe(Ledger);
        output.WriteLine($"LiveDice server listening on {server.BaseAddress} with {options.BotCount} bots ({where}).");
        if (Phases is not null) output.WriteLine($"Round phases (seconds): {PhaseSettings.Describe(phases)}");
        output.WriteLine("Mint a player's token:   livedice token --name NAME" + (dataFolder is null ? "" : $" --data \"{folder}\""));
        output.WriteLine($"Join with it:            livedice play --server {options.PublicBaseUrl} --token TOKEN");
        var bearer = server.OperatorTokenGenerated ? OperatorTokenNotice.Keep(server.OperatorToken, "run", folder, output, errors) : OperatorTokenNotice.Placeholder;
        output.WriteLine(OperatorTokenNotice.Usage(server.BaseAddress, bearer));
        output.WriteLine("Stop with Ctrl+C.");
        output.Flush();

        wait(server);
        server.StopAsync().GetAwaiter().GetResult();
        output.WriteLine("LiveDice server stopped.");
        return 0;
    }

    /// <summary>The bound address as players reach it: a server on every interface is reached on loopback here.</summary>
    private static string Reachable(Uri bound)
    {
        var host = bound.Host.Trim('[', ']');
        var any = IPAddress.TryParse(host, out var ip) && (IPAddress.Any.Equals(ip) || IPAddress.IPv6Any.Equals(ip));
        return any ? $"http://127.0.0.1:{bound.Port}" : bound.GetLeftPart(UriPartial.Authority);
    }

    private static void WaitForStop(RealtimeHttpServer server)
    {
        using var stop = new ManualResetEventSlim();
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            stop.Set();
        };
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context =>
        {
            context.Cancel = true;
            stop.Set();
        });
        stop.Wait();
    }
}
