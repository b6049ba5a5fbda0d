using LiveDice.Backend;
using LiveDice.Connect.InProcess;
using LiveDice.Game.Platform;

namespace LiveDice.Connect.Tests.Contract;

/// <summary>The players feed on the backend in the same process.</summary>
public sealed class InProcessPlayersFeedPrivacyTests : PlayersFeedPrivacyTests
{
    protected override Task<IAdapterHarness> ConnectAsync(RoomBackend backend, string token) =>
        Task.FromResult<IAdapterHarness>(new Harness(new InProcessConnection(backend, () => token)));

    private sealed class Harness(InProcessConnection connection) : IAdapterHarness
    {
        public IRealtimeDatabase Database => connection.Database;

        public IFunctionsClient Functions => connection.Functions;

        public ValueTask DisposeAsync() => ValueTask.CompletedTask;
    }
}
