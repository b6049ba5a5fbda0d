using System.Globalization;

namespace LiveDice.Backend.Tree;

/// <summary>
/// The order of keys: keys that are 32-bit integers in canonical form first, numerically,
/// then every other key in ordinal order.
/// </summary>
public sealed class TreeKeyComparer : IComparer<string>
{
    public static readonly TreeKeyComparer Instance = new();

    private TreeKeyComparer()
    {
    }

    public int Compare(string? x, string? y)
    {
        if (ReferenceEquals(x, y)) return 0;
        if (x is null) return -1;
        if (y is null) return 1;
        var xi = TryInt(x, out var xv);
        var yi = TryInt(y, out var yv);
        if (xi && yi) return xv.CompareTo(yv);
        if (xi) return -1;
        if (yi) return 1;
        return string.CompareOrdinal(x, y);
    }

    /// <summary>True when the key is a 32-bit integer written the canonical way ("7", "-3"; not "07" or "+7").</summary>
    public static bool TryInt(string key, out int value)
    {
        value = 0;
        if (key.Length == 0 || key.Length > 11) return false;
        if (!int.TryParse(key, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value)) return false;
        // Only the canonical spelling counts, so "007" and "-0" sort as text.
        return string.Equals(value.ToString(CultureInfo.InvariantCulture), key, StringComparison.Ordinal);
    }
}
