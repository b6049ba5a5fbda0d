using LiveDice.Backend;
using LiveDice.Backend.Auth;
using LiveDice.Game.Platform;

namespace LiveDice.Connect.InProcess;

/// <summary>
/// The three platform pieces the game needs from its backend, on a backend in the same process,
/// acting for the user whose token <paramref name="token"/> gives (asked each time, so a new
/// sign-in takes effect at once).
/// </summary>
public sealed class InProcessConnection(RoomBackend backend, Func<string?> token)
{
    public IRealtimeDatabase Database { get; } = new InProcessDatabase(backend.Tree, () => Identify(backend, token()));

    public IFunctionsClient Functions { get; } = new InProcessFunctions(backend.Functions, token);

    public IBackendApp Backend { get; } = new InProcessBackendApp();

    private static CallerIdentity? Identify(RoomBackend backend, string? token) =>
        backend.Tokens.Verify(token, out var caller) == TokenFailure.None ? caller : null;
}
