namespace LiveDice.Backend.Functions;

/// <summary>Thrown inside a function to fail the call with a given status; the message goes to the caller as it is.</summary>
public sealed class CallableException(CallableStatus status, string message) : Exception(message)
{
    public CallableStatus Status { get; } = status;
}
