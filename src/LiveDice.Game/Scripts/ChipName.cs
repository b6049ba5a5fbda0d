namespace LiveDice.Game;

/// <summary>
/// Reads a chip's name without allocating. The user's own chips are "MyChip-gate-value-key"; everybody
/// else's are "template-facebookId-dateTime-gate". A player id may itself hold a "-" (the room's bots are
/// "bot-07"), so another player's chip is read from both ends: the gate after the last "-", the token's
/// time before it, the owner in between. A missing field reads as empty.
/// </summary>
internal static class ChipName
{
    public static bool IsOwn(string name) => name.StartsWith(CoinThrow.MyChipPrefix + "-", StringComparison.Ordinal);

    public static bool IsOther(string name) => !IsOwn(name) && name.Contains(CoinThrow.OtherChipMark, StringComparison.Ordinal);

    /// <summary>The gate a chip lies on, or empty for an element that is no chip.</summary>
    public static ReadOnlySpan<char> GateOf(string name) =>
        IsOwn(name) ? Field(name, 1) : IsOther(name) ? AfterLastDash(name) : [];

    /// <summary>The bet key of an own chip; empty for any other element.</summary>
    public static ReadOnlySpan<char> KeyOf(string name) => IsOwn(name) ? Field(name, 3) : [];

    /// <summary>The owner of another player's chip.</summary>
    public static ReadOnlySpan<char> OwnerOf(string name)
    {
        var span = name.AsSpan();
        int first = span.IndexOf('-');
        int last = span.LastIndexOf('-');
        if (first < 0 || last <= first)
        {
            return [];
        }

        int beforeLast = span[..last].LastIndexOf('-');
        return beforeLast <= first ? [] : span[(first + 1)..beforeLast];
    }

    /// <summary>The token time of another player's chip.</summary>
    public static ReadOnlySpan<char> DateTimeOf(string name)
    {
        var span = name.AsSpan();
        int last = span.LastIndexOf('-');
        if (last < 0)
        {
            return [];
        }

        int beforeLast = span[..last].LastIndexOf('-');
        return beforeLast < 0 ? [] : span[(beforeLast + 1)..last];
    }

    private static ReadOnlySpan<char> AfterLastDash(string name)
    {
        int last = name.LastIndexOf('-');
        return last < 0 ? [] : name.AsSpan(last + 1);
    }

    private static ReadOnlySpan<char> Field(string name, int index)
    {
        var rest = name.AsSpan();
        for (int i = 0; i < index; i++)
        {
            int dash = rest.IndexOf('-');
            if (dash < 0)
            {
                return [];
            }

            rest = rest[(dash + 1)..];
        }

        int end = rest.IndexOf('-');
        return end < 0 ? rest : rest[..end];
    }
}
