namespace LiveDice.Desktop.Commands;

/// <summary>`livedice server`: runs the room backend alone.</summary>
public sealed class ServerCommand
{
    public int Run()
    {
        Console.Error.WriteLine("livedice server: the room backend is not part of this build yet.");
        return 1;
    }
}
