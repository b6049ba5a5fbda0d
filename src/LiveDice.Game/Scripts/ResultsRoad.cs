using LiveDice.Game.Model;

namespace LiveDice.Game;

/// <summary>
/// The room's recent results for the results road: every round the room history has shown this session,
/// by its time stamp, the newest <see cref="Capacity"/> kept. The room-history feed carries only its last
/// few rounds, so the road remembers the ones that have scrolled out of it. Rounds without a time stamp,
/// without a known gate, or already known (a round that changed is replaced) add nothing new.
/// </summary>
public sealed class ResultsRoad
{
    public const int Capacity = 60;
    public const int ColumnHeight = 6;
    public const int LowestTotal = 3;
    public const int HighestTotal = 18;

    private readonly SortedList<long, HistoryModel> rounds = new();
    private HistoryModel[] results = [];

    /// <summary>The kept rounds, oldest first.</summary>
    public IReadOnlyList<HistoryModel> Results => results;

    public int Count => rounds.Count;

    /// <summary>Takes in a room-history list (any order).</summary>
    public void Merge(IEnumerable<HistoryModel> history)
    {
        ArgumentNullException.ThrowIfNull(history);
        foreach (var round in history)
        {
            if (round is null || round.DateTime <= 0 || !IsGate(round.Gate))
            {
                continue;
            }

            rounds[round.DateTime] = round;
        }

        while (rounds.Count > Capacity)
        {
            rounds.RemoveAt(0);
        }

        results = [.. rounds.Values];
    }

    /// <summary>The column of the bead of result <paramref name="index"/> (oldest first), filled top to bottom in sixes.</summary>
    public static int Column(int index) => index / ColumnHeight;

    /// <summary>The row of that bead, 0 at the top.</summary>
    public static int Row(int index) => index % ColumnHeight;

    /// <summary>The gate of the newest result and how many results in a row, newest back, it has won; ("", 0) when empty.</summary>
    public (string Gate, int Length) Streak()
    {
        var values = results;
        if (values.Length == 0)
        {
            return ("", 0);
        }

        var gate = values[^1].Gate;
        var length = 0;
        for (var i = values.Length - 1; i >= 0 && values[i].Gate == gate; i--)
        {
            length++;
        }

        return (gate, length);
    }

    /// <summary>How many kept results <paramref name="gate"/> won.</summary>
    public int CountOf(string gate)
    {
        var count = 0;
        foreach (var round in results)
        {
            if (round.Gate == gate)
            {
                count++;
            }
        }

        return count;
    }

    /// <summary>How many kept results had the dice total <paramref name="total"/> (3 to 18); rounds with a die outside 1 to 6 count for no total.</summary>
    public int CountOfTotal(int total)
    {
        var count = 0;
        foreach (var round in results)
        {
            if (Total(round) == total)
            {
                count++;
            }
        }

        return count;
    }

    /// <summary>The dice total of a round, or 0 when a die is outside 1 to 6.</summary>
    public static int Total(HistoryModel round)
    {
        ArgumentNullException.ThrowIfNull(round);
        return IsDie(round.Dice1) && IsDie(round.Dice2) && IsDie(round.Dice3) ? round.Dice1 + round.Dice2 + round.Dice3 : 0;
    }

    public static bool IsGate(string? gate) => gate is Utils.BIG or Utils.SMALL or Utils.TRIPLE;

    private static bool IsDie(int value) => value is >= 1 and <= 6;
}
