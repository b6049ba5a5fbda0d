namespace LiveDice.Connect.Http;

/// <summary>A callable function's failure: the canonical status and the server's message.</summary>
public sealed class FunctionCallException : Exception
{
    public FunctionCallException(string status, string message, Exception? inner = null) : base(message, inner)
    {
        Status = status;
    }

    /// <summary>A canonical status such as INTERNAL, UNAUTHENTICATED or DEADLINE_EXCEEDED.</summary>
    public string Status { get; }

    public override string ToString() => "FunctionCallException: " + Status + ": " + Message;
}
