namespace LiveDice.Desktop.Commands;

/// <summary>What one `livedice server` process does in a room: everything (the default), the rounds and the ledger, or serving players from a replica.</summary>
public enum ServerRole
{
    All,
    Engine,
    Edge,
}
