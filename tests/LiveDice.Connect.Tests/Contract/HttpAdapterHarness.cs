/*
 * Starts a RealtimeHttpServer over the given backend's tree, functions and tokens, then connects
 * an HttpBackendClient to the address it got. The harness owns both, but not the backend, which
 * the caller disposes.
 */
using LiveDice.Backend;
using LiveDice.Backend.Http;
using LiveDice.Connect.Http;
using LiveDice.Game.Platform;

namespace LiveDice.Connect.Tests.Contract;

/// <summary>The adapter over HTTP and SSE, against a real server on a loopback port.</summary>
internal sealed class HttpAdapterHarness(RealtimeHttpServer server, HttpBackendClient client) : IAdapterHarness
{
    public static async Task<IAdapterHarness> ConnectAsync(RoomBackend backend, string token)
    {
        var server = new RealtimeHttpServer(backend.Tree, backend.Functions, backend.Tokens);
        await server.StartAsync();
        return new HttpAdapterHarness(server, HttpBackendClient.ForServer(server.BaseAddress, token));
    }

    public IRealtimeDatabase Database => client.Database;

    public IFunctionsClient Functions => client.Functions;

    public async ValueTask DisposeAsync()
    {
        // The client goes first, so its connections close before the server they lead to.
        await client.DisposeAsync();
        await server.DisposeAsync();
    }
}
