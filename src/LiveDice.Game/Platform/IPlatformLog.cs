namespace LiveDice.Game.Platform;

/// <summary>The device log. Lines are written as given; the game adds its own prefixes.</summary>
public interface IPlatformLog
{
    void Info(string line);

    void Warning(string line);

    void Error(string line);
}
