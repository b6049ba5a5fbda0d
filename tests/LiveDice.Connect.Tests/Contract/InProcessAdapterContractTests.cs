using LiveDice.Backend;

namespace LiveDice.Connect.Tests.Contract;

/// <summary>The contract on the backend in the same process.</summary>
public sealed class InProcessAdapterContractTests : AdapterContractTests
{
    protected override Task<IAdapterHarness> ConnectAsync(RoomBackend backend, string token) =>
        InProcessAdapterHarness.ConnectAsync(backend, token);
}
