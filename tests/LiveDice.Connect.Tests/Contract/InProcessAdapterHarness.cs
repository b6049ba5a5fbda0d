/*
 * Connects to the given RoomBackend directly, with no server between; the token goes in through a
 * callback that returns the same string on each call.
 */
using LiveDice.Backend;
using LiveDice.Connect.InProcess;
using LiveDice.Game.Platform;

namespace LiveDice.Connect.Tests.Contract;

/// <summary>The adapter on the backend in the same process.</summary>
internal sealed class InProcessAdapterHarness(InProcessConnection connection) : IAdapterHarness
{
    public static Task<IAdapterHarness> ConnectAsync(RoomBackend backend, string token) =>
        Task.FromResult<IAdapterHarness>(new InProcessAdapterHarness(new InProcessConnection(backend, () => token)));

    public IRealtimeDatabase Database => connection.Database;

    public IFunctionsClient Functions => connection.Functions;

    /// <summary>
    /// Nothing is released here: the backend belongs to the caller.
    /// </summary>
    public ValueTask DisposeAsync() => ValueTask.CompletedTask;
}
