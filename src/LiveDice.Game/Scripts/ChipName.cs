namespace LiveDice.Game;

/// <summary>
/// Reads the fields of a chip's name without allocating: "MyChip-gate-value-key" for the user's own chips,
/// "template-facebookId-dateTime-gate" for everybody else's. A missing field reads as empty.
/// </summary>
internal static class ChipName
{
    public static ReadOnlySpan<char> Field(string name, int index)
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

    /// <summary>The gate a chip lies on, or empty for an element that is no chip.</summary>
    public static ReadOnlySpan<char> GateOf(string name)
    {
        if (name.StartsWith(CoinThrow.MyChipPrefix + "-", StringComparison.Ordinal))
        {
            return Field(name, 1);
        }

        return name.Contains(CoinThrow.OtherChipMark, StringComparison.Ordinal) ? Field(name, 3) : [];
    }
}
