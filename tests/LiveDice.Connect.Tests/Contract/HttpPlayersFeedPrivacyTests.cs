using LiveDice.Backend;

namespace LiveDice.Connect.Tests.Contract;

/// <summary>The players feed over HTTP and SSE, against a real server on a loopback port.</summary>
public sealed class HttpPlayersFeedPrivacyTests : PlayersFeedPrivacyTests
{
    protected override Task<IAdapterHarness> ConnectAsync(RoomBackend backend, string token) =>
        HttpAdapterHarness.ConnectAsync(backend, token);
}
