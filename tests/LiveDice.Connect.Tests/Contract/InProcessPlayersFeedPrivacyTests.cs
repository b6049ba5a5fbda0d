using LiveDice.Backend;

namespace LiveDice.Connect.Tests.Contract;

/// <summary>The players feed on the backend in the same process.</summary>
public sealed class InProcessPlayersFeedPrivacyTests : PlayersFeedPrivacyTests
{
    protected override Task<IAdapterHarness> ConnectAsync(RoomBackend backend, string token) =>
        InProcessAdapterHarness.ConnectAsync(backend, token);
}
