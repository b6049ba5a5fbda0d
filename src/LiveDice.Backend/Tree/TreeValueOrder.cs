/*
 * Compare ranks both values with Rank and looks at their contents only when the ranks match, so
 * values of different kinds never reach a content comparison.
 */
namespace LiveDice.Backend.Tree;

/// <summary>The order of values in a query: null, false, true, numbers, strings (ordinal), objects (all objects tie).</summary>
public static class TreeValueOrder
{
    public static int Compare(TreeValue? a, TreeValue? b)
    {
        var rankA = Rank(a);
        var rankB = Rank(b);
        if (rankA != rankB) return rankA.CompareTo(rankB);
        switch (rankA)
        {
            case 3:
                // Two integers compare as longs because doubles merge large neighbours:
                // 9007199254740993 and 9007199254740992 would tie as doubles.
                if (a!.IsInteger && b!.IsInteger) return a.AsInt64.CompareTo(b.AsInt64);
                return a.AsDouble.CompareTo(b!.AsDouble);
            case 4:
                return string.CompareOrdinal(a!.AsString, b!.AsString);
            default:
                return 0;
        }
    }

    private static int Rank(TreeValue? value) => value switch
    {
        null => 0,
        { Kind: TreeValueKind.Boolean } => value.AsBoolean ? 2 : 1,
        { Kind: TreeValueKind.Number } => 3,
        { Kind: TreeValueKind.String } => 4,
        _ => 5,
    };
}
