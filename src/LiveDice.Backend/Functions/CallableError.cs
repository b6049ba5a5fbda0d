namespace LiveDice.Backend.Functions;

/// <summary>A failed call as the wire reports it: <c>{"error": {"status", "message"}}</c>.</summary>
public sealed record CallableError(CallableStatus Status, string Message);
