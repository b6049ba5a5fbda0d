namespace LiveDice.Game.Platform;

/// <summary>
/// One database event: either an error, or a snapshot (of the location for value events, of one child for child events).
/// </summary>
public sealed class DatabaseEvent : EventArgs
{
    public DatabaseEvent(DataSnapshot snapshot)
    {
        Snapshot = snapshot ?? throw new ArgumentNullException(nameof(snapshot));
    }

    public DatabaseEvent(DatabaseError error)
    {
        DatabaseError = error ?? throw new ArgumentNullException(nameof(error));
    }

    public DatabaseError? DatabaseError { get; }

    public DataSnapshot? Snapshot { get; }
}
