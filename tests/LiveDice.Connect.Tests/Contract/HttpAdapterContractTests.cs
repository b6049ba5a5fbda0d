using LiveDice.Backend;

namespace LiveDice.Connect.Tests.Contract;

/// <summary>The contract over HTTP and SSE, against a real server on a loopback port.</summary>
public sealed class HttpAdapterContractTests : AdapterContractTests
{
    protected override Task<IAdapterHarness> ConnectAsync(RoomBackend backend, string token) =>
        HttpAdapterHarness.ConnectAsync(backend, token);
}
