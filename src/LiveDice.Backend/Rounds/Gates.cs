namespace LiveDice.Backend.Rounds;

/// <summary>The three gates, the chips and how a round's dice name the winning gate.</summary>
public static class Gates
{
    public const string Big = "BIG";
    public const string Small = "SMALL";
    public const string Triple = "TRIPLE";

    public static readonly IReadOnlyList<string> All = [Big, Small, Triple];

    public static readonly IReadOnlyList<int> Chips = [10, 50, 200, 500];

    public static bool IsGate(string gate) => gate is Big or Small or Triple;

    public static bool IsChip(long chip) => chip is 10 or 50 or 200 or 500;

    /// <summary>TRIPLE on three equal dice (BIG and SMALL both lose then), else BIG on 11 to 17 and SMALL on 4 to 10.</summary>
    public static string Winner(int dice1, int dice2, int dice3)
    {
        foreach (var d in new[] { dice1, dice2, dice3 })
        {
            if (d is < 1 or > 6) throw new ArgumentOutOfRangeException(nameof(dice1), "A die shows 1 to 6.");
        }
        if (dice1 == dice2 && dice2 == dice3) return Triple;
        return dice1 + dice2 + dice3 >= 11 ? Big : Small;
    }

    /// <summary>What a stake on a gate pays back (the win plus the stake) when that gate wins: BIG and SMALL 1:1, TRIPLE 30:1.</summary>
    public static long PayBack(string gate, long stake) => gate == Triple ? stake * 31 : stake * 2;

    /// <summary>What each staked gate pays back when <paramref name="winner"/> wins: its pay-back on the winner, 0 on the others.</summary>
    public static Dictionary<string, long> PayBacks(IReadOnlyDictionary<string, long> staked, string winner)
    {
        var paid = new Dictionary<string, long>(StringComparer.Ordinal);
        foreach (var (gate, stake) in staked) paid[gate] = gate == winner ? PayBack(gate, stake) : 0;
        return paid;
    }
}
