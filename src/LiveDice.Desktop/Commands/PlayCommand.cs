namespace LiveDice.Desktop.Commands;

/// <summary>`livedice play`: opens the game window.</summary>
public sealed class PlayCommand
{
    public int Run(PlayOptions options)
    {
        return 0;
    }
}
