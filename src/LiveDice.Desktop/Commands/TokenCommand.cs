namespace LiveDice.Desktop.Commands;

/// <summary>`livedice token --name NAME`: mints a player's sign-in token.</summary>
public sealed class TokenCommand
{
    public int Run(string name)
    {
        Console.Error.WriteLine($"livedice token: tokens are not part of this build yet (asked for '{name}').");
        return 1;
    }
}
