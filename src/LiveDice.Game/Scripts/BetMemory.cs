namespace LiveDice.Game;

/// <summary>
/// The user's bets of the latest round in which they bet, and of the round before it, so that a repeat
/// can lay the previous round's chips again.
/// </summary>
public sealed class BetMemory
{
    private readonly List<(string Gate, int Chip)> current = [];
    private readonly List<(string Gate, int Chip)> previous = [];
    private string? currentRound;
    private string? repeatedIn;

    /// <summary>A bet step that went ahead in <paramref name="gameId"/>.</summary>
    public void Placed(string? gameId, string gate, int chip)
    {
        if (string.IsNullOrEmpty(gameId))
        {
            return;
        }

        if (gameId != currentRound)
        {
            previous.Clear();
            previous.AddRange(current);
            current.Clear();
            currentRound = gameId;
        }

        current.Add((gate, chip));
    }

    /// <summary>
    /// The bets to lay again in <paramref name="gameId"/>: those of the last earlier round the user bet in.
    /// A round is repeated once; an empty list when there is nothing to repeat.
    /// </summary>
    public IReadOnlyList<(string Gate, int Chip)> ToRepeat(string? gameId)
    {
        if (string.IsNullOrEmpty(gameId) || gameId == repeatedIn)
        {
            return [];
        }

        return gameId == currentRound ? previous.ToArray() : current.ToArray();
    }

    /// <summary>The repeat went ahead in <paramref name="gameId"/>; a second one there is refused.</summary>
    public void Repeated(string? gameId) => repeatedIn = gameId;
}
