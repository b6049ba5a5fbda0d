using LiveDice.Backend.Tree;

namespace LiveDice.Backend.Auth;

/// <summary>
/// Who may read what. The room's shared values are open to every signed-in user; a user's
/// balance, avatar link, piggy bank, own history and log switch only to that user; everything
/// else (the root, the lists of all users) to nobody. Nobody but the backend writes.
/// The piggy banks sit inside the open players list; every view of that list leaves them out
/// (<see cref="ReadRedaction"/>), so this rule is never bypassed through a parent.
/// </summary>
public static class ReadRules
{
    private static readonly string[][] RoomPaths =
    [
        ["livestream", "roomGame"],
        ["livestream", "roomGameGate"],
        ["livestream", "roomGameTopScore"],
        ["livestream", "roomGameScore", "history"],
        ["livestream", "roomGameScore", "players"],
    ];

    /// <summary>True when the user may read the path (and subscribe to it).</summary>
    public static bool CanRead(CallerIdentity? caller, string path)
    {
        TreePath parsed;
        try
        {
            parsed = TreePath.Parse(path);
        }
        catch (TreePathException)
        {
            return false;
        }
        return CanRead(caller, parsed);
    }

    public static bool CanRead(CallerIdentity? caller, TreePath path)
    {
        if (caller is null) return false;
        var s = path.Segments;
        if (Starts(s, "velto", "users")) return s.Length >= 3 && Same(s[2], caller.FacebookId);
        if (Starts(s, "velto", "logcat")) return s.Length >= 3 && Same(s[2], caller.Uid.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (Starts(s, "livestream", "roomGamePlayersHistory")) return s.Length >= 3 && Same(s[2], caller.FacebookId);
        if (Starts(s, "livestream", "roomGameScore", "players") && s.Length >= 5 && Same(s[4], "PiggyBankInfo")) return Same(s[3], caller.FacebookId);
        foreach (var room in RoomPaths)
        {
            if (Starts(s, room)) return true;
        }
        return false;
    }

    private static bool Starts(System.Collections.Immutable.ImmutableArray<string> segments, params string[] prefix)
    {
        if (segments.Length < prefix.Length) return false;
        for (var i = 0; i < prefix.Length; i++)
        {
            if (!Same(segments[i], prefix[i])) return false;
        }
        return true;
    }

    private static bool Same(string a, string b) => string.Equals(a, b, StringComparison.Ordinal);
}
