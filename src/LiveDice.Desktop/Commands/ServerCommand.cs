using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using LiveDice.Backend;
using LiveDice.Backend.Http;
using Microsoft.Extensions.Logging;

namespace LiveDice.Desktop.Commands;

/// <summary>
/// `livedice server`: the room backend alone, with its bots, on an HTTP address (loopback and a free
/// port unless told otherwise). Prints where it listens and how players join. Runs until Ctrl+C.
/// Settings: --address / LIVEDICE_SERVER_ADDRESS, --bots / LIVEDICE_BOTS, --data / LIVEDICE_DATA,
/// LIVEDICE_BASE_URL (the address players reach it by, for avatar links), LIVEDICE_OPERATOR_TOKEN,
/// LIVEDICE_TOKEN_SECRET.
/// </summary>
public sealed class ServerCommand
{
    public const string AddressVariable = "LIVEDICE_SERVER_ADDRESS";
    public const string OperatorTokenVariable = "LIVEDICE_OPERATOR_TOKEN";

    public int Run(string? address, int? bots, string? dataFolder) => Run(address, bots, dataFolder, Console.Out, Console.Error, WaitForStop);

    public int Run(string? address, int? bots, string? dataFolder, TextWriter output, TextWriter errors, Action<RealtimeHttpServer> wait)
    {
        address ??= Environment.GetEnvironmentVariable(AddressVariable) is { Length: > 0 } configured ? configured : "http://127.0.0.1:0";
        var folder = ServerData.Folder(dataFolder);
        System.Net.IPEndPoint endpoint;
        try
        {
            endpoint = RealtimeHttpServer.ParseAddress(address);
        }
        catch (ArgumentException e)
        {
            errors.WriteLine("livedice server: " + e.Message);
            return 2;
        }
        // The bots' avatar links need the real port before the room is made.
        if (endpoint.Port == 0) endpoint.Port = FreePort(endpoint.Address);
        var listen = $"http://{(endpoint.Address.AddressFamily == AddressFamily.InterNetworkV6 ? $"[{endpoint.Address}]" : endpoint.Address.ToString())}:{endpoint.Port}";
        var reachable = IPAddress.Any.Equals(endpoint.Address) ? $"http://127.0.0.1:{endpoint.Port}" : listen;

        var options = BackendOptions.FromEnvironment(new BackendOptions { DataFolder = folder, PublicBaseUrl = reachable });
        if (bots is { } count) options = options with { BotCount = Math.Max(0, count) };
        using var log = new ConsoleLog(errors);
        var logger = log.CreateLogger("livedice.server");
        using var room = RoomBackend.Create(options);
        room.Diagnostic += line => logger.LogWarning("{Line}", line);
        var operatorToken = Environment.GetEnvironmentVariable(OperatorTokenVariable) is { Length: > 0 } op ? op : null;
        var server = RealtimeHttpServer.ForBackend(room, new HttpServerSettings { Address = listen, OperatorToken = operatorToken }, [log]);
        try
        {
            server.StartAsync().GetAwaiter().GetResult();
        }
        catch (IOException e)
        {
            errors.WriteLine($"livedice server: cannot listen on {listen}: {e.Message}");
            return 1;
        }
        using var ticking = room.StartTicking();

        output.WriteLine($"LiveDice server listening on {server.BaseAddress} with {options.BotCount} bots (data in {folder}).");
        output.WriteLine("Mint a player's token:   livedice token --name NAME" + (dataFolder is null ? "" : $" --data \"{folder}\""));
        output.WriteLine($"Join with it:            livedice play --server {options.PublicBaseUrl} --token TOKEN");
        if (server.OperatorTokenGenerated)
        {
            // Shown once, here, for the person who started the server; it is never logged.
            output.WriteLine($"Operator token for this run (set {OperatorTokenVariable} to choose one): {server.OperatorToken}");
        }
        output.WriteLine($"Operator: POST {server.BaseAddress}_operator/pause|resume|release|log with \"Authorization: Bearer <operator token>\".");
        output.WriteLine("Stop with Ctrl+C.");
        output.Flush();

        wait(server);
        server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        output.WriteLine("LiveDice server stopped.");
        return 0;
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

    private static int FreePort(IPAddress address)
    {
        using var probe = new TcpListener(address, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}
