namespace LiveDice.Game.Platform;

/// <summary>
/// A location in the tree, optionally ordered by one child of its children and limited to the last N of that order.
/// </summary>
/// <param name="Path">Slash-separated path from the root, without leading or trailing slash ("" is the root).</param>
/// <param name="OrderByChild">The child whose value orders the children, or null for no ordering.</param>
/// <param name="LimitToLast">Keep only the last N children of the order, or null for all.</param>
public sealed record DatabaseQuery(string Path, string? OrderByChild = null, int? LimitToLast = null)
{
    /// <summary>The path with any leading, trailing or doubled slashes removed ("/a//b/" is "a/b").</summary>
    public static string NormalizePath(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return string.Join('/', path.Split('/', StringSplitOptions.RemoveEmptyEntries));
    }
}
