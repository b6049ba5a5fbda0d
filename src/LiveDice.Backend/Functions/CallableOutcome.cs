using System.Text.Json.Nodes;

namespace LiveDice.Backend.Functions;

/// <summary>The answer of one call: a result (any JSON, null included) or an error.</summary>
public sealed class CallableOutcome
{
    private CallableOutcome(JsonNode? result, CallableError? error)
    {
        Result = result;
        Error = error;
    }

    public bool IsSuccess => Error is null;

    /// <summary>The result when successful; the game's own answers are JSON strings holding its answer records.</summary>
    public JsonNode? Result { get; }

    public CallableError? Error { get; }

    public static CallableOutcome Success(JsonNode? result) => new(result, null);

    public static CallableOutcome Failure(CallableStatus status, string message) => new(null, new CallableError(status, message));

    public override string ToString() => IsSuccess ? $"result {Result?.ToJsonString() ?? "null"}" : $"error {Error!.Status.WireName()}: {Error.Message}";
}
