namespace LiveDice.Game.Platform;

/// <summary>A callable function that failed, with the backend's canonical status ("INTERNAL", "DEADLINE_EXCEEDED"...).</summary>
public sealed class FunctionsException : Exception
{
    public FunctionsException(string status, string message, Exception? innerException = null)
        : base(message, innerException)
    {
        Status = string.IsNullOrEmpty(status) ? "INTERNAL" : status;
    }

    public string Status { get; }

    public override string ToString() => $"{GetType().FullName} ({Status}): {base.ToString()}";
}
