namespace LiveDice.Game;

/// <summary>Player names cut to fit their place: whole up to a length, else their start and "...". Never half a character.</summary>
public static class PlayerName
{
    /// <param name="wholeUpTo">the longest name shown whole (UTF-16 code units)</param>
    /// <param name="keep">how many code units of a longer name are kept before "..."</param>
    public static string Cut(string? name, int wholeUpTo, int keep)
    {
        if (string.IsNullOrEmpty(name) || name.Length <= wholeUpTo)
        {
            return name ?? "";
        }

        if (keep > 0 && char.IsHighSurrogate(name[keep - 1]))
        {
            keep--;
        }

        return string.Concat(name.AsSpan(0, keep), "...");
    }
}
