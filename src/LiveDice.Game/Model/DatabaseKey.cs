using System.Text;

namespace LiveDice.Game.Model;

/// <summary>What may stand as one segment of a database path.</summary>
public static class DatabaseKey
{
    /// <summary>
    /// A non-empty key of at most 768 UTF-8 bytes without ". $ # [ ] /" or control characters, so
    /// that it names one child and never another place.
    /// </summary>
    public static bool IsValid(string? key)
    {
        if (string.IsNullOrEmpty(key) || Encoding.UTF8.GetByteCount(key) > 768)
        {
            return false;
        }

        foreach (var c in key)
        {
            if (c is '.' or '$' or '#' or '[' or ']' or '/' || char.IsControl(c))
            {
                return false;
            }
        }

        return true;
    }
}
