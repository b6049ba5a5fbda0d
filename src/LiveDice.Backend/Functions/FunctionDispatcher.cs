using System.Collections.Concurrent;
using System.Text.Json;
using System.Text.Json.Nodes;
using LiveDice.Backend.Auth;

namespace LiveDice.Backend.Functions;

/// <summary>
/// Runs callable functions by name. Every call with a token has it verified first: a token that
/// is malformed, forged or expired fails the call with UNAUTHENTICATED before the function runs.
/// A function fails a call by throwing <see cref="CallableException"/>; any other exception becomes
/// INTERNAL with no internal detail in the message, and is reported through <see cref="Faulted"/>.
/// Safe to call from many threads at once.
/// </summary>
public sealed class FunctionDispatcher
{
    private readonly ConcurrentDictionary<string, Func<CallContext, CancellationToken, Task<JsonNode?>>> _functions = new(StringComparer.Ordinal);
    private readonly TokenService _tokens;

    public FunctionDispatcher(TokenService tokens) => _tokens = tokens;

    /// <summary>Raised with the function's name and the failure when a function fails unexpectedly.</summary>
    public event Action<string, Exception>? Faulted;

    public IEnumerable<string> Names => _functions.Keys;

    public void Register(string name, Func<CallContext, CancellationToken, Task<JsonNode?>> function)
    {
        if (!_functions.TryAdd(name, function)) throw new InvalidOperationException($"The function {name} is already registered.");
    }

    public void Register(string name, Func<CallContext, JsonNode?> function) =>
        Register(name, (context, _) => Task.FromResult(function(context)));

    /// <summary>Calls a function with the data as JSON text; malformed JSON fails with INVALID_ARGUMENT.</summary>
    public Task<CallableOutcome> InvokeAsync(string name, string? authToken, string dataJson, CancellationToken cancellation = default)
    {
        JsonElement data;
        try
        {
            using var document = JsonDocument.Parse(dataJson);
            if (!Tree.JsonUnicode.IsValid(document.RootElement)) return Task.FromResult(CallableOutcome.Failure(CallableStatus.InvalidArgument, Tree.JsonUnicode.Message));
            data = document.RootElement.Clone();
        }
        catch (JsonException)
        {
            return Task.FromResult(CallableOutcome.Failure(CallableStatus.InvalidArgument, "The call's data is not JSON."));
        }
        return InvokeAsync(name, authToken, data, cancellation);
    }

    /// <summary>
    /// Calls a function. <paramref name="authToken"/> is the bearer token, or null when the call
    /// carried none. Never throws for a failed call: the outcome says what happened.
    /// </summary>
    public async Task<CallableOutcome> InvokeAsync(string name, string? authToken, JsonElement data, CancellationToken cancellation = default)
    {
        if (!_functions.TryGetValue(name, out var function)) return CallableOutcome.Failure(CallableStatus.NotFound, "No such function.");
        CallerIdentity? caller = null;
        if (authToken is not null)
        {
            var failure = _tokens.Verify(authToken, out caller);
            if (failure != TokenFailure.None) return CallableOutcome.Failure(CallableStatus.Unauthenticated, TokenMessage(failure));
        }
        try
        {
            var result = await function(new CallContext(name, caller, data), cancellation).ConfigureAwait(false);
            return CallableOutcome.Success(result);
        }
        catch (CallableException refused)
        {
            return CallableOutcome.Failure(refused.Status, refused.Message);
        }
        catch (OperationCanceledException) when (cancellation.IsCancellationRequested)
        {
            return CallableOutcome.Failure(CallableStatus.Cancelled, "The call was cancelled.");
        }
        catch (Exception unexpected)
        {
            Faulted?.Invoke(name, unexpected);
            return CallableOutcome.Failure(CallableStatus.Internal, "Internal error.");
        }
    }

    internal static string TokenMessage(TokenFailure failure) => failure switch
    {
        TokenFailure.Expired => "The token has expired.",
        TokenFailure.BadSignature => "The token's signature is not valid.",
        _ => "The token is not valid.",
    };
}
