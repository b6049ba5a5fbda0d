using System.Text.Json;
using LiveDice.Backend.Auth;

namespace LiveDice.Backend.Functions;

/// <summary>One call as a function sees it.</summary>
/// <param name="Name">The function's name.</param>
/// <param name="Caller">The verified caller, or null when the call came without a token.</param>
/// <param name="Data">The call's data (the value of "data" on the wire).</param>
public sealed record CallContext(string Name, CallerIdentity? Caller, JsonElement Data)
{
    /// <summary>The verified caller; fails the call with UNAUTHENTICATED when there is none.</summary>
    public CallerIdentity RequireCaller() =>
        Caller ?? throw new CallableException(CallableStatus.Unauthenticated, "A signed-in user is required.");
}
