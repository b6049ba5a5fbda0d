namespace LiveDice.Game.Platform;

/// <summary>Why the database could not deliver a location (refused, cancelled, disconnected...).</summary>
public sealed class DatabaseError
{
    public DatabaseError(string message, int code = 0)
    {
        Message = message ?? "";
        Code = code;
    }

    public string Message { get; }

    public int Code { get; }

    public override string ToString() => Code == 0 ? Message : $"{Code}: {Message}";
}
