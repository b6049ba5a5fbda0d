namespace LiveDice.Game.Platform;

/// <summary>The keys the game reads.</summary>
public enum GameKey
{
    Q,
}
