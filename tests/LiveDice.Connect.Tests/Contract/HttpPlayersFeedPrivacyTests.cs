using LiveDice.Backend;
using LiveDice.Backend.Http;
using LiveDice.Connect.Http;
using LiveDice.Game.Platform;

namespace LiveDice.Connect.Tests.Contract;

/// <summary>The players feed over HTTP and SSE, against a real server on a loopback port.</summary>
public sealed class HttpPlayersFeedPrivacyTests : PlayersFeedPrivacyTests
{
    protected override async Task<IAdapterHarness> ConnectAsync(RoomBackend backend, string token)
    {
        var server = new RealtimeHttpServer(backend.Tree, backend.Functions, backend.Tokens);
        await server.StartAsync();
        return new Harness(server, HttpBackendClient.ForServer(server.BaseAddress, token));
    }

    private sealed class Harness(RealtimeHttpServer server, HttpBackendClient client) : IAdapterHarness
    {
        public IRealtimeDatabase Database => client.Database;

        public IFunctionsClient Functions => client.Functions;

        public async ValueTask DisposeAsync()
        {
            await client.DisposeAsync();
            await server.DisposeAsync();
        }
    }
}
